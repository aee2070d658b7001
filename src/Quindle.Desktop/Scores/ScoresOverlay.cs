/*
 * Turns the frame's key presses and clicks into calls on a ScoresPanel, and paints the state that
 * panel holds. Handle changes the panel, while DrawControl and Draw only read what they are given,
 * so a change made by input shows at the next draw. Both sides take their rectangles from
 * ScoresLayout and pass them through ToWindow, which keeps click targets on the shapes the player
 * sees. Text, Measure, Fitted, Clip and Wrap do the text work for the drawing, with sizes already
 * multiplied by the letterbox scale. The drawing methods don't check IsOpen, so the caller decides
 * when to call them, inside a raylib drawing pass.
 */
using System.Numerics;
using Quindle.Desktop.Input;
using Quindle.Desktop.Rendering;
using Raylib_cs;
using EngineColor = Quindle.Engine.Color;
using static Quindle.Desktop.Scores.ScoresLayout;

namespace Quindle.Desktop.Scores;

/// <summary>
/// The scores panel in the window: its small control on the main screen, its keys, and its
/// drawing over the game, in the game's font and the current world's colours, sized with the
/// letterboxed view.
/// </summary>
internal static class ScoresOverlay
{
    /// <summary>
    /// Both Enter keys map to the same panel key. What Enter, Escape or Backspace does depends on
    /// whether a name is being edited, and ScoresPanel.Key decides that.
    /// </summary>
    private static readonly (KeyboardKey Key, PanelKey As)[] PanelKeys =
    [
        (KeyboardKey.Up, PanelKey.Up), (KeyboardKey.Down, PanelKey.Down), (KeyboardKey.Enter, PanelKey.Enter),
        (KeyboardKey.KpEnter, PanelKey.Enter), (KeyboardKey.Escape, PanelKey.Escape), (KeyboardKey.Backspace, PanelKey.Backspace),
    ];

    /// <summary>Reads the panel's keys and clicks for this display frame; true when the panel took the input.</summary>
    public static bool Handle(ScoresPanel panel, WindowInput input, Letterbox box, bool onMainScreen)
    {
        if (!panel.IsOpen && !onMainScreen)
        {
            return false;
        }

        // A click is a press this frame, however short (the window's events, not its state at the frame).
        var click = input.FirstPress();
        if (!panel.IsOpen)
        {
            // While the panel is closed, only L or a press on the control counts. Returning
            // straight after Open keeps that same L from reaching the close branch below.
            if (input.Pressed(KeyboardKey.L) || (click is { } c && Raylib.CheckCollisionPointRec(c, ScoresLayout.ToWindow(box, ScoresLayout.Control))))
            {
                panel.Open();
                return true;
            }

            return false;
        }

        if (panel.Editing is not null)
        {
            // GetCharPressed takes one character off raylib's queue per call and gives 0 when it
            // is empty, so several characters typed within one frame all arrive. This runs before
            // N is looked at, so the N that starts an edit is not typed into the name.
            for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            {
                panel.Type((char)ch);
            }
        }

        foreach (var (key, asKey) in PanelKeys)
        {
            if (input.Pressed(key))
            {
                panel.Key(asKey);
            }
        }

        // N and L are ordinary letters while a name is being typed, so they act as commands only
        // when Editing is null.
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
            // The rectangles come in the order of panel.Rows, so the index found is the one Choose
            // expects; -1 means the press missed the rows.
            var rows = ScoresLayout.Rows(panel.Rows, box.ViewSize);
            var hit = rows.FindIndex(r => Raylib.CheckCollisionPointRec(at, ScoresLayout.ToWindow(box, r)));
            if (hit >= 0)
            {
                panel.Choose(hit);
            }
        }

        // An open panel claims the frame even when nothing was pressed.
        return true;
    }

    /// <summary>The small control, like the game's own small buttons: a white pill with dark ink, and its key.</summary>
    public static void DrawControl(Letterbox box, TextFont font)
    {
        var r = ToWindow(box, Control);
        var s = box.Scale;
        Raylib.DrawRectangleRounded(r, 1f, 16, ToRaylib(new EngineColor(1f, 1f, 1f, 0.92f)));
        // The key cap is a square at the pill's right end. For a pill 50 high it is 34 wide, 8
        // from the top and bottom, and 9 from the right edge.
        var cap = new Rectangle(r.X + r.Width - r.Height * 0.86f, r.Y + r.Height * 0.16f, r.Height * 0.68f, r.Height * 0.68f);
        Raylib.DrawRectangleRounded(cap, 0.35f, 8, ToRaylib(ScoresLook.Ink));
        // The label starts 0.36 of the height in and may take the width up to the cap less 0.5,
        // which leaves a gap of at least 0.14 before the cap.
        var size = Fitted(font, "SCORES", ControlSize * s, cap.X - r.X - r.Height * 0.5f);
        Text(font, "SCORES", new Vector2(r.X + r.Height * 0.36f, r.Y + r.Height / 2f), size, ScoresLook.Ink, Align.Left);
        Text(font, "L", new Vector2(cap.X + cap.Width / 2f, cap.Y + cap.Height / 2f), ControlSize * 0.8f * s, EngineColor.white, Align.Centre);
    }

    public static void Draw(ScoresPanel panel, Letterbox box, TextFont font, ScoresLook look)
    {
        var s = box.Scale;
        var (vx, vy, vw, vh) = box.Destination;
        Raylib.DrawRectangleRec(new Rectangle(vx, vy, vw, vh), ToRaylib(look.Veil));
        var rows = panel.Rows;
        var p = ToWindow(box, Panel(box.ViewSize, rows));
        // Raylib takes roundness as a fraction of half the shorter side. Dividing by that side
        // keeps the corner radius at Radius times the scale, however tall the panel grows.
        Raylib.DrawRectangleRounded(p, 2f * Radius * s / MathF.Min(p.Width, p.Height), 16, ToRaylib(look.Panel));
        var centre = p.X + p.Width / 2f;
        Text(font, "SCORES", new Vector2(centre, p.Y + 110f * s), TitleSize * s, EngineColor.white, Align.Centre);

        var boxes = ScoresLayout.Rows(rows, box.ViewSize);
        var soft = new EngineColor(1f, 1f, 1f, 0.78f);
        var left = p.X + Padding * s;
        string? section = null;
        for (var i = 0; i < rows.Count; i++)
        {
            var r = ToWindow(box, boxes[i]);
            // A heading is drawn where the section changes, so rows of one section must stay
            // together, as ScoresPanel.Rows keeps them. Starting from null gives the first row its
            // heading.
            if (rows[i].Section != section)
            {
                section = rows[i].Section;
                var heading = section == "best" ? "YOUR BEST RUNS" : "TOP 10";
                Text(font, heading, new Vector2(left, r.Y - 36f * s), HeadingSize * s, soft, Align.Left);
            }

            var chosen = i == panel.Selected;
            if (chosen)
            {
                Raylib.DrawRectangleRounded(r, 1f, 16, ToRaylib(look.Button));
            }

            var ink = chosen ? ScoresLook.Ink : EngineColor.white;
            var mid = r.Y + r.Height / 2f;
            var score = rows[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var scoreRight = r.X + r.Width - r.Height * 0.45f;
            Text(font, score, new Vector2(scoreRight, mid), RowSize * s, ink, Align.Right);
            var labelLeft = r.X + r.Height * 0.45f;
            // The score is placed first and the label gets what remains, less a gap. With the
            // edges at 100 and 500, text size 40 and a score 120 wide, the label has 500 - 120 -
            // 32 - 100 = 248.
            var room = scoreRight - Measure(font, score, RowSize * s) - RowSize * s * 0.8f - labelLeft;
            Text(font, Clip(font, rows[i].Label, RowSize * s, room), new Vector2(labelLeft, mid), RowSize * s, ink, Align.Left);
        }

        var inner = p.Width - 2f * Padding * s;
        if (rows.Count == 0)
        {
            Text(font, "No runs yet: play one!", new Vector2(centre, p.Y + 300f * s), RowSize * s, EngineColor.white, Align.Centre);
        }

        // From the bottom up: the keys, what the panel says, the name.
        var y = p.Y + p.Height - Padding * s - NoteSize * s * 0.5f;
        // N is offered only with a server, since the panel ignores EditName without one.
        var help = panel.Editing is not null ? "Type a name, Enter registers, Esc cancels"
            : panel.HasServer ? "Up/Down, Enter watches, N names, Esc closes" : "Up/Down, Enter watches, Esc closes";
        Text(font, help, new Vector2(centre, y), Fitted(font, help, NoteSize * s, inner), soft, Align.Centre);
        y -= NoteSize * s * 1.7f;
        var status = Wrap(font, panel.Status, NoteSize * s, inner);
        // The last status line is drawn first because y climbs from the bottom. The name then
        // lands above however many lines there were.
        for (var i = status.Count - 1; i >= 0; i--)
        {
            Text(font, status[i], new Vector2(centre, y), NoteSize * s, EngineColor.white, Align.Centre);
            y -= NoteSize * s * 1.25f;
        }

        if (panel.Editing is { } typing)
        {
            y -= RowHeight * s * 0.4f;
            var field = new Rectangle(p.X + Padding * s, y - RowHeight * s / 2f, inner, (RowHeight - 6f) * s);
            Raylib.DrawRectangleRounded(field, 1f, 16, ToRaylib(look.Button));
            Text(font, "NAME  " + typing + "_", new Vector2(field.X + field.Height * 0.45f, y), RowSize * s, ScoresLook.Ink, Align.Left);
        }
        else if (panel.HasServer)
        {
            y -= RowHeight * s * 0.3f;
            var name = "NAME  " + (panel.Name ?? "(none)");
            Text(font, Clip(font, name, RowSize * s, inner), new Vector2(centre, y), RowSize * s, EngineColor.white, Align.Centre);
        }
    }

    internal enum Align
    {
        Left,
        Centre,
        Right,
    }

    /// <summary>Draws one line with its middle at <paramref name="at"/>'s height.</summary>
    internal static void Text(TextFont font, string text, Vector2 at, float size, EngineColor color, Align align)
    {
        // Clip returns an empty string when nothing fits, and Fitted can give a size of zero or
        // less when there is no width; both end here undrawn.
        if (text.Length == 0 || size <= 0f)
        {
            return;
        }

        var width = Measure(font, text, size);
        // For text 80 wide at x = 200, the left edge is 200 for Left, 120 for Right and 160 for
        // Centre.
        var x = align switch
        {
            Align.Left => at.X,
            Align.Right => at.X - width,
            _ => at.X - width / 2f,
        };

        // Whole pixels keep small text as sharp as the atlas allows.
        var pos = new Vector2(MathF.Round(x), MathF.Round(at.Y - size / 2f));
        if (font.Premultiplied)
        {
            // The atlas is premultiplied, so the tint is too, and it blends as such.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // White at alpha 0.78 becomes 0.78 in all four channels. Left unscaled, the colour
            // would be added at full strength and translucent text would look too bright.
            var a = Math.Clamp(color.a, 0f, 1f);
            Raylib.DrawTextEx(font.Font, text, pos, size, 0f, ToRaylib(new EngineColor(color.r * a, color.g * a, color.b * a, a)));
            Raylib.EndBlendMode();
        }
        else
        {
            Raylib.DrawTextEx(font.Font, text, pos, size, Spacing(font, size), ToRaylib(color));
        }
    }

    /// <summary>
    /// Must use the same letter spacing as Text draws with, or right-aligned and centred text would
    /// shift and fitted text would miss its width.
    /// </summary>
    internal static float Measure(TextFont font, string text, float size) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(font.Font, text, size, font.Premultiplied ? 0f : Spacing(font, size)).X;

    // Raylib's own pixel font needs a little room between letters; a TrueType font has it.
    private static float Spacing(TextFont font, float size) => font.Premultiplied ? 0f : size / 10f;

    /// <summary>The size at which the text fits the width, never above <paramref name="size"/>.</summary>
    private static float Fitted(TextFont font, string text, float size, float width)
    {
        // Width grows in proportion to size, so one division is enough: text 300 wide at size 40
        // fits 240 at size 32.
        var w = Measure(font, text, size);
        return w <= width || w <= 0f ? size : size * width / w;
    }

    /// <summary>The text, cut with an ellipsis where it would pass the width.</summary>
    private static string Clip(TextFont font, string text, float size, float width)
    {
        if (Measure(font, text, size) <= width)
        {
            return text;
        }

        // Drops one character at a time and measures again with the ellipsis included. Trimming
        // avoids a space before it, so "Ann Lee" cut after four characters reads "Ann…".
        for (var n = text.Length - 1; n > 0; n--)
        {
            var cut = text[..n].TrimEnd() + "\u2026";
            if (Measure(font, cut, size) <= width)
            {
                return cut;
            }
        }

        return "";
    }

    /// <summary>The text in lines no wider than the width, at most two.</summary>
    private static List<string> Wrap(TextFont font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            // The length test stops an empty line being added ahead of a first word that is itself
            // too wide.
            if (line.Length > 0 && Measure(font, longer, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        if (lines.Count > 2)
        {
            // Everything after the first line is joined again and cut to fit, so the ellipsis
            // shows that words were dropped.
            lines = [lines[0], Clip(font, string.Join(' ', lines.Skip(1)), size, width)];
        }

        return lines;
    }

    private static Color ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping comes before the cast because a value outside 0 to 1 would not fit a byte. For
    /// example, 0.92 gives 234.6, which rounds to 235.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
