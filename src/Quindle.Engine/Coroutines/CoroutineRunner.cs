using System.Collections;

namespace Quindle.Engine;

/// <summary>Runs the scene's routines at their points of the frame.</summary>
public sealed class CoroutineRunner
{
    private readonly Scene scene;
    private readonly List<Coroutine> running = [];

    internal CoroutineRunner(Scene scene)
    {
        this.scene = scene;
    }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"A routine cannot start on the inactive object '{owner.name}'.");
        }

        running.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
        {
            if (ReferenceEquals(co.Owner, owner))
            {
                co.IsRunning = false;
            }
        }
    }

    internal void StopFor(SceneObject o)
    {
        foreach (var co in running)
        {
            if (ReferenceEquals(co.Owner.gameObject, o))
            {
                co.IsRunning = false;
            }
        }
    }

    /// <summary>Frame step 4: routines waiting for the next frame or for seconds.</summary>
    internal void ResumeFrame()
    {
        var frame = scene.Time.frameCount;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning)
            {
                continue;
            }

            switch (co.Kind)
            {
                case Coroutine.WaitKind.NextFrame when frame >= co.ResumeFrame:
                    Advance(co);
                    break;
                case Coroutine.WaitKind.Seconds when frame >= co.ResumeFrame:
                    co.Remaining -= co.WaitClock?.deltaTime ?? scene.Time.deltaTime;
                    // A small tolerance keeps 0.6 s at 1/60 s a frame at 36 frames despite rounding.
                    if (co.Remaining <= 1e-5f)
                    {
                        Advance(co);
                    }

                    break;
                case Coroutine.WaitKind.Routine when !co.Awaited!.IsRunning:
                    Advance(co);
                    break;
            }
        }
    }

    /// <summary>Frame step 9: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsRunning && co.Kind == Coroutine.WaitKind.EndOfFrame)
            {
                Advance(co);
            }
        }

        running.RemoveAll(static c => !c.IsRunning);
    }

    private void Advance(Coroutine co)
    {
        if (!co.Owner.IsAlive || !co.Owner.gameObject.IsAlive)
        {
            co.IsRunning = false;
            return;
        }

        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch
        {
            co.IsRunning = false;
            throw;
        }

        if (!more)
        {
            co.IsRunning = false;
            return;
        }

        var frame = scene.Time.frameCount;
        switch (co.Routine.Current)
        {
            case null:
                co.Kind = Coroutine.WaitKind.NextFrame;
                co.ResumeFrame = frame + 1;
                break;
            case Wait w when w.Kind == Coroutine.WaitKind.Seconds:
                co.Kind = Coroutine.WaitKind.Seconds;
                co.Remaining = w.SecondsToWait;
                co.WaitClock = w.Clock;
                co.ResumeFrame = frame + 1;
                break;
            case Wait w:
                co.Kind = w.Kind;
                co.ResumeFrame = frame + 1;
                break;
            case Coroutine other:
                co.Kind = Coroutine.WaitKind.Routine;
                co.Awaited = other;
                break;
            case IEnumerator nested:
                co.Kind = Coroutine.WaitKind.Routine;
                co.Awaited = Start(co.Owner, nested);
                break;
            default:
                throw new InvalidOperationException($"A routine yielded {co.Routine.Current}, which is not something to wait for.");
        }
    }
}
