namespace Quindle.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween, a shake, a delayed call or a sequence.
/// It waits out its delay, takes its start values, then plays its loops; set it up with
/// the chainable calls of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// Slack when comparing accumulated time with a duration: sums of 1/60 s drift by a few
    /// ulps, and a step must not slip a frame because of it.
    /// </summary>
    internal const double Epsilon = 1e-5;

    private readonly TweenEngine engine;
    private double delayLeft;
    private double elapsed;
    private int completedLoops;
    private bool delayDone;
    private bool complete;
    private bool paused;
    private bool killed;
    private bool completing;

    // Bumped by Restart and Kill so a pass can tell that a callback changed the tween under it.
    private int generation;

    private protected Tween(TweenEngine engine, float duration)
    {
        CheckDuration(duration);
        this.engine = engine;
        Duration = duration;
        Ease = TweenEngine.DefaultEase;
        CreatedFrame = engine.Frame;
        engine.Register(this);
    }

    /// <summary>
    /// A spare that has never lived, for the engine's spares: dead and registered nowhere. Its
    /// first life starts in <see cref="Revive"/>, like that of any recycled object.
    /// </summary>
    private protected Tween(TweenEngine engine)
    {
        this.engine = engine;
        killed = true;
    }

    private static void CheckDuration(float duration)
    {
        if (duration < 0f || float.IsNaN(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration cannot be negative.");
        }
    }

    /// <summary>
    /// Set by <see cref="TweenSettings.SetRecyclable{T}"/>: once dead and out of the engine's
    /// lists, this object may be handed out again as a new tween of the same kind.
    /// </summary>
    internal bool Recyclable { get; set; }

    /// <summary>Counts the lives of this object: a <see cref="TweenHandle"/> acts only on the life it was made in, and a revived object is a new life.</summary>
    internal int Life { get; private set; }

    /// <summary>In the engine's list of tweens made since its last step.</summary>
    internal bool Queued { get; set; }

    /// <summary>In the engine's list of running tweens.</summary>
    internal bool Running { get; set; }

    /// <summary>
    /// Makes a dead, recycled object a new tween, as the constructor makes one: every setting
    /// back to its default, then registered to first move in the next frame.
    /// </summary>
    private protected void Revive(float duration)
    {
        CheckDuration(duration);
        Life++;
        delayLeft = 0;
        elapsed = 0;
        completedLoops = 0;
        delayDone = false;
        complete = false;
        paused = false;
        killed = false;
        completing = false;
        generation++;
        Duration = duration;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = TweenEngine.DefaultEase;
        Target = null;
        AutoKill = true;
        IgnoreTimeScale = false;
        Clock = null;
        timeScale = 1f;
        Sequence = null;
        UpdateHandler = null;
        StepCompleteHandler = null;
        CompleteHandler = null;
        Recyclable = false;
        CreatedFrame = engine.Frame;
        engine.Register(this);
    }

    /// <summary>Dead and out of the engine's lists: forget what it pointed at (its next life starts in <see cref="Revive"/>).</summary>
    internal void Retire()
    {
        Target = null;
        Clock = null;
        UpdateHandler = null;
        StepCompleteHandler = null;
        CompleteHandler = null;
        ForgetReferences();
    }

    /// <summary>Drops whatever a dead tween of this kind holds on to (setters, callbacks, targets).</summary>
    private protected virtual void ForgetReferences()
    {
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 plays forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    public Ease Ease { get; internal set; }

    /// <summary>The object this tween dies with, if any.</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>Whether a completed tween is killed (true) or kept for <see cref="Restart"/>.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Advances on unscaled time when true.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>A clock to follow in place of the global time scale; null for none.</summary>
    public Clock? Clock { get; internal set; }

    /// <summary>This tween's own speed factor, multiplied onto whichever time it follows.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>The sequence that drives this tween, if it was added to one.</summary>
    public Sequence? Sequence { get; internal set; }

    /// <summary>Seconds of delay plus every loop; infinity when it loops forever.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal Action? UpdateHandler { get; set; }

    internal Action? StepCompleteHandler { get; set; }

    internal Action? CompleteHandler { get; set; }

    internal int CreatedFrame { get; private set; }

    private protected TweenEngine Engine => engine;

    public int CompletedLoops() => completedLoops;

    /// <summary>Not killed: still running, waiting, paused, or complete and kept.</summary>
    public bool IsActive() => !killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying() => !killed && !paused && !complete;

    public bool IsComplete() => complete;

    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its
    /// end value (a shake back to its start position), finishes the loop it was in (the
    /// step callback runs) and runs its completion callback.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed)
        {
            return;
        }

        killed = true;
        generation++;
        if (complete && !this.complete)
        {
            completing = true;
            EnsureStarted();
            var last = Loops < 0 ? completedLoops : Math.Max(Loops - 1, completedLoops);
            Apply(1.0, last);
            UpdateHandler?.Invoke();
            completedLoops = last + 1;
            this.complete = true;
            LoopCompleted();
            StepCompleteHandler?.Invoke();
            CompleteHandler?.Invoke();
            completing = false;
        }

        OnKilled();
    }

    /// <summary>
    /// Plays again from the beginning, delay included, with the start and end values it
    /// has now (start values already taken are kept). A killed tween stays dead; a tween
    /// inside a sequence replays only with its sequence.
    /// </summary>
    public void Restart()
    {
        if (killed)
        {
            return;
        }

        if (Sequence is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence replays with the sequence; restart that.");
        }

        generation++;
        Rewind();
        paused = false;
    }

    /// <summary>Back to the very beginning without starting again; start values already taken stay.</summary>
    internal void Rewind()
    {
        var hadStarted = HasStartValues;
        elapsed = 0;
        completedLoops = 0;
        complete = false;
        delayLeft = Delay;
        delayDone = Delay <= 0f && delayDone;
        OnRewind();
        if (hadStarted)
        {
            Apply(0.0, 0);
        }
    }

    /// <summary>Start values have been taken (the delay ended once, or they were given).</summary>
    private protected abstract bool HasStartValues { get; }

    /// <summary>Takes start values from the target when the delay ends and none are held yet.</summary>
    private protected virtual void OnStart()
    {
    }

    /// <summary>Shows the state at progress <paramref name="t"/> (0..1, not eased) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(double t, int loop);

    /// <summary>A loop has just ended; the count already includes it.</summary>
    private protected virtual void LoopCompleted()
    {
    }

    /// <summary>A new loop (not the first) begins.</summary>
    private protected virtual void OnLoopStart()
    {
    }

    private protected virtual void OnRewind()
    {
    }

    private protected virtual void OnKilled()
    {
    }

    /// <summary>Kills this tween (and, for a sequence, whatever in it) when bound to <paramref name="o"/>.</summary>
    internal virtual void KillIfBoundTo(SceneObject o)
    {
        if (ReferenceEquals(Target, o))
        {
            Kill();
        }
    }

    internal bool IsKilled => killed;

    /// <summary>Inside <see cref="Kill"/> with completion: killed, but still playing out its end.</summary>
    private protected bool IsCompletingKill => completing;

    /// <summary>Sets the delay; a tween still waiting waits the new amount from now on.</summary>
    internal void ApplyDelay(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        }

        Delay = seconds;
        if (!delayDone)
        {
            delayLeft = seconds;
        }
    }

    internal bool IsPaused => paused;

    internal bool TargetGone => Target is not null && !Target.IsAlive;

    /// <summary>Seconds this tween advances in the current frame, outside a sequence.</summary>
    internal double FrameDelta(GameTime time)
    {
        var dt = IgnoreTimeScale ? time.unscaledDeltaTime : Clock is not null ? Clock.deltaTime : time.deltaTime;
        return (double)dt * timeScale;
    }

    private void EnsureStarted()
    {
        if (!delayDone)
        {
            delayDone = true;
            delayLeft = 0;
            if (!HasStartValues)
            {
                OnStart();
            }
        }
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(double dt)
    {
        if (killed || complete)
        {
            return;
        }

        var gen = generation;
        if (!delayDone)
        {
            delayLeft -= dt;
            if (delayLeft > Epsilon)
            {
                return;
            }

            dt = Math.Max(0.0, -delayLeft);
            EnsureStarted();
        }

        elapsed += dt;
        while (true)
        {
            if (elapsed < Duration - Epsilon)
            {
                Apply(elapsed / Duration, completedLoops);
                UpdateHandler?.Invoke();
                return;
            }

            Apply(1.0, completedLoops);
            UpdateHandler?.Invoke();
            if (gen != generation)
            {
                return;
            }

            completedLoops++;
            LoopCompleted();
            if (gen != generation)
            {
                return;
            }

            StepCompleteHandler?.Invoke();
            if (gen != generation)
            {
                return;
            }

            if (Loops >= 0 && completedLoops >= Loops)
            {
                Finish(gen);
                return;
            }

            elapsed = Math.Max(0.0, elapsed - Duration);
            OnLoopStart();

            // A loop of no length ends once a frame, not endlessly within one.
            if (Duration <= Epsilon)
            {
                return;
            }
        }
    }

    private void Finish(int gen)
    {
        complete = true;
        CompleteHandler?.Invoke();

        // Inside a sequence a tween stays alive so the sequence can loop or restart it.
        if (gen == generation && complete && AutoKill && Sequence is null)
        {
            Kill();
        }
    }
}
