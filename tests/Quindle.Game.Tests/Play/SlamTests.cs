/*
 * Plays single slams through real taps and checks how floor, hero, score, sound and camera
 * respond. A test first arranges the top floors, usually with Hold or HoldChain, so that it is
 * known whether the hero meets a gap or a solid part. Slam then taps and runs one frame, and the
 * asserts right after it see the immediate result. RunUntilReady carries the hero through the
 * bounce before the next tap can count.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.GameTests.Play;

public sealed class SlamTests
{
    /// <summary>
    /// The rewarded-video service is set while the rig is being built, so the game's first frames
    /// already find no video available.
    /// </summary>
    private static PlayRig NoVideoRig() => new(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));

    [Fact]
    public void The_first_slam_of_a_run_onto_a_solid_part_is_forgiven_and_a_later_one_kills()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        Assert.True(rig.Hero.firstBounce);
        var top = rig.Floors[0];
        rig.Hold(top, open: false);

        rig.Slam();
        Assert.False(rig.Hero.dead);
        Assert.False(rig.Hero.firstBounce);
        // State 1 is the ordinary bounce; the floor keeps its single hit point and no popup is
        // made.
        Assert.Equal(1, rig.HeroState);
        Assert.Same(top, rig.Floors[0]);
        Assert.Equal(1, top.Hp);
        Assert.Null(rig.Hero.scoreInstance);

        // A tap during the bounce would be ignored, so the second slam has to wait.
        rig.RunUntilReady();
        rig.Hold(top, open: false);
        rig.Slam();
        Assert.True(rig.Hero.dead);
        Assert.Same(top, rig.Floors[0]);
    }

    [Fact]
    public void A_single_break_onto_a_solid_floor_counts_one_plays_the_single_break_and_bounces_without_shake_haptics_or_praise()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        // Floor 0 is open and floor 1 solid, which makes a chain of exactly one.
        rig.HoldChain(1);
        var topY = rig.Floors[0].transform.position.Y;
        var below = rig.Floors[1];
        rig.Sounds.Clear();
        var camera = rig.Host.Find("/Camera")!.transform;
        // The camera may move during the slam frame, so its height is kept to work out how far the
        // popup rode along.
        var cameraY = camera.position.Y;

        rig.Slam();

        // Handed off at once (the chain is over), so it rides with the camera from its place 1.6 above the floor.
        var popup = rig.Hero.scoreInstance!;
        Assert.NotNull(popup);
        Assert.Equal(1, popup.GetChain());
        Assert.True(popup.done);
        Assert.Same(camera, popup.transform.parent);
        Assert.Equal(topY + 1.6f + (camera.position.Y - cameraY), popup.transform.position.Y, 4);
        Assert.Same(below, rig.Floors[0]);
        Assert.Equal(1, rig.ScoreUI.score);
        Assert.Equal(1, rig.HeroState);
        // The hero rests 0.4 above the floor that stopped it.
        Assert.Equal(below.transform.position.Y + 0.4f, rig.Hero.transform.position.Y, 4);

        rig.RunUntilReady();
        Assert.Same(below, rig.Floors[0]);
        Assert.Equal(0, rig.Haptics.Count);
        Assert.Null(rig.Shaker.tween);
        // Every step of the wait sampled the sounds, so these checks cover the whole bounce and
        // not just the slam frame.
        Assert.Contains("BreakFloorOne", rig.Sounds.Names());
        Assert.DoesNotContain("BreakFloorChain", rig.Sounds.Names());
        Assert.False(rig.Host.Find("/BonusText")!.GetComponent<BonusText>()!.text.enabled);
        Assert.False(rig.Hero.dead);
    }

    [Fact]
    public void A_slam_on_a_full_strength_milestone_floor_leaves_four_points_shakes_hard_quick_bounces_and_thuds()
    {
        using var rig = NoVideoRig();
        // Floor 98 comes first, which makes the next one number 99, the milestone with five hit
        // points.
        rig.StartRunAt(98);
        rig.Scene.MakeCurrent();
        var above = rig.Floors[0];
        rig.Scene.Destroy(above.gameObject);
        // The list entry is taken out by hand along with the object, so that the milestone becomes
        // Floors[0].
        rig.Floors.RemoveAt(0);
        var milestone = rig.Floors[0];
        Assert.Equal(99, milestone.number);
        Assert.Equal(5, milestone.Hp);
        rig.Sounds.Clear();

        rig.Slam();

        Assert.Equal(4, milestone.Hp);
        Assert.Same(milestone, rig.Floors[0]);
        // State 3 is the quick bounce, unlike the 1 after an ordinary floor.
        Assert.Equal(3, rig.HeroState);
        Assert.Null(rig.Hero.scoreInstance);
        // Compares the whole list, so any further sound would fail the test too.
        Assert.Equal(["Bounce100"], rig.Sounds.Names());
        var shake = rig.Shaker.tween as Quindle.Engine.Tweening.ShakeTween;
        Assert.NotNull(shake);
        Assert.Equal(0.2f, shake!.Duration);
        Assert.Equal(new Vector3(1f, 1f, 0f), shake.Strength);
        Assert.Equal(20, shake.Vibrato);
        Assert.Equal(0f, shake.Randomness);
        Assert.True(shake.FadeOut);
        Assert.Equal(0, milestone.crack!.currentState);
    }

    [Fact]
    public void Taps_during_a_bounce_or_while_dead_do_nothing()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.Hold(rig.Floors[0], open: false);
        rig.Slam();
        Assert.Equal(1, rig.HeroState);

        var top = rig.Floors[0];
        // The floor is now open, so an accepted tap would break it; finding it still on top shows
        // that the tap was ignored.
        rig.Hold(top, open: true);
        rig.Slam();
        Assert.Same(top, rig.Floors[0]);
        Assert.Equal(1, top.Hp);

        rig.RunUntilReady();
        rig.Hold(top, open: false);
        rig.Slam();
        Assert.True(rig.Hero.dead);
        // Opened again for the same reason, this time with a dead hero.
        rig.Hold(top, open: true);
        rig.Slam();
        Assert.Same(top, rig.Floors[0]);
        Assert.Equal(1, top.Hp);
    }

    [Fact]
    public void A_tap_before_the_hero_has_grown_in_starts_the_entry_again_instead_of_slamming()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        // A zero scale is how a hero that has not grown in yet is recognised.
        rig.Hero.transform.localScale = Vector3.Zero;
        var top = rig.Floors[0];
        rig.Hold(top, open: true);
        rig.Slam();
        Assert.Same(top, rig.Floors[0]);
        // The forgiven first slam is not used up by this tap.
        Assert.True(rig.Hero.firstBounce);
        Assert.True(rig.Hero.bounced);
        rig.Step(10);
        Assert.Equal(Vector3.One, rig.Hero.transform.localScale);
    }
}
