using System.Numerics;

namespace Quindle.Engine.Physics;

/// <summary>
/// An axis-aligned box for <see cref="Physics2D.OverlapPoint"/>. Its world box is centred
/// on the object's transform of <see cref="offset"/> and is <see cref="size"/> times the
/// object's world scale; the object's rotation is ignored, the box never turns.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>Centre of the box in world units.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var c = transform.TransformPoint(new Vector3(offset, 0f));
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>Half the box's width and height in world units.</summary>
    public Vector2 WorldHalfSize
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)) * 0.5f;
        }
    }

    /// <summary>Whether a world point lies in the box, edges included.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var c = WorldCenter;
        var h = WorldHalfSize;
        return MathF.Abs(point.X - c.X) <= h.X && MathF.Abs(point.Y - c.Y) <= h.Y;
    }

    protected internal override void OnEnable() => scene.Physics.Register(this);

    protected internal override void OnDisable() => scene.Physics.Unregister(this);
}
