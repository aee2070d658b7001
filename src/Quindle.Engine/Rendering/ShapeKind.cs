namespace Quindle.Engine.Rendering;

public enum ShapeKind
{
    /// <summary>A rectangle with rounded corners (radius 0 for sharp ones).</summary>
    RoundedRect,

    /// <summary>An ellipse (a circle when both radii match).</summary>
    Ellipse,

    /// <summary>A ring: an ellipse outline of a given thickness.</summary>
    Ring,

    /// <summary>A straight stroke with round ends between two points.</summary>
    Capsule,

    /// <summary>A filled polygon (even-odd rule).</summary>
    Polygon,
}
