/*
 * Checks that the objects of dead recyclable tweens are used again without any trace of their
 * former life. The main method is comparison: the same tween is played on a scene that never
 * recycled and on one that did, and the positions of every frame must be equal. Reference checks
 * prove that the object really was, or was not, the same one. An object becomes available only
 * after a step in which the engine lets go of the dead tween, so the tests step between a tween's
 * death and the next creation. Later tests cover handles, sequences that give back their tweens,
 * and allocation.
 */
using System.Numerics;
using Quindle.Engine.Tweening;
using Quindle.Testing;

namespace Quindle.Engine.Tests.Tweening;

/// <summary>Recyclable tweens: a dead one's object is handed out again, and handles to the old tween go inert.</summary>
public sealed class TweenRecyclingTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>The object's position every frame while a tween made by <paramref name="make"/> plays out.</summary>
    private static List<Vector3> Trace(Scene scene, Transform t, Func<Tween> make, int frames)
    {
        // The tween is made before the first step, so the first entry shows the position after one
        // frame and not the starting position.
        make();
        var seen = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
            seen.Add(t.localPosition);
        }

        return seen;
    }

    // Ways of using up a tween before its object is recycled: every setting a later tween must not inherit.
    public static TheoryData<string> PreviousLives => ["loops yoyo, delay, slow, ease", "killed early with callbacks", "unscaled, paused, completed by kill"];

    [Theory]
    [MemberData(nameof(PreviousLives))]
    public void A_recycled_tween_plays_exactly_as_a_new_one(string previous)
    {
        // What the second tween does on an engine that never recycled anything.
        // Scaled time runs slower than unscaled time, so a setting left behind shows in the trace.
        var fresh = new Scene(1);
        fresh.Time.timeScale = 0.5f;
        var ft = fresh.CreateObject("mover").transform;
        // At half time scale the 0.5 s tween needs 60 frames, so the 40 recorded here end while it
        // is still moving.
        var expected = Trace(fresh, ft, () => ft.TweenLocalPosition(new Vector3(3f, -2f, 0f), 0.5f).SetRecyclable(), 40);

        var scene = new Scene(1);
        scene.Time.timeScale = 0.5f;
        var t = scene.CreateObject("mover").transform;
        var calls = 0;
        // The two callbacks add different amounts to one counter; any growth during the second
        // life means an old callback was still attached.
        var first = t.TweenLocalPosition(new Vector3(9f, 9f, 0f), 0.2f).SetRecyclable().OnUpdate(() => calls++).OnComplete(() => calls += 100);
        var handle = new TweenHandle(first);
        switch (previous)
        {
            case "loops yoyo, delay, slow, ease":
                // Three loops of 0.2 s and a delay of 0.1 s make 0.7 s. Halved by the tween's own
                // time scale and again by the scene's, that is 2.8 s or 168 frames, within the 200
                // run.
                first.SetLoops(3, LoopType.Yoyo).SetDelay(0.1f).SetTimeScale(0.5f).SetEase(Ease.InOutCubic);
                Run(scene, 200);
                break;
            case "killed early with callbacks":
                Run(scene, 3);
                first.Kill();
                // Gives the engine a step in which to let go of the killed tween; before that its
                // object is not free to be handed out.
                Run(scene, 1);
                break;
            default:
                // Pausing leaves the tween unfinished, so it is the completing kill that ends it,
                // with the unscaled setting still on.
                first.SetUpdate(true).Pause();
                Run(scene, 2);
                first.Kill(complete: true);
                Run(scene, 1);
                break;
        }

        Assert.False(first.IsActive());
        // A position tween starts from where the object is, so it must stand at zero, as the fresh
        // one did.
        t.localPosition = Vector3.Zero;
        var callsBefore = calls;
        Tween? second = null;
        var seen = Trace(scene, t, () => second = t.TweenLocalPosition(new Vector3(3f, -2f, 0f), 0.5f).SetRecyclable(), 40);

        // Without this check the comparison could pass simply because a new object was made.
        Assert.Same(first, second);
        Assert.Equal(expected, seen);
        Assert.Equal(callsBefore, calls);
        // The second tween is still running on this same object, so the handle must tell the two
        // lives apart and not just ask the object.
        Assert.False(handle.IsActive());
    }

    /// <summary>
    /// The first case keeps the number of shakes, the second lowers it from 12 to 5, so points left
    /// over from the longer shake would show.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(12, 5)]
    public void A_recycled_shake_plays_exactly_as_a_new_one(int firstVibrato, int secondVibrato)
    {
        // Both scenes draw the same random turns; only one hands the first shake's object to the second.
        List<Vector3> Play(bool recyclable, out Tween first, out Tween second)
        {
            var scene = new Scene(1);
            var t = scene.CreateObject("camera").transform;
            var a = t.TweenShakeLocalPosition(0.2f, new Vector3(2f, 1f, 0.5f), firstVibrato, 60f, fadeOut: false).SetEase(Ease.InOutCubic).SetLoops(2);
            if (recyclable)
            {
                a.SetRecyclable();
            }

            // Two loops of 0.2 s take 24 frames; the rest leave time for the dead shake to be let
            // go of.
            Run(scene, 40);
            t.localPosition = new Vector3(1f, 0f, 0f);
            Tween? made = null;
            // The second shake is not marked recyclable and still receives the first one's object:
            // the mark decides whether an object is given back, not whether a kept one may be
            // taken.
            var seen = Trace(scene, t, () => made = t.TweenShakeLocalPosition(0.3f, new Vector3(0.5f, 0.5f, 0f), secondVibrato, 0f, fadeOut: true), 30);
            first = a;
            second = made!;
            return seen;
        }

        var expected = Play(recyclable: false, out var freshFirst, out var freshSecond);
        var seen = Play(recyclable: true, out var first, out var second);

        Assert.NotSame(freshFirst, freshSecond);
        Assert.Same(first, second);
        Assert.Equal(expected, seen);
        // The shake lasts 18 of the 30 frames and then puts the object back exactly where it stood
        // when the shake began.
        Assert.Equal(new Vector3(1f, 0f, 0f), seen[^1]);
        Assert.Equal(secondVibrato, ((ShakeTween)first).Vibrato);
        // The object carried InOutCubic in its first life; a shake made without an ease has to be
        // linear again.
        Assert.Equal(Ease.Linear, first.Ease);
    }

    [Fact]
    public void A_handle_to_a_dead_tween_never_reaches_the_tween_its_object_became()
    {
        var scene = new Scene(1);
        var value = 0f;
        var oldTween = scene.Tweens.FromTo(0f, 1f, 0.1f, v => value = v).SetRecyclable();
        var old = new TweenHandle(oldTween);
        Run(scene, 10);
        var next = scene.Tweens.FromTo(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetRecyclable();
        // Both handles now refer to one object, which is the situation the rest of the test
        // depends on.
        Assert.Same(oldTween, next);
        var handle = new TweenHandle(next);
        Run(scene, 2);

        old.Kill();
        // Had this reached the new tween, its value would have stopped at 2/60.
        old.SetTimeScale(0f);
        Run(scene, 2);

        Assert.True(handle.IsPlaying());
        Assert.True(next.IsPlaying());
        // Four frames of a linear one-second tween give 4/60, so neither the kill nor the time
        // scale took hold.
        Assert.Equal(4, (int)MathF.Round(value * 60f));
        Assert.False(old.IsActive());
        handle.Kill();
        Assert.False(next.IsActive());
    }

    [Fact]
    public void Tweens_not_marked_recyclable_keep_their_objects_and_a_sequence_refuses_recyclable_ones()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("mover").transform;
        var first = t.TweenLocalScale(2f, 0.1f);
        Run(scene, 20);
        var second = t.TweenLocalScale(1f, 0.1f);

        // The first tween has been dead for many frames, yet its object is not reused, so the
        // caller may go on asking it for its state.
        Assert.NotSame(first, second);
        Assert.False(first.IsActive());
        var sequence = scene.Tweens.Sequence().Append(t.TweenLocalScale(3f, 0.1f));
        // The sequence rejects a child marked recyclable on its own; children are given back by
        // marking the sequence with SetRecyclableTweens.
        Assert.Throws<InvalidOperationException>(() => sequence.Append(t.TweenLocalScale(3f, 0.1f).SetRecyclable()));
    }

    [Fact]
    public void Starting_recyclable_tweens_and_calls_again_and_again_allocates_nothing()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("mover").transform;
        var calls = 0;
        // The delegates and the gradient are made once and shared by all rounds, so StartAll
        // itself adds nothing to the count.
        Action call = () => calls++;
        Action<float> onValue = v => t.localAngle = v;
        var renderer = t.gameObject.AddComponent<Quindle.Engine.Rendering.SpriteRenderer>();
        var ramp = Gradient.Of(Color.red, Color.blue);
        void StartAll()
        {
            renderer.TweenGradient(ramp, 0.05f).SetLoops(2, LoopType.Yoyo).SetRecyclable();
            t.TweenShakeLocalPosition(0.05f, Vector3.One, 6, 90f, true).SetRecyclable();
            t.TweenLocalScale(2f, 0.05f).SetEase(Ease.InOutSine).SetRecyclable();
            t.TweenLocalMoveY(1f, 0.05f).SetRecyclable();
            scene.Tweens.FromTo(0f, 90f, 0.05f, onValue).SetLoops(2, LoopType.Yoyo).SetRecyclable();
            scene.Tweens.DelayedCall(0.02f, call).SetUpdate(true).SetRecyclable();
        }

        // Three rounds bring every sort of tween used here into the store. The longest take 6
        // frames, two loops of 3, so all are dead after the 10 run each time.
        for (var i = 0; i < 3; i++)
        {
            StartAll();
            Run(scene, 10);
        }

        var before = AllocationCounter.Start();
        for (var i = 0; i < 50; i++)
        {
            StartAll();
            Run(scene, 10);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One call per round: 3 before measuring and 50 during it.
        Assert.Equal(53, calls);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_a_caller_keeps_leave_spares_behind_so_recyclable_ones_made_after_them_allocate_nothing()
    {
        var scene = new Scene(1);
        var t = scene.CreateObject("mover").transform;
        var calls = 0;
        Action call = () => calls++;
        Action<float> onValue = v => t.localAngle = v;
        var kept = new List<Tween>();
        long recyclableBytes = 0;
        for (var round = 0; round < 40; round++)
        {
            // Tweens the caller keeps take spare objects first (and never give them back).
            kept.Add(t.TweenLocalMoveY(1f, 0.02f));
            kept.Add(t.TweenLocalScale(2f, 0.02f));
            kept.Add(scene.Tweens.DelayedCall(0.01f, call));
            // The first five rounds only fill the store. Later ones measure just the three
            // recyclable creations, not the kept tweens or the growth of the list.
            var before = round < 5 ? 0 : AllocationCounter.Start();
            var f = scene.Tweens.FromTo(0f, 1f, 0.02f, onValue).SetRecyclable();
            var v = t.TweenLocalScale(1f, 0.02f).SetRecyclable();
            var d = scene.Tweens.DelayedCall(0.02f, call).SetRecyclable();
            if (round >= 5)
            {
                recyclableBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // An object held by the caller must never be handed out again, in this round or in any
            // earlier one.
            Assert.DoesNotContain(f, kept);
            Assert.DoesNotContain(v, kept);
            Assert.DoesNotContain(d, kept);
            Run(scene, 4);
        }

        Assert.Equal(0, recyclableBytes);
        // Each of the 40 rounds makes two delayed calls, one kept and one recyclable.
        Assert.Equal(80, calls);
        // Kept tweens still report their completion, though many others have been made since they
        // died.
        Assert.All(kept, k => Assert.True(k.IsComplete()));
        Assert.Equal(kept.Count, kept.Distinct().Count());
    }

    /// <summary>A label's fade: its scale and its position played together in a sequence that may give its tweens back.</summary>
    private static Sequence Fade(Scene scene, Transform t, bool recyclesTweens)
    {
        var sequence = scene.Tweens.Sequence().SetTarget(t.gameObject);
        if (recyclesTweens)
        {
            sequence.SetRecyclableTweens();
        }

        sequence.Append(t.TweenLocalPosition(new Vector3(2f, 1f, 0f), 0.25f).SetEase(Ease.InOutSine));
        // Inserted at time 0, the scale tween runs beside the appended position tween and not
        // after it.
        sequence.Insert(0f, t.TweenLocalScale(1.5f, 0.25f).SetEase(Ease.InOutSine));
        return sequence;
    }

    [Fact]
    public void A_sequence_s_own_tweens_are_handed_out_again_once_it_died_and_play_exactly_as_new_ones()
    {
        // The same fades, then two tweens, on an engine where the first sequence keeps its tweens and on one where it gives them back.
        (List<Vector3> Seen, List<Tween> Later, List<Tween> Children) Play(bool recyclesTweens)
        {
            var scene = new Scene(1);
            var t = scene.CreateObject("label").transform;
            var children = new List<Tween>();
            var sequence = scene.Tweens.Sequence().SetTarget(t.gameObject);
            if (recyclesTweens)
            {
                sequence.SetRecyclableTweens();
            }

            foreach (var child in new Tween[] { t.TweenLocalPosition(new Vector3(2f, 1f, 0f), 0.25f), t.TweenLocalScale(1.5f, 0.25f) })
            {
                children.Add(child);
                sequence.Insert(0f, child);
            }

            // The children take 15 frames; the remaining ones let the sequence die and its tweens
            // be released.
            Run(scene, 30);
            Assert.False(sequence.IsActive());
            t.localPosition = Vector3.Zero;
            var later = new List<Tween>();
            var seen = Trace(scene, t, () =>
            {
                later.Add(t.TweenLocalPosition(new Vector3(-1f, 4f, 0f), 0.3f).SetRecyclable());
                later.Add(t.TweenLocalScale(new Vector3(2f, 2f, 1f), 0.2f).SetRecyclable());
                // Only satisfies the delegate's return type; Trace does not use the result.
                return later[0];
            }, 30);
            return (seen, later, children);
        }

        var kept = Play(recyclesTweens: false);
        var givenBack = Play(recyclesTweens: true);

        Assert.Equal(kept.Seen, givenBack.Seen);
        // Compared as sets, because it does not matter which child comes back as the position
        // tween and which as the scale tween.
        Assert.Equal(givenBack.Children.ToHashSet(), givenBack.Later.ToHashSet());
        Assert.DoesNotContain(kept.Later[0], kept.Children);
        Assert.DoesNotContain(kept.Later[1], kept.Children);
    }

    [Fact]
    public void Fades_made_again_and_again_take_their_tweens_from_the_ones_the_last_fade_gave_back()
    {
        long PerFade(bool recyclesTweens)
        {
            var scene = new Scene(1);
            var t = scene.CreateObject("label").transform;
            // Three fades first, so that the store is filled and one-time costs are paid before
            // measuring. A fade takes 15 frames and is over within the 20.
            for (var i = 0; i < 3; i++)
            {
                Fade(scene, t, recyclesTweens);
                Run(scene, 20);
            }

            var before = AllocationCounter.Start();
            for (var i = 0; i < 10; i++)
            {
                Fade(scene, t, recyclesTweens);
                Run(scene, 20);
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        }

        var kept = PerFade(recyclesTweens: false);
        var givenBack = PerFade(recyclesTweens: true);

        // Kept, each fade makes two tweens and, for the spares they took, two more; given back, only the sequence and its entries.
        Assert.True(givenBack > 0);
        // Four tweens at 100 bytes or more each put the difference above 400 bytes a fade.
        Assert.True(kept - givenBack > 4 * 100, $"a fade allocates {kept} B kept, {givenBack} B given back");
    }

    /// <summary>
    /// The two cases put the child into different lists of the engine at the moment its sequence
    /// dies, and each list is gone through at a different point of the step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_still_listed_when_its_sequence_dies_is_handed_out_once_and_only_after_the_engine_let_go_of_it(bool runningBefore)
    {
        // Two tweens made in the step that lets go of the dead sequence (by another tween's update),
        // a third one frame later; on an engine where the sequence keeps its tweens, all are new objects.
        (List<(Vector3, Vector3, Vector3)> Seen, Tween Child, List<Tween> Later) Play(bool recyclesTweens)
        {
            var scene = new Scene(1);
            var t = scene.CreateObject("a").transform;
            var u = scene.CreateObject("b").transform;
            var later = new List<Tween>();
            Action? make = null;
            // Runs for 100 s, far longer than the test, and serves as a way to execute code in the
            // middle of a step. The action is cleared after its first call, so the tweens are made
            // once.
            scene.Tweens.FromTo(0f, 1f, 100f, _ =>
            {
                make?.Invoke();
                make = null;
            });

            // Running before it joins, the engine still lists it as running when the sequence dies;
            // made after the sequence, it is listed after it among the new tweens.
            var child = runningBefore ? t.TweenLocalPosition(new Vector3(9f, 9f, 0f), 1f) : null;
            Run(scene, 3);
            var sequence = scene.Tweens.Sequence();
            if (recyclesTweens)
            {
                sequence.SetRecyclableTweens();
            }

            child ??= t.TweenLocalPosition(new Vector3(9f, 9f, 0f), 1f);
            sequence.Append(child);
            // Killed before any step has run since the child joined, so the engine still lists the
            // child when the next step begins.
            sequence.Kill();
            make = () =>
            {
                later.Add(t.TweenLocalPosition(new Vector3(5f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetRecyclable());
                later.Add(u.TweenLocalPosition(new Vector3(0f, 5f, 0f), 0.5f).SetEase(Ease.Linear).SetRecyclable());
            };

            var seen = new List<(Vector3, Vector3, Vector3)>();
            for (var i = 0; i < 40; i++)
            {
                scene.Step();
                if (i == 0)
                {
                    // Made between the first and second step, when the engine has finished going
                    // through both lists, so the child's object is free by now in either case.
                    later.Add(t.TweenLocalScale(3f, 0.5f).SetEase(Ease.Linear).SetRecyclable());
                }

                seen.Add((t.localPosition, u.localPosition, t.localScale));
            }

            return (seen, child, later);
        }

        var kept = Play(recyclesTweens: false);
        var givenBack = Play(recyclesTweens: true);

        Assert.Equal(kept.Seen, givenBack.Seen);
        // The dead child was heading for (9, 9, 0). Ending on exactly (5, 0, 0) shows that it no
        // longer writes to the object.
        Assert.Equal(new Vector3(5f, 0f, 0f), givenBack.Seen[^1].Item1);
        // Three different objects: the child's was not handed out twice, which would have left two
        // tweens sharing one state.
        Assert.Equal(3, givenBack.Later.Distinct().Count());
        Assert.DoesNotContain(kept.Child, kept.Later);

        // Listed among the new tweens, it is kept when that list is gone through, before the update
        // that makes two more; listed as running, only when the running ones are, after that update.
        Assert.Same(givenBack.Child, givenBack.Later[runningBefore ? 2 : 0]);
    }
}
