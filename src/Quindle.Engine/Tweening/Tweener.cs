namespace Quindle.Engine.Tweening;

/// <summary>
/// A tween of one value (a float, a colour or a vector) from a start to an end, written
/// through a setter on every update. The start is read through the getter when the tween
/// starts, after any delay, unless it was given.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly IValueOps<T> ops;
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private T startValue;
    private T endValue;
    private bool hasStart;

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

        setter(ops.Lerp(from, to, Easing.Evaluate(Ease, p)));
    }
}
