using System.Numerics;

namespace Quindle.Engine.Tweening;

/// <summary>
/// Makes and runs the scene's tweens, sequences and delayed calls (frame step 5). A tween
/// made during a frame first moves in the next frame's step 5, even one made by another
/// tween's callback, so its timing never depends on where in the frame it was made.
/// </summary>
public sealed class TweenEngine
{
    private readonly Scene scene;
    private readonly List<Tween> running = new(128);
    private readonly List<Tween> incoming = new(32);

    // Dead recyclable tweens by kind, handed out again by the factories below; with room for as
    // many as are kept, so that keeping one never grows a stack.
    private readonly Stack<Tweener<float>> spareFloats = new(MaxSpares);
    private readonly Stack<Tweener<Color>> spareColors = new(MaxSpares);
    private readonly Stack<Tweener<Vector3>> spareVector3s = new(MaxSpares);
    private readonly Stack<Tweener<Vector2>> spareVector2s = new(MaxSpares);
    private readonly Stack<DelayedCall> spareCalls = new(MaxSpares);
    private readonly Stack<ShakeTween> spareShakes = new(MaxSpares);

    internal TweenEngine(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>The ease of every tween made while no other is set on it.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens, sequences and delayed calls alive at the top level (not those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            CountActive(running, ref n);
            CountActive(incoming, ref n);
            return n;
        }
    }

    internal Scene Scene => scene;

    internal int Frame => scene.Time.frameCount;

    private static void CountActive(List<Tween> list, ref int n)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsKilled && list[i].Sequence is null)
            {
                n++;
            }
        }
    }

    internal void Register(Tween tween)
    {
        tween.Queued = true;
        incoming.Add(tween);
    }

    // ---------------------------------------------------------------- making tweens

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Made(spareFloats, FloatOps.Instance, getter, setter, end, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Made(spareColors, ColorOps.Instance, getter, setter, end, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Made(spareVector3s, Vector3Ops.Instance, getter, setter, end, duration);

    /// <summary>For screen-interface placements (anchored positions, sizes).</summary>
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Made(spareVector2s, Vector2Ops.Instance, getter, setter, end, duration);

    /// <summary>
    /// A float of <paramref name="subject"/> read and written through two accessors that take
    /// it: with static lambdas, making the tween allocates no closure.
    /// </summary>
    public Tweener<float> To(object subject, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        Made(spareFloats, FloatOps.Instance, subject, getter, setter, end, duration);

    public Tweener<Color> To(object subject, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration) =>
        Made(spareColors, ColorOps.Instance, subject, getter, setter, end, duration);

    public Tweener<Vector3> To(object subject, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        Made(spareVector3s, Vector3Ops.Instance, subject, getter, setter, end, duration);

    /// <summary>A float running from one value to another, handed to <paramref name="onValue"/> on every update.</summary>
    public Tweener<float> FromTo(float from, float to, float duration, Action<float> onValue) =>
        Made(spareFloats, FloatOps.Instance, from, to, duration, onValue);

    public Tweener<Color> FromTo(Color from, Color to, float duration, Action<Color> onValue) =>
        Made(spareColors, ColorOps.Instance, from, to, duration, onValue);

    public Tweener<Vector3> FromTo(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Made(spareVector3s, Vector3Ops.Instance, from, to, duration, onValue);

    public Tweener<Vector2> FromTo(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Made(spareVector2s, Vector2Ops.Instance, from, to, duration, onValue);

    /// <summary>
    /// A float running from one value to another, handed with <paramref name="subject"/> and
    /// <paramref name="detail"/> to <paramref name="onValue"/> (a static lambda, made once): no closure.
    /// </summary>
    public Tweener<float> FromTo(object subject, object detail, float from, float to, float duration, Action<object, object, float> onValue)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(detail);
        ArgumentNullException.ThrowIfNull(onValue);
        if (spareFloats.Count == 0)
        {
            return new Tweener<float>(this, FloatOps.Instance, subject, detail, from, to, duration, onValue);
        }

        var t = spareFloats.Peek();
        t.Reuse(FloatOps.Instance, subject, detail, from, to, duration, onValue);
        spareFloats.Pop();
        return t;
    }

    private Tweener<T> Made<T>(Stack<Tweener<T>> spares, IValueOps<T> ops, Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        if (spares.Count == 0 || getter is null || setter is null)
        {
            return new Tweener<T>(this, ops, getter!, setter!, end, duration);
        }

        var t = spares.Peek();
        t.Reuse(ops, getter, setter, end, duration);
        spares.Pop();
        return t;
    }

    private Tweener<T> Made<T>(Stack<Tweener<T>> spares, IValueOps<T> ops, object subject, Func<object, T> getter, Action<object, T> setter, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (spares.Count == 0)
        {
            return new Tweener<T>(this, ops, subject, getter, setter, end, duration);
        }

        var t = spares.Peek();
        t.Reuse(ops, subject, getter, setter, end, duration);
        spares.Pop();
        return t;
    }

    private Tweener<T> Made<T>(Stack<Tweener<T>> spares, IValueOps<T> ops, T from, T to, float duration, Action<T> onValue) where T : struct
    {
        if (spares.Count == 0 || onValue is null)
        {
            return new Tweener<T>(this, ops, from, to, duration, onValue!);
        }

        var t = spares.Peek();
        t.Reuse(ops, from, to, duration, onValue);
        spares.Pop();
        return t;
    }

    /// <summary>Tweens only the opacity of a colour; its red, green and blue stay as they are on each update.</summary>
    public Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a => setter(getter().WithAlpha(a)), alpha, duration);
    }

    /// <summary>A colour running through a gradient from its time 0 to 1, handed to <paramref name="onColor"/>.</summary>
    public Tweener<float> AlongGradient(Gradient gradient, float duration, Action<Color> onColor)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        ArgumentNullException.ThrowIfNull(onColor);
        return FromTo(0f, 1f, duration, t => onColor(gradient.Evaluate(t)));
    }

    /// <summary>Calls back after <paramref name="delay"/> seconds; loop it to call back every <paramref name="delay"/> seconds.</summary>
    public DelayedCall DelayedCall(float delay, Action callback)
    {
        if (spareCalls.Count == 0 || callback is null)
        {
            return new(this, delay, callback!);
        }

        var t = spareCalls.Peek();
        t.Reuse(delay, callback);
        spareCalls.Pop();
        return t;
    }

    public Sequence Sequence() => new(this);

    /// <summary>Shakes a transform's local position; see <see cref="ShakeTween"/>.</summary>
    public ShakeTween ShakeLocalPosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomnessDegrees = 90f, bool fadeOut = true)
    {
        if (spareShakes.Count == 0)
        {
            return new(this, transform, duration, strength, vibrato, randomnessDegrees, fadeOut);
        }

        var t = spareShakes.Peek();
        t.Reuse(transform, duration, strength, vibrato, randomnessDegrees, fadeOut);
        spareShakes.Pop();
        return t;
    }

    // ---------------------------------------------------------------- killing

    /// <summary>Kills every tween bound to <paramref name="target"/>; returns how many top-level ones there were.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = KillMatching(running, target, complete);
        return n + KillMatching(incoming, target, complete);
    }

    private static int KillMatching(List<Tween> list, SceneObject target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsKilled && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every tween of the scene.</summary>
    public void KillAll(bool complete = false)
    {
        // Completion callbacks may make new tweens; those live on.
        var r = running.Count;
        var q = incoming.Count;
        for (var i = 0; i < r; i++)
        {
            if (running[i].Sequence is null)
            {
                running[i].Kill(complete);
            }
        }

        for (var i = 0; i < q; i++)
        {
            if (incoming[i].Sequence is null)
            {
                incoming[i].Kill(complete);
            }
        }
    }

    /// <summary>An object is being destroyed: its tweens die without completing.</summary>
    internal void KillBoundTo(SceneObject o)
    {
        for (var i = 0; i < running.Count; i++)
        {
            running[i].KillIfBoundTo(o);
        }

        for (var i = 0; i < incoming.Count; i++)
        {
            incoming[i].KillIfBoundTo(o);
        }
    }

    // ---------------------------------------------------------------- recycling

    /// <summary>Spare objects kept per kind; more dead ones than this are left to the collector.</summary>
    private const int MaxSpares = 64;

    /// <summary>
    /// A tween has just left the engine's lists (or, for one a sequence gave back, is in none):
    /// a dead recyclable one goes back to its kind's spares.
    /// </summary>
    internal void Recycle(Tween t)
    {
        if (t is Sequence { RecyclesTweens: true } sequence && sequence.IsKilled && sequence.Sequence is null)
        {
            sequence.GiveBackTweens();
            return;
        }

        if (!t.Recyclable || !t.IsKilled || t.Sequence is not null)
        {
            return;
        }

        switch (t)
        {
            case Tweener<float> f:
                Keep(spareFloats, f);
                break;
            case Tweener<Color> c:
                Keep(spareColors, c);
                break;
            case Tweener<Vector3> v3:
                Keep(spareVector3s, v3);
                break;
            case Tweener<Vector2> v2:
                Keep(spareVector2s, v2);
                break;
            case DelayedCall d:
                Keep(spareCalls, d);
                break;
            case ShakeTween s:
                Keep(spareShakes, s);
                break;
        }
    }

    /// <summary>
    /// A tween not marked recyclable took a spare object (every revived one did) and will never
    /// give it back: a new spare takes its place, made now, in the frame that asked for such a
    /// tween, instead of later, when a recyclable tween would find the spares empty.
    /// </summary>
    private void ReplaceLent(Tween t)
    {
        switch (t)
        {
            case Tweener<float>:
                Refill(spareFloats, static e => new Tweener<float>(e));
                break;
            case Tweener<Color>:
                Refill(spareColors, static e => new Tweener<Color>(e));
                break;
            case Tweener<Vector3>:
                Refill(spareVector3s, static e => new Tweener<Vector3>(e));
                break;
            case Tweener<Vector2>:
                Refill(spareVector2s, static e => new Tweener<Vector2>(e));
                break;
            case Tweening.DelayedCall:
                Refill(spareCalls, static e => new Tweening.DelayedCall(e));
                break;
            case ShakeTween:
                Refill(spareShakes, static e => new ShakeTween(e));
                break;
        }
    }

    /// <summary>
    /// Makes spare objects now, up to <paramref name="perKind"/> of each kind (at most the 64 kept),
    /// while the scene is being made: the first tweens of a session and its busiest moments then
    /// take kept objects, where they would otherwise make new ones in whatever frame asks for them.
    /// </summary>
    public void KeepSpares(int perKind)
    {
        var n = Math.Clamp(perKind, 0, MaxSpares);
        for (var i = spareFloats.Count; i < n; i++)
        {
            spareFloats.Push(new Tweener<float>(this));
        }

        for (var i = spareColors.Count; i < n; i++)
        {
            spareColors.Push(new Tweener<Color>(this));
        }

        for (var i = spareVector3s.Count; i < n; i++)
        {
            spareVector3s.Push(new Tweener<Vector3>(this));
        }

        for (var i = spareVector2s.Count; i < n; i++)
        {
            spareVector2s.Push(new Tweener<Vector2>(this));
        }

        for (var i = spareCalls.Count; i < n; i++)
        {
            spareCalls.Push(new Tweening.DelayedCall(this));
        }

        for (var i = spareShakes.Count; i < n; i++)
        {
            spareShakes.Push(new ShakeTween(this));
        }
    }

    private void Refill<T>(Stack<T> spares, Func<TweenEngine, T> make) where T : Tween
    {
        if (spares.Count < MaxSpares)
        {
            spares.Push(make(this));
        }
    }

    private static void Keep<T>(Stack<T> spares, T t) where T : Tween
    {
        t.Retire();
        if (spares.Count < MaxSpares)
        {
            spares.Push(t);
        }
    }

    // ---------------------------------------------------------------- the frame

    internal void Advance()
    {
        for (var i = 0; i < incoming.Count; i++)
        {
            var t = incoming[i];
            t.Queued = false;
            if (t.Life > 0 && !t.Recyclable && t.Sequence is not Sequence { RecyclesTweens: true })
            {
                ReplaceLent(t);
            }

            if (!t.IsKilled && t.Sequence is null)
            {
                t.Running = true;
                running.Add(t);
            }
            else
            {
                Recycle(t);
            }
        }

        incoming.Clear();

        // Tweens made during this pass land in incoming, so the count is fixed.
        var time = scene.Time;
        var frame = time.frameCount;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.IsKilled || t.Sequence is not null || t.IsPaused || t.IsComplete() || t.CreatedFrame >= frame)
            {
                continue;
            }

            if (t.TargetGone)
            {
                t.Kill();
                continue;
            }

            t.Advance(t.FrameDelta(time));
        }

        var w = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.IsKilled && t.Sequence is null)
            {
                running[w++] = t;
            }
            else
            {
                t.Running = false;
                Recycle(t);
            }
        }

        if (w < running.Count)
        {
            running.RemoveRange(w, running.Count - w);
        }
    }
}
