/*
 * Follows a run past the hero's death: game over or a continue offer, the return to the main
 * screen, and the next run. BreakThenDie brings the rig to a death with a chosen score, using one
 * slam to break floors and a second on a closed floor. The tests then step frames and watch
 * waitAfterDead, which turns true once a touch may start a new run. The offer test first writes a
 * save file, because the average score it compares with is loaded from there.
 */
using System.Numerics;
using Quindle.Engine.Storage;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Play;

public sealed class DeathAndRestartTests
{
    /// <summary>Breaks <paramref name="floors"/> floors with the run's first slam, then dies on a solid part.</summary>
    private static void BreakThenDie(PlayRig rig, int floors)
    {
        rig.StartRun();
        if (floors > 0)
        {
            rig.HoldChain(floors);
        }
        else
        {
            // With no floors to break, the first slam lands on a closed floor and the score must
            // stay 0.
            rig.Hold(rig.Floors[0], open: false);
        }

        ChainLog.Slam(rig);
        Assert.Equal(floors, rig.ScoreUI.score);
        // The floor the hero stopped on is now at index 0; it is held closed so that the second
        // slam surely hits a solid part.
        rig.Hold(rig.Floors[0], open: false);
        rig.Slam();
        Assert.True(rig.Hero.dead);
    }

    [Fact]
    public void With_no_video_a_death_is_game_over_at_once_then_the_main_screen_and_only_then_a_touch_starts_a_run_from_floor_0()
    {
        using var rig = new PlayRig(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        var ui = rig.Host.Get<MainUi>()!;
        BreakThenDie(rig, 3);

        // Game over at once: reported, no offer, the trail fading fast.
        Assert.Equal(1, GameManager.Instance!.GamesPlayed);
        Assert.Equal(3, GameManager.Instance.HighScore);
        Assert.False(ui.continuePanel.gameObject.activeSelf);
        Assert.Equal(1, rig.Hero.trail.state);
        Assert.False(rig.Hero.waitAfterDead);
        Assert.Equal(1f, rig.Hero.timeline.Clock!.localTimeScale);

        var tower = rig.Floors[0];
        var frames = 0;
        var touched = false;
        // The wait takes 35 to 37 frames. The tap at frame 20 falls inside it and must not rebuild
        // the tower, so the top floor is compared after each frame.
        while (!rig.Hero.waitAfterDead && frames < 100)
        {
            if (frames == 20)
            {
                // Too early: the hero is dead but not waiting yet.
                rig.Host.Tap();
                touched = true;
            }

            rig.Step();
            frames++;
            Assert.Same(tower, rig.Floors[0]);
        }

        // Had the loop ended before frame 20, the early tap would not have been tried at all.
        Assert.True(touched);
        Assert.InRange(frames, 35, 37);
        Assert.Equal(Vector3.Zero, rig.Hero.transform.localScale);
        Assert.False(rig.Game.inGame);
        Assert.True(ui.toggle.gameObject.activeSelf);
        Assert.False(rig.Hero.sprite.enabled);

        rig.Step(30);
        Assert.Same(tower, rig.Floors[0]);
        rig.Host.Tap();
        rig.Step();
        Assert.False(rig.Hero.dead);
        Assert.True(rig.Hero.firstBounce);
        Assert.True(rig.Hero.sprite.enabled);
        // The old floor must be destroyed, not just dropped from the list; a destroyed object
        // compares equal to null.
        Assert.True(tower == null);
        Assert.Equal(25, rig.Floors.Count);
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(i, rig.Floors[i].number);
        }

        Assert.True(rig.Game.inGame);
        rig.RunUntilReady();
        rig.Step(10);
        Assert.Equal(Vector3.One, rig.Hero.transform.localScale);
        Assert.Equal("0", rig.ScoreUI.display.text);

        // The new run counts from its first floor again.
        rig.HoldChain(2);
        ChainLog.Slam(rig);
        Assert.Equal(2, rig.ScoreUI.score);
        Assert.False(rig.Hero.dead);
    }

    /// <summary>
    /// The score must be strictly above the average: 5 against 5 brings no offer, 6 against 5 does,
    /// and 0 against 0 does not. Without a video even 6 is not enough.
    /// </summary>
    [Theory]
    [InlineData(false, 6, 5f, false)]
    [InlineData(true, 5, 5f, false)]
    [InlineData(true, 6, 5f, true)]
    [InlineData(true, 0, 0f, false)]
    public void A_continue_is_offered_only_with_a_video_ready_and_a_score_above_the_average(bool videoReady, int score, float average, bool offered)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new SaveFileStore(dir).Open("savegame.json");
            file.Save("average", average);
            file.Save("gamesplayed", 1);
            // The save must be on disk before the rig is built on this directory, or the average
            // would not be there to load.
            file.Sync();
            using var rig = new PlayRig(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: videoReady)), dataDirectory: dir);
            var ui = rig.Host.Get<MainUi>()!;
            BreakThenDie(rig, score);

            Assert.Equal(offered, ui.continuePanel.gameObject.activeSelf);
            Assert.Equal(offered ? 0f : 1f, rig.Hero.timeline.Clock!.localTimeScale);
            // The file starts at one game. An open offer holds back the game-over report, so the
            // count becomes 2 only when there is no offer.
            Assert.Equal(offered ? 1 : 2, GameManager.Instance!.GamesPlayed);
            // 60 frames are well past the usual wait after a death, but an open offer keeps the
            // hero's clock at 0, so the wait does not end.
            rig.Step(60);
            Assert.Equal(!offered, rig.Hero.waitAfterDead);
        }
        finally
        {
            // The rig is disposed when the try block ends, before its directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
