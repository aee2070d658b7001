namespace Quindle.Engine;

/// <summary>
/// A named clock. Its time scale is its local time scale times its parent's (the global
/// time scale at the top), so setting "Game" to 0.1 slows everything that follows it.
/// </summary>
public sealed class Clock
{
    private readonly GameTime time;

    internal Clock(string name, GameTime time, Clock? parent)
    {
        this.name = name;
        this.time = time;
        this.parent = parent;
    }

    public string name { get; }

    /// <summary>The waits made on this clock, by length (see <see cref="Wait.Seconds(float, Clock)"/>).</summary>
    internal Dictionary<float, Wait>? Waits { get; set; }

    public Clock? parent { get; set; }

    public float localTimeScale = 1f;

    public float timeScale => localTimeScale * (parent?.timeScale ?? time.timeScale);

    /// <summary>Seconds this clock advances in the current frame.</summary>
    public float deltaTime => time.unscaledDeltaTime * timeScale;

    public override string ToString() => $"Clock({name}, {timeScale})";
}
