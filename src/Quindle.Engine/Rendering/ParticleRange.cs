namespace Quindle.Engine.Rendering;

/// <summary>
/// A value picked anew for each particle, uniformly between <see cref="min"/> and
/// <see cref="max"/>. A plain number converts to a range of that one value.
/// </summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public ParticleRange(float value)
        : this(value, value)
    {
    }

    public static implicit operator ParticleRange(float value) => new(value);

    /// <summary>A value of the range; draws from the generator only when the range is not a single value.</summary>
    public readonly float Pick(Rng random) => min == max ? min : random.Range(min, max);

    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}
