using System.Globalization;
using System.Text;

namespace Quindle.Engine.Storage;

/// <summary>
/// One save file: a key-value cache read when the file is opened. <see cref="Save{T}"/> and
/// <see cref="Load{T}"/> touch only the cache; <see cref="Sync"/> writes the whole cache.
/// Holds bool, int, float, string and <see cref="List{T}"/> of string values. Open one
/// handle per file: two handles on one file overwrite each other's syncs.
/// <para>
/// A file that does not parse, is not a JSON object or is over 1 MiB is renamed to
/// "name.corrupt-yyyyMMddTHHmmssZ" and the cache starts empty; a file with some members of the
/// wrong shape keeps the readable ones and is renamed the same way. Either way one line on
/// standard error says what went where: the player's data is never overwritten unseen.
/// </para>
/// </summary>
public sealed class SaveFile
{
    /// <summary>Files above this size are not read; a save file never comes near it.</summary>
    internal const int MaxFileBytes = 1 << 20;

    private const int MaxNamesInLog = 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, SaveEntry> entries = new(StringComparer.Ordinal);
    private readonly TextWriter? errorLog;
    private readonly TimeProvider time;

    /// <summary>Set when the file on disk was unreadable but could not be moved aside: it must not be overwritten.</summary>
    private string? pendingMoveAside;

    internal SaveFile(string path, TextWriter? errorLog, TimeProvider time)
    {
        Path = path;
        this.errorLog = errorLog;
        this.time = time;
    }

    /// <summary>The full path of the file on disk.</summary>
    public string Path { get; }

    /// <summary>Number of keys in the cache.</summary>
    public int Count => entries.Count;

    /// <summary>Test seam: runs between writing the temporary file and renaming it over this one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Puts <paramref name="value"/> into the cache under <paramref name="key"/>, replacing what was there.</summary>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not a type a save file holds.</exception>
    /// <exception cref="ArgumentNullException">A null key, text, list or list item.</exception>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckText(key, nameof(key));
        entries[key] = ToEntry(value);
    }

    /// <summary>
    /// The cached value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the
    /// key is absent or holds another type. A list comes back as a copy the caller may change.
    /// </summary>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not a type a save file holds.</exception>
    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kind = KindOf<T>();
        if (!entries.TryGetValue(key, out var entry) || entry.Kind != kind)
        {
            return defaultValue;
        }

        // Each branch is fixed per T when the method is compiled, so the casts do not box.
        return kind switch
        {
            SaveValueKind.Bool => (T)(object)entry.AsBool,
            SaveValueKind.Int => (T)(object)entry.AsInt,
            SaveValueKind.Float => (T)(object)entry.AsFloat,
            SaveValueKind.String => (T)(object)entry.AsString,
            _ => (T)(object)new List<string>(entry.AsList),
        };
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> from the cache; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.Remove(key);
    }

    /// <summary>
    /// Writes the whole cache to disk, atomically. False when it could not: the file on disk is
    /// then unchanged and one line on standard error says why.
    /// </summary>
    public bool Sync()
    {
        if (pendingMoveAside is not null)
        {
            if (!MoveAside(pendingMoveAside))
            {
                return false;
            }

            pendingMoveAside = null;
        }

        try
        {
            AtomicFile.Write(Path, SaveFileFormat.Write(entries), BeforeReplace);
            return true;
        }
        catch (Exception e)
        {
            // Sync runs on pause and quit; a throw there would lose more than this write.
            Log($"could not write save file \"{Path}\" ({e.Message}); the file on disk is unchanged");
            return false;
        }
    }

    /// <summary>Fills the cache from disk. A file that cannot be read as a whole, or only in part, is moved aside.</summary>
    internal void ReadFromDisk()
    {
        AtomicFile.DeleteLeftovers(Path);

        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            bytes = ReadBounded(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable("could not be read (" + e.Message + ")");
            return;
        }

        if (bytes.Length > MaxFileBytes)
        {
            Unreadable("is larger than 1 MiB");
            return;
        }

        var rejected = new List<string>();
        if (!SaveFileFormat.TryRead(bytes, entries, rejected, out var reason))
        {
            entries.Clear();
            Unreadable(reason);
            return;
        }

        if (rejected.Count > 0)
        {
            var reasonText = $"had {rejected.Count} unreadable member(s) ({NameList(rejected)}); kept the other {entries.Count}";
            if (!MoveAside(reasonText))
            {
                pendingMoveAside = reasonText;
            }
        }
    }

    /// <summary>Reads at most <see cref="MaxFileBytes"/> + 1 bytes, so a longer result means too long.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = stream.Length;
        if (length > MaxFileBytes)
        {
            return new byte[MaxFileBytes + 1];
        }

        // The file may grow while it is read; keep going until its end or past the limit.
        var buffer = new byte[(int)length + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes)
                {
                    return buffer;
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        Array.Resize(ref buffer, total);
        return buffer;
    }

    private void Unreadable(string reason)
    {
        entries.Clear();
        var reasonText = reason + "; started empty";
        if (!MoveAside(reasonText))
        {
            pendingMoveAside = reasonText;
        }
    }

    /// <summary>
    /// Renames the file on disk to "name.corrupt-yyyyMMddTHHmmssZ" (with "-1", "-2", ... when that
    /// exists), so that what the player had is never overwritten unseen. Logs one line either way.
    /// </summary>
    private bool MoveAside(string reason)
    {
        if (!File.Exists(Path))
        {
            // Gone already (removed by hand before a retry): nothing is left to protect.
            return true;
        }

        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var stem = Path + ".corrupt-" + stamp;
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var target = attempt == 0 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target) || Directory.Exists(target))
                {
                    continue;
                }

                try
                {
                    File.Move(Path, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Taken between the test and the move; try the next name.
                    continue;
                }

                DirectorySync.TryFlush(System.IO.Path.GetDirectoryName(Path)!);
                Log($"save file \"{Path}\" {reason}; moved it to \"{target}\"");
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"save file \"{Path}\" {reason}, and could not be moved aside ({e.Message}); it will not be overwritten");
            return false;
        }
    }

    private void Log(string message)
    {
        // One line per event: messages of the system may carry line breaks of their own.
        var line = "quindle: " + message.ReplaceLineEndings(" ");
        (errorLog ?? Console.Error).WriteLine(line);
    }

    private static string NameList(List<string> names)
    {
        var text = new StringBuilder();
        for (var i = 0; i < names.Count && i < MaxNamesInLog; i++)
        {
            text.Append(i == 0 ? "\"" : ", \"").Append(names[i]).Append('"');
        }

        if (names.Count > MaxNamesInLog)
        {
            text.Append(", ...");
        }

        return text.ToString();
    }

    private static SaveValueKind KindOf<T>()
    {
        if (typeof(T) == typeof(bool))
        {
            return SaveValueKind.Bool;
        }

        if (typeof(T) == typeof(int))
        {
            return SaveValueKind.Int;
        }

        if (typeof(T) == typeof(float))
        {
            return SaveValueKind.Float;
        }

        if (typeof(T) == typeof(string))
        {
            return SaveValueKind.String;
        }

        if (typeof(T) == typeof(List<string>))
        {
            return SaveValueKind.StringList;
        }

        throw new NotSupportedException($"A save file holds bool, int, float, string and List<string> values, not {typeof(T)}.");
    }

    private static SaveEntry ToEntry<T>(T value)
    {
        switch (KindOf<T>())
        {
            case SaveValueKind.Bool:
                return SaveEntry.Bool((bool)(object)value!);
            case SaveValueKind.Int:
                return SaveEntry.Int((int)(object)value!);
            case SaveValueKind.Float:
                return SaveEntry.Float((float)(object)value!);
            case SaveValueKind.String:
                var text = (string?)(object?)value ?? throw new ArgumentNullException(nameof(value));
                CheckText(text, nameof(value));
                return SaveEntry.String(text);
            default:
                var source = (List<string>?)(object?)value ?? throw new ArgumentNullException(nameof(value));
                var copy = new List<string>(source.Count);
                foreach (var item in source)
                {
                    if (item is null)
                    {
                        throw new ArgumentNullException(nameof(value), "A saved list cannot hold null.");
                    }

                    CheckText(item, nameof(value));
                    copy.Add(item);
                }

                return SaveEntry.StringList(copy);
        }
    }

    /// <summary>Refuses text with a broken surrogate pair now, since it could never be written as JSON.</summary>
    private static void CheckText(string text, string parameter)
    {
        try
        {
            _ = StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("The text is not valid UTF-16.", parameter, e);
        }
    }
}
