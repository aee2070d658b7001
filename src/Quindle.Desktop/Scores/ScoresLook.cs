using Quindle.Engine;
using Quindle.Play;
using Quindle.Ui;

namespace Quindle.Desktop.Scores;

/// <summary>The scores panel's colours, read from the current world and look as the pause overlay reads them.</summary>
internal readonly record struct ScoresLook(Color Panel, Color Button, Color Veil, bool Light)
{
    public static readonly Color Ink = new(0.08f, 0.06f, 0.16f, 1f);

    /// <summary>The colours of the scene's top floor and its day or night look.</summary>
    public static ScoresLook Of(Scene scene)
    {
        var light = scene.FindComponent<MainUi>()?.IsLight() ?? true;
        var veil = light ? new Color(1f, 1f, 1f, 0.55f) : new Color(0.02f, 0.01f, 0.06f, 0.72f);
        if (scene.FindComponent<Game>() is not { } game)
        {
            return new ScoresLook(new Color(0.68f, 0.24f, 0.86f, 1f), new Color(1f, 0.87f, 0.27f, 1f), veil, light);
        }

        var panel = game.GetTopFloorGradient().Evaluate(1f);
        var button = game.GetTopFloorGradientTint().Evaluate(0f);
        return new ScoresLook(panel with { a = 1f }, button with { a = 1f }, veil, light);
    }
}
