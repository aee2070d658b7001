using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>A quiet line on the main screen that says how to play, until the profile's first run.</summary>
public sealed class FirstRunHint : Component
{
    public const string Text = "tap, click or press Space";

    public Hero hero = null!;
    public UiText label = null!;

    protected override void LateUpdate()
    {
        var profile = GameManager.Instance;
        label.enabled = hero.waitAfterDead && profile != null && profile.GamesPlayed == 0;
        label.color = profile != null && profile.LightMode ? new Color(0.08f, 0.06f, 0.16f, 0.75f) : new Color(1f, 1f, 1f, 0.7f);
    }
}
