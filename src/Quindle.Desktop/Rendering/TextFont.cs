using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>The font text is drawn with: a system TrueType font loaded large with mipmaps, or raylib's own.</summary>
internal sealed class TextFont : IDisposable
{
    public const int LoadSize = 128;

    private Font font;
    private readonly bool owned;

    private TextFont(Font font, bool owned, string? path)
    {
        this.font = font;
        this.owned = owned;
        Path = path;
    }

    public Font Font => font;

    /// <summary>The file the font came from; null for raylib's built-in font.</summary>
    public string? Path { get; }

    public static TextFont Load()
    {
        if (FontLocator.Find() is { } path)
        {
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0)
            {
                // Mipmaps and trilinear filtering keep text smooth when drawn far below the loaded size.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new TextFont(f, owned: true, path);
            }
        }

        var fallback = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
        return new TextFont(fallback, owned: false, null);
    }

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

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(font);
        }
    }
}
