using System.Numerics;
using Quindle.Desktop.Rendering;
using Raylib_cs;

namespace Quindle.Desktop.Scores;

/// <summary>
/// Where the scores panel and its small control sit, in view pixels (the canvas's own
/// pixels, 1080 wide at 9:16), and their window rectangles through the letterbox. Everything
/// here is arithmetic, so the same boxes serve drawing and clicks, and tests need no window.
/// </summary>
internal static class ScoresLayout
{
    // Text sizes and spacings in view pixels, as the game's own interface sizes its labels.
    public const float TitleSize = 96f;
    public const float HeadingSize = 42f;
    public const float RowSize = 46f;
    public const float NoteSize = 36f;
    public const float ControlSize = 36f;
    public const float RowHeight = 70f;
    public const float Padding = 64f;
    public const float Radius = 60f;

    private const float PanelWidth = 960f;
    private const float MinPanelHeight = 800f;
    private const float MaxPanelHeight = 1800f;
    private const float EmptyBand = 200f;
    private const float TitleBand = 200f;
    private const float HeadingBand = 66f;
    private const float SectionGap = 34f;

    /// <summary>Room under the last line for the name, what the panel says (two lines at most) and the keys.</summary>
    public const float Foot = 360f;

    /// <summary>The small control: the view's upper left corner, under the fever meter's height and left of it.</summary>
    public static Rectangle Control => new(28f, 92f, 230f, 66f);

    /// <summary>The panel, centred in the view, as tall as its lines need (within bounds).</summary>
    public static Rectangle Panel(Vector2 view, IReadOnlyList<ScoresRow> rows)
    {
        var content = rows.Count == 0 ? EmptyBand : 0f;
        string? section = null;
        foreach (var row in rows)
        {
            if (row.Section != section)
            {
                content += (section is null ? 0f : SectionGap) + HeadingBand;
                section = row.Section;
            }

            content += RowHeight;
        }

        var w = MathF.Min(PanelWidth, view.X - 40f);
        var h = Math.Clamp(TitleBand + content + Foot, MinPanelHeight, MathF.Max(MinPanelHeight, MathF.Min(MaxPanelHeight, view.Y - 60f)));
        return new Rectangle((view.X - w) / 2f, (view.Y - h) / 2f, w, h);
    }

    /// <summary>Each line's box, own runs first, every section under its heading.</summary>
    public static List<Rectangle> Rows(IReadOnlyList<ScoresRow> rows, Vector2 view)
    {
        var panel = Panel(view, rows);
        var list = new List<Rectangle>(rows.Count);
        var top = panel.Y + TitleBand;
        string? section = null;
        foreach (var row in rows)
        {
            if (row.Section != section)
            {
                top += (section is null ? 0f : SectionGap) + HeadingBand;
                section = row.Section;
            }

            list.Add(new Rectangle(panel.X + Padding * 0.6f, top, panel.Width - Padding * 1.2f, RowHeight - 6f));
            top += RowHeight;
        }

        return list;
    }

    /// <summary>A view rectangle in window pixels.</summary>
    public static Rectangle ToWindow(Letterbox box, Rectangle r) =>
        new(box.Offset.X + r.X * box.Scale, box.Offset.Y + r.Y * box.Scale, r.Width * box.Scale, r.Height * box.Scale);

    public static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
