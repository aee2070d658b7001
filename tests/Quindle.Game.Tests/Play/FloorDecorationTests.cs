/*
 * Checks how floors look when they are hit, widened, recoloured or broken: crack overlays, fever
 * sizes and colours, labels, debris and the milestone decoration. Many tests instantiate a prefab
 * reached through the rig's game, or take a live floor, call one method and read the resulting
 * objects. The scene is made current before such work outside a frame. Destroyed objects compare
 * equal to null, and the tests step frames before they expect that. GrowToMilestone moves the
 * tower on until the floor numbered 99 is in it, and the Floor100 tests build a bare scene of
 * their own.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class FloorDecorationTests
{
    /// <summary>
    /// Both parts matter: a stage not yet reached has an inactive object, while one already passed
    /// stays active with only its sprite switched off.
    /// </summary>
    private static bool Shown(SpriteRenderer stage) => stage.gameObject.activeSelf && stage.enabled;

    [Fact]
    public void A_crack_overlay_shows_only_its_newest_stage_and_a_hit_colours_the_burst_with_the_floor()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var crack = rig.Scene.Instantiate(rig.Game.floor.crackFab);
        crack.Color = Color.green;
        // -1 means no crack yet, so the first CrackUp shows stage 0.
        Assert.Equal(-1, crack.currentState);
        Assert.Equal(5, crack.crackStates.Count);
        Assert.All(crack.crackStates, s => Assert.False(s.gameObject.activeSelf));

        crack.CrackUp(Color.red, false);
        Assert.True(Shown(crack.crackStates[0]));
        // The sprite keeps the overlay's own colour; the colour passed in goes to the particle
        // burst alone.
        Assert.Equal(Color.green, crack.crackStates[0].color);
        Assert.Equal(Color.red, crack.crackStates[0].GetComponentInChildren<ParticleEffect>()!.startColor);
        Assert.All(crack.crackStates.GetRange(1, 4), s => Assert.False(s.gameObject.activeSelf));

        crack.CrackUp(Color.blue, false);
        Assert.False(crack.crackStates[0].enabled);
        // The object stays active, so the burst below it is not switched off together with the old
        // sprite.
        Assert.True(crack.crackStates[0].gameObject.activeSelf);
        Assert.True(Shown(crack.crackStates[1]));
        Assert.Equal(Color.blue, crack.crackStates[1].GetComponentInChildren<ParticleEffect>()!.startColor);
    }

    [Fact]
    public void A_fever_crack_shows_its_stage_with_the_burst_stopped_and_cleared()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var crack = rig.Scene.Instantiate(rig.Game.floor.crackFab);
        // The stage is still inactive here, so its burst is only found when inactive objects are
        // searched as well.
        var burst = crack.crackStates[0].GetComponentInChildren<ParticleEffect>(includeInactive: true)!;
        var before = burst.startColor;

        crack.CrackUp(Color.red, true);
        Assert.True(Shown(crack.crackStates[0]));
        Assert.Equal(before, burst.startColor);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.particleCount);
        // Further frames show that the burst does not start emitting late.
        rig.Step(3);
        Assert.Equal(0, burst.particleCount);
    }

    [Fact]
    public void Past_the_last_stage_every_stage_sprite_is_hidden()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var crack = rig.Scene.Instantiate(rig.Game.floor.crackFab);
        // Six hits on five stages take the state beyond the end of the list, which must hide the
        // crack and not fail.
        for (var i = 0; i < 6; i++)
        {
            crack.CrackUp(Color.red, true);
        }

        Assert.All(crack.crackStates, s => Assert.False(Shown(s)));
    }

    /// <summary>
    /// Widening costs a full floor two hits and a damaged one a single hit: 5 goes to 3, 4 to 3 and
    /// 1 to 0. The first hit shows stage 0, so the stage is 4 minus the Hp left: 3 Hp shows stage
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 1)]
    [InlineData(4, 3, 1)]
    [InlineData(1, 0, 4)]
    public void Fever_widening_cracks_a_milestone_floor_instead_of_widening_it(int hits, int hpAfter, int stageShown)
    {
        using var rig = new PlayRig();
        var top = GrowToMilestone(rig);
        // Brings the floor down to the wanted Hp first; each of these hits also moves the crack on
        // by one stage.
        for (var i = 0; i < 5 - hits; i++)
        {
            top.TakeDamage(true);
        }

        Assert.Equal(hits, top.Hp);
        top.StartFeverSize(6f);
        Assert.Equal(hpAfter, top.Hp);
        Assert.Equal(stageShown, top.crack!.currentState);
        Assert.True(Shown(top.crack.crackStates[stageShown]));
        for (var i = 0; i < stageShown; i++)
        {
            Assert.False(Shown(top.crack.crackStates[i]));
        }

        // The middle keeps its width of 2, although 6 was asked for.
        Assert.Equal(2f, top.mid.transform.localScale.X);
    }

    [Fact]
    public void Fever_widening_resizes_a_regular_floor_and_leaves_a_plain_milestone_floor_alone()
    {
        using var rig = new PlayRig();
        var top = GrowToMilestone(rig);
        // The floor just under the milestone's top part. It has 1 Hp, and widening must neither
        // damage nor resize it.
        var plain = rig.Floors[rig.Floors.IndexOf(top) + 1];
        plain.StartFeverSize(6f);
        Assert.Equal(1, plain.Hp);
        Assert.Equal(2f, plain.mid.transform.localScale.X);

        var regular = rig.Floors[0];
        regular.StartFeverSize(6f);
        Assert.Equal(6f, regular.mid.transform.localScale.X);
        // The side pieces move out with the middle by 0.32 per unit of width, so at width 6 they
        // sit 4.42 from the centre.
        Assert.Equal(-2.5f - 0.32f * 6f, regular.left.transform.localPosition.X, 5);
        Assert.Equal(2.5f + 0.32f * 6f, regular.right.transform.localPosition.X, 5);
    }

    [Fact]
    public void Fever_colours_and_their_reset_leave_milestone_floors_alone()
    {
        using var rig = new PlayRig();
        var top = GrowToMilestone(rig);
        var regular = rig.Floors[0];
        // Read before the calls, as the milestone must keep exactly these colours through both of
        // them.
        var milestoneMid = top.mid.color;
        var milestoneShade = top.shade;

        regular.EvaluateColor(0.3f);
        top.EvaluateColor(0.3f);
        // The side piece takes the shade ramp and the middle the tint ramp, so the two are
        // compared with different gradients.
        Assert.Equal(regular.gradient.Evaluate(0.3f), regular.left.color);
        Assert.Equal(regular.gradientTint.Evaluate(0.3f), regular.mid.color);
        Assert.Equal(milestoneMid, top.mid.color);
        Assert.Equal(milestoneShade, top.shade);

        regular.ResetColorToStd();
        top.ResetColorToStd();
        Assert.Equal(regular.stdShade, regular.left.color);
        Assert.Equal(regular.stdTint, regular.mid.color);
        Assert.Equal(milestoneMid, top.mid.color);
    }

    [Fact]
    public void A_floor_label_asked_to_fade_grows_to_one_and_a_half_fades_out_and_is_gone_after_a_quarter_second()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var label = rig.Scene.Instantiate(rig.Game.floor.floorTextFab);
        label.SetText("BEST");
        var text = label.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("BEST", text.text);
        var startAlpha = text.color.a;

        label.OnFloorKill();
        // A quarter second is 15 frames; this stops one short, when the label is almost
        // transparent and almost at full size but still there.
        rig.Step(14);
        Assert.False(label == null);
        Assert.InRange(text.color.a, 0f, startAlpha * 0.05f);
        Assert.InRange(label.transform.localScale.X, 1.49f, 1.5f);
        rig.Step();
        Assert.True(label == null, "the label outlived its fade");
        // The text component was fetched earlier, so its last colour can still be read after the
        // label is gone.
        Assert.Equal(0f, text.color.a, 4);
    }

    [Fact]
    public void A_broken_floor_hands_its_label_over_so_the_label_outlives_it_and_plays_its_sound()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var floor = rig.Floors[3];
        floor.number = 7;
        // Parented to the floor's left piece, so the label would be destroyed with the floor if
        // Kill did not detach it.
        var label = rig.Scene.Instantiate(rig.Game.floor.floorTextFab, floor.left.transform);
        floor.text = label;
        // Set through reflection, which also reaches a setter that is not public.
        typeof(Floor).GetProperty(nameof(Floor.Average))!.SetValue(floor, true);
        rig.Sounds.Clear();

        floor.Kill();
        rig.Step();
        Assert.True(floor == null);
        Assert.False(label == null);
        Assert.Null(label.transform.parent);
        Assert.Equal(8, rig.ScoreUI.score);
        Assert.Equal(["Average"], rig.Sounds.Names());
        // The label's own fade starts with the kill and ends within these frames.
        rig.Step(15);
        Assert.True(label == null);
    }

    /// <summary>
    /// Even numbers throw the debris from 2.4 to each side, odd ones from 2.73.
    /// </summary>
    [Theory]
    [InlineData(12, 2.4f)]
    [InlineData(13, 2.73f)]
    public void A_broken_floor_bursts_at_its_middle_and_throws_mirrored_debris_wider_for_odd_numbers(int number, float debrisX)
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        var floor = rig.Floors[5];
        floor.number = number;
        var y = floor.mid.transform.position.Y;
        var camera = rig.Host.Get<GameCamera>()!;
        var want = camera.cameraWant;
        // Remembers what exists before the kill, so the new effects can be told apart afterwards.
        var effects = new HashSet<Component>(rig.Scene.AllComponents);

        floor.Kill();

        var fresh = new List<ParticleEffect>();
        foreach (var c in rig.Scene.AllComponents)
        {
            // Only effects without a parent count; those nested inside a debris object would raise
            // the number above three.
            if (c is ParticleEffect p && !effects.Contains(c) && p.transform.parent == null)
            {
                fresh.Add(p);
            }
        }

        Assert.Equal(3, fresh.Count);
        // Relies on the order of creation: the burst in the middle, then the right debris, then
        // the left. No frame has run since Kill, so the floor's colours can still be read.
        AssertNear(new Vector3(0f, y, 0f), fresh[0].transform.position);
        Assert.Equal(floor.tint, fresh[0].startColor);
        AssertNear(new Vector3(debrisX, y - 0.25f, 0f), fresh[1].transform.position);
        AssertNear(new Vector3(-debrisX, y - 0.25f, 0f), fresh[2].transform.position);
        // The left debris is the right one mirrored by a negative X scale.
        Assert.Equal(new Vector3(-1f, 1f, 1f), fresh[2].transform.localScale);
        Assert.Equal(floor.shade, fresh[1].startColor);
        Assert.Equal(want - 0.4f, camera.cameraWant, 5);
        Assert.Equal(number + 1, rig.ScoreUI.score);
        Assert.Same(floor.gradient, rig.ScoreUI.newBestGradient);
    }

    [Fact]
    public void A_broken_portal_floor_throws_its_own_debris_through_the_reversed_shade_ramp()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        // The last of the 25 floors the tower starts with is the portal.
        var portal = rig.Floors[24];
        var effects = new HashSet<Component>(rig.Scene.AllComponents);
        portal.Kill();

        var roots = new List<ParticleEffect>();
        foreach (var c in rig.Scene.AllComponents)
        {
            if (c is ParticleEffect p && !effects.Contains(c) && p.transform.parent == null)
            {
                roots.Add(p);
            }
        }

        Assert.Equal(3, roots.Count);
        foreach (var debris in roots.GetRange(1, 2))
        {
            Assert.Equal("PortalDebris", debris.gameObject.name);
            Assert.True(debris.colorOverLifetime.enabled);
            // The debris runs the floor's ramp backwards: its life starts with the ramp's end
            // colour and ends with the start colour.
            Assert.Equal(portal.gradient.Evaluate(1f), debris.colorOverLifetime.gradient.Evaluate(0f));
            Assert.Equal(portal.gradient.Evaluate(0f), debris.colorOverLifetime.gradient.Evaluate(1f));
            Assert.Equal(portal.tint, debris.transform.GetChild(0).gameObject.GetComponent<ParticleEffect>()!.startColor);
        }
    }

    [Fact]
    public void The_milestone_decoration_paints_its_sprites_from_the_ramp_start_and_spreads_them_away_from_the_middle()
    {
        var scene = new Scene(11);
        Floor100 deco = null!;
        var hidden = (SpriteRenderer)null!;
        scene.Assemble(s =>
        {
            var root = s.CreateObject("Deco");
            for (var i = 0; i < 4; i++)
            {
                s.CreateObject("Piece" + i, root.transform).AddComponent<SpriteRenderer>();
            }

            var off = s.CreateObject("Off", root.transform);
            hidden = off.AddComponent<SpriteRenderer>();
            // An inactive piece must be left out of the decoration's sprites, which is why four
            // are expected below and not five.
            off.SetActive(false);
            deco = root.AddComponent<Floor100>();
            // Set before the first frame, because that frame paints the sprites from this ramp.
            deco.gradient = Gradient.Of(Color.black, Color.white);
        });
        scene.Step();

        Assert.Equal(4, deco.sprites.Length);
        Assert.DoesNotContain(hidden, deco.sprites);
        Assert.All(deco.sprites, r => Assert.Equal(Color.black, r.color));
        // The times begin in the middle while the colours show the ramp's start, so the two only
        // agree after the first ColorCrack.
        Assert.All(deco.times, t => Assert.Equal(0.5f, t));

        deco.ColorCrack(0.3f);
        // Copied, so that the next call cannot change these values through the same array.
        var first = (float[])deco.times.Clone();
        foreach (var t in first)
        {
            Assert.InRange(MathF.Abs(t - 0.5f), 0.1f - 1e-5f, 0.3f + 1e-5f);
        }

        deco.ColorCrack(0.3f);
        for (var i = 0; i < first.Length; i++)
        {
            var moved = deco.times[i] - first[i];
            // A piece keeps the direction of its first move: one that went from 0.5 to 0.7 goes on
            // to between 0.8 and 1.0, and does not turn back.
            Assert.Equal(MathF.Sign(first[i] - 0.5f), MathF.Sign(moved));
            Assert.InRange(MathF.Abs(moved), 0.1f - 1e-5f, 0.3f + 1e-5f);
            Assert.Equal(deco.gradient.Evaluate(deco.times[i]), deco.sprites[i].color);
        }
    }

    [Fact]
    public void The_milestone_decoration_jitter_adds_up_within_a_tenth_per_axis_per_call()
    {
        var scene = new Scene(5);
        Floor100 deco = null!;
        scene.Assemble(s =>
        {
            var root = s.CreateObject("Deco");
            s.CreateObject("Piece", root.transform).AddComponent<SpriteRenderer>();
            deco = root.AddComponent<Floor100>();
        });
        scene.Step();
        var piece = deco.sprites[0].transform;
        var last = piece.localPosition;
        var moves = 0;
        for (var i = 0; i < 20; i++)
        {
            deco.CrackUp();
            // Measured from the last position and not from the start, since the moves add up and
            // may leave the 0.1 range over several calls.
            var d = piece.localPosition - last;
            Assert.InRange(MathF.Abs(d.X), 0f, 0.1f + 1e-5f);
            Assert.InRange(MathF.Abs(d.Y), 0f, 0.1f + 1e-5f);
            Assert.Equal(0f, d.Z);
            moves += d != Vector3.Zero ? 1 : 0;
            last = piece.localPosition;
        }

        Assert.Equal(20, moves);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static Floor GrowToMilestone(PlayRig rig)
    {
        rig.Scene.MakeCurrent();
        // Removes the top floor 80 times with a frame after each, so the tower can refill at the
        // bottom. It starts with 25 floors, so number 99 is not there at first.
        for (var i = 0; i < 80; i++)
        {
            rig.Scene.Destroy(rig.Floors[0].gameObject);
            rig.Floors.RemoveAt(0);
            rig.Step();
        }

        // The parts of the milestone block share the number 99; Find returns the first in list
        // order, which is the top one with the 5 Hp.
        return rig.Floors.Find(f => f.number == 99)!;
    }
}
