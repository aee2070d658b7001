using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    /// <summary>
    /// Gathering sorts the commands by their keys alone. The particles of one effect share a
    /// key, so the order among equal keys is what the eye sees where they overlap: it must be
    /// exactly the order a sort comparing the whole commands by key gives.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(17, 3)]
    [InlineData(300, 4)]
    [InlineData(2500, 5)]
    public void Commands_with_equal_keys_keep_the_order_a_comparison_sort_gives(int count, int seed)
    {
        var rng = new Rng((ulong)seed);
        var commands = new List<DrawCommand>();
        for (var i = 0; i < count; i++)
        {
            // Runs of equal keys, as an effect's particles come, between sprites with keys of their own.
            var key = rng.Value < 0.4f && commands.Count > 0
                ? commands[^1].order
                : RenderCollector.OrderKey(rng.Range(-3, 4), rng.Range(0, 60));
            commands.Add(new DrawCommand { order = key, fontSize = i });
        }

        var expected = new List<DrawCommand>(commands);
        expected.Sort(static (x, y) => x.order.CompareTo(y.order));
        RenderCollector.SortByOrder(commands, new RenderCollector.SortBuffers());

        Assert.Equal(expected.Select(c => c.fontSize), commands.Select(c => c.fontSize));
        Assert.Equal(expected.Select(c => c.order), commands.Select(c => c.order));
    }

    /// <summary>
    /// Keys that already rise strictly, as the interface's commands come, are left as they are;
    /// one tie among rising keys (or one step down) is sorted as a comparison sort sorts it.
    /// </summary>
    [Theory]
    [InlineData(2, "rising")]
    [InlineData(40, "rising")]
    [InlineData(40, "tie")]
    [InlineData(40, "step down")]
    [InlineData(700, "tie")]
    [InlineData(700, "step down")]
    public void Commands_in_rising_order_stay_and_a_tie_or_a_step_down_among_them_sorts_as_a_comparison_sort(int count, string shape)
    {
        var commands = new List<DrawCommand>();
        for (var i = 0; i < count; i++)
        {
            commands.Add(new DrawCommand { order = RenderCollector.OrderKey(0, i * 2), fontSize = i });
        }

        var at = count / 2;
        if (shape == "tie")
        {
            // Equal to its neighbour, and long runs of equal keys elsewhere, as an effect's particles.
            for (var i = at; i < Math.Min(count, at + count / 4); i++)
            {
                commands[i] = commands[i] with { order = commands[at - 1].order };
            }
        }
        else if (shape == "step down")
        {
            commands[at] = commands[at] with { order = commands[at].order - 3 };
        }

        var expected = new List<DrawCommand>(commands);
        expected.Sort(static (x, y) => x.order.CompareTo(y.order));
        RenderCollector.SortByOrder(commands, new RenderCollector.SortBuffers());

        Assert.Equal(expected.Select(c => c.fontSize), commands.Select(c => c.fontSize));
        Assert.Equal(expected.Select(c => c.order), commands.Select(c => c.order));
    }
}
