/*
 * Vector2 arithmetic behind IValueOps, without state, so one Instance can be shared.
 */
using System.Numerics;

namespace Quindle.Engine.Tweening;

internal sealed class Vector2Ops : IValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();

    /// <summary>
    /// t is not clamped: 1.5 lands half the span beyond to.
    /// </summary>
    public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    public Vector2 Subtract(Vector2 x, Vector2 y) => x - y;

    public Vector2 AddTimes(Vector2 x, Vector2 step, int times) => x + step * times;
}
