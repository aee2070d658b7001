/*
 * Measures what the tween engine allocates by reading the thread's allocated byte count before and
 * after a stretch of frames and requiring a difference of zero. Each test first runs tweens
 * through the engine, so that one-time costs fall outside the measured stretch. Where tweens are
 * made inside it, their delegates are created beforehand and reused, because a capturing lambda
 * made there would be counted too. Active counts, sums and end values then show that the tweens
 * really played.
 */
using System.Numerics;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class TweenAllocationTests
{
    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        var scene = new Scene(1);
        var tweens = scene.Tweens;
        var calls = 0;
        var value = 0f;
        for (var i = 0; i < 8; i++)
        {
            var t = scene.CreateObject("o" + i).transform;
            // The index stays below 8, so the cast gives each object a different ease, values 0 to
            // 7. Endless loops keep these tweens alive through all the measured frames.
            t.TweenLocalPosition(new Vector3(i, 1f, 0f), 0.3f).SetEase((Ease)(i % 13)).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => calls++);
            t.TweenLocalScale(2f, 0.4f).SetLoops(-1, LoopType.Incremental);
            t.TweenShakeLocalPosition(0.5f, Vector3.One, 10, 90f, true).SetLoops(-1);
            t.gameObject.AddComponent<SpriteRenderer>().TweenGradient(Gradient.Of(Color.red, Color.blue), 0.2f).SetLoops(-1, LoopType.Yoyo);
        }

        tweens.DelayedCall(0.05f, () => calls++).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        tweens.Sequence()
            .Append(tweens.To(() => value, v => value = v, 1f, 0.1f))
            .Insert(0f, tweens.FromTo(Color.black, Color.white, 0.2f, _ => { }))
            .AppendCallback(() => calls++)
            .AppendInterval(0.1f)
            .SetLoops(-1);

        // Let every tween start (start values, shake points) before measuring.
        for (var i = 0; i < 5; i++)
        {
            scene.Step();
        }

        var before = AllocationCounter.Start();
        for (var i = 0; i < 600; i++)
        {
            // Advance is called directly instead of scene.Step, so only the tween engine's own
            // work is measured.
            tweens.Advance();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The eight OnUpdate callbacks alone should give 8 * 600 = 4800 calls.
        Assert.True(calls > 600);
        // Eight objects with four tweens each make 32; the delayed call and the sequence make 34.
        // The two tweens inside the sequence are not counted separately.
        Assert.Equal(34, tweens.ActiveCount);
    }

    /// <summary>
    /// The second case fills the store of kept objects exactly to its limit for each kind.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(64)]
    public void Recyclable_tweens_that_die_together_are_kept_and_handed_out_again_without_allocating(int count)
    {
        var scene = new Scene(1);
        var tweens = scene.Tweens;
        var sum = 0f;
        Action<float> add = v => sum += v;
        Action call = () => sum += 1f;
        void Make()
        {
            for (var i = 0; i < count; i++)
            {
                tweens.FromTo(0f, 1f, 0.05f, add).SetRecyclable();
                tweens.DelayedCall(0.05f, call).SetRecyclable();
            }
        }

        // A tween of each kind through a whole life first, so that only keeping many is measured.
        tweens.FromTo(0f, 1f, 0.05f, add).SetRecyclable();
        tweens.DelayedCall(0.05f, call).SetRecyclable();
        for (var i = 0; i < 6; i++)
        {
            scene.Step();
        }

        // The first ones are new objects; all of them end in the same frame.
        Make();
        // Measuring starts after the tweens were made, so it covers only their three frames of
        // life (0.05 s at 60 frames a second) and the keeping of their objects.
        var before = AllocationCounter.Start();
        for (var i = 0; i < 6; i++)
        {
            scene.Step();
        }

        var kept = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, tweens.ActiveCount);

        // As many again, all from the kept objects (up to 64 of each kind are kept).
        before = AllocationCounter.Start();
        Make();
        for (var i = 0; i < 6; i++)
        {
            scene.Step();
        }

        var again = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, kept);
        Assert.Equal(0, again);

        Assert.Equal(0, tweens.ActiveCount);
        // Each round adds at least an end value of 1 per value tween and 1 per call: with a count
        // of 5, that is 10 a round.
        Assert.True(sum > 2 * count);
    }

    [Fact]
    public void Tweens_made_on_spares_kept_ahead_allocate_nothing_from_the_first()
    {
        var scene = new Scene(1);
        var tweens = scene.Tweens;
        var t = scene.CreateObject("o").transform;
        var renderer = t.gameObject.AddComponent<SpriteRenderer>();
        var sum = 0f;
        Action<float> add = v => sum += v;
        Action call = () => sum += 1f;
        Action<Vector2> move = v => sum += v.X;
        void Make()
        {
            for (var i = 0; i < 4; i++)
            {
                tweens.FromTo(0f, 1f, 0.1f, add).SetRecyclable();
                tweens.DelayedCall(0.1f, call).SetRecyclable();
                tweens.FromTo(Vector2.Zero, Vector2.One, 0.1f, move).SetRecyclable();
                t.TweenLocalScale(2f, 0.1f).SetRecyclable();
                renderer.TweenColor(Color.red, 0.1f).SetRecyclable();
            }
        }

        // Every path once, on another scene, so that only this scene's objects are measured.
        var other = new Scene(1);
        other.Tweens.FromTo(0f, 1f, 0.1f, add).SetRecyclable();
        other.Tweens.DelayedCall(0.1f, call).SetRecyclable();
        other.Tweens.FromTo(Vector2.Zero, Vector2.One, 0.1f, move).SetRecyclable();
        var o = other.CreateObject("o");
        o.transform.TweenLocalScale(2f, 0.1f).SetRecyclable();
        o.AddComponent<SpriteRenderer>().TweenColor(Color.red, 0.1f).SetRecyclable();
        for (var i = 0; i < 10; i++)
        {
            other.Step();
        }

        // Four spares match the four passes of the loop in Make, which starts one tween of each
        // sort per pass.
        tweens.KeepSpares(4);
        var before = AllocationCounter.Start();
        Make();
        for (var i = 0; i < 10; i++)
        {
            scene.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(Vector3.One * 2f, t.localScale);
        Assert.Equal(Color.red, renderer.color);
        // End values and calls alone give 4 * 3 = 12 here and 3 from the other scene, 15 together;
        // the values reported on the way lift the sum above 16.
        Assert.True(sum > 16f);
    }
}
