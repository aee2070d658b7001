using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The colour wave: a triangle wave along the tower, a seventh of a half-cycle per floor.</summary>
public sealed class FeverColorWaveTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 0.3f)]
    [InlineData(3, 1f)]
    [InlineData(3, 1.25f)]
    [InlineData(10, 2.6f)]
    [InlineData(24, 7.9f)]
    public void Every_regular_floor_takes_its_ramps_at_the_triangle_wave_position(int colorStart, float t)
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.feverColorStart = colorStart;

        game.FeverColorUpdate(t);

        foreach (var floor in game.floorList)
        {
            var at = Triangle((floor.number - colorStart) / 7.0 + t);
            FeverRig.AssertColor(floor.gradient.Evaluate(at), floor.left.color, 2e-3f);
            FeverRig.AssertColor(floor.gradient.Evaluate(at), floor.right.color, 2e-3f);
            FeverRig.AssertColor(floor.gradientTint.Evaluate(at), floor.mid.color, 2e-3f);
        }
    }

    [Fact]
    public void The_pattern_repeats_every_fourteen_floors_and_each_floor_sweeps_end_to_end_in_half_a_second()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.feverColorStart = 0;
        game.FeverColorUpdate(0.4f);
        var f2 = FeverRig.FloorNumbered(game, 2);
        var f16 = FeverRig.FloorNumbered(game, 16);
        FeverRig.AssertColor(f2.gradient.Evaluate(Triangle(2 / 7.0 + 0.4)), f2.left.color, 2e-3f);
        Assert.Equal(f2.gradient, f16.gradient);
        FeverRig.AssertColor(f2.left.color, f16.left.color, 2e-3f);

        // The real tween: 2 every 0.5 s, endlessly; at floor 0 the ramp's end comes at t = 1, its start at t = 2.
        game.StartFeverAfterBounce();
        var top = game.floorList[0];
        f.Host.RunFrames(15);
        FeverRig.AssertColor(top.gradient.Evaluate(1f), top.left.color, 0.05f);
        f.Host.RunFrames(15);
        FeverRig.AssertColor(top.gradient.Evaluate(0f), top.left.color, 0.05f);
        f.Host.RunFrames(45);
        FeverRig.AssertColor(top.gradient.Evaluate(1f), top.left.color, 0.05f);
        Assert.True(game.feverFloorTween!.IsPlaying());
    }

    [Fact]
    public void Ending_fever_stops_the_wave_and_gives_every_floor_its_rest_colours_back()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = 1.2f;
        game.StartFeverMode();
        game.StartFeverAfterBounce();
        f.Host.RunFrames(20);

        game.EndFeverMode();
        f.Host.RunFrames(10);

        Assert.False(game.InFever);
        Assert.False(game.feverFloorTween!.IsActive());
        foreach (var floor in game.floorList)
        {
            if (floor.portal >= 0f)
            {
                // The last floor of a world cycles its own colours.
                continue;
            }

            FeverRig.AssertColor(floor.stdShade, floor.left.color);
            FeverRig.AssertColor(floor.stdTint, floor.mid.color);
        }

        // The meter is empty again and the next frames see it charging, not drained below zero.
        Assert.Equal(0f, game.currentFeverPoints);
    }

    /// <summary>0 at even a, 1 at odd a, linear between.</summary>
    private static float Triangle(double a)
    {
        var m = a - (2.0 * Math.Floor(a / 2.0));
        return (float)(m <= 1.0 ? m : 2.0 - m);
    }
}
