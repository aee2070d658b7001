/*
 * Checks how a 1080 by 1920 view is fitted into a window of another shape, and how window points
 * are turned back into view points. Both use the box that Letterbox.Fit returns, with no window
 * opened.
 */
using System.Numerics;
using Quindle.Desktop.Rendering;

namespace Quindle.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // Exact fit, bars at the sides of a squat window, bars above and below a tall one.
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void The_view_is_scaled_evenly_and_centred(int winW, int winH, float scale, float offX, float offY)
    {
        // The smaller of the two ratios wins: for 1000x960, 960/1920 = 0.5 beats 1000/1080, the
        // view is 540 wide, and (1000 - 540) / 2 = 230 is left at each side.
        var box = Letterbox.Fit(winW, winH, 1080, 1920);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offX, box.Offset.X, 3);
        Assert.Equal(offY, box.Offset.Y, 3);
        var (_, _, w, h) = box.Destination;
        Assert.Equal(1080f / 1920f, w / h, 4);
    }

    [Theory]
    [InlineData(1000, 960)]
    [InlineData(540, 1200)]
    [InlineData(333, 777)]
    public void Window_points_map_to_view_points_through_the_bars(int winW, int winH)
    {
        var box = Letterbox.Fit(winW, winH, 1080, 1920);
        var (x, y, w, h) = box.Destination;

        Assert.Equal(Vector2.Zero, box.WindowToView(new Vector2(x, y)));
        var far = box.WindowToView(new Vector2(x + w, y + h));
        Assert.Equal(1080f, far.X, 2);
        Assert.Equal(1920f, far.Y, 2);
        var centre = box.WindowToView(new Vector2(winW / 2f, winH / 2f));
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);

        // A point on a bar lies outside the view.
        Assert.False(box.Contains(box.WindowToView(new Vector2(x - 5, y - 5))));
    }

    [Fact]
    public void An_empty_window_does_not_divide_by_zero()
    {
        // With no width or height the fitted scale could be zero, and mapping a point back would
        // then divide by it.
        var box = Letterbox.Fit(0, 0, 1080, 1920);

        Assert.True(float.IsFinite(box.WindowToView(new Vector2(10, 10)).X));
    }
}
