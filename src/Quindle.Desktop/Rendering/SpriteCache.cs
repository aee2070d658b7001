using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using System.Text;
using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;
using Quindle.Engine.Storage;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// Keeps the sprites rasterized at start-up (with their mipmaps) on disk between runs, so a
/// start-up reads them instead of rasterizing them again. The file is named by a key made
/// from the code that makes the pixels (the identities of the engine's assembly, which holds
/// the rasterizer, and of this one, which makes the mipmaps, both changing with every change
/// to their sources) and the machine's vector width and arithmetic; each sprite in it is
/// found by a hash of everything that defines it (name, size, density, every shape). The
/// file carries a checksum of everything in it. A file that is missing, of another key,
/// damaged or cut short is not used, and a sprite it does not hold is rasterized, so what is
/// drawn is always exactly what rasterizing gives. A cache holds nothing to keep, so a bad
/// one is simply replaced.
/// </summary>
internal static class SpriteCache
{
    /// <summary>Far above the start-up sprites' size (about 16 MB).</summary>
    public const int MaxBytes = 256 << 20;

    private const uint Magic = 0x52505351; // "QSPR"
    private const int Version = 1;
    private const int KeyBytes = 16;
    private const int EntryBytes = 16 + (4 * 4);
    private const int FilesKept = 3;

    private static readonly byte[] KeyValue = MakeKey();

    public static string PathIn(string directory) => Path.Combine(directory, "sprites-" + Convert.ToHexStringLower(KeyValue) + ".bin");

    /// <summary>The hash a sprite is found by: everything the rasterizer reads of it.</summary>
    public static UInt128 DefinitionOf(Sprite sprite)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(sprite.name);
            w.Write(sprite.size.X);
            w.Write(sprite.size.Y);
            w.Write(sprite.pivot.X);
            w.Write(sprite.pivot.Y);
            w.Write(sprite.pixelsPerUnit);
            w.Write(sprite.Shapes.Count);
            foreach (var s in sprite.Shapes)
            {
                w.Write((int)s.kind);
                w.Write(s.color.r);
                w.Write(s.color.g);
                w.Write(s.color.b);
                w.Write(s.color.a);
                w.Write(s.a.X);
                w.Write(s.a.Y);
                w.Write(s.b.X);
                w.Write(s.b.Y);
                w.Write(s.radius);
                w.Write(s.angle);
                w.Write(s.points?.Length ?? -1);
                foreach (var p in s.points ?? [])
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                }
            }
        }

        return XxHash128.HashToUInt128(stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    /// <summary>The sprites in <paramref name="path"/> by definition, or null when the file is missing, of another build, or damaged.</summary>
    public static Dictionary<UInt128, SpriteTextures.Pixels>? TryLoad(string path)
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
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Writes the sprites to <paramref name="directory"/>'s file for this build, and removes older builds' files beyond the newest few.</summary>
    public static void Save(string directory, IReadOnlyList<(UInt128 Definition, SpriteTextures.Pixels Pixels)> sprites)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var path = PathIn(directory);
            AtomicFile.WriteAllBytes(path, Encode(sprites, KeyValue));
            CacheFiles.RemoveOld(directory, "sprites-*.bin", path, FilesKept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a cache the next start-up rasterizes again; nothing else changes.
        }
    }

    internal static byte[] Encode(IReadOnlyList<(UInt128 Definition, SpriteTextures.Pixels Pixels)> sprites, byte[] key)
    {
        long size = 4 + 4 + KeyBytes + 4 + ((long)sprites.Count * EntryBytes) + sizeof(ulong);
        foreach (var (_, p) in sprites)
        {
            size += p.Chain.Length;
        }

        var file = new byte[checked((int)size)];
        var at = 0;
        WriteInt32(file, ref at, (int)Magic);
        WriteInt32(file, ref at, Version);
        key.CopyTo(file.AsSpan(at));
        at += KeyBytes;
        WriteInt32(file, ref at, sprites.Count);
        foreach (var (definition, p) in sprites)
        {
            BinaryPrimitives.WriteUInt128LittleEndian(file.AsSpan(at), definition);
            at += 16;
            WriteInt32(file, ref at, p.Width);
            WriteInt32(file, ref at, p.Height);
            WriteInt32(file, ref at, p.Levels);
            WriteInt32(file, ref at, p.Chain.Length);
        }

        foreach (var (_, p) in sprites)
        {
            p.Chain.Span.CopyTo(file.AsSpan(at));
            at += p.Chain.Length;
        }

        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(at), XxHash3.HashToUInt64(file.AsSpan(0, at)));
        return file;
    }

    internal static Dictionary<UInt128, SpriteTextures.Pixels> Decode(byte[] file) => Decode(file, KeyValue);

    internal static Dictionary<UInt128, SpriteTextures.Pixels> Decode(byte[] file, byte[] key)
    {
        if (file.Length < 4 + 4 + KeyBytes + 4 + sizeof(ulong))
        {
            throw new InvalidDataException("too short");
        }

        var body = file.AsSpan(0, file.Length - sizeof(ulong));
        if (XxHash3.HashToUInt64(body) != BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(body.Length)))
        {
            throw new InvalidDataException("checksum");
        }

        var at = 0;
        if ((uint)ReadInt32(body, ref at) != Magic || ReadInt32(body, ref at) != Version || !body.Slice(at, KeyBytes).SequenceEqual(key))
        {
            throw new InvalidDataException("another build");
        }

        at += KeyBytes;
        var count = ReadInt32(body, ref at);
        if (count < 0 || (long)count * EntryBytes > body.Length - at)
        {
            throw new InvalidDataException("sprite count");
        }

        var heads = new (UInt128 Definition, int Width, int Height, int Levels, int Bytes)[count];
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var definition = BinaryPrimitives.ReadUInt128LittleEndian(body[at..]);
            at += 16;
            var w = ReadInt32(body, ref at);
            var h = ReadInt32(body, ref at);
            var levels = ReadInt32(body, ref at);
            var n = ReadInt32(body, ref at);
            if (w is < 1 or > SpriteRasterizer.MaxSide || h is < 1 or > SpriteRasterizer.MaxSide
                || levels != MipmapChain.Levels(w, h) || n != ChainBytes(w, h, levels))
            {
                throw new InvalidDataException("sprite size");
            }

            heads[i] = (definition, w, h, levels, n);
            total += n;
        }

        if (body.Length - at != total)
        {
            throw new InvalidDataException("length");
        }

        // The pixels stay in the file's buffer: each sprite is a slice of it.
        var sprites = new Dictionary<UInt128, SpriteTextures.Pixels>(count);
        foreach (var (definition, w, h, levels, n) in heads)
        {
            sprites[definition] = new SpriteTextures.Pixels(file.AsMemory(at, n), w, h, levels);
            at += n;
        }

        return sprites;
    }

    private static int ChainBytes(int width, int height, int levels)
    {
        long bytes = 0;
        for (var i = 0; i < levels; i++)
        {
            bytes += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return checked((int)bytes);
    }

    private static void WriteInt32(byte[] file, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), value);
        at += 4;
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
            typeof(SpriteRasterizer).Assembly.ManifestModule.ModuleVersionId,
            typeof(SpriteCache).Assembly.ManifestModule.ModuleVersionId,
            Vector<float>.Count,
            Fma.IsSupported,
            RuntimeInformation.ProcessArchitecture,
            Version);
        return XxHash128.Hash(Encoding.UTF8.GetBytes(text));
    }
}
