/*
 * Plays whole slams on a rigged tower and checks what a chain of broken floors does to timing,
 * score, haptics, shakes, sounds, praise words, wind and the chain-count popup. Most tests start a
 * run, open a number of floors with HoldChain, clear the recorded sounds if they matter, and let
 * ChainLog tap and record until the hero is ready again. Tests that follow the popup or the hero's
 * state step the rig themselves. Broken floors leave the front of the rig's list, so floors and
 * positions needed later are read before the slam.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.GameTests.Play;

public sealed class ChainTests
{
    /// <summary>
    /// Without a video no continue offer can come up and stop the hero's clock.
    /// </summary>
    private static PlayRig NoVideoRig() => new(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));

    private static BonusText Praise(PlayRig rig) => rig.Host.Find("/BonusText")!.GetComponent<BonusText>()!;

    [Fact]
    public void A_chain_breaks_one_floor_every_three_frames_and_stops_on_the_solid_floor()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(4);
        // Taken before the slam: once four floors have left the list, this same object must be
        // found at index 0.
        var stop = rig.Floors[4];

        var log = ChainLog.Slam(rig);

        // Each pair is the frame, counted from the slam, and the number of the floor that broke in
        // it.
        Assert.Equal([(0, 0), (3, 1), (6, 2), (9, 3)], log.Breaks);
        Assert.Same(stop, rig.Floors[0]);
        Assert.Equal(4, rig.ScoreUI.score);
        Assert.False(rig.Hero.dead);
        Assert.Equal(1, stop.Hp);
    }

    /// <summary>
    /// A chain of n floors gives n - 2 impacts and, from three floors on, n - 3 shakes, so 8 floors
    /// give six and five. Impacts turn medium with the fifth and heavy with the eighth; each shake
    /// is 0.05 stronger than the one before.
    /// </summary>
    [Theory]
    [InlineData(2, "", "")]
    [InlineData(3, "L", "")]
    [InlineData(4, "LL", "0.2")]
    [InlineData(8, "LLLLMM", "0.2 0.25 0.3 0.35 0.4")]
    [InlineData(11, "LLLLMMMHH", "0.2 0.25 0.3 0.35 0.4 0.45 0.5 0.55")]
    public void Haptics_and_shakes_grow_with_the_chain_count(int floors, string haptics, string shakes)
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(floors);

        var log = ChainLog.Slam(rig);

        Assert.Equal(floors, log.Breaks.Count);
        var letters = "";
        foreach (var h in log.Haptics)
        {
            letters += h switch { HapticStrength.Light => "L", HapticStrength.Medium => "M", _ => "H" };
        }

        Assert.Equal(haptics, letters);
        // Splitting an empty string yields one empty entry, which float.Parse rejects, so the case
        // without shakes is handled apart.
        var expected = shakes.Length == 0 ? [] : Array.ConvertAll(shakes.Split(' '), float.Parse);
        Assert.Equal(expected.Length, log.Shakes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var s = log.Shakes[i];
            Assert.Equal(0.4f, s.Duration);
            Assert.Equal(expected[i], s.Strength.X, 4);
            Assert.Equal(expected[i], s.Strength.Y, 4);
            Assert.Equal(0f, s.Strength.Z);
            Assert.Equal(20, s.Vibrato);
            Assert.Equal(0f, s.Randomness);
            Assert.True(s.FadeOut);
        }
    }

    /// <summary>
    /// The cases sit on the borders: 4 floors give no word, 5 to 9 use the first list, and 10 or
    /// more use the second. Only membership is checked, so any word of the right list will do.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, "GOOD SWEET NICE ACES")]
    [InlineData(9, "GOOD SWEET NICE ACES")]
    [InlineData(10, "GREAT SUPERB SUPER")]
    [InlineData(13, "GREAT SUPERB SUPER")]
    public void A_long_chain_ends_with_a_praise_word_from_the_list_for_its_length_above_the_last_broken_floor(int floors, string? words)
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(floors);
        // Read before the slam, because the floor is gone from the list afterwards.
        var lastBroken = rig.Floors[floors - 1].transform.position;

        ChainLog.Slam(rig);

        var praise = Praise(rig);
        if (words == null)
        {
            Assert.False(praise.text.enabled);
            return;
        }

        Assert.True(praise.text.enabled);
        Assert.Contains(praise.text.text, words.Split(' '));
        Assert.Equal(lastBroken.Y + 1.7f, praise.transform.position.Y, 4);
    }

    [Fact]
    public void No_praise_word_while_the_hero_runs_in_fever_and_the_fever_run_ends_at_that_stop()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(6);
        // Sets the flag on the hero directly, so the fever run is in force before the first floor
        // breaks.
        rig.Hero.inFever = true;
        rig.Sounds.Clear();

        ChainLog.Slam(rig);

        Assert.False(Praise(rig).text.enabled);
        Assert.False(rig.Hero.inFever);
        var names = rig.Sounds.Names();
        // In fever the first floor has the fever sound too, so all six count here; outside fever
        // it would play BreakFloorOne.
        Assert.Equal(6, names.FindAll(n => n == "BreakFloorFever").Count);
        Assert.Contains("BreakFloorFeverEnd", names);
        Assert.DoesNotContain("BreakFloorChain", names);
    }

    [Fact]
    public void No_praise_word_when_the_fever_starts_at_the_stop()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(6);
        // Just short of a full meter, so that the chain itself brings on the fever by the time the
        // hero stops.
        rig.Game.currentFeverPoints = 0.9f;

        ChainLog.Slam(rig);

        Assert.True(rig.Game.InFever);
        Assert.False(Praise(rig).text.enabled);
    }

    [Fact]
    public void Chain_sounds_rise_in_pitch_and_volume_with_the_count()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(12);
        rig.Sounds.Clear();

        ChainLog.Slam(rig);

        // The first floor has a sound of its own, which leaves 11 chain sounds for 12 floors.
        Assert.Single(rig.Sounds.Named("BreakFloorOne"));
        var chain = rig.Sounds.Named("BreakFloorChain");
        Assert.Equal(11, chain.Count);
        for (var i = 0; i < chain.Count; i++)
        {
            var c = i + 1;
            // The first chain sound has pitch 1.03 squared (1.0609) and volume 0.6. Volume is full
            // from the ninth on, while pitch keeps rising to 1.03 to the 12th.
            Assert.Equal(MathF.Pow(1.03f, c + 1), chain[i].pitch, 4);
            Assert.Equal(Math.Clamp((c + 1) / 10f, 0f, 1f) * 0.5f + 0.5f, chain[i].volume, 4);
        }
    }

    [Fact]
    public void A_chain_of_12_counts_to_12_grows_for_10_floors_at_most_and_steps_down_from_the_ninth()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(12);
        // The popup's resting height, 1.6 above the first floor, must be worked out before that
        // floor breaks.
        var startY = rig.Floors[0].transform.position.Y + 1.6f;
        Score? popup = null;
        var step = 0;
        rig.Host.Tap();
        for (var frame = 0; frame < 60 && (popup == null || !popup.done); frame++)
        {
            rig.Step();
            popup ??= rig.Hero.scoreInstance;
            // The popup appears in frame 0, and its shrinking is counted from the frame after, so
            // that frame is left out.
            if (popup == null || popup.done || frame == 0)
            {
                continue;
            }

            // After frame n of its life the popup is (0.6 - 0.0025 n) + 0.125 * min(10, count seen by its update).
            step++;
            var k = Math.Min(10, popup.GetChain());
            var expectedBase = 0.6f - 0.0025f * step;
            Assert.Equal(expectedBase, popup.sizeStart, 4);
            // The popup may have been updated before or after a floor broke in the same frame, so
            // the count it saw is k or k - 1. Its scale uses the size from before this frame's
            // shrink, hence the extra 0.0025. At step 7 with a count of 3 the allowed range is
            // 0.835 to 0.96.
            Assert.InRange(popup.transform.localScale.X, expectedBase + 0.0025f + 0.125f * (k - 1) - 1e-4f, expectedBase + 0.0025f + 0.125f * k + 1e-4f);
            Assert.Equal(1f, popup.transform.localScale.Z);
            Assert.Null(popup.transform.parent);
            // The ninth floor gives the first step down; at a count of 12 the popup is 4 steps, or
            // 1.4, below its start.
            var down = Math.Max(0, popup.GetChain() - 8);
            Assert.Equal(startY - 0.35f * down, popup.transform.position.Y, 4);
        }

        Assert.NotNull(popup);
        Assert.Equal(12, popup!.GetChain());
        Assert.True(popup.done);
        rig.Step();
        Assert.Equal("12", popup.text.text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(20)]
    public void A_handed_off_popup_follows_the_camera_rises_fades_and_is_destroyed_just_before_its_flight_ends(int floors)
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(floors);
        rig.Host.Tap();
        Score? popup = null;
        for (var i = 0; i < 200 && (popup == null || !popup.done); i++)
        {
            rig.Step();
            // This keeps hold of the first popup seen, so the test can go on watching it after the
            // hero has let go of it.
            popup ??= rig.Hero.scoreInstance;
        }

        Assert.NotNull(popup);
        Assert.Equal(floors, popup!.GetChain());
        // While it counts the popup has no parent; now it hangs under the camera, so the heights
        // below are local to the camera.
        Assert.Same(rig.Host.Find("/Camera")!.transform, popup.transform.parent);

        // Handed off below the height it flies to, so it is seen to fly (0.35 s to reach 2).
        Assert.True(popup.transform.localPosition.Y < 1.5f, $"handed off at {popup.transform.localPosition.Y}");
        var lastAlpha = popup.text.color.a;
        var lastY = popup.transform.localPosition.Y;
        var frames = 0;
        // The variable is not assigned again in this loop, so the condition turns false only
        // because the engine's comparison reports a destroyed object as null.
        while (popup != null && frames < 60)
        {
            rig.Step();
            frames++;
            if (popup == null)
            {
                break;
            }

            Assert.True(popup.transform.localPosition.Y < 1.9f + 0.1f);
            Assert.True(popup.transform.localPosition.Y >= lastY);
            Assert.True(popup.text.color.a <= lastAlpha + 1e-5f);
            lastAlpha = popup.text.color.a;
            lastY = popup.transform.localPosition.Y;
        }

        Assert.True(popup == null, "the popup outlived its flight");
        // The full flight of 0.35 s would take 21 frames; the popup has to go at about that time,
        // before it reaches height 2.
        Assert.InRange(frames, 15, 22);
        Assert.True(rig.Hero.scoreInstance == null);
    }

    [Fact]
    public void Breaking_a_milestone_block_goes_on_without_delay_and_its_two_extra_floors_are_silent_and_uncounted()
    {
        using var rig = NoVideoRig();
        rig.StartRunAt(98);
        rig.Scene.MakeCurrent();
        // Takes away floor 98, so that the run starts right on the milestone block.
        rig.Scene.Destroy(rig.Floors[0].gameObject);
        rig.Floors.RemoveAt(0);
        var milestone = rig.Floors[0];
        Assert.Equal(99, milestone.number);
        // The block's top part starts with 5 Hp. Four slams leave 1 and move the crack from -1 to
        // stage 3, so the next hit breaks it.
        for (var i = 0; i < 4; i++)
        {
            rig.Slam();
            rig.RunUntilReady();
        }

        Assert.Equal(1, milestone.Hp);
        Assert.Equal(3, milestone.crack!.currentState);
        // Indices 1 and 2 are the block's two extra floors, also numbered 99, which need no
        // opening; the chain goes on through 102 and 103 and stops on the floor after them.
        rig.Hold(rig.Floors[3], open: true);
        rig.Hold(rig.Floors[4], open: true);
        rig.Hold(rig.Floors[5], open: false);
        Assert.Equal(102, rig.Floors[3].number);
        rig.ScoreUI.score = 99;
        rig.Sounds.Clear();

        var log = ChainLog.Slam(rig);

        // The three parts of the block go in successive frames, and 102 still breaks at frame 3,
        // just as it would after a regular floor.
        Assert.Equal([(0, 99), (1, 99), (2, 99), (3, 102), (6, 103)], log.Breaks);
        // The extra floors leave the count at 1. The third counted floor does not show, because
        // ChainLog skips a popup that is already done.
        Assert.Equal([1, 1, 1, 2, 2, 2], log.Counts);
        // The score is the last broken floor's number plus one, here 103 + 1.
        Assert.Equal(104, rig.ScoreUI.score);
        var names = rig.Sounds.Names();
        Assert.Single(names.FindAll(n => n == "Break100"));
        Assert.Single(names.FindAll(n => n == "BreakFloorOne"));
        Assert.Equal(2, names.FindAll(n => n == "BreakFloorChain").Count);
    }

    [Fact]
    public void A_chain_that_lands_on_a_full_milestone_floor_stops_with_a_hard_shake_a_thud_and_a_quick_bounce()
    {
        using var rig = NoVideoRig();
        // Floors 97 and 98 are opened, so the chain reaches the untouched milestone at index 2
        // with speed from two breaks.
        rig.StartRunAt(97);
        rig.Hold(rig.Floors[0], open: true);
        rig.Hold(rig.Floors[1], open: true);
        var milestone = rig.Floors[2];
        Assert.Equal(5, milestone.Hp);
        rig.Sounds.Clear();

        rig.Host.Tap();
        var sawQuick = false;
        // The hero is ready before the tap takes effect, so readiness only ends the loop after the
        // first frame.
        for (var i = 0; i < 60 && !(i > 0 && rig.Ready); i++)
        {
            rig.Step();
            // Collected over all frames, since the quick bounce (state 3) is over by the time the
            // hero is ready.
            sawQuick |= rig.HeroState == 3;
        }

        Assert.Same(milestone, rig.Floors[0]);
        Assert.Equal(4, milestone.Hp);
        Assert.True(sawQuick);
        Assert.Contains("Bounce100", rig.Sounds.Names());
        var shake = (Quindle.Engine.Tweening.ShakeTween)rig.Shaker.tween!;
        Assert.Equal(0.2f, shake.Duration);
        Assert.Equal(new Vector3(1f, 1f, 0f), shake.Strength);
    }

    [Fact]
    public void The_wind_is_invisible_up_to_a_chain_of_four_and_full_at_fourteen()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(16);

        var log = ChainLog.Slam(rig);

        Assert.Equal(16, log.Breaks.Count);
        // The wind follows the count of the frame before, so the first entry has nothing to
        // compare with. A previous count of 5 gives alpha 0.1 and 14 gives 1; the expected value
        // has no upper limit.
        for (var i = 1; i < log.Counts.Count; i++)
        {
            var expected = MathF.Max(0f, (log.Counts[i - 1] - 4) * 0.1f);
            Assert.Equal(expected, log.Wind[i], 4);
        }

        Assert.Contains(14, log.Counts);
        Assert.True(rig.Hero.wind.gameObject.activeSelf);
    }

    [Fact]
    public void Picking_up_an_item_freezes_the_hero_clock_for_0_4_s_and_the_waiting_chain_step_then_goes_on()
    {
        using var rig = NoVideoRig();
        rig.StartRun();
        rig.HoldChain(3);
        var item = rig.Game.pimpInfo.Items.GetAt(0).Value;
        // Put on the second floor, so that one break comes before the pickup and one is still
        // waiting after it.
        rig.Floors[1].Pimp = item.sprite;
        rig.Sounds.Clear();

        var log = ChainLog.Slam(rig);

        Assert.Equal(3, log.Breaks.Count);
        // The floor with the item still breaks on time; only the step after it is delayed.
        Assert.Equal((3, 1), log.Breaks[1]);

        // The third floor waits out 0.4 s (24 frames) of frozen clock, then its own 0.05 s.
        Assert.InRange(log.Breaks[2].frame, 3 + 24 + 1, 3 + 24 + 4);
        Assert.True(item.unlocked);
        Assert.Same(item, rig.Game.pimpInfo.OnHero);
        Assert.Same(item.sprite, rig.Hero.pimp.sprite);
        Assert.Contains("Glasses", rig.Sounds.Names());
        // The freeze must be undone, or the hero would stay stopped after the slam.
        Assert.Equal(1f, rig.Hero.timeline.Clock!.localTimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_counting_popup_shrinks_with_the_time_scale_of_its_clock(float timeScale)
    {
        using var rig = NoVideoRig();
        rig.Scene.MakeCurrent();
        var popup = rig.Scene.Instantiate(rig.Hero.score, new Vector3(0f, -3f, 0f), Quaternion.Identity);
        // Both counts are added before the popup's first frame, so that frame already shows 0.6 +
        // 2 * 0.125 = 0.85 and only then shrinks the base.
        popup.AddToChain();
        popup.AddToChain();
        rig.Step();
        Assert.Equal(0.6f - 0.0025f, popup.sizeStart, 5);
        Assert.Equal(0.6f + 0.25f, popup.transform.localScale.X, 5);
        Assert.Equal("2", popup.text.text);

        rig.Scene.Clocks.GetClock("Game").localTimeScale = timeScale;
        rig.Step(10);
        // At half speed ten frames take off 0.0125, from 0.5975 to 0.585; at scale 0 the size
        // stays at 0.5975.
        Assert.Equal(0.6f - 0.0025f - 10 * 0.0025f * timeScale, popup.sizeStart, 5);
        Assert.Equal(popup.sizeStart + 0.0025f * timeScale + 0.25f, popup.transform.localScale.X, 5);
    }
}
