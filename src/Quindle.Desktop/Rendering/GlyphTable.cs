using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// The font's glyph metrics in managed memory, looked up by character without a native
/// call: raylib's own lookup (with its fallback for characters the font lacks) runs once per
/// character, the first time it is drawn.
/// </summary>
internal sealed unsafe class GlyphTable
{
    // Characters above this are looked up each time (the interface uses none).
    private const int Cached = 0x3000;

    private readonly Font font;
    private readonly Glyph[] glyphs;
    private readonly short[] indexOf = new short[Cached];

    public readonly record struct Glyph(float OffsetX, float OffsetY, float Advance, Rectangle Rec);

    public GlyphTable(Font font)
    {
        this.font = font;
        glyphs = new Glyph[Math.Max(font.GlyphCount, 0)];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            glyphs[i] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : rec.Width, rec);
        }

        Array.Fill(indexOf, (short)-1);
    }

    public ref readonly Glyph For(char ch) => ref glyphs[IndexOf(ch)];

    public float Advance(char ch) => glyphs[IndexOf(ch)].Advance;

    private int IndexOf(char ch)
    {
        if (ch >= Cached)
        {
            return Raylib.GetGlyphIndex(font, ch);
        }

        var i = indexOf[ch];
        if (i < 0)
        {
            i = (short)Raylib.GetGlyphIndex(font, ch);
            indexOf[ch] = i;
        }

        return i;
    }
}
