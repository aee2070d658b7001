/*
 * Checks how elapsed display time is turned into fixed steps of 1/60 s: the clock keeps the unused
 * remainder for the next call, caps the steps of one frame and counts those it drops.
 */
using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public class FixedStepClockTests
{
    [Theory]
    [InlineData(60.0, 600)]
    [InlineData(144.0, 600)]
    [InlineData(75.0, 600)]
    [InlineData(30.0, 600)]
    [InlineData(59.94, 599)]
    public void Ten_seconds_of_display_frames_give_sixty_steps_a_second(double displayHz, int expectedSteps)
    {
        var clock = new FixedStepClock();
        var steps = 0;
        var frames = (int)Math.Round(displayHz * 10);
        for (var i = 0; i < frames; i++)
        {
            var n = clock.Advance(1.0 / displayHz);
            Assert.InRange(n, 0, FixedStepClock.MaxStepsPerFrame);
            steps += n;
        }

        // At 59.94 Hz, 599 frames last 9.993 s, or 599.6 steps, so 599 are complete. One fewer is
        // allowed because rounding can leave the last step just short.
        Assert.InRange(steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0, clock.DroppedSteps);
    }

    [Fact]
    public void A_hitch_runs_three_steps_and_drops_the_rest()
    {
        var clock = new FixedStepClock();

        // Half a second is 30 steps: 3 run and 27 are dropped.
        Assert.Equal(3, clock.Advance(0.5));
        Assert.Equal(27, clock.DroppedSteps);

        // The backlog is gone: the next ordinary frame is one step, not a catch-up.
        Assert.Equal(1, clock.Advance(1.0 / 60.0));
        Assert.True(clock.Backlog < FixedStepClock.StepSeconds);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void No_time_or_a_clock_going_backwards_steps_nothing(double elapsed)
    {
        var clock = new FixedStepClock();

        Assert.Equal(0, clock.Advance(elapsed));
        // The refused value must leave nothing behind; a NaN added to the backlog would spoil
        // every later sum.
        Assert.Equal(1, clock.Advance(1.0 / 60.0));
    }

    [Fact]
    public void Reset_forgets_owed_time()
    {
        var clock = new FixedStepClock();
        clock.Advance(0.9 / 60.0);

        clock.Reset();

        // Without the reset, 0.9 + 0.5 = 1.4 steps would be owed and one would run.
        Assert.Equal(0, clock.Advance(0.5 / 60.0));
    }
}
