using Quindle.Engine;

namespace Quindle.Play;

/// <summary>
/// The palette of one world of the tower: a camera background for each look and the two
/// ramps its floors are shaded along, from the world's first floor (0) to its last (0.96).
/// </summary>
[Serializable]
public sealed class WorldColor
{
    /// <summary>Camera background in the night look (light mode off).</summary>
    public Color background;

    /// <summary>Camera background in the day look (light mode on).</summary>
    public Color lightBackground;

    /// <summary>
    /// The shade ramp: a floor's solid outer pieces take it at the floor's position in the
    /// world; UI accents take it at 0, 0.25, 0.5, 0.7 and 1.
    /// </summary>
    public Gradient gradient = new();

    /// <summary>
    /// The tint ramp: a floor's breakable middle piece takes it at the same position;
    /// day-look accents take it at 0 and 1.
    /// </summary>
    public Gradient gradientTint = new();

    public WorldColor()
    {
    }

    public WorldColor(Color background, Color lightBackground, Gradient gradient, Gradient gradientTint)
    {
        this.background = background;
        this.lightBackground = lightBackground;
        this.gradient = gradient;
        this.gradientTint = gradientTint;
    }
}
