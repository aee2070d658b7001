/*
 * Does a float tween's arithmetic through one stateless shared instance.
 */
namespace Quindle.Engine.Tweening;

internal sealed class FloatOps : IValueOps<float>
{
    public static readonly FloatOps Instance = new();

    public float Lerp(float from, float to, float t) => from + (to - from) * t;

    public float Subtract(float x, float y) => x - y;

    /// <summary>
    /// With x 2, step 3 and times 2 this gives 8.
    /// </summary>
    public float AddTimes(float x, float step, int times) => x + step * times;
}
