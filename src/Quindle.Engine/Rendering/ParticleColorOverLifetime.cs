namespace Quindle.Engine.Rendering;

/// <summary>A colour ramp over a particle's life, multiplied onto its start colour while enabled.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool enabled;

    public Gradient gradient = new();

    /// <summary>The factor at a normalized age (0 born, 1 dying): white when disabled.</summary>
    public Color Evaluate(float t) => enabled ? gradient.Evaluate(t) : Color.white;

    internal ParticleColorOverLifetime Copy() => new() { enabled = enabled, gradient = gradient };
}
