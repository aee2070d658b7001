/*
 * Checks that Rng repeats its sequence for a given seed and keeps its draws in range, with the
 * integers evenly spread.
 */
using Quindle.Engine;

namespace Quindle.Engine.Tests.Maths;

public sealed class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new Rng(7);
        var b = new Rng(7);
        var c = new Rng(8);
        var same = true;
        var differs = false;
        for (var i = 0; i < 100; i++)
        {
            var x = a.NextUInt();
            // The compound operators evaluate their right side on every pass, so the three
            // generators stay in step.
            same &= x == b.NextUInt();
            differs |= x != c.NextUInt();
        }

        Assert.True(same);
        Assert.True(differs);
    }

    [Fact]
    public void Float_ranges_are_inclusive_and_int_ranges_exclude_the_top_with_every_value_reached()
    {
        var r = new Rng(1);
        var seen = new int[5];
        for (var i = 0; i < 100_000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            var f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            var n = r.Range(-50, -45);
            Assert.InRange(n, -50, -46);
            seen[n + 50]++;
        }

        // 100,000 draws over the five values -50 to -46 average 20,000 each, and five per cent
        // either way is allowed. The fixed seed keeps the counts the same between runs.
        Assert.All(seen, count => Assert.InRange(count, 19_000, 21_000));
        // An empty range gives its lower bound back instead of failing.
        Assert.Equal(4, r.Range(4, 4));
    }
}
