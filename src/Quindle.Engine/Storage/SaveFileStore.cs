namespace Quindle.Engine.Storage;

/// <summary>Opens save files by name in one data folder.</summary>
public sealed class SaveFileStore
{
    public SaveFileStore(string directory)
    {
        Directory = directory;
    }

    public string Directory { get; }
}
