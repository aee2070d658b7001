using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>
/// The hero: a soft rounded block with big eyes. Body, eyes and worn item share one frame
/// (0.8 × 0.9 units, the body's centre at the pivot), so they stack without offsets.
/// </summary>
public static class HeroArt
{
    public static readonly Vector2 Frame = new(0.8f, 0.9f);

    /// <summary>The body's centre inside the frame; the pivot of every hero sprite.</summary>
    public static readonly Vector2 Centre = new(0.4f, 0.3f);

    public static Vector2 Pivot => Centre / Frame;

    public const float BodySize = 0.5f;

    public static Sprite NewFrame(string name) => new(name, Frame, Pivot) { pixelsPerUnit = 220f };

    public static readonly Sprite Body = MakeBody();

    public static readonly Sprite Eyes = MakeEyes();

    private static Sprite MakeBody()
    {
        var s = NewFrame("hero_body");
        var b = new Vector2(BodySize, BodySize);
        s.Add(Shape.Rect(Centre, b, 0.16f, Grey.Of(0.8f)));
        s.Add(Shape.Rect(Centre + new Vector2(0f, 0.03f), b - new Vector2(0f, 0.06f), 0.15f, Grey.Of(0.95f)));
        s.Add(Shape.Ellipse(Centre + new Vector2(-0.12f, 0.15f), new Vector2(0.06f, 0.035f), Grey.Of(1f), 20f));
        s.Add(Shape.Ellipse(Centre + new Vector2(-0.15f, -0.06f), new Vector2(0.045f, 0.03f), Grey.Of(1f, 0.5f)));
        s.Add(Shape.Ellipse(Centre + new Vector2(0.15f, -0.06f), new Vector2(0.045f, 0.03f), Grey.Of(1f, 0.5f)));
        return s;
    }

    private static Sprite MakeEyes()
    {
        var s = NewFrame("hero_eyes");
        foreach (var dx in (ReadOnlySpan<float>)[-0.095f, 0.095f])
        {
            var c = Centre + new Vector2(dx, 0.05f);
            s.Add(Shape.Ellipse(c, new Vector2(0.055f, 0.075f), Grey.Of(1f)));
            s.Add(Shape.Ellipse(c + new Vector2(0.012f, -0.012f), new Vector2(0.032f, 0.045f), Grey.Of(0.2f)));
            s.Add(Shape.Circle(c + new Vector2(-0.012f, 0.025f), 0.014f, Grey.Of(1f)));
        }

        s.Add(Shape.Line(Centre + new Vector2(-0.035f, -0.07f), Centre + new Vector2(0.035f, -0.07f), 0.02f, Grey.Of(0.3f)));
        return s;
    }

    /// <summary>The slam streak: 0.42 wide, 1 unit long below its pivot at the top, fading away from the hero.</summary>
    public static readonly Sprite Trail = MakeTrail();

    private static Sprite MakeTrail()
    {
        var size = new Vector2(0.42f, 1f);
        var s = new Sprite("hero_trail", size, new Vector2(0.5f, 1f)) { pixelsPerUnit = 64f };
        const int Bands = 8;
        for (var i = 0; i < Bands; i++)
        {
            var f = i / (float)Bands;
            var w = 0.42f * (1f - f * 0.55f);
            s.Add(Shape.Rect(new Vector2(0.21f, 1f - (f + 0.5f / Bands)), new Vector2(w, 1f / Bands + 0.01f), 0f, Grey.Of(1f, 0.18f + 0.1f * (1f - f))));
        }

        return s;
    }
}
