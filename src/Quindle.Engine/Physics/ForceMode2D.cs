namespace Quindle.Engine.Physics;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> and <see cref="Rigidbody2D.AddTorque"/> apply their amount.</summary>
public enum ForceMode2D
{
    /// <summary>Spread over the next physics step: the change is amount / mass × dt.</summary>
    Force,

    /// <summary>All at once: the change is amount / mass.</summary>
    Impulse,
}
