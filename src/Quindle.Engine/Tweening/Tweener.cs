namespace Quindle.Engine.Tweening;

/// <summary>
/// A tween of one value (a float, a colour or a vector) from a start to an end, written
/// through a setter on every update. The start is read through the getter when the tween
/// starts, after any delay, unless it was given.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private IValueOps<T> ops;
    private Func<T>? getter;
    private Action<T>? setter;

    // Or, in place of the two closures, an object and two accessors that take it (static
    // lambdas, made once): a tween made this way allocates no closure.
    private object? subject;
    private Func<object, T>? subjectGetter;
    private Action<object, T>? subjectSetter;

    // Or a running value handed, with the subject and a second object it needs, to one accessor.
    private object? detail;
    private Action<object, object, T>? pairSetter;
    private T startValue;
    private T endValue;
    private bool hasStart;

    /// <summary>A spare that has never lived; every <c>Reuse</c> sets what it needs.</summary>
    internal Tweener(TweenEngine engine)
        : base(engine)
    {
        ops = null!;
    }

    internal Tweener(TweenEngine engine, IValueOps<T> ops, Func<T> getter, Action<T> setter, T end, float duration)
        : base(engine, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.ops = ops;
        this.getter = getter;
        this.setter = setter;
        endValue = end;
    }

    internal Tweener(TweenEngine engine, IValueOps<T> ops, T start, T end, float duration, Action<T> setter)
        : base(engine, duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        this.ops = ops;
        this.setter = setter;
        startValue = start;
        endValue = end;
        hasStart = true;
    }

    internal Tweener(TweenEngine engine, IValueOps<T> ops, object subject, Func<object, T> getter, Action<object, T> setter, T end, float duration)
        : base(engine, duration)
    {
        this.ops = ops;
        SetSubject(subject, getter, setter);
        endValue = end;
    }

    /// <summary>A recycled tweener made new: reads its start from <paramref name="getter"/> when it starts.</summary>
    internal void Reuse(IValueOps<T> valueOps, Func<T> read, Action<T> write, T end, float duration)
    {
        Revive(duration);
        ops = valueOps;
        getter = read;
        setter = write;
        endValue = end;
    }

    /// <summary>A recycled tweener made new, running from a given start.</summary>
    internal void Reuse(IValueOps<T> valueOps, T start, T end, float duration, Action<T> write)
    {
        Revive(duration);
        ops = valueOps;
        setter = write;
        startValue = start;
        endValue = end;
        hasStart = true;
    }

    /// <summary>A recycled tweener made new on an object and two accessors.</summary>
    internal void Reuse(IValueOps<T> valueOps, object target, Func<object, T> read, Action<object, T> write, T end, float duration)
    {
        Revive(duration);
        ops = valueOps;
        SetSubject(target, read, write);
        endValue = end;
    }

    internal Tweener(TweenEngine engine, IValueOps<T> ops, object subject, object detail, T start, T end, float duration, Action<object, object, T> write)
        : base(engine, duration)
    {
        this.ops = ops;
        SetPair(subject, detail, write, start, end);
    }

    /// <summary>A recycled tweener made new on an object, a second object and one accessor.</summary>
    internal void Reuse(IValueOps<T> valueOps, object target, object extra, T start, T end, float duration, Action<object, object, T> write)
    {
        Revive(duration);
        ops = valueOps;
        SetPair(target, extra, write, start, end);
    }

    private void SetPair(object target, object extra, Action<object, object, T> write, T start, T end)
    {
        subject = target;
        detail = extra;
        pairSetter = write;
        startValue = start;
        endValue = end;
        hasStart = true;
    }

    private void SetSubject(object target, Func<object, T> read, Action<object, T> write)
    {
        subject = target;
        subjectGetter = read;
        subjectSetter = write;
    }

    private protected override void ForgetReferences()
    {
        getter = null;
        setter = null;
        subject = null;
        subjectGetter = null;
        subjectSetter = null;
        detail = null;
        pairSetter = null;
        startValue = default;
        endValue = default;
        hasStart = false;
    }

    /// <summary>The start value: given, or read when the tween started; default before then.</summary>
    public T StartValue => startValue;

    public T EndValue => endValue;

    /// <summary>Sets the value the tween starts from (kept over <see cref="Tween.Restart"/>).</summary>
    public Tweener<T> ChangeStartValue(T value)
    {
        startValue = value;
        hasStart = true;
        return this;
    }

    public Tweener<T> ChangeEndValue(T value)
    {
        endValue = value;
        return this;
    }

    public Tweener<T> ChangeValues(T start, T end)
    {
        ChangeStartValue(start);
        return ChangeEndValue(end);
    }

    private protected override bool HasStartValues => hasStart;

    private protected override void OnStart()
    {
        if (getter is not null)
        {
            startValue = getter();
            hasStart = true;
        }
        else if (subjectGetter is not null)
        {
            startValue = subjectGetter(subject!);
            hasStart = true;
        }
    }

    private protected override void Apply(double t, int loop)
    {
        var p = (float)t;
        var from = startValue;
        var to = endValue;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            // The way back is the way out played in reverse.
            p = 1f - p;
        }
        else if (LoopType == LoopType.Incremental && loop > 0)
        {
            var change = ops.Subtract(to, from);
            from = ops.AddTimes(from, change, loop);
            to = ops.AddTimes(to, change, loop);
        }

        var value = ops.Lerp(from, to, Easing.Evaluate(Ease, p));
        if (setter is not null)
        {
            setter(value);
        }
        else if (pairSetter is not null)
        {
            pairSetter(subject!, detail!, value);
        }
        else
        {
            subjectSetter!(subject!, value);
        }
    }
}
