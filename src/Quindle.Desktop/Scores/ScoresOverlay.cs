using System.Numerics;
using Quindle.Desktop.Input;
using Quindle.Desktop.Rendering;
using Quindle.Replays;
using Raylib_cs;

namespace Quindle.Desktop.Scores;

/// <summary>The scores panel in the window: its small control on the main screen, its keys, and its drawing over the game.</summary>
internal static class ScoresOverlay
{
    private static readonly Color Ink = new(255, 244, 214, 255);
    private static readonly Color Gold = new(255, 210, 90, 255);
    private static readonly Color Dim = new(200, 200, 210, 255);
    private static readonly Color Sheet = new(16, 18, 30, 232);

    /// <summary>Where the small control sits, in window pixels: the view's upper left corner, clear of the game's buttons.</summary>
    public static Rectangle Control(Letterbox box)
    {
        var (x, y, _, _) = box.Destination;
        var size = Size(box, 18);
        var width = Raylib.MeasureText("SCORES  L", size) + size;
        return new Rectangle(x + size * 0.6f, y + size * 0.6f, width, size * 1.8f);
    }

    /// <summary>Reads the panel's keys and clicks for this display frame; true when the panel took the input.</summary>
    public static bool Handle(ScoresPanel panel, WindowInput input, Letterbox box, bool onMainScreen)
    {
        var click = Raylib.IsMouseButtonPressed(MouseButton.Left) ? Raylib.GetMousePosition() : (Vector2?)null;
        if (!panel.IsOpen)
        {
            if (onMainScreen && (input.Pressed(KeyboardKey.L) || (click is { } c && Raylib.CheckCollisionPointRec(c, Control(box)))))
            {
                panel.Open();
                return true;
            }

            return false;
        }

        if (panel.Editing is not null)
        {
            for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            {
                panel.Type((char)ch);
            }
        }

        (KeyboardKey Key, PanelKey As)[] keys =
        [
            (KeyboardKey.Up, PanelKey.Up), (KeyboardKey.Down, PanelKey.Down), (KeyboardKey.Enter, PanelKey.Enter),
            (KeyboardKey.KpEnter, PanelKey.Enter), (KeyboardKey.Escape, PanelKey.Escape), (KeyboardKey.Backspace, PanelKey.Backspace),
        ];
        foreach (var (key, asKey) in keys)
        {
            if (input.Pressed(key))
            {
                panel.Key(asKey);
            }
        }

        if (panel.Editing is null && input.Pressed(KeyboardKey.N))
        {
            panel.Key(PanelKey.EditName);
        }
        else if (panel.Editing is null && input.Pressed(KeyboardKey.L))
        {
            panel.Close();
        }

        if (click is { } at)
        {
            var rows = RowBoxes(panel, box);
            var hit = rows.FindIndex(r => Raylib.CheckCollisionPointRec(at, r));
            if (hit >= 0)
            {
                panel.Choose(hit);
            }
        }

        return true;
    }

    public static void DrawControl(Letterbox box)
    {
        var r = Control(box);
        var size = Size(box, 18);
        Raylib.DrawRectangleRounded(r, 0.4f, 6, new Color(0, 0, 0, 120));
        Raylib.DrawText("SCORES  L", (int)(r.X + size * 0.5f), (int)(r.Y + size * 0.4f), size, Ink);
    }

    public static void Draw(ScoresPanel panel, Letterbox box)
    {
        var (x, y, w, h) = box.Destination;
        var big = Size(box, 34);
        var size = Size(box, 22);
        var small = Size(box, 17);
        var margin = w * 0.06f;
        Raylib.DrawRectangleRounded(new Rectangle(x + margin, y + margin, w - 2 * margin, h - 2 * margin), 0.04f, 8, Sheet);
        var left = x + margin * 2;
        var cy = y + margin * 2;
        Raylib.DrawText("SCORES", (int)left, (int)cy, big, Gold);
        cy += big * 1.6f;

        var rows = panel.Rows;
        var boxes = RowBoxes(panel, box);
        string? section = null;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Section != section)
            {
                section = rows[i].Section;
                var heading = section == "best" ? "YOUR BEST RUNS" : "TOP 10";
                Raylib.DrawText(heading, (int)left, (int)(boxes[i].Y - size * 1.5f), small, Dim);
            }

            var r = boxes[i];
            if (i == panel.Selected)
            {
                Raylib.DrawRectangleRec(r, new Color(255, 210, 90, 60));
            }

            Raylib.DrawText(Fit(rows[i].Label, 18), (int)(r.X + size * 0.3f), (int)(r.Y + size * 0.2f), size, Ink);
            var score = rows[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Raylib.DrawText(score, (int)(r.X + r.Width - Raylib.MeasureText(score, size) - size * 0.3f), (int)(r.Y + size * 0.2f), size, Gold);
        }

        if (rows.Count == 0)
        {
            Raylib.DrawText("No runs yet: play one!", (int)left, (int)cy, size, Ink);
        }

        var bottom = y + h - margin * 2;
        var nameLine = panel.Editing is { } typing ? "Name: " + typing + "_" : panel.HasServer ? "Name: " + (panel.Name ?? "(none)") : "";
        Raylib.DrawText(nameLine, (int)left, (int)(bottom - small * 5.2f), size, panel.Editing is null ? Ink : Gold);
        Raylib.DrawText(Fit(panel.Status, 46), (int)left, (int)(bottom - small * 3.4f), small, Dim);
        var help = panel.Editing is not null ? "Type a name, Enter to register, Esc to cancel"
            : panel.HasServer ? "Up/Down, Enter watches, N names, Esc closes" : "Up/Down, Enter watches, Esc closes";
        Raylib.DrawText(help, (int)left, (int)(bottom - small * 1.6f), small, Dim);
    }

    /// <summary>The window rectangle of each line, own runs first, each section under its heading.</summary>
    private static List<Rectangle> RowBoxes(ScoresPanel panel, Letterbox box)
    {
        var (x, y, w, _) = box.Destination;
        var margin = w * 0.06f;
        var size = Size(box, 22);
        var lineHeight = size * 1.45f;
        var top = y + margin * 2 + Size(box, 34) * 1.6f + size * 1.5f;
        var list = new List<Rectangle>();
        string? section = null;
        foreach (var row in panel.Rows)
        {
            if (section is not null && row.Section != section)
            {
                top += size * 2.2f;
            }

            section = row.Section;
            list.Add(new Rectangle(x + margin * 1.7f, top, w - margin * 3.4f, lineHeight - 2));
            top += lineHeight;
        }

        return list;
    }

    private static string Fit(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "~";

    private static int Size(Letterbox box, int atDefault) => Math.Max(10, (int)(atDefault * box.Destination.Width / 540f));
}
