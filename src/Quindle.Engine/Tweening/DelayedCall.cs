namespace Quindle.Engine.Tweening;

/// <summary>
/// Calls back after a wait. The call is the end of each loop, so with endless loops it
/// repeats every wait; <see cref="Tween.CompletedLoops"/> already counts the call being made.
/// </summary>
public sealed class DelayedCall : Tween
{
    private readonly Action callback;

    internal DelayedCall(TweenEngine engine, float delay, Action callback)
        : base(engine, delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.callback = callback;
        Ease = Ease.Linear;
    }

    private protected override bool HasStartValues => true;

    private protected override void Apply(double t, int loop)
    {
    }

    private protected override void LoopCompleted() => callback();
}
