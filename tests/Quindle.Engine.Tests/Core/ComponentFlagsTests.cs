/*
 * Compares cached flags with the answer found by walking the objects, after long runs of random
 * changes and in a few targeted cases. The random test changes the scene one operation at a time,
 * mirrors every object and component in two lists and rechecks all of them after each step, so a
 * stale copy is caught right after the change that caused it. The second test covers the skipped
 * Start pass: a component becomes ready after idle frames and must still start on the next one.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Core;

/// <summary>
/// A component keeps copies of its object's flags (active in the hierarchy, destruction
/// pending), an object notes whether it holds a timeline or a canvas, the scene keeps its
/// cameras apart, and the Start pass is skipped while nothing could have made a waiting
/// component ready. Each must always agree with what walking the objects would say.
/// </summary>
public sealed class ComponentFlagsTests
{
    private sealed class Tracker : Component
    {
        /// <summary>
        /// Stays at -1 until Start runs, then holds the frame number in which it ran.
        /// </summary>
        public int startedAt = -1;

        protected internal override void Start() => startedAt = scene.Time.frameCount;
    }

    /// <summary>
    /// Slow reference answer for Timeline.ScaleFor: climbs from the object itself and takes the
    /// first living timeline it meets, so the nearest one wins. Without any, the scene's own time
    /// scale applies.
    /// </summary>
    private static float WalkedTimeScale(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is Timeline tl && tl.IsAlive)
                {
                    return tl.timeScale;
                }
            }
        }

        return o.scene.Time.timeScale;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_copies_and_the_start_pass_agree_with_the_objects_after_any_mix_of_changes(int seed)
    {
        var scene = new Scene();
        // The seed fixes the whole sequence, so a failing run can be repeated exactly.
        var rng = new Rng((ulong)seed);
        var objects = new List<SceneObject>();
        var components = new List<Component>();
        var template = scene.CreateTemplate("template");
        objects.Add(template);
        components.Add(scene.CreateObject("part", template.transform).AddComponent<Tracker>());
        // The order matters: index 0 is the template, 1 its part, and live objects start at index
        // 2.
        objects.Add(components[0].gameObject);
        for (var i = 0; i < 12; i++)
        {
            // The first three are roots. Later ones hang below an earlier live object: for i = 3
            // the index is 2 to 4, which is o0 to o2, so the template is never chosen as a parent.
            objects.Add(scene.CreateObject("o" + i, i > 2 ? objects[2 + rng.Range(0, i)].transform : null));
        }

        int starts = 0, leftWaiting = 0, withCamera = 0;
        for (var step = 0; step < 600; step++)
        {
            var o = objects[rng.Range(0, objects.Count)];
            // Values 8 to 10 have no case and reach default, so about 3 steps in 11 run a frame
            // and changes pile up in between.
            switch (rng.Range(0, 11))
            {
                case 0:
                case 1:
                    o.SetActive(!o.activeSelf);
                    break;
                case 2:
                    var to = objects[rng.Range(0, objects.Count)];
                    // Objects move within the live scene (a template's parts stay in their template).
                    if (o.IsAlive && to.IsAlive && !o.IsTemplate && !to.IsTemplate && !IsBelow(to, o))
                    {
                        o.transform.SetParent(rng.Value < 0.2f ? null : to.transform);
                    }

                    break;
                case 3:
                    if (o.IsAlive && rng.Value < 0.5f)
                    {
                        var clone = scene.Instantiate(o, Vector3.Zero, Quaternion.Identity, rng.Value < 0.5f ? null : objects[2].transform);
                        // Clones join the lists, so they are checked and changed by later steps
                        // like the objects made at the start.
                        AddTree(objects, components, clone);
                    }

                    break;
                case 4:
                    if (o.IsAlive && !o.IsTemplate && rng.Value < 0.3f)
                    {
                        // Destroyed objects stay in the lists on purpose: their components must go
                        // on reporting the right flags while destruction is pending and after it.
                        scene.Destroy(o);
                    }

                    break;
                case 5:
                case 6:
                    if (o.IsAlive)
                    {
                        var kind = rng.Range(0, 6);
                        // Kinds 2 and 3 fall through to Tracker, which makes it the most frequent
                        // and keeps components waiting for Start.
                        components.Add(kind switch
                        {
                            0 => o.AddComponent<Camera>(),
                            1 => AddTimeline(o, rng.Range(1, 5)),
                            4 => o.AddComponent<Quindle.Engine.UI.Image>(),
                            5 => o.AddComponent<Quindle.Engine.UI.Button>(),
                            _ => o.AddComponent<Tracker>(),
                        });
                    }

                    break;
                case 7:
                    var c = components[rng.Range(0, components.Count)];
                    if (rng.Value < 0.15f)
                    {
                        scene.Destroy(c);
                    }
                    else
                    {
                        c.enabled = !c.enabled;
                    }

                    break;
                default:
                    // What the pass must start: every component waiting that is awake, enabled, on an
                    // active object and not about to go. Nothing here changes during the pass.
                    var ready = components.Where(x => !x.HasStarted && x.awakened && x.enabled && x.IsAlive && HierarchyWalk.Active(x.gameObject) && !x.gameObject.IsDestroyPending).ToHashSet();
                    var waiting = components.Where(x => !x.HasStarted).ToList();
                    // Both sets are taken before this call and turned into collections at once; a
                    // lazy query would be evaluated after the step, when HasStarted has already
                    // changed.
                    scene.Step();
                    leftWaiting += waiting.Count - ready.Count;
                    foreach (var x in waiting)
                    {
                        // Checks both directions: a ready component must start, and one that was
                        // not ready must keep waiting.
                        Assert.Equal(ready.Contains(x), x.HasStarted);
                        if (ready.Contains(x))
                        {
                            starts++;
                            if (x is Tracker t)
                            {
                                Assert.Equal(scene.Time.frameCount, t.startedAt);
                            }
                        }
                    }

                    break;
            }

            foreach (var x in components)
            {
                var owner = x.gameObject;
                var active = x.enabled && x.IsAlive && HierarchyWalk.Active(owner);
                Assert.Equal(active, x.isActiveAndEnabled);
                // Pending destruction of the owner separates the two flags: such a component may
                // still count as active and enabled, but it no longer runs.
                Assert.Equal(active && !owner.IsDestroyPending, x.Runs);
            }

            foreach (var x in objects)
            {
                // These notes must be right for dead objects too; the time scale below is compared
                // for living ones.
                Assert.Equal(x.Components.Any(c => c is Timeline), x.HoldsTimeline);
                Assert.Equal(x.Components.Any(c => c is Quindle.Engine.UI.Canvas), x.HoldsCanvas);
                Assert.Equal(x.Components.Any(c => c is Quindle.Engine.UI.Graphic), x.HoldsGraphic);
                Assert.Equal(x.Components.Any(c => c is Quindle.Engine.UI.Selectable), x.HoldsSelectable);
                if (x.IsAlive)
                {
                    Assert.Equal(WalkedTimeScale(x), Timeline.ScaleFor(x));
                }
            }

            // The main camera is the first active one in the order of AllComponents, so keeping
            // cameras apart must not change that order.
            var expectedCamera = scene.AllComponents.OfType<Camera>().FirstOrDefault(x => x.isActiveAndEnabled);
            Assert.Same(expectedCamera, Camera.Main(scene));
            withCamera += expectedCamera is null ? 0 : 1;
        }

        // The mix reached the cases that matter: starts, components left waiting, a camera in use.
        Assert.True(starts > 10 && leftWaiting > 10 && withCamera > 10, $"{starts} starts, {leftWaiting} left waiting, {withCamera} with a camera");
    }

    [Theory]
    [InlineData("own flag")]
    [InlineData("parent's flag")]
    [InlineData("enabled")]
    [InlineData("re-parented")]
    [InlineData("added")]
    public void A_component_made_ready_after_idle_frames_starts_on_the_next_frame(string how)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.transform);
        var elsewhere = scene.CreateObject("elsewhere");
        Tracker? tracker = null;
        // Sets up the one obstacle that keeps the component from starting. "enabled" is dealt with
        // when the tracker is added, and "added" leaves the child without one.
        switch (how)
        {
            case "own flag":
                child.SetActive(false);
                break;
            case "parent's flag":
                parent.SetActive(false);
                break;
            case "re-parented":
                elsewhere.SetActive(false);
                child.transform.SetParent(elsewhere.transform);
                break;
        }

        if (how != "added")
        {
            tracker = child.AddComponent<Tracker>();
            tracker.enabled = how != "enabled";
        }

        // Several frames pass with nothing to start, which gives the scene reason to skip its
        // Start pass.
        for (var i = 0; i < 5; i++)
        {
            scene.Step();
        }

        Assert.True(tracker is null || tracker.startedAt < 0);
        // Removes just that obstacle; each of these changes has to wake the Start pass by itself.
        switch (how)
        {
            case "own flag":
                child.SetActive(true);
                break;
            case "parent's flag":
                parent.SetActive(true);
                break;
            case "enabled":
                tracker!.enabled = true;
                break;
            case "re-parented":
                child.transform.SetParent(parent.transform);
                break;
            case "added":
                tracker = child.AddComponent<Tracker>();
                break;
        }

        // Read before the step, because Step advances the count: if it is 5 here, Start must see
        // 6.
        var readyAt = scene.Time.frameCount;
        scene.Step();
        Assert.Equal(readyAt + 1, tracker!.startedAt);
    }

    /// <summary>
    /// Gives timelines differing scales, so picking the wrong one on the way up yields a different
    /// number.
    /// </summary>
    private static Timeline AddTimeline(SceneObject o, int scale)
    {
        var t = o.AddComponent<Timeline>();
        t.localTimeScale = scale;
        return t;
    }

    /// <summary>
    /// Adds the object, its components and then its children recursively, so a cloned tree is
    /// recorded whole.
    /// </summary>
    private static void AddTree(List<SceneObject> objects, List<Component> components, SceneObject o)
    {
        objects.Add(o);
        components.AddRange(o.Components);
        foreach (var child in o.transform.Children)
        {
            AddTree(objects, components, child.gameObject);
        }
    }

    private static bool IsBelow(SceneObject candidate, SceneObject ancestor)
    {
        // Starts at the candidate itself, so an object counts as below itself. That stops both
        // self-parenting and moving an object under its own descendant, which would close a loop
        // and keep the upward walks from ending.
        for (var t = candidate.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, ancestor.transform))
            {
                return true;
            }
        }

        return false;
    }
}
