/*
 * Builds the wearable pictures once, during static initialisation, and works out how to fit one
 * into a box. Each builder takes an empty sprite in the hero's frame and adds grey shapes at
 * offsets from the body's centre, back to front. FitPicture asks PictureBounds which part of the
 * frame the shapes occupy and derives a size and offset from it, because a picture fills only part
 * of its frame.
 */
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>
/// The cosmetic items, each a picture in the hero's frame (see <see cref="HeroArt"/>), so
/// the same sprite sits right on the hero, on a floor and in the panel. A picture's name is
/// the item's id.
/// </summary>
public static class ItemArt
{
    /// <summary>
    /// Must stay above All: static fields initialise in textual order, and the builders that All
    /// runs read this through P. Placed below, it would still be zero and the shapes would gather
    /// around the frame's bottom left corner.
    /// </summary>
    private static readonly Vector2 C = HeroArt.Centre;

    /// <summary>Every item in the order the panel numbers them (the order their thresholds grow).</summary>
    public static readonly IReadOnlyList<Sprite> All =
    [
        Glasses(), Cap(), Bow(), Headphones(), Crown(), Mustache(), PartyHat(), Horns(), TopHat(), Halo(),
    ];

    private static Sprite Item(string name) => HeroArt.NewFrame(name);

    /// <summary>The box, in the sprite's own units from its bottom left, that holds every shape of a picture.</summary>
    public static (Vector2 Min, Vector2 Max) PictureBounds(Sprite sprite)
    {
        // Starts inverted, min above max, so the first measured shape replaces both corners and an
        // unmeasured picture can be recognised at the end.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // By index: a foreach over the list's interface would box its enumerator.
        var shapes = sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            Vector2 lo, hi;
            switch (s.kind)
            {
                case ShapeKind.RoundedRect:
                {
                    // Here b is the full width and height. A turned rectangle gets its half
                    // diagonal both ways, which holds it at any angle but may be roomy: 0.3 by 0.4
                    // gives 0.25.
                    var half = Vector2.Abs(s.b) / 2f;
                    var e = s.angle == 0f ? half : new Vector2(half.Length());
                    (lo, hi) = (s.a - e, s.a + e);
                    break;
                }

                case ShapeKind.Ellipse:
                case ShapeKind.Ring:
                {
                    // Here b holds radii, so it is not halved. A ring's radius is its stroke
                    // width, half of it outside the outline: the halo's 0.2 by 0.06 with stroke
                    // 0.035 reaches 0.2175 by 0.0775.
                    var r = Vector2.Abs(s.b) + new Vector2(s.kind == ShapeKind.Ring ? MathF.Abs(s.radius) / 2f : 0f);
                    var e = s.angle == 0f ? r : new Vector2(MathF.Max(r.X, r.Y));
                    (lo, hi) = (s.a - e, s.a + e);
                    break;
                }

                case ShapeKind.Capsule:
                {
                    // The radius of a capsule is its full stroke width, so half of it surrounds
                    // the two end points.
                    var e = new Vector2(MathF.Abs(s.radius) / 2f);
                    (lo, hi) = (Vector2.Min(s.a, s.b) - e, Vector2.Max(s.a, s.b) + e);
                    break;
                }

                case ShapeKind.Polygon when s.points is { Length: > 0 } pts:
                {
                    (lo, hi) = (pts[0], pts[0]);
                    foreach (var q in pts)
                    {
                        lo = Vector2.Min(lo, q);
                        hi = Vector2.Max(hi, q);
                    }

                    break;
                }

                default:
                    // Continues the for loop, skipping the merge below: a polygon without points,
                    // or a kind not handled above, leaves the box as it was.
                    continue;
            }

            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }

        // The corners are still inverted only if no shape was measured; the whole sprite then
        // serves as the box.
        return min.X > max.X ? (Vector2.Zero, sprite.size) : (min, max);
    }

    /// <summary>
    /// Where to draw a picture so that its shapes fill a box of <paramref name="fit"/> around a
    /// point: the size of the whole sprite's rectangle and the offset of that rectangle's centre
    /// (both in the units of <paramref name="fit"/>), at most <paramref name="maxScale"/> of those
    /// units per sprite unit.
    /// </summary>
    public static (Vector2 Size, Vector2 Offset) FitPicture(Sprite sprite, float fit, float maxScale)
    {
        var (min, max) = PictureBounds(sprite);
        var extent = max - min;
        // The longer side decides the scale, and maxScale keeps small pictures from growing too
        // far. Bounds (0.2, 0.5) to (0.6, 0.9) with fit 100 and maxScale 200: 100 / 0.4 is 250, so
        // k is 200.
        var k = MathF.Min(maxScale, fit / MathF.Max(extent.X, extent.Y));
        var centre = (min + max) / 2f;
        // The offset brings the shapes' centre, not the frame's, onto the point. In the same
        // example a 0.8 by 0.9 frame becomes 160 by 180, and its centre moves by (0, -50) because
        // the shapes sit 0.25 above it.
        return (sprite.size * k, (sprite.size / 2f - centre) * k);
    }

    /// <summary>
    /// Offsets are from the body's centre with y up; the body reaches 0.25 each way, so headwear
    /// starts just below that height to overlap it.
    /// </summary>
    private static Vector2 P(float x, float y) => C + new Vector2(x, y);

    private static Sprite Glasses()
    {
        var s = Item("glasses");
        foreach (var dx in (ReadOnlySpan<float>)[-0.105f, 0.105f])
        {
            s.Add(Shape.Rect(P(dx, 0.055f), new Vector2(0.17f, 0.12f), 0.04f, Grey.Of(1f)));
            // Added after the larger white rectangle, so 0.02 of it remains as a rim at each side.
            s.Add(Shape.Rect(P(dx, 0.055f), new Vector2(0.13f, 0.085f), 0.03f, Grey.Of(0.18f)));
            s.Add(Shape.Line(P(dx - 0.04f, 0.08f), P(dx - 0.01f, 0.04f), 0.014f, Grey.Of(0.6f)));
        }

        s.Add(Shape.Line(P(-0.02f, 0.075f), P(0.02f, 0.075f), 0.025f, Grey.Of(1f)));
        s.Add(Shape.Line(P(-0.19f, 0.08f), P(-0.25f, 0.1f), 0.022f, Grey.Of(1f)));
        s.Add(Shape.Line(P(0.19f, 0.08f), P(0.25f, 0.1f), 0.022f, Grey.Of(1f)));
        return s;
    }

    private static Sprite Cap()
    {
        var s = Item("cap");
        s.Add(Shape.Ellipse(P(0f, 0.22f), new Vector2(0.24f, 0.14f), Grey.Of(1f)));
        s.Add(Shape.Rect(P(0f, 0.2f), new Vector2(0.5f, 0.09f), 0.03f, Grey.Of(0.82f)));
        s.Add(Shape.Rect(P(0.2f, 0.185f), new Vector2(0.3f, 0.055f), 0.027f, Grey.Of(0.65f)));
        s.Add(Shape.Circle(P(0f, 0.355f), 0.03f, Grey.Of(0.7f)));
        s.Add(Shape.Ellipse(P(-0.08f, 0.28f), new Vector2(0.06f, 0.03f), Grey.Of(1f, 0.6f), 15f));
        return s;
    }

    private static Sprite Bow()
    {
        var s = Item("bow");
        var k = P(0.12f, 0.26f);
        s.Add(Shape.Poly(Grey.Of(1f), k, k + new Vector2(-0.16f, 0.09f), k + new Vector2(-0.15f, -0.09f)));
        s.Add(Shape.Poly(Grey.Of(1f), k, k + new Vector2(0.16f, 0.09f), k + new Vector2(0.15f, -0.09f)));
        s.Add(Shape.Poly(Grey.Of(0.8f), k, k + new Vector2(-0.1f, 0.04f), k + new Vector2(-0.1f, -0.035f)));
        s.Add(Shape.Poly(Grey.Of(0.8f), k, k + new Vector2(0.1f, 0.04f), k + new Vector2(0.1f, -0.035f)));
        s.Add(Shape.Circle(k, 0.04f, Grey.Of(0.9f)));
        return s;
    }

    private static Sprite Headphones()
    {
        var s = Item("headphones");
        var pts = new Vector2[9];
        for (var i = 0; i < pts.Length; i++)
        {
            // Nine points run from angle 0 to pi, both ends included, and give eight segments; i =
            // 4 is the top, at (0, 0.32). The ends at x = ±0.29 disappear behind the ear cups.
            var a = MathF.PI * i / (pts.Length - 1);
            pts[i] = P(MathF.Cos(a) * 0.29f, 0.02f + MathF.Sin(a) * 0.3f);
        }

        for (var i = 0; i + 1 < pts.Length; i++)
        {
            s.Add(Shape.Line(pts[i], pts[i + 1], 0.05f, Grey.Of(0.85f)));
        }

        foreach (var dx in (ReadOnlySpan<float>)[-0.28f, 0.28f])
        {
            s.Add(Shape.Rect(P(dx, 0.0f), new Vector2(0.1f, 0.18f), 0.045f, Grey.Of(1f)));
            s.Add(Shape.Rect(P(dx * 0.93f, 0.0f), new Vector2(0.045f, 0.13f), 0.02f, Grey.Of(0.55f)));
        }

        return s;
    }

    private static Sprite Crown()
    {
        var s = Item("crown");
        var y0 = 0.23f;
        s.Add(Shape.Poly(Grey.Of(1f),
            P(-0.2f, y0), P(0.2f, y0), P(0.23f, y0 + 0.2f), P(0.11f, y0 + 0.1f), P(0f, y0 + 0.24f),
            P(-0.11f, y0 + 0.1f), P(-0.23f, y0 + 0.2f)));
        s.Add(Shape.Rect(P(0f, y0 + 0.02f), new Vector2(0.4f, 0.05f), 0.02f, Grey.Of(0.8f)));
        s.Add(Shape.Circle(P(0f, y0 + 0.09f), 0.03f, Grey.Of(0.5f)));
        s.Add(Shape.Circle(P(-0.23f, y0 + 0.21f), 0.025f, Grey.Of(0.95f)));
        s.Add(Shape.Circle(P(0.23f, y0 + 0.21f), 0.025f, Grey.Of(0.95f)));
        s.Add(Shape.Circle(P(0f, y0 + 0.25f), 0.028f, Grey.Of(0.95f)));
        return s;
    }

    private static Sprite Mustache()
    {
        var s = Item("mustache");
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The side flips the angle as well as the position; otherwise both halves would tilt
            // the same way.
            s.Add(Shape.Ellipse(P(side * 0.065f, -0.06f), new Vector2(0.075f, 0.035f), Grey.Of(1f), side * -12f));
            s.Add(Shape.Ellipse(P(side * 0.14f, -0.045f), new Vector2(0.04f, 0.022f), Grey.Of(1f), side * 35f));
        }

        s.Add(Shape.Circle(P(0f, -0.05f), 0.03f, Grey.Of(0.85f)));
        return s;
    }

    private static Sprite PartyHat()
    {
        var s = Item("partyhat");
        var b = P(0f, 0.22f);
        s.Add(Shape.Poly(Grey.Of(1f), b + new Vector2(-0.14f, 0f), b + new Vector2(0.14f, 0f), b + new Vector2(0.03f, 0.33f)));
        s.Add(Shape.Line(b + new Vector2(-0.1f, 0.09f), b + new Vector2(0.09f, 0.13f), 0.03f, Grey.Of(0.65f)));
        s.Add(Shape.Line(b + new Vector2(-0.06f, 0.19f), b + new Vector2(0.06f, 0.22f), 0.03f, Grey.Of(0.65f)));
        s.Add(Shape.Circle(b + new Vector2(0.03f, 0.35f), 0.045f, Grey.Of(0.9f)));
        return s;
    }

    private static Sprite Horns()
    {
        var s = Item("horns");
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var root = P(side * 0.15f, 0.2f);
            s.Add(Shape.Poly(Grey.Of(1f), root + new Vector2(-0.06f, 0f), root + new Vector2(0.06f, 0f), root + new Vector2(side * 0.09f, 0.19f)));
            // The shade covers the outer half of each horn, from the root's middle to the same
            // tip.
            s.Add(Shape.Poly(Grey.Of(0.8f), root + new Vector2(side * 0.0f, 0f), root + new Vector2(side * 0.06f, 0f), root + new Vector2(side * 0.09f, 0.19f)));
        }

        return s;
    }

    private static Sprite TopHat()
    {
        var s = Item("tophat");
        s.Add(Shape.Rect(P(0f, 0.38f), new Vector2(0.3f, 0.3f), 0.03f, Grey.Of(1f)));
        s.Add(Shape.Rect(P(0f, 0.27f), new Vector2(0.3f, 0.06f), 0f, Grey.Of(0.6f)));
        s.Add(Shape.Rect(P(0f, 0.225f), new Vector2(0.46f, 0.05f), 0.025f, Grey.Of(0.88f)));
        s.Add(Shape.Rect(P(-0.09f, 0.42f), new Vector2(0.04f, 0.17f), 0.02f, Grey.Of(1f, 0.5f)));
        return s;
    }

    private static Sprite Halo()
    {
        var s = Item("halo");
        // Set field by field: b is the ring's radii and radius its stroke width, as PictureBounds
        // reads them.
        s.Add(new Shape { kind = ShapeKind.Ring, a = P(0f, 0.42f), b = new Vector2(0.2f, 0.06f), radius = 0.035f, color = Grey.Of(1f) });
        s.Add(Shape.Ellipse(P(-0.1f, 0.45f), new Vector2(0.04f, 0.012f), Grey.Of(1f, 0.7f)));
        return s;
    }
}
