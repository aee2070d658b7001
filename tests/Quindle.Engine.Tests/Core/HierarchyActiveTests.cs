/*
 * Checks the kept activeInHierarchy and IsTemplate flags against fresh walks up the parents. One
 * test applies seeded random operations to a growing pool of objects and compares both flags for
 * the whole pool after each one. The other follows a single component through a move, an
 * activation and a destruction, counting its hooks. Destroyed objects stay in the pool, because
 * their flags must read correctly too.
 */
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

/// <summary>
/// Whether an object is active in the hierarchy (and whether it belongs to a template) is
/// kept as a flag, updated when objects are activated, re-parented, cloned or destroyed.
/// It must always read as the walk up the parents would say.
/// </summary>
public sealed class HierarchyActiveTests
{
    private sealed class Counter : Component
    {
        public int updates;
        public int enables;
        public int disables;

        protected internal override void OnEnable() => enables++;

        protected internal override void OnDisable() => disables++;

        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Starts at the object itself, so a template's root counts as part of its template.
    /// </summary>
    private static bool WalkedTemplate(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.IsTemplateRoot)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_flag_matches_the_parents_after_any_mix_of_activation_re_parenting_cloning_and_destruction(int seed)
    {
        var scene = new Scene();
        var rng = new Rng((ulong)seed);
        var all = new List<SceneObject>();
        var template = scene.CreateTemplate("template");
        all.Add(template);
        all.Add(scene.CreateObject("part", template.transform));
        for (var i = 0; i < 12; i++)
        {
            // Slots 0 and 1 hold the template and its part, so o0 is in slot 2. The first three
            // are roots; each later one gets an earlier one as parent, for i = 3 one of slots 2 to
            // 4.
            all.Add(scene.CreateObject("o" + i, i > 2 ? all[2 + rng.Range(0, i)].transform : null));
        }

        for (var step = 0; step < 400; step++)
        {
            var o = all[rng.Range(0, all.Count)];
            switch (rng.Range(0, 6))
            {
                case 0:
                case 1:
                    o.SetActive(!o.activeSelf);
                    break;
                case 2:
                    var to = all[rng.Range(0, all.Count)];
                    // Parenting an object to itself or to a descendant would make a loop that the
                    // upward walks could not leave. The target may lie in the template, and the
                    // moved tree then has to read as template too.
                    if (o.IsAlive && to.IsAlive && !o.IsTemplateRoot && !IsBelow(to, o))
                    {
                        o.transform.SetParent(rng.Value < 0.2f ? null : to.transform);
                    }

                    break;
                case 3:
                    if (o.IsAlive)
                    {
                        var clone = scene.Instantiate(o, Vector3.Zero, Quaternion.Identity, rng.Value < 0.5f ? null : all[2].transform);
                        // The whole cloned tree joins the pool, so later steps can pick its parts
                        // and the checks cover them.
                        AddTree(all, clone);
                    }

                    break;
                case 4:
                    // Leaving template objects out keeps the template available to the whole run.
                    if (o.IsAlive && !o.IsTemplate && rng.Value < 0.3f)
                    {
                        scene.Destroy(o);
                    }

                    break;
                default:
                    scene.Step();
                    break;
            }

            foreach (var x in all)
            {
                Assert.Equal(HierarchyWalk.Active(x), x.activeInHierarchy);
                Assert.Equal(WalkedTemplate(x), x.IsTemplate);
            }
        }

        // Guards against a run that proves little: it must end with a live active object and with
        // a live one that is switched on itself but still inactive in the hierarchy.
        Assert.Contains(all, x => x.IsAlive && x.activeInHierarchy);
        Assert.Contains(all, x => x.IsAlive && !x.activeInHierarchy && x.activeSelf);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables_again()
    {
        var scene = new Scene();
        var off = scene.CreateObject("off");
        off.SetActive(false);
        var on = scene.CreateObject("on");
        var child = scene.CreateObject("child", on.transform);
        var grandchild = scene.CreateObject("grandchild", child.transform);
        var counter = grandchild.AddComponent<Counter>();
        scene.Step();
        scene.Step();

        // The two steps gave one enable and two updates. The move disables the counter through its
        // parent, so the next step adds no update.
        child.transform.SetParent(off.transform);
        scene.Step();
        Assert.Equal((1, 1, 2), (counter.enables, counter.disables, counter.updates));
        Assert.False(grandchild.activeInHierarchy);

        off.SetActive(true);
        scene.Step();
        Assert.Equal((2, 1, 3), (counter.enables, counter.disables, counter.updates));

        // Destroying the root takes the moved branch with it, which accounts for the second
        // disable.
        scene.Destroy(off);
        scene.Step();
        Assert.False(grandchild.activeInHierarchy);
        Assert.False(counter.isActiveAndEnabled);
        Assert.Equal(2, counter.disables);
    }

    private static void AddTree(List<SceneObject> into, SceneObject o)
    {
        into.Add(o);
        foreach (var child in o.transform.Children)
        {
            AddTree(into, child.gameObject);
        }
    }

    /// <summary>
    /// An object counts as below itself, so the caller's check also rules out making it its own
    /// parent.
    /// </summary>
    private static bool IsBelow(SceneObject candidate, SceneObject ancestor)
    {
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
