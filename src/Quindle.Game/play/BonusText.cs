/*
 * Pops up a random word that grows and fades out over 0.65 seconds. Awake builds one paused colour
 * tween, and each Show gives it new end points and restarts it, while the scale tween is started
 * anew every time.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>The praise word at "/BonusText", shown above the floor where a long chain ended.</summary>
public sealed class BonusText : Component
{
    public enum Size
    {
        Small = 0,
        Large = 1,
    }

    internal TextLabel text = null!;
    internal Tweener<Color> colorTween = null!;
    internal TweenHandle scaleTween;
    internal readonly string[] textSmall = ["GOOD", "SWEET", "NICE", "ACES"];
    internal readonly string[] textLarge = ["GREAT", "SUPERB", "SUPER"];

    protected override void Awake()
    {
        text = GetComponent<TextLabel>()!;
        text.enabled = false;
        // Auto-kill is off because Show restarts this same tween after it has finished.
        colorTween = text.TweenColor(Color.black, 0.65f)
            .SetEase(Ease.Linear)
            .SetAutoKill(false);
        colorTween.Pause();
    }

    public void Show(Size size, Gradient gradient, Vector3 topFloorPosition)
    {
        transform.localScale = new Vector3(0.9f, 0.9f, 0f);
        colorTween.ChangeStartValue(gradient.Evaluate(0f));
        // Ending at zero alpha is what hides the word; the label itself stays enabled.
        colorTween.ChangeEndValue(gradient.Evaluate(1f).WithAlpha(0f));
        colorTween.Restart();
        scaleTween = transform.TweenLocalScale(new Vector3(1.1f, 1.1f, 1.1f), 0.65f).SetRecyclable();
        text.enabled = true;
        // Placed 1.7 units above the given floor position.
        transform.position = topFloorPosition + new Vector3(0f, 1.7f, 0f);
        var words = size == Size.Large ? textLarge : textSmall;
        text.text = words[scene.VisualRandom.Range(0, words.Length)];
    }
}
