/*
 * Drives iterator routines by calling MoveNext at set points of a frame and turning each yielded
 * value into a wait stored on the Coroutine. Starting one appends it to the shared running list
 * and advances it at once, so its code up to the first yield runs inside the starting call.
 * ResumeFrame, and later in the frame ResumeEndOfFrame, pick the routines whose wait is over and
 * pass them to Advance. Stopping or ending only clears IsRunning; the entry stays listed until the
 * sweep that closes ResumeEndOfFrame, which also returns pooled routines and their steps to the
 * spare stacks.
 */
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

    /// <summary>
    /// Still counts routines that ended or were stopped since the last end-of-frame sweep.
    /// </summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"A routine cannot start on the inactive object '{owner.name}'.");
        }

        // Listed before its first step, so a nested routine started by that step lands behind it;
        // ResumeFrame checks the outer one first and notices an end reached later in that pass
        // only in the next frame.
        running.Add(co);
        Advance(co);
        return co;
    }

    // Finished routines of StartAfter and their steps, ready for the next ones.
    private readonly Stack<Coroutine> spareRoutines = new();
    private readonly Stack<WaitThenCall> spareSteps = new();

    /// <summary>
    /// The routine <c>{ yield return Wait.Seconds(seconds); then(); }</c> on <paramref name="owner"/>,
    /// run exactly as <see cref="Start"/> runs it; nothing of it is handed out, so once it ends
    /// its objects serve the next one and a repeated start allocates nothing.
    /// </summary>
    internal void StartAfter(Component owner, float seconds, Action then) => StartPooled(owner, seconds, endOfFrame: false, then);

    /// <summary>The routine <c>{ yield return Wait.EndOfFrame; then(); }</c>, pooled as <see cref="StartAfter"/>.</summary>
    internal void StartAtEndOfFrame(Component owner, Action then) => StartPooled(owner, 0f, endOfFrame: true, then);

    private void StartPooled(Component owner, float seconds, bool endOfFrame, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (!owner.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"A routine cannot start on the inactive object '{owner.name}'.");
        }

        // Taken only after the checks above, so a rejected call leaves both stacks as they were.
        var step = spareSteps.Count > 0 ? spareSteps.Pop() : new WaitThenCall();
        step.Set(seconds, endOfFrame, then);
        Coroutine co;
        if (spareRoutines.Count > 0)
        {
            co = spareRoutines.Pop();
            co.Reuse(owner, step);
        }
        else
        {
            co = new Coroutine(owner, step) { Pooled = true };
        }

        running.Add(co);
        Advance(co);
    }

    /// <summary>
    /// Called from the sweep alone, never while the routine's callback runs, so a callback that
    /// starts another wait gets different objects from the ones it is running on.
    /// </summary>
    private void Retire(Coroutine co)
    {
        if (co.Routine is WaitThenCall step)
        {
            // Drops the callback, so an idle step does not keep the callback's target reachable.
            step.Set(0f, false, null);
            spareSteps.Push(step);
        }

        co.Reuse(co.Owner, EmptyRoutine);
        // Reuse has just marked the routine as running, so this must come after it.
        co.IsRunning = false;
        spareRoutines.Push(co);
    }

    /// <summary>
    /// Shared placeholder that separates a spare routine from its step; it is not advanced, because
    /// StartPooled puts a real step in before listing the routine.
    /// </summary>
    private static readonly IEnumerator EmptyRoutine = Array.Empty<object>().GetEnumerator();

    /// <summary>Waits once, then calls back and ends: the two steps of a StartAfter or StartAtEndOfFrame routine.</summary>
    private sealed class WaitThenCall : IEnumerator
    {
        private float seconds;
        private bool endOfFrame;
        private Action? then;
        private int state;

        public object? Current { get; private set; }

        public void Set(float wait, bool atEndOfFrame, Action? call)
        {
            seconds = wait;
            endOfFrame = atEndOfFrame;
            then = call;
            state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    Current = endOfFrame ? Wait.EndOfFrame : Wait.Seconds(seconds);
                    return true;
                case 1:
                    // Moves on before the call, so the callback runs at most once per Set even if
                    // it throws.
                    state = 2;
                    Current = null;
                    then!();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Only flags are cleared and the list keeps its shape, so a routine may call this while a
    /// resume pass is walking the list.
    /// </summary>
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
        // Fixed before the loop: routines started during the pass are appended past n and have
        // already run their first step. Nothing is removed here, so indexes stay valid.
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
                // The frame check holds back a routine that yielded earlier in this same frame.
                case Coroutine.WaitKind.NextFrame when frame >= co.ResumeFrame:
                    Advance(co);
                    break;
                case Coroutine.WaitKind.Seconds when frame >= co.ResumeFrame:
                    // The frame of the yield does not count. With 0.05 s yielded in frame 10 and
                    // 0.02 s frames, 0.03 remains after frame 11, 0.01 after 12, and it resumes in
                    // 13; the overshoot is not carried over.
                    co.Remaining -= co.WaitClock?.deltaTime ?? scene.Time.deltaTime;
                    // A small tolerance keeps 0.6 s at 1/60 s a frame at 36 frames despite rounding.
                    if (co.Remaining <= 1e-5f)
                    {
                        Advance(co);
                    }

                    break;
                // A stopped routine counts as ended too, so whoever waits for it goes on.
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
            // No frame check here: a wait yielded earlier in the frame ends in this same frame,
            // while one yielded during this pass lasts until the next.
            if (co.IsRunning && co.Kind == Coroutine.WaitKind.EndOfFrame)
            {
                Advance(co);
            }
        }

        // Finished routines leave the list in one pass; pooled ones go back for the next StartAfter.
        var w = 0;
        // Survivors slide down to index w in their order. No routine code runs in this loop, so a
        // retired object cannot be reused while its old entry is still listed.
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsRunning)
            {
                running[w++] = co;
            }
            else if (co.Pooled)
            {
                Retire(co);
            }
        }

        running.RemoveRange(w, running.Count - w);
    }

    private void Advance(Coroutine co)
    {
        // A routine whose owner or object is gone ends here without running any more of its code.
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
            // Marked as ended before the exception goes on to the caller, so later passes skip it.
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
                // Runs as a routine of its own on the same owner: StopAll reaches both, but
                // stopping the outer one alone leaves the nested one running.
                co.Awaited = Start(co.Owner, nested);
                break;
            default:
                throw new InvalidOperationException($"A routine yielded {co.Routine.Current}, which is not something to wait for.");
        }
    }
}
