namespace Quindle.Engine.Tweening;

/// <summary>The arithmetic a tween needs for a kind of value.</summary>
internal interface IValueOps<T>
{
    T Lerp(T from, T to, float t);

    T Subtract(T x, T y);

    /// <summary>x plus <paramref name="times"/> steps of <paramref name="step"/>.</summary>
    T AddTimes(T x, T step, int times);
}
