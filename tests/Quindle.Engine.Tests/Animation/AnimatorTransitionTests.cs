/*
 * Checks when an animator changes state: through integer conditions, triggers, exit times and
 * transitions from any state. With builds a controller of three states, lets the test add its own
 * transitions and wraps the result in a fixture. A test sets parameters or plays a state, calls
 * Run with a number of frames and reads the current state from Info. Transitions are judged while
 * frames run, so the order of setters and Run matters. Sixty frames make one second here: 30
 * frames bring a 1 s clip to a normalized time of 0.5.
 */
using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>A (default, looping 1 s, id 1), B (0.5 s, id 2), C (looping 1 s, id 3); int "n", trigger "go".</summary>
    private static AnimationFixture With(Action<AnimatorControllerBuilder> transitions)
    {
        var b = new AnimatorControllerBuilder("moves")
            .AddState("A", AnimationFixture.Clip("a", 1f, loop: true, id: 1))
            .AddState("B", AnimationFixture.Clip("b", 0.5f, loop: false, id: 2))
            .AddState("C", AnimationFixture.Clip("c", 1f, loop: true, id: 3))
            .AddInteger("n")
            .AddTrigger("go");
        // Runs after the states and parameters are added, so the callback can name any of them.
        transitions(b);
        return new AnimationFixture(b.Build());
    }

    [Theory]
    [InlineData(AnimatorConditionMode.IntEquals, 2, 2, true)]
    [InlineData(AnimatorConditionMode.IntEquals, 2, 3, false)]
    [InlineData(AnimatorConditionMode.IntNotEquals, 2, 3, true)]
    [InlineData(AnimatorConditionMode.IntNotEquals, 2, 2, false)]
    [InlineData(AnimatorConditionMode.IntGreater, 2, 3, true)]
    [InlineData(AnimatorConditionMode.IntGreater, 2, 2, false)]
    [InlineData(AnimatorConditionMode.IntLess, 2, 1, true)]
    [InlineData(AnimatorConditionMode.IntLess, 2, 2, false)]
    public void An_int_condition_decides_whether_the_transition_fires(AnimatorConditionMode mode, int threshold, int value, bool fires)
    {
        var f = With(b => b.AddTransition("A", "B").When("n", mode, threshold));
        // Starts from a value that fails the condition: 12 for IntEquals with threshold 2, and the
        // threshold itself for the other modes, since 2 is not unequal to, above or below 2.
        f.Animator.SetInteger("n", mode == AnimatorConditionMode.IntEquals ? threshold + 10 : threshold);
        f.Run(5);
        Assert.True(f.Info.IsName("A"));

        f.Animator.SetInteger("n", value);
        f.Run(1);

        Assert.Equal(fires ? "B" : "A", f.Info.name);
        if (fires)
        {
            // The new state is posed at its start in the frame it was entered.
            Assert.Equal((0f, 0f, 2f), (f.Info.normalizedTime, f.PosedTime, f.PosedClip));
        }
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var f = With(b => b.AddTransition("A", "B").WhenGreater("n", 0).WhenLess("n", 3).WhenTrigger("go"));
        f.Animator.SetTrigger("go");
        // 3 > 0 holds and the trigger is set, but 3 < 3 fails, so the transition stays shut. The
        // trigger must survive that failed attempt, or the later change to 2 could not fire it.
        f.Animator.SetInteger("n", 3);
        f.Run(2);
        Assert.True(f.Info.IsName("A"));
        Assert.True(f.Animator.IsTriggerSet("go"));

        f.Animator.SetInteger("n", 2);
        f.Run(1);

        Assert.True(f.Info.IsName("B"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var f = With(b =>
        {
            b.AddTransition("A", "B").WhenTrigger("go");
            b.AddTransition("B", "A").WithExitTime(1f);
        });
        f.Animator.SetTrigger("go");
        f.Run(1);
        Assert.True(f.Info.IsName("B"));
        Assert.False(f.Animator.IsTriggerSet("go"));

        // B lasts 0.5 s, so its exit time of 1 is reached after 30 frames. The ten frames that
        // follow would lead back to B if the trigger were still set.
        f.Run(30);
        Assert.True(f.Info.IsName("A"));
        f.Run(10);

        Assert.True(f.Info.IsName("A"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_or_it_is_reset()
    {
        var f = With(b => b.AddTransition("A", "B").WhenTrigger("go"));
        // C has no transition that uses the trigger, so it stays pending while C plays.
        f.Animator.Play("C");
        f.Animator.SetTrigger("go");
        f.Run(10);
        Assert.True(f.Animator.IsTriggerSet("go"));

        f.Animator.Play("A");
        // The reset comes before the next Run; a frame in A with the trigger still set would move
        // to B.
        f.Animator.ResetTrigger("go");
        f.Run(10);
        Assert.True(f.Info.IsName("A"));

        f.Animator.SetTrigger("go");
        f.Run(1);
        Assert.True(f.Info.IsName("B"));
    }

    [Fact]
    public void An_exit_time_holds_the_transition_until_the_state_reaches_it()
    {
        var f = With(b => b.AddTransition("B", "C").WithExitTime(1f));
        f.Animator.Play("B");

        // 29 of B's 30 frames give a normalized time of about 0.97, just short of the exit time.
        f.Run(29);
        Assert.True(f.Info.IsName("B"));
        f.Run(1);

        Assert.True(f.Info.IsName("C"));
        Assert.Equal((0f, 3f), (f.PosedTime, f.PosedClip));
    }

    [Fact]
    public void On_a_looping_state_an_exit_time_past_one_counts_passes_and_stays_open()
    {
        var f = With(b => b.AddTransition("A", "C").WithExitTime(1.5f).WhenEquals("n", 1));
        f.Animator.SetInteger("n", 1);
        // 1.5 passes of a 1 s loop are 90 frames. The condition holds from the start, so the exit
        // time alone keeps A playing through frame 89.
        f.Run(89);
        Assert.True(f.Info.IsName("A"));
        f.Run(1);
        Assert.True(f.Info.IsName("C"));

        // Once past the exit time, the condition alone decides.
        f.Animator.Play("A");
        f.Animator.SetInteger("n", 0);
        // 200 frames are more than three passes, well past 1.5, so the next frame fires as soon as
        // n is 1 again.
        f.Run(200);
        Assert.True(f.Info.IsName("A"));
        f.Animator.SetInteger("n", 1);
        f.Run(1);
        Assert.True(f.Info.IsName("C"));
    }

    [Fact]
    public void A_from_any_state_transition_leaves_every_state_and_comes_before_the_states_own()
    {
        var f = With(b =>
        {
            b.AddAnyStateTransition("C").WhenEquals("n", 5);
            // Shares its condition with the transition from any state, so both are open in A at
            // once and ending in C shows which one wins.
            b.AddTransition("A", "B").WhenEquals("n", 5);
        });

        foreach (var from in new[] { "A", "B" })
        {
            f.Animator.Play(from);
            f.Animator.SetInteger("n", 5);
            f.Run(1);
            Assert.True(f.Info.IsName("C"), from);
            f.Animator.SetInteger("n", 0);
        }

        // Already in its target, it does not restart the state every frame.
        f.Animator.SetInteger("n", 5);
        // C was entered at time 0 by the last frame of the loop, so 30 more frames give 0.5. A
        // restart in each frame would leave it at 0.
        f.Run(30);
        Assert.True(f.Info.IsName("C"));
        Assert.Equal(0.5f, f.Info.normalizedTime, 4);
    }

    [Fact]
    public void A_from_any_state_transition_allowed_to_self_restarts_its_state()
    {
        var f = With(b => b.AddAnyStateTransition("A").WhenTrigger("go").AllowTransitionToSelf());
        f.Run(30);
        Assert.Equal(0.5f, f.Info.normalizedTime, 4);

        // A is already half way through its clip, so a time of exactly 0 after one frame can come
        // only from a restart.
        f.Animator.SetTrigger("go");
        f.Run(1);

        Assert.True(f.Info.IsName("A"));
        Assert.Equal(0f, f.Info.normalizedTime);
        Assert.False(f.Animator.IsTriggerSet("go"));
    }
}
