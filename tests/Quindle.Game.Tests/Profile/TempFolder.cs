using Quindle.Engine.Storage;

namespace Quindle.GameTests.Profile;

/// <summary>A data folder shared by several hosts in one test, deleted afterwards; seeds and reads "savegame.json".</summary>
internal sealed class TempFolder : IDisposable
{
    public const string SaveName = "savegame.json";

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));

    public string SavePath => System.IO.Path.Combine(Path, SaveName);

    /// <summary>Writes a save file as an earlier session would have left it.</summary>
    public void Seed(Action<SaveFile> fill)
    {
        var file = new SaveFileStore(Path).Open(SaveName);
        fill(file);
        Assert.True(file.Sync());
    }

    /// <summary>The save file as it is on storage now.</summary>
    public SaveFile Stored() => new SaveFileStore(Path).Open(SaveName);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
