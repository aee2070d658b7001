/*
 * Checks the motion of rigid bodies against values worked out by hand. Most tests get one body
 * from Body, set a force, torque, speed or scale, step the scene and compare speed and position. A
 * step is taken to last Dt, and speed is updated before position, so the move in a step already
 * uses that step's new speed. Gravity is switched off where it would blur the effect under test.
 */
using System.Numerics;
using Quindle.Engine.Physics;

namespace Quindle.Engine.Tests.Physics;

public sealed class Rigidbody2DTests
{
    private const float Dt = 1f / 60f;

    private static Rigidbody2D Body(Scene scene, float gravityScale = 1f, float mass = 1f)
    {
        var o = scene.CreateObject("Piece");
        var b = o.AddComponent<Rigidbody2D>();
        b.gravityScale = gravityScale;
        b.mass = mass;
        return b;
    }

    [Theory]
    // After n frames of semi-implicit Euler: v = g s n dt, y = g s dt² n (n + 1) / 2.
    [InlineData(1f, 60, -9.81f, -4.98675f)]
    [InlineData(2f, 60, -19.62f, -9.9735f)]
    [InlineData(0f, 60, 0f, 0f)]
    [InlineData(1f, 1, -0.1635f, -0.002725f)]
    public void Gravity_accelerates_bodies_down_by_its_scale(float gravityScale, int frames, float vy, float y)
    {
        // One frame gives v = -9.81 / 60 = -0.1635 and y = v / 60 = -0.002725. Over 60 frames 1 +
        // 2 + ... + 60 = 1830, and 9.81 × 1830 / 3600 = 4.98675; moving with the old speed would
        // give 1770 and about 4.82.
        var scene = new Scene();
        var body = Body(scene, gravityScale);
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }

        Assert.Equal(vy, body.velocity.Y, 1e-3f);
        Assert.Equal(y, body.transform.position.Y, 1e-3f);
        Assert.Equal(0f, body.transform.position.X);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 2f, 1f / 60f)]
    [InlineData(ForceMode2D.Impulse, 2f, 1f)]
    [InlineData(ForceMode2D.Force, 0.5f, 4f / 60f)]
    [InlineData(ForceMode2D.Impulse, 0.5f, 4f)]
    public void A_force_is_spread_over_one_step_and_an_impulse_applies_at_once(ForceMode2D mode, float mass, float vx)
    {
        var scene = new Scene();
        var body = Body(scene, gravityScale: 0f, mass: mass);
        // With mass 2 the impulse adds 2 / 2 = 1 to the speed, and the force adds the same over
        // one step, 1 × 1/60.
        body.AddForce(new Vector2(2f, 0f), mode);
        // An impulse shows in the velocity before any step, a force once the step has applied it,
        // so the early check is for impulses.
        if (mode == ForceMode2D.Impulse)
        {
            Assert.Equal(vx, body.velocity.X, 5);
        }

        scene.Step();
        Assert.Equal(vx, body.velocity.X, 5);
        Assert.Equal(vx * Dt, body.transform.position.X, 5);

        // A force lasts one step only: the speed then holds.
        scene.Step();
        Assert.Equal(vx, body.velocity.X, 5);
        Assert.Equal(2f * vx * Dt, body.transform.position.X, 5);
    }

    [Theory]
    // Inertia is mass × 0.1: a torque of 1 on mass 1 adds 10 rad/s per second.
    [InlineData(ForceMode2D.Force, 1f, 9.549297f)]
    [InlineData(ForceMode2D.Impulse, 1f, 572.9578f)]
    [InlineData(ForceMode2D.Force, 2f, 4.774648f)]
    public void Torque_spins_the_body_in_degrees_per_second(ForceMode2D mode, float mass, float omega)
    {
        var scene = new Scene();
        var body = Body(scene, gravityScale: 0f, mass: mass);
        // For mass 1 the force adds 10 / 60 rad/s, or 9.549 degrees per second, and the impulse
        // the whole 10 rad/s, or 572.958. The second step shows that torque is used up after one
        // step. The largest angle is about 19 degrees, so wrapping at a full turn plays no part.
        body.AddTorque(1f, mode);
        scene.Step();
        Assert.Equal(omega, body.angularVelocity, 2);
        Assert.Equal(omega * Dt, body.transform.angle, 3);
        scene.Step();
        Assert.Equal(omega, body.angularVelocity, 2);
        Assert.Equal(2f * omega * Dt, body.transform.angle, 3);
    }

    [Fact]
    public void Drag_divides_the_speed_each_step()
    {
        var scene = new Scene();
        var body = Body(scene, gravityScale: 0f);
        body.velocity = new Vector2(6f, 0f);
        body.drag = 3f;
        scene.Step();
        // 6 / 1.05 = 5.714. With drag of zero or more the divisor is at least 1, so drag cannot
        // reverse the motion, as a factor of 1 - drag × dt could.
        Assert.Equal(6f / (1f + 3f * Dt), body.velocity.X, 5);
    }

    [Theory]
    [InlineData(0.5f, -4.905f)]
    [InlineData(0f, 0f)]
    public void Bodies_run_at_their_timeline_scale(float scale, float vy)
    {
        var scene = new Scene();
        var body = Body(scene);
        var timeline = body.gameObject.AddComponent<Timeline>();
        // A scale of 0.5 makes 60 frames count as half a second: 9.81 × 0.5 = 4.905. A scale of 0
        // freezes the body.
        timeline.localTimeScale = scale;
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        Assert.Equal(vy, body.velocity.Y, 1e-3f);
    }

    [Fact]
    public void A_body_moves_its_object_in_the_world_even_under_a_moved_and_scaled_parent_and_stops_when_hidden()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.transform.localPosition = new Vector3(5f, 5f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        var o = scene.CreateObject("Piece", parent.transform);
        var body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        // Velocity is in world units: 60 per second moves x from 5 to 6 in one step, which is 0.5
        // in local units under a scale of 2.
        body.velocity = new Vector2(60f, 0f);

        scene.Step();
        Assert.Equal(6f, o.transform.position.X, 4);
        Assert.Equal(0.5f, o.transform.localPosition.X, 4);

        // At 1 unit a step, x would read 7 if the hidden step counted.
        o.SetActive(false);
        scene.Step();
        o.SetActive(true);
        Assert.Equal(6f, o.transform.position.X, 4);
    }
}
