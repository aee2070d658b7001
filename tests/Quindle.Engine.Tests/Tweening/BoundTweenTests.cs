/*
 * Checks that a tween tied to a scene object ends when that object is destroyed or its tweens are
 * killed by target. Each test builds its own scene, binds tweens through a transform, SetTarget or
 * SetLink, and advances time only by calling Step, where 60 steps make one second. After the
 * object is gone the tests keep stepping past the tween's planned end, so a survivor would show up
 * in a counter or a changed value.
 */
using System.Numerics;
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class BoundTweenTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    [Fact]
    public void A_transform_tween_dies_with_its_object_without_completing()
    {
        var scene = new Scene(1);
        var o = scene.CreateObject("mover");
        var updatesAfterDestroy = 0;
        var completes = 0;
        var destroyed = false;
        var tween = o.transform.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f)
            .OnUpdate(() => updatesAfterDestroy += destroyed ? 1 : 0)
            .OnComplete(() => completes++);
        Run(scene, 10);

        scene.Destroy(o);
        scene.Step();
        // Raised only after the step that carries out the destruction, because the tween may still
        // update during that frame. Updates are counted from here on.
        destroyed = true;
        Run(scene, 120);

        Assert.Same(o, tween.Target);
        Assert.False(tween.IsActive());
        Assert.Equal(0, updatesAfterDestroy);
        Assert.Equal(0, completes);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Destroying_a_parent_kills_tweens_bound_to_its_children_and_delayed_calls()
    {
        var scene = new Scene(1);
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.transform);
        var calls = 0;
        var value = 0f;
        scene.Tweens.DelayedCall(0.2f, () => calls++).SetTarget(child);
        // The target here is a component on the child, while the delayed call above targets the
        // child itself, so both kinds of binding have to follow the parent's destruction.
        scene.Tweens.FromTo(0f, 1f, 1f, v => value = v).SetTarget(child.AddComponent<UpdateHook>());
        // Unbound, so it must survive. Adding 100 instead of 1 tells the calls apart: a total of
        // 100 means only this one fired, 101 would mean the child's call did too.
        var other = scene.Tweens.DelayedCall(0.2f, () => calls += 100);

        // Destruction waits for the end of the frame, so this frame still moves the tween.
        scene.Destroy(parent);
        scene.Step();
        var lastValue = value;
        Run(scene, 30);

        Assert.True(lastValue > 0f);
        Assert.Equal(lastValue, value);
        Assert.Equal(100, calls);
        Assert.False(other.IsActive());
    }

    [Fact]
    public void A_bound_tween_inside_a_sequence_dies_and_the_sequence_plays_on()
    {
        var scene = new Scene(1);
        var o = scene.CreateObject("mover");
        var x = 0f;
        var done = 0;
        var moving = o.transform.TweenLocalMoveY(5f, 0.5f);
        scene.Tweens.Sequence()
            .Append(moving)
            .Append(scene.Tweens.To(() => x, v => x = v, 1f, 0.5f))
            .OnComplete(() => done++);
        Run(scene, 10);

        scene.Destroy(o);
        // With the first 10 frames this makes 70, more than the 60 the whole sequence needs, so
        // the second tween finishes even if the dead tween's half second is still waited out.
        Run(scene, 60);

        Assert.False(moving.IsActive());
        Assert.Equal(1f, x);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_sequence_bound_to_an_object_dies_with_it()
    {
        var scene = new Scene(1);
        var o = scene.CreateObject("owner");
        var calls = 0;
        var seq = scene.Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++).SetLink(o);

        Run(scene, 5);
        scene.Destroy(o);
        Run(scene, 60);

        Assert.False(seq.IsActive());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_objects_tweens()
    {
        var scene = new Scene(1);
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var ta = a.transform.TweenLocalScale(2f, 1f);
        var ta2 = a.transform.TweenPosition(Vector3.One, 1f);
        var tb = b.transform.TweenLocalScale(2f, 1f);

        // Nothing is stepped before or after this call, so the end values asserted below can only
        // come from the kill completing both tweens at once.
        var killed = scene.Tweens.Kill(a, complete: true);

        Assert.Equal(2, killed);
        Assert.Equal(new Vector3(2f), a.transform.localScale);
        Assert.Equal(Vector3.One, a.transform.position);
        Assert.False(ta.IsActive());
        Assert.False(ta2.IsActive());
        Assert.True(tb.IsActive());
    }
}
