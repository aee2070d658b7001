using Quindle.Desktop.Rendering;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop.Input;

/// <summary>
/// Hands the window's mouse, touch, keyboard and gamepads to the scene's input queue once
/// per display frame; the next game step takes what was queued.
/// </summary>
internal sealed class WindowInput
{
    private const int Gamepads = 4;

    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
    ];

    private static readonly (GamepadButton Raylib, Key Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, Key.GamepadA),
        (GamepadButton.RightFaceRight, Key.GamepadB),
        (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.LeftFaceUp, Key.GamepadUp),
        (GamepadButton.LeftFaceDown, Key.GamepadDown),
        (GamepadButton.LeftFaceLeft, Key.GamepadLeft),
        (GamepadButton.LeftFaceRight, Key.GamepadRight),
    ];

    /// <summary>Alt+Enter went down: the window's full-screen switch, never a key of the game.</summary>
    public static bool AltEnterPressed() => AltHeld() && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));

    private static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private bool touchDown;

    public void Pump(InputState input, Letterbox letterbox)
    {
        var mouse = letterbox.WindowToView(Raylib.GetMousePosition());
        input.QueueMove(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePress(mouse);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueueRelease(mouse);
        }

        PumpTouch(input, letterbox);

        // The scene turns Space, and Enter or pad A with no control focused, into taps.
        var alt = AltHeld();
        var shift = false;
        foreach (var (rk, gk) in Keys)
        {
            if (Raylib.IsKeyPressed(rk) && !(alt && gk == Key.Enter))
            {
                input.QueueKey(gk);
            }

            var held = Raylib.IsKeyDown(rk);
            if (gk == Key.Shift)
            {
                shift |= held;
            }
            else
            {
                input.SetKeyHeld(gk, held);
            }
        }

        input.SetKeyHeld(Key.Shift, shift);
        for (var g = 0; g < Gamepads; g++)
        {
            if (!Raylib.IsGamepadAvailable(g))
            {
                continue;
            }

            foreach (var (rb, gk) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(g, rb))
                {
                    input.QueueKey(gk);
                }
            }
        }
    }

    private void PumpTouch(InputState input, Letterbox letterbox)
    {
        // On the desktop raylib mirrors the left mouse button as a touch point; that press was queued above.
        var down = Raylib.GetTouchPointCount() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (down == touchDown)
        {
            if (down)
            {
                input.QueueMove(letterbox.WindowToView(Raylib.GetTouchPosition(0)));
            }

            return;
        }

        touchDown = down;
        var at = down ? letterbox.WindowToView(Raylib.GetTouchPosition(0)) : input.PointerPosition;
        if (down)
        {
            input.QueuePress(at);
        }
        else
        {
            input.QueueRelease(at);
        }
    }
}
