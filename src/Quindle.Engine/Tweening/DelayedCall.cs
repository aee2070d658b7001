namespace Quindle.Engine.Tweening;

/// <summary>
/// Calls back after a wait. The call is the end of each loop, so with endless loops it
/// repeats every wait; <see cref="Tween.CompletedLoops"/> already counts the call being made.
/// </summary>
public sealed class DelayedCall : Tween
{
    private Action? callback;

    internal DelayedCall(TweenEngine engine, float delay, Action callback)
        : base(engine, delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.callback = callback;
        Ease = Ease.Linear;
    }

    /// <summary>A spare that has never lived.</summary>
    internal DelayedCall(TweenEngine engine)
        : base(engine)
    {
    }

    /// <summary>A recycled call made new.</summary>
    internal void Reuse(float delay, Action then)
    {
        Revive(delay);
        callback = then;
        Ease = Ease.Linear;
    }

    private protected override void ForgetReferences() => callback = null;

    private protected override bool HasStartValues => true;

    private protected override void Apply(double t, int loop)
    {
    }

    private protected override void LoopCompleted() => callback!();
}
