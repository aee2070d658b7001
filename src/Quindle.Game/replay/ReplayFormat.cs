/*
 * Turns a Replay into bytes and back. Write sends the fields through a growing Writer and seals
 * them with Crc32; TryRead wraps Read, which checks size, header, version and checksum before it
 * parses the fields with a Reader. The field order is stated only by the sequence of calls in
 * Write and in Read, so the two must change together. Problems found deep in parsing travel as
 * FormatException and become the problem text in TryRead.
 */
using System.Buffers.Binary;
using System.Text;
using Quindle.Play;

namespace Quindle.Replays;

/// <summary>
/// The replay file, a small binary format of ours (see docs/replays.md): a magic word, the
/// format version, then the ruleset, the seed, the profile facts, the inputs as frame
/// gaps, the result, and a CRC-32 of everything before it. Reading never throws on bad
/// input: it says what is wrong.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>Larger files are refused unread (a 5-minute run takes about 1 KiB).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The longest run a replay may claim: four hours of frames.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 4;

    /// <summary>
    /// ReplayLibrary builds its file names and its search pattern from this.
    /// </summary>
    public const string Extension = ".qrp";

    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced both on writing and on reading.
    /// </summary>
    private const int MaxText = 200;
    /// <summary>
    /// Limits the item count a file may claim, before a list of that size is allocated.
    /// </summary>
    private const int MaxItems = 256;
    private static readonly byte[] Magic = "QRPL"u8.ToArray();
    /// <summary>
    /// The second argument makes invalid text throw instead of being silently replaced; Reader.Text
    /// relies on that to report it.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var w = new Writer();
        w.Bytes(Magic);
        w.Varint((ulong)replay.FormatVersion);
        w.Varint((ulong)replay.RulesetVersion);
        w.UInt64(replay.RulesetHash);
        w.Text(replay.GameVersion);
        w.UInt64(replay.Seed);

        var f = replay.Facts;
        // The raw bits, so the average comes back bit for bit, which is how ProfileFacts compares
        // it.
        w.UInt32((uint)BitConverter.SingleToInt32Bits(f.Average));
        w.Varint((ulong)f.GamesPlayed);
        w.Varint((ulong)f.HighScore);
        w.Varint((ulong)f.OwnedItems.Count);
        foreach (var id in f.OwnedItems)
        {
            w.Text(id);
        }

        w.Text(f.WornItem);
        // Bit 0 is the video, bit 1 the light look; both set give 3, the highest value Read
        // accepts.
        w.Byte((byte)((f.VideoAvailable ? 1 : 0) | (f.LightMode ? 2 : 0)));

        // Inputs: the gap to the previous input's frame, shifted left by one, with the low bit
        // set for a control press (followed by the control's path).
        w.Varint((ulong)replay.Inputs.Count);
        var last = 0;
        foreach (var input in replay.Inputs)
        {
            // A negative gap would turn into a huge unsigned number below. Two inputs on the same
            // frame are fine: their gap is 0.
            if (input.Frame < last)
            {
                throw new ArgumentException("The inputs are not in frame order.", nameof(replay));
            }

            var control = input.Kind == ReplayInputKind.Control;
            // A control press 5 frames after the previous input is written as 5 * 2 + 1 = 11, a
            // tap at the same gap as 10.
            w.Varint(((ulong)(input.Frame - last) << 1) | (control ? 1UL : 0UL));
            if (control)
            {
                w.Text(input.Control ?? "");
            }

            last = input.Frame;
        }

        var r = replay.Result;
        w.Varint((ulong)r.Score);
        w.Varint((ulong)r.Floors);
        w.Varint((ulong)r.LongestChain);
        w.Varint((ulong)r.Fevers);
        w.Varint((ulong)r.Continues);
        w.Varint((ulong)r.Frames);
        // The checksum is computed before its own four bytes are appended, so it covers everything
        // but itself.
        w.UInt32(Crc32.Of(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a replay; on failure <paramref name="problem"/> says why and the result is null.</summary>
    public static Replay? TryRead(ReadOnlySpan<byte> bytes, out string? problem)
    {
        try
        {
            return Read(bytes, out problem);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Returns null with a problem for faults of the file as a whole, and throws FormatException
    /// for a bad field.
    /// </summary>
    private static Replay? Read(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.Length > MaxBytes)
        {
            problem = $"the file is larger than {MaxBytes} bytes";
            return null;
        }

        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "not a replay file (no replay header)";
            return null;
        }

        var r = new Reader(bytes);
        r.Skip(Magic.Length);
        // Read ahead of the checksum, so a file of a newer format is reported as newer, not as
        // damaged.
        var format = r.Int("format version", int.MaxValue);
        if (format > Version)
        {
            problem = $"replay format {format} is newer than this build's format {Version}";
            return null;
        }

        if (format < 1)
        {
            problem = $"replay format {format} does not exist";
            return null;
        }

        if (bytes.Length < 4)
        {
            problem = "the file is truncated";
            return null;
        }

        var body = bytes[..^4];
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Of(body) != stored)
        {
            problem = "the file is damaged or truncated (its checksum does not match)";
            return null;
        }

        // Starts over on the body alone, so no field can run into the checksum bytes; the version
        // is read again only to step past it.
        r = new Reader(body);
        r.Skip(Magic.Length);
        r.Int("format version", int.MaxValue);
        var ruleset = r.Int("ruleset version", int.MaxValue);
        var rulesetHash = r.UInt64();
        var gameVersion = r.Text();
        var seed = r.UInt64();
        var average = BitConverter.Int32BitsToSingle((int)r.UInt32());
        var games = r.Int("run count", int.MaxValue);
        var high = r.Int("best score", int.MaxValue);
        var ownedCount = r.Int("item count", MaxItems);
        var owned = new List<string>(ownedCount);
        for (var i = 0; i < ownedCount; i++)
        {
            owned.Add(r.Text());
        }

        var worn = r.Text();
        var flags = r.Byte();
        if (flags > 3)
        {
            throw new FormatException("unknown profile flags");
        }

        var inputCount = r.Int("input count", MaxFrames);
        // The count is only a claim and may be as high as 864,000, so at most 65,536 places are
        // reserved up front; the list grows as inputs are really read.
        var inputs = new List<ReplayInput>(Math.Min(inputCount, 1 << 16));
        long frame = 0;
        for (var i = 0; i < inputCount; i++)
        {
            // Undoes the packing of Write: after an input at frame 100, the value 11 is a gap of 5
            // with the low bit set, so a control press at frame 105 whose path follows.
            var v = r.Varint();
            frame += (long)(v >> 1);
            if (frame > MaxFrames)
            {
                throw new FormatException($"an input lies beyond frame {MaxFrames}");
            }

            inputs.Add((v & 1) == 1
                ? new ReplayInput((int)frame, ReplayInputKind.Control, r.Text())
                : new ReplayInput((int)frame, ReplayInputKind.Tap));
        }

        // C# evaluates arguments in the order written here, so this order is the file's order;
        // rearranging the lines would mix up the figures.
        var result = new RunFigures(
            Score: r.Int("score", int.MaxValue),
            Floors: r.Int("floors", int.MaxValue),
            LongestChain: r.Int("longest chain", int.MaxValue),
            Fevers: r.Int("fevers", int.MaxValue),
            Continues: r.Int("continues", int.MaxValue),
            Frames: r.Int("frames", MaxFrames));
        if (!r.AtEnd)
        {
            throw new FormatException("the file has bytes after its end");
        }

        problem = null;
        return new Replay
        {
            FormatVersion = format,
            RulesetVersion = ruleset,
            RulesetHash = rulesetHash,
            GameVersion = gameVersion,
            Seed = seed,
            Facts = new ProfileFacts
            {
                Average = average,
                GamesPlayed = games,
                HighScore = high,
                OwnedItems = owned,
                WornItem = worn,
                VideoAvailable = (flags & 1) != 0,
                LightMode = (flags & 2) != 0,
            },
            Inputs = inputs,
            Result = result,
        };
    }

    /// <summary>
    /// An append-only buffer; only its first length bytes are content, the rest is spare room.
    /// </summary>
    private sealed class Writer
    {
        private byte[] buffer = new byte[256];
        private int length;

        /// <summary>
        /// A view, not a copy: an append that grows the buffer leaves an earlier view on the old
        /// array.
        /// </summary>
        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public void Byte(byte b)
        {
            if (length == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }

            buffer[length++] = b;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                Byte(b);
            }
        }

        /// <summary>
        /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes
        /// AC 02 (hex), and values below 128 take one byte.
        /// </summary>
        public void Varint(ulong v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }

            Byte((byte)v);
        }

        public void UInt32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            Bytes(b);
        }

        public void UInt64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            Bytes(b);
        }

        /// <summary>
        /// The length goes first, in encoded bytes, so the reader knows how many to take.
        /// </summary>
        public void Text(string s)
        {
            var bytes = Utf8.GetBytes(s);
            if (bytes.Length > MaxText)
            {
                throw new ArgumentException($"A text of a replay is at most {MaxText} bytes.");
            }

            Varint((ulong)bytes.Length);
            Bytes(bytes);
        }
    }

    /// <summary>
    /// Reads forward only. It is a struct with a moving position, so a copy would advance on its
    /// own.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int at;

        public Reader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            at = 0;
        }

        public readonly bool AtEnd => at == data.Length;

        public void Skip(int n) => Take(n);

        public byte Byte() => Take(1)[0];

        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>
        /// Ten rounds, with shifts 0 to 63, are enough for 64 bits; if the tenth byte still says
        /// more follow, the number is refused. AC 02 gives 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        public ulong Varint()
        {
            ulong v = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return v;
                }
            }

            throw new FormatException("a number in the file is too long");
        }

        /// <summary>
        /// Compares as unsigned before the cast, so an oversized number is refused instead of
        /// wrapping to a negative int.
        /// </summary>
        public int Int(string what, int max)
        {
            var v = Varint();
            if (v > (ulong)max)
            {
                throw new FormatException($"the {what} ({v}) is out of range");
            }

            return (int)v;
        }

        /// <summary>
        /// Invalid UTF-8 raises DecoderFallbackException, an ArgumentException, which is turned
        /// into the FormatException that TryRead handles.
        /// </summary>
        public string Text()
        {
            var n = Int("text length", MaxText);
            try
            {
                return Utf8.GetString(Take(n));
            }
            catch (ArgumentException)
            {
                throw new FormatException("a text in the file is not UTF-8");
            }
        }

        /// <summary>
        /// Every read ends up here, so this one check keeps them all inside the data. It compares
        /// with what is left instead of adding to the position, and a failed take does not move it.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > data.Length - at)
            {
                throw new FormatException("the file is truncated");
            }

            var s = data.Slice(at, n);
            at += n;
            return s;
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Starts from all ones and inverts at the end, as the standard asks; empty data gives 0.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            // The low byte picks the table entry that stands for eight single-bit steps at once.
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Runs each index through eight bit steps. For 128, seven shifts bring it down to 1
            // and the eighth yields EDB88320, the reflected polynomial itself.
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
