using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quindle.Engine.Audio;
using Quindle.Engine.Storage;

namespace Quindle.Content.Audio;

/// <summary>
/// Keeps the synthesized sound bank on disk between runs, so a start-up reads it instead of
/// synthesizing it again. The file is named by a key made from the compiled code that makes
/// the sounds (the identities of the game's and the engine's assemblies, which change with
/// every change to their sources) and the machine's vector width (which the synthesis uses),
/// and it carries a checksum of everything in it. A file that is missing, of another key,
/// damaged or cut short is not used: the bank is synthesized and the file written anew, so
/// what is heard is always exactly what synthesis gives. A cache holds nothing to keep, so a
/// bad one is simply replaced.
/// </summary>
public static class SoundBankCache
{
    /// <summary>Far above the bank's size (about 36 MB).</summary>
    public const int MaxBytes = 256 << 20;

    private const uint Magic = 0x444E5351; // "QSND"
    private const int Version = 1;
    private const int KeyBytes = 16;
    private const int FilesKept = 3;

    /// <summary>Samples are read and checked this much at a time, while the piece is still in the processor's cache.</summary>
    private const int PieceBytes = 1 << 20;

    private static readonly byte[] KeyValue = MakeKey();

    /// <summary>The key of this build's sounds, as it appears in the file name.</summary>
    public static string Key { get; } = Convert.ToHexStringLower(KeyValue);

    public static string PathIn(string directory) => Path.Combine(directory, "sounds-" + Key + ".bin");

    /// <summary>The bank from <paramref name="directory"/>'s file when it is this build's and intact; otherwise <paramref name="build"/>'s, written there for next time.</summary>
    public static IReadOnlyList<SoundItem> LoadOrBuild(string directory, Func<IReadOnlyList<SoundItem>> build)
    {
        var path = PathIn(directory);
        if (TryLoad(path) is { } cached)
        {
            return cached;
        }

        var items = build();
        try
        {
            Directory.CreateDirectory(directory);
            AtomicFile.WriteAllBytes(path, Encode(items));
            CacheFiles.RemoveOld(directory, "sounds-*.bin", path, FilesKept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a cache the next start-up synthesizes again; nothing else changes.
        }

        return items;
    }

    /// <summary>The bank in <paramref name="path"/>, or null when the file is missing, of another build, or damaged.</summary>
    public static IReadOnlyList<SoundItem>? TryLoad(string path) =>
        BitConverter.IsLittleEndian && StrictReader.TryRead(path, MaxBytes, Decode, out var items, out _) == ReadStatus.Read ? items : null;

    internal static byte[] Encode(IReadOnlyList<SoundItem> items) => Encode(items, KeyValue);

    internal static byte[] Encode(IReadOnlyList<SoundItem> items, byte[] key)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(key);
            w.Write(items.Count);
            foreach (var item in items)
            {
                WriteText(w, item.Name);
                w.Write(item.Loop);
                WriteText(w, item.Category);
                w.Write(item.Volume);
                w.Write(item.Samples.Length);
            }

            foreach (var item in items)
            {
                w.Write(MemoryMarshal.AsBytes(item.Samples.AsSpan()));
            }
        }

        var body = stream.GetBuffer().AsSpan(0, (int)stream.Length);
        var sum = XxHash3.HashToUInt64(body);
        var file = new byte[body.Length + sizeof(ulong)];
        body.CopyTo(file);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(body.Length), sum);
        return file;
    }

    /// <summary>
    /// Reads the file's items from <paramref name="file"/>, each clip's samples straight into the
    /// array it keeps, checking the checksum piece by piece as they arrive, so the file is never
    /// held whole. Throws when the file is not this build's intact bank.
    /// </summary>
    private static SoundItem[] Decode(Stream file)
    {
        var input = new ChecksummedInput(file);
        if (input.ReadUInt32() != Magic || input.ReadInt32() != Version)
        {
            throw new InvalidDataException("another build");
        }

        Span<byte> key = stackalloc byte[KeyBytes];
        input.Read(key);
        if (!key.SequenceEqual(KeyValue))
        {
            throw new InvalidDataException("another build");
        }

        var count = input.ReadInt32();
        if (count is < 0 or > 1000)
        {
            throw new InvalidDataException("item count");
        }

        var heads = new (string Name, bool Loop, string Category, float Volume, int Floats)[count];
        long floats = 0;
        for (var i = 0; i < count; i++)
        {
            var name = input.ReadText();
            var loop = input.ReadByte() switch { 0 => false, 1 => true, _ => throw new InvalidDataException("loop flag") };
            var category = input.ReadText();
            var volume = BitConverter.Int32BitsToSingle(input.ReadInt32());
            var n = input.ReadInt32();
            if (n < 0 || (n & 1) != 0)
            {
                throw new InvalidDataException("sample count");
            }

            heads[i] = (name, loop, category, volume, n);
            floats += n;
        }

        // What the heads promise must fit under the cap before anything is made for it.
        if (input.Position + (floats * sizeof(float)) + sizeof(ulong) > MaxBytes)
        {
            throw new InvalidDataException("length");
        }

        var items = new SoundItem[count];
        for (var i = 0; i < count; i++)
        {
            var h = heads[i];
            var samples = GC.AllocateUninitializedArray<float>(h.Floats);
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            for (var at = 0; at < bytes.Length; at += PieceBytes)
            {
                input.Read(bytes.Slice(at, Math.Min(PieceBytes, bytes.Length - at)));
            }

            items[i] = new SoundItem(h.Name, samples, h.Loop, h.Category, h.Volume);
        }

        Span<byte> sum = stackalloc byte[sizeof(ulong)];
        file.ReadExactly(sum);
        if (input.Sum != BinaryPrimitives.ReadUInt64LittleEndian(sum))
        {
            throw new InvalidDataException("checksum");
        }

        return items;
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    private static byte[] MakeKey()
    {
        var text = string.Join('|',
            typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId,
            typeof(AudioMixer).Assembly.ManifestModule.ModuleVersionId,
            Vector<float>.Count,
            RuntimeInformation.ProcessArchitecture,
            Version);
        return XxHash128.Hash(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The file's body read in order, every byte of it added to the checksum as it passes.</summary>
    private sealed class ChecksummedInput(Stream file)
    {
        private readonly RunningChecksum sum = new();

        /// <summary>Bytes read so far.</summary>
        public long Position { get; private set; }

        /// <summary>The checksum of everything read so far.</summary>
        public ulong Sum => sum.Value;

        public void Read(Span<byte> into)
        {
            file.ReadExactly(into);
            sum.Append(into);
            Position += into.Length;
        }

        public byte ReadByte()
        {
            Span<byte> b = stackalloc byte[1];
            Read(b);
            return b[0];
        }

        public uint ReadUInt32()
        {
            Span<byte> b = stackalloc byte[4];
            Read(b);
            return BinaryPrimitives.ReadUInt32LittleEndian(b);
        }

        public int ReadInt32() => (int)ReadUInt32();

        public string ReadText()
        {
            Span<byte> n = stackalloc byte[2];
            Read(n);
            var bytes = new byte[BinaryPrimitives.ReadUInt16LittleEndian(n)];
            Read(bytes);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
    }

    /// <summary>
    /// The file's checksum, 64-bit XXH3 with seed 0 (what <see cref="XxHash3.HashToUInt64(ReadOnlySpan{byte}, long)"/>
    /// gives for the same bytes in one piece), of bytes added piece by piece, on a little-endian
    /// machine. <see cref="XxHash3"/>'s own incremental form gives the same value, but it hashes
    /// a long input one kilobyte per call of a small method, which the runtime leaves
    /// unoptimized through the whole of a start-up: read that way, the bank took more than twice the
    /// time it took to read it into one array and hash it there. Here one call runs the loop over
    /// a whole piece: it is precompiled with the game (ReadyToRun), and where it is not, the
    /// runtime optimizes a loop that runs that long within its first call.
    /// </summary>
    internal sealed class RunningChecksum
    {
        private const int StripeBytes = 64;
        private const int StripesPerBlock = 16;

        /// <summary>Up to this length XXH3 hashes its input another way, from the whole of it at once.</summary>
        private const int ShortBytes = 240;

        private const ulong Prime32_1 = 0x9E3779B1;
        private const ulong Prime32_2 = 0x85EBCA77;
        private const ulong Prime32_3 = 0xC2B2AE3D;
        private const ulong Prime64_1 = 0x9E3779B185EBCA87;
        private const ulong Prime64_2 = 0xC2B2AE3D27D4EB4F;
        private const ulong Prime64_3 = 0x165667B19E3779F9;
        private const ulong Prime64_4 = 0x85EBCA77C2B2AE63;
        private const ulong Prime64_5 = 0x27D4EB2F165667C5;

        /// <summary>XXH3's default secret (192 bytes).</summary>
        private static readonly byte[] Secret = Convert.FromHexString(
            "b8fe6c3923a44bbe7c01812cf721ad1cded46de9839097db7240a4a4b7b3671f" +
            "cb79e64eccc0e578825ad07dccff7221b8084674f743248ee03590e6813a264c" +
            "3c2852bb91c300cb88d0658b1b532ea371644897a20df94e3819ef46a9deacd8" +
            "a8fa763fe39c343ff9dcbbc7c70b4f1d8a51e04bcdb45931c89f7ec9d9787364" +
            "eac5ac8334d3ebc3c581a0fffa1363eb170ddd51b7f0da49d316552629d4689e" +
            "2b16be587d47a1fc8ff8b8d17ad031ce45cb3a8f95160428afd7fbcabb4b407e");

        /// <summary>The secret as 24 words, the keys of a stripe's lanes and of the block's scramble.</summary>
        private static readonly ulong[] Keys = MemoryMarshal.Cast<byte, ulong>(Secret).ToArray();

        private readonly ulong[] lanes = [Prime32_3, Prime64_1, Prime64_2, Prime64_3, Prime64_4, Prime32_2, Prime64_5, Prime32_1];
        private readonly byte[] head = new byte[ShortBytes];
        private readonly byte[] latest = new byte[StripeBytes];
        private readonly byte[] pending = new byte[StripeBytes];
        private int pendingBytes;
        private int stripeInBlock;
        private long length;

        public void Append(ReadOnlySpan<byte> data)
        {
            if (length < ShortBytes)
            {
                var n = (int)Math.Min(data.Length, ShortBytes - length);
                data[..n].CopyTo(head.AsSpan((int)length));
            }

            length += data.Length;
            if (data.Length >= StripeBytes)
            {
                data[^StripeBytes..].CopyTo(latest);
            }
            else
            {
                latest.AsSpan(data.Length).CopyTo(latest);
                data.CopyTo(latest.AsSpan(StripeBytes - data.Length));
            }

            // A stripe is hashed only once a byte follows it: the input's last stripe, whole or
            // not, is hashed differently at the end.
            if (pendingBytes > 0)
            {
                var n = Math.Min(StripeBytes - pendingBytes, data.Length);
                data[..n].CopyTo(pending.AsSpan(pendingBytes));
                pendingBytes += n;
                data = data[n..];
                if (data.IsEmpty)
                {
                    return;
                }

                Stripes(pending, 1);
                pendingBytes = 0;
            }

            if (data.IsEmpty)
            {
                return;
            }

            var whole = (data.Length - 1) / StripeBytes;
            Stripes(data, whole);
            data[(whole * StripeBytes)..].CopyTo(pending);
            pendingBytes = data.Length - (whole * StripeBytes);
        }

        /// <summary>The hash of everything appended so far.</summary>
        public ulong Value
        {
            get
            {
                if (length <= ShortBytes)
                {
                    return XxHash3.HashToUInt64(head.AsSpan(0, (int)length));
                }

                // The last 64 bytes with the secret from byte 121, then the lanes merged with the secret from byte 11.
                Span<ulong> v = stackalloc ulong[8];
                lanes.CopyTo(v);
                var last = MemoryMarshal.Cast<byte, ulong>(latest);
                for (var i = 0; i < 8; i++)
                {
                    var x = last[i] ^ SecretWord(121 + (8 * i));
                    v[i ^ 1] += last[i];
                    v[i] += (x & 0xFFFFFFFF) * (x >> 32);
                }

                var h = (ulong)length * Prime64_1;
                for (var i = 0; i < 4; i++)
                {
                    var high = Math.BigMul(v[2 * i] ^ SecretWord(11 + (16 * i)), v[(2 * i) + 1] ^ SecretWord(19 + (16 * i)), out var low);
                    h += high ^ low;
                }

                h ^= h >> 37;
                h *= 0x165667919E3779F9;
                return h ^ (h >> 32);
            }
        }

        private static ulong SecretWord(int at) => BinaryPrimitives.ReadUInt64LittleEndian(Secret.AsSpan(at));

        /// <summary>Hashes the first <paramref name="count"/> stripes of <paramref name="data"/>, scrambling the lanes after every 16th of the input.</summary>
        private void Stripes(ReadOnlySpan<byte> data, int count)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(data[..(count * StripeBytes)]);
            ReadOnlySpan<ulong> keys = Keys;
            var (a0, a1, a2, a3, a4, a5, a6, a7) = (lanes[0], lanes[1], lanes[2], lanes[3], lanes[4], lanes[5], lanes[6], lanes[7]);
            var k = stripeInBlock;
            for (var w = 0; w < words.Length; w += 8)
            {
                var d0 = words[w];
                var d1 = words[w + 1];
                var d2 = words[w + 2];
                var d3 = words[w + 3];
                var d4 = words[w + 4];
                var d5 = words[w + 5];
                var d6 = words[w + 6];
                var d7 = words[w + 7];
                var x0 = d0 ^ keys[k];
                var x1 = d1 ^ keys[k + 1];
                var x2 = d2 ^ keys[k + 2];
                var x3 = d3 ^ keys[k + 3];
                var x4 = d4 ^ keys[k + 4];
                var x5 = d5 ^ keys[k + 5];
                var x6 = d6 ^ keys[k + 6];
                var x7 = d7 ^ keys[k + 7];
                a0 += d1 + ((x0 & 0xFFFFFFFF) * (x0 >> 32));
                a1 += d0 + ((x1 & 0xFFFFFFFF) * (x1 >> 32));
                a2 += d3 + ((x2 & 0xFFFFFFFF) * (x2 >> 32));
                a3 += d2 + ((x3 & 0xFFFFFFFF) * (x3 >> 32));
                a4 += d5 + ((x4 & 0xFFFFFFFF) * (x4 >> 32));
                a5 += d4 + ((x5 & 0xFFFFFFFF) * (x5 >> 32));
                a6 += d7 + ((x6 & 0xFFFFFFFF) * (x6 >> 32));
                a7 += d6 + ((x7 & 0xFFFFFFFF) * (x7 >> 32));
                if (++k == StripesPerBlock)
                {
                    k = 0;
                    a0 = (a0 ^ (a0 >> 47) ^ keys[16]) * Prime32_1;
                    a1 = (a1 ^ (a1 >> 47) ^ keys[17]) * Prime32_1;
                    a2 = (a2 ^ (a2 >> 47) ^ keys[18]) * Prime32_1;
                    a3 = (a3 ^ (a3 >> 47) ^ keys[19]) * Prime32_1;
                    a4 = (a4 ^ (a4 >> 47) ^ keys[20]) * Prime32_1;
                    a5 = (a5 ^ (a5 >> 47) ^ keys[21]) * Prime32_1;
                    a6 = (a6 ^ (a6 >> 47) ^ keys[22]) * Prime32_1;
                    a7 = (a7 ^ (a7 >> 47) ^ keys[23]) * Prime32_1;
                }
            }

            (lanes[0], lanes[1], lanes[2], lanes[3], lanes[4], lanes[5], lanes[6], lanes[7]) = (a0, a1, a2, a3, a4, a5, a6, a7);
            stripeInBlock = k;
        }
    }
}
