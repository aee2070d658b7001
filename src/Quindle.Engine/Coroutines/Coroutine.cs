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

    internal Component Owner { get; private set; }

    internal IEnumerator Routine { get; private set; }

    /// <summary>Made by the runner for a wait and a call, handed to no one: it goes back to the runner when it ends.</summary>
    internal bool Pooled;

    /// <summary>A finished pooled routine made new for another owner and routine.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Kind = default;
        ResumeFrame = 0;
        Remaining = 0f;
        WaitClock = null;
        Awaited = null;
        IsRunning = true;
    }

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
