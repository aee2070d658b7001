/*
 * Rebuilds the tower from a chosen number, calls StartFeverAfterBounce and steps the host for 40
 * frames while watching widths or hit points. Ten steps run 3 frames apart, so the last one falls
 * near frame 30 and the remaining frames show that nothing follows it. The width comes from the
 * step and not from the floor number: step i, counted from zero, gives 6 - 0.15 * i.
 */
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The ten widening steps after the fever bounce, and a milestone block in their way.</summary>
public sealed class FeverWideningTests
{
    private const int Frames = 40;

    [Fact]
    public void Ten_regular_floors_from_the_top_widen_in_order_from_six_down_to_four_sixty_five()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        FeverRig.RebuildTowerFrom(f, game, 10);
        Assert.Equal(10, game.floorList[0].number);
        // One floor more than there are steps; the eleventh, number 20, must keep its width.
        var floors = new Floor[11];
        var before = new float[11];
        var changedAt = new int[11];
        for (var i = 0; i < floors.Length; i++)
        {
            floors[i] = FeverRig.FloorNumbered(game, 10 + i);
            before[i] = Width(floors[i]);
            // Minus one means not yet changed; the first frame with a different width is kept and
            // later ones are ignored.
            changedAt[i] = -1;
        }

        game.StartFeverAfterBounce();
        for (var frame = 1; frame <= Frames; frame++)
        {
            f.Host.Step();
            for (var i = 0; i < floors.Length; i++)
            {
                if (changedAt[i] < 0 && Width(floors[i]) != before[i])
                {
                    changedAt[i] = frame;
                }
            }
        }

        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(6f - 0.15f * i, Width(floors[i]), 4);
        }

        // 0.05 s apart, the first 0.05 s after the call: frames 3, 6, ... 30.
        Assert.InRange(changedAt[0], 3, 4);
        for (var i = 1; i < 10; i++)
        {
            Assert.Equal(3, changedAt[i] - changedAt[i - 1]);
        }

        Assert.Equal(before[10], Width(floors[10]));
        Assert.False(game.feverExpandTween!.IsActive());
    }

    [Fact]
    public void A_milestone_floor_takes_three_steps_and_the_numbers_skipped_after_its_block_widen_nothing()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);

        // 95 96 97 98 | 99 (five hit points) 99 99 | 102 103 ...
        FeverRig.RebuildTowerFrom(f, game, 95);
        var milestone = FeverRig.FloorNumbered(game, 99);
        Assert.True(milestone.IsFloor100);
        Assert.Equal(5, milestone.Hp);
        var after = FeverRig.FloorNumbered(game, 102);
        var next = FeverRig.FloorNumbered(game, 103);
        var nextWidth = Width(next);
        var hits = new List<int>();

        game.StartFeverAfterBounce();
        for (var frame = 0; frame < Frames; frame++)
        {
            f.Host.Step();
            // Stores hit points when they differ from the last entry, so the untouched 5 comes
            // first and the first step then takes two points, the others one each.
            if (hits.Count == 0 || hits[^1] != milestone.Hp)
            {
                hits.Add(milestone.Hp);
            }
        }

        Assert.Equal([5, 3, 2, 1], hits);
        for (var n = 95; n <= 98; n++)
        {
            Assert.Equal(6f - 0.15f * (n - 95), Width(FeverRig.FloorNumbered(game, n)), 4);
        }

        // Steps 8 and 9 aim at 100 and 101, which do not exist; step 10 reaches 102.
        Assert.Equal(4.65f, Width(after), 4);
        Assert.Equal(nextWidth, Width(next));
        // The two extra steps spent on 99 pull the start back by two: 93 + 7 is 100 for step 8,
        // and 93 + 9 is 102 for step 10.
        Assert.Equal(95 - 2, game.feverExpandStart);
    }

    private static float Width(Floor floor) => floor.mid.transform.localScale.X;
}
