using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;
using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>One texture per sprite: rasterized and uploaded the first time the sprite is drawn.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public int Count => textures.Count;

    public Texture2D For(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var tex))
        {
            return tex;
        }

        var img = SpriteRasterizer.Rasterize(sprite, sprite.pixelsPerUnit);
        fixed (byte* p = img.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = img.Width,
                Height = img.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }

        // Mipmaps keep small sprites smooth; the premultiplied pixels average correctly.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[sprite] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        textures.Clear();
    }
}
