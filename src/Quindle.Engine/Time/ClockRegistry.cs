namespace Quindle.Engine;

/// <summary>The scene's named clocks; a name asked for the first time makes a new clock.</summary>
public sealed class ClockRegistry
{
    private readonly Dictionary<string, Clock> clocks = new(StringComparer.Ordinal);
    private readonly GameTime time;

    internal ClockRegistry(GameTime time)
    {
        this.time = time;
    }

    public Clock GetClock(string name, string? parentName = null)
    {
        if (!clocks.TryGetValue(name, out var c))
        {
            c = new Clock(name, time, parentName is null ? null : GetClock(parentName));
            clocks.Add(name, c);
        }

        return c;
    }

    public bool HasClock(string name) => clocks.ContainsKey(name);
}
