/*
 * Pins how objects in a scene tree are placed, reparented, found by path and destroyed. The tests
 * build a small tree in a fresh Scene, change it through the transforms and compare positions by
 * distance, since rotation and scaling leave rounding errors. Destruction is the one change that
 * is checked after a scene step.
 */
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_transform_is_its_object_so_a_kept_transform_of_a_destroyed_object_reads_as_absent()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p");
        var c = scene.CreateObject("c", p.transform);
        var kept = c.transform;
        Assert.Same(c, kept.gameObject);
        Assert.Same(p.transform, kept.parent);
        Assert.True(kept != null);

        // Destroying the parent must take the child with it. The kept reference then equals null
        // and converts to false yet still answers name, so the comparison is the engine's own and
        // not a plain reference check.
        Component.Destroy(p);
        scene.Step();

        Assert.True(kept == null);
        Assert.False(kept);
        Assert.Equal("c", kept!.name);
    }

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale_both_ways()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p");
        p.transform.localPosition = new Vector3(10, 0, 0);
        p.transform.localAngle = 90f;
        p.transform.localScale = new Vector3(2, 2, 1);
        var c = scene.CreateObject("c", p.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);

        // The parent scales, turns, then moves: (1, 0, 0) becomes (2, 0, 0), (0, 2, 0), then (10,
        // 2, 0). Setting a world position runs this backwards: the offset (0, 4, 0) turns back to
        // (4, 0, 0) and halves to (2, 0, 0).
        Near(new Vector3(10, 2, 0), c.transform.position);
        c.transform.position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), c.transform.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_placement_or_local_placement_as_asked(bool worldStays)
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        a.transform.localPosition = new Vector3(0, -3, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = scene.CreateObject("b");
        b.transform.localPosition = new Vector3(1, 1, 0);

        // Keeping the world placement needs new local values that cancel a's offset and doubling.
        // Keeping the local placement moves b to (0 + 2 * 1, -3 + 2 * 1), which is (2, -1).
        b.transform.SetParent(a.transform, worldStays);

        if (worldStays)
        {
            Near(new Vector3(1, 1, 0), b.transform.position);
            Near(Vector3.One, b.transform.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), b.transform.localPosition);
            Near(new Vector3(2, -1, 0), b.transform.position);
        }

        Assert.DoesNotContain(b, scene.Roots);
        b.transform.SetParent(null);
        Assert.Contains(b, scene.Roots);
    }

    [Fact]
    public void Paths_find_roots_and_descendants_including_inactive_ones()
    {
        var scene = new Scene();
        var ui = scene.CreateObject("MainUi");
        var score = scene.CreateObject("Score", ui.transform);
        var content = scene.CreateObject("Content", score.transform);
        var pimp = scene.CreateObject("Pimp", content.transform);
        pimp.SetActive(false);

        // A leading slash starts at the roots; a path without one starts below the transform
        // asked. A segment must name a direct child, so /Score and /MainUi/Content give null
        // although both objects exist.
        Assert.Same(score, scene.Find("/MainUi/Score"));
        Assert.Same(pimp.transform, score.transform.Find("Content/Pimp"));
        Assert.Null(score.transform.Find("Content/Missing"));
        Assert.Null(scene.Find("/Score"));
        Assert.Null(scene.Find("/MainUi/Content"));
    }

    [Fact]
    public void Translate_in_self_space_follows_the_rotation()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        o.transform.localAngle = 90f;
        o.transform.Translate(new Vector3(1, 0, 0));
        Near(new Vector3(0, 1, 0), o.transform.position);
        // In self space this step would go along positive x because of the quarter turn;
        // Space.World makes it lower y from 1 to 0.6.
        o.transform.Translate(new Vector3(0, -0.4f, 0), Space.World);
        Near(new Vector3(0, 0.6f, 0), o.transform.position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }
}
