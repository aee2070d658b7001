using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quindle.Desktop.Input;

/// <summary>The window's reading of whether a key is held (raylib's).</summary>
internal interface IKeyView
{
    bool Down(KeyboardKey key);
}

/// <summary>
/// Whether each of a fixed set of keys is held, asking the window as little as possible. A
/// key goes down only with a press, and raylib queues every press of a frame (up to
/// <see cref="QueueLength"/>), so a key that was up when last asked and is not in the frame's
/// queue is still up. Each frame only the keys held or pressed since are asked again; the first
/// frame, and a frame whose queue is full, ask them all. The answers are those of asking every
/// key every frame.
/// </summary>
internal sealed class HeldKeys(KeyboardKey[] keys)
{
    /// <summary>Presses raylib keeps in one frame's queue; a full queue may have left some out.</summary>
    public const int QueueLength = 16;

    private readonly bool[] down = new bool[keys.Length];
    private int held;
    private bool asked;

    /// <summary>Keys asked by the last <see cref="Update"/> (for tests).</summary>
    public int LastAsked { get; private set; }

    /// <summary>Whether key <paramref name="i"/> (an index into the keys given) was held at the last update.</summary>
    public bool Down(int i) => down[i];

    /// <summary>Takes this frame's state: <paramref name="pressed"/> is the frame's queue of pressed keys.</summary>
    public void Update(List<KeyboardKey> pressed, IKeyView window)
    {
        LastAsked = 0;
        if (asked && held == 0 && pressed.Count == 0)
        {
            return;
        }

        var all = !asked || pressed.Count >= QueueLength;
        asked = true;
        held = 0;
        var queue = CollectionsMarshal.AsSpan(pressed);
        for (var i = 0; i < keys.Length; i++)
        {
            if (all || down[i] || queue.Contains(keys[i]))
            {
                down[i] = window.Down(keys[i]);
                LastAsked++;
            }

            held += down[i] ? 1 : 0;
        }
    }
}
