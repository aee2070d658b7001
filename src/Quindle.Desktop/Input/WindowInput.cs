using System.Numerics;
using System.Runtime.InteropServices;
using Quindle.Desktop.Rendering;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop.Input;

/// <summary>
/// Hands the window's mouse, touch, keyboard and gamepads to the scene's input queue once
/// per display frame; the next game step takes what was queued. Presses are events: a
/// click, key or pad press is queued once even when it was released again before this
/// frame looked (keys through raylib's pressed-key queue, the mouse through
/// <see cref="MouseButtonEvents"/>, pads through <see cref="PadEvents"/>), and the scene
/// hands each to exactly one game step.
/// </summary>
internal sealed class WindowInput
{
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

    // In the order of PadEvents.Buttons.
    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.RightFaceDown,
        GamepadButton.RightFaceRight,
        GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp,
        GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft,
        GamepadButton.LeftFaceRight,
    ];

    private readonly List<(bool Down, Vector2 Position)> mouse = new(16);
    private readonly List<KeyboardKey> keysPressed = new(16);
    private readonly List<Key> padPressed = new(8);
    private readonly bool mouseEvents;
    private readonly PadEvents pads = PadEvents.ForThisSystem();
    private readonly RaylibPads padView = new();

    private readonly HeldKeys held = new(Array.ConvertAll(Keys, k => k.Raylib));
    private readonly RaylibKeys keyView = new();

    // What the last Pump told the scene's input of each game key held, so only changes are sent.
    private readonly bool[] toldHeld = new bool[Keys.Length];
    private bool toldShift;
    private InputState? told;
    private bool altHeld;
    private bool touchDown;

    public WindowInput()
    {
        mouseEvents = MouseButtonEvents.TryInstall();
    }

    /// <summary>Whether every mouse press is seen (false: only those still down at a frame).</summary>
    public bool MouseEvents => mouseEvents;

    /// <summary>Takes this display frame's events from the window; call once per display frame, before <see cref="Pump"/>.</summary>
    public void Poll()
    {
        mouse.Clear();
        if (mouseEvents)
        {
            if (MouseButtonEvents.Pending)
            {
                MouseButtonEvents.Drain(mouse);
            }
        }
        else
        {
            var at = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                mouse.Add((true, at));
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                mouse.Add((false, at));
            }
        }

        keysPressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            keysPressed.Add((KeyboardKey)k);
        }

        held.Update(keysPressed, keyView);

        // Alt only matters with an Enter pressed in the same frame.
        altHeld = (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
            && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        padPressed.Clear();
        pads.Collect(padView, padPressed);
    }

    /// <summary>Whether the key went down since the last display frame, however briefly.</summary>
    public bool Pressed(KeyboardKey key)
    {
        foreach (var k in CollectionsMarshal.AsSpan(keysPressed))
        {
            if (k == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the left mouse button went down this display frame (the first press), if it did.</summary>
    public Vector2? FirstPress()
    {
        foreach (var (down, at) in CollectionsMarshal.AsSpan(mouse))
        {
            if (down)
            {
                return at;
            }
        }

        return null;
    }

    /// <summary>Alt+Enter went down: the window's full-screen switch, never a key of the game.</summary>
    public bool AltEnterPressed() => altHeld && (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter));

    /// <summary>Queues the events <see cref="Poll"/> took for the next game step.</summary>
    public void Pump(InputState input, Letterbox letterbox)
    {
        input.QueueMove(letterbox.WindowToView(Raylib.GetMousePosition()));
        foreach (var (down, at) in mouse)
        {
            var view = letterbox.WindowToView(at);
            if (down)
            {
                input.QueuePress(view);
            }
            else
            {
                input.QueueRelease(view);
            }
        }

        PumpTouch(input, letterbox);

        // Keys only: the scene turns Space, and Enter or pad A with no control focused, into taps.
        foreach (var rk in keysPressed)
        {
            foreach (var (k, gk) in Keys)
            {
                if (k == rk && gk != Key.Shift && !(altHeld && gk == Key.Enter))
                {
                    input.QueueKey(gk);
                }
            }
        }

        // A new scene's input holds nothing yet: it is told every key once.
        var all = told != input;
        told = input;
        var shift = false;
        for (var i = 0; i < Keys.Length; i++)
        {
            var (_, gk) = Keys[i];
            if (gk == Key.Shift)
            {
                shift |= held.Down(i);
            }
            else if (all || toldHeld[i] != held.Down(i))
            {
                toldHeld[i] = held.Down(i);
                input.SetKeyHeld(gk, toldHeld[i]);
            }
        }

        if (all || toldShift != shift)
        {
            toldShift = shift;
            input.SetKeyHeld(Key.Shift, shift);
        }
        foreach (var gk in padPressed)
        {
            input.QueueKey(gk);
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

    private sealed class RaylibKeys : IKeyView
    {
        public bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
    }

    private sealed class RaylibPads : IPadView
    {
        public bool Available(int pad) => Raylib.IsGamepadAvailable(pad);

        public string Name(int pad) => Raylib.GetGamepadName_(pad) ?? "";

        public bool Down(int pad, int button) => Raylib.IsGamepadButtonDown(pad, PadButtons[button]);

        public bool Pressed(int pad, int button) => Raylib.IsGamepadButtonPressed(pad, PadButtons[button]);
    }
}
