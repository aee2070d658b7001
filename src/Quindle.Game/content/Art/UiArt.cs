using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>Pictures of the screen interface: panels, tiles, icons. Sizes are in hundreds of canvas pixels.</summary>
public static class UiArt
{
    private static Sprite New(string name, float w, float h) => new(name, new Vector2(w, h)) { pixelsPerUnit = 128f };

    private static Vector2 V(float x, float y) => new(x, y);

    public static readonly Sprite Panel = Rounded("ui_panel", 9.4f, 13.2f, 0.7f);

    /// <summary>The wardrobe's panel: room for the hero's preview above the items and a hint below.</summary>
    public static readonly Sprite TallPanel = Rounded("ui_panel_tall", 9.4f, 14.8f, 0.7f);

    /// <summary>A soft round glow, one unit across: brightest in the middle, gone at the rim.</summary>
    public static readonly Sprite Halo = MakeHalo();

    private static Sprite MakeHalo()
    {
        var s = new Sprite("ui_halo", new Vector2(1f, 1f)) { pixelsPerUnit = 96f };
        for (var i = 0; i < 6; i++)
        {
            s.Add(Shape.Circle(V(0.5f, 0.5f), 0.5f - i * 0.07f, Grey.Of(1f, 0.22f)));
        }

        return s;
    }

    /// <summary>A soft oval the wardrobe's hero stands on.</summary>
    public static readonly Sprite Stage = MakeStage();

    private static Sprite MakeStage()
    {
        var s = New("ui_stage", 3f, 0.84f);
        s.Add(Shape.Ellipse(V(1.5f, 0.42f), V(1.5f, 0.42f), Color.white));
        return s;
    }

    /// <summary>A padlock on a dark round badge: it reads on any tile and on any picture colour.</summary>
    public static readonly Sprite LockBadge = MakeLockBadge();

    private static Sprite MakeLockBadge()
    {
        var s = New("ui_lock_badge", 1f, 1f);
        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.5f, Grey.Of(0.16f)));
        s.Add(new Shape { kind = ShapeKind.Ring, a = V(0.5f, 0.6f), b = V(0.14f, 0.16f), radius = 0.06f, color = Color.white });
        s.Add(Shape.Rect(V(0.5f, 0.41f), V(0.4f, 0.3f), 0.05f, Color.white));
        s.Add(Shape.Circle(V(0.5f, 0.43f), 0.045f, Grey.Of(0.16f)));
        return s;
    }

    /// <summary>The day/night switch's track: darker than its knob, since both take the same colour.</summary>
    public static readonly Sprite Pill = MakePill();

    private static Sprite MakePill()
    {
        var s = New("ui_pill", 2.2f, 1.1f);
        s.Add(Shape.Rect(V(1.1f, 0.55f), V(2.2f, 1.1f), 0.55f, Grey.Of(0.62f)));
        s.Add(Shape.Rect(V(1.1f, 0.5f), V(2.05f, 0.95f), 0.475f, Grey.Of(0.5f)));
        return s;
    }

    public static readonly Sprite Disc = Sprite.Disc("ui_disc", 2f);

    public static readonly Sprite Tile = Tiled("ui_tile", 1.5f, 0.32f);

    public static readonly Sprite Bar = Rounded("ui_bar", 4f, 0.4f, 0.2f);

    /// <summary>The meter's track: a dark bar, so it reads on light and dark backgrounds alike whatever colour it takes.</summary>
    public static readonly Sprite Track = MakeTrack();

    private static Sprite MakeTrack()
    {
        var s = New("ui_track", 4f, 0.4f);
        s.Add(Shape.Rect(V(2f, 0.2f), V(4f, 0.4f), 0.2f, Grey.Of(0.35f)));
        return s;
    }

    public static Sprite Rounded(string name, float w, float h, float r)
    {
        var s = New(name, w, h);
        s.Add(Shape.Rect(V(w / 2f, h / 2f), V(w, h), r, Color.white));
        return s;
    }

    /// <summary>A letter tile: a rounded square with a darker lip at the bottom.</summary>
    private static Sprite Tiled(string name, float size, float r)
    {
        var s = New(name, size, size);
        s.Add(Shape.Rect(V(size / 2f, size / 2f), V(size, size), r, Grey.Of(0.75f)));
        s.Add(Shape.Rect(V(size / 2f, size / 2f + 0.06f), V(size, size - 0.12f), r, Grey.Of(1f)));
        s.Add(Shape.Rect(V(size / 2f, size - 0.16f), V(size - 2f * r, 0.08f), 0.04f, Grey.Of(1f, 0.5f)));
        return s;
    }

    /// <summary>
    /// A cracked tile for the second title word: a chipped top-right corner and a jagged,
    /// tapering crack that runs from it down the tile's right side with two short branches,
    /// a dark groove over a light lip, so it reads as broken stone and never as a line struck
    /// through the letter.
    /// </summary>
    public static readonly Sprite CrackedTile = MakeCrackedTile();

    private static Sprite MakeCrackedTile()
    {
        var s = Tiled("ui_tile_cracked", 1.5f, 0.22f);

        // The chip: a notch out of the corner, showing the darker body below the face.
        s.Add(Shape.Poly(Grey.Of(0.72f), V(1.5f, 1.5f), V(1.16f, 1.5f), V(1.26f, 1.36f), V(1.38f, 1.34f), V(1.5f, 1.17f)));
        Vector2[] main = [V(1.3f, 1.34f), V(1.2f, 1.18f), V(1.3f, 1.02f), V(1.18f, 0.84f), V(1.27f, 0.66f), V(1.2f, 0.5f)];
        for (var i = 0; i + 1 < main.Length; i++)
        {
            var w = 0.075f - 0.01f * i;
            s.Add(Shape.Line(main[i] + V(0.015f, -0.015f), main[i + 1] + V(0.015f, -0.015f), w * 0.7f, Grey.Of(1f)));
            s.Add(Shape.Line(main[i], main[i + 1], w, Grey.Of(0.42f)));
        }

        s.Add(Shape.Line(V(1.2f, 1.18f), V(1.06f, 1.12f), 0.04f, Grey.Of(0.42f)));
        s.Add(Shape.Line(V(1.3f, 1.02f), V(1.42f, 0.94f), 0.035f, Grey.Of(0.42f)));
        return s;
    }

    /// <summary>A crisp sun: a disc with eight rays, drawn sharp over its soft glow.</summary>
    public static readonly Sprite Sun = MakeSun();

    private static Sprite MakeSun()
    {
        var s = New("ui_sun", 1f, 1f);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            var n = V(-d.Y, d.X);
            var c = V(0.5f, 0.5f);
            s.Add(Shape.Poly(Color.white, c + d * 0.3f + n * 0.045f, c + d * 0.47f, c + d * 0.3f - n * 0.045f));
        }

        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.27f, Color.white));
        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.22f, Grey.Of(1f, 0.85f)));
        return s;
    }

    /// <summary>The switch's knob in the day look: a bright disc with a sun on it.</summary>
    public static readonly Sprite SunKnob = MakeSunKnob();

    private static Sprite MakeSunKnob()
    {
        var s = New("ui_sun_knob", 1f, 1f);
        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.48f, Color.white));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            s.Add(Shape.Line(V(0.5f, 0.5f) + d * 0.24f, V(0.5f, 0.5f) + d * 0.33f, 0.05f, Grey.Of(0.55f)));
        }

        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.15f, Grey.Of(0.55f)));
        return s;
    }

    public static readonly Sprite Moon = MakeMoon();

    private static Sprite MakeMoon()
    {
        var s = New("ui_moon", 1f, 1f);
        var pts = new Vector2[40];
        for (var i = 0; i < 20; i++)
        {
            var a = MathF.PI * 0.25f + i / 19f * MathF.PI * 1.5f;
            pts[i] = V(0.5f, 0.5f) + V(MathF.Cos(a), MathF.Sin(a)) * 0.38f;
        }

        for (var i = 0; i < 20; i++)
        {
            var a = MathF.PI * 1.75f - i / 19f * MathF.PI * 1.5f;
            pts[20 + i] = V(0.66f, 0.56f) + V(MathF.Cos(a), MathF.Sin(a)) * 0.3f * (0.55f + 0.45f * MathF.Abs(MathF.Sin(a)));
        }

        s.Add(Shape.Poly(Color.white, pts));
        s.Add(Shape.Circle(V(0.32f, 0.42f), 0.05f, Grey.Of(0.8f)));
        s.Add(Shape.Circle(V(0.42f, 0.25f), 0.035f, Grey.Of(0.8f)));
        return s;
    }

    public static readonly Sprite SpeakerOn = MakeSpeaker(true);

    public static readonly Sprite SpeakerOff = MakeSpeaker(false);

    private static Sprite MakeSpeaker(bool on)
    {
        var s = New(on ? "ui_speaker_on" : "ui_speaker_off", 1f, 1f);
        s.Add(Shape.Rect(V(0.25f, 0.5f), V(0.16f, 0.24f), 0.03f, Color.white));
        s.Add(Shape.Poly(Color.white, V(0.28f, 0.62f), V(0.52f, 0.8f), V(0.52f, 0.2f), V(0.28f, 0.38f)));
        if (on)
        {
            AddArc(s, V(0.55f, 0.5f), 0.14f, 0.06f);
            AddArc(s, V(0.55f, 0.5f), 0.28f, 0.06f);
        }
        else
        {
            s.Add(Shape.Line(V(0.62f, 0.36f), V(0.86f, 0.64f), 0.07f, Color.white));
            s.Add(Shape.Line(V(0.62f, 0.64f), V(0.86f, 0.36f), 0.07f, Color.white));
        }

        return s;
    }

    private static void AddArc(Sprite s, Vector2 c, float r, float t)
    {
        const int N = 7;
        for (var i = 0; i < N; i++)
        {
            var a0 = -0.9f + 1.8f * i / N;
            var a1 = -0.9f + 1.8f * (i + 1) / N;
            s.Add(Shape.Line(c + V(MathF.Cos(a0), MathF.Sin(a0)) * r, c + V(MathF.Cos(a1), MathF.Sin(a1)) * r, t, Color.white));
        }
    }

    /// <summary>The cosmetics button: a little shirt.</summary>
    public static readonly Sprite Shirt = MakeShirt();

    private static Sprite MakeShirt()
    {
        var s = New("ui_shirt", 1f, 1f);
        s.Add(Shape.Poly(Color.white,
            V(0.34f, 0.82f), V(0.42f, 0.78f), V(0.5f, 0.72f), V(0.58f, 0.78f), V(0.66f, 0.82f), V(0.9f, 0.66f), V(0.8f, 0.5f),
            V(0.7f, 0.56f), V(0.7f, 0.16f), V(0.3f, 0.16f), V(0.3f, 0.56f), V(0.2f, 0.5f), V(0.1f, 0.66f)));
        return s;
    }

    public static readonly Sprite Heart = MakeHeart();

    private static Sprite MakeHeart()
    {
        var s = New("ui_heart", 1f, 1f);
        s.Add(Shape.Circle(V(0.33f, 0.62f), 0.2f, Color.white));
        s.Add(Shape.Circle(V(0.67f, 0.62f), 0.2f, Color.white));
        s.Add(Shape.Poly(Color.white, V(0.15f, 0.55f), V(0.85f, 0.55f), V(0.5f, 0.12f)));
        s.Add(Shape.Ellipse(V(0.3f, 0.68f), V(0.07f, 0.045f), Grey.Of(1f, 0.5f), 30f));
        return s;
    }

    public static readonly Sprite Close = MakeClose();

    private static Sprite MakeClose()
    {
        var s = New("ui_close", 1f, 1f);
        s.Add(Shape.Circle(V(0.5f, 0.5f), 0.48f, Color.white));
        s.Add(Shape.Line(V(0.33f, 0.33f), V(0.67f, 0.67f), 0.09f, Grey.Of(0.25f)));
        s.Add(Shape.Line(V(0.33f, 0.67f), V(0.67f, 0.33f), 0.09f, Grey.Of(0.25f)));
        return s;
    }

    public static readonly Sprite Lock = MakeLock();

    private static Sprite MakeLock()
    {
        var s = New("ui_lock", 1f, 1f);
        s.Add(new Shape { kind = ShapeKind.Ring, a = V(0.5f, 0.6f), b = V(0.18f, 0.2f), radius = 0.07f, color = Color.white });
        s.Add(Shape.Rect(V(0.5f, 0.38f), V(0.5f, 0.36f), 0.06f, Color.white));
        s.Add(Shape.Circle(V(0.5f, 0.4f), 0.05f, Grey.Of(0.3f)));
        return s;
    }

    /// <summary>The worn item's mark in the panel: a ring around the picture.</summary>
    public static readonly Sprite Selected = MakeSelected();

    private static Sprite MakeSelected()
    {
        var s = New("ui_selected", 1f, 1f);
        s.Add(Shape.Ring(V(0.5f, 0.5f), 0.46f, 0.06f, Color.white));
        return s;
    }

    public static readonly Sprite HalfDisc = MakeHalfDisc();

    private static Sprite MakeHalfDisc()
    {
        var s = New("ui_half_disc", 1f, 2f);
        var pts = new Vector2[24];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.PI / 2f + MathF.PI * i / (pts.Length - 1);
            pts[i] = V(1f, 1f) + V(MathF.Cos(a), MathF.Sin(a)) * 1f;
        }

        s.Add(Shape.Poly(Color.white, pts));
        return s;
    }
}
