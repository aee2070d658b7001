/*
 * Checks that a player's profile survives from one game session to the next through the save
 * folder. Each test opens two GameFixture hosts, one after the other, on the same TempFolder: the
 * first changes the profile and then quits or pauses, the second starts with another seed and is
 * compared with what the first left. The first test covers score figures, settings, owned items
 * and the leaderboard. The second earns an item by play, using RunDriver to steer the slams, and
 * also reads the stored file between the sessions.
 */
using System.Numerics;
using Quindle.AutoPlay;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Profile;

public sealed class ProfileRoundTripTests
{
    /// <summary>
    /// Points handed to TapAt. If the layout moves either control, these must move too; the volume
    /// and light mode asserts after the taps show whether they still hit.
    /// </summary>
    private static readonly Vector2 LightToggle = new(170f, 1770f);
    private static readonly Vector2 SoundButton = new(540f, 1770f);

    /// <summary>
    /// Quitting and pausing must each leave a complete save, so the same session is ended both
    /// ways.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_played_profile_comes_back_as_it_was_in_the_next_session(bool quit)
    {
        using var dir = new TempFolder();
        int best, games;
        float average;
        using (var f = new GameFixture(21, dir.Path))
        {
            f.Host.RunFrames(3);
            f.Host.TapAt(SoundButton);
            f.Host.Step();
            f.Host.TapAt(LightToggle);
            f.Host.Step();
            Assert.Equal(0f, f.Scene.Audio.masterVolume);
            Assert.False(GameManager.Instance!.LightMode);

            var player = new AutoPlayer(f.Host, missRate: 0.25f, seed: 5);
            var p = GameManager.Instance!;
            // Stops at the third finished game or after 72,000 frames, which is 20 minutes at 60
            // frames a second. The assert after the loop tells the two apart.
            for (var frame = 0; frame < 60 * 60 * 20 && p.GamesPlayed < 3; frame++)
            {
                player.BeforeStep();
                f.Host.Step();
            }

            Assert.True(p.GamesPlayed >= 3, "the player did not finish three runs");
            Assert.True(p.HighScore > 0);
            var items = p.pimp;
            // Two items are unlocked but only item 6 is worn, so the next session must restore
            // ownership and the worn item separately.
            items.Items.GetAt(3).Value.unlocked = true;
            items.Items.GetAt(6).Value.unlocked = true;
            items.OnHero = items.Items.GetAt(6).Value;
            (best, average, games) = (p.HighScore, p.Average, p.GamesPlayed);

            if (quit)
            {
                f.Host.Quit();
            }
            else
            {
                f.Host.Pause(true);
            }
        }

        using (var f = new GameFixture(22, dir.Path))
        {
            f.Host.RunFrames(2);
            var p = GameManager.Instance!;
            Assert.Equal(best, p.HighScore);
            Assert.Equal(average, p.Average);
            Assert.Equal(games, p.GamesPlayed);
            Assert.False(p.LightMode);
            Assert.False(f.Host.Get<MainUi>()!.IsLight());
            Assert.False(f.Host.Get<SoundToggle>()!.GetComponent<Toggle>()!.isOn);
            Assert.Equal(0f, f.Scene.Audio.masterVolume);
            Assert.Equal("*" + best + "*", f.Host.Get<ScoreUI>()!.best.text);

            var items = p.pimp.Items;
            for (var i = 0; i < items.Count; i++)
            {
                // Checks the locked items as well: an index other than 3 or 6 must come back
                // locked.
                Assert.Equal(i is 3 or 6, items.GetAt(i).Value.unlocked);
            }

            // Compares references, so the worn item must be the very object in the item list, not
            // an equal copy.
            Assert.Same(items.GetAt(6).Value, p.pimp.OnHero);

            // Each new best of the first session reached the local leaderboard.
            var posts = ((LocalGameServices)f.Scene.Services.Get<IGameServices>()).ReadEntries();
            Assert.Equal(best, posts[^1].Score);
        }
    }
    [Fact]
    public void An_item_picked_up_in_a_run_is_owned_and_worn_in_the_next_session()
    {
        using var dir = new TempFolder();

        // 8 × 2 floors broken so far: past item 0's threshold of 15, so it lies on floor 26.
        dir.Seed(s =>
        {
            s.Save("average", 8f);
            s.Save("gamesplayed", 2);
        });
        var id = Quindle.Content.ItemArt.All[0].name;
        // Same folder as the seeded save, so this session starts from an average of 8 over 2
        // games.
        using (var f = new GameFixture(31, dir.Path, r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false))))
        {
            var hero = RunDriver.StartRun(f);
            var game = f.Host.Get<Game>()!;
            var items = GameManager.Instance!.pimp;
            Assert.Null(items.OnHero);
            // Each pass breaks at least three floors and lands on a solid one. Arranging again
            // before the next slam opens the floor that caught the hero, which would otherwise
            // kill it. The loop ends once the top floor is numbered above 26, so floor 26 and its
            // item are behind the hero.
            while (game.floorList[0].number <= 26)
            {
                RunDriver.Arrange(f, 3);
                RunDriver.Slam(f);
                Assert.False(hero.dead);
            }

            Assert.True(items.TryGetValue(id)!.unlocked);
            Assert.Same(items.TryGetValue(id), items.OnHero);
            Assert.Same(Quindle.Content.ItemArt.All[0], hero.pimp.sprite);
            f.Host.Pause(true);
        }

        // Read after the first host is disposed and before the second opens, so this pins the
        // stored keys and ids themselves, not just what a later session makes of them.
        Assert.Equal([id], dir.Stored().Load("pimpowned", new List<string>()));
        Assert.Equal(id, dir.Stored().Load("pimponhero", ""));

        using (var f = new GameFixture(32, dir.Path, r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false))))
        {
            var hero = RunDriver.StartRun(f);
            var items = GameManager.Instance!.pimp;
            Assert.True(items.TryGetValue(id)!.unlocked);
            Assert.Same(items.TryGetValue(id), items.OnHero);

            // Owned for good: the next run places no item (item 1 needs 133 floors).
            Assert.Equal(-1, f.Host.Get<Game>()!.pimpFloor);

            // The hero wears it from the start of the run.
            Assert.Same(Quindle.Content.ItemArt.All[0], hero.pimp.sprite);
        }
    }
}
