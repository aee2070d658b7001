using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>The floor's pieces and the crack stages of a milestone floor.</summary>
public static class FloorArt
{
    public const float Height = 0.3f;

    /// <summary>The breakable middle: 0.64 units wide at x scale 1.</summary>
    public static readonly Sprite Middle = Piece("floor_mid", 0.64f, 0.07f);

    /// <summary>Width of a solid outer piece.</summary>
    public const float OuterWidth = 5f;

    /// <summary>A solid outer piece, 5 units wide.</summary>
    public static readonly Sprite Outer = Piece("floor_outer", OuterWidth, 0.12f);

    /// <summary>The milestone block's solid piece: an iron slab with a heavy lip, a bevel and rivets.</summary>
    public static readonly Sprite HeavyOuter = Heavy("floor_outer_heavy", OuterWidth, 0.06f, 0.7f);

    /// <summary>The milestone block's middle: the same slab, one rivet at each end.</summary>
    public static readonly Sprite HeavyMiddle = Heavy("floor_mid_heavy", 0.64f, 0.04f, 0.44f);

    private static Sprite Heavy(string name, float width, float radius, float rivetStep)
    {
        var size = new Vector2(width, Height);
        var s = new Sprite(name, size) { pixelsPerUnit = 160f };
        s.Add(Shape.Rect(size / 2f, size, radius, Grey.Of(0.55f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height / 2f + 0.035f), new Vector2(width - 0.03f, Height - 0.09f), radius, Grey.Of(0.9f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height - 0.04f), new Vector2(width - 0.05f, 0.03f), 0.015f, Grey.Of(1f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, 0.075f), new Vector2(width - 0.05f, 0.02f), 0.01f, Grey.Of(0.7f)));
        var n = Math.Max(2, (int)MathF.Round(width / rivetStep));
        for (var i = 0; i < n; i++)
        {
            var x = (i + 0.5f) * width / n;
            s.Add(Shape.Circle(new Vector2(x, Height / 2f + 0.03f), 0.035f, Grey.Of(0.6f)));
            s.Add(Shape.Circle(new Vector2(x - 0.008f, Height / 2f + 0.04f), 0.014f, Grey.Of(1f)));
        }

        return s;
    }

    private static Sprite Piece(string name, float width, float radius)
    {
        var size = new Vector2(width, Height);
        var s = new Sprite(name, size) { pixelsPerUnit = 160f };
        s.Add(Shape.Rect(size / 2f, size, radius, Grey.Of(0.78f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height / 2f + 0.03f), new Vector2(width, Height - 0.06f), radius, Grey.Of(1f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height - 0.055f), new Vector2(width - 2f * radius, 0.035f), 0.0175f, Grey.Of(1f, 0.55f)));
        return s;
    }

    /// <summary>
    /// Crack stage i (0..4): each stage holds every crack of the stages before it and one more.
    /// A crack is a dark groove with a light lip on its lower side, tapering and branching,
    /// so it reads on the block's deep colour.
    /// </summary>
    public static Sprite Crack(int stage)
    {
        var size = new Vector2(2f, 0.5f);
        var s = new Sprite("crack_" + stage, size) { pixelsPerUnit = 160f };
        Vector2[][] cracks =
        [
            [new(0.95f, 0.46f), new(1.06f, 0.33f), new(0.93f, 0.22f), new(1.04f, 0.1f), new(0.98f, 0.04f)],
            [new(0.5f, 0.46f), new(0.64f, 0.34f), new(0.5f, 0.22f), new(0.62f, 0.06f)],
            [new(1.5f, 0.45f), new(1.36f, 0.32f), new(1.52f, 0.18f), new(1.41f, 0.05f)],
            [new(0.15f, 0.42f), new(0.3f, 0.3f), new(0.2f, 0.14f), new(0.56f, 0.22f), new(0.93f, 0.22f)],
            [new(1.85f, 0.42f), new(1.7f, 0.27f), new(1.82f, 0.1f), new(1.36f, 0.26f), new(1.06f, 0.33f)],
        ];
        for (var c = 0; c <= stage && c < cracks.Length; c++)
        {
            var pts = cracks[c];
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                var w = 0.075f - 0.012f * i;
                s.Add(Shape.Line(pts[i] + new Vector2(0.012f, -0.014f), pts[i + 1] + new Vector2(0.012f, -0.014f), w * 0.8f, Grey.Of(1f, 0.8f)));
                s.Add(Shape.Line(pts[i], pts[i + 1], w, Grey.Of(0.22f)));
            }

            // A short branch off the middle of each crack.
            var m = (pts[1] + pts[2]) / 2f;
            s.Add(Shape.Line(m, m + new Vector2(0.13f, -0.06f), 0.035f, Grey.Of(0.22f)));
        }

        return s;
    }
}
