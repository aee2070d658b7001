using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// One live particle. Position and velocity are in world units, or in the effect
/// object's space when it simulates locally.
/// </summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;

    /// <summary>Diameter at birth, before size over lifetime.</summary>
    public float size;

    public Color color;

    public float lifetime;

    public float age;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}
