using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.UI;

namespace Quindle.Ui;

/// <summary>The title's second word: one colour, an idle loop in time with the music.</summary>
public sealed class TitleBreak : Component
{
    /// <summary>Length of the idle loop: two beats at 105 beats a minute.</summary>
    public const float IdleLoopSeconds = 1.1428572f;

    internal Image[] images = [];
    internal Animator animator = null!;

    protected override void Awake()
    {
        images = GetComponentsInChildren<Image>(includeInactive: true);
        animator = GetComponent<Animator>()!;
    }

    public void SetColor(Color c)
    {
        foreach (var image in images)
        {
            image.color = c;
        }
    }

    /// <summary>Starts the idle loop at the phase the music has reached.</summary>
    public void SetAnimationOffset(float time) => animator.Play("ui_break_idle", 0, time / IdleLoopSeconds);
}
