using System.Globalization;
using System.Text;
using Quindle.Engine;

namespace Quindle.Desktop.Input;

/// <summary>The window's own reading of its gamepads (raylib's), numbered as it numbers them.</summary>
internal interface IPadView
{
    bool Available(int pad);

    /// <summary>The pad's device name as the window reports it (possibly cut short).</summary>
    string Name(int pad);

    /// <summary>Whether button <paramref name="button"/> (an index into <see cref="PadEvents.Buttons"/>) is held.</summary>
    bool Down(int pad, int button);

    /// <summary>Whether the button went down since the window's previous reading.</summary>
    bool Pressed(int pad, int button);
}

/// <summary>
/// The game's pad button presses, one per press, even one pressed and released between two
/// display frames. The window samples a pad's buttons once per frame, so such a press never
/// shows there. On Linux each pad is also an input device that every reader gets its own copy
/// of the events from; a pad the window reports is matched to its device by name, and that
/// device's button events are counted instead, for each button once the device and the
/// window have been seen to agree on it (<see cref="EvdevPad.Check"/>). Everywhere else
/// (another system, no access, a name shared by two pads or devices, a button the device
/// lacks or reports differently) the window's once-per-frame edges count, so no press is
/// ever counted twice.
/// </summary>
internal sealed class PadEvents : IDisposable
{
    public const int Pads = 4;

    public const int BtnSouth = 0x130;
    public const int BtnEast = 0x131;
    public const int BtnStart = 0x13b;
    public const int BtnDpadUp = 0x220;
    public const int BtnDpadDown = 0x221;
    public const int BtnDpadLeft = 0x222;
    public const int BtnDpadRight = 0x223;
    public const int AbsHat0X = 0x10;
    public const int AbsHat0Y = 0x11;

    /// <summary>Names the window cuts to this many bytes or more may be the start of the device's name.</summary>
    private const int ShortenedName = 63;
    private const int MaxSysfsBytes = 4096;

    /// <summary>The game's pad buttons and the kernel's standard gamepad codes for them; a d-pad may be a hat instead.</summary>
    public static readonly (Key Key, PadSource Source)[] Buttons =
    [
        (Key.GamepadA, new PadSource(BtnSouth, -1, 0)),
        (Key.GamepadB, new PadSource(BtnEast, -1, 0)),
        (Key.GamepadStart, new PadSource(BtnStart, -1, 0)),
        (Key.GamepadUp, new PadSource(BtnDpadUp, AbsHat0Y, -1)),
        (Key.GamepadDown, new PadSource(BtnDpadDown, AbsHat0Y, 1)),
        (Key.GamepadLeft, new PadSource(BtnDpadLeft, AbsHat0X, -1)),
        (Key.GamepadRight, new PadSource(BtnDpadRight, AbsHat0X, 1)),
    ];

    private readonly string? classRoot;
    private readonly string? deviceRoot;
    private readonly EvdevPad?[] links = new EvdevPad?[Pads];
    private readonly bool[] trusted = new bool[Buttons.Length];
    private int available = -1;

    /// <param name="classRoot">The input class folder (/sys/class/input), or null to use the window's edges only.</param>
    /// <param name="deviceRoot">The device folder (/dev/input).</param>
    public PadEvents(string? classRoot, string? deviceRoot)
    {
        this.classRoot = classRoot;
        this.deviceRoot = deviceRoot;
    }

    /// <summary>Reads the pads' devices where this system has them (64-bit little-endian Linux), else only the window's edges.</summary>
    public static PadEvents ForThisSystem() =>
        OperatingSystem.IsLinux() && Environment.Is64BitProcess && BitConverter.IsLittleEndian
            ? new PadEvents("/sys/class/input", "/dev/input")
            : new PadEvents(null, null);

    /// <summary>Whether the window's pad <paramref name="pad"/> is read from its own device.</summary>
    public bool Linked(int pad) => links[pad]?.IsOpen == true;

    /// <summary>The device read for the window's pad, if any.</summary>
    internal EvdevPad? Link(int pad) => links[pad];

    /// <summary>Adds this display frame's pad presses to <paramref name="into"/>; call once per frame, after the window's events were taken.</summary>
    public void Collect(IPadView window, List<Key> into)
    {
        var mask = 0;
        for (var g = 0; g < Pads; g++)
        {
            if (window.Available(g))
            {
                mask |= 1 << g;
            }
        }

        if (mask != available)
        {
            available = mask;
            Relink(window);
        }

        for (var g = 0; g < Pads; g++)
        {
            if ((mask & (1 << g)) == 0)
            {
                continue;
            }

            var link = links[g];
            if (link is null)
            {
                for (var i = 0; i < Buttons.Length; i++)
                {
                    if (window.Pressed(g, i))
                    {
                        into.Add(Buttons[i].Key);
                    }
                }

                continue;
            }

            // Which source counts is settled before this poll: a button trusted by this poll counts from the next.
            for (var i = 0; i < Buttons.Length; i++)
            {
                trusted[i] = link.Trusted(i);
            }

            var open = link.Poll();
            for (var i = 0; i < Buttons.Length; i++)
            {
                if (trusted[i])
                {
                    for (var n = link.Presses(i); n > 0; n--)
                    {
                        into.Add(Buttons[i].Key);
                    }
                }
                else if (window.Pressed(g, i))
                {
                    into.Add(Buttons[i].Key);
                }
            }

            if (open)
            {
                link.Check(window, g);
            }
            else
            {
                link.Dispose();
                links[g] = null;
            }
        }
    }

    public void Dispose()
    {
        for (var g = 0; g < Pads; g++)
        {
            links[g]?.Dispose();
            links[g] = null;
        }
    }

    /// <summary>Whether a device called <paramref name="device"/> is the pad the window calls <paramref name="window"/>.</summary>
    public static bool SameName(string device, string window) =>
        window.Length > 0
        && (device == window || (Encoding.UTF8.GetByteCount(window) >= ShortenedName && device.StartsWith(window, StringComparison.Ordinal)));

    private void Relink(IPadView window)
    {
        Dispose();
        if (classRoot is null || deviceRoot is null)
        {
            return;
        }

        List<(string Node, string Name, PadSource[] Sources)> devices;
        try
        {
            devices = FindDevices(classRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return;
        }

        var names = new string?[Pads];
        for (var g = 0; g < Pads; g++)
        {
            names[g] = window.Available(g) ? window.Name(g) : null;
        }

        for (var g = 0; g < Pads; g++)
        {
            if (names[g] is not { Length: > 0 } name || names.Count(n => n == name) != 1)
            {
                continue;
            }

            var matches = devices.Where(d => SameName(d.Name, name)).ToList();
            if (matches.Count == 1)
            {
                links[g] = EvdevPad.TryOpen(Path.Combine(deviceRoot, matches[0].Node), matches[0].Sources);
            }
        }
    }

    /// <summary>The input devices with buttons and axes (as the window's pads are) that have at least one of the game's buttons.</summary>
    private static List<(string Node, string Name, PadSource[] Sources)> FindDevices(string classRoot)
    {
        var found = new List<(string, string, PadSource[])>();
        if (!Directory.Exists(classRoot))
        {
            return found;
        }

        foreach (var entry in Directory.EnumerateFileSystemEntries(classRoot, "event*"))
        {
            var node = Path.GetFileName(entry);
            if (node.Length <= 5 || node.AsSpan(5).ContainsAnyExceptInRange('0', '9'))
            {
                continue;
            }

            var device = Path.Combine(entry, "device");
            var name = ReadSmall(Path.Combine(device, "name"))?.TrimEnd('\n');
            var ev = ReadBits(Path.Combine(device, "capabilities", "ev"));
            var keys = ReadBits(Path.Combine(device, "capabilities", "key"));
            var abs = ReadBits(Path.Combine(device, "capabilities", "abs"));
            if (name is not { Length: > 0 } || ev is null || !Has(ev, EvdevPad.EvKey) || !Has(ev, EvdevPad.EvAbs))
            {
                continue;
            }

            var sources = new PadSource[Buttons.Length];
            var any = false;
            for (var i = 0; i < Buttons.Length; i++)
            {
                var wanted = Buttons[i].Source;
                sources[i] = keys is not null && Has(keys, wanted.KeyCode) ? wanted with { HatAxis = -1 }
                    : wanted.HatAxis >= 0 && abs is not null && Has(abs, wanted.HatAxis) ? wanted with { KeyCode = 0 }
                    : PadSource.None;
                any |= sources[i] != PadSource.None;
            }

            if (any)
            {
                found.Add((node, name, sources));
            }
        }

        return found;
    }

    private static bool Has(ulong[] bits, int bit) => bit >= 0 && bit / 64 < bits.Length && (bits[bit / 64] & (1UL << (bit % 64))) != 0;

    /// <summary>A capability mask as the input class shows it: hexadecimal words, the highest first; null if unreadable.</summary>
    internal static ulong[]? ParseBits(string text)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length is 0 or > 16)
        {
            return null;
        }

        var bits = new ulong[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            if (!ulong.TryParse(words[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits[words.Length - 1 - i]))
            {
                return null;
            }
        }

        return bits;
    }

    private static ulong[]? ReadBits(string path) => ReadSmall(path) is { } text ? ParseBits(text) : null;

    private static string? ReadSmall(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var buffer = new byte[MaxSysfsBytes];
            var length = 0;
            int got;
            while (length < buffer.Length && (got = stream.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += got;
            }

            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
