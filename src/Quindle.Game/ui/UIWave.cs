using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Tweening;
using Quindle.Engine.UI;

namespace Quindle.Ui;

/// <summary>The title's first word: letters whose colours run through a ramp in a wave, each bouncing a little later.</summary>
public sealed class UIWave : Component
{
    internal Gradient gradient = new();
    public float offset;
    internal int waveLength;
    internal TweenHandle colorTween;
    internal float tweenShade;
    internal Image[] images = [];
    internal Animator[] animators = [];

    // Made once, so a wave started at every game over allocates nothing.
    private Action colorUpdate = null!;

    protected override void Awake()
    {
        images = GetComponentsInChildren<Image>(includeInactive: true);
        animators = GetComponentsInChildren<Animator>(includeInactive: true);
        colorUpdate = ColorUpdate;
        waveLength = 4;
    }

    public void StartWithGradient(Gradient g)
    {
        gradient = g;
        colorTween = scene.Tweens.To(this, static w => ((UIWave)w).tweenShade, static (w, v) => ((UIWave)w).tweenShade = v, 2f, 1f)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .OnUpdate(colorUpdate)
            .SetTarget(gameObject)
            .SetRecyclable();
        StartBounce();
    }

    internal void ColorUpdate()
    {
        var step = 1f / waveLength;
        for (var i = 0; i < images.Length; i++)
        {
            var s = step * i + tweenShade;
            var k = MathF.Floor(s);
            var f = s - k;
            var t = ((long)k & 1L) == 1L ? 1f - f : f;
            images[i].color = gradient.Evaluate(t);
        }
    }

    private void StartBounce()
    {
        for (var i = 0; i < animators.Length; i++)
        {
            // The loop cannot start before its beginning, so a negative step (each letter
            // later than the one before) is taken as the same phase one cycle on.
            var phase = i * offset;
            animators[i].Play("ui_bounce", 0, phase - MathF.Floor(phase));
        }
    }

    protected override void OnDisable()
    {
        colorTween.Kill();
        tweenShade = 0f;
    }

    protected override void OnDestroy() => colorTween.Kill();
}
