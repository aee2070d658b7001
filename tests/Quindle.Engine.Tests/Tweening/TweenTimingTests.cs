/*
 * Pins down the exact frame in which delayed calls fire and tweens move when a Scene is stepped by
 * hand. A test builds its own scene, registers work on scene.Tweens, advances with Run and then
 * compares recorded frame counts or values. The expected numbers rest on a step of 1/60 s, so a
 * duration in seconds times 60 gives frames, and frameCount equals the steps taken so far.
 * Callbacks run inside Step, which is why results are collected in captured locals and asserted
 * afterwards.
 */
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class TweenTimingTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>
    /// The frame that makes the call does not count towards the delay, and a zero delay still waits
    /// for the next frame. For example 0.05 s is 3 frames, so a call made in frame 5 fires in frame
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_delayed_call_made_during_a_frame_fires_that_many_frames_later(float delay, int framesLater)
    {
        var scene = new Scene(1);
        Run(scene, 4);
        var madeIn = -1;
        var firedIn = new List<int>();
        var hook = scene.CreateObject("hook").AddComponent<UpdateHook>();
        hook.onUpdate = h =>
        {
            // Update runs again in later frames, so this guard keeps it to a single call.
            if (madeIn < 0)
            {
                madeIn = scene.Time.frameCount;
                scene.Tweens.DelayedCall(delay, () => firedIn.Add(scene.Time.frameCount));
            }
        };

        // The 10 extra frames would expose a second firing, as the list must hold exactly one
        // entry.
        Run(scene, framesLater + 10);

        Assert.Equal([madeIn + framesLater], firedIn);
    }

    /// <summary>
    /// The outer call fires in frame 6 (0.1 s). The inner one must not be advanced in that same
    /// frame, so it fires in frame 7 for a zero delay and in frame 9 for 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 3)]
    public void A_delayed_call_made_in_another_tweens_callback_starts_counting_next_frame(float delay, int framesLater)
    {
        var scene = new Scene(1);
        var outerFrame = -1;
        var innerFrame = -1;
        scene.Tweens.DelayedCall(0.1f, () =>
        {
            outerFrame = scene.Time.frameCount;
            scene.Tweens.DelayedCall(delay, () => innerFrame = scene.Time.frameCount);
        });

        Run(scene, 20);

        Assert.Equal(6, outerFrame);
        Assert.Equal(outerFrame + framesLater, innerFrame);
    }

    [Fact]
    public void A_tween_made_between_frames_first_moves_in_the_next_frame()
    {
        var scene = new Scene(1);
        Run(scene, 2);
        var value = 0f;
        scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);

        Assert.Equal(0f, value);
        scene.Step();
        // A linear move from 0 to 1 over one second covers 1/60 in one step. More than that would
        // mean the time before the tween was made had been counted.
        Assert.Equal(1f / 60f, value, 5);
    }

    [Fact]
    public void A_repeating_delayed_call_counts_its_loops_every_interval()
    {
        var scene = new Scene(1);
        var calls = new List<(int Frame, int Count)>();
        // Declared before the assignment so that the callback can read the call it belongs to. The
        // callback first runs inside Run, when the variable is already set.
        DelayedCall? call = null;
        call = scene.Tweens.DelayedCall(0.05f, () => calls.Add((scene.Time.frameCount, call!.CompletedLoops())))
            .SetLoops(10, LoopType.Incremental);

        Run(scene, 40);

        Assert.Equal(10, calls.Count);
        for (var i = 0; i < 10; i++)
        {
            // The loop count already includes the loop whose callback is running: (3, 1), then (6,
            // 2), up to (30, 10).
            Assert.Equal(((i + 1) * 3, i + 1), calls[i]);
        }

        Assert.False(call.IsActive());
    }

    /// <summary>
    /// Rounding errors must not add up: the interval's n-th firing lands exactly on frame n times
    /// the interval, even after 3600 frames.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 6)]
    [InlineData(1f / 3f, 20)]
    [InlineData(0.7f, 42)]
    public void An_endless_delayed_call_never_slips_a_frame_over_a_long_run(float interval, int frames)
    {
        var scene = new Scene(1);
        var fired = new List<int>();
        scene.Tweens.DelayedCall(interval, () => fired.Add(scene.Time.frameCount)).SetLoops(-1, LoopType.Incremental);

        Run(scene, 3600);

        // Integer division drops an unfinished interval: with 42 frames there are 85 firings, the
        // last in frame 3570, as the next would be due in frame 3612.
        Assert.Equal(3600 / frames, fired.Count);
        for (var i = 0; i < fired.Count; i++)
        {
            Assert.Equal((i + 1) * frames, fired[i]);
        }
    }

    /// <summary>
    /// The frames per loop are delay / speed * 60, for example 0.3 / 0.9 * 60 = 20. Summed float
    /// deltas can end just short of the delay, and the call must still fire on that frame and not
    /// on the next.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.9f, 20)]
    [InlineData(0.15f, 0.9f, 10)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(0.1f, 3f, 2)]
    public void Rounding_of_a_scaled_delta_does_not_push_a_call_a_frame_late(float delay, float speed, int frames)
    {
        var scene = new Scene(1);
        var fired = new List<int>();
        scene.Tweens.DelayedCall(delay, () => fired.Add(scene.Time.frameCount)).SetTimeScale(speed).SetLoops(3);

        // Runs one interval beyond the three loops, so a fourth firing would show up in the list.
        Run(scene, 4 * frames);

        Assert.Equal([frames, 2 * frames, 3 * frames], fired);
    }

    [Fact]
    public void A_delay_is_waited_out_before_the_tween_moves()
    {
        var scene = new Scene(1);
        var value = 0f;
        var updates = 0;
        scene.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnUpdate(() => updates++);

        // The delay of 0.25 s takes 15 frames, so after 14 not even OnUpdate has run.
        Run(scene, 14);
        Assert.Equal(0, updates);

        // Now at frame 30: 15 frames of delay and 15 of movement, half of the 0.5 s duration.
        // Another 15 frames finish it.
        Run(scene, 16);
        Assert.Equal(0.5f, value, 4);
        Run(scene, 15);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Global_time_scale_slows_scaled_tweens_but_not_unscaled_ones()
    {
        var scene = new Scene(1);
        scene.Time.timeScale = 0.5f;
        float scaled = 0f, unscaled = 0f;
        scene.Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        scene.Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        Run(scene, 30);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, unscaled, 4);

        // At a global scale of 0 the scaled tween holds its value while the unscaled one uses its
        // remaining 30 frames to finish.
        scene.Time.timeScale = 0f;
        Run(scene, 30);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void An_unscaled_delayed_call_with_its_own_time_scale_at_0_waits_then_goes_on()
    {
        var scene = new Scene(1);
        scene.Time.timeScale = 0f;
        var firedIn = -1;
        var call = scene.Tweens.DelayedCall(0.1f, () => firedIn = scene.Time.frameCount).SetUpdate(true);

        Run(scene, 3);
        // Three of the six frames of delay are used up here. The call's own scale stops it even
        // though SetUpdate(true) makes it ignore the global one, and it still counts as playing.
        call.timeScale = 0f;
        Run(scene, 120);
        Assert.Equal(-1, firedIn);
        Assert.True(call.IsPlaying());

        call.timeScale = 1f;
        Run(scene, 10);
        // 3 + 120 frozen frames, then the 3 that were left, give 126: the freeze neither loses nor
        // adds waiting time.
        Assert.Equal(126, firedIn);
    }

    [Fact]
    public void The_own_time_scale_multiplies_the_delta()
    {
        var scene = new Scene(1);
        var value = 0f;
        scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);

        Run(scene, 15);

        // 15 frames at double speed make 0.5 s of tween time.
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void A_tween_on_a_named_clock_follows_that_clock()
    {
        var scene = new Scene(1);
        var clock = scene.Clocks.GetClock("Game");
        clock.localTimeScale = 0.5f;
        var value = 0f;
        scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetClock(clock);

        Run(scene, 30);

        // 30 frames at the clock's half speed make 0.25 s of tween time.
        Assert.Equal(0.25f, value, 4);
    }
}
