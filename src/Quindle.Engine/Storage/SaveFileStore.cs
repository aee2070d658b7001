namespace Quindle.Engine.Storage;

/// <summary>Opens save files by name in one data folder.</summary>
public sealed class SaveFileStore
{
    // Also refused on Linux, where they are legal, so that a save name works on every desktop.
    private static readonly char[] ForbiddenNameChars = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private readonly TextWriter? errorLog;
    private readonly TimeProvider time;
    private readonly List<SaveFile> opened = [];
    private StrictReader? reader;

    public SaveFileStore(string directory)
        : this(directory, errorLog: null, TimeProvider.System)
    {
    }

    /// <summary>A store whose one-line failure messages go to <paramref name="errorLog"/> (standard error when null).</summary>
    public SaveFileStore(string directory, TextWriter? errorLog)
        : this(directory, errorLog, TimeProvider.System)
    {
    }

    /// <summary>Test seam: where failures are written (standard error when null), and the clock that names moved-aside files.</summary>
    internal SaveFileStore(string directory, TextWriter? errorLog, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = directory;
        this.errorLog = errorLog;
        this.time = time;
    }

    /// <summary>The data folder; created by the first sync when it does not exist.</summary>
    public string Directory { get; }

    /// <summary>
    /// Reads the file <paramref name="name"/> of the data folder into a new handle's cache. A
    /// missing file or folder gives an empty cache; an unreadable file is moved aside (see
    /// <see cref="SaveFile"/>) and gives what could be read of it.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="name"/> is not a plain file name.</exception>
    /// <param name="schema">Type and range of the known keys; a stored value that breaks it is an unreadable member.</param>
    /// <param name="label">What the file is, for the log lines.</param>
    public SaveFile Open(string name, SaveSchema? schema = null, string label = "save file")
    {
        CheckName(name);
        var file = new SaveFile(Path.Combine(Path.GetFullPath(Directory), name), errorLog, time, schema, label);
        file.ReadFromDisk();
        opened.Add(file);
        return file;
    }

    /// <summary>The reader for the folder's other files, logging where this store logs.</summary>
    public StrictReader Reader => reader ??= new StrictReader(errorLog, time);

    /// <summary>Every open file remembers its cache as the last consistent state (see <see cref="SaveFile.Checkpoint"/>).</summary>
    public void Checkpoint()
    {
        foreach (var file in opened)
        {
            file.Checkpoint();
        }
    }

    /// <summary>Writes every open file as of its last checkpoint; false when any write failed.</summary>
    public bool SyncCheckpoints()
    {
        var all = true;
        foreach (var file in opened)
        {
            all &= file.SyncCheckpoint();
        }

        return all;
    }

    /// <summary>A name must stay inside the data folder: no separators, no "..", no drive or device syntax.</summary>
    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.Contains("..", StringComparison.Ordinal)
            || name == "."
            || name.IndexOfAny(ForbiddenNameChars) >= 0
            || name.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(name)
            || Path.GetFileName(name) != name)
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        }
    }
}
