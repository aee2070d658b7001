/*
 * Runs the game headless through start-up, a first tap and forty blind taps twenty frames apart;
 * that last loop asserts nothing and can fail only by an exception.
 */
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class SmokeTests
{
    [Fact]
    public void The_game_starts_builds_its_tower_and_a_tap_starts_a_run()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var game = f.Host.Get<Game>()!;
        Assert.Equal(25, game.floorList.Count);
        f.Host.Tap();
        f.Host.RunFrames(30);
        var hero = f.Host.Get<Hero>()!;
        Assert.False(hero.dead);
        for (var i = 0; i < 40; i++)
        {
            f.Host.Tap();
            f.Host.RunFrames(20);
        }
    }
}
