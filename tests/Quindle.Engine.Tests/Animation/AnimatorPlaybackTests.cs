/*
 * Checks how an animator moves through its states: playing by name, speeds and clocks, looping,
 * hiding and showing, cloning, and changing controllers. Most tests use the three states from
 * Controller, whose clips write their time and id into the hero's position, so what was posed can
 * be compared with what the animator reports. Stepping the scene moves time by 1/60 s a frame, and
 * expected times are frames / 60 * speeds / clip length. The last test instead calls the animation
 * system directly and measures what it allocates.
 */
using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

public class AnimatorPlaybackTests
{
    private const float Frame = AnimationFixture.Frame;

    /// <summary>Idle (default, looping, 1 s, id 1), Once (0.5 s, id 2), Spin (looping, 2 s, speed 0.5, id 3).</summary>
    private static AnimatorController Controller() => new AnimatorControllerBuilder("test")
        .AddState("Idle", AnimationFixture.Clip("idle", 1f, loop: true, id: 1))
        .AddState("Once", AnimationFixture.Clip("once", 0.5f, loop: false, id: 2))
        .AddState("Spin", AnimationFixture.Clip("spin", 2f, loop: true, id: 3), speed: 0.5f)
        .AddInteger("mode", 4)
        .AddTrigger("go")
        .Build();

    [Theory]
    [InlineData("Once", 0f)]
    [InlineData("Once", 0.5f)]
    [InlineData("Once", 1f)]
    [InlineData("Spin", 0.5f)]
    public void Play_switches_at_once_and_reports_that_normalized_time(string state, float normalized)
    {
        var f = new AnimationFixture(Controller());
        // Leaves Idle at 0.05, so a Play that carried the old time over would show, even in the
        // case that asks for 0.
        f.Run(3);

        f.Animator.Play(state, 0, normalized);

        // No step lies between Play and these reads, so both the state and the pose must have
        // changed inside Play itself.
        var info = f.Info;
        Assert.True(info.IsName(state));
        Assert.False(info.IsName("Idle"));
        Assert.Equal(state, info.name);
        Assert.Equal(normalized, info.normalizedTime, 5);
        // The length is that of the clip and ignores the state's speed: Spin reports 2 s, not the
        // 4 s it takes at speed 0.5.
        Assert.Equal(state == "Once" ? 0.5f : 2f, info.length);
        Assert.Equal(state == "Once" ? 2f : 3f, f.PosedClip);
        Assert.Equal(normalized, f.PosedTime, 5);
    }

    /// <summary>
    /// A state played again and again by name, as a meter's fill is each frame, with the very
    /// string, an equal copy, another state, an unknown name, and after the controller changed to
    /// one that numbers the same names the other way round.
    /// </summary>
    [Fact]
    public void Playing_by_name_again_finds_the_named_state_of_the_controller_now_held()
    {
        var f = new AnimationFixture(Controller());
        var once = "Once";
        // The string built from a span is equal to "Once" but is another object, so a lookup by
        // reference alone would miss it. Spin in between makes sure the last name found is not
        // reused for a different one.
        foreach (var (name, clip) in new[] { (once, 2f), (once, 2f), (new string(once.AsSpan()), 2f), ("Spin", 3f), (once, 2f) })
        {
            f.Animator.Play(name, 0, 0.5f);
            Assert.True(f.Info.IsName(name));
            Assert.Equal(clip, f.PosedClip);
        }

        // A failed lookup must leave nothing behind that spoils the next Play of a known name.
        Assert.Throws<ArgumentException>(() => f.Animator.Play("Missing"));
        f.Animator.Play(once, 0, 0.5f);
        Assert.True(f.Info.IsName(once));

        // Spin moves from third place to first, and the clips get new ids, so a posed 5 or 6 can
        // only come from a clip of this controller.
        f.Animator.controller = new AnimatorControllerBuilder("reversed")
            .AddState("Spin", AnimationFixture.Clip("spin", 2f, loop: true, id: 6))
            .AddState("Once", AnimationFixture.Clip("once", 0.5f, loop: false, id: 5))
            .Build();
        f.Animator.Play(once, 0, 0.5f);
        Assert.True(f.Info.IsName(once));
        Assert.Equal(5f, f.PosedClip);
        f.Animator.Play("Spin", 0, 0.5f);
        Assert.Equal(6f, f.PosedClip);
    }

    [Fact]
    public void After_play_time_moves_on_from_the_played_point()
    {
        var f = new AnimationFixture(Controller());
        f.Animator.Play("Once", 0, 0.5f);
        // Play was called between steps, so the first of these frames already advances: 0.5 + 0.2
        // = 0.7.
        f.Run(6);

        // 6 frames of a 0.5 s clip is a fifth of it.
        Assert.Equal(0.5f + 6 * Frame / 0.5f, f.Info.normalizedTime, 4);
        Assert.Equal(f.Info.normalizedTime, f.PosedTime, 5);
    }

    [Fact]
    public void A_looping_state_counts_passes_past_one_and_poses_within_the_pass()
    {
        var f = new AnimationFixture(Controller());
        f.Run(135);

        Assert.True(f.Info.IsName("Idle"));
        // 135 frames are 2.25 s of a 1 s clip. The reported time keeps the two whole passes, while
        // the pose gets only the fraction.
        Assert.Equal(2.25f, f.Info.normalizedTime, 3);
        Assert.Equal(0.25f, f.PosedTime, 3);
    }

    [Fact]
    public void A_non_looping_state_stops_at_one()
    {
        var f = new AnimationFixture(Controller());
        f.Animator.Play("Once");
        f.Run(100);

        // 100 frames are more than three times the clip's 0.5 s. The time must stop at exactly 1,
        // and the pose must hold the end instead of wrapping to 0.
        Assert.Equal(1f, f.Info.normalizedTime);
        Assert.Equal(1f, f.PosedTime);
    }

    [Fact]
    public void Play_every_update_shows_exactly_the_played_time_in_that_frame()
    {
        var f = new AnimationFixture(Controller());
        var meter = f.Hero.AddComponent<MeterDriver>();
        meter.State = "Once";
        var drawn = new List<(float Posed, float Reported)>();
        // The repeated 0.35 covers playing the same state at the same time twice running, and 1
        // covers the very end of the clip.
        var progress = new[] { 0.1f, 0.35f, 0.35f, 0.8f, 1f };
        foreach (var p in progress)
        {
            meter.Progress = p;
            // The callback reads the pose within the step. Were the played state also advanced in
            // that frame, it would show 1/30 too much, about 0.133 in place of 0.1.
            f.Scene.Step(_ => drawn.Add((f.PosedTime, f.Info.normalizedTime)));
        }

        // Compared without tolerance: the time handed to Play must come back unchanged in both the
        // pose and the report.
        Assert.Equal(progress.Select(p => (p, p)), drawn);
    }

    [Theory]
    [InlineData(1f, "Idle", 0.25f)]
    [InlineData(2f, "Idle", 0.5f)]
    [InlineData(0f, "Idle", 0f)]
    [InlineData(1f, "Spin", 0.0625f)]
    [InlineData(4f, "Spin", 0.25f)]
    public void Animator_speed_and_state_speed_multiply(float animatorSpeed, string state, float expected)
    {
        var f = new AnimationFixture(Controller());
        f.Animator.speed = animatorSpeed;
        f.Animator.Play(state);
        f.Run(15);

        // 15 frames are 0.25 s. Idle at animator speed 2 gives 0.25 * 2 / 1 = 0.5, and Spin at
        // animator speed 4 gives 0.25 * 4 * 0.5 / 2 = 0.25.
        Assert.Equal(expected, f.Info.normalizedTime, 4);
    }

    [Theory]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0f, false, 0f)]
    [InlineData(2f, false, 1f)]
    [InlineData(0.5f, true, 0.25f)]
    [InlineData(0f, true, 0f)]
    public void The_timeline_of_the_object_or_an_ancestor_scales_the_advance(float clockScale, bool onParent, float expected)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Layer");
        var hero = scene.CreateObject("Hero", parent.transform);
        // The animator sits on the child in both cases, so with the timeline on the parent the
        // scale has to be found through the ancestor.
        var timeline = (onParent ? parent : hero).AddComponent<Timeline>();
        timeline.SetClock("Game");
        scene.Clocks.GetClock("Game").localTimeScale = clockScale;
        var animator = hero.AddComponent<Animator>();
        animator.controller = new AnimatorControllerBuilder("t")
            .AddState("Loop", new AnimationClip("loop", 0.5f, loop: true).AddEvent(0.1f, "Mark"))
            .Build();
        var probe = hero.AddComponent<EventProbe>();

        for (var i = 0; i < 15; i++)
        {
            scene.Step();
        }

        // 15 frames are 0.25 s, or half of the 0.5 s clip, so clock scale 0.5 gives 0.25 and scale
        // 2 gives one full pass.
        Assert.Equal(expected, animator.GetCurrentStateInfo(0).normalizedTime, 4);
        // Mark lies at 0.1 s. Scale 0.5 reaches 0.125 s and scale 2 reaches 0.5 s, so each passes
        // it once, and a stopped clock never does.
        Assert.Equal(clockScale == 0f ? 0 : 1, probe.CallsNamed("Mark"));
    }

    [Fact]
    public void A_disabled_animator_is_frozen()
    {
        var f = new AnimationFixture(Controller());
        // Without this, enabling the animator again would restart the default state and lose the
        // frozen time.
        f.Animator.keepStateOnDisable = true;
        f.Run(30);
        var frozenAt = f.Info.normalizedTime;
        f.Animator.enabled = false;
        // No clip here gives -7, so a pose written while disabled would show, and so does the pose
        // written on enabling.
        f.Hero.transform.localPosition = new System.Numerics.Vector3(-7f, -7f, 0f);

        f.Run(30);

        Assert.Equal(frozenAt, f.Info.normalizedTime);
        Assert.Equal(-7f, f.PosedTime);
        Assert.Equal(0, f.Scene.Animation.Count);

        f.Animator.enabled = true;
        // Enabling alone must put the animator back into the system and pose it; no step runs
        // before these checks.
        Assert.Equal(1, f.Scene.Animation.Count);
        Assert.Equal(frozenAt, f.Info.normalizedTime);
        Assert.Equal(frozenAt, f.PosedTime, 5);
    }

    [Theory]
    [InlineData("animator")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Enabled_again_it_restarts_from_the_default_state_and_keeps_its_parameters(string how)
    {
        // The parent case switches off the hero's parent, so one has to exist.
        var f = new AnimationFixture(Controller(), underParent: true);
        f.Run(10);
        f.Animator.Play("Spin", 0, 0.5f);
        // 9 differs from the default of 4, so a parameter reset along with the state would be
        // noticed.
        f.Animator.SetInteger("mode", 9);
        f.Run(10);

        Action<bool> show = how switch
        {
            "animator" => on => f.Animator.enabled = on,
            "object" => on => f.Hero.SetActive(on),
            _ => on => f.Hero.transform.parent!.gameObject.SetActive(on),
        };
        show(false);
        f.Run(5);
        // Hiding does not reset anything yet: the old state can still be read, and the restart
        // comes with showing.
        Assert.True(f.Info.IsName("Spin"));
        show(true);

        // The default state's start is shown at once, and the frame it was shown in does not move it.
        Assert.True(f.Info.IsName("Idle"));
        Assert.Equal(0f, f.Info.normalizedTime);
        Assert.Equal((0f, 1f), (f.PosedTime, f.PosedClip));
        Assert.Equal(9, f.Animator.GetInteger("mode"));
        f.Run(30);
        Assert.Equal(0.5f, f.Info.normalizedTime, 4);
    }

    [Fact]
    public void A_hidden_panel_shown_again_counts_down_afresh_each_time()
    {
        var scene = new Scene();
        var panel = scene.CreateObject("Countdown");
        var animator = panel.AddComponent<Animator>();
        var probe = panel.AddComponent<EventProbe>();
        animator.controller = new AnimatorControllerBuilder("countdown")
            .AddState("Count", new AnimationClip("count", 1f).AddEvent(0.5f, "Mark").AddEvent(1f, "Other"))
            .Build();
        // A round runs 45 frames, or 0.75 s: past Mark at 0.5 s and short of Other at 1 s. If time
        // carried over, the second round would reach the end, giving one Mark in all and an Other.
        for (var round = 0; round < 3; round++)
        {
            panel.SetActive(true);
            for (var i = 0; i < 45; i++)
            {
                scene.Step();
            }

            panel.SetActive(false);
            scene.Step();
        }

        Assert.Equal(3, probe.CallsNamed("Mark"));
        Assert.Equal(0, probe.CallsNamed("Other"));
    }

    [Fact]
    public void With_keep_state_on_disable_it_resumes_where_it_was()
    {
        var f = new AnimationFixture(Controller());
        f.Animator.keepStateOnDisable = true;
        f.Animator.Play("Spin", 0, 0.5f);
        // Brings Spin to 0.5 + 10 / 60 * 0.5 / 2, about 0.542, which differs both from the 0 of a
        // restart and from the time that was played.
        f.Run(10);
        var at = f.Info.normalizedTime;

        f.Hero.SetActive(false);
        f.Run(10);
        f.Hero.SetActive(true);

        Assert.True(f.Info.IsName("Spin"));
        Assert.Equal(at, f.Info.normalizedTime);
    }

    [Fact]
    public void A_state_played_while_hidden_is_what_it_shows_when_shown()
    {
        var f = new AnimationFixture(Controller());
        f.Run(10);
        f.Hero.SetActive(false);
        // Playing while hidden changes the state but does not pose, so clip 1 stays on the object
        // until it is shown. The played state then takes the place of the usual restart from the
        // default.
        f.Animator.Play("Once", 0, 0.5f);
        Assert.Equal(1f, f.PosedClip);

        f.Hero.SetActive(true);

        Assert.True(f.Info.IsName("Once"));
        Assert.Equal(0.5f, f.Info.normalizedTime);
        Assert.Equal((0.5f, 2f), (f.PosedTime, f.PosedClip));
    }

    [Fact]
    public void Play_while_the_scene_is_assembled_poses_once_the_tree_is_complete()
    {
        var scene = new Scene();
        // The pose needs the child Arm, which the assembly below creates only after Play. Posing
        // inside Play would find no child, so it has to wait until the tree is complete.
        var clip = new AnimationClip("wave", 1f, pose: (root, n) => root.transform.Find("Arm")!.localAngle = 90f * n);
        var controller = new AnimatorControllerBuilder("c").AddState("Rest", AnimationFixture.Clip("rest", 1f, false, 1)).AddState("Wave", clip).Build();
        Animator animator = null!;
        SceneObject arm = null!;

        scene.Assemble(s =>
        {
            var hero = s.CreateObject("Hero");
            animator = hero.AddComponent<Animator>();
            animator.controller = controller;
            animator.Play("Wave", 0, 0.5f);
            arm = s.CreateObject("Arm", hero.transform);
        });

        Assert.Equal(("Wave", 0.5f), (animator.GetCurrentStateInfo(0).name, animator.GetCurrentStateInfo(0).normalizedTime));
        // 90 * 0.5 = 45 shows that the played time was posed by the time Assemble returned,
        // without any step.
        Assert.Equal(45f, arm.transform.localAngle);
    }

    [Fact]
    public void Wrong_use_fails_with_a_clear_error()
    {
        var f = new AnimationFixture(Controller());

        var unknown = Assert.Throws<ArgumentException>(() => f.Animator.Play("Fly"));
        Assert.Contains("'Fly'", unknown.Message);
        // Layer 0 is accepted throughout these tests; layer 1 is out of range both for playing and
        // for reading.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Animator.Play("Idle", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Animator.GetCurrentStateInfo(1));
        Assert.Contains("'speed'", Assert.Throws<ArgumentException>(() => f.Animator.SetInteger("speed", 1)).Message);
        // A known name is not enough: setting a trigger as an integer, or an integer as a trigger,
        // fails like an unknown name.
        Assert.Throws<ArgumentException>(() => f.Animator.SetInteger("go", 1));
        Assert.Throws<ArgumentException>(() => f.Animator.SetTrigger("mode"));

        var bare = f.Scene.CreateObject("Bare").AddComponent<Animator>();
        Assert.Throws<InvalidOperationException>(() => bare.Play("Idle"));
        Assert.Throws<InvalidOperationException>(() => bare.GetCurrentStateInfo(0));
        // An animator without a controller rejects Play and state reads, but it must not make the
        // scene's steps fail.
        f.Run(2);
    }

    [Fact]
    public void Setting_a_controller_starts_its_default_state_with_default_parameters()
    {
        var f = new AnimationFixture(Controller());
        // Moves both parameters and the state off their defaults. The next controller uses the
        // same parameter names, so values carried over by name would be seen.
        f.Animator.SetInteger("mode", 1);
        f.Animator.SetTrigger("go");
        f.Animator.Play("Spin");
        var other = new AnimatorControllerBuilder("other")
            .AddState("Rest", AnimationFixture.Clip("rest", 1f, loop: false, id: 9))
            .AddInteger("mode", 2)
            .AddTrigger("go")
            .Build();

        f.Animator.controller = other;

        Assert.True(f.Info.IsName("Rest"));
        Assert.Equal(2, f.Animator.GetInteger("mode"));
        Assert.False(f.Animator.IsTriggerSet("go"));
        f.Run(1);
        Assert.Equal(9f, f.PosedClip);
    }

    [Fact]
    public void A_clone_has_its_own_state_and_parameters_and_shares_the_controller()
    {
        var scene = new Scene();
        var controller = Controller();
        var template = scene.CreateTemplate("Hero");
        var templateAnimator = template.AddComponent<Animator>();
        templateAnimator.controller = controller;
        templateAnimator.SetInteger("mode", 5);

        var a = scene.Instantiate(template).GetComponent<Animator>()!;
        var b = scene.Instantiate(template).GetComponent<Animator>()!;
        // The instance starts with the controller's default of 4, not with the 5 set on the
        // template's animator.
        Assert.Equal(4, a.GetInteger("mode"));

        a.SetInteger("mode", 1);
        a.SetTrigger("go");
        // The two instances are changed in different ways, so anything shared between them would
        // show in the other's values below.
        b.Play("Once", 0, 0.5f);
        for (var i = 0; i < 6; i++)
        {
            scene.Step();
        }

        Assert.Same(controller, a.controller);
        Assert.Same(controller, b.controller);
        Assert.Equal((1, true, "Idle"), (a.GetInteger("mode"), a.IsTriggerSet("go"), a.GetCurrentStateInfo(0).name));
        Assert.Equal((4, false, "Once"), (b.GetInteger("mode"), b.IsTriggerSet("go"), b.GetCurrentStateInfo(0).name));
        // Six frames are 0.1 s: a tenth of Idle's 1 s clip, and a fifth of Once's 0.5 s clip added
        // to the 0.5 it was played from.
        Assert.Equal(0.1f, a.GetCurrentStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.7f, b.GetCurrentStateInfo(0).normalizedTime, 4);
        // The template keeps its own 5 and stands at time 0, as it is not advanced. The count of
        // two below likewise leaves it out.
        Assert.Equal((5, "Idle", 0f), (templateAnimator.GetInteger("mode"), templateAnimator.GetCurrentStateInfo(0).name, templateAnimator.GetCurrentStateInfo(0).normalizedTime));
        Assert.Equal(2, scene.Animation.Count);
    }

    [Fact]
    public void A_clone_of_a_running_animator_starts_afresh_and_leaves_the_source_running()
    {
        var f = new AnimationFixture(Controller());
        f.Animator.Play("Spin", 0, 0.5f);
        f.Animator.SetInteger("mode", 8);
        f.Run(5);
        var sourceAt = f.Info.normalizedTime;

        // Instantiating a component copies the object it sits on and returns the copy's component,
        // which is why the whole object is destroyed below.
        var clone = f.Scene.Instantiate(f.Animator);
        Assert.True(clone.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(4, clone.GetInteger("mode"));
        Assert.Equal(2, f.Scene.Animation.Count);

        // The clone leaving must not take the source's place in the system with it.
        Component.Destroy(clone.gameObject);
        f.Run(4);

        Assert.Equal(1, f.Scene.Animation.Count);
        // Four frames at Spin's speed of 0.5 over its 2 s clip add about 0.017, so the source has
        // missed none of them.
        Assert.Equal(sourceAt + 4 * Frame * 0.5f / 2f, f.Info.normalizedTime, 4);
    }

    [Fact]
    public void A_steady_frame_of_animators_allocates_nothing()
    {
        var scene = new Scene();
        // One clip carries a pose callback, a property curve, a component curve and two events, so
        // the measured frames go through each of these.
        var clip = new AnimationClip("loop", 0.25f, loop: true, (r, n) => r.transform.localAngle = n)
            .AddCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 0.25f, 1f))
            .AddCurve<EventProbe>("", AnimationCurve.Constant(1f), (p, v) => p.StateToPlay = null)
            .AddEvent(0.1f, "Hidden")
            .AddEvent(0.25f, "Mark");
        var controller = new AnimatorControllerBuilder("c")
            .AddState("A", clip)
            .AddState("B", clip)
            .AddTrigger("go")
            .Build();
        var builder = new AnimatorControllerBuilder("c2").AddState("A", clip).AddState("B", clip).AddTrigger("go");
        // An exit time of 2 means two passes, or 0.5 s of this clip. As both states lead to each
        // other, the switching animators keep changing state during the measurement.
        builder.AddTransition("A", "B").WithExitTime(2f);
        builder.AddTransition("B", "A").WithExitTime(2f);
        var switching = builder.Build();
        var animators = new List<Animator>();
        for (var i = 0; i < 8; i++)
        {
            var o = scene.CreateObject("Hero" + i);
            // Room is reserved up front because the probe's list would otherwise grow while
            // recording calls, and that growth would count as allocation.
            o.AddComponent<EventProbe>().Calls.Capacity = 10_000;
            var a = o.AddComponent<Animator>();
            // Even animators stay in state A, since their controller has no transitions; odd ones
            // switch back and forth.
            a.controller = i % 2 == 0 ? controller : switching;
            animators.Add(a);
        }

        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        // Warm the advance itself too, so method tiering happens before the measured window.
        for (var i = 0; i < 600; i++)
        {
            scene.Animation.Advance();
        }

        var before = AllocationCounter.Start();
        for (var i = 0; i < 600; i++)
        {
            scene.Animation.Advance();
        }

        // Read into a local before asserting, so that whatever the assertions allocate is left
        // out. The runtime counts this thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that events really fired, so the zero above does not come from a system with
        // nothing to do.
        Assert.True(animators[0].gameObject.GetComponent<EventProbe>()!.CallsNamed("Mark") > 20);
    }
}
