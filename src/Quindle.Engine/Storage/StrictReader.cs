using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Quindle.Engine.Storage;

/// <summary>
/// The one way the game reads its own files (save file, leaderboard, settings, replays,
/// caches). A file is read only when it is a regular file, at most a size cap whatever length
/// the file system reports, and (for text) only when every byte is valid UTF-8. Any failure
/// of reading, of the UTF-8 check, or of the caller's parse, whatever it throws, makes the
/// file unreadable: it is renamed to "name.corrupt-yyyyMMddTHHmmssZ" (with "-1", "-2", ... when
/// that is taken), one line on standard error says so, and the caller gets no value. The
/// original bytes are never changed.
/// <code>
/// var read = StrictReader.Shared.ReadJson(path, "settings file", root => Settings.From(root));
/// var settings = read.HasValue ? read.Value! : Settings.Defaults;
/// if (read.MayWrite) { AtomicFile.WriteAllText(path, ...); }
/// </code>
/// </summary>
public sealed class StrictReader
{
    /// <summary>The cap when a caller gives none: far above any file the game writes.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private readonly TextWriter? log;
    private readonly TimeProvider time;

    /// <param name="log">Where the one line about an unreadable file goes; standard error when null.</param>
    /// <param name="time">The clock that names moved-aside files; the system clock when null.</param>
    public StrictReader(TextWriter? log = null, TimeProvider? time = null)
    {
        this.log = log;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>Logs to standard error and names files by the system clock.</summary>
    public static StrictReader Shared { get; } = new();

    /// <summary>
    /// Reads <paramref name="path"/> and gives its bytes to <paramref name="parse"/>, which throws
    /// (any exception) when they are not what it expects; <see cref="InvalidDataException"/>
    /// with a short message reads best in the log line. A missing file gives
    /// <see cref="ReadStatus.Missing"/> and no log line.
    /// </summary>
    /// <param name="label">What the file is, for the log line: "save file", "settings file".</param>
    /// <param name="text">True: the bytes must be valid UTF-8 (a leading byte order mark is skipped).</param>
    public ReadResult<T> Read<T>(string path, string label, Func<ReadOnlyMemory<byte>, T> parse, int maxBytes = DefaultMaxBytes, bool text = true)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var status = TryReadBytes(path, maxBytes, text, out var bytes, out var reason);
        if (status == ReadStatus.Missing)
        {
            return new ReadResult<T>(ReadStatus.Missing, default, null, null);
        }

        if (status == ReadStatus.Read)
        {
            try
            {
                return new ReadResult<T>(ReadStatus.Read, parse(bytes), null, null);
            }
            catch (Exception e)
            {
                reason = DescribeParseFailure(e);
            }
        }

        return Unreadable<T>(path, label, reason);
    }

    /// <summary>
    /// <see cref="Read{T}"/> for a JSON file: strict JSON (no comments, no trailing commas, depth
    /// at most 64), handed to <paramref name="parse"/> as its root element. The element lives only
    /// during the call: copy out what is kept.
    /// </summary>
    public ReadResult<T> ReadJson<T>(string path, string label, Func<JsonElement, T> parse, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return Read(path, label, bytes =>
        {
            using var document = JsonDocument.Parse(bytes, JsonOptions);
            return parse(document.RootElement);
        }, maxBytes, text: true);
    }

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="maxBytes"/>, without moving anything:
    /// <see cref="ReadStatus.Read"/> with the bytes (a UTF-8 byte order mark removed when
    /// <paramref name="text"/>), <see cref="ReadStatus.Missing"/>, or
    /// <see cref="ReadStatus.Unreadable"/> with the reason. Never throws for what is on disk.
    /// </summary>
    public static ReadStatus TryReadBytes(string path, int maxBytes, bool text, out byte[] bytes, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        reason = "";
        try
        {
            var status = Open(path, out var opened, out reason);
            if (opened is null)
            {
                return status;
            }

            using var handle = opened;

            // The reported length is only a hint: some files report 0 and never end, others grow.
            // It sizes the first buffer exactly; when that fills, a one-byte read tells whether the
            // file ends there, so a file whose length was right is returned without a copy.
            var hint = RandomAccess.GetLength(handle);
            var buffer = GC.AllocateUninitializedArray<byte>((int)Math.Min(maxBytes + 1L, hint > 0 ? hint : 64 * 1024));
            var total = 0;
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        reason = "is larger than " + SizeText(maxBytes);
                        return ReadStatus.Unreadable;
                    }

                    if (RandomAccess.Read(handle, probe, total) == 0)
                    {
                        break;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(Math.Max((long)buffer.Length * 2, 64 * 1024), (long)maxBytes + 1));
                    buffer[total++] = probe[0];
                    continue;
                }

                var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            var span = buffer.AsSpan(0, total);
            if (text)
            {
                if (span.StartsWith("\uFEFF"u8))
                {
                    span = span[3..];
                }

                if (!Utf8.IsValid(span))
                {
                    reason = "is not valid UTF-8 text";
                    return ReadStatus.Unreadable;
                }
            }

            bytes = span.Length == buffer.Length ? buffer : span.ToArray();
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            reason = "could not be read (" + e.Message + ")";
            return ReadStatus.Unreadable;
        }
    }

    /// <summary>
    /// <see cref="TryReadBytes"/> for a file too large to want in one array: <paramref name="read"/>
    /// gets the open file as a stream from its start and reads it in pieces straight to where they
    /// are kept. The same rules hold: only a regular file is opened, and a read past
    /// <paramref name="maxBytes"/> fails as a larger file does. <paramref name="read"/> must read
    /// the file to its end: when bytes are left after it returns, the file is unreadable. So is
    /// it when <paramref name="read"/> throws, whatever it throws (a read past the end throws
    /// <see cref="EndOfStreamException"/>). Nothing is moved; never throws for what is on disk.
    /// Small reads are buffered; a read of a larger piece goes straight from the file into it.
    /// </summary>
    public static ReadStatus TryRead<T>(string path, int maxBytes, Func<Stream, T> read, out T? value, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentNullException.ThrowIfNull(read);
        value = default;
        SafeFileHandle? opened;
        try
        {
            var status = Open(path, out opened, out reason);
            if (opened is null)
            {
                return status;
            }
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            reason = "could not be read (" + e.Message + ")";
            return ReadStatus.Unreadable;
        }

        using (opened)
        {
            var file = new PieceStream(opened, maxBytes);
            try
            {
                var result = read(file);
                if (!file.AtEnd())
                {
                    reason = file.Position >= maxBytes ? "is larger than " + SizeText(maxBytes) : "goes on past what it holds";
                    return ReadStatus.Unreadable;
                }

                value = result;
                return ReadStatus.Read;
            }
            catch (Exception e)
            {
                reason = e switch
                {
                    PieceStream.TooLargeException => "is larger than " + SizeText(maxBytes),
                    IOException and not EndOfStreamException => "could not be read (" + OneLine(e.Message) + ")",
                    _ => DescribeParseFailure(e),
                };
                return ReadStatus.Unreadable;
            }
        }
    }

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (file, folder, FIFO, link) to
    /// "name.corrupt-yyyyMMddTHHmmssZ", or with "-1", "-2", ... when that name is taken, and logs
    /// one line: <c>{label} "{path}" {reason}; moved it to "{target}"</c>. Returns the new path;
    /// null when nothing is there any more (nothing left to protect) or the rename failed (then
    /// the line says so, and the file must not be overwritten). See <see cref="TryMoveAside"/>.
    /// </summary>
    public string? MoveAside(string path, string label, string reason)
    {
        TryMoveAside(path, label, reason, out var target);
        return target;
    }

    /// <summary>
    /// As <see cref="MoveAside"/>; true when the path is free to write now (moved aside, or
    /// nothing there), false when the rename failed and the original is still in the way.
    /// </summary>
    public bool TryMoveAside(string path, string label, string reason, out string? target)
    {
        target = null;
        var full = Path.GetFullPath(path);
        if (!Exists(full))
        {
            return true;
        }

        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var stem = full + ".corrupt-" + stamp;
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var candidate = attempt == 0 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (Exists(candidate))
                {
                    continue;
                }

                try
                {
                    if (Directory.Exists(full) && !IsLink(full))
                    {
                        Directory.Move(full, candidate);
                    }
                    else
                    {
                        File.Move(full, candidate, overwrite: false);
                    }
                }
                catch (IOException) when (Exists(candidate))
                {
                    // Taken between the test and the move; try the next name.
                    continue;
                }

                DirectorySync.TryFlush(Path.GetDirectoryName(full)!);
                target = candidate;
                Log($"{label} \"{full}\" {reason}; moved it to \"{candidate}\"");
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"{label} \"{full}\" {reason}, and could not be moved aside ({e.Message}); it will not be overwritten");
            return false;
        }
    }

    internal static string SizeText(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0
        ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>Opens a regular file: the handle with <see cref="ReadStatus.Read"/>, or no handle with the status and reason.</summary>
    private static ReadStatus Open(string path, out SafeFileHandle? handle, out string reason)
    {
        var opened = RegularFile.Open(path);
        handle = opened.Handle;
        reason = "";
        if (opened.Missing)
        {
            return ReadStatus.Missing;
        }

        if (handle is null)
        {
            reason = opened.Problem ?? "could not be opened";
            return ReadStatus.Unreadable;
        }

        return ReadStatus.Read;
    }

    private static string DescribeParseFailure(Exception e) => e switch
    {
        JsonException j => "is not valid JSON (" + OneLine(j.Message) + ")",
        _ => "does not hold what it should (" + OneLine(e.Message) + ")",
    };

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    private static bool Exists(string path)
    {
        try
        {
            // A link counts as present even when it leads nowhere.
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private ReadResult<T> Unreadable<T>(string path, string label, string reason)
    {
        var free = TryMoveAside(path, label, reason + "; started without it", out var target);
        return new ReadResult<T>(free ? ReadStatus.MovedAside : ReadStatus.KeptInPlace, default, reason, target);
    }

    private void Log(string message)
    {
        // One line per event: messages of the system may carry line breaks of their own.
        var writer = log ?? Console.Error;
        writer.WriteLine("quindle: " + message.ReplaceLineEndings(" "));
        writer.Flush();
    }
}

/// <summary>
/// A file read from its start for <see cref="StrictReader.TryRead{T}"/>: never past a cap, small
/// reads through a buffer, a read of at least the buffer's size straight into the caller's span.
/// </summary>
internal sealed class PieceStream(SafeFileHandle handle, int maxBytes) : Stream
{
    private const int BufferSize = 16 * 1024;

    private byte[]? pending;
    private int start;
    private int end;
    private long next;

    /// <summary>Thrown when a read would go past the cap and the file does go on.</summary>
    public sealed class TooLargeException() : IOException("larger than its cap");

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    /// <summary>How many bytes the caller has read.</summary>
    public override long Position
    {
        get => next - (end - start);
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> into)
    {
        if (into.IsEmpty)
        {
            return 0;
        }

        if (start == end)
        {
            if (into.Length >= BufferSize)
            {
                return ReadFile(into);
            }

            pending ??= new byte[BufferSize];
            start = 0;
            end = ReadFile(pending);
        }

        var n = Math.Min(into.Length, end - start);
        pending.AsSpan(start, n).CopyTo(into);
        start += n;
        return n;
    }

    /// <summary>True when the caller has read every byte of the file.</summary>
    public bool AtEnd()
    {
        if (start != end)
        {
            return false;
        }

        Span<byte> probe = stackalloc byte[1];
        return RandomAccess.Read(handle, probe, next) == 0;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private int ReadFile(Span<byte> into)
    {
        if (next >= maxBytes)
        {
            Span<byte> probe = stackalloc byte[1];
            if (RandomAccess.Read(handle, probe, next) != 0)
            {
                throw new TooLargeException();
            }

            return 0;
        }

        var n = RandomAccess.Read(handle, into[..(int)Math.Min(into.Length, maxBytes - next)], next);
        next += n;
        return n;
    }
}

/// <summary>What a read of one of the game's files came to.</summary>
public enum ReadStatus
{
    /// <summary>No file: use the defaults; nothing was logged.</summary>
    Missing,

    /// <summary>Read and parsed: the value is there.</summary>
    Read,

    /// <summary>Unreadable (no move attempted yet); only from <see cref="StrictReader.TryReadBytes"/>.</summary>
    Unreadable,

    /// <summary>Unreadable, renamed aside and logged: use the defaults; the path is free.</summary>
    MovedAside,

    /// <summary>Unreadable and could not be renamed: use the defaults, and never write over it.</summary>
    KeptInPlace,
}

/// <summary>The outcome of <see cref="StrictReader.Read{T}"/>.</summary>
public readonly record struct ReadResult<T>(ReadStatus Status, T? Value, string? Reason, string? AsidePath)
{
    public bool HasValue => Status == ReadStatus.Read;

    /// <summary>False only when an unreadable original is still at the path: writing would destroy it.</summary>
    public bool MayWrite => Status != ReadStatus.KeptInPlace;
}
