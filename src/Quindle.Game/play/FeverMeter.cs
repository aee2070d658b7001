using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.UI;
using Quindle.Profile;

namespace Quindle.Play;

/// <summary>The fever meter widget: its fill is a frame of its animation, its colour follows the run.</summary>
public sealed class FeverMeter : Component
{
    internal Animator animator = null!;
    internal Image[] images = [];

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;

        // The fill is the pose at the time we set; left running, the clip would fill the meter
        // on its own whenever nobody sets it, as during fever.
        animator.speed = 0f;
        images = GetComponentsInChildren<Image>(includeInactive: true);
    }

    /// <summary>Shows a fill level (0..1) and a colour; each image keeps its own opacity.</summary>
    public void UpdateFeverMeter(float progress, Color color)
    {
        var state = GameManager.Instance!.LightMode ? "ui_feverMeter_scale_day" : "ui_feverMeter_scale";
        animator.Play(state, 0, Mathf.Clamp(progress, 0f, 0.99999f));
        foreach (var image in images)
        {
            image.color = new Color(color.r, color.g, color.b, image.color.a);
        }
    }
}
