namespace Quindle.Engine.Rendering;

/// <summary>A colour ramp over a particle's life, multiplied onto its start colour while enabled.</summary>
public sealed class ParticleColorOverLifetime
{
    public ParticleColorOverLifetime()
    {
        gradient = new Gradient();
    }

    private ParticleColorOverLifetime(bool enabled, Gradient gradient)
    {
        this.enabled = enabled;
        this.gradient = gradient;
    }

    public bool enabled;

    public Gradient gradient;

    /// <summary>The factor at a normalized age (0 born, 1 dying): white when disabled.</summary>
    public Color Evaluate(float t) => enabled ? gradient.Evaluate(t) : Color.white;

    internal ParticleColorOverLifetime Copy() => new(enabled, gradient);

    internal void CopyFrom(ParticleColorOverLifetime source)
    {
        enabled = source.enabled;
        gradient = source.gradient;
    }
}
