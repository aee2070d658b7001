/*
 * Turns function names into callable addresses by adding each symbol's value in the library file
 * to the address the library is loaded at. TryFind gets that address and the file's path from the
 * loader, ReadSymbols walks the file's section headers to the symbol table and its strings, and
 * Lookup matches the names. An absent name travels as 0, and an unusable file as null or an
 * exception. Nothing is cached, so a call that gets as far as the file reads it again.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quindle.Desktop.Input;

/// <summary>
/// Finds functions inside the loaded raylib library that it does not export, by name, from
/// the library file's own symbol table (ELF, Linux). The load address comes from an exported
/// function, and is trusted only if that function's table entry lands exactly on it.
/// </summary>
internal static class NativeSymbols
{
    private const string Anchor = "InitWindow";

    /// <summary>
    /// Filled in by dladdr, so the order and pointer size of the fields must match the C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>The addresses of two functions, in order; false if either is missing or the check fails.</summary>
    public static bool TryFind(string first, string second, out nint[] addresses)
    {
        // Set first, so a false return leaves an empty array.
        addresses = [];
        try
        {
            // Unlike many libc calls, dladdr returns 0 on failure.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)
                || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor)
                || DlAddr(anchor, out var info) == 0
                || Marshal.PtrToStringUTF8(info.FileName) is not { Length: > 0 } path)
            {
                return false;
            }

            var values = ReadSymbols(path, [Anchor, first, second]);
            // With a base of 0x7F0000000000 and a table value of 0x5000, the anchor must be at
            // 0x7F0000005000. A mismatch means the file's values don't describe the loaded image.
            if (values is null || values[0] == 0 || info.FileBase + (nint)values[0] != anchor)
            {
                return false;
            }

            // Without this check an absent function would yield the load base itself as its
            // address.
            if (values[1] == 0 || values[2] == 0)
            {
                return false;
            }

            addresses = [info.FileBase + (nint)values[1], info.FileBase + (nint)values[2]];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The symbol-table values of the named functions (0 where absent), or null for a file that is not a 64-bit little-endian ELF.</summary>
    internal static ulong[]? ReadSymbols(string path, string[] names)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        // Byte 4 is the word size (2 is 64-bit) and byte 5 the byte order (1 is little-endian);
        // the offsets read below hold only for that layout.
        if (file.Read(header) != 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
        {
            return null;
        }

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        // Thirty headers of 64 bytes at offset 10000 need a file of at least 11920 bytes.
        if (sectionSize < 64 || sectionCount == 0 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > file.Length)
        {
            return null;
        }

        var sections = ReadAt(file, sectionsAt, sectionSize * sectionCount);
        for (var i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize, sectionSize);
            const uint symbolTable = 2;
            // Type 2 is the full symbol table; the exported-only table has another type. A
            // stripped library has no full table and ends in the null below.
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != symbolTable)
            {
                continue;
            }

            // A symbol table's link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= sectionCount)
            {
                return null;
            }

            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var symbols = ReadSection(file, s);
            var text = ReadSection(file, strings);
            return Lookup(symbols, text, names);
        }

        return null;
    }

    private static ulong[] Lookup(byte[] symbols, byte[] text, string[] names)
    {
        const int entry = 24;
        var wanted = new byte[names.Length][];
        for (var n = 0; n < names.Length; n++)
        {
            wanted[n] = Encoding.ASCII.GetBytes(names[n]);
        }

        var found = new ulong[names.Length];
        for (var at = 0; at + entry <= symbols.Length; at += entry)
        {
            var sym = symbols.AsSpan(at, entry);
            const int function = 2;
            // The low four bits are the symbol's type and the high four its binding, so local
            // (0x02) and global (0x12) functions both pass.
            if ((sym[4] & 0xF) != function)
            {
                continue;
            }

            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            if (nameAt <= 0 || nameAt >= text.Length)
            {
                continue;
            }

            // Names end at a zero byte; comparing the whole name keeps a longer one with the same
            // start from matching.
            var end = text.AsSpan(nameAt).IndexOf((byte)0);
            var name = end < 0 ? text.AsSpan(nameAt) : text.AsSpan(nameAt, end);
            for (var n = 0; n < wanted.Length; n++)
            {
                // The first non-zero value wins, so an undefined entry with value 0 leaves the
                // slot open for a later one.
                if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                {
                    found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }

        return found;
    }

    private static byte[] ReadSection(FileStream file, ReadOnlySpan<byte> section)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        // The 64 MiB cap also keeps the cast to int below lossless.
        if (offset < 0 || size < 0 || size > 64 << 20 || offset + size > file.Length)
        {
            throw new IOException("A section of the library lies outside the file.");
        }

        return ReadAt(file, offset, (int)size);
    }

    private static byte[] ReadAt(FileStream file, long offset, int count)
    {
        var bytes = new byte[count];
        file.Position = offset;
        // A file that ends early throws EndOfStreamException, an IOException, which TryFind turns
        // into false.
        file.ReadExactly(bytes);
        return bytes;
    }
}
