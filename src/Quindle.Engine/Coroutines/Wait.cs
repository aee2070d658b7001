namespace Quindle.Engine;

/// <summary>
/// What a routine can yield. <c>yield return null</c> resumes in the next frame;
/// <see cref="Seconds(float)"/> after that many seconds of scaled engine time (or of a
/// chosen clock); <see cref="EndOfFrame"/> after the frame has been drawn.
/// </summary>
public sealed class Wait
{
    private Wait(Coroutine.WaitKind kind, float seconds, Clock? clock)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Clock = clock;
    }

    internal Coroutine.WaitKind Kind { get; }

    internal float SecondsToWait { get; }

    internal Clock? Clock { get; }

    public static readonly Wait EndOfFrame = new(Coroutine.WaitKind.EndOfFrame, 0f, null);

    public static readonly Wait NextFrame = new(Coroutine.WaitKind.NextFrame, 0f, null);

    public static Wait Seconds(float seconds) => new(Coroutine.WaitKind.Seconds, seconds, null);

    public static Wait Seconds(float seconds, Clock clock) => new(Coroutine.WaitKind.Seconds, seconds, clock);
}
