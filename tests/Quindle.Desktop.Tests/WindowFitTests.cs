/*
 * Checks the arithmetic that sizes and places the game window. WindowFit.Default picks a first
 * size from the monitor and its scale, Fit shrinks a remembered size, OnScreen decides whether a
 * remembered position still counts, and Inside moves the window onto its monitor. Monitors are
 * given as left, top, width and height.
 */
using Quindle.Desktop.Cli;
using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 540, 960)]
    [InlineData(1366, 768, 1f, 389, 691)]
    [InlineData(1280, 720, 1f, 364, 648)]
    [InlineData(3840, 2160, 2f, 1080, 1920)]
    [InlineData(2560, 1440, 1.5f, 729, 1296)]
    [InlineData(2560, 1600, 1.5f, 810, 1440)]
    [InlineData(1920, 1080, 0.5f, 540, 960)]
    [InlineData(1080, 1920, 1f, 540, 960)]
    [InlineData(600, 2000, 1f, 540, 960)]
    [InlineData(500, 2000, 1f, 450, 800)]
    [InlineData(0, 0, 1f, 540, 960)]
    public void The_default_window_is_portrait_and_fits_the_monitor_at_its_scale(int mw, int mh, float scale, int w, int h)
    {
        // On 1366x768 the height is nine tenths of 768, 691.2, and the width 9/16 of that, 388.8,
        // giving 389x691. A scale of 0.5 does not go below 540x960.
        var size = WindowFit.Default(mw, mh, scale);

        Assert.Equal(new WindowSize(w, h), size);
        // An unknown monitor, 0 by 0, still gets the base size, which no share of zero would
        // allow.
        if (mh > 0)
        {
            Assert.True(size.Height <= mh * WindowFit.MaxShare);
        }

        // Two decimals, since whole pixels bend the ratio: 389/691 is 0.5630, not 0.5625.
        Assert.Equal(9f / 16f, size.Width / (float)size.Height, 2);
    }

    /// <summary>
    /// One factor serves both sides: 768/960 is 0.8, so 540 becomes 432.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1366, 768, 432, 768)]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(3000, 1000, 1920, 1080, 1920, 640)]
    public void A_remembered_size_shrinks_to_fit_the_monitor_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal(new WindowSize(ew, eh), WindowFit.Fit(new WindowSize(w, h), mw, mh));

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1900, 100, true)]
    [InlineData(-500, 100, false)]
    [InlineData(-400, 100, true)]
    [InlineData(100, 1070, false)]
    [InlineData(100, -20, false)]
    [InlineData(2100, 300, true)]
    [InlineData(5000, 300, false)]
    public void A_remembered_position_is_used_only_while_the_window_shows_on_a_monitor(int x, int y, bool used)
    {
        // A 1920x1080 monitor with a 1280x1024 one to its right.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        // At x -500 only 40 pixels of the 540 show, too few; at -400, 140 do.
        Assert.Equal(used, WindowFit.OnScreen(x, y, 540, monitors));
    }

    [Theory]
    [InlineData(370, 70, 432, 768, 370, 0)]
    [InlineData(100, 100, 540, 600, 100, 100)]
    [InlineData(1800, 500, 540, 960, 1800, 64)]
    [InlineData(3000, 100, 540, 960, 2746, 64)]
    [InlineData(-400, 100, 540, 600, 0, 100)]
    [InlineData(5000, 300, 540, 960, 5000, 300)]
    public void A_remembered_position_moves_so_that_the_whole_window_lies_on_its_monitor(int x, int y, int w, int h, int ex, int ey)
    {
        // A 1366x768 monitor, a 1920x1024 one to its right and a 1280x1024 one beyond.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1366, 768), (1366, 0, 1920, 1024), (3286, 0, 1280, 1024) };
        // From 3000 the window would cross the second monitor's right edge at 3286, so x becomes
        // 3286 - 540 = 2746 and y 1024 - 960 = 64. At 5000 it touches no monitor and stays put.
        Assert.Equal((ex, ey), WindowFit.Inside(x, y, w, h, monitors));
    }
}
