/*
 * Checks how an AnimationClip poses a small object tree and keeps its events. Sample takes a root
 * and a normalized time, turns that into seconds, finds each curve's target by its path below the
 * root, applies the values and then calls the pose function. The tests build the same tree with
 * Rig, sample a clip and read the objects back. The rest cover rejected lengths and event times,
 * and the order of events.
 */
using System.Numerics;
using Quindle.Engine.Animation;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// Builds Root/Content/Body. Body's position, z scale and colour differ from the usual
    /// defaults, so a value that was reset can be told from one left alone.
    /// </summary>
    private static (SceneObject Root, SceneObject Body) Rig()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        var content = scene.CreateObject("Content", root.transform);
        var body = scene.CreateObject("Body", content.transform);
        body.transform.localPosition = new Vector3(5f, 6f, 7f);
        body.transform.localScale = new Vector3(1f, 1f, 3f);
        body.AddComponent<SpriteRenderer>().color = new Color(0.1f, 0.2f, 0.3f, 1f);
        return (root, body);
    }

    /// <summary>
    /// LocalScale drives two axes but only X is read here; the test checks Y separately.
    /// </summary>
    private static float Read(SceneObject o, AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPositionX => o.transform.localPosition.X,
        AnimatedProperty.LocalPositionY => o.transform.localPosition.Y,
        AnimatedProperty.LocalScaleX => o.transform.localScale.X,
        AnimatedProperty.LocalScaleY => o.transform.localScale.Y,
        AnimatedProperty.LocalScale => o.transform.localScale.X,
        AnimatedProperty.LocalAngle => o.transform.localAngle,
        AnimatedProperty.SpriteAlpha => o.GetComponent<SpriteRenderer>()!.color.a,
        _ => throw new ArgumentOutOfRangeException(nameof(property)),
    };

    [Theory]
    [InlineData(AnimatedProperty.LocalPositionX, 0f, 0.2f)]
    [InlineData(AnimatedProperty.LocalPositionX, 0.25f, 0.3f)]
    [InlineData(AnimatedProperty.LocalPositionY, 0.5f, 0.4f)]
    [InlineData(AnimatedProperty.LocalScaleX, 1f, 0.6f)]
    [InlineData(AnimatedProperty.LocalScaleY, 0.25f, 0.3f)]
    [InlineData(AnimatedProperty.LocalScale, 0.75f, 0.5f)]
    [InlineData(AnimatedProperty.LocalAngle, 0.5f, 0.4f)]
    [InlineData(AnimatedProperty.SpriteAlpha, 0.25f, 0.3f)]
    public void A_key_curve_drives_its_property_on_the_child_at_its_path(AnimatedProperty property, float normalized, float expected)
    {
        var (root, body) = Rig();
        var before = body.transform;
        // The values are copied out before Sample runs, to compare with the ones after it.
        var (pos, scale, angle) = (before.localPosition, before.localScale, before.localAngle);

        // Keys are in seconds: a 2 s clip at normalized 0.25 reads the curve at 0.5 s.
        var clip = new AnimationClip("c", 2f).AddCurve("Content/Body", property, AnimationCurve.Linear(0f, 0.2f, 2f, 0.6f));
        // The curve climbs from 0.2 to 0.6 over 2 s, so the expected value is 0.2 + 0.4 *
        // normalized: 0.25 gives 0.3.
        clip.Sample(root, normalized);

        Assert.Equal(expected, Read(body, property), 4);

        // Everything else on the child is left as it was.
        var t = body.transform;
        if (property != AnimatedProperty.LocalPositionX)
        {
            Assert.Equal(pos.X, t.localPosition.X);
        }

        if (property != AnimatedProperty.LocalPositionY)
        {
            Assert.Equal(pos.Y, t.localPosition.Y);
        }

        // No property in this theory drives Z, so both Z values must survive every case,
        // LocalScale included.
        Assert.Equal(pos.Z, t.localPosition.Z);
        Assert.Equal(scale.Z, t.localScale.Z);
        // LocalScale is left out as well because it writes Y together with X.
        if (property is not (AnimatedProperty.LocalScaleY or AnimatedProperty.LocalScale))
        {
            Assert.Equal(scale.Y, t.localScale.Y);
        }

        if (property is AnimatedProperty.LocalScale)
        {
            Assert.Equal(expected, t.localScale.Y, 4);
        }

        if (property != AnimatedProperty.LocalAngle)
        {
            Assert.Equal(angle, t.localAngle);
        }

        var colour = body.GetComponent<SpriteRenderer>()!.color;
        // Alpha is not compared, since SpriteAlpha writes it; the other channels must stay as Rig
        // set them.
        Assert.Equal((0.1f, 0.2f, 0.3f), (colour.r, colour.g, colour.b));
    }

    [Fact]
    public void The_pose_function_gets_the_root_and_the_normalized_time_after_the_curves_ran()
    {
        var (root, body) = Rig();
        var seen = new List<(SceneObject Root, float N, float CurveValue)>();
        // The function records Body's angle at the moment it is called, so a pose that ran before
        // the curves would record the angle from the previous sample.
        var clip = new AnimationClip("c", 4f, pose: (r, n) => seen.Add((r, n, body.transform.localAngle)))
            .AddCurve("Content/Body", AnimatedProperty.LocalAngle, AnimationCurve.Linear(0f, 0f, 4f, 360f));

        clip.Sample(root, 0.5f);
        // Times outside 0 to 1 are clamped before both the curves and the pose function see them:
        // 1.5 arrives as 1 with 360 degrees, and -1 as 0 with 0.
        clip.Sample(root, 1.5f);
        clip.Sample(root, -1f);

        Assert.Equal([(root, 0.5f, 180f), (root, 1f, 360f), (root, 0f, 0f)], seen);
    }

    [Fact]
    public void Setters_reach_the_object_or_its_component_and_a_missing_path_is_skipped()
    {
        var (root, body) = Rig();
        var objectValues = new List<(SceneObject, float)>();
        // The first path matches nothing, and "Content" exists but has no SpriteRenderer, so its
        // setter would throw if it were called. An empty path means the root itself.
        var clip = new AnimationClip("c", 1f)
            .AddCurve("Nowhere/Body", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(99f))
            .AddCurve("Content/Body", AnimationCurve.Linear(0f, 0f, 1f, 10f), (o, v) => objectValues.Add((o, v)))
            .AddCurve<SpriteRenderer>("Content/Body", AnimationCurve.Linear(0f, 0f, 1f, 1f), (sr, v) => sr.color.g = v)
            .AddCurve<SpriteRenderer>("Content", AnimationCurve.Constant(1f), (sr, _) => throw new InvalidOperationException("no renderer here"))
            .AddCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(2f));

        clip.Sample(root, 0.5f);

        Assert.Equal([(body, 5f)], objectValues);
        Assert.Equal(0.5f, body.GetComponent<SpriteRenderer>()!.color.g, 4);
        // Still the 5 from Rig: the curve with the missing path must not land on the Body that
        // exists elsewhere.
        Assert.Equal(5f, body.transform.localPosition.X);
        Assert.Equal(2f, root.transform.localScale.X);
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(0f, true)]
    public void A_clip_rejects_a_length_it_cannot_play(float length, bool loop)
    {
        // NaN has its own case because it compares false with everything, so a plain "less than
        // zero" test would let it through. Zero is shown to fail here for a looping clip.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("bad", length, loop));
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    public void An_event_outside_the_clip_is_rejected(float time)
    {
        var clip = new AnimationClip("c", 1f);
        // The clip lasts 1 s, so both times lie just outside it. The message must name the event
        // so that the faulty one can be found.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(time, "Mark"));
        Assert.Contains("Mark", e.Message);
    }

    [Fact]
    public void Events_are_kept_in_time_order_and_equal_times_keep_the_order_added()
    {
        var clip = new AnimationClip("c", 1f)
            .AddEvent(0.5f, "B")
            .AddEvent(0.1f, "A")
            .AddEvent(0.5f, "C")
            .AddEvent(1f, "D");

        // B and C share 0.5 s and must stay in the order they were added, which an unstable sort
        // such as List.Sort does not promise. D at exactly the clip's end is accepted.
        Assert.Equal(["A", "B", "C", "D"], clip.events.Select(e => e.methodName));
    }
}
