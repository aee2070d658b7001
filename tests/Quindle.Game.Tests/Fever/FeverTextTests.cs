/*
 * Drives the fever labels directly through the game's text object, and through a fever start or a
 * run restart where those must interrupt the fade. ShowEnterFever places the first label, each
 * UpdateFever with a new top floor places the next and pushes the older ones back, and EndFever
 * fades them out. The checks read the label index, the remembered top floor number, and each
 * label's opacity and active state.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The fever labels: shown in turn over the top floor, pushed back, faded out at the end.</summary>
public sealed class FeverTextTests
{
    /// <summary>
    /// Offset from a floor's position to the label shown over it.
    /// </summary>
    private static readonly Vector3 Above = new(0f, 2.5f, 0f);

    [Fact]
    public void Labels_are_shown_in_turn_and_the_fourth_reuses_the_first()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var text = game.feverText;
        var labels = text.texts;
        var floors = game.floorList;
        Assert.True(labels.Length >= 3);

        text.ShowEnterFever(floors[0], Color.red);
        Assert.Equal(0, text.lastTextIdx);
        FeverRig.AssertColor(Color.red, labels[0].color);

        // Entry forgets the top floor, so the first wave update shows a second label over it; a repeat shows nothing.
        text.UpdateFever(floors[0]);
        text.UpdateFever(floors[0]);
        Assert.Equal(1, text.lastTextIdx);
        // Floors 0, 1 and 2 take labels 1, 2 and 0: the index wraps after three, so the entry
        // label moves to the third floor.
        text.UpdateFever(floors[1]);
        text.UpdateFever(floors[2]);

        Assert.Equal(0, text.lastTextIdx);
        Assert.Equal(floors[2].number, text.lastTopFloorNumber);
        Assert.True(Vector3.Distance(floors[2].transform.position + Above, labels[0].transform.position) < 1e-4f);
        FeverRig.AssertColor(floors[2].stdShade.WithAlpha(1f), labels[0].color);
        // The newest label is in front at full opacity. Each newer one costs an older label one
        // sorting step and 0.33 of opacity, hence 0.67 and 0.34.
        Assert.Equal(-1, labels[0].sortingOrder);
        Assert.Equal(-2, labels[2].sortingOrder);
        Assert.Equal(-3, labels[1].sortingOrder);
        Assert.Equal(0.67f, labels[2].alpha, 4);
        Assert.Equal(0.34f, labels[1].alpha, 4);
        Assert.True(Vector3.Distance(floors[1].transform.position + Above, labels[2].transform.position) < 1e-4f);
        // Labels past the third take no part in the rotation and stay hidden.
        for (var i = 3; i < labels.Length; i++)
        {
            Assert.False(labels[i].gameObject.activeSelf);
        }
    }

    [Fact]
    public void Set_color_reaches_visible_labels_opacity_included()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var text = game.feverText;
        text.ShowEnterFever(game.floorList[0], Color.white);

        text.SetColor(new Color(0.1f, 0.2f, 0.3f, 0.5f));

        FeverRig.AssertColor(new Color(0.1f, 0.2f, 0.3f, 0.5f), text.texts[0].color);
        // Setting a colour must not switch on a label that has not been shown.
        Assert.False(text.texts[1].gameObject.activeSelf);
    }

    [Fact]
    public void The_fade_out_follows_a_quartic_ease_and_hides_every_label_within_1_4_seconds()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var text = game.feverText;
        var labels = ThreeLabels(game);

        text.EndFever();
        // No floor in the tower has this number, so the next top floor will count as new.
        Assert.Equal(int.MinValue, text.lastTopFloorNumber);
        f.Host.RunFrames(42);

        // Half the time gone: 1 − (1 − 0.5)^4 of the opacity lost.
        Assert.Equal(1f - 0.9375f, labels[2].alpha, 2);
        Assert.True(labels[2].gameObject.activeSelf);
        // The same amount is taken from every label, not a share of its own opacity. This one
        // began at 0.34, so a loss of 0.9375 has already brought it to zero and hidden it.
        Assert.False(labels[0].gameObject.activeSelf);

        f.Host.RunFrames(42);
        foreach (var label in labels)
        {
            Assert.False(label.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_fever_start_during_the_fade_stops_it_where_it_was()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var text = game.feverText;
        var labels = ThreeLabels(game);
        text.EndFever();
        // 20 of 84 frames take about 0.663 of opacity, leaving label 2 near 0.337 and label 1 at
        // barely 0.007.
        f.Host.RunFrames(20);
        var alpha1 = labels[1].alpha;
        var alpha2 = labels[2].alpha;
        Assert.InRange(alpha2, 0.05f, 0.95f);

        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        // Called before any frame runs, so the flash cannot repaint the labels and overwrite the
        // opacities recorded above.
        game.OnFloorBroken();
        // Two seconds, longer than the whole fade; a fade still running would have hidden the
        // labels by then.
        f.Host.RunFrames(120);

        Assert.False(text.fadeOutTween!.IsActive());
        Assert.Equal(0, text.lastTextIdx);
        Assert.True(labels[0].gameObject.activeSelf);
        Assert.Equal(1f, labels[0].alpha);
        // Label 1 is so close to zero when the fade stops that its visibility is derived from the
        // recorded opacity.
        Assert.Equal(alpha1 > 0f, labels[1].gameObject.activeSelf);
        Assert.True(labels[2].gameObject.activeSelf);
        Assert.Equal(alpha2, labels[2].alpha);
    }

    [Fact]
    public void A_run_restart_hides_the_labels_and_stops_the_fade()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var text = game.feverText;
        var labels = ThreeLabels(game);
        text.EndFever();
        // Well short of the 1.4 s, so the restart catches the fade still running.
        f.Host.RunFrames(10);

        game.Restart();
        f.Host.RunFrames(2);

        Assert.False(text.fadeOutTween!.IsActive());
        // Back before the first label, so that the next one shown is label 0.
        Assert.Equal(-1, text.lastTextIdx);
        Assert.Equal(int.MinValue, text.lastTopFloorNumber);
        foreach (var label in labels)
        {
            Assert.False(label.gameObject.activeSelf);
        }
    }

    /// <summary>Entry label plus two floors: opacities 0.34, 0.67 and 1 on labels 0, 1, 2.</summary>
    private static TextLabel[] ThreeLabels(Game game)
    {
        var text = game.feverText;
        text.ShowEnterFever(game.floorList[0], Color.white);
        text.UpdateFever(game.floorList[1]);
        text.UpdateFever(game.floorList[2]);
        // Checks the setup: the entry label has been pushed back twice, so three labels are
        // visible.
        Assert.Equal(0.34f, text.texts[0].alpha, 4);
        return text.texts;
    }
}
