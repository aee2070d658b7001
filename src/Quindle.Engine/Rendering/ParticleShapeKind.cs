namespace Quindle.Engine.Rendering;

/// <summary>Where new particles appear around an effect's object.</summary>
public enum ParticleShapeKind
{
    /// <summary>All at the object's position.</summary>
    Point,

    /// <summary>Anywhere in a disc of the shape's radius.</summary>
    Circle,

    /// <summary>Anywhere in a box of the shape's size.</summary>
    Box,
}
