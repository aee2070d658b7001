namespace Quindle.Engine.UI;

/// <summary>A list of callbacks run in subscription order by <see cref="Invoke"/>.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    // Invoke runs over a snapshot so that a listener may add or remove listeners. The snapshot
    // is made at each change (when controls are set up), never by a press, and is never
    // written: a cloned control shares its template's.
    private Action[] snapshot = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = [.. listeners];
    }

    /// <summary>Removes the latest subscription of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
            snapshot = [.. listeners];
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = [];
    }

    public void Invoke()
    {
        var run = snapshot;
        for (var i = 0; i < run.Length; i++)
        {
            run[i]();
        }
    }

    /// <summary>A new event with the same listeners (a cloned control keeps what its template was given).</summary>
    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e.listeners.AddRange(listeners);
        e.snapshot = snapshot;
        return e;
    }
}
