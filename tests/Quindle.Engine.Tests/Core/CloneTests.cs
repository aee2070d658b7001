/*
 * Checks what Instantiate copies, redirects and shares when it clones an object tree, and how
 * templates stay apart from the live scene. References into the cloned tree must lead to the
 * matching part of the clone, while references to anything outside stay as they were. Collections
 * are duplicated, so changing the clone's list leaves the source's list alone.
 */
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class CloneTests
{
    /// <summary>
    /// Has one field for each kind of reference the cloner must tell apart.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? inner;
        public Holder? self;
        public SceneObject? outside;
        public List<Transform> parts = [];
        public int[] numbers = [1, 2];
        public Gradient? shared;
    }

    [Fact]
    public void A_clone_points_into_its_own_tree_shares_outside_references_and_owns_its_collections()
    {
        var scene = new Scene();
        var outside = scene.CreateObject("outside");
        var template = scene.CreateTemplate("t");
        var child = scene.CreateObject("Content", template.transform);
        scene.CreateObject("Pimp", child.transform);
        var h = template.AddComponent<Holder>();
        h.inner = child.transform;
        h.self = h;
        h.outside = outside;
        h.parts.Add(child.transform);
        h.shared = new Gradient();

        var clone = scene.Instantiate(h, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(h, clone);
        Assert.Same(clone, clone.self);
        Assert.Same(clone.transform.Find("Content"), clone.inner);
        Assert.NotNull(clone.transform.Find("Content/Pimp"));
        Assert.Same(outside, clone.outside);
        Assert.Same(h.shared, clone.shared);
        Assert.NotSame(h.parts, clone.parts);
        // Copying the list is not enough: its elements must be redirected into the clone as well.
        Assert.Same(clone.inner, clone.parts[0]);
        Assert.NotSame(h.numbers, clone.numbers);
        // The template itself is not live, yet its clone must be active and must not inherit the
        // template mark.
        Assert.True(clone.gameObject.activeInHierarchy);
        Assert.False(clone.gameObject.IsTemplate);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void Templates_are_never_found_updated_or_counted()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("floor");
        template.AddComponent<Holder>();
        Assert.Null(scene.Find("/floor"));
        Assert.Empty(scene.AllComponents);
        Assert.Equal(0, scene.LiveObjectCount);

        scene.Instantiate(template);
        // The same path that found nothing before now finds the clone, so the template was what
        // kept it hidden.
        Assert.NotNull(scene.Find("/floor"));
        Assert.Equal(1, scene.LiveObjectCount);
    }

    [Fact]
    public void Cloning_a_hidden_live_object_gives_a_hidden_clone_and_children_keep_their_flags()
    {
        var scene = new Scene();
        var live = scene.CreateObject("fx");
        var off = scene.CreateObject("off", live.transform);
        off.SetActive(false);
        live.SetActive(false);

        var clone = scene.Instantiate(live);
        Assert.False(clone.activeSelf);
        // Reads the child's own flag, because its hidden parent would make activeInHierarchy false
        // whatever had been copied.
        Assert.False(clone.transform.Find("off")!.gameObject.activeSelf);
    }
}
