using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// The font text is drawn with: a system TrueType font loaded large with mipmaps, or raylib's
/// own. Finding the file, rasterising the glyphs and packing the atlas need no window, so
/// <see cref="Prepare"/> does them on any thread (while the window opens); <see cref="Load"/>
/// then only uploads the atlas, on the window's thread.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    public const int LoadSize = 128;

    // Raylib's padding around each glyph of a TrueType atlas, as its own loader uses.
    private const int GlyphPadding = 4;

    private Font font;
    private readonly bool owned;

    private TextFont(Font font, bool owned, string? path)
    {
        this.font = font;
        this.owned = owned;
        Path = path;
    }

    public Font Font => font;

    /// <summary>Whether the atlas's colour is premultiplied by its alpha (raylib's own font is not).</summary>
    public bool Premultiplied { get; private init; }

    /// <summary>The file the font came from; null for raylib's built-in font.</summary>
    public string? Path { get; }

    /// <summary>Glyphs rasterised and packed into an atlas image, not yet a texture.</summary>
    internal sealed class Prepared
    {
        public required string Path { get; init; }

        public required GlyphInfo* Glyphs { get; init; }

        public required Rectangle* Recs { get; init; }

        public required int GlyphCount { get; init; }

        /// <summary>
        /// The atlas and all its mipmap levels, one byte a pixel: the coverage, which is both the
        /// grey and the alpha of the premultiplied white text.
        /// </summary>
        public required byte[] Chain { get; init; }

        /// <summary>The same chain as grey and alpha bytes (two a pixel), as raylib's own font format holds it.</summary>
        public byte[] GreyAlphaChain()
        {
            var both = new byte[Chain.Length * 2];
            for (var i = 0; i < Chain.Length; i++)
            {
                both[2 * i] = Chain[i];
                both[(2 * i) + 1] = Chain[i];
            }

            return both;
        }

        public required int Width { get; init; }

        public required int Height { get; init; }

        public required int Levels { get; init; }
    }

    /// <summary>Finds the font and builds its atlas image; null when there is no usable font file. Any thread.</summary>
    public static Prepared? Prepare()
    {
        if (FontLocator.Find() is not { } path)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }

        // Raylib's atlas is grey and alpha, two bytes a pixel, the grey always white. Made
        // premultiplied (grey = alpha), text blends as sprites do, so a frame never switches;
        // then grey and alpha are one byte, the coverage, and the chain keeps that byte alone
        // (the box filter treats each channel on its own, so every level keeps grey = alpha).
        var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var coverage = new byte[atlas.Width * atlas.Height];
        for (var i = 0; i < coverage.Length; i++)
        {
            coverage[i] = pixels[(2 * i) + 1];
        }

        var chain = MipmapChain.Build(coverage, atlas.Width, atlas.Height, 1, out var levels);
        var prepared = new Prepared { Path = path, Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length, Chain = chain, Width = atlas.Width, Height = atlas.Height, Levels = levels };
        Raylib.UnloadImage(atlas);
        return prepared;
    }

    /// <summary>
    /// Uploads a prepared atlas (or falls back to raylib's font); the window's thread. The atlas
    /// goes up as one channel read as grey and alpha alike (half the bytes of raylib's grey and
    /// alpha), where the driver can be told so; else, or when <paramref name="greyAlpha"/> asks
    /// for it, as grey and alpha bytes. Text samples the same values either way.
    /// </summary>
    public static TextFont Load(Prepared? prepared, bool greyAlpha = false)
    {
        if (prepared is not null)
        {
            var single = !greyAlpha && CoverageTexture.Available;
            var chain = single ? prepared.Chain : prepared.GreyAlphaChain();
            Texture2D texture;
            fixed (byte* p = chain)
            {
                texture = Raylib.LoadTextureFromImage(new Image
                {
                    Data = p,
                    Width = prepared.Width,
                    Height = prepared.Height,
                    Mipmaps = prepared.Levels,
                    Format = single ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
                });
            }

            if (single && texture.Id != 0)
            {
                CoverageTexture.AlphaFromGrey(texture.Id);
            }

            var f = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = prepared.GlyphCount,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            if (f.Texture.Id != 0)
            {
                // Mipmaps and trilinear filtering keep text smooth when drawn far below the loaded size.
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new TextFont(f, owned: true, prepared.Path) { Premultiplied = true };
            }

            Raylib.UnloadFont(f);
        }

        var fallback = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
        return new TextFont(fallback, owned: false, null);
    }

    public static TextFont Load() => Load(Prepare());

    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2715]);
        return [.. list];
    }

    /// <summary>
    /// Raylib uploads a one-channel image as grey with an opaque alpha; the driver is told to
    /// read the alpha from the same channel (texture swizzle, OpenGL 3.3), through the OpenGL
    /// library's own entry points. Linux only (where raylib's window uses that library).
    /// </summary>
    private static class CoverageTexture
    {
        private const int Texture2D = 0x0DE1;
        private const int SwizzleA = 0x8E45;
        private const int Red = 0x1903;

        private static readonly delegate* unmanaged<int, uint, void> BindTexture;
        private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;

        static CoverageTexture()
        {
            if (OperatingSystem.IsLinux()
                && System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter))
            {
                BindTexture = (delegate* unmanaged<int, uint, void>)bind;
                TexParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
            }
        }

        public static bool Available => BindTexture != null && TexParameteri != null;

        public static void AlphaFromGrey(uint texture)
        {
            BindTexture(Texture2D, texture);
            TexParameteri(Texture2D, SwizzleA, Red);
            BindTexture(Texture2D, 0);
        }
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(font);
        }
    }
}
