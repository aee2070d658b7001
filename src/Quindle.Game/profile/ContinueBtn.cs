using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.UI;
using Quindle.Play;
using Tavrin;

namespace Quindle.Profile;

/// <summary>The continue button with its countdown: a tap asks for the video, a countdown that runs out lapses the offer.</summary>
public sealed class ContinueBtn : Component
{
    public Game game = null!;
    internal Animator animator = null!;
    internal Image[] backgrounds = [];
    internal Image heart = null!;

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;
        backgrounds = new Image[2];
        backgrounds[0] = transform.Find<Image>("Left/PivotLeft/Image")!;
        backgrounds[1] = transform.Find<Image>("Right/PivotRight/Image")!;
        heart = transform.Find<Image>("Heart")!;
    }

    protected override void OnEnable()
    {
        animator.enabled = true;
        var g = game.GetTopFloorGradient();
        var c = g.Evaluate(0f);
        backgrounds[0].color = c;
        backgrounds[1].color = c;
        heart.color = g.Evaluate(1f);

        // A player on keys or a pad finds the offer's button focused: Enter or A takes it.
        if (scene.Ui.Focus.KeysInUse)
        {
            scene.Ui.Focus.Focus(GetComponent<Button>()!);
        }
    }

    /// <summary>The button's click handler.</summary>
    public void OnTap()
    {
        animator.enabled = false;
        AdManager.Instance!.ShowRewardVideo();
    }

    /// <summary>Called by the countdown's end event.</summary>
    public void AnimationEnd() => AdManager.Instance!.NoRewardVideoPlayed();
}
