using System.Numerics;

namespace Quindle.Engine.Tweening;

/// <summary>Tweens of a transform, each bound to the transform's object so it dies with it.</summary>
public static class TransformTweens
{
    private static TweenEngine Tweens(Transform t) => t.gameObject.scene.Tweens;

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    // The transform rides along as the tween's subject, read and written by static lambdas: no closure per tween.
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, static t => ((Transform)t).position, static (t, v) => ((Transform)t).position = v, end, duration).SetTarget(transform.gameObject);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, static t => ((Transform)t).localPosition, static (t, v) => ((Transform)t).localPosition = v, end, duration).SetTarget(transform.gameObject);

    /// <summary>Moves only the local y; x and z stay free for anything else to move.</summary>
    public static Tweener<float> TweenLocalMoveY(this Transform transform, float endY, float duration) =>
        Tweens(transform).To(transform, static t => ((Transform)t).localPosition.Y, static (t, y) => ((Transform)t).localPosition.Y = y, endY, duration).SetTarget(transform.gameObject);

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, static t => ((Transform)t).localScale, static (t, v) => ((Transform)t).localScale = v, end, duration).SetTarget(transform.gameObject);

    /// <summary>Scales every axis to the same <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenLocalScale(this Transform transform, float end, float duration) =>
        transform.TweenLocalScale(new Vector3(end), duration);

    /// <summary>
    /// Shakes the local position for <paramref name="duration"/> seconds: about
    /// <paramref name="vibrato"/> changes of direction, offsets within
    /// <paramref name="strength"/> per axis, each turn varied by up to
    /// <paramref name="randomnessDegrees"/> (0 shakes along one line), shrinking to nothing
    /// when <paramref name="fadeOut"/>; it ends at the position it started from.
    /// </summary>
    public static ShakeTween TweenShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomnessDegrees = 90f, bool fadeOut = true) =>
        Tweens(transform).ShakeLocalPosition(transform, duration, strength, vibrato, randomnessDegrees, fadeOut).SetTarget(transform.gameObject);
}
