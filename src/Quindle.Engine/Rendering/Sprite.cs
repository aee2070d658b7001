using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// A picture authored in code: a stack of vector shapes drawn in order over a rectangle of
/// <see cref="size"/> units, with its origin at <see cref="pivot"/> (0..1 of the size).
/// The host rasterizes each sprite once. Shapes are white where the renderer's colour
/// alone should decide the colour; a renderer's colour multiplies the sprite's.
/// A sprite's <see cref="name"/> identifies it (cosmetic item ids are sprite names).
/// </summary>
public sealed class Sprite
{
    private readonly List<Shape> shapes = [];

    public Sprite(string name, Vector2 size, Vector2? pivot = null)
    {
        this.name = name;
        this.size = size;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string name { get; }

    /// <summary>Size in world units at scale 1 (for screen images: in canvas pixels of the reference resolution / 100).</summary>
    public Vector2 size { get; }

    public Vector2 pivot { get; }

    /// <summary>Raster resolution the host should use, in pixels per unit.</summary>
    public float pixelsPerUnit = 128f;

    public IReadOnlyList<Shape> Shapes => shapes;

    public Sprite Add(Shape s)
    {
        shapes.Add(s);
        return this;
    }

    /// <summary>A plain rounded rectangle filling the sprite.</summary>
    public static Sprite RoundedBox(string name, Vector2 size, float cornerRadius) =>
        new Sprite(name, size).Add(Shape.Rect(size / 2f, size, cornerRadius, Color.white));

    /// <summary>A plain disc filling the sprite.</summary>
    public static Sprite Disc(string name, float diameter) =>
        new Sprite(name, new Vector2(diameter, diameter)).Add(Shape.Circle(new Vector2(diameter / 2f), diameter / 2f, Color.white));

    public override string ToString() => $"Sprite({name})";
}
