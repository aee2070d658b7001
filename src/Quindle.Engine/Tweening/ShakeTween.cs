using System.Numerics;

namespace Quindle.Engine.Tweening;

/// <summary>
/// Shakes a transform's local position about where it was when the shake started. The
/// offset runs in straight lines between turning points, <c>vibrato</c> of them spread
/// evenly over the duration; each turn heads back the other way, swung by up to
/// <c>randomness</c> degrees, and no offset exceeds the strength on any axis. With fade-out
/// the turning points shrink to nothing at the end; the shake always ends where it began.
/// A shake plays evenly (linear) unless another ease is set.
/// </summary>
public sealed class ShakeTween : Tween
{
    private Transform? transform;
    private Vector3[] points;
    private Vector3 origin;
    private bool hasOrigin;

    internal ShakeTween(TweenEngine engine, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(engine, duration)
    {
        Check(transform, vibrato);
        points = null!;
        Set(transform, strength, vibrato, randomness, fadeOut);
    }

    /// <summary>A spare that has never lived; its turning points are made at its first <see cref="Reuse"/>.</summary>
    internal ShakeTween(TweenEngine engine)
        : base(engine)
    {
        points = [];
    }

    private static void Check(Transform transform, int vibrato)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake turns at least once.");
        }
    }

    /// <summary>A recycled shake made new, as the constructor makes one.</summary>
    internal void Reuse(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Check(target, vibrato);
        Revive(duration);
        Set(target, strength, vibrato, randomness, fadeOut);
    }

    private void Set(Transform target, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        transform = target;
        Strength = strength;
        Vibrato = vibrato;
        Randomness = randomness;
        FadeOut = fadeOut;

        // The start, every turning point, and the return to the start (every one is written when the shake starts).
        if (points is null || points.Length != vibrato + 2)
        {
            points = new Vector3[vibrato + 2];
        }

        Ease = Ease.Linear;
    }

    private protected override void ForgetReferences()
    {
        transform = null;
        origin = default;
        hasOrigin = false;
    }

    public Vector3 Strength { get; private set; }

    public int Vibrato { get; private set; }

    public float Randomness { get; private set; }

    public bool FadeOut { get; private set; }

    /// <summary>The local position the shake moves about and returns to.</summary>
    public Vector3 Origin => origin;

    private protected override bool HasStartValues => hasOrigin;

    private protected override void OnStart()
    {
        origin = transform!.localPosition;
        hasOrigin = true;
        var rng = Engine.Scene.VisualRandom;
        var angle = rng.Range(0f, 360f);
        var zSign = 1f;
        var turns = Vibrato + 1;
        for (var k = 1; k <= Vibrato; k++)
        {
            if (k > 1)
            {
                angle += 180f + rng.Range(-Randomness, Randomness);
                zSign = -zSign;
            }

            var amplitude = FadeOut ? 1f - k / (float)turns : 1f;
            var (s, c) = MathF.SinCos(angle * Mathf.Deg2Rad);
            points[k] = new Vector3(c * Strength.X, s * Strength.Y, zSign * Strength.Z) * amplitude;
        }

        points[0] = Vector3.Zero;
        points[^1] = Vector3.Zero;
    }

    private protected override void Apply(double t, int loop)
    {
        if (!hasOrigin)
        {
            return;
        }

        var along = Easing.Evaluate(Ease, (float)t) * (points.Length - 1);
        var k = Math.Min((int)along, points.Length - 2);
        var f = along - k;
        transform!.localPosition = origin + points[k] + (points[k + 1] - points[k]) * f;
    }
}
