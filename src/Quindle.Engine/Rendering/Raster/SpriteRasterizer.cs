/*
 * Rasterizes a sprite in three steps: Rasterize fixes the pixel grid, Draw blends each shape into
 * a shared float buffer, and the buffer is then rounded to bytes. Draw takes from Bounds the box
 * of pixels worth testing and asks ShapeDistance for the distance at each pixel centre. Shapes
 * must be drawn in list order, because each one blends over what the buffer already holds. Sprite
 * units have y pointing up while image rows run down, so Draw flips y.
 */
using System.Numerics;

namespace Quindle.Engine.Rendering.Raster;

/// <summary>
/// Turns a <see cref="Sprite"/> into pixels: every shape in order, composited "over" the
/// ones before it, with edges smoothed across about one pixel. The image covers the
/// sprite's rectangle exactly (its top row is the sprite's top edge); the colour is
/// premultiplied by the alpha.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>The longest side of an image; larger sprites are rasterized at a lower density.</summary>
    public const int MaxSide = 1024;

    public static RgbaImage Rasterize(Sprite sprite, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The negated comparison also rejects NaN, which a plain "<= 0" test would let through.
        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "The density must be a positive number.");
        }

        var size = sprite.size;
        if (!(size.X > 0f) || !(size.Y > 0f))
        {
            throw new ArgumentException($"{sprite} has no area ({size.X} x {size.Y}).", nameof(sprite));
        }

        var longest = MathF.Max(size.X, size.Y) * pixelsPerUnit;
        if (longest > MaxSide)
        {
            // A 20 x 10 sprite at density 100 would be 2000 pixels wide; the density drops to 51.2
            // and the image is 1024 x 512.
            pixelsPerUnit *= MaxSide / longest;
        }

        // The small subtraction keeps a product such as 64.0001 at 64 pixels instead of adding a
        // column.
        var w = Math.Clamp((int)MathF.Ceiling(size.X * pixelsPerUnit - 1e-3f), 1, MaxSide);
        var h = Math.Clamp((int)MathF.Ceiling(size.Y * pixelsPerUnit - 1e-3f), 1, MaxSide);
        // Rounding up changes the density, so it is recomputed per axis: 1.5 units across 2 pixels
        // gives 1.333.
        var sx = w / size.X;
        var sy = h / size.Y;
        var pxPerUnit = (sx + sy) / 2f;

        var acc = new float[w * h * 4];
        foreach (var shape in sprite.Shapes)
        {
            Draw(shape, acc, w, h, sx, sy, pxPerUnit, size.Y);
        }

        var image = new RgbaImage(w, h);
        var dst = image.Pixels;
        for (var i = 0; i < acc.Length; i++)
        {
            dst[i] = (byte)MathF.Round(Math.Clamp(acc[i], 0f, 1f) * 255f);
        }

        return image;
    }

    private static void Draw(Shape shape, float[] acc, int w, int h, float sx, float sy, float pxPerUnit, float spriteHeight)
    {
        var c = shape.color;
        if (c.a <= 0f)
        {
            return;
        }

        var (min, max) = Bounds(shape);

        // One pixel of margin for the smoothed edge.
        var x0 = Math.Max(0, (int)MathF.Floor(min.X * sx) - 1);
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X * sx) + 1);
        // The shape's top edge (max.Y) gives the first row. A shape wholly outside the image
        // leaves an empty range, so its loops do not run.
        var y0 = Math.Max(0, (int)MathF.Floor((spriteHeight - max.Y) * sy) - 1);
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling((spriteHeight - min.Y) * sy) + 1);
        var alpha = Math.Clamp(c.a, 0f, 1f);
        var pr = Math.Clamp(c.r, 0f, 1f) * alpha;
        var pg = Math.Clamp(c.g, 0f, 1f) * alpha;
        var pb = Math.Clamp(c.b, 0f, 1f) * alpha;

        for (var y = y0; y <= y1; y++)
        {
            var v = spriteHeight - (y + 0.5f) / sy;
            for (var x = x0; x <= x1; x++)
            {
                var d = ShapeDistance.To(shape, new Vector2((x + 0.5f) / sx, v)) * pxPerUnit;
                // Distance in pixels becomes coverage: 0.5 on the edge, 1 from half a pixel
                // inside, 0 from half a pixel outside.
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                var i = (y * w + x) * 4;
                var keep = 1f - alpha * cover;
                acc[i] = pr * cover + acc[i] * keep;
                acc[i + 1] = pg * cover + acc[i + 1] * keep;
                acc[i + 2] = pb * cover + acc[i + 2] * keep;
                acc[i + 3] = alpha * cover + acc[i + 3] * keep;
            }
        }
    }

    /// <summary>A box in sprite units that holds the whole shape.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Shape s)
    {
        switch (s.kind)
        {
            case ShapeKind.RoundedRect:
            {
                var half = Vector2.Abs(s.b) / 2f;
                // Half the diagonal holds the rectangle at any angle: a 6 x 8 one reaches 5 units
                // from its centre.
                var e = s.angle == 0f ? half : new Vector2(half.Length());
                return (s.a - e, s.a + e);
            }
            case ShapeKind.Ellipse:
            case ShapeKind.Ring:
            {
                var r = Vector2.Abs(s.b);
                var e = s.angle == 0f ? r : new Vector2(MathF.Max(r.X, r.Y));
                return (s.a - e, s.a + e);
            }
            case ShapeKind.Capsule:
            {
                var e = new Vector2(MathF.Abs(s.radius) / 2f);
                return (Vector2.Min(s.a, s.b) - e, Vector2.Max(s.a, s.b) + e);
            }
            case ShapeKind.Polygon when s.points is { Length: > 0 } pts:
            {
                var min = pts[0];
                var max = pts[0];
                foreach (var p in pts)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }

                return (min, max);
            }
            // Shapes landing here get an infinite distance from ShapeDistance, so the few pixels
            // tested around the origin stay untouched.
            default:
                return (Vector2.Zero, Vector2.Zero);
        }
    }
}
