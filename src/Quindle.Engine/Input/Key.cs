namespace Quindle.Engine;

/// <summary>The keys the game and its host care about.</summary>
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
}
