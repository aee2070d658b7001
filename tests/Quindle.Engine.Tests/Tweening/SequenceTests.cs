/*
 * Tests how a sequence places tweens, intervals, callbacks and other sequences on one timeline and
 * drives them. Several tests share the shape built by Fixture, whose callbacks write to a log, so
 * one list shows both the order and the frame of events. Time moves only through Step, with 60
 * frames to the second, which lets the expected values be exact frame numbers. The remaining tests
 * build small timelines of their own for loops, delays, nesting and refused arguments.
 */
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    private sealed class Fixture
    {
        public readonly Scene scene = new(1);
        /// <summary>
        /// Completion order, with the frame number added for the callback and the end of the
        /// sequence.
        /// </summary>
        public readonly List<string> log = [];
        public float a;
        public float b;
        public float c;
        public Sequence seq = null!;

        /// <summary>a (0.5 s) then b (0.5 s), c (1 s) alongside from the start, a callback at the end.</summary>
        public Fixture()
        {
            var tweens = scene.Tweens;
            // The timeline is a from 0 to 0.5, b from 0.5 to 1 and c from 0 to 1. Inserting c at 0
            // does not lengthen it, so the total stays at 1 second and the callback lands on frame
            // 60.
            seq = tweens.Sequence()
                .Append(tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
                .Append(tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
                .Insert(0f, tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")))
                .AppendCallback(() => log.Add("callback@" + scene.Time.frameCount))
                .OnComplete(() => log.Add("done@" + scene.Time.frameCount));
        }
    }

    [Fact]
    public void Appended_tweens_play_in_turn_inserted_ones_alongside_and_the_callback_fires_at_the_end()
    {
        var f = new Fixture();
        Assert.Equal(1f, f.seq.Duration, 5);

        Run(f.scene, 15);
        Assert.Equal(0.5f, f.a, 3);
        Assert.Equal(0f, f.b);
        Assert.Equal(0.25f, f.c, 3);

        Run(f.scene, 30);
        Assert.Equal(1f, f.a);
        // After 45 frames, or 0.75 s, b is 0.25 s into its 0.5 s and so at 0.5, while c stands at
        // 0.75.
        Assert.Equal(0.5f, f.b, 3);
        Assert.Equal(0.75f, f.c, 3);
        Assert.Equal(["a"], f.log);

        Run(f.scene, 20);
        Assert.Equal(1f, f.b);
        Assert.Equal(1f, f.c);
        // Both b and c end on frame 60, and the log must still show b before c, then the callback,
        // then the sequence's own completion.
        Assert.Equal(["a", "b", "c", "callback@60", "done@60"], f.log);
        Assert.False(f.seq.IsActive());
        Assert.Equal(0, f.scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_in_a_sequence_move_only_with_it()
    {
        var f = new Fixture();
        Run(f.scene, 15);

        f.seq.Pause();
        Run(f.scene, 30);

        Assert.Equal(0.5f, f.a, 3);
        Assert.Equal(0.25f, f.c, 3);
        // A paused sequence still counts as active, and it counts once: its three tweens are not
        // added separately.
        Assert.Equal(1, f.scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_completion_plays_everything_out_in_order()
    {
        var f = new Fixture();
        Run(f.scene, 10);

        f.seq.Kill(true);

        Assert.Equal(1f, f.a);
        Assert.Equal(1f, f.b);
        Assert.Equal(1f, f.c);
        // The frame number stays at 10 because the kill plays the remaining timeline out inside
        // the call, without a step, yet in the usual order.
        Assert.Equal(["a", "b", "c", "callback@10", "done@10"], f.log);
    }

    [Fact]
    public void Kill_without_completion_stops_the_sequence_and_its_tweens()
    {
        var f = new Fixture();
        Run(f.scene, 10);

        f.seq.Kill();
        Run(f.scene, 120);

        Assert.Empty(f.log);
        Assert.True(f.a < 1f);
        Assert.Equal(0f, f.b);
    }

    [Fact]
    public void A_looping_sequence_replays_its_tweens_and_callbacks()
    {
        var scene = new Scene(1);
        var x = 0f;
        var calls = new List<int>();
        var seq = scene.Tweens.Sequence()
            .Append(scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add(scene.Time.frameCount))
            .SetLoops(3);

        // One pass lasts 0.5 s, or 30 frames. Six frames into the second pass is 0.1 s of a 0.25 s
        // tween, which gives x = 0.4.
        Run(scene, 30 + 6);
        Assert.Equal([30], calls);
        Assert.Equal(0.4f, x, 3);

        Run(scene, 100);
        Assert.Equal([30, 60, 90], calls);
        Assert.Equal(1f, x);
        Assert.Equal(3, seq.CompletedLoops());
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_tweens_start_values()
    {
        var f = new Fixture();
        // Without this the finished sequence would be dropped, as the first test shows, and could
        // not be restarted.
        f.seq.SetAutoKill(false);
        Run(f.scene, 70);
        Assert.True(f.seq.IsComplete());
        // Removes the first run's entries so the final assertion sees the replay alone.
        f.log.Clear();

        f.seq.Restart();
        // Checked before any step: Restart itself puts the start values back. The replay begins at
        // frame 70, so its callback is due at 70 + 60 = 130.
        Assert.Equal(0f, f.a);
        Assert.Equal(0f, f.b);
        Assert.Equal(0f, f.c);
        Run(f.scene, 45);
        Assert.Equal(0.5f, f.b, 3);
        Run(f.scene, 15);

        Assert.Equal(["a", "b", "c", "callback@130", "done@130"], f.log);
    }

    [Fact]
    public void Intervals_delays_and_inner_loops_take_their_place_on_the_timeline()
    {
        var scene = new Scene(1);
        var x = 0f;
        var fired = -1;
        // The delay is spent once, not per loop: 0.5 interval + 0.25 delay + 2 * 0.25 = 1.25 s,
        // where a repeated delay would give 1.5.
        var inner = scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2);
        var seq = scene.Tweens.Sequence().AppendInterval(0.5f).Append(inner).AppendCallback(() => fired = scene.Time.frameCount);

        Assert.Equal(1.25f, seq.Duration, 5);
        Run(scene, 44);
        // Frame 44 is 0.733 s, just short of the 0.75 s at which x starts to move. Ten frames
        // later, at 0.9 s, x is 0.15 / 0.25 = 0.6.
        Assert.Equal(0f, x);
        Run(scene, 10);
        Assert.Equal(0.6f, x, 3);
        Run(scene, 36);
        Assert.Equal(75, fired);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_in_its_place()
    {
        var scene = new Scene(1);
        var log = new List<int>();
        var tweens = scene.Tweens;
        var inner = tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => log.Add(scene.Time.frameCount));
        // The outer callback logs a negative frame so the two can be told apart. Both fall at 0.2
        // + 0.1 = 0.3 s, frame 18, and the inner one must come first.
        tweens.Sequence().AppendInterval(0.2f).Append(inner).AppendCallback(() => log.Add(-scene.Time.frameCount));

        Run(scene, 30);

        Assert.Equal([18, -18], log);
    }

    [Fact]
    public void Tweens_that_cannot_join_are_refused()
    {
        var scene = new Scene(1);
        var tweens = scene.Tweens;
        var seq = tweens.Sequence();
        var endless = tweens.FromTo(0f, 1f, 1f, _ => { }).SetLoops(-1);
        var once = tweens.FromTo(0f, 1f, 1f, _ => { });
        var killed = tweens.FromTo(0f, 1f, 1f, _ => { });
        killed.Kill();
        // Makes once a member of seq, which the checks on joining a second sequence, looping
        // endlessly and restarting alone depend on.
        seq.Append(once);

        // Assert.Throws accepts the exact exception type only, so changing one to a derived type
        // breaks these checks. Unsuitable tweens give ArgumentException, while calls on a tween
        // already owned by a sequence give InvalidOperationException.
        Assert.Throws<ArgumentException>(() => seq.Append(endless));
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(once));
        Assert.Throws<ArgumentException>(() => seq.Append(killed));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<InvalidOperationException>(() => once.SetLoops(-1));
        Assert.Throws<InvalidOperationException>(once.Restart);
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.Insert(-1f, tweens.FromTo(0f, 1f, 1f, _ => { })));
    }
}
