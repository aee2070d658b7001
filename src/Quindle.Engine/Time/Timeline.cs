namespace Quindle.Engine;

/// <summary>
/// Ties an object to a named clock. The animator and particle effects on the object (and
/// on descendants without a timeline of their own) advance at its time scale, and
/// per-frame code on the object reads <see cref="timeScale"/> and <see cref="deltaTime"/>.
/// Without a clock name it follows the global time scale.
/// </summary>
public sealed class Timeline : Component
{
    private Clock? clock;

    /// <summary>Name of the clock to follow; set before the object wakes, or use <see cref="SetClock"/>.</summary>
    public string? clockName;

    public float localTimeScale = 1f;

    /// <summary>The clock followed, looked up by name on first use; null when none is named.</summary>
    public Clock? Clock => ResolveClock();

    public float timeScale => localTimeScale * (ResolveClock()?.timeScale ?? scene.Time.timeScale);

    public float deltaTime => scene.Time.unscaledDeltaTime * timeScale;

    public void SetClock(string name)
    {
        clockName = name;
        clock = scene.Clocks.GetClock(name);
    }

    private Clock? ResolveClock()
    {
        if (clock is null && clockName is not null)
        {
            clock = scene.Clocks.GetClock(clockName);
        }

        return clock;
    }

    /// <summary>The time scale that applies to an object: its own or its nearest ancestor's timeline, else global.</summary>
    public static float ScaleFor(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var tl = t.gameObject.HoldsTimeline ? t.gameObject.GetComponent<Timeline>() : null;
            if (tl is not null)
            {
                return tl.timeScale;
            }
        }

        return o.scene.Time.timeScale;
    }

    protected internal override void OnCloned(Component source) => clock = null;
}
