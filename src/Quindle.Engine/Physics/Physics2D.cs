using System.Numerics;

namespace Quindle.Engine.Physics;

/// <summary>The point test over box colliders and the stepping of rigid bodies (frame step 7).</summary>
public sealed class Physics2D
{
    private readonly Scene scene;

    // Kept in creation order so that the point test's "first" is stable however often
    // colliders are switched off and on.
    private readonly List<BoxCollider2D> colliders = [];
    private readonly List<Rigidbody2D> bodies = [];

    internal Physics2D(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Enabled colliders of active objects, in creation order.</summary>
    public IReadOnlyList<BoxCollider2D> Colliders => colliders;

    /// <summary>
    /// The first collider, in creation order, that is enabled, on an active object not
    /// about to be destroyed, and whose box contains the world point (edges included).
    /// </summary>
    public BoxCollider2D? OverlapPoint(Vector2 point)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Usable(c) && c.OverlapPoint(point))
            {
                return c;
            }
        }

        return null;
    }

    internal void Step()
    {
        var baseDt = scene.Time.unscaledDeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (Usable(b))
            {
                b.Simulate(baseDt * Timeline.ScaleFor(b.gameObject));
            }
        }
    }

    private static bool Usable(Component c) => c.Runs;

    internal void Register(BoxCollider2D c) => InsertBySerial(colliders, c);

    internal void Unregister(BoxCollider2D c) => colliders.Remove(c);

    internal void Register(Rigidbody2D b) => InsertBySerial(bodies, b);

    internal void Unregister(Rigidbody2D b) => bodies.Remove(b);

    private static void InsertBySerial<T>(List<T> list, T item) where T : Component
    {
        if (list.Contains(item))
        {
            return;
        }

        var i = list.Count;
        while (i > 0 && list[i - 1].serial > item.serial)
        {
            i--;
        }

        list.Insert(i, item);
    }
}
