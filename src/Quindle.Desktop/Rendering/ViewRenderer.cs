using System.Numerics;
using Quindle.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quindle.Engine.Color;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> into a render texture by command kind: sprites (a
/// texture per sprite), text (glyph by glyph through the command's matrix) and solid quads
/// over the unit square (0,0)-(1,1). World commands go through the camera, screen commands
/// are canvas pixels; both are scaled by the render scale. A sprite's own units run up, so
/// a screen command's matrix flips them into the canvas's downward rows. One unit of text
/// space is the font's line height; text is never drawn mirrored. Every raylib call here
/// must run on the window's thread.
/// </summary>
internal sealed unsafe class ViewRenderer : IDisposable
{
    // Outline copies are offset this far, in units of the font size.
    private const float OutlineWidth = 0.06f;

    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly SpriteTextures sprites = new();
    private readonly TextFont font;
    private RenderTexture2D target;
    private bool hasTarget;
    private BlendKind blend;

    public ViewRenderer()
        : this(TextFont.Prepare())
    {
    }

    /// <summary>A renderer with a font whose atlas was prepared off the window's thread.</summary>
    public ViewRenderer(TextFont.Prepared? preparedFont)
    {
        font = TextFont.Load(preparedFont);
    }

    public string? FontPath => font.Path;

    /// <summary>Sprite pixels rasterized ahead, used when their sprites are first drawn.</summary>
    public void Adopt(Task<Dictionary<Sprite, SpriteTextures.Pixels>> pixels) => sprites.Adopt(pixels);

    /// <summary>The texture the last frame was drawn into (upside down, as OpenGL keeps it).</summary>
    public RenderTexture2D Target => target;

    public bool HasFrame { get; private set; }

    /// <summary>Draws the list at <paramref name="scale"/> render pixels per canvas pixel.</summary>
    public void Render(RenderList list, float scale)
    {
        sprites.PrepareAll(list.World, list.Screen);
        var w = Math.Max(1, (int)MathF.Ceiling(list.viewWidthPixels * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(list.viewHeightPixels * scale));
        EnsureTarget(w, h);

        Raylib.BeginTextureMode(target);
        var bg = list.background;
        Raylib.ClearBackground(ToRaylib(bg.r, bg.g, bg.b, 1f));

        // Mirrored sprites (flipX) turn their quads around; nothing here is back-facing.
        Rlgl.DisableBackfaceCulling();
        blend = BlendKind.None;

        var unitsToPixels = list.viewHeightPixels / MathF.Max(list.viewHeight, 1e-6f) * scale;
        var world = Matrix3x2.CreateTranslation(-list.cameraCenter)
            * Matrix3x2.CreateScale(unitsToPixels, -unitsToPixels)
            * Matrix3x2.CreateTranslation(list.viewWidthPixels * scale / 2f, list.viewHeightPixels * scale / 2f);
        DrawAll(list.World, world);
        DrawAll(list.Screen, Matrix3x2.CreateScale(scale));

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        HasFrame = true;
    }

    private void DrawAll(List<DrawCommand> commands, Matrix3x2 view)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case DrawKind.Sprite when c.sprite is not null:
                    DrawSprite(c.sprite, c.matrix * view, c.color);
                    break;
                case DrawKind.Quad:
                    DrawQuad(c.matrix * view, c.color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.text):
                    DrawText(c, c.matrix * view);
                    break;
            }
        }
    }

    private void DrawSprite(Sprite sprite, Matrix3x2 m, EngineColor color)
    {
        if (color.a <= 0f)
        {
            return;
        }

        var tex = sprites.For(sprite);
        var size = sprite.size;
        var p = sprite.pivot * size;

        // Texture row 0 is the sprite's top edge.
        SetBlend(BlendKind.Premultiplied);
        TexturedQuad(tex.Id, Premultiplied(color),
            Vector2.Transform(new Vector2(-p.X, size.Y - p.Y), m),
            Vector2.Transform(new Vector2(-p.X, -p.Y), m),
            Vector2.Transform(new Vector2(size.X - p.X, -p.Y), m),
            Vector2.Transform(new Vector2(size.X - p.X, size.Y - p.Y), m),
            0f, 0f, 1f, 1f);
    }

    private void DrawQuad(Matrix3x2 m, EngineColor color)
    {
        if (color.a <= 0f)
        {
            return;
        }

        SetBlend(BlendKind.Premultiplied);
        TexturedQuad(Rlgl.GetTextureIdDefault(), Premultiplied(color),
            Vector2.Transform(new Vector2(0f, 1f), m),
            Vector2.Transform(new Vector2(0f, 0f), m),
            Vector2.Transform(new Vector2(1f, 0f), m),
            Vector2.Transform(new Vector2(1f, 1f), m),
            0f, 0f, 1f, 1f);
    }

    private void DrawText(in DrawCommand c, Matrix3x2 m)
    {
        var f = font.Font;
        var baseSize = (float)Math.Max(f.BaseSize, 1);

        // Glyphs are laid out in font pixels, y down, the block centred on the origin; the
        // layout is flipped when the command's map would mirror it, so text always reads.
        var layout = Matrix3x2.CreateScale(1f / baseSize);
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0f)
        {
            layout *= Matrix3x2.CreateScale(1f, -1f);
        }

        var map = layout * m;
        SetBlend(BlendKind.Straight);
        if (c.outline.a > 0f && c.color.a > 0f)
        {
            var outline = ToRaylib(c.outline.r, c.outline.g, c.outline.b, c.outline.a * c.color.a);
            for (var i = 0; i < OutlineDirections.Length; i++)
            {
                DrawTextPass(c.text!, c.align, map, outline, OutlineDirections[i] * (OutlineWidth * baseSize));
            }
        }

        if (c.color.a > 0f)
        {
            DrawTextPass(c.text!, c.align, map, ToRaylib(c.color.r, c.color.g, c.color.b, c.color.a), Vector2.Zero);
        }
    }

    private void DrawTextPass(string text, TextAlign align, Matrix3x2 map, Raylib_cs.Color color, Vector2 offset)
    {
        var f = font.Font;
        var baseSize = (float)Math.Max(f.BaseSize, 1);
        var pad = (float)f.GlyphPadding;
        var texW = (float)f.Texture.Width;
        var texH = (float)f.Texture.Height;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
            }
        }

        var top = -lines * baseSize / 2f + offset.Y;
        var lineStart = 0;
        while (lineStart <= text.Length)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = text.Length;
            }

            var width = 0f;
            for (var i = lineStart; i < lineEnd; i++)
            {
                width += Advance(f, text[i]);
            }

            var pen = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -width,
                _ => -width / 2f,
            } + offset.X;

            for (var i = lineStart; i < lineEnd; i++)
            {
                var ch = text[i];
                var index = Raylib.GetGlyphIndex(f, ch);
                var glyph = f.Glyphs[index];
                var rec = f.Recs[index];
                if (ch != ' ' && ch != '\t' && rec.Width > 0 && rec.Height > 0)
                {
                    var x = pen + glyph.OffsetX - pad;
                    var y = top + glyph.OffsetY - pad;
                    var w = rec.Width + 2 * pad;
                    var h = rec.Height + 2 * pad;
                    var u0 = (rec.X - pad) / texW;
                    var v0 = (rec.Y - pad) / texH;
                    TexturedQuad(f.Texture.Id, color,
                        Vector2.Transform(new Vector2(x, y), map),
                        Vector2.Transform(new Vector2(x, y + h), map),
                        Vector2.Transform(new Vector2(x + w, y + h), map),
                        Vector2.Transform(new Vector2(x + w, y), map),
                        u0, v0, u0 + w / texW, v0 + h / texH);
                }

                pen += Advance(f, ch);
            }

            top += baseSize;
            lineStart = lineEnd + 1;
        }
    }

    private static float Advance(Font f, char ch)
    {
        var index = Raylib.GetGlyphIndex(f, ch);
        var glyph = f.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[index].Width;
    }

    /// <summary>Corners in order: top left, bottom left, bottom right, top right of the texture area.</summary>
    private static void TexturedQuad(uint texture, Raylib_cs.Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(GlBlend.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetBlend(BlendKind kind)
    {
        if (kind == blend)
        {
            return;
        }

        blend = kind;

        // The alpha channel always composites "over", so the frame stays opaque for the screenshot.
        var src = kind == BlendKind.Premultiplied ? GlBlend.One : GlBlend.SrcAlpha;
        Rlgl.SetBlendFactorsSeparate(src, GlBlend.OneMinusSrcAlpha, GlBlend.One, GlBlend.OneMinusSrcAlpha, GlBlend.FuncAdd, GlBlend.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static Raylib_cs.Color Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return ToRaylib(c.r * a, c.g * a, c.b * a, a);
    }

    private static Raylib_cs.Color ToRaylib(float r, float g, float b, float a) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        HasFrame = false;
    }

    public void Dispose()
    {
        sprites.Dispose();
        font.Dispose();
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }
}
