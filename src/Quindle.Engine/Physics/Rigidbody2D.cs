using System.Numerics;

namespace Quindle.Engine.Physics;

/// <summary>
/// A simple 2D body for flying pieces: gravity, forces, torque and drag move its object's
/// transform once a frame (after LateUpdate). Bodies never collide with anything.
/// Integration is semi-implicit Euler: velocity first, then position with the new velocity.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Gravity in units/s², applied times <see cref="gravityScale"/>.</summary>
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    /// <summary>Units per second.</summary>
    public Vector2 velocity;

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity;

    public float gravityScale = 1f;

    public float mass = 1f;

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag × dt).</summary>
    public float drag;

    /// <summary>Angular drag, as <see cref="drag"/> for the spin.</summary>
    public float angularDrag;

    /// <summary>When false the body holds still (its velocity is kept).</summary>
    public bool simulated = true;

    private Vector2 pendingForce;
    private float pendingTorque;

    /// <summary>
    /// Rotational inertia: mass × 0.1, as for a piece about half a unit across. A torque of
    /// 1 on a body of mass 1 thus spins it up by 10 radians/s each second.
    /// </summary>
    public float inertia => mass * 0.1f;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            velocity += force / SafeMass;
        }
        else
        {
            pendingForce += force;
        }
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            angularVelocity += torque / SafeInertia * Mathf.Rad2Deg;
        }
        else
        {
            pendingTorque += torque;
        }
    }

    private float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    private float SafeInertia => SafeMass * 0.1f;

    internal void Simulate(float dt)
    {
        if (!simulated || dt <= 0f)
        {
            return;
        }

        velocity += (Gravity * gravityScale + pendingForce / SafeMass) * dt;
        angularVelocity += pendingTorque / SafeInertia * dt * Mathf.Rad2Deg;
        pendingForce = Vector2.Zero;
        pendingTorque = 0f;
        if (drag > 0f)
        {
            velocity /= 1f + drag * dt;
        }

        if (angularDrag > 0f)
        {
            angularVelocity /= 1f + angularDrag * dt;
        }

        transform.position += new Vector3(velocity * dt, 0f);
        transform.angle += angularVelocity * dt;
    }

    protected internal override void OnEnable() => scene.Physics.Register(this);

    protected internal override void OnDisable() => scene.Physics.Unregister(this);
}
