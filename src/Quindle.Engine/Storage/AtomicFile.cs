using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quindle.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any instant leaves either the old or the new content,
/// never a torn mix: the text goes to a temporary file in the same folder, is flushed to disk,
/// is renamed over the old file, and the folder is flushed so the rename itself survives.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    // Short enough that a temporary name is never longer than a moved-aside one of the save file.
    private const int RandomDigits = 16;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    /// <exception cref="IOException">The file could not be written; the old file, if any, is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable; nothing changed.</exception>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Write(path, Utf8.GetBytes(text), beforeReplace: null);
    }

    /// <inheritdoc cref="WriteAllText"/>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, beforeReplace: null);

    /// <summary>
    /// Creates <paramref name="directory"/> and any missing folders above it, each made durable:
    /// the folder that holds a new folder is flushed, so a power cut cannot lose it after a
    /// file inside it was written.
    /// </summary>
    /// <exception cref="IOException">A folder could not be created.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder above it is not writable.</exception>
    public static void CreateDirectory(string directory)
    {
        var full = Path.GetFullPath(directory);
        var missing = new Stack<string>();
        for (var d = full; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            missing.Push(d);
        }

        while (missing.Count > 0)
        {
            var d = missing.Pop();
            Directory.CreateDirectory(d);
            if (Path.GetDirectoryName(d) is { } parent)
            {
                DirectorySync.TryFlush(parent);
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes of any file in <paramref name="directory"/>
    /// left behind (names "file.0123456789abcdef.tmp"). Run it only while no other program writes
    /// there, that is with the folder's lock held.
    /// </summary>
    public static void DeleteLeftoversIn(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }

        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, "*" + TemporarySuffix))
            {
                var name = Path.GetFileName(candidate);
                var stem = name.Length - (1 + RandomDigits + TemporarySuffix.Length);
                if (stem > 0 && IsTemporaryName(name[..stem], name))
                {
                    TryDelete(candidate);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed; the leftovers are only clutter.
        }
    }

    /// <summary>
    /// Deletes temporary files that an interrupted write of <paramref name="path"/> left behind.
    /// Their content may be incomplete, and the file itself is intact, so they hold nothing to keep.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        if (!Directory.Exists(directory))
        {
            return;
        }

        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*" + TemporarySuffix))
            {
                if (IsTemporaryName(name, Path.GetFileName(candidate)))
                {
                    File.Delete(candidate);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process may still be writing one, or the folder cannot be listed; it is only clutter.
        }
    }

    /// <summary>
    /// The write itself. <paramref name="beforeReplace"/> runs with the temporary file's path once
    /// it is complete and flushed, just before the rename: tests throw there to play a crash.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace) =>
        Write(new Target(path), bytes, beforeReplace);

    /// <summary>
    /// The same write to a file that is replaced again and again: its paths were worked out once,
    /// so a write allocates nothing on Linux.
    /// </summary>
    /// <inheritdoc cref="WriteAllText"/>
    public static void Write(Target target, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(target);
        Write(target, bytes, beforeReplace: null);
    }

    /// <summary>The same write to a target whose full path, folder and name were worked out once.</summary>
    internal static void Write(Target target, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        if (!Directory.Exists(target.Directory))
        {
            CreateDirectory(target.Directory);
        }

        var temporary = target.TemporaryPath;
        try
        {
            if (!UnixFile.Available || !WriteThroughLibc(target, ref temporary, bytes))
            {
                WriteThroughHandle(target, ref temporary, bytes);
            }

            beforeReplace?.Invoke(temporary);

            // File.Replace needs an existing target; a move with overwrite is one rename either way.
            File.Move(temporary, target.FullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        DirectorySync.TryFlush(target.Directory);
    }

    /// <summary>Creates the temporary file, writes it and flushes it through libc; false when libc cannot be reached.</summary>
    private static bool WriteThroughLibc(Target target, ref string temporary, ReadOnlySpan<byte> bytes)
    {
        var result = UnixFile.TryWriteNew(target.TemporaryPathBytes, temporary, bytes);
        if (result == UnixFile.Result.Exists)
        {
            // An earlier write's temporary file that could not be deleted: go on under a new name.
            target.RenewTemporaryPath();
            temporary = target.TemporaryPath;
            result = UnixFile.TryWriteNew(target.TemporaryPathBytes, temporary, bytes);
            if (result == UnixFile.Result.Exists)
            {
                throw new IOException($"'{temporary}' exists already.");
            }
        }

        return result == UnixFile.Result.Written;
    }

    /// <summary>Creates the temporary file, writes it and flushes it with .NET's own calls.</summary>
    private static void WriteThroughHandle(Target target, ref string temporary, ReadOnlySpan<byte> bytes)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(temporary))
        {
            // An earlier write's temporary file that could not be deleted: go on under a new name.
            target.RenewTemporaryPath();
            temporary = target.TemporaryPath;
            handle = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }

        // A handle and one positioned write: no stream, no buffer of its own.
        using (handle)
        {
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
        }
    }

    /// <summary>A file that is replaced again and again: its full path, its folder and its name.</summary>
    public sealed class Target
    {
        public Target(string path)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            FullPath = System.IO.Path.GetFullPath(path);
            Directory = System.IO.Path.GetDirectoryName(FullPath)!;
            Name = System.IO.Path.GetFileName(FullPath);
            var separator = Directory.EndsWith(System.IO.Path.DirectorySeparatorChar) ? "" : System.IO.Path.DirectorySeparatorChar.ToString();
            temporaryStem = Directory + separator + Name + ".";
        }

        // The folder, a separator and the name with its dot: the part every temporary path shares.
        private readonly string temporaryStem;

        public string FullPath { get; }

        public string Directory { get; }

        public string Name { get; }

        private string? temporaryPath;

        /// <summary>
        /// "folder/name." + 16 random hex digits + ".tmp": where each write goes before its rename.
        /// Chosen once and used by every write (each renames it away or deletes it), so a write
        /// makes no new path; only this process writes in its folder while it holds the lock.
        /// </summary>
        internal string TemporaryPath => temporaryPath ??= NewTemporaryPath();

        /// <summary>The temporary path as libc takes it (UTF-8 and a closing NUL), made once per path.</summary>
        internal byte[] TemporaryPathBytes => temporaryPathBytes ??= UnixFile.PathBytes(TemporaryPath);

        private byte[]? temporaryPathBytes;

        /// <summary>Picks another temporary path, for when something is left at the old one.</summary>
        internal void RenewTemporaryPath()
        {
            temporaryPath = NewTemporaryPath();
            temporaryPathBytes = null;
        }

        private string NewTemporaryPath()
        {
            Span<char> digits = stackalloc char[32];
            Guid.NewGuid().TryFormat(digits, out _, "N");
            return string.Concat(temporaryStem, digits[..RandomDigits], TemporarySuffix);
        }
    }

    private static bool IsTemporaryName(string name, string candidate)
    {
        // name + "." + 16 hex digits + ".tmp"
        var expected = name.Length + 1 + RandomDigits + TemporarySuffix.Length;
        if (candidate.Length != expected
            || !candidate.StartsWith(name + ".", StringComparison.Ordinal)
            || !candidate.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        return !candidate.AsSpan(name.Length + 1, RandomDigits).ContainsAnyExcept("0123456789abcdef");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write has failed already; that failure is the one to report.
        }
    }
}
