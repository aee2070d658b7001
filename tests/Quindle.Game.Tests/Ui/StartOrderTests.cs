/*
 * Checks that the score display, menu, item list and tower all start from the stored profile. Each
 * test runs a single frame, so a component that reads its values before the profile is loaded
 * shows defaults and fails. One test seeds a folder with values unlike those of a new profile, and
 * the other starts without a seeded folder.
 */
using Quindle.Content;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

public sealed class StartOrderTests
{
    [Fact]
    public void Everyone_who_reads_the_profile_at_start_sees_it_loaded()
    {
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            s.Save("highscore", 42);
            s.Save("average", 8f);
            s.Save("gamesplayed", 2);
            s.Save("lightmode", false);
            // Only item 1 is owned, which leaves item 0 locked and therefore the one the tower is
            // expected to offer below.
            s.Save("pimpowned", new List<string> { ItemArt.All[1].name });
            s.Save("pimponhero", ItemArt.All[1].name);
        });
        using var f = new GameFixture(3, dir.Path);
        f.Host.Step();

        var score = f.Host.Get<ScoreUI>()!;
        Assert.Equal("42", score.display.text);
        Assert.True(score.best.gameObject.activeSelf);
        Assert.Equal("*42*", score.best.text);

        var ui = f.Host.Get<MainUi>()!;
        Assert.False(ui.IsLight());
        Assert.False(ui.title.sun.gameObject.activeSelf);
        Assert.True(ui.title.moon.gameObject.activeSelf);

        var items = GameManager.Instance!.pimp;
        Assert.True(items.Items.GetAt(1).Value.unlocked);
        Assert.False(items.Items.GetAt(0).Value.unlocked);
        Assert.Same(items.Items.GetAt(1).Value, items.OnHero);

        // The first tower already knows the profile: 8 × 2 floors pass item 0's threshold.
        var game = f.Host.Get<Game>()!;
        Assert.Equal(27, game.pimpFloor);
        Assert.Same(ItemArt.All[0], game.pimptoSpawn);
    }

    [Fact]
    public void A_new_profile_shows_a_best_of_zero_without_the_asterisks()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var score = f.Host.Get<ScoreUI>()!;
        // With nothing stored, the best is shown as a bare 0 and the separate label for it stays
        // hidden.
        Assert.Equal("0", score.display.text);
        Assert.False(score.best.gameObject.activeSelf);
    }
}
