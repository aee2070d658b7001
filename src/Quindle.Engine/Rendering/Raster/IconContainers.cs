using System.Buffers.Binary;

namespace Quindle.Engine.Rendering.Raster;

/// <summary>
/// The icon files desktops read: a Windows .ico (uncompressed 32-bit bitmaps up to 128 px,
/// PNG at 256 px, as Windows reads them) and a macOS .icns (PNG pictures under their type
/// codes, the ones that double as another size's 2x picture under that code too). Each
/// picture must be square; sizes must be distinct.
/// </summary>
public static class IconContainers
{
    /// <summary>The .icns type codes of PNG pictures, by pixel size; 1024 is the 512 pt picture at double density.</summary>
    private static readonly (int Size, string Type)[] IcnsTypes =
    [
        (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10"),
    ];

    /// <summary>The same pictures again as double-density versions of the size below (32 px as 16 pt at 2x, and so on).</summary>
    private static readonly (int Size, string Type)[] IcnsRetinaTypes =
    [
        (32, "ic11"), (64, "ic12"), (256, "ic13"), (512, "ic14"),
    ];

    /// <summary>The pixel sizes an .icns file can hold.</summary>
    public static IEnumerable<int> IcnsSizes => IcnsTypes.Select(t => t.Size);

    public static byte[] Ico(IReadOnlyList<RgbaImage> images)
    {
        CheckSquareAndDistinct(images, 256);
        var payloads = images.Select(i => i.Width >= 256 ? PngEncoder.Encode(i) : IcoBitmap(i)).ToArray();
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var side = images[i].Width;
            w.Write((byte)(side >= 256 ? 0 : side)); // 0 means 256
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(payloads[i].Length);
            w.Write(offset);
            offset += payloads[i].Length;
        }

        foreach (var p in payloads)
        {
            w.Write(p);
        }

        w.Flush();
        return s.ToArray();
    }

    public static byte[] Icns(IReadOnlyList<RgbaImage> images)
    {
        CheckSquareAndDistinct(images, 1024);
        var entries = new List<(string Type, byte[] Data)>();
        foreach (var image in images)
        {
            var type = IcnsTypes.FirstOrDefault(t => t.Size == image.Width).Type
                ?? throw new ArgumentException($"An .icns file holds pictures of {string.Join(", ", IcnsSizes)} px, not {image.Width} px.", nameof(images));
            var png = PngEncoder.Encode(image);
            entries.Add((type, png));
            if (IcnsRetinaTypes.FirstOrDefault(t => t.Size == image.Width).Type is { } retina)
            {
                entries.Add((retina, png));
            }
        }

        var total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], total);
        var at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteInt32BigEndian(span[(at + 4)..], 8 + data.Length);
            data.CopyTo(span[(at + 8)..]);
            at += 8 + data.Length;
        }

        return bytes;
    }

    /// <summary>A BITMAPINFOHEADER, bottom-up BGRA rows, then the 1-bit mask (all shown: the alpha decides).</summary>
    private static byte[] IcoBitmap(RgbaImage image)
    {
        var side = image.Width;
        var maskStride = (side + 31) / 32 * 4;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(40);
        w.Write(side);
        w.Write(side * 2); // colour rows and mask rows
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // uncompressed
        w.Write(side * side * 4 + maskStride * side);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        var px = image.Pixels;
        for (var y = side - 1; y >= 0; y--)
        {
            for (var x = 0; x < side; x++)
            {
                var i = (y * side + x) * 4;
                var a = px[i + 3];
                w.Write(Unpremultiply(px[i + 2], a));
                w.Write(Unpremultiply(px[i + 1], a));
                w.Write(Unpremultiply(px[i], a));
                w.Write(a);
            }
        }

        w.Write(new byte[maskStride * side]);
        w.Flush();
        return s.ToArray();
    }

    private static byte Unpremultiply(byte c, byte a) => a == 0 ? (byte)0 : (byte)Math.Min(255, (c * 255 + a / 2) / a);

    private static void CheckSquareAndDistinct(IReadOnlyList<RgbaImage> images, int maxSide)
    {
        if (images.Count == 0)
        {
            throw new ArgumentException("An icon file needs at least one picture.", nameof(images));
        }

        var seen = new HashSet<int>();
        foreach (var i in images)
        {
            if (i.Width != i.Height || i.Width > maxSide || !seen.Add(i.Width))
            {
                throw new ArgumentException($"Icon pictures must be square, distinct in size and at most {maxSide} px; got {i.Width} x {i.Height}.", nameof(images));
            }
        }
    }
}
