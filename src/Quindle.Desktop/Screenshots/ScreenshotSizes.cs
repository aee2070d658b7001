using Quindle.Desktop.Cli;

namespace Quindle.Desktop.Screenshots;

/// <summary>
/// The sizes one press of the screenshot key captures: a list such as
/// "window,1080x1920,1242x2688,2048x2732", where "window" is the window's own size at the
/// moment of the press. Each image is at most <see cref="MaxSide"/> pixels on a side.
/// </summary>
public sealed record ScreenshotSizes(IReadOnlyList<WindowSize> Fixed, bool IncludeWindow)
{
    public const int MaxSide = 4096;

    public const string WindowToken = "window";

    public static ScreenshotSizes Default { get; } = new([new(1080, 1920), new(1242, 2688), new(2048, 2732)], IncludeWindow: true);

    /// <summary>The sizes for a window of the given size, the window's own first; a size listed twice is captured once.</summary>
    public IReadOnlyList<WindowSize> For(int windowWidth, int windowHeight)
    {
        var list = new List<WindowSize>(Fixed.Count + 1);
        if (IncludeWindow && windowWidth > 0 && windowHeight > 0)
        {
            list.Add(new WindowSize(Math.Min(windowWidth, MaxSide), Math.Min(windowHeight, MaxSide)));
        }

        foreach (var s in Fixed)
        {
            if (!list.Contains(s))
            {
                list.Add(s);
            }
        }

        return list;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (IncludeWindow)
        {
            parts.Add(WindowToken);
        }

        parts.AddRange(Fixed.Select(s => $"{s.Width}x{s.Height}"));
        return string.Join(',', parts);
    }

    public static bool TryParse(string text, out ScreenshotSizes sizes, out string error)
    {
        sizes = Default;
        var list = new List<WindowSize>();
        var window = false;
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (raw.Equals(WindowToken, StringComparison.OrdinalIgnoreCase))
            {
                window = true;
                continue;
            }

            if (!WindowSize.TryParse(raw, out var size, out var sizeError))
            {
                error = $"{sizeError} (a screenshot size is WIDTHxHEIGHT or '{WindowToken}')";
                return false;
            }

            if (size.Width > MaxSide || size.Height > MaxSide)
            {
                error = $"A screenshot is at most {MaxSide} pixels on a side, not {size}.";
                return false;
            }

            list.Add(size);
        }

        if (list.Count == 0 && !window)
        {
            error = "Name at least one screenshot size.";
            return false;
        }

        sizes = new ScreenshotSizes(list, window);
        error = "";
        return true;
    }
}
