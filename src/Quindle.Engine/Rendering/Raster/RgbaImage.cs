namespace Quindle.Engine.Rendering.Raster;

/// <summary>
/// A picture in memory: <see cref="Width"/> × <see cref="Height"/> pixels, rows from the
/// top, four bytes per pixel (red, green, blue, alpha) with the colour premultiplied by the
/// alpha, so that filtering and "over" compositing need no extra step.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The four bytes of one pixel (x from the left, y from the top).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
