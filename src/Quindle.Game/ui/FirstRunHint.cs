using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>
/// A quiet line on the main screen that says how to play, until the profile's first run. It
/// sits low over the tower, so it lies on a plate of the world's background colour that keeps
/// it readable over any floor.
/// </summary>
public sealed class FirstRunHint : Component
{
    public const string Text = "tap, click or press Space";

    /// <summary>How much of the floors behind shows through the plate.</summary>
    public const float PlateOpacity = 0.88f;

    private static readonly Color Ink = new(0.08f, 0.06f, 0.16f, 1f);

    public Hero hero = null!;
    public Game game = null!;
    public UiText label = null!;
    public Image plate = null!;

    /// <summary>The plate and the text in a world and a look: the look's background, nearly opaque, under ink by day and white by night.</summary>
    public static (Color plate, Color text) Colours(WorldColor world, bool light) =>
        light
            ? (world.lightBackground.WithAlpha(PlateOpacity), Ink)
            : (world.background.WithAlpha(PlateOpacity), Color.white);

    protected override void LateUpdate()
    {
        var profile = GameManager.Instance;
        var shown = hero.waitAfterDead && profile != null && profile.GamesPlayed == 0;
        label.enabled = shown;
        plate.enabled = shown;
        if (shown)
        {
            (plate.color, label.color) = Colours(game.GetWorldColorForFloor(game.GetTopFloorNumberOrZero()), profile!.LightMode);
        }
    }
}
