/*
 * Immutable rectangle for layout and hit tests that stores one corner and a size, and computes the
 * other edges, corners and centre on demand. Sizes are not checked: a width of -10 at x 5 puts
 * xMax at -5, below xMin, and Contains then accepts no point. Equality and the hash use the same
 * four stored floats.
 */
using System.Numerics;

namespace Quindle.Engine.UI;

/// <summary>An axis-aligned rectangle: its lowest corner (x, y) and its size.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;

    public UiRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Expects ordered edges: (10, 20, 30, 50) stores width 20 and height 30, while swapped ones
    /// store negative sizes.
    /// </summary>
    public static UiRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 min => new(x, y);

    public Vector2 max => new(x + width, y + height);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Compares exactly, without tolerance; a NaN in any field makes the rectangle unequal even to
    /// itself.
    /// </summary>
    public bool Equals(UiRect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);

    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    public override string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}
