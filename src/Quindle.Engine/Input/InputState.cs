using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// What the player did this frame. The host (or a test) queues presses, releases and
/// keys between frames; the scene takes them at the start of a frame. Positions are in
/// view pixels of the portrait canvas (origin top left, y down; see <see cref="ScreenInfo"/>).
/// Presses are events: each queued press reaches exactly one frame, even when its release
/// was queued with it, and a second press queued before the next frame waits for the frame
/// after (so does a second press of the same key), rather than merging with the first.
/// </summary>
public sealed class InputState
{
    /// <summary>Queued pointer events and key presses kept at most; beyond that new ones are dropped.</summary>
    public const int MaxPending = 64;

    private readonly List<(Vector2 Position, bool Down, bool Routable)> pendingPointer = [];
    private readonly List<Key> pendingKeys = [];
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

    /// <summary>Presses (pointer and tap) that have reached a frame so far.</summary>
    public long Presses { get; private set; }

    /// <summary>Of <see cref="Presses"/>, those of a pointer (click or touch) rather than a tap key.</summary>
    public long PointerPresses { get; private set; }

    /// <summary>Key presses that have reached a frame so far.</summary>
    public long KeyPresses { get; private set; }

    /// <summary>Raised in the first step of a frame for a press that no control took.</summary>
    public event Action<Vector2>? TouchStarted;

    public void QueuePress(Vector2 position)
    {
        QueuePointer(position, down: true, routable: true);
        pendingPosition = position;
        hasPendingPosition = true;
    }

    public void QueueRelease(Vector2 position)
    {
        QueuePointer(position, down: false, routable: true);
        pendingPosition = position;
        hasPendingPosition = true;
    }

    public void QueueMove(Vector2 position)
    {
        pendingPosition = position;
        hasPendingPosition = true;
    }

    /// <summary>A tap of the game that no control takes, as the tap keys give (see <see cref="UI.UiFocus"/>).</summary>
    public void QueueTap() => QueuePointer(PointerPosition, down: true, routable: false);

    public void QueueKey(Key key)
    {
        if (pendingKeys.Count < MaxPending)
        {
            pendingKeys.Add(key);
        }
    }

    private void QueuePointer(Vector2 position, bool down, bool routable)
    {
        if (pendingPointer.Count < MaxPending)
        {
            pendingPointer.Add((position, down, routable));
        }
    }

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

    // Most frames have no key down: the set's count answers without its table.
    public bool GetKeyDown(Key key) => keysDown.Count > 0 && keysDown.Contains(key);

    /// <summary>Some key or gamepad button went down in this frame.</summary>
    public bool AnyKeyDown => keysDown.Count > 0;

    public bool GetKey(Key key) => keysHeld.Count > 0 && keysHeld.Contains(key);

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

        // Each key once a frame; a repeated press of the same key stays queued for the next.
        var kept = 0;
        for (var i = 0; i < pendingKeys.Count; i++)
        {
            var k = pendingKeys[i];
            if (keysDown.Add(k))
            {
                KeyPresses++;
            }
            else
            {
                pendingKeys[kept++] = k;
            }
        }

        pendingKeys.RemoveRange(kept, pendingKeys.Count - kept);
        if (hasPendingPosition)
        {
            PointerActive |= pendingPosition != PointerPosition;
            PointerPosition = pendingPosition;
            hasPendingPosition = false;
        }

        // Events up to the second press belong to this frame; that press and what follows wait.
        var pressed = false;
        var routable = true;
        var pressPos = PointerPosition;
        var used = 0;
        for (; used < pendingPointer.Count; used++)
        {
            var (pos, down, canRoute) = pendingPointer[used];
            if (down && pressed)
            {
                break;
            }

            if (down)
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

        pendingPointer.RemoveRange(0, used);
        if (!pressed)
        {
            return;
        }

        Presses++;
        RawPointerDown = true;
        PointerActive |= routable;
        if (routable)
        {
            PointerPresses++;
        }

        var taken = routable && route is not null && route(pressPos);
        if (!taken && raiseTouch)
        {
            PointerDown = true;
            TouchStarted?.Invoke(pressPos);
        }
    }

    /// <summary>
    /// Frame step 1, after the interface took its keys: a tap key (Space, or Enter or gamepad
    /// A with no control focused) taps the game. When a press already came in this frame, the
    /// key waits for the next frame, as a second press does.
    /// </summary>
    internal void TapFromKey(Key key)
    {
        if (RawPointerDown)
        {
            pendingKeys.Insert(0, key);
            return;
        }

        Presses++;
        RawPointerDown = true;
        PointerDown = true;
        TouchStarted?.Invoke(PointerPosition);
    }
}
