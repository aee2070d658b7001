/*
 * Checks tap timing at start-up: a tap before the first frame leaves the hero dead and waiting,
 * and one before the second starts from floor 0.
 */
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class FirstFrameTests
{
    [Fact]
    public void A_tap_in_the_very_first_frame_is_ignored_and_the_next_one_starts_a_run()
    {
        using var f = new GameFixture();
        f.Host.Tap();
        f.Host.Step();
        var hero = f.Host.Get<Hero>()!;
        Assert.True(hero.dead);
        Assert.True(hero.waitAfterDead);

        f.Host.Tap();
        f.Host.Step();
        Assert.False(hero.dead);
        Assert.Equal(0, f.Host.Get<Game>()!.floorList[0].number);
    }
}
