/*
 * Covers the tweens that move, scale and shake a transform. The move and scale test checks end
 * values and that unrelated components stay as they were. The shake tests sample the position
 * after each step, at 60 steps per second, and examine the path for its bounds, number of turns,
 * direction and fading. Shakes draw on the scene's seed, so each test fixes one to get a
 * repeatable path.
 */
using System.Numerics;
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class TransformTweenTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    [Fact]
    public void Move_and_scale_tweens_reach_their_ends_and_touch_nothing_else()
    {
        var scene = new Scene(1);
        var parent = scene.CreateObject("parent");
        // The moved and scaled parent separates world from local space: the world target (4, 4, 0)
        // needs a local position of (-3, 2, 0), so mixing up the two spaces would fail.
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f);
        var world = scene.CreateObject("world", parent.transform).transform;
        var local = scene.CreateObject("local", parent.transform).transform;
        var rise = scene.CreateObject("rise").transform;
        rise.localPosition = new Vector3(3f, 1f, 7f);
        var grow = scene.CreateObject("grow").transform;

        world.TweenPosition(new Vector3(4f, 4f, 0f), 0.5f);
        local.TweenLocalPosition(new Vector3(4f, 4f, 0f), 0.5f);
        var moveY = rise.TweenLocalMoveY(-2f, 0.5f).SetEase(Ease.Linear);
        grow.TweenLocalScale(new Vector3(1f, 3f, 1f), 0.5f);
        Run(scene, 15);
        // Changes X while the Y tween is halfway. The final X of 9 shows that the tween writes Y
        // alone and does not restore a position saved at its start.
        rise.localPosition.X = 9f;
        // Half of the way from 1 to -2 is -0.5.
        Assert.Equal(-0.5f, rise.localPosition.Y, 4);
        Run(scene, 20);

        Assert.Equal(new Vector3(4f, 4f, 0f), world.position);
        Assert.Equal(new Vector3(4f, 4f, 0f), local.localPosition);
        Assert.Equal(new Vector3(9f, -2f, 7f), rise.localPosition);
        Assert.Equal(1f, moveY.StartValue);
        Assert.Equal(new Vector3(1f, 3f, 1f), grow.localScale);
    }

    [Theory]
    [InlineData(10, 90f, true)]
    [InlineData(10, 90f, false)]
    [InlineData(4, 0f, false)]
    [InlineData(20, 180f, true)]
    [InlineData(1, 45f, false)]
    public void A_shake_stays_within_its_strength_and_ends_where_it_started(int vibrato, float randomness, bool fadeOut)
    {
        var scene = new Scene(7);
        var t = scene.CreateObject("shaken").transform;
        var origin = new Vector3(5f, -3f, 1f);
        t.localPosition = origin;
        var strength = new Vector3(0.5f, 0.2f, 0f);
        var completes = 0;
        t.TweenShakeLocalPosition(1f, strength, vibrato, randomness, fadeOut).OnComplete(() => completes++);

        var offsets = new List<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
            offsets.Add(t.localPosition - origin);
        }

        // The 60 steps cover the whole second, so the last one must restore the origin exactly,
        // also in the cases without fade-out.
        Assert.Equal(origin, t.localPosition);
        Assert.Equal(1, completes);
        var maxX = 0f;
        var maxY = 0f;
        foreach (var d in offsets)
        {
            // Each axis has its own limit, widened slightly for rounding. Z has zero strength and
            // must stay still.
            Assert.InRange(d.X, -strength.X - 1e-5f, strength.X + 1e-5f);
            Assert.InRange(d.Y, -strength.Y - 1e-5f, strength.Y + 1e-5f);
            Assert.Equal(0f, d.Z, 5);
            maxX = MathF.Max(maxX, MathF.Abs(d.X));
            maxY = MathF.Max(maxY, MathF.Abs(d.Y));
        }

        // It does move, and not just on one axis by accident.
        Assert.True(maxX + maxY > 0.1f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    public void A_shake_turns_about_vibrato_times(int vibrato)
    {
        var scene = new Scene(3);
        var t = scene.CreateObject("shaken").transform;
        // Randomness is kept low so that each swing roughly reverses the one before and stands out
        // as a turn.
        t.TweenShakeLocalPosition(2f, new Vector3(1f, 1f, 0f), vibrato, 30f, fadeOut: false);

        var previous = Vector3.Zero;
        var direction = Vector3.Zero;
        var turns = 0;
        for (var i = 0; i < 120; i++)
        {
            scene.Step();
            var step = t.localPosition - previous;
            previous = t.localPosition;
            // For unit vectors a dot product below 0.5 means the path bent by more than 60
            // degrees. The first step has no earlier direction to compare with and is skipped.
            if (direction != Vector3.Zero && Vector3.Dot(Vector3.Normalize(step), direction) < 0.5f)
            {
                turns++;
            }

            direction = Vector3.Normalize(step);
        }

        // The expected count is the same number passed in although the shake lasts 2 seconds, so
        // vibrato counts turns over the whole shake and not per second.
        Assert.Equal(vibrato, turns);
    }

    [Fact]
    public void A_shake_without_randomness_goes_back_and_forth_on_one_line()
    {
        var scene = new Scene(11);
        var t = scene.CreateObject("shaken").transform;
        t.TweenShakeLocalPosition(1f, new Vector3(1f, 1f, 0f), 8, 0f, fadeOut: true);

        Vector3? line = null;
        var firstHalfMax = 0f;
        var lastQuarterMax = 0f;
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
            var p = t.localPosition;
            // Too close to the origin, the direction is mostly rounding error and would make a
            // poor reference line.
            if (p.Length() < 1e-4f)
            {
                continue;
            }

            line ??= Vector3.Normalize(p);
            // As line has unit length, the cross product's length is the distance of p from that
            // line. Zero holds on either side of the origin, so swinging back is allowed.
            Assert.Equal(0f, Vector3.Cross(line.Value, p).Length(), 4);
            if (i < 30)
            {
                firstHalfMax = MathF.Max(firstHalfMax, p.Length());
            }
            else if (i >= 45)
            {
                lastQuarterMax = MathF.Max(lastQuarterMax, p.Length());
            }
        }

        // Fading out: the late swings are smaller than the early ones.
        Assert.True(lastQuarterMax < firstHalfMax * 0.5f, $"{lastQuarterMax} vs {firstHalfMax}");
    }

    [Fact]
    public void Killing_a_shake_with_completion_puts_the_object_back()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("shaken").transform;
        t.localPosition = new Vector3(2f, 2f, 0f);
        // Starts at a value other than the resting position, so the check below also fails if the
        // callback does not run. Recording the position inside the callback shows the object is
        // already back when completion is reported.
        var completedAt = Vector3.Zero;
        var shake = t.TweenShakeLocalPosition(1f, new Vector3(1f, 1f, 0f), 10, 90f, true).OnComplete(() => completedAt = t.localPosition);
        Run(scene, 7);
        Assert.NotEqual(new Vector3(2f, 2f, 0f), t.localPosition);

        shake.Kill(true);

        Assert.Equal(new Vector3(2f, 2f, 0f), completedAt);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.localPosition);
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        // Builds a new scene for each call, so the seed is the only thing that can differ between
        // two paths.
        static List<Vector3> Shake(ulong seed)
        {
            var scene = new Scene(seed);
            var t = scene.CreateObject("shaken").transform;
            t.TweenShakeLocalPosition(0.5f, new Vector3(1f, 1f, 1f), 6, 90f, true);
            var path = new List<Vector3>();
            for (var i = 0; i < 30; i++)
            {
                scene.Step();
                path.Add(t.localPosition);
            }

            return path;
        }

        Assert.Equal(Shake(5), Shake(5));
        // Guards against a shake that ignores the seed, which would pass the equality check above.
        Assert.NotEqual(Shake(5), Shake(6));
    }

    [Fact]
    public void A_shake_needs_at_least_one_turn()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("shaken").transform;

        // The refusal comes from the call that creates the shake, before any frame is stepped.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenShakeLocalPosition(1f, Vector3.One, 0));
    }
}
