using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// One vector primitive of a sprite, in the sprite's own units (the sprite's rectangle runs
/// from (0, 0) at the bottom left to <see cref="Sprite.size"/> at the top right).
/// </summary>
public sealed class Shape
{
    public ShapeKind kind;
    public Color color = Color.white;

    /// <summary>Centre for rectangles, ellipses and rings; start point for capsules.</summary>
    public Vector2 a;

    /// <summary>Size for rectangles; radii for ellipses and rings; end point for capsules.</summary>
    public Vector2 b;

    /// <summary>Corner radius for rectangles; thickness for rings and capsules.</summary>
    public float radius;

    /// <summary>Rotation of rectangles and ellipses about their centre, in degrees.</summary>
    public float angle;

    /// <summary>Corner points of a polygon.</summary>
    public Vector2[]? points;

    public static Shape Rect(Vector2 center, Vector2 size, float cornerRadius, Color color, float angle = 0f) =>
        new() { kind = ShapeKind.RoundedRect, a = center, b = size, radius = cornerRadius, color = color, angle = angle };

    public static Shape Circle(Vector2 center, float r, Color color) =>
        new() { kind = ShapeKind.Ellipse, a = center, b = new Vector2(r, r), color = color };

    public static Shape Ellipse(Vector2 center, Vector2 radii, Color color, float angle = 0f) =>
        new() { kind = ShapeKind.Ellipse, a = center, b = radii, color = color, angle = angle };

    public static Shape Ring(Vector2 center, float r, float thickness, Color color) =>
        new() { kind = ShapeKind.Ring, a = center, b = new Vector2(r, r), radius = thickness, color = color };

    public static Shape Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        new() { kind = ShapeKind.Capsule, a = from, b = to, radius = thickness, color = color };

    public static Shape Poly(Color color, params Vector2[] corners) =>
        new() { kind = ShapeKind.Polygon, points = corners, color = color };
}
