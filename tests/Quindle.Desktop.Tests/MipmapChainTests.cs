/*
 * Checks the mipmap chain built from a texture's bytes: how many levels it has, how long it is,
 * and how each smaller pixel is averaged from the level above. Levels lie one after another in a
 * single array, largest first.
 */
using Quindle.Desktop.Rendering;

namespace Quindle.Desktop.Tests;

public class MipmapChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(5, 3, 3, 5 * 3 + 2 * 1 + 1)]
    [InlineData(800, 48, 10, 0)]
    [InlineData(2048, 2048, 12, 0)]
    public void A_chain_halves_each_level_rounding_down_to_one_pixel(int width, int height, int levels, int pixels)
    {
        // Two bytes a pixel, all zero: only the sizes matter here.
        var top = new byte[width * height * 2];
        var chain = MipmapChain.Build(top, width, height, 2, out var made);

        Assert.Equal(levels, made);
        Assert.Equal(levels, MipmapChain.Levels(width, height));
        long expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h;
        }

        Assert.Equal(expected * 2, chain.Length);
        // Zero marks a row with no pixel count worked out by hand; the loop's sum still checks it.
        if (pixels > 0)
        {
            Assert.Equal(pixels * 2, chain.Length);
        }
    }

    [Fact]
    public void Each_pixel_below_is_the_rounded_mean_of_the_four_above_and_a_one_pixel_edge_counts_twice()
    {
        // 3x2, one byte a pixel: the 1x1 level below it averages the left 2x2 block.
        var wide = MipmapChain.Build([10, 20, 200, 30, 41, 250], 3, 2, 1, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal([10, 20, 200, 30, 41, 250, (10 + 20 + 30 + 41 + 2) / 4], wide.Select(b => (int)b));

        // 1x4: one column, so each pixel below takes it twice.
        var tall = MipmapChain.Build([10, 20, 30, 50], 1, 4, 1, out levels);
        Assert.Equal(3, levels);
        // With 2 added for rounding: (10+10+20+20+2)/4 = 15, (30+30+50+50+2)/4 = 40, then
        // (15+15+40+40+2)/4 = 28.
        Assert.Equal([10, 20, 30, 50, 15, 40, 28], tall.Select(b => (int)b));
    }
}
