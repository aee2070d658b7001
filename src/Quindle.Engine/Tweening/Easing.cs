namespace Quindle.Engine.Tweening;

/// <summary>
/// Easing curves as pure functions of progress in 0..1. Every "Out" curve is its "In"
/// curve mirrored, and every "InOut" curve is the "In" curve on the first half and the
/// "Out" curve on the second, so only the "In" shapes are written out.
/// </summary>
public static class Easing
{
    /// <summary>The eased progress; <paramref name="t"/> is clamped to 0..1 and the ends are exact.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => InSine(t),
            Ease.OutSine => Out(InSine, t),
            Ease.InOutSine => InOut(InSine, t),
            Ease.InQuad => InQuad(t),
            Ease.OutQuad => Out(InQuad, t),
            Ease.InOutQuad => InOut(InQuad, t),
            Ease.InCubic => InCubic(t),
            Ease.OutCubic => Out(InCubic, t),
            Ease.InOutCubic => InOut(InCubic, t),
            Ease.InQuart => InQuart(t),
            Ease.OutQuart => Out(InQuart, t),
            Ease.InOutQuart => InOut(InQuart, t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    public static float InSine(float t) => 1f - StableMath.Cos(t * MathF.PI * 0.5f);

    public static float InQuad(float t) => t * t;

    public static float InCubic(float t) => t * t * t;

    public static float InQuart(float t) => t * t * t * t;

    /// <summary>The curve mirrored: fast at first, slow at the end.</summary>
    public static float Out(Func<float, float> inCurve, float t) => 1f - inCurve(1f - t);

    /// <summary>The "In" curve compressed into the first half and its mirror into the second.</summary>
    public static float InOut(Func<float, float> inCurve, float t) =>
        t < 0.5f ? inCurve(2f * t) * 0.5f : 1f - inCurve(2f - 2f * t) * 0.5f;
}
