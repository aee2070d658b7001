/*
 * Checks the release pieces against readers that work separately from the code that writes them.
 * The version is tested both as a formatted string and as the output of the built program, which
 * QuindleProcess runs. The PNG, ICO and ICNS bytes are taken apart here by offset, and their
 * embedded PNGs go through Decode, which uses raylib. Rasterized icons hold colour multiplied by
 * alpha while the files hold straight alpha, so expected pixels pass through Straight before they
 * are compared.
 */
using System.Buffers.Binary;
using Quindle.Content;
using Quindle.Desktop.Release;
using Quindle.Engine.Rendering.Raster;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

/// <summary>What a release carries: the version, and the icon files made from the icon drawn in code.</summary>
public sealed class ReleaseTests
{
    /// <summary>
    /// The part after the plus sign is cut to seven characters, so 5f1c0de9a8b7 becomes 5f1c0de,
    /// and a shorter one such as abc stays whole. With no plus sign, or nothing after it, the
    /// bracketed commit is left out.
    /// </summary>
    [Theory]
    [InlineData("1.2.3+5f1c0de9a8b7", "Quindle 1.2.3 (commit 5f1c0de)")]
    [InlineData("1.2.4-alpha.0.5+abc", "Quindle 1.2.4-alpha.0.5 (commit abc)")]
    [InlineData("0.0.0-alpha.0", "Quindle 0.0.0-alpha.0")]
    [InlineData("2.0.0+", "Quindle 2.0.0")]
    public void The_version_line_names_the_version_and_the_short_commit(string informational, string line) =>
        Assert.Equal(line, AppVersion.Describe(informational));

    [Fact]
    public void Version_prints_the_built_version_and_starts_nothing()
    {
        // The folder is named but not created, so finding it after the run means the program made
        // it.
        var xdg = Path.Combine(Path.GetTempPath(), "quindle-version-" + Guid.NewGuid().ToString("N"));
        var r = QuindleProcess.Run(["--version"], environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["DISPLAY"] = "" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Equal(AppVersion.Line, r.Output.Trim());
        // Equality with AppVersion.Line alone would also pass if both sides lacked a number, so
        // the shape is checked too.
        Assert.Matches(@"^Quindle \d+\.\d+\.\d+", r.Output);
        Assert.False(Directory.Exists(xdg), "--version created the data folder: the game started");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void A_png_decodes_to_the_same_pixels(int width, int height)
    {
        // Seeding from the size makes each case repeat exactly: 7 x 3 uses seed 220.
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);

        // Smooth runs too, so every row filter wins somewhere.
        for (var i = 0; i < rgba.Length / 2; i++)
        {
            rgba[i] = (byte)(i / 7);
        }

        var decoded = Decode(PngEncoder.EncodeStraight(rgba, width, height));
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Fact]
    public void The_ico_holds_each_size_as_windows_reads_it()
    {
        int[] sizes = [16, 32, 48, 256];
        var icons = sizes.Select(s => SpriteRasterizer.Rasterize(IconArt.Create(), s)).ToArray();
        var ico = IconContainers.Ico(icons);

        // The header is three 16-bit fields: zero, type 1 for icons, and the picture count. The
        // 16-byte entries follow from byte 6.
        Assert.Equal((0, 1, sizes.Length), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2), (int)BitConverter.ToUInt16(ico, 4)));
        for (var i = 0; i < sizes.Length; i++)
        {
            var entry = 6 + 16 * i;
            // The side is stored in one byte, which cannot hold 256, so the format writes it as 0.
            var side = ico[entry] == 0 ? 256 : ico[entry];
            var length = BitConverter.ToInt32(ico, entry + 8);
            var offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.Equal(sizes[i], side);
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the end of the file");
            var data = ico.AsSpan(offset, length);
            var centre = Straight(icons[i], side / 2, side / 2);
            if (side == 256)
            {
                var png = Decode(data.ToArray());
                Assert.Equal((256, 256), (png.Width, png.Height));
                Assert.Equal(centre, png.Pixel(128, 128));
            }
            else
            {
                // A bitmap: its header, then BGRA rows from the bottom, then the mask.
                Assert.Equal((40, side, side * 2, 32), (BitConverter.ToInt32(data), BitConverter.ToInt32(data[4..]), BitConverter.ToInt32(data[8..]), (int)BitConverter.ToUInt16(data[14..])));
                // Rows are stored bottom up, so the picture's row has to be flipped. For side 32,
                // picture row 16 is stored row 15, and its pixel 16 starts at 40 + (15 * 32 + 16)
                // * 4 = 2024.
                var row = side - 1 - side / 2;
                var p = 40 + (row * side + side / 2) * 4;
                Assert.Equal(centre, (data[p + 2], data[p + 1], data[p], data[p + 3]));
                // The mask has one bit per pixel with rows padded to four bytes, which is also why
                // the header's height is doubled. For side 48 a mask row takes 8 bytes, giving 40
                // + 9216 + 384 = 9640.
                Assert.Equal(40 + side * side * 4 + (side + 31) / 32 * 4 * side, length);
            }
        }
    }

    [Fact]
    public void The_icns_holds_a_png_of_each_size_under_its_type()
    {
        var sizes = IconContainers.IcnsSizes.ToArray();
        var icns = IconContainers.Icns([.. sizes.Select(s => SpriteRasterizer.Rasterize(IconArt.Create(), s))]);

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // The length counts the entry's own 8-byte header, so 9 is the least that carries
            // data. The lower bound also keeps the loop moving, and the upper one keeps the slice
            // inside the file.
            Assert.InRange(length, 9, icns.Length - at);
            var png = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(png.Width, png.Height);
            types[type] = png.Width;
            at += length;
        }

        // Several types share a size, such as icp5 and ic11 at 32, so the eleven entries need only
        // seven different pictures.
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
                ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
            },
            types);
    }

    [Fact]
    public void Icon_files_refuse_pictures_that_are_not_square_or_repeat_a_size()
    {
        var square = new RgbaImage(16, 16);
        Assert.Throws<ArgumentException>(() => IconContainers.Ico([new RgbaImage(16, 15)]));
        Assert.Throws<ArgumentException>(() => IconContainers.Ico([square, square]));
        // This picture is square and appears once; what rules it out is its size, 20, which has no
        // type in the table of the test above.
        Assert.Throws<ArgumentException>(() => IconContainers.Icns([new RgbaImage(20, 20)]));
    }

    [Fact]
    public void The_window_icon_pictures_are_the_icon_with_straight_alpha()
    {
        foreach (var (size, rgba) in WindowIcon.Pictures())
        {
            var image = SpriteRasterizer.Rasterize(IconArt.Create(), size);
            Assert.Equal(size * size * 4, rgba.Length);
            // The byte offset of the centre pixel; for size 32 it is (16 * 32 + 16) * 4 = 2112.
            var i = (size / 2 * size + size / 2) * 4;
            Assert.Equal(Straight(image, size / 2, size / 2), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));

            // The corners are outside the rounded tile: see-through.
            Assert.Equal(0, rgba[3]);
        }
    }

    private static (byte, byte, byte, byte) Straight(RgbaImage image, int x, int y)
    {
        var (r, g, b, a) = image[x, y];
        // Divides the alpha back out, rounding to nearest: c = 64 with a = 128 gives 16384 / 128 =
        // 128. Zero alpha returns 0 to avoid dividing by zero, and the cap holds a colour larger
        // than its alpha to 255.
        byte Un(byte c) => a == 0 ? (byte)0 : (byte)Math.Min(255, (c * 255 + a / 2) / a);
        return (Un(r), Un(g), Un(b), a);
    }

    private sealed record Decoded(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Works only on pictures whose pixels Decode copied; for larger ones Rgba is empty and the
        /// index throws.
        /// </summary>
        public (byte, byte, byte, byte) Pixel(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Decodes with raylib's own PNG reader, which shares no code with the writer; pixels up to 256 x 256.</summary>
    private static Decoded Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        Assert.True(image.Width > 0, "raylib could not read the PNG");
        try
        {
            // Above 65,536 pixels the array is empty and the loop does nothing, so the 512 and
            // 1024 icons are checked by size only.
            var bytes = new byte[image.Width * image.Height <= 256 * 256 ? image.Width * image.Height * 4 : 0];
            for (var i = 0; i < bytes.Length; i += 4)
            {
                // i / 4 is the pixel's number in row order; at width 7, i = 40 is pixel 10, which
                // is x = 3, y = 1.
                var c = Raylib.GetImageColor(image, i / 4 % image.Width, i / 4 / image.Width);
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
            }

            return new Decoded(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
