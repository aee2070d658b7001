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

    private static Sprite Piece(string name, float width, float radius)
    {
        var size = new Vector2(width, Height);
        var s = new Sprite(name, size) { pixelsPerUnit = 160f };
        s.Add(Shape.Rect(size / 2f, size, radius, Grey.Of(0.78f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height / 2f + 0.03f), new Vector2(width, Height - 0.06f), radius, Grey.Of(1f)));
        s.Add(Shape.Rect(new Vector2(width / 2f, Height - 0.055f), new Vector2(width - 2f * radius, 0.035f), 0.0175f, Grey.Of(1f, 0.55f)));
        return s;
    }

    /// <summary>Crack stage i (0..4): each stage holds every crack of the stages before it and one more.</summary>
    public static Sprite Crack(int stage)
    {
        var size = new Vector2(2f, 0.5f);
        var s = new Sprite("crack_" + stage, size) { pixelsPerUnit = 160f };
        Vector2[][] cracks =
        [
            [new(0.95f, 0.45f), new(1.05f, 0.3f), new(0.92f, 0.18f), new(1.02f, 0.05f)],
            [new(0.55f, 0.45f), new(0.65f, 0.32f), new(0.5f, 0.2f), new(0.62f, 0.06f)],
            [new(1.45f, 0.44f), new(1.35f, 0.3f), new(1.5f, 0.17f), new(1.4f, 0.05f)],
            [new(0.2f, 0.42f), new(0.32f, 0.28f), new(0.22f, 0.12f), new(0.75f, 0.22f), new(1.02f, 0.3f)],
            [new(1.8f, 0.42f), new(1.68f, 0.26f), new(1.8f, 0.1f), new(1.25f, 0.24f), new(1.05f, 0.3f)],
        ];
        for (var c = 0; c <= stage && c < cracks.Length; c++)
        {
            var pts = cracks[c];
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                s.Add(Shape.Line(pts[i], pts[i + 1], 0.045f, Grey.Of(1f)));
            }
        }

        return s;
    }
}
