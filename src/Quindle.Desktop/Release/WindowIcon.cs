using Quindle.Content;
using Quindle.Engine.Rendering.Raster;
using Raylib_cs;

namespace Quindle.Desktop.Release;

/// <summary>Gives the open window the program's icon, drawn at the sizes window managers pick from.</summary>
internal static class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Straight-alpha RGBA pictures of the icon, smallest first.</summary>
    public static IReadOnlyList<(int Size, byte[] Rgba)> Pictures()
    {
        var sprite = IconArt.Create();
        var list = new List<(int, byte[])>(Sizes.Length);
        foreach (var size in Sizes)
        {
            var image = SpriteRasterizer.Rasterize(sprite, size);
            var px = image.Pixels;
            var straight = new byte[px.Length];
            for (var i = 0; i < px.Length; i += 4)
            {
                var a = px[i + 3];
                straight[i + 3] = a;
                for (var k = 0; a > 0 && k < 3; k++)
                {
                    straight[i + k] = (byte)Math.Min(255, (px[i + k] * 255 + a / 2) / a);
                }
            }

            list.Add((size, straight));
        }

        return list;
    }

    /// <summary>Sets the icon on Linux and Windows; a macOS window shows the bundle's icon instead.</summary>
    public static void Apply() => Apply(Pictures());

    /// <summary>Sets pictures made earlier (<see cref="Pictures"/> needs no window, so it can run while one opens).</summary>
    public static unsafe void Apply(IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        if (OperatingSystem.IsMacOS())
        {
            return;
        }

        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Count];
        var images = new Image[pictures.Count];
        try
        {
            for (var i = 0; i < pictures.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Size,
                    Height = pictures[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            // The window system copies the pixels, so they may go once the call returns.
            fixed (Image* p = images)
            {
                Raylib.SetWindowIcons(p, images.Length);
            }
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }
}
