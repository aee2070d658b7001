namespace Quindle.Engine.Storage;

/// <summary>
/// One program per data folder: an exclusive lock, held by the operating system, on the file
/// "quindle.lock" in the folder. The system drops the lock when the holder ends in any way
/// (quit, crash, kill), so a lock left by a killed copy never blocks the next start. The file
/// itself stays; it holds nothing.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "quindle.lock";

    private readonly FileStream stream;

    private FolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/> (which must exist). Null when another
    /// program holds it, or when the lock file cannot be opened; <paramref name="problem"/>
    /// then says which, in words for the player.
    /// </summary>
    public static FolderLock? TryAcquire(string directory, out string problem)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(directory), FileName);
        problem = "";
        try
        {
            // On Linux and macOS .NET takes an flock() for FileShare.None; on Windows the share mode is the lock.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new FolderLock(stream, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another copy of Quindle is using the data folder {System.IO.Path.GetDirectoryName(path)} (it holds {path})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the lock file {path} cannot be opened ({e.Message.ReplaceLineEndings(" ")})";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
