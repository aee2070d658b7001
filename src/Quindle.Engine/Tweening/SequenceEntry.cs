namespace Quindle.Engine.Tweening;

/// <summary>One item of a sequence: a tween or a callback placed at a time.</summary>
internal struct SequenceEntry
{
    public SequenceEntry(double at, Tween? tween, Action? callback)
    {
        At = at;
        Tween = tween;
        Callback = callback;
    }

    public double At { get; }

    public Tween? Tween { get; }

    public Action? Callback { get; }

    /// <summary>Seconds of the tween's own time already handed to it this loop.</summary>
    public double Driven { get; set; }

    public bool Fired { get; set; }
}
