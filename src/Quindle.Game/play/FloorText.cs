using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>The "BEST" / "AVERAGE" label of a floor; it outlives its floor for a short fade.</summary>
public sealed class FloorText : Component
{
    internal TextLabel? text;

    public void SetText(string txt)
    {
        text ??= GetComponentInChildren<TextLabel>(includeInactive: true)!;
        text.text = txt;
    }

    /// <summary>Fades and grows the label, then removes it (0.25 s).</summary>
    public void OnFloorKill()
    {
        text ??= GetComponentInChildren<TextLabel>(includeInactive: true)!;
        var sequence = scene.Tweens.Sequence().SetTarget(gameObject).SetRecyclableTweens();
        sequence.Append(text.TweenFade(0f, 0.25f).SetEase(Ease.InOutSine));
        sequence.Insert(0f, transform.TweenLocalScale(1.5f, 0.25f).SetEase(Ease.InOutSine));
        sequence.AppendCallback(() => Destroy(gameObject));
    }
}
