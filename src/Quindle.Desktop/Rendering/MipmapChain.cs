namespace Quindle.Desktop.Rendering;

/// <summary>
/// Every mipmap level of an image, made on the processor with a 2x2 box filter (each level
/// half the size of the one above, rounded down, to 1x1), laid out one level after the
/// other as raylib uploads them. Built off the window's thread, so the upload is all that
/// is left for it; graphics drivers without a GPU spend tens of milliseconds a texture
/// generating mipmaps themselves. Premultiplied or straight alpha with constant colour both
/// average correctly this way.
/// </summary>
internal static class MipmapChain
{
    /// <summary>How many levels a full chain has for this size.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }

        return levels;
    }

    /// <summary>The full chain of <paramref name="top"/> (<paramref name="channels"/> bytes a pixel, rows packed).</summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels, out int levels)
    {
        levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
        }

        var chain = new byte[total];
        top[..(width * height * channels)].CopyTo(chain);
        var srcAt = 0;
        int sw = width, sh = height;
        for (var i = 1; i < levels; i++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            var dstAt = srcAt + sw * sh * channels;
            Halve(chain.AsSpan(srcAt, sw * sh * channels), sw, sh, chain.AsSpan(dstAt, dw * dh * channels), dw, dh, channels);
            srcAt = dstAt;
            sw = dw;
            sh = dh;
        }

        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(2 * y, sh - 1);
            var y1 = Math.Min(2 * y + 1, sh - 1);
            var row0 = y0 * sw * channels;
            var row1 = y1 * sw * channels;
            var outRow = y * dw * channels;
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(2 * x, sw - 1) * channels;
                var x1 = Math.Min(2 * x + 1, sw - 1) * channels;
                for (var c = 0; c < channels; c++)
                {
                    var sum = src[row0 + x0 + c] + src[row0 + x1 + c] + src[row1 + x0 + c] + src[row1 + x1 + c];
                    dst[outRow + x * channels + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
