/*
 * Pins down the arithmetic of the fever points: the gain per broken floor, the threshold for a
 * start, and the drain per second. Each test sets the game's fields by hand on a fresh scene, so
 * the expected values follow from its own numbers. Gains are made by calling OnFloorBroken
 * directly, while drains need host frames because they run on the "Game" clock.
 */
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>How the meter fills, when it counts as full and how it drains.</summary>
public sealed class FeverPointsTests
{
    /// <summary>
    /// The gain falls in a straight line from Max at no fevers to Min at two, then stays there.
    /// After one fever it is 0.2 - 0.15 / 2 = 0.125.
    /// </summary>
    private const float Max = 0.2f;
    private const float Min = 0.05f;

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 0.125f)]
    [InlineData(2f, 0.05f)]
    [InlineData(5f, 0.05f)]
    public void A_broken_floor_adds_less_the_more_fevers_the_run_has_had(float feverCounter, float gain)
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.feverPointsPerFloorMax = Max;
        game.feverPointsPerFloorMin = Min;
        game.feverCounter = feverCounter;
        game.currentFeverPoints = 0.3f;

        game.OnFloorBroken();

        Assert.Equal(0.3f + gain, game.currentFeverPoints, 5);
    }

    [Fact]
    public void The_gain_is_not_capped_at_a_full_meter_and_nothing_is_gained_in_fever()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        // No fever has been counted yet, so the gain is the full maximum: 0.95 + 0.2 = 1.15.
        game.feverPointsPerFloorMax = Max;
        game.currentFeverPoints = 0.95f;

        game.OnFloorBroken();
        Assert.Equal(1.15f, game.currentFeverPoints, 5);

        game.StartFeverMode();
        // Two calls, because the first floor broken in fever also ends the meter's flash; neither
        // that one nor a later one may add points.
        game.OnFloorBroken();
        game.OnFloorBroken();
        Assert.Equal(1.15f, game.currentFeverPoints, 5);
    }

    [Theory]
    [InlineData(0.99999f, false)]
    [InlineData(1f, true)]
    [InlineData(1.4f, true)]
    public void Fever_is_ready_from_exactly_a_full_meter(float points, bool ready)
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = points;

        Assert.Equal(ready, game.ReadyToStartFever());
    }

    [Fact]
    public void Fever_is_not_ready_again_while_it_runs()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = 1f;
        game.StartFeverMode();

        Assert.True(game.InFever);
        Assert.False(game.ReadyToStartFever());
    }

    // Rates per second of the clock "Game": the run's own rate while it goes, none while the
    // hero is dead in a going run (death animation, continue offer), 2 after the explosion.
    [Theory]
    [InlineData(true, false, 0.5f, 1f, 60, 0.4f)]
    [InlineData(true, false, 0.5f, 0.5f, 60, 0.45f)]
    [InlineData(true, true, 0.5f, 1f, 120, 0.5f)]
    [InlineData(false, true, 0.9f, 1f, 15, 0.4f)]
    [InlineData(false, false, 0.9f, 0.5f, 30, 0.4f)]
    [InlineData(false, true, 0.3f, 1f, 60, 0f)]
    [InlineData(true, false, 0.05f, 1f, 60, 0f)]
    [InlineData(false, true, 1f, 1f, 60, 1f)]
    [InlineData(true, false, 1.3f, 1f, 60, 1.3f)]
    public void The_meter_drains_by_the_state_of_the_run_on_the_game_clock(bool inGame, bool dead, float start, float clockScale, int frames, float expected)
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var hero = f.Host.Get<Hero>()!;
        // A fixed rate makes the rows computable. The fifth, for example, loses 2 x 0.5 clock
        // scale x 0.5 s = 0.5, from 0.9 to 0.4.
        game.feverPointsLostPerSecond = 0.1f;
        game.inGame = inGame;
        hero.dead = dead;
        game.gameClock.localTimeScale = clockScale;
        game.currentFeverPoints = start;

        f.Host.RunFrames(frames);

        // The last two rows show that a meter at 1 or above does not drain, whatever the run's
        // state.
        Assert.Equal(expected, game.currentFeverPoints, 4);
        // In the sixth row a drain of 2 a second would take 0.3 down to -1.7; it stops at zero.
        Assert.True(game.currentFeverPoints >= 0f);
    }

    [Fact]
    public void The_per_frame_step_leaves_points_meter_and_music_alone_during_fever()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        // Outside fever this state would drain at 2 a second and empty the 0.5 within 15 frames,
        // so points that hold for 60 show that fever suspends the drain.
        game.inGame = false;
        game.currentFeverPoints = 0.5f;
        game.StartFeverMode();
        // Ends the flash and empties the widget, while the points themselves stay at 0.5.
        game.OnFloorBroken();

        f.Host.RunFrames(60);

        Assert.Equal(0.5f, game.currentFeverPoints);
        Assert.Equal(1f, f.Scene.Audio.GetCategoryVolume("Music"));
        Assert.Equal(0f, game.waveAudio!.volume);
        // The meter's fill is a pose of its animation, not a clip that plays on by itself.
        Assert.Equal(0f, game.feverMeter.animator.GetCurrentStateInfo(0).normalizedTime, 4);
        Assert.True(game.feverMeter.transform.Find("Fill")!.localScale.X < 0.001f);
        FeverRig.AssertRgb(Engine.Color.black, game.feverMeter.images[0].color);
    }
}
