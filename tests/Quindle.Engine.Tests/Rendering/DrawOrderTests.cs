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
}
