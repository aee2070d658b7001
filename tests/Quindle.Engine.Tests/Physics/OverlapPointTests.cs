/*
 * Checks which collider OverlapPoint returns for a world point: the earliest created one that
 * contains it and is enabled, active and not on a template, or null if there is none. Box builds
 * colliders on root objects for the order test; the other tests build a parent and child by hand,
 * because they depend on the hierarchy. The scene is not stepped, so a change of state or place
 * has to count in the very next query.
 */
using System.Numerics;
using Quindle.Engine.Physics;

namespace Quindle.Engine.Tests.Physics;

public sealed class OverlapPointTests
{
    /// <summary>
    /// The box is centred on the object, and size is its full width and height: a size of 2 at the
    /// origin reaches from -1 to 1.
    /// </summary>
    private static BoxCollider2D Box(Scene scene, string name, Vector2 at, Vector2 size)
    {
        var o = scene.CreateObject(name);
        o.transform.localPosition = new Vector3(at, 0f);
        var c = o.AddComponent<BoxCollider2D>();
        c.size = size;
        return c;
    }

    [Fact]
    public void The_first_collider_in_creation_order_wins_and_switched_off_or_hidden_ones_are_skipped()
    {
        var scene = new Scene();
        var first = Box(scene, "First", Vector2.Zero, new Vector2(2, 2));
        var second = Box(scene, "Second", new Vector2(0.5f, 0f), new Vector2(2, 2));
        // Lies in both boxes, which span x from -1 to 1 and from -0.5 to 1.5, so order and state
        // decide the answer, not geometry.
        var shared = new Vector2(0.5f, 0f);

        Assert.Same(first, scene.Physics.OverlapPoint(shared));

        first.enabled = false;
        Assert.Same(second, scene.Physics.OverlapPoint(shared));

        // Switching back on must not move it behind the one created later.
        first.enabled = true;
        Assert.Same(first, scene.Physics.OverlapPoint(shared));

        first.gameObject.SetActive(false);
        Assert.Same(second, scene.Physics.OverlapPoint(shared));
        first.gameObject.SetActive(true);

        // An object about to be destroyed no longer answers, even within the frame.
        Component.Destroy(first.gameObject);
        Assert.Same(second, scene.Physics.OverlapPoint(shared));

        Assert.Null(scene.Physics.OverlapPoint(new Vector2(5f, 5f)));
        second.gameObject.SetActive(false);
        Assert.Null(scene.Physics.OverlapPoint(shared));
    }

    [Fact]
    public void A_collider_on_an_inactive_parent_or_a_template_does_not_answer()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent.transform);
        // Both colliders keep their default box, which covers the origin. The null after the
        // parent is hidden therefore rules out the child and the template together.
        child.AddComponent<BoxCollider2D>();
        var template = scene.CreateTemplate("Template");
        template.AddComponent<BoxCollider2D>();

        Assert.NotNull(scene.Physics.OverlapPoint(Vector2.Zero));
        parent.SetActive(false);
        Assert.Null(scene.Physics.OverlapPoint(Vector2.Zero));
    }

    [Theory]
    // A parent at (10, 0) scaled (sx, sy); the child at local (1, 0); offset (0.5, 0); size 1.
    // The world box is centred at (10 + 1.5 sx, 0) with half-size (|sx|, |sy|) / 2.
    [InlineData(2f, 3f, 14f, 0f, true)]
    [InlineData(2f, 3f, 14.01f, 0f, false)]
    [InlineData(2f, 3f, 12f, 1.5f, true)]
    [InlineData(2f, 3f, 12f, 1.51f, false)]
    [InlineData(2f, 3f, 11.99f, 0f, false)]
    [InlineData(-2f, 1f, 7f, 0f, true)]
    [InlineData(-2f, 1f, 6f, 0.5f, true)]
    [InlineData(-2f, 1f, 13f, 0f, false)]
    public void The_box_follows_the_world_scale_with_edges_included(float sx, float sy, float px, float py, bool inside)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);
        parent.transform.localScale = new Vector3(sx, sy, 1f);
        var child = scene.CreateObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(1f, 0f, 0f);
        var box = child.AddComponent<BoxCollider2D>();
        box.offset = new Vector2(0.5f, 0f);
        box.size = Vector2.One;

        // With sx = 2 the box spans x from 12 to 14, so 14 is inside and 14.01 is not. With sx =
        // -2 the centre is mirrored to 7 and the span is 6 to 8; the half-size must stay positive,
        // or no point would be inside.
        Assert.Equal(inside, scene.Physics.OverlapPoint(new Vector2(px, py)) is not null);
    }
}
