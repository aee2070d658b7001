/*
 * Checks what the three loop types do to a tween's value and how loops are counted and reported.
 * Each test steps a scene by whole frames of 1/60 s and compares the value with one worked out by
 * hand, mostly with a linear ease so that progress equals time. Counters and lists filled by the
 * callbacks show that a step is reported for each loop, and completion once, after the last.
 */
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class TweenLoopTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>
    /// A loop lasts 30 frames and adds 2, so 45 frames give 1.5 * 2 = 3 and 315 give 10.5 * 2 = 21.
    /// </summary>
    [Theory]
    [InlineData(30, 2f)]
    [InlineData(45, 3f)]
    [InlineData(60, 4f)]
    [InlineData(300, 20f)]
    [InlineData(315, 21f)]
    public void An_endless_incremental_tween_keeps_adding_its_change(int frames, float expected)
    {
        var scene = new Scene(1);
        var value = 0f;
        var tween = scene.Tweens.To(() => value, v => value = v, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        Run(scene, frames);

        Assert.Equal(expected, value, 3);
        // Integer division drops the unfinished loop: 315 / 30 is 10.
        Assert.Equal(frames / 30, tween.CompletedLoops());
        Assert.True(tween.IsPlaying());
    }

    [Fact]
    public void An_incremental_vector_tween_moves_on_by_the_same_step()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("mover").transform;
        t.localPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        t.TweenLocalPosition(new System.Numerics.Vector3(2f, 1f, 0f), 0.5f).SetLoops(3, LoopType.Incremental);

        Run(scene, 100);

        // The change is the end less the start, (1, 1, 0). Three loops add it three times to (1,
        // 0, 0), which gives (4, 3, 0).
        Assert.Equal(new System.Numerics.Vector3(4f, 3f, 0f), t.localPosition);
    }

    [Fact]
    public void Yoyo_goes_there_and_back_and_ends_at_the_start()
    {
        var scene = new Scene(1);
        var value = 0f;
        var completes = 0;
        var steps = 0;
        scene.Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // Samples fall at frames 15, 30, 45 and 60: the middle and the end of the way out, then of
        // the way back.
        var seen = new float[4];
        for (var i = 0; i < 4; i++)
        {
            Run(scene, 15);
            seen[i] = value;
        }

        Assert.Equal(5f, seen[0], 3);
        Assert.Equal(10f, seen[1], 3);
        Assert.Equal(5f, seen[2], 3);
        Assert.Equal(0f, seen[3], 3);
        Run(scene, 30);
        Assert.Equal(0f, value);
        // Each direction counts as a loop of its own, so there and back gives two steps but one
        // completion.
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_eased_yoyo_plays_the_way_back_in_reverse()
    {
        var scene = new Scene(1);
        var value = 0f;
        scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo);

        Run(scene, 15);
        var out25 = value;
        // This reaches frame 75, 15 frames into the way back. The ease is then taken at 0.75, and
        // 0.75 squared is 0.5625.
        Run(scene, 60);
        var back25 = value;
        Run(scene, 30);

        // A quarter of the way back shows what three quarters of the way out showed.
        Assert.Equal(0.0625f, out25, 4);
        Assert.Equal(0.5625f, back25, 4);
        Assert.Equal(out25, value, 4);
    }

    [Fact]
    public void Restart_loops_jump_back_and_report_each_completed_loop()
    {
        var scene = new Scene(1);
        var value = 0f;
        Tweener<float>? tween = null;
        var counts = new List<int>();
        var completes = 0;
        tween = scene.Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => counts.Add(tween!.CompletedLoops()))
            .OnComplete(() => completes++);

        Run(scene, 18);
        // A loop is 15 frames, so frame 18 is 3/15 into the second one.
        Assert.Equal(0.2f, value, 3);
        Assert.Equal([1], counts);

        Run(scene, 60);
        // The loop count has already gone up when the step callback reads it, so the first entry
        // is 1.
        Assert.Equal([1, 2, 3], counts);
        Assert.Equal(1, completes);
        // The last loop does not jump back; the value rests on the end.
        Assert.Equal(1f, value);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void OnUpdate_runs_once_per_frame_after_the_value_changed()
    {
        var scene = new Scene(1);
        var value = 0f;
        var seen = new List<float>();
        scene.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(value));

        Run(scene, 20);

        // 0.1 s is six frames. The final frame is reported too, with the value already at 1, and
        // nothing is reported after the tween has died.
        Assert.Equal(6, seen.Count);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal((i + 1) / 6f, seen[i], 4);
        }
    }

    [Fact]
    public void A_zero_length_endless_loop_completes_once_a_frame()
    {
        var scene = new Scene(1);
        var calls = 0;
        // With no duration, endless loops could otherwise all fall into one frame; the engine
        // completes one per step.
        scene.Tweens.DelayedCall(0f, () => calls++).SetLoops(-1);

        Run(scene, 10);

        Assert.Equal(10, calls);
    }

    [Fact]
    public void Loop_counts_below_minus_one_are_refused()
    {
        var scene = new Scene(1);
        var tween = scene.Tweens.FromTo(0f, 1f, 1f, _ => { });

        // -1 means endless and is the lowest count accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
    }
}
