namespace Quindle.Desktop.Running;

/// <summary>
/// Decides when the game is away: minimised, or without focus after having had it. A
/// window that never had focus (a bare virtual screen with no window manager) keeps running.
/// </summary>
public sealed class FocusTracker
{
    private bool hadFocus;

    public bool Away { get; private set; }

    /// <summary>Takes this display frame's window state; true when <see cref="Away"/> changed.</summary>
    public bool Update(bool focused, bool minimized)
    {
        hadFocus |= focused;
        var away = minimized || (hadFocus && !focused);
        if (away == Away)
        {
            return false;
        }

        Away = away;
        return true;
    }
}
