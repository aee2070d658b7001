/*
 * Checks how a single tween answers to being killed, paused, restarted, given new values or
 * completed early. The tests step a scene frame by frame and compare the tweened variable with a
 * value worked out from the frame count: a step is 1/60 s, so 15 frames of a linear one-second
 * tween cover a quarter of its way. Most tweens reach their variable through a getter and a
 * setter, which lets a test change it from outside while the tween waits or runs. Callback
 * counters show whether completion was reported, and how often.
 */
using System.Numerics;
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class TweenControlTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>
    /// After 15 of 60 frames the linear value is 8 * 0.25 = 2. A plain kill leaves it there, while
    /// a completing kill writes 8 and reports completion once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_completes_only_when_asked(bool complete)
    {
        var scene = new Scene(1);
        var value = 0f;
        var completes = 0;
        var updates = 0;
        var tween = scene.Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++);
        Run(scene, 15);
        var midway = value;

        tween.Kill(complete);
        // Read after the kill, so an update reported by the kill itself would not matter; only
        // later ones would fail the test.
        var updatesAtKill = updates;
        Run(scene, 90);

        Assert.False(tween.IsActive());
        Assert.False(tween.IsPlaying());
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(complete ? 8f : midway, value);
        Assert.Equal(updatesAtKill, updates);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_completion_of_a_tween_not_yet_started_takes_its_start_and_lands_on_the_end()
    {
        var scene = new Scene(1);
        var value = 3f;
        var tween = scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(4, LoopType.Yoyo).SetDelay(1f);

        // No frame has run and the delay is still pending, so the kill itself has to read the
        // start value 3 before it can work out where the loops end.
        tween.Kill(true);

        // Four yoyo loops end back where they started.
        Assert.Equal(3f, value);
        Assert.Equal(3f, tween.StartValue);
        Assert.Equal(4, tween.CompletedLoops());
    }

    [Fact]
    public void Kill_with_completion_of_a_delayed_call_makes_the_call_then_completes()
    {
        var scene = new Scene(1);
        var log = new List<string>();
        var call = scene.Tweens.DelayedCall(5f, () => log.Add("call")).OnComplete(() => log.Add("complete"));
        Run(scene, 3);

        call.Kill(true);
        // The call was due after 300 frames; running 400 shows that it is not made a second time.
        Run(scene, 400);

        Assert.Equal(["call", "complete"], log);
    }

    [Fact]
    public void A_second_kill_does_nothing()
    {
        var scene = new Scene(1);
        var completes = 0;
        var tween = scene.Tweens.FromTo(0f, 1f, 1f, _ => { }).OnComplete(() => completes++);

        tween.Kill(true);
        tween.Kill(true);

        Assert.Equal(1, completes);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_goes_on_from_there()
    {
        var scene = new Scene(1);
        var value = 0f;
        var tween = scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Run(scene, 15);

        tween.Pause();
        Run(scene, 60);
        // A paused tween stays active but is not playing, and the 60 frames spent paused do not
        // count towards its time.
        Assert.Equal(0.25f, value, 4);
        Assert.False(tween.IsPlaying());
        Assert.True(tween.IsActive());

        tween.Play();
        Assert.True(tween.IsPlaying());
        Run(scene, 15);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        var scene = new Scene(1);
        var value = 0f;
        var tween = scene.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(scene, 10);
        // Changed at frame 10, while the 30-frame delay is still running, so the tween must start
        // from 6 and not from the 0 it was created with.
        value = 6f;

        Run(scene, 20 + 30);

        Assert.Equal(6f, tween.StartValue);
        // 60 frames less the 30 of the delay leave half a second: halfway from 6 to 10 is 8.
        Assert.Equal(8f, value, 3);
    }

    [Fact]
    public void A_kept_tween_replays_with_restart_and_changed_values()
    {
        var scene = new Scene(1);
        var value = 0f;
        var completes = 0;
        // Without auto-kill the finished tween stays active, which is what lets it be restarted
        // below.
        var tween = scene.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => completes++);
        Run(scene, 40);
        Assert.True(tween.IsActive());
        Assert.True(tween.IsComplete());
        Assert.False(tween.IsPlaying());
        Assert.Equal(1f, value);

        // The start read at the beginning (0) is kept; only the end changes.
        tween.ChangeEndValue(5f).Restart();
        // Restart writes the start value at once, before any frame runs.
        Assert.Equal(0f, value);
        Run(scene, 15);
        Assert.Equal(2.5f, value, 3);
        Run(scene, 20);
        Assert.Equal(5f, value);
        Assert.Equal(2, completes);

        tween.ChangeStartValue(4f).Restart();
        Assert.Equal(4f, value);
        Run(scene, 15);
        // The end of 5 set earlier still holds, so half the way from 4 gives 4.5.
        Assert.Equal(4.5f, value, 3);
    }

    [Fact]
    public void Restart_mid_way_starts_over_with_its_delay()
    {
        var scene = new Scene(1);
        var value = 0f;
        var tween = scene.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2);
        // 15 frames of delay, then 75 of play: one full loop and a quarter of the second.
        Run(scene, 15 + 75);
        Assert.Equal(1, tween.CompletedLoops());

        tween.Restart();
        Assert.Equal(0, tween.CompletedLoops());
        Assert.Equal(0f, value);
        Run(scene, 14);
        Assert.Equal(0f, value);
        // Together with the 14 frames before, 45 have run since the restart. The delay takes 15
        // again, and the other 30 bring the value to 0.5.
        Run(scene, 31);
        Assert.Equal(0.5f, value, 3);
    }

    [Fact]
    public void An_auto_killed_tween_cannot_be_restarted()
    {
        var scene = new Scene(1);
        var value = 0f;
        var tween = scene.Tweens.To(() => value, v => value = v, 1f, 0.1f);
        Run(scene, 10);

        // The tween died after 6 frames, so neither call has an effect: the value stays 1 and does
        // not move towards 3.
        tween.ChangeEndValue(3f).Restart();
        Run(scene, 10);

        Assert.False(tween.IsActive());
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Restart_inside_on_complete_plays_the_tween_again()
    {
        var scene = new Scene(1);
        var value = 0f;
        var completes = 0;
        Tweener<float>? tween = null;
        tween = scene.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Completions one and two restart the tween from inside its own callback; the third
            // lets it die. Three plays of 6 frames fit into the 30 run below.
            if (++completes < 3)
            {
                tween!.Restart();
            }
        });

        Run(scene, 30);

        Assert.Equal(3, completes);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Colour_vector_flat_vector_and_alpha_tweens_interpolate_their_values()
    {
        var scene = new Scene(1);
        var color = new Color(0f, 0f, 0f, 1f);
        var vector = Vector3.Zero;
        var flat = new Vector2(1f, 1f);
        var faded = new Color(0.2f, 0.4f, 0.6f, 1f);
        scene.Tweens.To(() => color, c => color = c, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        scene.Tweens.To(() => vector, v => vector = v, new Vector3(2f, -4f, 8f), 1f).SetEase(Ease.Linear);
        scene.Tweens.To(() => flat, v => flat = v, new Vector2(-3f, 5f), 1f).SetEase(Ease.Linear);
        scene.Tweens.ToAlpha(() => faded, c => faded = c, 0f, 1f).SetEase(Ease.Linear);
        Run(scene, 30);
        faded.r = 0.9f;
        Run(scene, 15);

        // 45 frames are three quarters of the way. For example, green goes 0.5 * 0.75 = 0.375, and
        // the flat X goes 1 - 4 * 0.75 = -2.
        Assert.Equal(0.75f, color.r, 4);
        Assert.Equal(0.375f, color.g, 4);
        Assert.Equal(0.25f, color.a, 4);
        Assert.Equal(1.5f, vector.X, 4);
        Assert.Equal(-3f, vector.Y, 4);
        Assert.Equal(6f, vector.Z, 4);
        Assert.Equal(-2f, flat.X, 4);
        Assert.Equal(4f, flat.Y, 4);

        // Only the opacity is tweened; a colour change made meanwhile stays.
        Assert.Equal(0.25f, faded.a, 4);
        Assert.Equal(0.9f, faded.r);
        Assert.Equal(0.6f, faded.b);
    }

    [Fact]
    public void Bad_durations_and_delays_are_refused()
    {
        var scene = new Scene(1);
        // A negative duration or delay is refused by the call that receives it, before any frame
        // runs, and so is a missing callback.
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Tweens.FromTo(0f, 1f, -1f, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Tweens.FromTo(0f, 1f, 1f, _ => { }).SetDelay(-0.1f));
        Assert.Throws<ArgumentNullException>(() => scene.Tweens.DelayedCall(1f, null!));
    }
}
