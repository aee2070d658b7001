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
    public static IReadOnlyList<SoundItem>? TryLoad(string path)
    {
        if (!BitConverter.IsLittleEndian
            || StrictReader.TryReadBytes(path, MaxBytes, text: false, out var bytes, out _) != ReadStatus.Read)
        {
            return null;
        }

        try
        {
            return Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return null;
        }
    }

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

    internal static IReadOnlyList<SoundItem> Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 28 + sizeof(ulong))
        {
            throw new InvalidDataException("too short");
        }

        var body = file[..^sizeof(ulong)];
        if (XxHash3.HashToUInt64(body) != BinaryPrimitives.ReadUInt64LittleEndian(file[^sizeof(ulong)..]))
        {
            throw new InvalidDataException("checksum");
        }

        var at = 0;
        if (ReadUInt32(body, ref at) != Magic || ReadInt32(body, ref at) != Version || !body.Slice(at, KeyBytes).SequenceEqual(KeyValue))
        {
            throw new InvalidDataException("another build");
        }

        at += KeyBytes;
        var count = ReadInt32(body, ref at);
        if (count is < 0 or > 1000)
        {
            throw new InvalidDataException("item count");
        }

        var heads = new (string Name, bool Loop, string Category, float Volume, int Floats)[count];
        long floats = 0;
        for (var i = 0; i < count; i++)
        {
            var name = ReadText(body, ref at);
            var loop = body[at++] switch { 0 => false, 1 => true, _ => throw new InvalidDataException("loop flag") };
            var category = ReadText(body, ref at);
            var volume = BitConverter.Int32BitsToSingle(ReadInt32(body, ref at));
            var n = ReadInt32(body, ref at);
            if (n < 0 || (n & 1) != 0)
            {
                throw new InvalidDataException("sample count");
            }

            heads[i] = (name, loop, category, volume, n);
            floats += n;
        }

        if (body.Length - at != floats * sizeof(float))
        {
            throw new InvalidDataException("length");
        }

        var items = new SoundItem[count];
        for (var i = 0; i < count; i++)
        {
            var h = heads[i];
            var samples = GC.AllocateUninitializedArray<float>(h.Floats);
            body.Slice(at, h.Floats * sizeof(float)).CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            at += h.Floats * sizeof(float);
            items[i] = new SoundItem(h.Name, samples, h.Loop, h.Category, h.Volume);
        }

        return items;
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    private static string ReadText(ReadOnlySpan<byte> body, ref int at)
    {
        var n = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
        at += 2;
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body.Slice(at, n));
        at += n;
        return text;
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> body, ref int at)
    {
        var v = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        at += 4;
        return v;
    }

    private static int ReadInt32(ReadOnlySpan<byte> body, ref int at)
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        return v;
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
}
