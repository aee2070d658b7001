using System.Numerics;
using System.Runtime.InteropServices;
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
/// must run on the window's thread. Quads are gathered in a <see cref="QuadBatch"/> and
/// drawn once at the end of the frame: sprites, quads and text all blend premultiplied (the
/// font's atlas is premultiplied too), so nothing forces a draw in between. A text is laid
/// out once a frame; its outline is the same glyph quads moved eight ways.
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
    private readonly QuadBatch batch = new();
    private readonly GlyphTable glyphs;
    private GlyphQuad[] glyphQuads = new GlyphQuad[64];
    private readonly TextFont font;
    private RenderTexture2D target;
    private bool hasTarget;
    private BlendKind blend;

    public ViewRenderer()
        : this(TextFont.Prepare())
    {
    }

    /// <summary>A renderer with a font whose atlas was prepared off the window's thread.</summary>
    /// <param name="recorder">When given, every texture and batch the renderer sends is also written there.</param>
    public ViewRenderer(TextFont.Prepared? preparedFont, DrawStream.Writer? recorder = null)
    {
        // A recorded stream holds the atlas as grey and alpha, the format its replay uploads.
        font = TextFont.Load(preparedFont, greyAlpha: recorder is not null);
        glyphs = new GlyphTable(font.Font);
        Recorder = recorder;
        if (recorder is not null)
        {
            sprites.Recorder = recorder;
            batch.Recorder = recorder;
            recorder.WhiteTexture(Rlgl.GetTextureIdDefault());
            var t = font.Font.Texture;
            if (font.Path is not null && preparedFont is not null)
            {
                recorder.Texture(t.Id, t.Width, t.Height, t.Mipmaps, (int)t.Format, (int)TextureFilter.Trilinear, (int)TextureWrap.Repeat, preparedFont.GreyAlphaChain());
            }
            else
            {
                recorder.BuiltInFont(t.Id);
            }
        }
    }

    /// <summary>Where the renderer's drawing is recorded, if it is.</summary>
    public DrawStream.Writer? Recorder { get; }

    private readonly record struct GlyphQuad(Vector2 Tl, Vector2 Bl, Vector2 Br, Vector2 Tr, float U0, float V0, float U1, float V1);

    public string? FontPath => font.Path;

    /// <summary>The font the game's labels are drawn in, for what the window draws over the view.</summary>
    public TextFont TextFont => font;

    /// <summary>Sprite pixels rasterized ahead, used when their sprites are first drawn.</summary>
    public void Adopt(SpriteTextures.Warming pixels) => sprites.Adopt(pixels);

    /// <summary>Uploads sprites rasterized ahead while <paramref name="idle"/> holds (see <see cref="SpriteTextures.UploadWarmedWhile"/>).</summary>
    public int UploadWarmedWhile(Func<bool> idle) => sprites.UploadWarmedWhile(idle);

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
        var clear = ToRaylib(bg.r, bg.g, bg.b, 1f);
        Raylib.ClearBackground(clear);
        Recorder?.Frame(w, h, clear.R | ((uint)clear.G << 8) | ((uint)clear.B << 16) | ((uint)clear.A << 24));

        // Mirrored sprites (flipX) turn their quads around; nothing here is back-facing.
        Rlgl.DisableBackfaceCulling();
        blend = BlendKind.None;

        var unitsToPixels = list.viewHeightPixels / MathF.Max(list.viewHeight, 1e-6f) * scale;
        var world = Matrix3x2.CreateTranslation(-list.cameraCenter)
            * Matrix3x2.CreateScale(unitsToPixels, -unitsToPixels)
            * Matrix3x2.CreateTranslation(list.viewWidthPixels * scale / 2f, list.viewHeightPixels * scale / 2f);
        DrawAll(list.World, world);
        DrawAll(list.Screen, Matrix3x2.CreateScale(scale));

        batch.Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        HasFrame = true;
    }

    private void DrawAll(List<DrawCommand> commands, Matrix3x2 view)
    {
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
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
        var baseSize = (float)Math.Max(font.Font.BaseSize, 1);

        // Glyphs are laid out in font pixels, y down, the block centred on the origin; the
        // layout is flipped when the command's map would mirror it, so text always reads.
        var layout = Matrix3x2.CreateScale(1f / baseSize);
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0f)
        {
            layout *= Matrix3x2.CreateScale(1f, -1f);
        }

        var map = layout * m;
        var premultiplied = font.Premultiplied;
        SetBlend(premultiplied ? BlendKind.Premultiplied : BlendKind.Straight);
        var hasOutline = c.outline.a > 0f && c.color.a > 0f;
        if (!hasOutline && !(c.color.a > 0f))
        {
            return;
        }

        // Laid out once; the outline's copies are the same quads moved by a mapped offset.
        var count = Layout(c.text!, c.align, map);
        if (hasOutline)
        {
            var outline = TextColor(c.outline.r, c.outline.g, c.outline.b, c.outline.a * c.color.a, premultiplied);
            for (var i = 0; i < OutlineDirections.Length; i++)
            {
                EmitText(count, outline, Vector2.TransformNormal(OutlineDirections[i] * (OutlineWidth * baseSize), map));
            }
        }

        if (c.color.a > 0f)
        {
            EmitText(count, TextColor(c.color.r, c.color.g, c.color.b, c.color.a, premultiplied), Vector2.Zero);
        }
    }

    private void EmitText(int count, Raylib_cs.Color color, Vector2 shift)
    {
        var tex = font.Font.Texture.Id;
        for (var i = 0; i < count; i++)
        {
            ref var q = ref glyphQuads[i];
            TexturedQuad(tex, color, q.Tl + shift, q.Bl + shift, q.Br + shift, q.Tr + shift, q.U0, q.V0, q.U1, q.V1);
        }
    }

    /// <summary>Fills <see cref="glyphQuads"/> with the text's glyphs, mapped; returns how many.</summary>
    private int Layout(string text, TextAlign align, Matrix3x2 map)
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

        if (glyphQuads.Length < text.Length)
        {
            Array.Resize(ref glyphQuads, Math.Max(text.Length, glyphQuads.Length * 2));
        }

        var count = 0;
        var top = -lines * baseSize / 2f;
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
                width += glyphs.Advance(text[i]);
            }

            var pen = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -width,
                _ => -width / 2f,
            };

            for (var i = lineStart; i < lineEnd; i++)
            {
                var ch = text[i];
                ref readonly var g = ref glyphs.For(ch);
                if (ch != ' ' && ch != '\t' && g.Rec.Width > 0 && g.Rec.Height > 0)
                {
                    var x = pen + g.OffsetX - pad;
                    var y = top + g.OffsetY - pad;
                    var w = g.Rec.Width + 2 * pad;
                    var h = g.Rec.Height + 2 * pad;
                    var u0 = (g.Rec.X - pad) / texW;
                    var v0 = (g.Rec.Y - pad) / texH;
                    glyphQuads[count++] = new GlyphQuad(
                        Vector2.Transform(new Vector2(x, y), map),
                        Vector2.Transform(new Vector2(x, y + h), map),
                        Vector2.Transform(new Vector2(x + w, y + h), map),
                        Vector2.Transform(new Vector2(x + w, y), map),
                        u0, v0, u0 + w / texW, v0 + h / texH);
                }

                pen += g.Advance;
            }

            top += baseSize;
            lineStart = lineEnd + 1;
        }

        return count;
    }

    /// <summary>Corners in order: top left, bottom left, bottom right, top right of the texture area.</summary>
    private void TexturedQuad(uint texture, Raylib_cs.Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1) =>
        batch.Add(texture, color, tl, bl, br, tr, u0, v0, u1, v1);

    private void SetBlend(BlendKind kind)
    {
        if (kind == blend)
        {
            return;
        }

        // What was gathered is drawn with the blend it was gathered under.
        batch.Flush();
        blend = kind;

        // The alpha channel always composites "over", so the frame stays opaque for the screenshot.
        var src = kind == BlendKind.Premultiplied ? GlBlend.One : GlBlend.SrcAlpha;
        Rlgl.SetBlendFactorsSeparate(src, GlBlend.OneMinusSrcAlpha, GlBlend.One, GlBlend.OneMinusSrcAlpha, GlBlend.FuncAdd, GlBlend.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static Raylib_cs.Color TextColor(float r, float g, float b, float a, bool premultiplied) =>
        premultiplied ? Premultiplied(new EngineColor(r, g, b, a)) : ToRaylib(r, g, b, a);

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

        target = ColourTarget.Load(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        HasFrame = false;
    }

    public void Dispose()
    {
        batch.Dispose();
        sprites.Dispose();
        font.Dispose();
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }
}
