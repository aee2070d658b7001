using System.Collections.Concurrent;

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

    // A wait never changes, so one per length (and clock) serves every routine. The cache is
    // bounded: a game that waits a different length every time gets fresh ones past it.
    private const int CachedLengths = 256;
    private static readonly ConcurrentDictionary<float, Wait> Unclocked = new();

    public static Wait Seconds(float seconds)
    {
        if (Unclocked.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new Wait(Coroutine.WaitKind.Seconds, seconds, null);
        if (Unclocked.Count < CachedLengths && !float.IsNaN(seconds))
        {
            wait = Unclocked.GetOrAdd(seconds, wait);
        }

        return wait;
    }

    public static Wait Seconds(float seconds, Clock clock)
    {
        if (clock is null)
        {
            return Seconds(seconds);
        }

        var waits = clock.Waits ??= [];
        if (waits.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new Wait(Coroutine.WaitKind.Seconds, seconds, clock);
        if (waits.Count < CachedLengths && !float.IsNaN(seconds))
        {
            waits.Add(seconds, wait);
        }

        return wait;
    }
}
