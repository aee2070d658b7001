using System.Numerics;

namespace Quindle.Engine.Rendering.Raster;

/// <summary>
/// Signed distances from a point to each kind of shape, in the shape's units: negative
/// inside, positive outside, zero on the edge. The rasterizer turns them into coverage.
/// </summary>
public static class ShapeDistance
{
    public static float To(Shape s, Vector2 p) => s.kind switch
    {
        ShapeKind.RoundedRect => RoundedRect(p, s.a, s.b, s.radius, s.angle),
        ShapeKind.Ellipse => Ellipse(Rotate(p - s.a, -s.angle), s.b),
        ShapeKind.Ring => Ring(Rotate(p - s.a, -s.angle), s.b, s.radius),
        ShapeKind.Capsule => Capsule(p, s.a, s.b, s.radius),
        ShapeKind.Polygon => Polygon(p, s.points ?? []),
        _ => float.PositiveInfinity,
    };

    /// <summary>A rectangle of <paramref name="size"/> about <paramref name="center"/>, corners rounded by <paramref name="cornerRadius"/>, turned by <paramref name="angleDegrees"/>.</summary>
    public static float RoundedRect(Vector2 p, Vector2 center, Vector2 size, float cornerRadius, float angleDegrees)
    {
        var local = Rotate(p - center, -angleDegrees);
        var half = Vector2.Abs(size) / 2f;
        var r = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(local) - (half - new Vector2(r));
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - r;
    }

    /// <summary>An axis-aligned ellipse about the origin (exact for circles, a close estimate otherwise).</summary>
    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        var r = Vector2.Abs(radii);
        if (r.X <= 0f || r.Y <= 0f)
        {
            return float.PositiveInfinity;
        }

        if (MathF.Abs(r.X - r.Y) < 1e-6f)
        {
            return p.Length() - r.X;
        }

        // First-order estimate: the implicit function divided by its gradient's length.
        var k0 = (p / r).Length();
        var k1 = (p / (r * r)).Length();
        if (k1 < 1e-12f)
        {
            return -MathF.Min(r.X, r.Y);
        }

        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>An ellipse outline whose outer edge has <paramref name="outerRadii"/> and which is <paramref name="thickness"/> wide inwards.</summary>
    public static float Ring(Vector2 p, Vector2 outerRadii, float thickness)
    {
        var t = MathF.Max(thickness, 0f);
        var mid = Vector2.Abs(outerRadii) - new Vector2(t / 2f);
        if (mid.X <= 0f || mid.Y <= 0f)
        {
            // Thicker than the radius: the ring is a filled ellipse.
            return Ellipse(p, outerRadii);
        }

        return MathF.Abs(Ellipse(p, mid)) - t / 2f;
    }

    /// <summary>A stroke <paramref name="thickness"/> wide from <paramref name="from"/> to <paramref name="to"/> with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 from, Vector2 to, float thickness)
    {
        var ab = to - from;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - from, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, from + ab * t) - thickness / 2f;
    }

    /// <summary>A polygon filled by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length < 3)
        {
            return float.PositiveInfinity;
        }

        var best = float.PositiveInfinity;
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[j];
            var b = corners[i];
            best = MathF.Min(best, Capsule(p, a, b, 0f));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }

        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
