using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quindle.Desktop.Input;

/// <summary>Where one of the game's pad buttons comes from on a Linux input device.</summary>
/// <param name="KeyCode">The kernel's button code (EV_KEY), or 0.</param>
/// <param name="HatAxis">The hat axis (EV_ABS) used when the device has no such button, or -1.</param>
/// <param name="HatSign">The hat's direction for this button: -1 or +1.</param>
internal readonly record struct PadSource(int KeyCode, int HatAxis, int HatSign)
{
    public static readonly PadSource None = new(0, -1, 0);

    public bool IsKey => KeyCode != 0;

    public bool IsHat => KeyCode == 0 && HatAxis >= 0;
}

/// <summary>
/// One pad's own Linux input device (/dev/input/eventN), read without blocking once per
/// display frame. Every press (a button event with value 1, or a hat axis moving onto a
/// direction) is counted, however briefly it was held. Each button also keeps whether the
/// device has been seen to agree with the window's own reading of the pad (<see cref="Check"/>):
/// only a button that agreed is trusted, and one that disagreed never is.
/// </summary>
internal sealed partial class EvdevPad : IDisposable
{
    /// <summary>Bytes of one input event on a 64-bit system: time (16), type, code, value.</summary>
    public const int EventSize = 24;

    /// <summary>Events taken in one read, and reads in one poll; the rest waits in the device for the next poll.</summary>
    public const int EventsPerRead = 64;
    public const int ReadsPerPoll = 4;

    public const int EvSyn = 0;
    public const int EvKey = 1;
    public const int EvAbs = 3;
    public const int SynReport = 0;
    public const int SynDropped = 3;

    private const int KeyBytes = 96; // KEY_MAX 0x2ff
    private const int AbsInfoBytes = 24;
    private const int EAgain = 11;
    private const int EIntr = 4;

    private readonly DeviceHandle handle;
    private readonly PadSource[] sources;
    private readonly bool[] down;
    private readonly bool[] known;
    private readonly bool[] touched;
    private readonly int[] presses;
    private readonly PadStatus[] status;
    private readonly byte[] buffer = new byte[EventsPerRead * EventSize];
    private int carried;
    private bool dropping;
    private bool allTouched;
    private bool fresh = true;

    private EvdevPad(DeviceHandle handle, PadSource[] sources)
    {
        this.handle = handle;
        this.sources = sources;
        down = new bool[sources.Length];
        known = new bool[sources.Length];
        touched = new bool[sources.Length];
        presses = new int[sources.Length];
        status = new PadStatus[sources.Length];
        for (var i = 0; i < sources.Length; i++)
        {
            status[i] = sources[i].IsKey || sources[i].IsHat ? PadStatus.Unconfirmed : PadStatus.Rejected;
        }

        Resync();
    }

    public bool IsOpen => !handle.IsClosed;

    /// <summary>Opens the device read-only without blocking; null if it cannot be opened.</summary>
    public static EvdevPad? TryOpen(string path, PadSource[] sources)
    {
        var fd = Native.Open(path, Native.ReadOnly | Native.NonBlocking | Native.CloseOnExec);
        return fd < 0 ? null : new EvdevPad(new DeviceHandle(fd), sources);
    }

    /// <summary>Whether this device's presses of button <paramref name="i"/> are the ones to use.</summary>
    public bool Trusted(int i) => status[i] == PadStatus.Confirmed;

    public PadStatus Status(int i) => status[i];

    /// <summary>Presses of button <paramref name="i"/> taken by the last <see cref="Poll"/>.</summary>
    public int Presses(int i) => presses[i];

    /// <summary>
    /// Takes what the device reported since the last poll (at most <see cref="ReadsPerPoll"/>
    /// reads). False when the device has gone (it is then closed): what was read before stays counted.
    /// </summary>
    public bool Poll()
    {
        Array.Clear(presses);
        Array.Clear(touched);
        allTouched = fresh; // the state read on opening is not compared with a reading the window took before it
        fresh = false;
        if (handle.IsClosed)
        {
            return false;
        }

        for (var r = 0; r < ReadsPerPoll; r++)
        {
            var got = Native.Read(handle, buffer.AsSpan(carried));
            if (got < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == EAgain)
                {
                    return true;
                }

                if (error == EIntr)
                {
                    continue;
                }

                handle.Dispose();
                return false;
            }

            if (got == 0)
            {
                handle.Dispose(); // end of file: nothing will ever come again
                return false;
            }

            var total = carried + (int)got;
            var whole = total - total % EventSize;
            Decode(buffer.AsSpan(0, whole));
            carried = total - whole;
            buffer.AsSpan(whole, carried).CopyTo(buffer);
            if (total < buffer.Length)
            {
                return true;
            }
        }

        allTouched = true; // more may be waiting, so nothing is known to be quiet
        return true;
    }

    /// <summary>
    /// Compares each button that had no event in the last poll with the window's reading of
    /// the pad, taken between the previous poll and this one (so it must match). A held button
    /// on which both agree becomes trusted; any disagreement makes it untrusted for good.
    /// </summary>
    public void Check(IPadView window, int pad)
    {
        if (allTouched || handle.IsClosed)
        {
            return;
        }

        for (var i = 0; i < sources.Length; i++)
        {
            if (touched[i] || !known[i] || status[i] == PadStatus.Rejected)
            {
                continue;
            }

            var theirs = window.Down(pad, i);
            if (theirs != down[i])
            {
                status[i] = PadStatus.Rejected;
            }
            else if (theirs)
            {
                status[i] = PadStatus.Confirmed;
            }
        }
    }

    public void Dispose() => handle.Dispose();

    private void Decode(ReadOnlySpan<byte> events)
    {
        for (var at = 0; at + EventSize <= events.Length; at += EventSize)
        {
            var type = BinaryPrimitives.ReadUInt16LittleEndian(events[(at + 16)..]);
            var code = BinaryPrimitives.ReadUInt16LittleEndian(events[(at + 18)..]);
            var value = BinaryPrimitives.ReadInt32LittleEndian(events[(at + 20)..]);
            if (type == EvSyn)
            {
                if (code == SynDropped)
                {
                    // Events were lost: skip up to the next report, then read the state afresh.
                    dropping = true;
                }
                else if (code == SynReport && dropping)
                {
                    dropping = false;
                    Resync();
                }

                continue;
            }

            if (dropping)
            {
                continue;
            }

            if (type == EvKey && value is 0 or 1)
            {
                for (var i = 0; i < sources.Length; i++)
                {
                    if (sources[i].IsKey && sources[i].KeyCode == code)
                    {
                        Set(i, value == 1, countAlways: true);
                    }
                }
            }
            else if (type == EvAbs)
            {
                for (var i = 0; i < sources.Length; i++)
                {
                    if (sources[i].IsHat && sources[i].HatAxis == code)
                    {
                        Set(i, sources[i].HatSign < 0 ? value < 0 : value > 0, countAlways: false);
                    }
                }
            }
        }
    }

    private void Set(int i, bool isDown, bool countAlways)
    {
        // A button event with value 1 is always a press; a hat counts when it moves onto the direction.
        if (isDown && (countAlways || !down[i] || !known[i]))
        {
            presses[i]++;
        }

        down[i] = isDown;
        known[i] = true;
        touched[i] = true;
    }

    private void Resync()
    {
        allTouched = true;
        Span<byte> keys = stackalloc byte[KeyBytes];
        Span<int> abs = stackalloc int[AbsInfoBytes / sizeof(int)];
        var keysRead = Native.IoctlRead(handle, Native.Request(0x18, KeyBytes), keys) >= 0;
        for (var i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            if (source.IsKey)
            {
                known[i] = keysRead;
                down[i] = keysRead && (keys[source.KeyCode >> 3] & (1 << (source.KeyCode & 7))) != 0;
            }
            else if (source.IsHat)
            {
                var ok = Native.IoctlRead(handle, Native.Request(0x40 + source.HatAxis, AbsInfoBytes), MemoryMarshal.AsBytes(abs)) >= 0;
                known[i] = ok;
                down[i] = ok && (source.HatSign < 0 ? abs[0] < 0 : abs[0] > 0);
            }
        }
    }

    private sealed class DeviceHandle : SafeHandle
    {
        public DeviceHandle(int fd)
            : base(-1, ownsHandle: true)
        {
            SetHandle(fd);
        }

        public override bool IsInvalid => handle == -1;

        protected override bool ReleaseHandle() => Native.Close((int)handle) == 0;
    }

    private static partial class Native
    {
        public const int ReadOnly = 0;
        public const int NonBlocking = 0x800;
        public const int CloseOnExec = 0x80000;

        /// <summary>An "E" read request of <paramref name="size"/> bytes (the kernel's _IOC layout).</summary>
        public static nuint Request(int number, int size) => (nuint)((2u << 30) | ((uint)size << 16) | ('E' << 8) | (uint)number);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int Close(int fd);

        public static unsafe nint Read(SafeHandle handle, Span<byte> into)
        {
            var added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                fixed (byte* p = into)
                {
                    return ReadRaw((int)handle.DangerousGetHandle(), p, (nuint)into.Length);
                }
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }
        }

        public static unsafe int IoctlRead(SafeHandle handle, nuint request, Span<byte> into)
        {
            var added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                fixed (byte* p = into)
                {
                    return Ioctl((int)handle.DangerousGetHandle(), request, p);
                }
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }
        }

        [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
        private static unsafe partial nint ReadRaw(int fd, byte* buffer, nuint count);

        [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
        private static unsafe partial int Ioctl(int fd, nuint request, byte* argument);
    }
}

/// <summary>Whether a pad button's device events are to be used.</summary>
internal enum PadStatus
{
    /// <summary>Not yet seen to agree with the window's reading: the window's edges count.</summary>
    Unconfirmed,

    /// <summary>Seen held in both: the device's events count.</summary>
    Confirmed,

    /// <summary>The device has no such button, or disagreed with the window once: the window's edges count.</summary>
    Rejected,
}
