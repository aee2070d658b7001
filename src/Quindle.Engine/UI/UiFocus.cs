using System.Numerics;

namespace Quindle.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the interface's controls. The controls that keys reach
/// are those a press at their centre would reach: active, enabled, interactable and not
/// covered by a panel. The arrows and the d-pad move the focus to the nearest such control
/// in that direction, Tab and Shift+Tab step through them in reading order (top to
/// bottom, left to right), and Enter or gamepad A presses the focused control. The focus
/// exists only while it is shown: a key or pad press makes it, a mouse move or a touch
/// clears it, and gamepad B puts it away. With nothing focused, Enter and gamepad A tap
/// the game, as Space always does.
/// <para>
/// When the focused control goes away (its panel closed, or a panel covered it), the focus
/// moves to the control that was focused before the panel covered it, if that one can be
/// reached again, else to the first control in reading order, else it is cleared.
/// </para>
/// </summary>
public sealed class UiFocus
{
    // Reading order takes centres in bands of this height as one row.
    private const float RowHeight = 96f;

    // Added to the score of a control out of line with the move, so any control in line wins.
    private const float OutOfLine = 100000f;

    private readonly Scene scene;
    private readonly UiSystem ui;
    private readonly List<Selectable> reachable = [];
    private Selectable? focused;
    private Selectable? covered;

    internal UiFocus(Scene scene, UiSystem ui)
    {
        this.scene = scene;
        this.ui = ui;
    }

    /// <summary>The focused control; non-null exactly while a focus ring should show.</summary>
    public Selectable? Focused => focused != null ? focused : null;

    /// <summary>
    /// Whether the player is playing by keys or a gamepad: true from a key or pad press until
    /// the pointer moves or goes down. A panel that opens may then focus its main control.
    /// </summary>
    public bool KeysInUse { get; private set; }

    /// <summary>The interactable control under the mouse, or null.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>Focuses <paramref name="control"/> if keys can reach it now (true), as if the player had moved there.</summary>
    public bool Focus(Selectable control)
    {
        if (!IsReachable(control))
        {
            return false;
        }

        focused = control;
        covered = null;
        return true;
    }

    /// <summary>Hides the focus: nothing is focused until the next key or pad press.</summary>
    public void Clear()
    {
        focused = null;
        covered = null;
    }

    /// <summary>Whether a press at the control's centre would reach it, and it would act.</summary>
    public bool IsReachable(Selectable control)
    {
        if (!EngineObject.Exists(control) || !control.isActiveAndEnabled || !control.interactable)
        {
            return false;
        }

        var rt = control.GetComponent<RectTransform>();
        if (rt is null)
        {
            return false;
        }

        var hit = ui.Raycast(rt.GetCanvasRect().center);
        return hit is not null && ReferenceEquals(UiSystem.SelectableFor(hit), control);
    }

    /// <summary>The controls keys can reach now, in reading order.</summary>
    public void GetReachable(List<Selectable> into)
    {
        into.Clear();
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is Selectable s && IsReachable(s))
            {
                into.Add(s);
            }
        }

        into.Sort(ReadingOrder);
    }

    /// <summary>Frame step 1, after the pointer: moves the focus, presses the focused control, or taps the game.</summary>
    internal void TakeInput(InputState input, bool paused)
    {
        if (input.AnyKeyDown)
        {
            KeysInUse = true;
        }

        if (input.PointerActive)
        {
            KeysInUse = false;
            Clear();
            var g = ui.Raycast(input.PointerPosition);
            var s = g is null ? null : UiSystem.SelectableFor(g);
            Hovered = s is not null && s.interactable ? s : null;
        }
        else if (Hovered != null && (!Hovered.isActiveAndEnabled || !Hovered.interactable))
        {
            Hovered = null;
        }

        if (focused != null && !IsReachable(focused))
        {
            Refocus();
        }

        if (input.GetKeyDown(Key.GamepadB))
        {
            Clear();
        }

        if (input.GetKeyDown(Key.Tab))
        {
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        }

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            Move(dir);
        }

        var activate = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.GamepadA);
        var pressed = false;
        if (activate && focused != null)
        {
            ui.Activate(focused);
            pressed = true;
        }

        if (!paused)
        {
            if (input.GetKeyDown(Key.Space))
            {
                input.TapFromKey(Key.Space);
            }
            else if (activate && !pressed)
            {
                input.TapFromKey(input.GetKeyDown(Key.Enter) ? Key.Enter : Key.GamepadA);
            }
        }
    }

    private static Vector2 Direction(InputState input)
    {
        // View space is y down: up is -y.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.GamepadLeft))
        {
            return new Vector2(-1f, 0f);
        }

        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.GamepadRight))
        {
            return new Vector2(1f, 0f);
        }

        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.GamepadUp))
        {
            return new Vector2(0f, -1f);
        }

        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.GamepadDown))
        {
            return new Vector2(0f, 1f);
        }

        return Vector2.Zero;
    }

    private void Refocus()
    {
        var lost = focused!;
        if (covered != null && IsReachable(covered))
        {
            focused = covered;
            covered = null;
            return;
        }

        // Still there but covered: a panel opened over it; come back to it when the panel closes.
        if (EngineObject.Exists(lost) && lost.isActiveAndEnabled)
        {
            covered = lost;
        }

        GetReachable(reachable);
        focused = reachable.Count > 0 ? reachable[0] : null;
    }

    private void Step(int by)
    {
        GetReachable(reachable);
        if (reachable.Count == 0)
        {
            return;
        }

        var i = focused == null ? -1 : reachable.IndexOf(focused);
        if (i < 0)
        {
            focused = by > 0 ? reachable[0] : reachable[^1];
            return;
        }

        focused = reachable[(i + by + reachable.Count) % reachable.Count];
    }

    private void Move(Vector2 dir)
    {
        GetReachable(reachable);
        if (reachable.Count == 0)
        {
            return;
        }

        if (focused == null)
        {
            focused = reachable[0];
            return;
        }

        var fromBox = Box(focused);
        var from = fromBox.center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in reachable)
        {
            if (ReferenceEquals(s, focused))
            {
                continue;
            }

            var box = Box(s);
            var d = box.center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }

            // Controls in line with this one (overlapping it across the move) come first, the nearest of them;
            // then the others, by distance with the sideways part counted double.
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var inLine = dir.X != 0f
                ? MathF.Min(box.yMax, fromBox.yMax) > MathF.Max(box.yMin, fromBox.yMin)
                : MathF.Min(box.xMax, fromBox.xMax) > MathF.Max(box.xMin, fromBox.xMin);
            var score = inLine ? along : OutOfLine + along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        if (best != null)
        {
            focused = best;
        }
    }

    private static UiRect Box(Selectable s) => s.GetComponent<RectTransform>()!.GetCanvasRect();

    private static Vector2 Centre(Selectable s) => Box(s).center;

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        var byRow = MathF.Round(ca.Y / RowHeight).CompareTo(MathF.Round(cb.Y / RowHeight));
        if (byRow != 0)
        {
            return byRow;
        }

        var byX = ca.X.CompareTo(cb.X);
        return byX != 0 ? byX : a.serial.CompareTo(b.serial);
    }
}
