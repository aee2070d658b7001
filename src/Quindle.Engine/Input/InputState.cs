using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// What the player did this frame. The host (or a test) queues presses, releases and
/// keys between frames; the scene takes them at the start of a frame. Positions are in
/// view pixels of the portrait canvas (origin top left, y down; see <see cref="ScreenInfo"/>).
/// </summary>
public sealed class InputState
{
    private readonly List<(Vector2 Position, bool Down, bool Routable)> pendingPointer = [];
    private readonly HashSet<Key> pendingKeys = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysHeld = [];
    private Vector2 pendingPosition;
    private bool hasPendingPosition;

    /// <summary>The primary pointer went down in this frame and no interactive control took it.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer went down in this frame, whoever took it.</summary>
    public bool RawPointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Raised in the first step of a frame for a press that no control took.</summary>
    public event Action<Vector2>? TouchStarted;

    public void QueuePress(Vector2 position)
    {
        pendingPointer.Add((position, true, true));
        pendingPosition = position;
        hasPendingPosition = true;
    }

    public void QueueRelease(Vector2 position)
    {
        pendingPointer.Add((position, false, true));
        pendingPosition = position;
        hasPendingPosition = true;
    }

    public void QueueMove(Vector2 position)
    {
        pendingPosition = position;
        hasPendingPosition = true;
    }

    /// <summary>A tap of the game that no control takes, as the tap keys give (see <see cref="UI.UiFocus"/>).</summary>
    public void QueueTap() => pendingPointer.Add((PointerPosition, true, false));

    public void QueueKey(Key key) => pendingKeys.Add(key);

    public void SetKeyHeld(Key key, bool held)
    {
        if (held)
        {
            keysHeld.Add(key);
        }
        else
        {
            keysHeld.Remove(key);
        }
    }

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>The pointer moved or went down in this frame (the interface then hides its focus ring).</summary>
    public bool PointerActive { get; private set; }

    /// <summary>
    /// Frame step 1. <paramref name="route"/> offers a press to the controls first and says
    /// whether one took it; a press none took raises the touch-start callbacks unless
    /// <paramref name="raiseTouch"/> is false (a paused frame drops it).
    /// </summary>
    internal void BeginFrame(Func<Vector2, bool>? route, bool raiseTouch = true)
    {
        PointerActive = false;
        RawPointerDown = false;
        PointerDown = false;
        keysDown.Clear();
        foreach (var k in pendingKeys)
        {
            keysDown.Add(k);
        }

        pendingKeys.Clear();
        if (hasPendingPosition)
        {
            PointerActive |= pendingPosition != PointerPosition;
            PointerPosition = pendingPosition;
            hasPendingPosition = false;
        }

        var pressed = false;
        var routable = true;
        var pressPos = PointerPosition;
        foreach (var (pos, down, canRoute) in pendingPointer)
        {
            if (down && !pressed)
            {
                pressed = true;
                routable = canRoute;
                pressPos = pos;
            }

            if (canRoute)
            {
                PointerHeld = down;
            }
        }

        pendingPointer.Clear();
        if (!pressed)
        {
            return;
        }

        RawPointerDown = true;
        PointerActive |= routable;
        var taken = routable && route is not null && route(pressPos);
        if (!taken && raiseTouch)
        {
            PointerDown = true;
            TouchStarted?.Invoke(pressPos);
        }
    }

    /// <summary>
    /// Frame step 1, after the interface took its keys: a tap key (Space, or Enter or gamepad
    /// A with no control focused) taps the game, unless a press already did in this frame.
    /// </summary>
    internal void TapFromKey()
    {
        if (RawPointerDown)
        {
            return;
        }

        RawPointerDown = true;
        PointerDown = true;
        TouchStarted?.Invoke(PointerPosition);
    }
}
