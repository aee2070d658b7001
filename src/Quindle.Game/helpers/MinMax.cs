using System.Globalization;
using Quindle.Engine;

namespace Tavrin;

/// <summary>
/// A float range set up in the scene. Nothing keeps <see cref="min"/> at or below
/// <see cref="max"/>; an inverted range contains no value.
/// </summary>
[Serializable]
public sealed record MinMax
{
    public float min;
    public float max;

    public MinMax()
    {
    }

    public MinMax(float minimum, float maximum)
    {
        min = minimum;
        max = maximum;
    }

    /// <summary>A uniform value in [min, max], both ends included, from the scene's shared random generator.</summary>
    /// <exception cref="InvalidOperationException">No scene is current.</exception>
    public float GetRandomValue()
    {
        var scene = Scene.Current
            ?? throw new InvalidOperationException("A random range value needs a current scene: its shared generator keeps runs replayable.");
        var v = scene.Random.Range(min, max);

        // min + (max - min) * 1 can round a hair past max; keep the promised ends.
        return Mathf.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>min ≤ value ≤ max; false for NaN.</summary>
    public bool IsInside(float value) => min <= value && value <= max;

    /// <summary>min + (max − min) × part; part is not clamped.</summary>
    public float GetScaledValue(float part) => min + (max - min) * part;

    /// <summary>"min - max", each up to seven significant digits in the current culture.</summary>
    public override string ToString() =>
        min.ToString("G7", CultureInfo.CurrentCulture) + " - " + max.ToString("G7", CultureInfo.CurrentCulture);
}
