/*
 * Checks the meter widget as the running game drives it: the fill follows the points, a colour
 * write leaves each image its opacity, and StartFeverMode begins a flash that the first broken
 * floor ends. The flash colours expected here come from the top floor's gradient and background,
 * picked by the loop count of the blink tween.
 */
using Quindle.Engine;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The meter widget: its fill level, its colour, and the flashing at a fever start.</summary>
public sealed class FeverMeterTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 0.99999f)]
    [InlineData(1.6f, 0.99999f)]
    public void The_fill_shows_the_points_held_just_below_full(float points, float fill)
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = points;

        f.Host.RunFrames(3);

        // The fill is read in two places: the position in the scale animation and the resulting
        // width of the "Fill" child.
        Assert.Equal(fill, game.feverMeter.animator.GetCurrentStateInfo(0).normalizedTime, 4);
        Assert.Equal(fill, game.feverMeter.transform.Find("Fill")!.localScale.X, 4);
        // Day and night looks use separate animation states, so the expected name follows the
        // profile's mode.
        var state = Quindle.Profile.GameManager.Instance!.LightMode ? "ui_feverMeter_scale_day" : "ui_feverMeter_scale";
        Assert.True(game.feverMeter.animator.GetCurrentStateInfo(0).IsName(state));
    }

    [Fact]
    public void A_meter_colour_keeps_each_image_opacity()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var meter = game.feverMeter;
        // A first write in opaque white gives the baseline. The second write asks for opacity 0.1,
        // which must not reach the images.
        meter.UpdateFeverMeter(0.5f, Color.white);
        var alphas = new float[meter.images.Length];
        for (var i = 0; i < alphas.Length; i++)
        {
            alphas[i] = meter.images[i].color.a;
        }

        meter.UpdateFeverMeter(0.5f, new Color(0.2f, 0.4f, 0.6f, 0.1f));

        Assert.True(meter.images.Length >= 2);
        for (var i = 0; i < alphas.Length; i++)
        {
            FeverRig.AssertColor(new Color(0.2f, 0.4f, 0.6f, alphas[i]), meter.images[i].color);
        }
    }

    [Fact]
    public void The_flash_alternates_background_and_ramp_end_on_the_meter_and_ramp_start_and_seven_tenths_on_the_labels()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var top = game.floorList[0].number;
        var ramp = game.GetFloorGradient(top);
        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        var label = game.feverText.texts[0];
        var seen = new HashSet<int>();

        for (var frame = 0; frame < 30; frame++)
        {
            f.Host.Step();
            var k = game.feverMeterBlinkTween!.CompletedLoops();
            if (k == 0)
            {
                // Before the first completed loop the flash has not painted, so there is no colour
                // to expect.
                continue;
            }

            seen.Add(k);
            var odd = k % 2 == 1;
            // Colour without opacity on the meter, whose images keep their own; the label below is
            // compared with opacity included.
            FeverRig.AssertRgb(odd ? game.GetFloorBackground(top) : ramp.Evaluate(1f), game.feverMeter.images[0].color);
            FeverRig.AssertColor(odd ? ramp.Evaluate(0f) : ramp.Evaluate(0.7f), label.color);
            Assert.Equal(0.99999f, game.feverMeter.animator.GetCurrentStateInfo(0).normalizedTime, 4);
        }

        // 0.04 s apart on unscaled time, whatever the fever slow motion does to the game clock.
        // Half a second: a dozen flashes, none skipped.
        Assert.InRange(seen.Count, 12, 13);
        for (var k = 1; k <= seen.Count; k++)
        {
            // 0.04 s is 2.4 frames, so each flash lasts at least two frames and its number must
            // turn up in the set.
            Assert.Contains(k, seen);
        }
    }

    [Fact]
    public void The_first_floor_broken_in_fever_stops_the_flash_and_leaves_the_meter_empty_and_black()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        // 8 frames are 0.13 s, enough for three flashes, so the tween is stopped in mid-run.
        f.Host.RunFrames(8);
        var blink = game.feverMeterBlinkTween;
        Assert.True(blink.IsPlaying());

        game.OnFloorBroken();
        Assert.False(blink.IsPlaying());

        // No flash after it: the meter stays black every frame (a flash paints it every 0.04 s).
        for (var frame = 0; frame < 90; frame++)
        {
            // Over 90 frames, or 1.5 s, a flash left running would repaint the meter some 37
            // times.
            f.Host.Step();
            foreach (var image in game.feverMeter.images)
            {
                FeverRig.AssertRgb(Color.black, image.color);
            }
        }

        Assert.False(blink.IsActive());

        Assert.True(game.feverMeter.transform.Find("Fill")!.localScale.X < 0.001f);
    }
}
