namespace Quindle.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline and played together. A tween added here
/// is driven by the sequence alone (its own time settings no longer apply) and stays
/// alive until the sequence dies, so the sequence can loop or restart it. Set a tween up
/// (delay, loops) before adding it: its place is worked out when it is added. A sequence
/// loops by starting over (every loop type plays as Restart) and is not eased.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceEntry> entries = [];
    private double cursor;
    private bool recyclesTweens;

    internal Sequence(TweenEngine engine)
        : base(engine, 0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>
    /// The tweens of this sequence are its own: nothing else keeps them (keep a <see cref="TweenHandle"/>
    /// if anything). Once the sequence is dead and out of the engine's lists, their objects are
    /// handed out again as new tweens, as recyclable ones are, and the sequence forgets them.
    /// </summary>
    public Sequence SetRecyclableTweens()
    {
        recyclesTweens = true;
        return this;
    }

    internal bool RecyclesTweens => recyclesTweens;

    /// <summary>
    /// Dead and out of the engine's lists: each tween goes back to the engine's spares, at once
    /// when it is in no list of the engine, else when the engine lets go of it, so that it is
    /// never both kept and listed.
    /// </summary>
    internal void GiveBackTweens()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is not { } tween || !tween.IsKilled)
            {
                continue;
            }

            tween.Sequence = null;
            tween.Recyclable = true;
            if (!tween.Queued && !tween.Running)
            {
                Engine.Recycle(tween);
            }
        }

        entries.Clear();
    }

    /// <summary>Places a tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        entries.Add(new SequenceEntry(cursor, tween, null));
        cursor += tween.TotalDuration;
        Grow(cursor);
        return this;
    }

    /// <summary>Places a tween at a time, alongside whatever else plays then.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime);
        Adopt(tween);
        entries.Add(new SequenceEntry(atTime, tween, null));
        Grow(atTime + tween.TotalDuration);
        return this;
    }

    /// <summary>Calls back once everything appended so far has played.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new SequenceEntry(cursor, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckTime(atTime);
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new SequenceEntry(atTime, null, callback));
        Grow(atTime);
        return this;
    }

    /// <summary>Leaves a gap before whatever is appended next.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        cursor += seconds;
        Grow(cursor);
        return this;
    }

    private static void CheckTime(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A time in a sequence cannot be negative.");
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        if (tween.Sequence is not null)
        {
            throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        }

        if (tween.Recyclable)
        {
            throw new InvalidOperationException("A recyclable tween cannot join a sequence: the sequence would hold it past its death.");
        }

        if (!tween.IsActive())
        {
            throw new ArgumentException("A killed tween cannot join a sequence.", nameof(tween));
        }

        if (tween.Loops < 0)
        {
            throw new ArgumentException("A tween that loops forever cannot join a sequence.", nameof(tween));
        }

        tween.Sequence = this;
    }

    private void Grow(double end)
    {
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }

    private protected override bool HasStartValues => false;

    private protected override void Apply(double t, int loop)
    {
        var now = t >= 1.0 ? Duration : t * Duration;
        for (var i = 0; i < entries.Count; i++)
        {
            // A callback may have killed the sequence; only a kill with completion plays on.
            if (IsKilled && !IsCompletingKill)
            {
                return;
            }

            var e = entries[i];
            if (now < e.At - Epsilon)
            {
                continue;
            }

            if (e.Callback is not null)
            {
                if (!e.Fired)
                {
                    e.Fired = true;
                    entries[i] = e;
                    e.Callback();
                }

                continue;
            }

            var tween = e.Tween!;
            if (tween.IsKilled || tween.IsComplete())
            {
                continue;
            }

            if (tween.TargetGone)
            {
                tween.Kill();
                continue;
            }

            var local = Math.Min(now - e.At, tween.TotalDuration);
            var dt = Math.Max(0.0, local - e.Driven);
            e.Driven += dt;
            entries[i] = e;
            tween.Advance(dt);
        }
    }

    private protected override void OnLoopStart() => RewindEntries();

    private protected override void OnRewind() => RewindEntries();

    private void RewindEntries()
    {
        // Backwards, so where two tweens drive one value the earliest one's start shows.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            e.Driven = 0;
            e.Fired = false;
            entries[i] = e;
            if (e.Tween is { } tween && !tween.IsKilled)
            {
                tween.Rewind();
            }
        }
    }

    private protected override void OnKilled()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Tween?.Kill();
        }
    }

    internal override void KillIfBoundTo(SceneObject o)
    {
        base.KillIfBoundTo(o);
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Tween?.KillIfBoundTo(o);
        }
    }
}
