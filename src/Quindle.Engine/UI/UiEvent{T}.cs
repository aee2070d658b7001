namespace Quindle.Engine.UI;

/// <summary>A list of callbacks taking one value, run in subscription order by <see cref="Invoke"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    // Made at each change, never by Invoke, and never written (see UiEvent).
    private Action<T>[] snapshot = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = [.. listeners];
    }

    /// <summary>Removes the latest subscription of the listener, if any.</summary>
    public void RemoveListener(Action<T> listener)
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

    public void Invoke(T value)
    {
        var run = snapshot;
        for (var i = 0; i < run.Length; i++)
        {
            run[i](value);
        }
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        e.snapshot = snapshot;
        return e;
    }
}
