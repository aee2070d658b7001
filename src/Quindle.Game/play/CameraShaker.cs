using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>Shakes the camera around its rest offset; a new shake replaces a running one.</summary>
public sealed class CameraShaker : Component
{
    internal Tween? tween;
    internal Camera cam = null!;

    protected override void Awake()
    {
        cam = GetComponentInChildren<Camera>(includeInactive: true)!;
    }

    public void StartShake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (tween != null && tween.IsPlaying())
        {
            tween.Kill(complete: true);
        }

        tween = cam.transform.TweenShakeLocalPosition(duration, strength, vibrato, randomness, fadeOut)
            .OnComplete(OnShakeComplete);
    }

    internal void OnShakeComplete()
    {
        cam.transform.localPosition = Vector3.Zero;
    }
}
