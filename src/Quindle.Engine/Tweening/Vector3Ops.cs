/*
 * Vector3 arithmetic behind IValueOps, without state, so one Instance can be shared.
 */
using System.Numerics;

namespace Quindle.Engine.Tweening;

internal sealed class Vector3Ops : IValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();

    public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public Vector3 Subtract(Vector3 x, Vector3 y) => x - y;

    /// <summary>
    /// A negative times steps backwards: 10 with step 2 and times -3 gives 4.
    /// </summary>
    public Vector3 AddTimes(Vector3 x, Vector3 step, int times) => x + step * times;
}
