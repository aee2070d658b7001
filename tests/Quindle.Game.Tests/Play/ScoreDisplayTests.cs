/*
 * Checks what the score display shows at start-up and at game over, depending on the stored best
 * score. RigWithBest writes a save file into a temporary directory and starts the game on it, so
 * the best arrives by the normal loading path. The tests then read the display text, the starred
 * label and the pulse tweens. Each test owns its directory and deletes it in a finally block.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Play;

public sealed class ScoreDisplayTests
{
    /// <summary>
    /// The save must be written and synced before the rig is built, since the game starts inside
    /// the PlayRig constructor. The caller disposes the rig and deletes the directory.
    /// </summary>
    private static PlayRig RigWithBest(int best, string dir)
    {
        var file = new SaveFileStore(dir).Open("savegame.json");
        file.Save("highscore", best);
        file.Save("gamesplayed", best > 0 ? 1 : 0);
        file.Save("average", (float)best);
        file.Sync();
        return new PlayRig(dataDirectory: dir);
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(42, "42", true)]
    public void At_start_up_the_display_shows_the_best_and_the_starred_label_only_when_there_is_one(int best, string shown, bool label)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block deletes its
            // directory.
            using var rig = RigWithBest(best, dir);
            Assert.Equal(shown, rig.ScoreUI.display.text);
            Assert.Equal(label, rig.ScoreUI.best.gameObject.activeSelf);
            if (label)
            {
                Assert.Equal("*" + best + "*", rig.ScoreUI.best.text);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A lower score shows the label, a higher one pulses, and 0 against a best of 0 does neither,
    /// as an equal score is no new best.
    /// </summary>
    [Theory]
    [InlineData(20, 17, true, false)]
    [InlineData(20, 21, false, true)]
    [InlineData(0, 0, false, false)]
    public void Game_over_shows_the_best_between_stars_or_pulses_a_new_best(int best, int score, bool label, bool pulse)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rig = RigWithBest(best, dir);
            var ui = rig.Host.Get<MainUi>()!;
            rig.StartRun();
            ui.GoToInGame();
            var ramp = Gradient.Of(Color.red, Color.blue);
            rig.ScoreUI.score = score;
            // Set before game over so that the pulse runs between known colours.
            rig.ScoreUI.newBestGradient = ramp;
            rig.Scene.MakeCurrent();
            ui.GoToGameOver();
            rig.Step(6);

            Assert.Equal(score.ToString(), rig.ScoreUI.display.text);
            Assert.Equal(label, rig.ScoreUI.best.gameObject.activeSelf);
            if (label)
            {
                Assert.Equal("*" + best + "*", rig.ScoreUI.best.text);
            }

            Assert.Equal(pulse, rig.ScoreUI.sizeTween.IsSet);
            if (pulse)
            {
                // 6 frames into a 0.2 s back-and-forth: half-way up both pulses.
                Assert.InRange(rig.ScoreUI.transform.localScale.X, 1.01f, 1.19f);
                // The colour follows newBest along the gradient, so both are read in the same
                // frame.
                Assert.Equal(ramp.Evaluate(rig.ScoreUI.newBest), rig.ScoreUI.display.color);
                // Twelve frames are 0.2 s, the far end of the pulse: size close to 1.2 and colour
                // at the blue end.
                rig.Step(6);
                Assert.InRange(rig.ScoreUI.transform.localScale.X, 1.19f, 1.2f);
                Assert.Equal(Color.blue.r, rig.ScoreUI.display.color.r, 2);

                // Back to a run: both pulses stop and the size returns to 1.
                rig.ScoreUI.GoToPreGame();
                rig.Step(5);
                Assert.Equal(Vector3.One, rig.ScoreUI.transform.localScale);
                Assert.False(rig.ScoreUI.colorTween!.IsActive());
                Assert.Equal("0", rig.ScoreUI.display.text);
            }
            else
            {
                Assert.Equal(Vector3.One, rig.ScoreUI.transform.localScale);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
