using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// The emitter's shape and the direction particles leave in: <see cref="angle"/> degrees
/// counter-clockwise from +x (90 is straight up), widened by <see cref="spread"/> degrees
/// in all (360 sends them every way). Both turn with the object.
/// </summary>
public struct ParticleShape
{
    public ParticleShapeKind kind;

    /// <summary>Radius of <see cref="ParticleShapeKind.Circle"/>.</summary>
    public float radius;

    /// <summary>Width and height of <see cref="ParticleShapeKind.Box"/>.</summary>
    public Vector2 size;

    public float angle;

    public float spread;

    public ParticleShape()
    {
        kind = ParticleShapeKind.Point;
        radius = 0.5f;
        size = Vector2.One;
        angle = 90f;
        spread = 360f;
    }
}
