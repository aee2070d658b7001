using Quindle.Desktop.Cli;

namespace Quindle.Desktop.Running;

/// <summary>
/// Where the window goes and how big it is: the portrait 9:16 window at most about 90% of
/// the monitor's height (540x960 at a scale of 1 on a monitor tall enough), multiplied by
/// the monitor's content scale on a high-DPI monitor; a remembered size kept inside the
/// monitor; a remembered position used only while the window would still show on a monitor, moved
/// so that the whole window lies on it.
/// </summary>
public static class WindowFit
{
    public const float MaxShare = 0.9f;

    /// <summary>The part of the window's top edge that must lie on a monitor for a remembered position to be used.</summary>
    public const int VisibleGrip = 64;

    /// <summary>The default window for a monitor of this size (pixels) and content scale.</summary>
    public static WindowSize Default(int monitorWidth, int monitorHeight, float scale)
    {
        var s = float.IsFinite(scale) ? Math.Clamp(scale, 1f, 4f) : 1f;
        var full = WindowSize.Default;
        var h = full.Height * s;
        if (monitorHeight > 0)
        {
            h = MathF.Min(h, MathF.Floor(monitorHeight * MaxShare));
        }

        var w = h * full.Width / full.Height;
        if (monitorWidth > 0 && w > monitorWidth * MaxShare)
        {
            w = MathF.Floor(monitorWidth * MaxShare);
            h = w * full.Height / full.Width;
        }

        return Bounded((int)MathF.Round(w), (int)MathF.Round(h));
    }

    /// <summary>A remembered size, shrunk (keeping its shape) until it fits the monitor.</summary>
    public static WindowSize Fit(WindowSize size, int monitorWidth, int monitorHeight)
    {
        double w = size.Width;
        double h = size.Height;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var k = Math.Min(1.0, Math.Min(monitorWidth / w, monitorHeight / h));
            w *= k;
            h *= k;
        }

        return Bounded((int)Math.Round(w), (int)Math.Round(h));
    }

    /// <summary>Whether a window at (x, y) of this width keeps a grip of its top edge on one of the monitors (x, y, width, height).</summary>
    public static bool OnScreen(int x, int y, int width, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        var grip = Math.Min(VisibleGrip, Math.Max(1, width));
        foreach (var m in monitors)
        {
            var left = Math.Max(x, m.X);
            var right = Math.Min(x + width, m.X + m.Width);
            if (right - left >= grip && y >= m.Y && y < m.Y + m.Height - VisibleGrip / 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A remembered position moved just enough that the whole window lies on the monitor its
    /// top edge shows on (a size shrunk to fit would otherwise hang over the monitor's bottom
    /// and hide the controls there); unchanged where it already fits or shows on no monitor.
    /// </summary>
    public static (int X, int Y) Inside(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        var grip = Math.Min(VisibleGrip, Math.Max(1, width));
        foreach (var m in monitors)
        {
            var overlap = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            if (overlap >= grip && y >= m.Y && y < m.Y + m.Height - VisibleGrip / 2)
            {
                var nx = Math.Max(m.X, Math.Min(x, m.X + m.Width - width));
                var ny = Math.Max(m.Y, Math.Min(y, m.Y + m.Height - height));
                return (nx, ny);
            }
        }

        return (x, y);
    }

    private static WindowSize Bounded(int w, int h) =>
        new(Math.Clamp(w, WindowSize.MinSide, WindowSize.MaxSide), Math.Clamp(h, WindowSize.MinSide, WindowSize.MaxSide));
}
