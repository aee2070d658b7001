using Quindle.Desktop.Input;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

public sealed class HeldKeysTests
{
    private static readonly KeyboardKey[] Watched = [KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.LeftShift];

    // Frames separated by '|', each the window's key events in order: +S / -S press or release
    // Space (S), Left (L), Right (R), Shift (H); "held:S" is a key already down before the first
    // frame; "burst" presses 16 other keys first, filling the window's queue. Expected: the
    // watched keys held after each frame, and how many were asked in each.
    [Theory]
    // Nothing pressed: only the first frame asks.
    [InlineData("||", "||", "4|0|0")]
    // A key held before the first frame is found by the first frame's questions.
    [InlineData("held:H||-H|", "H|H||", "4|1|1|0")]
    // Pressed and released between two frames: asked, not held.
    [InlineData("|+S -S|", "||", "4|1|0")]
    // Pressed, held for two frames, let go: asked while held, and once more to see it go.
    [InlineData("|+L||-L||", "|L|L|||", "4|1|1|1|0|0")]
    // Let go and pressed again between two frames: still held.
    [InlineData("|+R|-R +R|-R|", "|R|R||", "4|1|1|1|0")]
    // Two keys at once, one let go before the other.
    [InlineData("|+S +H|-S|-H|", "|SH|H||", "4|2|2|1|0")]
    // A full queue may have left a press out: every key is asked.
    [InlineData("|burst +S|", "|S|S", "4|4|1")]
    public void Asking_only_held_and_pressed_keys_gives_the_window_s_answers(string script, string expectedHeld, string expectedAsked)
    {
        var keyboard = new Keyboard();
        var keys = new HeldKeys(Watched);
        var frames = script.Split('|');
        var held = new List<string>();
        var asked = new List<int>();
        foreach (var frame in frames)
        {
            var pressed = keyboard.Frame(frame);
            keys.Update(pressed, keyboard);
            held.Add(string.Concat(Enumerable.Range(0, Watched.Length).Where(keys.Down).Select(i => Letter(Watched[i]))));
            asked.Add(keys.LastAsked);

            // Whatever was asked, the answers are the window's own.
            for (var i = 0; i < Watched.Length; i++)
            {
                Assert.Equal(keyboard.Down(Watched[i]), keys.Down(i));
            }
        }

        Assert.Equal(expectedHeld, string.Join('|', held));
        Assert.Equal(expectedAsked, string.Join('|', asked));
    }

    private static char Letter(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => 'S',
        KeyboardKey.Left => 'L',
        KeyboardKey.Right => 'R',
        _ => 'H',
    };

    private static KeyboardKey KeyOf(char letter) => letter switch
    {
        'S' => KeyboardKey.Space,
        'L' => KeyboardKey.Left,
        'R' => KeyboardKey.Right,
        _ => KeyboardKey.LeftShift,
    };

    /// <summary>A keyboard as raylib keeps it: a key's state is its last event, and a frame queues at most 16 presses.</summary>
    private sealed class Keyboard : IKeyView
    {
        private readonly HashSet<KeyboardKey> down = [];

        public bool Down(KeyboardKey key) => down.Contains(key);

        public List<KeyboardKey> Frame(string events)
        {
            var queue = new List<KeyboardKey>();
            foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (e.StartsWith("held:", StringComparison.Ordinal))
                {
                    down.Add(KeyOf(e[^1])); // down before anything was asked, never queued
                }
                else if (e == "burst")
                {
                    for (var k = KeyboardKey.A; k < KeyboardKey.A + HeldKeys.QueueLength; k++)
                    {
                        Press(k, queue);
                    }
                }
                else if (e[0] == '+')
                {
                    Press(KeyOf(e[1]), queue);
                }
                else
                {
                    down.Remove(KeyOf(e[1]));
                }
            }

            return queue;
        }

        private void Press(KeyboardKey key, List<KeyboardKey> queue)
        {
            down.Add(key);
            if (queue.Count < HeldKeys.QueueLength)
            {
                queue.Add(key);
            }
        }
    }
}
