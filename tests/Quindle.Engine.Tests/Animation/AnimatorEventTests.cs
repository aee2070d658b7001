/*
 * Checks when clip events call methods on the animator's object, in which order, and what stops
 * them. Most tests build a controller with OneState, step the scene by frames of 1/60 s, and
 * compare the calls recorded by an EventProbe with frame numbers worked out by hand. Frames count
 * from 1, so at normal speed an event at t seconds is due in frame t * 60.
 */
using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

public class AnimatorEventTests
{
    /// <summary>
    /// S is the first state added and therefore the default, so its clip runs without a Play call.
    /// The callback can add more states and transitions before Build.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip, Action<AnimatorControllerBuilder>? more = null)
    {
        var b = new AnimatorControllerBuilder("events").AddState("S", clip);
        more?.Invoke(b);
        return b.Build();
    }

    [Fact]
    public void A_non_looping_clip_fires_each_event_once_in_the_frame_its_time_is_reached()
    {
        var clip = new AnimationClip("once", 0.5f).AddEvent(0.25f, "Mark").AddEvent(0.5f, "Other");
        var f = new AnimationFixture(OneState(clip));

        f.Run(120);

        // 0.25 s * 60 is frame 15, and the clip's end at 0.5 s is frame 30. The 90 frames after
        // that must add nothing.
        Assert.Equal([15], f.Probe.FramesOf("Mark"));
        Assert.Equal([30], f.Probe.FramesOf("Other"));
    }

    [Fact]
    public void A_looping_clip_fires_each_event_once_per_pass_including_at_the_wrap()
    {
        var clip = new AnimationClip("loop", 0.5f, loop: true)
            .AddEvent(0f, "Hidden")
            .AddEvent(0.25f, "Mark")
            .AddEvent(0.5f, "Other");
        var f = new AnimationFixture(OneState(clip));

        f.Run(90);

        // A pass lasts 30 frames, so 90 frames hold three: 15, 15 + 30 and 15 + 60.
        Assert.Equal([15, 45, 75], f.Probe.FramesOf("Mark"));
        Assert.Equal([30, 60, 90], f.Probe.FramesOf("Other"));

        // The start of a pass is the end of the one before, so it comes only at a wrap, after the end.
        Assert.Equal([30, 60, 90], f.Probe.FramesOf("Hidden"));
        var wrap = f.Probe.Calls.FindIndex(c => c.Frame == 30);
        Assert.Equal(["Other", "Hidden"], f.Probe.Calls.GetRange(wrap, 2).Select(c => c.Method));
    }

    [Fact]
    public void A_frame_spanning_several_passes_fires_every_pass_in_order()
    {
        var clip = new AnimationClip("short", 0.1f, loop: true).AddEvent(0.05f, "Mark").AddEvent(0.1f, "Other");
        var f = new AnimationFixture(OneState(clip));
        // At scale 30 one frame advances 30 / 60 = 0.5 s, which is five passes of the 0.1 s clip
        // and so ten calls in a single step.
        f.Hero.AddComponent<Timeline>().localTimeScale = 30f;

        f.Run(1);

        Assert.Equal(
            Enumerable.Repeat(new[] { "Mark", "Other" }, 5).SelectMany(x => x),
            f.Probe.Calls.Select(c => c.Method));
        Assert.Equal(5f, f.Info.normalizedTime, 3);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("template")]
    public void An_animator_that_is_not_running_fires_nothing(string how)
    {
        var scene = new Scene();
        var hero = how == "template" ? scene.CreateTemplate("Hero") : scene.CreateObject("Hero");
        var probe = hero.AddComponent<EventProbe>();
        var animator = hero.AddComponent<Animator>();
        // If it ran, the 60 frames below would cover four passes of this clip, so an empty call
        // list cannot come from too short a run.
        animator.controller = OneState(new AnimationClip("loop", 0.25f, loop: true).AddEvent(0.1f, "Mark"));
        if (how == "disabled")
        {
            animator.enabled = false;
        }
        else if (how == "inactive")
        {
            hero.SetActive(false);
        }

        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        Assert.Empty(probe.Calls);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).normalizedTime);
    }

    [Theory]
    [InlineData(false, 60, 0)]
    [InlineData(true, 45, 1)]
    public void Play_from_a_time_fires_only_events_after_it(bool loop, int frames, int hiddenCalls)
    {
        var clip = new AnimationClip("c", 1f, loop).AddEvent(0.25f, "Hidden").AddEvent(0.5f, "Mark").AddEvent(0.75f, "Other");
        var f = new AnimationFixture(OneState(clip));

        // The event at exactly 0.5 counts as already passed. Other, 0.25 s later, comes in frame
        // 15. Hidden, at 0.25, needs a wrap: 0.75 s or 45 frames when looping, and never when the
        // clip stops at its end.
        f.Animator.Play("S", 0, 0.5f);
        f.Run(frames);

        Assert.Equal(0, f.Probe.CallsNamed("Mark"));
        Assert.Equal([15], f.Probe.FramesOf("Other"));
        Assert.Equal(hiddenCalls, f.Probe.CallsNamed("Hidden"));
    }

    [Theory]
    [InlineData("Mark", true)]
    [InlineData("DisableAnimator", false)]
    [InlineData("HideObject", false)]
    [InlineData("DestroyObject", false)]
    public void An_event_that_stops_its_animator_ends_that_animators_frame(string first, bool continues)
    {
        // Both events and the exit time of S fall due in frame 15, so one step shows whether the
        // first event cuts off the second event and the transition.
        var clip = new AnimationClip("c", 1f).AddEvent(0.25f, first).AddEvent(0.25f, "Other");
        var f = new AnimationFixture(OneState(clip, b => b
            .AddState("T", AnimationFixture.Clip("t", 1f, loop: false, id: 2))
            .AddTransition("S", "T").WithExitTime(0.25f)));

        f.Run(15);

        Assert.Equal(continues ? [first, "Other"] : [first], f.Probe.Calls.Select(c => c.Method));
        Assert.Equal(continues ? "T" : "S", f.Info.name);
        f.Run(30);
        Assert.Equal(continues ? 2 : 1, f.Probe.Calls.Count);
        if (first == "DestroyObject")
        {
            // A destroyed object converts to false, and its animator must also have left the
            // scene's animation system.
            Assert.False(f.Hero);
            Assert.Equal(0, f.Scene.Animation.Count);
        }
    }

    [Fact]
    public void An_event_that_plays_another_state_leaves_the_old_clip_behind()
    {
        var clip = new AnimationClip("c", 1f).AddEvent(0.25f, "PlayState").AddEvent(0.25f, "Mark");
        var next = new AnimationClip("t", 1f).AddEvent(0f, "Hidden").AddEvent(0.1f, "Other");
        var f = new AnimationFixture(OneState(clip, b => b.AddState("T", next)));
        f.Probe.StateToPlay = "T";

        f.Run(15);
        // T stays at exactly 0 because the frame whose event played it does not advance it
        // further.
        Assert.Equal(("T", 0f), (f.Info.name, f.Info.normalizedTime));
        f.Run(10);

        // Mark is missing though due in the same frame, as its clip was left. Hidden at T's start
        // does not fire either, since only a wrap reaches time 0. Other comes 0.1 s, or 6 frames,
        // after frame 15.
        Assert.Equal([("PlayState", 15), ("Other", 21)], f.Probe.Calls);
    }

    [Fact]
    public void A_missing_event_method_is_an_error_naming_the_method_and_the_object()
    {
        var f = new AnimationFixture(OneState(new AnimationClip("c", 1f).AddEvent(0.1f, "Nope")));

        // Assigning the controller went through; the error belongs to stepping, where the event is
        // due in frame 6.
        var e = Assert.Throws<InvalidOperationException>(() => f.Run(10));

        Assert.Contains("'Nope'", e.Message);
        Assert.Contains("'Hero'", e.Message);
    }

    [Theory]
    [InlineData("Mark")]
    [InlineData("Hidden")]
    [InlineData("WithResult")]
    [InlineData("FromBase")]
    public void Events_reach_public_private_inherited_and_value_returning_methods_of_any_component(string method)
    {
        var f = new AnimationFixture(OneState(new AnimationClip("c", 0.5f, loop: true).AddEvent(0.2f, method)));
        var second = f.Hero.AddComponent<DerivedProbe>();

        f.Run(60);

        // 60 frames are two passes of the 0.5 s clip, hence two calls.
        Assert.Equal(2, method == "FromBase" ? second.BaseCalls : f.Probe.CallsNamed(method));
    }

    [Fact]
    public void A_destroyed_receiver_is_replaced_by_the_next_component_with_the_method()
    {
        var f = new AnimationFixture(OneState(new AnimationClip("c", 0.5f, loop: true).AddEvent(0.2f, "Mark")));
        f.Run(15);
        Assert.Equal(1, f.Probe.CallsNamed("Mark"));

        // Mark has already been delivered to this probe once, so a receiver remembered from that
        // call would be caught. The next Mark is due in frame 30 + 12 = 42, within the 30 frames
        // that follow.
        Component.Destroy(f.Probe);
        var replacement = f.Hero.AddComponent<EventProbe>();
        f.Run(30);

        Assert.Equal(1, f.Probe.CallsNamed("Mark"));
        Assert.Equal(1, replacement.CallsNamed("Mark"));
    }
}
