using System.Numerics;

namespace Quindle.Engine.Physics;

/// <summary>The point test over box colliders and the stepping of rigid bodies (frame step 7).</summary>
public sealed class Physics2D
{
    private readonly Scene scene;

    internal Physics2D(Scene scene)
    {
        this.scene = scene;
    }

    internal void Step()
    {
        _ = scene;
    }

    public object? OverlapPoint(Vector2 point)
    {
        _ = point;
        return null;
    }
}
