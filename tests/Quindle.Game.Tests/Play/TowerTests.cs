/*
 * Checks how the tower of floors is built, numbered, coloured, labelled and refilled as floors are
 * broken. A PlayRig supplies a game whose floor list runs from the top floor at index 0 downwards,
 * and a Step lets the game append floors until at least 25 stand. GrowTower drives this loop by
 * removing the top floor and stepping once per break. Tests that depend on a profile write the
 * save file first and open the rig on that directory afterwards, because the values are needed
 * when the run starts.
 */
using Quindle.Engine;
using Quindle.Engine.Physics;
using Quindle.Engine.Rendering;
using Quindle.Engine.Storage;
using Quindle.Play;
using Tavrin;

namespace Quindle.GameTests.Play;

public sealed class TowerTests
{
    /// <summary>Breaks the top floor the way the hero does (no effects), one per frame, recording every floor number created.</summary>
    private static List<int> GrowTower(PlayRig rig, int breaks, Action<int>? afterFrame = null)
    {
        // Floors already standing are recorded first, so the result is the whole sequence from the
        // start of the tower and not just the new floors.
        var created = new List<int>();
        foreach (var f in rig.Floors)
        {
            created.Add(f.number);
        }

        for (var i = 0; i < breaks; i++)
        {
            var top = rig.Floors[0];
            // Destroying the object does not shorten the list, so both are done here; otherwise
            // the next pass would take the same floor as the top again.
            rig.Scene.Destroy(top.gameObject);
            rig.Floors.RemoveAt(0);
            // Counted after the removal and before the step. New floors are appended, so those
            // from this index on are the ones this frame made: usually one, three for a milestone
            // block, none while more than 24 remain.
            var before = rig.Floors.Count;
            rig.Step();
            for (var k = before; k < rig.Floors.Count; k++)
            {
                created.Add(rig.Floors[k].number);
            }

            afterFrame?.Invoke(i);
        }

        return created;
    }

    /// <summary>
    /// Restart makes just the first floor, and the step after it makes the other 24. With 0.4
    /// between floors, floor 24 lies at -1 - 9.6 = -10.6.
    /// </summary>
    [Fact]
    public void A_new_run_has_one_floor_at_minus_one_and_the_next_frame_fills_the_tower_to_25_spaced_downwards()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        rig.Game.Restart();

        Assert.Single(rig.Floors);
        Assert.Equal(0, rig.Floors[0].number);
        Assert.Equal(-1f, rig.Floors[0].transform.position.Y, 5);
        Assert.Equal(1, rig.Game.floorsCreated);

        rig.Step();
        Assert.Equal(25, rig.Floors.Count);
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(i, rig.Floors[i].number);
            Assert.Equal(-1f - 0.4f * i, rig.Floors[i].transform.position.Y, 4);
        }

        Assert.Equal(0, rig.Game.GetTopFloorNumberOrZero());
    }

    [Fact]
    public void Floors_made_in_one_frame_chain_their_wobble_phases_and_each_starts_its_wobble_there()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        rig.Game.Restart();
        Assert.InRange(rig.Floors[0].AnimationStartOffset, 0f, 1f);
        rig.Step();

        var offsets = new float[25];
        var halves = 0;
        for (var i = 0; i < 25; i++)
        {
            var f = rig.Floors[i];
            offsets[i] = f.AnimationStartOffset;
            if (i == 0)
            {
                continue;
            }

            // Floors made during a step start in the next one. Until then the animator time reads
            // as the raw offset, which may be above 1.
            Assert.False(f.Started);
            Assert.Equal(f.AnimationStartOffset, f.GetCurrentAnimatorTime());

            // The curve adds 0.05 to 0.45 of a cycle; half the floors add another half cycle.
            var step = offsets[i] - offsets[i - 1];
            // Without the extra half cycle a step is at most 0.45, and with it at least 0.55, so
            // 0.5 separates the two cases. A step of 0.72 counts as a half and leaves 0.22 to
            // check against the curve's range.
            var half = step >= 0.5f;
            halves += half ? 1 : 0;
            Assert.InRange(step - (half ? 0.5f : 0f), 0.05f - 1e-4f, 0.45f + 1e-4f);
        }

        // Even 24 steps of the least size, 0.05, add up to 1.2, so the last offset must pass 1.
        // This shows that offsets are chained without being wrapped.
        Assert.True(offsets[24] > 1f);
        // 24 draws at even odds give about 12 halves; the wide range leaves room for chance but
        // rejects a draw that nearly always falls one way.
        Assert.InRange(halves, 4, 20);

        rig.Step();
        for (var i = 1; i < 24; i++)
        {
            var f = rig.Floors[i];
            Assert.True(f.Started);
            var phase = f.GetCurrentAnimatorTime();
            Assert.InRange(phase, 0f, 1f);
            // A started floor reports its phase within one cycle, so only the fraction of the
            // offset can be compared: 3.27 becomes 0.27.
            var expected = offsets[i] - MathF.Floor(offsets[i]);
            var d = MathF.Abs(phase - expected);
            // Phases lie on a circle, so the shorter way round counts: 0.99 against 0.01 gives d =
            // 0.98, but a distance of 0.02. The tolerance covers the time the animation has
            // advanced since it started.
            Assert.True(MathF.Min(d, 1f - d) < 0.03f, $"floor {i}: phase {phase}, offset {offsets[i]}");
        }
    }

    [Fact]
    public void Floors_are_numbered_in_order_with_three_floor_milestone_blocks_and_the_tower_never_holds_more_than_27()
    {
        using var rig = new PlayRig();
        var most = 0;
        var created = GrowTower(rig, 190, _ => most = Math.Max(most, rig.Floors.Count));

        var expected = new List<int>();
        // Each pass adds as many entries as it advances n, so an entry's index equals its number
        // except inside a block: 99, 99, 99 is followed by 102. A block may overshoot the count by
        // up to two, which is why the list is cut to length before comparing.
        for (var n = 0; n < created.Count;)
        {
            if (n % 100 == 99)
            {
                expected.AddRange([n, n, n]);
                n += 3;
            }
            else
            {
                expected.Add(n++);
            }
        }

        Assert.Equal(expected.GetRange(0, created.Count), created);
        // A block is added whole when 24 floors remain, giving 24 + 3 = 27. The next two breaks
        // bring the tower back to 25 without adding a floor.
        Assert.Equal(27, most);
        Assert.Contains(202, created);
        Assert.DoesNotContain(100, created);
        Assert.DoesNotContain(201, created);
    }

    /// <summary>
    /// After 80 breaks at least 105 floors have been created, so the block at places 99 to 101 and
    /// floor 102 below it exist, while the top of the tower has not yet reached them.
    /// </summary>
    [Fact]
    public void A_milestone_block_has_a_five_point_cracked_still_top_floor_and_two_plain_floors_below()
    {
        using var rig = new PlayRig();
        GrowTower(rig, 80);
        var block = rig.Floors.FindAll(f => f.number == 99);
        Assert.Equal(3, block.Count);
        // The numbering skips 100 and 101, since the three floors of the block share the number
        // 99.
        Assert.Equal(102, rig.Floors[rig.Floors.IndexOf(block[2]) + 1].number);

        var top = block[0];
        Assert.True(top.IsFloor100);
        Assert.Equal(5, top.Hp);
        Assert.NotNull(top.crack);
        Assert.False(top.animator.enabled);
        Assert.Equal(2f, top.mid.transform.localScale.X);
        Assert.Equal(top.gradient.Evaluate(1f), top.crack!.Color);
        Assert.Equal(top.gradientTint.Evaluate(1f), top.stdShade);
        foreach (var extra in block.GetRange(1, 2))
        {
            Assert.True(extra.IsFloor100);
            Assert.Equal(1, extra.Hp);
            Assert.Null(extra.crack);
            Assert.False(extra.animator.enabled);
        }
    }

    [Fact]
    public void A_milestone_floor_survives_four_hits_cracking_each_time_and_breaks_on_the_fifth()
    {
        using var rig = new PlayRig();
        GrowTower(rig, 80);
        var top = rig.Floors.Find(f => f.number == 99)!;
        var stages = top.crack!.crackStates;

        for (var hit = 1; hit <= 4; hit++)
        {
            top.TakeDamage(true);
            Assert.Equal(5 - hit, top.Hp);
            Assert.Equal(hit - 1, top.crack.currentState);
            for (var i = 0; i < stages.Count; i++)
            {
                // Exactly one crack stage may be visible after each hit, and it counts as visible
                // only with both its renderer enabled and its object active. Hit 1 shows stage 0
                // and hit 4 shows stage 3.
                var shown = i == hit - 1;
                Assert.Equal(shown, stages[i].enabled && stages[i].gameObject.activeSelf);
            }
        }

        top.TakeDamage(true);
        Assert.Equal(0, top.Hp);
        // The fifth hit takes the last point but has no stage of its own, so the crack stays at
        // index 3.
        Assert.Equal(3, top.crack.currentState);
    }

    /// <summary>
    /// The base widths in the rows fit 1.5 + 0.5 * cos(2 * pi * number / 200). For floor 25 the
    /// cosine of 45 degrees is 0.7071, which gives 1.8536; floors 50 and 150 have a cosine of 0 and
    /// give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(25, 1.8536f)]
    [InlineData(50, 1.5f)]
    [InlineData(150, 1.5f)]
    [InlineData(175, 1.8536f)]
    [InlineData(200, 2f)]
    public void A_floor_width_is_drawn_between_its_base_width_for_its_number_and_3(int number, float baseWidth)
    {
        using var rig = new PlayRig();
        var floors = new List<Floor>();
        for (var i = 0; i < 60; i++)
        {
            var f = rig.Scene.Instantiate(rig.Game.floor, new System.Numerics.Vector3(20f, 0f, 0f), System.Numerics.Quaternion.Identity);
            // The number has to be set before the step, because the floor draws its width from it
            // when it starts.
            f.number = number;
            floors.Add(f);
        }

        rig.Step();
        var least = float.MaxValue;
        var most = 0f;
        foreach (var f in floors)
        {
            Assert.InRange(f.startSize, baseWidth - 1e-3f, 3f);
            Assert.Equal(f.startSize, f.mid.transform.localScale.X);
            // The side pieces move outwards as the middle widens: a width of 2 puts them at 2.5 +
            // 0.64 = 3.14 on either side of the centre, a width of 3 at 3.46.
            Assert.Equal(-2.5f - 0.32f * f.startSize, f.left.transform.localPosition.X, 5);
            Assert.Equal(2.5f + 0.32f * f.startSize, f.right.transform.localPosition.X, 5);
            least = Math.Min(least, f.startSize);
            most = Math.Max(most, f.startSize);
        }

        // The draw spans the whole range, from the base width up to 3.
        Assert.True(least < baseWidth + 0.2f, $"narrowest {least}");
        Assert.True(most > 2.8f, $"widest {most}");
    }

    /// <summary>
    /// A world is 25 floors long, so floor 24 closes the first one. Floor 23 is the counterexample,
    /// and its portal value of -1 is what marks a floor that does not cycle.
    /// </summary>
    [Fact]
    public void The_last_floor_of_a_world_is_a_portal_two_wide_with_no_colliders_and_debris_from_the_portal_template()
    {
        using var rig = new PlayRig();
        var portal = rig.Floors[24];
        var plain = rig.Floors[23];
        Assert.Equal(24, portal.number);

        Assert.Equal(2f, portal.startSize);
        Assert.False(portal.left.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(portal.right.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Same(portal.complete, portal.debris);
        Assert.True(plain.left.GetComponent<BoxCollider2D>()!.enabled);
        Assert.NotSame(plain.complete, plain.debris);
        Assert.Equal(-1f, plain.portal);
    }

    [Fact]
    public void A_portal_floor_cycles_through_its_shade_ramp_every_40_frames()
    {
        using var rig = new PlayRig();
        rig.Scene.MakeCurrent();
        rig.Game.Restart();
        rig.Step();
        var portal = rig.Floors[24];
        // Entry 0 is the colour before the portal floor has started. The first step of the loop
        // starts it, so entry k belongs to frame k of the cycle, and 80 steps cover two full
        // cycles.
        var colors = new List<Color> { portal.left.color };
        for (var i = 0; i < 80; i++)
        {
            rig.Step();
            colors.Add(portal.left.color);
        }

        // Frame k of the cycle (k = 1 the frame it started) shows the ramp at a triangle wave of k.
        for (var k = 1; k <= 40; k++)
        {
            // The wave rises by 0.05 a frame to 1 at k = 20 and falls back to 0 at k = 40; k = 5
            // and k = 35 both give 0.25.
            var t = k <= 20 ? 0.05f * k : 1f - 0.05f * (k - 20);
            AssertClose(portal.gradient.Evaluate(t), colors[k]);
            AssertClose(colors[k], colors[k + 40]);
        }

        Assert.Equal(portal.left.color, portal.mid.color);
        Assert.Equal(portal.left.color, portal.right.color);
    }

    [Fact]
    public void Milestone_floors_cycle_through_their_tint_ramp()
    {
        using var rig = new PlayRig();
        GrowTower(rig, 80);
        var top = rig.Floors.Find(f => f.number == 99)!;
        // Waits at most 40 frames for a ramp position away from both ends, where a floor resting
        // at an end colour would be easy to mistake for one that cycles.
        for (var i = 0; i < 40 && !(top.portal > 0.1f && top.portal < 0.9f); i++)
        {
            rig.Step();
        }

        var t = top.portal;
        AssertClose(top.gradientTint.Evaluate(t), top.mid.color);
        AssertClose(top.mid.color, top.left.color);
    }

    /// <summary>
    /// Floors broken in earlier runs are average times games. 15 * 1 only equals the threshold of
    /// 15 and brings no item, while 16 * 1 and 8 * 2 pass it. The item then lies on floor 26, one
    /// before its spawn count of 27.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, -1)]
    [InlineData(15f, 1, -1)]
    [InlineData(16f, 1, 26)]
    [InlineData(8f, 2, 26)]
    public void The_run_item_lies_on_the_floor_before_its_spawn_count_once_the_floors_broken_in_earlier_runs_pass_its_threshold(
        float average, int games, int expectedItemFloor)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new SaveFileStore(dir).Open("savegame.json");
            file.Save("average", average);
            file.Save("gamesplayed", games);
            // The profile must be on disk before the rig opens the same directory, as the rig
            // reads it through its own store.
            file.Sync();
            using var rig = new PlayRig(dataDirectory: dir);
            rig.StartRun();

            var first = rig.Game.pimpInfo.Items.GetAt(0).Value;
            Assert.Equal(15, first.floorsBeforeSpawn);
            Assert.Equal(27, first.spawnOnFloor);
            var carrying = rig.Floors.FindAll(f => f.Pimp != null);
            if (expectedItemFloor < 0)
            {
                Assert.Empty(carrying);
                Assert.Equal(-1, rig.Game.pimpFloor);
                return;
            }

            // The item floor is below the first 25; let the tower grow past it.
            GrowTower(rig, 5);
            // The list found above is a snapshot from before the tower grew, so the search is
            // repeated. Five breaks create floors up to 29 and leave floor 26 standing.
            carrying = rig.Floors.FindAll(f => f.Pimp != null);
            var only = Assert.Single(carrying);
            Assert.Equal(expectedItemFloor, only.number);
            Assert.Same(first.sprite, only.Pimp);
            Assert.Same(first.sprite, only.transform.Find<SpriteRenderer>("Content/Pimp")!.sprite);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before its directory is
            // deleted, also when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Unlocked_items_are_skipped_and_with_every_item_unlocked_no_floor_carries_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new SaveFileStore(dir).Open("savegame.json");
            // 1000 * 100 floors broken puts the total far above the first item's threshold, so
            // that here the unlocked flags decide which item is chosen.
            file.Save("average", 1000f);
            file.Save("gamesplayed", 100);
            file.Sync();
            using var rig = new PlayRig(dataDirectory: dir);
            var items = rig.Game.pimpInfo.Items;
            // Set before the run starts, because the item is picked at that point; the next one in
            // the list then takes its place.
            items.GetAt(0).Value.unlocked = true;
            rig.StartRun();
            Assert.Same(items.GetAt(1).Value.sprite, rig.Game.pimptoSpawn);
            Assert.Equal(items.GetAt(1).Value.spawnOnFloor, rig.Game.pimpFloor);

            foreach (var pair in items)
            {
                pair.Value.unlocked = true;
            }

            // Restart alone picks the item anew, so the result can be read without a step. With
            // nothing left to unlock it gives null and floor -1.
            rig.Scene.MakeCurrent();
            rig.Game.Restart();
            Assert.Null(rig.Game.pimptoSpawn);
            Assert.Equal(-1, rig.Game.pimpFloor);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A score of n marks floor n - 1. An average of 7.5 rounds to 8 and 8.5 also to 8, so both
    /// mark floor 7. 11.6 rounds to 12 and meets the best score on floor 11, where only BEST is
    /// shown. With 6 and 6.5 both fall on floor 5, and no floor is labelled.
    /// </summary>
    [Theory]
    [InlineData(10, 7.5f, 9, "BEST", 7, "AVERAGE")]
    [InlineData(6, 6.5f, -1, null, -1, null)]
    [InlineData(20, 8.5f, 19, "BEST", 7, "AVERAGE")]
    [InlineData(12, 11.6f, 11, "BEST", -1, null)]
    public void Floors_are_labelled_by_best_score_and_average_rounded_half_to_even(
        int best, float average, int bestFloor, string? bestLabel, int averageFloor, string? averageLabel)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new SaveFileStore(dir).Open("savegame.json");
            file.Save("highscore", best);
            file.Save("average", average);
            file.Save("gamesplayed", 1);
            file.Sync();
            using var rig = new PlayRig(dataDirectory: dir);
            rig.StartRun();

            foreach (var f in rig.Floors)
            {
                // The best score is looked at first, so it wins if both would mark the same floor.
                var expected = f.number == bestFloor ? bestLabel : f.number == averageFloor ? averageLabel : null;
                if (expected == null)
                {
                    Assert.Null(f.text);
                    Assert.False(f.Best || f.Average, $"floor {f.number}");
                    continue;
                }

                Assert.NotNull(f.text);
                Assert.Equal(expected, f.text!.GetComponentInChildren<TextLabel>()!.text);
                Assert.Same(f.left.transform, f.text.transform.parent);
                Assert.Equal(expected == "BEST", f.Best);
                Assert.Equal(expected == "AVERAGE", f.Average);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_camera_background_is_repainted_after_set_up_and_then_only_when_the_top_floor_changes()
    {
        using var rig = new PlayRig();
        var camera = rig.Host.Find("/Camera")!.GetComponentInChildren<Camera>()!;
        rig.Scene.MakeCurrent();
        rig.Game.Restart();
        // Red serves as a marker: if the game paints the camera it is overwritten, and if it
        // stays, nothing was painted.
        camera.backgroundColor = Color.red;
        rig.Step();
        Assert.Equal(rig.Game.GetFloorBackground(0), camera.backgroundColor);

        camera.backgroundColor = Color.red;
        rig.Step(3);
        Assert.Equal(Color.red, camera.backgroundColor);

        // Break floors up into the next world: the new top floor repaints with its own world's colour.
        GrowTower(rig, 25);
        Assert.Equal(25, rig.Floors[0].number);
        Assert.Equal(rig.Game.GetFloorBackground(25), camera.backgroundColor);
        // Makes sure that the two worlds differ in background, since otherwise the check before it
        // would also pass without a repaint.
        Assert.NotEqual(rig.Game.GetFloorBackground(0), camera.backgroundColor);
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. The tolerance of 0.02 absorbs rounding where the
    /// test and the game reach the same ramp position by different sums.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) < 0.02f && MathF.Abs(expected.g - actual.g) < 0.02f && MathF.Abs(expected.b - actual.b) < 0.02f,
            $"expected {expected}, got {actual}");
    }
}
