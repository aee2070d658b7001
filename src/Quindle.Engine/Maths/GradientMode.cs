namespace Quindle.Engine;

public enum GradientMode
{
    /// <summary>Colours blend linearly between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key's value holds up to its time; no blending.</summary>
    Fixed,
}
