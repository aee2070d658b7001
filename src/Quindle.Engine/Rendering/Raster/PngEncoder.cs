using System.Buffers.Binary;
using System.IO.Compression;

namespace Quindle.Engine.Rendering.Raster;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG files: a signature, an IHDR chunk, one zlib-compressed
/// IDAT chunk whose rows each carry the filter that leaves the smallest sum of differences,
/// and IEND. Safe to use from any thread; it keeps no state.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A PNG of a picture whose colour is premultiplied by its alpha, as the rasterizer makes it.</summary>
    public static byte[] Encode(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var straight = new byte[image.Pixels.Length];
        var src = image.Pixels;
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            straight[i + 3] = a;
            if (a == 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                straight[i + k] = (byte)Math.Min(255, (src[i + k] * 255 + a / 2) / a);
            }
        }

        return EncodeStraight(straight, image.Width, image.Height);
    }

    /// <summary>A PNG of straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] EncodeStraight(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != (long)stride * height)
        {
            throw new ArgumentException($"{width} x {height} RGBA pixels take {(long)stride * height} bytes, not {rgba.Length}.", nameof(rgba));
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR"u8, header);

        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = new byte[stride + 1];
                var trial = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var cur = rgba.Slice(y * stride, stride);
                    var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
                    var best = long.MaxValue;
                    for (byte f = 0; f <= 4; f++)
                    {
                        var score = Filter(f, cur, prev, trial);
                        if (score < best)
                        {
                            best = score;
                            (row, trial) = (trial, row);
                        }
                    }

                    z.Write(row);
                }
            }

            WriteChunk(png, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }

        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Filters one row into <paramref name="output"/> (filter byte first); the score is the sum of the bytes read as signed.</summary>
    private static long Filter(byte kind, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, byte[] output)
    {
        output[0] = kind;
        long score = 0;
        for (var i = 0; i < cur.Length; i++)
        {
            int left = i >= 4 ? cur[i - 4] : 0;
            int up = prev.IsEmpty ? 0 : prev[i];
            int upLeft = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            var predicted = kind switch
            {
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                4 => Paeth(left, up, upLeft),
                _ => 0,
            };
            var v = (byte)(cur[i] - predicted);
            output[i + 1] = v;
            score += v < 128 ? v : 256 - v;
        }

        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
