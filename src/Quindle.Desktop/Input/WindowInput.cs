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
    ];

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

        var tap = false;
        foreach (var (rk, gk) in Keys)
        {
            if (Raylib.IsKeyPressed(rk))
            {
                input.QueueKey(gk);
                tap |= gk is Key.Space or Key.Enter;
            }

            input.SetKeyHeld(gk, Raylib.IsKeyDown(rk));
        }

        for (var g = 0; g < Gamepads; g++)
        {
            if (Raylib.IsGamepadAvailable(g) && Raylib.IsGamepadButtonPressed(g, GamepadButton.RightFaceDown))
            {
                tap = true;
            }
        }

        if (tap)
        {
            input.QueueTap();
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
