using System.Globalization;
using System.Text;

namespace Quindle.Engine.Storage;

/// <summary>
/// One save file: a key-value cache read when the file is opened. <see cref="Save{T}"/> and
/// <see cref="Load{T}"/> touch only the cache; <see cref="Sync"/> writes the whole cache.
/// Holds bool, int, float, string and <see cref="List{T}"/> of string values. Open one
/// handle per file: two handles on one file overwrite each other's syncs.
/// <para>
/// The file is read through <see cref="StrictReader"/>: a file that is not a regular file, is
/// over 1 MiB, is not valid UTF-8, does not parse or is not a JSON object is renamed to
/// "name.corrupt-yyyyMMddTHHmmssZ" and the cache starts empty. A file with some members of the
/// wrong shape, or members that break the <see cref="SaveSchema"/> the file was opened with,
/// keeps the other members and is renamed the same way before anything can overwrite it.
/// Either way one line on standard error says what went where.
/// </para>
/// </summary>
public sealed class SaveFile
{
    /// <summary>Files above this size are not read; a save file never comes near it.</summary>
    internal const int MaxFileBytes = 1 << 20;

    private const int MaxNamesInLog = 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, SaveEntry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SaveEntry> checkpoint = new(StringComparer.Ordinal);

    // Per key, the list its entry held before the last change: nothing but the checkpoint can
    // still hold it, so once the checkpoint has moved on, the next change is copied into it.
    private readonly Dictionary<string, List<string>> spareLists = new(StringComparer.Ordinal);
    private readonly TextWriter? errorLog;
    private readonly StrictReader reader;
    private readonly SaveSchema? schema;

    // Where syncs go, and the text of the last one: kept, so a sync after the first allocates next to nothing.
    private readonly AtomicFile.Target target;
    private readonly SaveFileFormat.WriteBuffer text = new();

    /// <summary>What the file is, for the log lines: "save file", "settings file".</summary>
    private readonly string label;

    /// <summary>Set when the file on disk was unreadable but could not be moved aside: it must not be overwritten.</summary>
    private string? pendingMoveAside;

    /// <summary>Counts changes to the cache, so a checkpoint copies it only after a change.</summary>
    private int version;
    private int checkpointVersion;

    internal SaveFile(string path, TextWriter? errorLog, TimeProvider time, SaveSchema? schema = null, string label = "save file")
    {
        Path = path;
        this.label = label;
        this.errorLog = errorLog;
        this.schema = schema;
        reader = new StrictReader(errorLog, time);
        target = new AtomicFile.Target(path);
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
        if (value is List<string> list && HoldsSameList(key, list))
        {
            // Nothing changes, so the cache keeps the copy it has rather than take a new one.
            return;
        }

        var entry = value is List<string> changed ? SaveEntry.StringList(CopyList(key, changed, nameof(value))) : ToEntry(value);
        if (schema is not null && !schema.Allows(key, entry, out var problem))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"\"{key}\" {problem}.");
        }

        if (entries.TryGetValue(key, out var replaced) && replaced.Kind == SaveValueKind.StringList)
        {
            spareLists[key] = replaced.AsList;
        }

        entries[key] = entry;
        version++;
    }

    /// <summary>
    /// A copy of <paramref name="source"/> for the cache: made in the list <paramref name="key"/>
    /// held before its last change when the checkpoint no longer holds that one and it has room,
    /// otherwise new, with as much room as <paramref name="source"/> has.
    /// </summary>
    private List<string> CopyList(string key, List<string> source, string parameter)
    {
        List<string>? copy = null;
        if (spareLists.Remove(key, out var spare)
            && spare.Capacity >= source.Count
            && !(checkpoint.TryGetValue(key, out var kept) && ReferenceEquals(kept.Reference, spare)))
        {
            spare.Clear();
            copy = spare;
        }

        if (copy is null)
        {
            var room = Math.Max(source.Count, source.Capacity);
            copy = new List<string>(room);
            if (!entries.TryGetValue(key, out var held) || held.Kind != SaveValueKind.StringList)
            {
                // A key's first list: the list its next change goes into is made with it, in this
                // frame, rather than in the frame of that change.
                spareLists[key] = new List<string>(room);
            }
        }

        foreach (var item in source)
        {
            if (item is null)
            {
                throw new ArgumentNullException(parameter, "A saved list cannot hold null.");
            }

            CheckText(item, parameter);
            copy.Add(item);
        }

        return copy;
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
        if (!entries.TryGetValue(key, out var entry))
        {
            return defaultValue;
        }

        if (entry.Kind != kind)
        {
            // The stored value is not what the game asks for: the next sync would overwrite it,
            // so the file on disk goes aside first.
            if (pendingMoveAside is null)
            {
                pendingMoveAside = $"holds \"{key}\" as {SaveFileFormat.TypeName(entry.Kind)} where {SaveFileFormat.TypeName(kind)} was asked for";
                Log($"{label} \"{Path}\" {pendingMoveAside}; the file will be moved aside before it is written again");
            }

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

    private bool HoldsSameList(string key, List<string> list)
    {
        if (!entries.TryGetValue(key, out var held) || held.Kind != SaveValueKind.StringList || held.AsList.Count != list.Count)
        {
            return false;
        }

        var mine = held.AsList;
        for (var i = 0; i < list.Count; i++)
        {
            if (!string.Equals(mine[i], list[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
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
        if (!entries.Remove(key))
        {
            return false;
        }

        version++;
        return true;
    }

    /// <summary>
    /// Writes the whole cache to disk, atomically. False when it could not: the file on disk is
    /// then unchanged and one line on standard error says why.
    /// </summary>
    public bool Sync() => Write(entries);

    /// <summary>
    /// Remembers the cache as it is now, as the last consistent state; cheap when nothing changed
    /// since the last call (the host calls it after every frame that finished).
    /// </summary>
    public void Checkpoint()
    {
        if (version == checkpointVersion)
        {
            return;
        }

        checkpoint.Clear();
        foreach (var (key, entry) in entries)
        {
            // Lists are replaced, never changed in place, so sharing them is safe.
            checkpoint[key] = entry;
        }

        checkpointVersion = version;
    }

    /// <summary>
    /// Writes the cache as of the last <see cref="Checkpoint"/> (after a frame failed half way, the
    /// cache itself may be half updated). Opening the file makes the first checkpoint.
    /// </summary>
    public bool SyncCheckpoint() => Write(checkpoint);

    /// <summary>Fills the cache from disk. A file that cannot be read as a whole, or only in part, is moved aside.</summary>
    internal void ReadFromDisk()
    {
        AtomicFile.DeleteLeftovers(Path);

        var status = StrictReader.TryReadBytes(Path, MaxFileBytes, text: true, out var bytes, out var problem);
        if (status == ReadStatus.Missing)
        {
            Checkpoint();
            return;
        }

        if (status != ReadStatus.Read)
        {
            Unreadable(problem);
            return;
        }

        var rejected = new List<string>();
        bool parsed;
        string reason;
        try
        {
            parsed = SaveFileFormat.TryRead(bytes, entries, rejected, out reason);
        }
        catch (Exception e)
        {
            // Whatever the parser throws (a "\uDFA9" escape with no partner is valid JSON that no
            // string can hold), a damaged file must never stop the game from starting.
            parsed = false;
            reason = "does not hold what it should (" + e.Message + ")";
        }

        if (!parsed)
        {
            Unreadable(reason);
            return;
        }

        if (schema is not null)
        {
            foreach (var (key, entry) in entries)
            {
                if (!schema.Allows(key, entry, out _) && !rejected.Contains(key))
                {
                    rejected.Add(key);
                }
            }

            foreach (var key in rejected)
            {
                entries.Remove(key);
            }
        }

        if (rejected.Count > 0)
        {
            var reasonText = $"had {rejected.Count} unreadable member(s) ({NameList(rejected)}); kept the other {entries.Count}";
            if (!MoveAside(reasonText))
            {
                pendingMoveAside = reasonText;
            }
        }

        // Each list read gets room to grow and a second list as roomy, so that its first changes
        // in this session are copied into lists that exist already.
        foreach (var (key, entry) in entries)
        {
            if (entry.Kind == SaveValueKind.StringList)
            {
                var room = Math.Max(ListRoom, 2 * entry.AsList.Count);
                entry.AsList.Capacity = Math.Max(entry.AsList.Capacity, room);
                spareLists[key] = new List<string>(room);
            }
        }

        version++;
        Checkpoint();
    }

    /// <summary>The least room a list read from disk is given.</summary>
    private const int ListRoom = 16;

    private bool Write(Dictionary<string, SaveEntry> content)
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
            AtomicFile.Write(target, SaveFileFormat.Write(content, text), BeforeReplace);
            return true;
        }
        catch (Exception e)
        {
            // Sync runs on pause and quit; a throw there would lose more than this write.
            Log($"could not write {label} \"{Path}\" ({e.Message}); the file on disk is unchanged");
            return false;
        }
    }

    private void Unreadable(string reason)
    {
        entries.Clear();
        var reasonText = reason + "; started empty";
        if (!MoveAside(reasonText))
        {
            pendingMoveAside = reasonText;
        }

        Checkpoint();
    }

    /// <summary>Moves the file on disk aside through the one implementation every file shares.</summary>
    private bool MoveAside(string reason) => reader.TryMoveAside(Path, label, reason, out _);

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
                // Lists are copied by CopyList; only a null one comes here.
                throw new ArgumentNullException(nameof(value));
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
