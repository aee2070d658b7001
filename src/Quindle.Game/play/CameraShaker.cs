using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>Shakes the camera around its rest offset; a new shake replaces a running one.</summary>
public sealed class CameraShaker : Component
{
    // The latest shake, as made: it is recycled once it has died, so read it only in the frame it was started.
    internal Tween? tween;

    // How many shakes were started.
    internal int started;
    private TweenHandle running;
    private Action onShakeComplete = null!;
    internal Camera cam = null!;

    protected override void Awake()
    {
        cam = GetComponentInChildren<Camera>(includeInactive: true)!;
        onShakeComplete = OnShakeComplete;
    }

    public void StartShake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (running.IsPlaying())
        {
            running.Kill(complete: true);
        }

        tween = cam.transform.TweenShakeLocalPosition(duration, strength, vibrato, randomness, fadeOut)
            .OnComplete(onShakeComplete)
            .SetRecyclable();
        running = tween;
        started++;
    }

    internal void OnShakeComplete()
    {
        cam.transform.localPosition = Vector3.Zero;
    }
}
