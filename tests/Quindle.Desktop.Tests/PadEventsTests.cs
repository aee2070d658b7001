using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Quindle.Desktop.Input;
using Quindle.Engine;

namespace Quindle.Desktop.Tests;

public sealed class PadEventsTests
{
    // Capabilities as the input class shows them for a common pad: buttons from BTN_SOUTH up,
    // sticks, triggers and the d-pad as hat axes.
    private const string PadEv = "20000b";
    private const string PadKeys = "7cdb000000000000 0 0 0 0";
    private const string PadAbs = "3003f";
    private const string Letters = "ABSUDLR"; // the game's pad buttons, in PadEvents.Buttons order

    // One display frame per '|': "device events/buttons the window shows held". Events: A+ / A-
    // press or release the device's button (A B S U D L R), X-1 X0 X1 Y-1 Y0 Y1 move its hat,
    // "drop" reports lost events, "gone" unplugs it. Expected: the presses collected per frame.
    [Theory]
    // A quick press is only the window's until the device has been seen to agree; from then on
    // each press counts, one or several between two frames, and a held one only once.
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+ A-/|A+/A|/A|A-/|A+ A-/|A+ A- A+ A-/", "|A|||A|AA")]
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+/A|/A|A-/|A+/A|/A|A-/|S+/S|/S|S- S+ S-/", "A|||A|||S||S")]
    // A d-pad on a hat: each direction is confirmed on its own; -1 to +1 is a press of the other side.
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "X-1/L|/L|X0/|X-1 X0/|X-1 X1 X0/|X1/R|/R|X0/|X1 X-1 X0/", "L|||L|L|R|||LR")]
    // A d-pad of buttons.
    [InlineData("Test Pad", "Test Pad", PadEv, "f00000000 0 0 0 7cdb000000000000 0 0 0 0", "3f", "U+/U|/U|U-/|U+ U- U+ U-/|D+ D-/", "U|||UU|")]
    // The device's BTN_SOUTH held while the window shows B, or the window shows A while the
    // device's is up: a different layout, so A stays with the window's edges for good.
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+/B|/B|A-/|A+ A-/|A+/B", "B||||B")]
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+ A-/|/A|/|A+/A|/A|A- A+ A-/", "|A||A||")]
    // Not the window's pad: another name, two pads of one name, not a pad (no axes), no such button.
    [InlineData("Test Pad", "Other Pad", PadEv, PadKeys, PadAbs, "A+/A|/A|A-/|A+ A-/", "A|||")]
    [InlineData("Test Pad,Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+/A|/A|A-/|A+ A-/", "A|||")]
    [InlineData("Test Pad", "Test Pad", "120013", PadKeys, PadAbs, "A+/A|/A|A-/|A+ A-/", "A|||")]
    [InlineData("Test Pad", "Test Pad", PadEv, "7cda000000000000 0 0 0 0", PadAbs, "A+/A|/A|A-/|A+ A-/|B+/B|/B|B-/|B+ B-/", "A||||B|||B")]
    // Lost events are skipped up to the next report; an unplugged device hands back to the window.
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+/A|/A|A-/|drop A+ A-/|A+ A-/", "A||||A")]
    [InlineData("Test Pad", "Test Pad", PadEv, PadKeys, PadAbs, "A+/A|/A|A-/|A+ A- gone/|/|/A", "A|||A||A")]
    public void Each_pad_press_is_counted_once_from_the_device_or_else_from_the_window(
        string windowPads, string deviceName, string ev, string keys, string abs, string script, string expected)
    {
        using var fixture = new PadFixture();
        fixture.AddDevice("event7", deviceName, ev, keys, abs);
        var window = new ScriptedWindow(windowPads.Split(','));
        using var pads = new PadEvents(fixture.ClassRoot, fixture.DeviceRoot);
        pads.Collect(window, []); // finds and opens the device, as the first frame does

        var seen = new List<string>();
        var collected = new List<Key>();
        foreach (var frame in script.Split('|'))
        {
            var (events, held) = (frame.Split('/')[0], frame.Split('/')[1]);
            fixture.Send("event7", events);
            window.Show(held);
            collected.Clear();
            pads.Collect(window, collected);
            seen.Add(string.Concat(collected.Select(k => Letters[Array.FindIndex(PadEvents.Buttons, b => b.Key == k)])));
        }

        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void Quick_pad_presses_each_reach_one_game_step_and_slam()
    {
        using var fixture = new PadFixture();
        fixture.AddDevice("event2", "Test Pad", PadEv, PadKeys, PadAbs);
        fixture.AddDevice("event3", "Some Keyboard", "120013", "ffff 0", "0");
        var window = new ScriptedWindow(["Test Pad"]);
        using var pads = new PadEvents(fixture.ClassRoot, fixture.DeviceRoot);
        var scene = new Scene();
        var slams = 0;
        scene.Input.TouchStarted += _ => slams++;
        var frames = new[] { ("", ""), ("A+", "A"), ("", "A"), ("A-", ""), ("A+ A-", ""), ("A+ A- A+ A-", ""), ("", ""), ("", "") };
        var steps = new StringBuilder();
        var keys = new List<Key>();
        foreach (var (events, held) in frames)
        {
            fixture.Send("event2", events);
            window.Show(held);
            keys.Clear();
            pads.Collect(window, keys);
            foreach (var k in keys)
            {
                scene.Input.QueueKey(k);
            }

            scene.Step();
            steps.Append(scene.Input.GetKeyDown(Key.GamepadA) ? 'A' : '-');
        }

        Assert.True(pads.Linked(0));
        Assert.Equal("-A--AAA-", steps.ToString());
        Assert.Equal(4, slams);
        Assert.Equal(4, scene.Input.Presses);
    }

    [Fact]
    public void A_burst_larger_than_one_poll_reads_waits_in_the_device_for_the_next_frame()
    {
        using var fixture = new PadFixture();
        fixture.AddDevice("event0", "Test Pad", PadEv, PadKeys, PadAbs);
        var window = new ScriptedWindow(["Test Pad"]);
        using var pads = new PadEvents(fixture.ClassRoot, fixture.DeviceRoot);
        pads.Collect(window, []);
        foreach (var (events, held) in new[] { ("B+", "B"), ("", "B"), ("B-", "") })
        {
            fixture.Send("event0", events);
            window.Show(held);
            pads.Collect(window, []);
        }

        // 100 presses are 400 events: one frame reads at most 4 x 64 of them.
        fixture.Send("event0", string.Join(' ', Enumerable.Repeat("B+ B-", 100)));
        var counts = new List<int>();
        var keys = new List<Key>();
        for (var frame = 0; frame < 3; frame++)
        {
            keys.Clear();
            pads.Collect(window, keys);
            Assert.All(keys, k => Assert.Equal(Key.GamepadB, k));
            counts.Add(keys.Count);
        }

        Assert.Equal([EvdevPad.EventsPerRead * EvdevPad.ReadsPerPoll / 4, 100 - (EvdevPad.EventsPerRead * EvdevPad.ReadsPerPoll / 4), 0], counts);
        Assert.Equal(PadStatus.Confirmed, pads.Link(0)!.Status(1));
    }

    [Theory]
    [InlineData("Test Pad", "Test Pad", true)]
    [InlineData("Test Pad 2", "Test Pad", false)]
    [InlineData("Test Pad", "", false)]
    // The window keeps names of 63 bytes or more cut short: the start of a longer name matches.
    [InlineData("Generic USB Gamepad with a very long product name, revision 2, left hand", "Generic USB Gamepad with a very long product name, revision 2, ", true)]
    [InlineData("Generic USB Gamepad with a very long product name, revision 2, left hand", "Generic USB Gamepad with a very long product name, revision 2,", false)]
    public void A_device_is_the_window_s_pad_by_name(string device, string window, bool same)
    {
        Assert.Equal(same, PadEvents.SameName(device, window));
    }

    /// <summary>The window's reading of its pads: held buttons are set per frame, presses are the edges between frames.</summary>
    private sealed class ScriptedWindow(string[] names) : IPadView
    {
        private readonly bool[] held = new bool[Letters.Length];
        private readonly bool[] before = new bool[Letters.Length];

        public void Show(string buttons)
        {
            Array.Copy(held, before, held.Length);
            for (var i = 0; i < held.Length; i++)
            {
                held[i] = buttons.Contains(Letters[i]);
            }
        }

        public bool Available(int pad) => pad < names.Length;

        public string Name(int pad) => names[pad];

        public bool Down(int pad, int button) => pad == 0 && held[button];

        public bool Pressed(int pad, int button) => pad == 0 && held[button] && !before[button];
    }

    /// <summary>An input class folder and a device folder in a temporary directory; each device is a pipe the test writes events into.</summary>
    private sealed class PadFixture : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("quindle-pad-").FullName;
        private readonly Dictionary<string, FileStream> writers = [];

        public string ClassRoot => Path.Combine(root, "class");

        public string DeviceRoot => Path.Combine(root, "dev");

        public void AddDevice(string node, string name, string ev, string keys, string abs)
        {
            var device = Directory.CreateDirectory(Path.Combine(ClassRoot, node, "device", "capabilities")).Parent!.FullName;
            File.WriteAllText(Path.Combine(device, "name"), name + "\n");
            File.WriteAllText(Path.Combine(device, "capabilities", "ev"), ev + "\n");
            File.WriteAllText(Path.Combine(device, "capabilities", "key"), keys + "\n");
            File.WriteAllText(Path.Combine(device, "capabilities", "abs"), abs + "\n");
            Directory.CreateDirectory(DeviceRoot);
            var path = Path.Combine(DeviceRoot, node);
            Assert.Equal(0, MakeFifo(path, 0x180));

            // Opened for reading and writing so it never blocks and the reader never sees the end.
            writers[node] = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        }

        public void Send(string node, string events)
        {
            var bytes = new List<byte>();
            foreach (var token in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "gone")
                {
                    Flush(node, bytes);
                    writers[node].Dispose();
                    writers.Remove(node);
                    return;
                }

                if (token == "drop")
                {
                    Add(bytes, EvdevPad.EvSyn, EvdevPad.SynDropped, 0);
                    continue;
                }

                if (token[0] is 'X' or 'Y')
                {
                    Add(bytes, EvdevPad.EvAbs, token[0] == 'X' ? PadEvents.AbsHat0X : PadEvents.AbsHat0Y, int.Parse(token[1..]));
                }
                else
                {
                    var code = PadEvents.Buttons[Letters.IndexOf(token[0])].Source.KeyCode;
                    Add(bytes, EvdevPad.EvKey, code, token[1] == '+' ? 1 : 0);
                }

                Add(bytes, EvdevPad.EvSyn, EvdevPad.SynReport, 0);
            }

            Flush(node, bytes);
        }

        public void Dispose()
        {
            foreach (var w in writers.Values)
            {
                w.Dispose();
            }

            Directory.Delete(root, recursive: true);
        }

        private void Flush(string node, List<byte> bytes)
        {
            if (bytes.Count > 0)
            {
                writers[node].Write(bytes.ToArray());
            }
        }

        private static void Add(List<byte> bytes, int type, int code, int value)
        {
            var e = new byte[EvdevPad.EventSize];
            BinaryPrimitives.WriteInt64LittleEndian(e, 1_700_000_000);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(16), (ushort)type);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(18), (ushort)code);
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), value);
            bytes.AddRange(e);
        }

        [DllImport("libc", EntryPoint = "mkfifo")]
        private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    }
}
