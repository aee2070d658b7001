/*
 * Does a colour tween's arithmetic channel by channel, alpha included, through one stateless
 * shared instance.
 */
namespace Quindle.Engine.Tweening;

internal sealed class ColorOps : IValueOps<Color>
{
    public static readonly ColorOps Instance = new();

    /// <summary>
    /// Unclamped, so t outside 0..1 extrapolates past the ends.
    /// </summary>
    public Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public Color Subtract(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    public Color AddTimes(Color x, Color step, int times) => x + step * times;
}
