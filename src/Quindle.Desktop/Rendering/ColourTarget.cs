using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// A render texture with a colour buffer alone. Raylib's own gives every render texture a depth
/// buffer too, which 2D drawing never tests against; without it the texture is made in about
/// half the time (each buffer is a full-size allocation the driver fills in) and a clear
/// touches half the memory. What is drawn into it is the same. Raylib's UnloadRenderTexture
/// frees it (it frees a depth buffer only where there is one).
/// </summary>
internal static unsafe class ColourTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return target;
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }
}
