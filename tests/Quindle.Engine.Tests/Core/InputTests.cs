using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void A_press_counts_in_exactly_one_frame_and_raises_touch_start_once()
    {
        var scene = new Scene();
        var touches = 0;
        scene.Input.TouchStarted += _ => touches++;
        scene.Input.QueuePress(new Vector2(100, 200));
        scene.Step();
        Assert.True(scene.Input.PointerDown);
        Assert.Equal(new Vector2(100, 200), scene.Input.PointerPosition);
        scene.Step();
        Assert.False(scene.Input.PointerDown);
        Assert.Equal(1, touches);
    }

    [Fact]
    public void A_press_that_a_control_takes_never_reaches_the_game_but_a_key_tap_skips_the_controls()
    {
        var input = new InputState();
        var touches = 0;
        input.TouchStarted += _ => touches++;

        input.QueuePress(new Vector2(5, 5));
        input.BeginFrame(_ => true);
        Assert.False(input.PointerDown);
        Assert.True(input.RawPointerDown);

        input.QueueTap();
        input.BeginFrame(_ => true);
        Assert.True(input.PointerDown);
        Assert.Equal(1, touches);
    }
}
