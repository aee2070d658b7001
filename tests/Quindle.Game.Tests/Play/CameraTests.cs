/*
 * Pins the camera's easing and shaking frame by frame on a small scene built without the rest of
 * the game. Rig assembles the camera objects and runs one frame; StepAt then puts the camera back
 * to height 0, sets a target below it and steps once. The easing tests read the fraction of the
 * distance covered in each such frame, which carries over from one call to the next, so the order
 * of calls matters. The shake test works on the child object that holds the Camera, while easing
 * moves the root.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class CameraTests
{
    private static (Scene scene, GameCamera camera) Rig()
    {
        GameCamera camera = null!;
        var scene = new Scene(3);
        scene.Assemble(s =>
        {
            var root = s.CreateObject("Camera");
            root.transform.position = new Vector3(0f, 0f, -10f);
            s.CreateObject("Main", root.transform).AddComponent<Camera>();
            // The clock name ties the camera to the "Game" clock, which the stopped-clock test
            // later sets to scale 0.
            root.AddComponent<Timeline>().clockName = "Game";
            root.AddComponent<CameraShaker>();
            camera = root.AddComponent<GameCamera>();
        });
        scene.Step();
        return (scene, camera);
    }

    /// <summary>One frame with the camera at 0 and its target <paramref name="distance"/> below; returns the fraction used.</summary>
    private static float StepAt(Scene scene, GameCamera camera, float distance)
    {
        // Moving the camera back before each step keeps the distance constant, so only the
        // fraction changes between calls. At distance 4 and fraction 0.04 the frame ends at Y
        // -0.16.
        camera.transform.position = new Vector3(0f, 0f, -10f);
        camera.cameraWant = -distance;
        scene.Step();
        Assert.Equal(distance, camera.distance);
        Assert.Equal(-distance * camera.currentSpeed, camera.transform.position.Y, 5);
        return camera.currentSpeed;
    }

    [Fact]
    public void Right_after_a_reset_the_camera_stands_still_at_the_slowest_fraction()
    {
        var (scene, camera) = Rig();
        camera.transform.position = new Vector3(0f, 5f, -10f);
        camera.Reset();
        Assert.Equal(0f, camera.transform.position.Y);
        Assert.Equal(0f, camera.cameraWant);
        scene.Step();
        Assert.Equal(0f, camera.distance);
        Assert.Equal(0f, camera.transform.position.Y);
        Assert.Equal(0.025f, camera.currentSpeed);
    }

    [Fact]
    public void Far_behind_the_fraction_grows_by_0_015_a_frame_up_to_0_15_and_near_the_target_shrinks_back_to_0_025()
    {
        var (scene, camera) = Rig();
        // Starts from 0.025, so the first frame gives 0.04; the ninth would give 0.16 and is held
        // at 0.15.
        float[] up = [0.04f, 0.055f, 0.07f, 0.085f, 0.1f, 0.115f, 0.13f, 0.145f, 0.15f, 0.15f];
        foreach (var expected in up)
        {
            Assert.Equal(expected, StepAt(scene, camera, 4f), 4);
        }

        // Continues from the 0.15 reached above: eight frames bring it to 0.03, and the ninth
        // would give 0.015 but stops at 0.025.
        float[] down = [0.135f, 0.12f, 0.105f, 0.09f, 0.075f, 0.06f, 0.045f, 0.03f, 0.025f, 0.025f];
        foreach (var expected in down)
        {
            Assert.Equal(expected, StepAt(scene, camera, 1f), 4);
        }
    }

    [Theory]
    [InlineData(0.025f)]
    [InlineData(0.1f)]
    [InlineData(0.15f)]
    public void At_exactly_3_25_behind_the_fraction_holds(float speed)
    {
        var (scene, camera) = Rig();
        camera.currentSpeed = speed;
        for (var i = 0; i < 5; i++)
        {
            // Compared without tolerance, because at the threshold itself the fraction must
            // neither grow nor shrink.
            Assert.Equal(speed, StepAt(scene, camera, 3.25f));
        }
    }

    [Fact]
    public void With_its_clock_stopped_the_camera_stands_still_and_then_starts_again_from_the_slowest_fraction()
    {
        var (scene, camera) = Rig();
        for (var i = 0; i < 5; i++)
        {
            StepAt(scene, camera, 4f);
        }

        scene.Clocks.GetClock("Game").localTimeScale = 0f;
        // Five far frames had raised the fraction to 0.1. A stopped clock makes it 0, and StepAt's
        // own check then demands that the camera has not moved.
        Assert.Equal(0f, StepAt(scene, camera, 4f));
        Assert.Equal(0f, StepAt(scene, camera, 1f));
        scene.Clocks.GetClock("Game").localTimeScale = 1f;
        // Had the old 0.1 been remembered, this near frame would give 0.085 instead.
        Assert.Equal(0.025f, StepAt(scene, camera, 1f));
    }

    [Fact]
    public void A_new_shake_snaps_the_running_one_back_to_rest_and_every_shake_ends_at_rest()
    {
        var (scene, camera) = Rig();
        var cam = camera.Shaker.cam.transform;
        camera.Shaker.StartShake(0.4f, new Vector3(1f, 1f, 0f), 20, 0f, true);
        var first = camera.Shaker.tween!;
        scene.Step();
        scene.Step();
        Assert.NotEqual(Vector3.Zero, cam.localPosition);
        Assert.InRange(MathF.Abs(cam.localPosition.X), 0f, 1f + 1e-4f);

        camera.Shaker.StartShake(0.2f, new Vector3(0.3f, 0.3f, 0f), 20, 0f, true);
        // No frame runs between the call and this check, so StartShake itself must put the camera
        // back.
        Assert.Equal(Vector3.Zero, cam.localPosition);
        Assert.False(first.IsPlaying());
        scene.Step();
        // A shake that took its origin from a camera still off centre would come to rest in the
        // wrong place.
        Assert.Equal(Vector3.Zero, ((ShakeTween)camera.Shaker.tween!).Origin);
        // A shake of 0.2 s lasts 12 frames: one has run above and eleven run here.
        for (var i = 0; i < 11; i++)
        {
            Assert.InRange(MathF.Abs(cam.localPosition.X), 0f, 0.3f + 1e-4f);
            Assert.InRange(MathF.Abs(cam.localPosition.Y), 0f, 0.3f + 1e-4f);
            scene.Step();
        }

        scene.Step();
        Assert.Equal(Vector3.Zero, cam.localPosition);
    }
}
