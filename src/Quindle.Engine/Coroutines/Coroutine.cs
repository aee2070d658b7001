using System.Collections;

namespace Quindle.Engine;

/// <summary>A running routine; stoppable, and a routine may yield one to wait for it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }

    internal IEnumerator Routine { get; }

    internal WaitKind Kind;
    internal int ResumeFrame;
    internal float Remaining;
    internal Clock? WaitClock;
    internal Coroutine? Awaited;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Routine,
    }
}
