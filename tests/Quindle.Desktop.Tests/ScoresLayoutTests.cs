/*
 * Checks the rectangles that ScoresLayout computes, in the coordinates of the game's view. The
 * control is compared with the real main screen, reached by stepping a host from ReplayVerifier,
 * and is then mapped through Letterbox to window pixels. The panel needs no host: made-up rows are
 * enough to check that its lines fit and stay apart.
 */
using System.Numerics;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Scores;
using Quindle.Engine.UI;
using Quindle.Replays;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

public sealed class ScoresLayoutTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-scores-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>On the main screen the small control covers none of the game's visible controls and stays in the window.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(389, 691)]
    [InlineData(1280, 720)]
    [InlineData(600, 1400)]
    public void The_control_sits_clear_of_the_games_own_controls(int windowWidth, int windowHeight)
    {
        var host = ReplayVerifier.CreateHost(3, folder);
        var scene = host.Scene;
        // The screen takes the window's shape before the first step, so the game's controls are
        // laid out for that shape when they are measured.
        scene.Screen.FitWindow(windowWidth, windowHeight);
        for (var i = 0; i < 600 && !ReplayPlayback.ReadyForRun(scene); i++)
        {
            host.Step();
        }

        Assert.True(ReplayPlayback.ReadyForRun(scene), "the game never reached its main screen");
        var view = new Vector2(scene.Screen.width, scene.Screen.height);
        var control = ScoresLayout.Control;
        // Takes enabled selectables, plus graphics other than text that are not practically
        // transparent. Empty rectangles are dropped because they cover nothing. The list has one
        // entry per component, so an object with both a selectable and a graphic counts twice.
        var shown = scene.AllComponents
            .Where(c => c.isActiveAndEnabled && (c is Selectable || (c is Graphic g and not UiText && g.color.a > 0.01f)))
            .Select(c => (c.gameObject.name, Rect: c.gameObject.GetComponent<RectTransform>()!.GetCanvasRect()))
            .Where(x => x.Rect.width > 0 && x.Rect.height > 0)
            .ToList();

        // The fever meter, the day/night toggle, the sound and wardrobe buttons at least.
        Assert.True(shown.Count >= 4, "too few of the game's controls were found: " + string.Join(", ", shown.Select(s => s.name)));
        var hits = shown.Where(s => ScoresLayout.Overlaps(control, new Rectangle(s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height))).Select(s => s.name).ToList();
        Assert.Empty(hits);

        var box = Letterbox.Fit(windowWidth, windowHeight, view.X, view.Y);
        var onWindow = ScoresLayout.ToWindow(box, control);
        // Subtracting the control's own size from the upper bound keeps its far edge inside the
        // window, not just its corner.
        Assert.InRange(onWindow.X, 0f, windowWidth - onWindow.Width);
        Assert.InRange(onWindow.Y, 0f, windowHeight - onWindow.Height);
        Assert.True(onWindow.Height >= 20f, $"the control is {onWindow.Height} pixels high, too small to click");
    }

    /// <summary>A full panel (own runs and a whole top ten) keeps every line inside it, above the name and help lines.</summary>
    [Fact]
    public void A_full_panel_keeps_its_lines_inside_and_apart()
    {
        var rows = Enumerable.Range(0, ScoresPanel.OwnRuns).Select(i => new ScoresRow("best", "run " + i, 100 - i))
            .Concat(Enumerable.Range(1, 10).Select(i => new ScoresRow("top", i + ". player", 200 - i)))
            .ToList();
        var view = new Vector2(1080f, 1920f);
        var panel = ScoresLayout.Panel(view, rows);
        var boxes = ScoresLayout.Rows(rows, view);
        Assert.Equal(rows.Count, boxes.Count);
        for (var i = 0; i < boxes.Count; i++)
        {
            // The x range covers the whole width of a line, while the y range covers only its top
            // edge; the foot check at the end takes care of the bottom.
            Assert.InRange(boxes[i].X, panel.X, panel.X + panel.Width - boxes[i].Width);
            Assert.InRange(boxes[i].Y, panel.Y, panel.Y + panel.Height);
            if (i > 0)
            {
                // Comparing neighbours is enough as long as the boxes run from top to bottom in
                // row order.
                Assert.False(ScoresLayout.Overlaps(boxes[i - 1], boxes[i]), $"lines {i - 1} and {i} overlap");
            }
        }

        // Name, two status lines and the keys take the panel's foot.
        var foot = ScoresLayout.Padding + ScoresLayout.NoteSize * (0.5f + 1.7f + 1.25f * 2) + ScoresLayout.RowHeight;
        // The foot adds up to Padding plus 4.7 times NoteSize plus one RowHeight. Only the last
        // line is compared with it, since that is the lowest one.
        Assert.True(boxes[^1].Y + boxes[^1].Height <= panel.Y + panel.Height - foot, "the last line runs into the name and help lines");
    }
}
