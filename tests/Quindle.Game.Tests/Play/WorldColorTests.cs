/*
 * Checks which palette a floor gets and how its shade, tint and background follow from it. Floors
 * are grouped in worlds of 25 that take the palettes in turn, and the position within the world
 * picks the point on the palette's ramps. The tests query Game directly, and some replace its
 * palette list or edit its floors first. The background also depends on the light toggle of the
 * user interface, which the last tests combine with the flag kept in GameManager.
 */
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.GameTests.Play;

public sealed class WorldColorTests
{
    /// <summary>
    /// The palette is floor / 25 modulo the number of palettes: floor 100 is in world 4, and 4 % 3
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(24, 0)]
    [InlineData(25, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(74, 2)]
    [InlineData(75, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    public void With_three_palettes_floors_take_the_palette_of_their_world_in_turn(int floor, int palette)
    {
        using var rig = new PlayRig();
        var game = rig.Game;
        // GetRange makes a new list holding the same palette objects, so the identity checks below
        // still work.
        game.gradients = game.gradients.GetRange(0, 3);

        var expected = game.gradients[palette];
        Assert.Same(expected, game.GetWorldColorForFloor(floor));
        Assert.Same(expected.gradient, game.GetFloorGradient(floor));
        Assert.Same(expected.gradientTint, game.GetFloorGradientTint(floor));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(12, 0, 0.48f)]
    [InlineData(24, 0, 0.96f)]
    [InlineData(25, 1, 0f)]
    [InlineData(199, 0, 0.96f)]
    public void The_standard_shade_is_the_shade_ramp_at_the_floor_position_within_its_world(int floor, int palette, float t)
    {
        using var rig = new PlayRig();
        var game = rig.Game;
        // The row for floor 199 relies on seven palettes: 199 / 25 is world 7, which wraps to
        // palette 0, and 199 % 25 = 24 gives 24 / 25 = 0.96.
        Assert.Equal(7, game.gradients.Count);
        var ramp = game.gradients[palette].gradient;
        Assert.Equal(ramp.Evaluate(t), game.GetFloorStdShade(floor));
    }

    [Fact]
    public void A_floor_rests_in_its_standard_shade_with_the_tint_ramp_on_its_middle()
    {
        using var rig = new PlayRig();
        foreach (var f in rig.Floors)
        {
            // Portal floors are skipped because their colour changes from frame to frame and has
            // no resting value.
            if (f.portal >= 0f)
            {
                continue;
            }

            Assert.Equal(rig.Game.GetFloorStdShade(f.number), f.left.color);
            Assert.Equal(rig.Game.GetFloorStdShade(f.number), f.right.color);
            Assert.Equal(rig.Game.GetFloorGradientTint(f.number).Evaluate(f.number % 25 / 25f), f.mid.color);
        }
    }

    /// <summary>
    /// The two rows where toggle and profile disagree show that the toggle decides.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_background_follows_the_light_toggle_whatever_the_profile_says(bool toggleOn, bool profileLight)
    {
        using var rig = new PlayRig();
        var ui = rig.Host.Get<Quindle.Ui.MainUi>()!;
        ui.toggle.isOn = toggleOn;
        GameManager.Instance!.LightMode = profileLight;
        var world = rig.Game.GetWorldColorForFloor(30);
        Assert.Equal(toggleOn ? world.lightBackground : world.background, rig.Game.GetFloorBackground(30));
    }

    [Fact]
    public void Switching_the_light_mode_repaints_the_background_at_once_and_stores_the_flag()
    {
        using var rig = new PlayRig();
        var ui = rig.Host.Get<Quindle.Ui.MainUi>()!;
        var camera = rig.Host.Find("/Camera")!.GetComponentInChildren<Camera>()!;
        var world = rig.Game.GetWorldColorForFloor(0);

        // The toggle is set as well as passed on, because the background is read from the toggle
        // itself. Switching twice covers both directions whichever state the rig starts in.
        ui.toggle.isOn = !ui.toggle.isOn;
        rig.Scene.MakeCurrent();
        rig.Game.OnLightToggle(ui.toggle.isOn);
        Assert.Equal(ui.toggle.isOn, GameManager.Instance!.LightMode);
        Assert.Equal(ui.toggle.isOn ? world.lightBackground : world.background, camera.backgroundColor);

        ui.toggle.isOn = !ui.toggle.isOn;
        rig.Game.OnLightToggle(ui.toggle.isOn);
        Assert.Equal(ui.toggle.isOn, GameManager.Instance!.LightMode);
        Assert.Equal(ui.toggle.isOn ? world.lightBackground : world.background, camera.backgroundColor);
    }

    [Fact]
    public void Top_floor_queries_use_floor_zero_on_an_empty_tower()
    {
        using var rig = new PlayRig();
        var game = rig.Game;
        var floors = new List<Floor>(game.floorList);
        var top = floors[0];
        game.floorList.Clear();
        try
        {
            // Dropping the first palette changes what floor 0 looks like, so an answer remembered
            // from before would not match.
            game.gradients = game.gradients.GetRange(1, 3);
            Assert.Equal(0, game.GetTopFloorNumberOrZero());
            Assert.Same(game.gradients[0].gradient, game.GetTopFloorGradient());
            Assert.Same(game.gradients[0].gradientTint, game.GetTopFloorGradientTint());
            Assert.Equal(game.GetFloorStdShade(0), game.GetTopFloorStdShade());
            Assert.Equal(game.GetFloorBackground(0), game.GetTopFloorBackground());
        }
        finally
        {
            // The floors go back even if an assertion fails, so that the rig is not disposed with
            // an emptied tower; the checks below also need the top floor in the list.
            game.floorList.AddRange(floors);
        }

        // The number alone decides: floor 30 is in world 1, which now takes entry 1 of the
        // shortened list.
        top.number = 30;
        Assert.Equal(30, game.GetTopFloorNumberOrZero());
        Assert.Same(game.gradients[1].gradient, game.GetTopFloorGradient());
    }
}
