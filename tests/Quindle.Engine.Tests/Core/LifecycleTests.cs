/*
 * Checks when the engine calls component hooks and in what order, from waking to destruction.
 * Probes write tagged lines to a log, and each test compares the log with the exact expected
 * sequence. Scenes are mostly built inside Assemble, which holds back waking until its callback
 * returns, so probes can be wired up first. Step then runs one frame, and its optional callback
 * stands for drawing, late in the frame. Several tests clear the log or skip its head to leave out
 * the lines of the set-up.
 */
using System.Collections;
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Log
    {
        public readonly List<string> Lines = [];

        public void Add(string s) => Lines.Add(s);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Null until Set is called, so hooks that run earlier leave no line. On an object that
        /// wakes at once, a Set after AddComponent comes too late to record Awake.
        /// </summary>
        private Log? log;
        private string tag = "";

        public Probe Set(Log l, string t)
        {
            log = l;
            tag = t;
            return this;
        }

        protected internal override void Awake() => log?.Add(tag + ".Awake");

        protected internal override void OnEnable() => log?.Add(tag + ".OnEnable");

        protected internal override void Start() => log?.Add(tag + ".Start");

        protected internal override void Update() => log?.Add(tag + ".Update");

        protected internal override void LateUpdate() => log?.Add(tag + ".LateUpdate");

        protected internal override void OnDisable() => log?.Add(tag + ".OnDisable");

        protected internal override void OnDestroy() => log?.Add(tag + ".OnDestroy");
    }

    private sealed class RoutineProbe : Component
    {
        public Log log = new();

        protected internal override void Start()
        {
            StartCoroutine(NextFrame());
            StartCoroutine(EndOfFrame());
        }

        private IEnumerator NextFrame()
        {
            // Has no end of its own: each yield hands control back until the engine resumes it,
            // which gives one line per resumption.
            while (true)
            {
                yield return null;
                log.Add("routine");
            }
        }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add("endOfFrame");
            }
        }

        protected internal override void Update() => log.Add("Update");

        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    [Fact]
    public void A_frame_runs_start_update_routines_late_update_draw_and_end_of_frame_in_that_order()
    {
        var scene = new Scene();
        RoutineProbe? probe = null;
        scene.Assemble(s => probe = s.CreateObject("p").AddComponent<RoutineProbe>());
        scene.Step(_ => probe!.log.Add("draw"));
        scene.Step(_ => probe!.log.Add("draw"));

        // The first frame has no "routine" line, because a null yield reached from Start resumes
        // in the next frame, after Update. The end-of-frame wait is already met in the first.
        Assert.Equal(
            ["Update", "LateUpdate", "draw", "endOfFrame", "Update", "routine", "LateUpdate", "draw", "endOfFrame"],
            probe!.log.Lines);
    }

    [Fact]
    public void Assembly_wakes_every_object_in_creation_order_after_all_exist()
    {
        var scene = new Scene();
        var log = new Log();
        scene.Assemble(s =>
        {
            s.CreateObject("a").AddComponent<Probe>().Set(log, "a");
            // Still empty inside the callback although the probe exists, since Awake has not run
            // yet; that is what lets Set come first.
            Assert.Empty(log.Lines);
            var b = s.CreateObject("b");
            b.AddComponent<Probe>().Set(log, "b");
            // Inactive when the callback ends, so b gets no Awake, OnEnable or Start and is
            // missing from both lists below.
            b.SetActive(false);
            s.CreateObject("c").AddComponent<Probe>().Set(log, "c");
        });

        Assert.Equal(["a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable"], log.Lines);
        scene.Step();
        // Skips the four wake lines. Each phase covers every component before the next begins, so
        // c.Start comes before a.Update.
        Assert.Equal(["a.Start", "c.Start", "a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate"], log.Lines.Skip(4));
    }

    [Fact]
    public void Instantiate_runs_awake_and_enable_inside_the_call_and_start_next_frame()
    {
        var scene = new Scene();
        var log = new Log();
        var template = scene.CreateTemplate("t");
        // A component on a template is not woken, but its log and tag carry over to the copy,
        // whose lines therefore begin with "t".
        template.AddComponent<Probe>().Set(log, "t");
        scene.Step();
        Assert.Empty(log.Lines);

        Probe? clone = null;
        // Drawing comes after the frame's starts, so a clone made here has to wait for the next
        // step to start.
        scene.Step(_ =>
        {
            clone = scene.Instantiate(template.GetComponent<Probe>()!, new Vector3(1, 2, 0), Quaternion.Identity);
            Assert.Equal(["t.Awake", "t.OnEnable"], log.Lines);
        });
        Assert.NotNull(clone);
        Assert.Equal(new Vector3(1, 2, 0), clone!.transform.position);
        Assert.False(clone.HasStarted);

        scene.Step();
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.Update", "t.LateUpdate"], log.Lines);
    }

    [Fact]
    public void A_component_created_during_start_starts_in_the_next_frame_before_any_update()
    {
        var scene = new Scene();
        var log = new Log();
        scene.Assemble(s => s.CreateObject("spawner").AddComponent<Spawner>().log = log);

        scene.Step();
        // The filter drops Update and LateUpdate lines, as both end in "Update". What remains
        // shows the spawned probe awake and enabled but not started.
        Assert.Equal(["spawner.Start", "spawned.Awake", "spawned.OnEnable"], log.Lines.Where(l => !l.EndsWith("Update")));
        Assert.DoesNotContain("spawned.Update", log.Lines);

        log.Lines.Clear();
        scene.Step();
        Assert.Equal("spawned.Start", log.Lines[0]);
        Assert.Contains("spawned.Update", log.Lines);
    }

    private sealed class Spawner : Component
    {
        public Log? log;

        protected internal override void Start()
        {
            log!.Add("spawner.Start");
            // Hidden while it is wired up, so that its Awake sees the log.
            var o = scene.CreateObject("spawned");
            o.SetActive(false);
            o.AddComponent<Probe>().Set(log, "spawned");
            o.SetActive(true);
        }
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_the_reference_then_reads_as_absent()
    {
        var scene = new Scene();
        var log = new Log();
        Probe? parent = null;
        Probe? child = null;
        scene.Assemble(s =>
        {
            var p = s.CreateObject("p");
            parent = p.AddComponent<Probe>().Set(log, "p");
            child = s.CreateObject("c", p.transform).AddComponent<Probe>().Set(log, "c");
        });
        scene.Step();
        log.Lines.Clear();

        var sawAliveInDraw = false;
        // Requested before the step, so that step gives no update, yet both probes still compare
        // as non-null while drawing because the teardown comes later.
        Component.Destroy(parent!.gameObject);
        scene.Step(_ => sawAliveInDraw = parent != null && child != null);

        Assert.True(sawAliveInDraw);
        // The variable still refers to the object: == answers true for a destroyed component, and
        // IsAlive can still be read through it.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(parent!.IsAlive);
        Assert.DoesNotContain("p.Update", log.Lines);
        // The whole tree is disabled before any of it is destroyed, with the parent ahead of the
        // child in both rounds.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], log.Lines);
        Assert.Null(scene.Find("/p"));
        // Compares by reference, since == treats a destroyed component as null.
        Assert.DoesNotContain(scene.AllComponents, c => ReferenceEquals(c, parent) || ReferenceEquals(c, child));
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_tree_and_reactivating_enables_it_without_a_second_awake()
    {
        var scene = new Scene();
        var log = new Log();
        SceneObject? p = null;
        scene.Assemble(s =>
        {
            p = s.CreateObject("p");
            s.CreateObject("c", p.transform).AddComponent<Probe>().Set(log, "c");
        });
        log.Lines.Clear();

        // No Step lies between the two calls, so the hooks must run inside SetActive itself.
        p!.SetActive(false);
        p.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], log.Lines);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_an_inactive_one_starts_only_when_shown()
    {
        var scene = new Scene();
        var log = new Log();
        SceneObject? hidden = null;
        Probe? disabled = null;
        scene.Assemble(s =>
        {
            hidden = s.CreateObject("h");
            hidden.AddComponent<Probe>().Set(log, "h");
            hidden.SetActive(false);
            disabled = s.CreateObject("d").AddComponent<Probe>().Set(log, "d");
            disabled.enabled = false;
        });
        scene.Step();
        // Disabling a component holds back OnEnable, Start and the updates but not Awake; an
        // inactive object holds back Awake as well.
        Assert.Equal(["d.Awake"], log.Lines);

        hidden!.SetActive(true);
        scene.Step();
        Assert.Equal(["d.Awake", "h.Awake", "h.OnEnable", "h.Start", "h.Update", "h.LateUpdate"], log.Lines);
    }
}
