namespace Quindle.Engine;

/// <summary>The keys and gamepad buttons the game and its host care about.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    F11,
    F12,
    Left,
    Right,
    Up,
    Down,
    P,
    Tab,

    /// <summary>Either shift key; only its held state is used (Shift+Tab).</summary>
    Shift,

    /// <summary>The gamepad's bottom face button.</summary>
    GamepadA,

    /// <summary>The gamepad's right face button.</summary>
    GamepadB,
    GamepadStart,
    GamepadUp,
    GamepadDown,
    GamepadLeft,
    GamepadRight,
}
