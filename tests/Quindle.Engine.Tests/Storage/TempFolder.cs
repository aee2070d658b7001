using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards, with a store whose log and clock the test can see.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>The instant that names moved-aside files in these tests.</summary>
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 6, 15, 0, TimeSpan.Zero);

    public const string Stamp = "20261223T061500Z";

    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quindle-storage-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Data = Path.Combine(Root, "data");
    }

    /// <summary>Removed at the end; <see cref="Data"/> lives inside it and does not exist at first.</summary>
    public string Root { get; }

    public string Data { get; }

    public StringWriter Log { get; } = new();

    public string[] LogLines => Log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public SaveFileStore Store() => new(Data, Log, new FixedClock(Now));

    public SaveFile Open(string name = "savegame.json") => Store().Open(name);

    public string PathOf(string name = "savegame.json") => Path.Combine(Data, name);

    /// <summary>Writes a file into the data folder as a person or another program would.</summary>
    public string Put(string text, string name = "savegame.json")
    {
        Directory.CreateDirectory(Data);
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Every file name in the data folder, sorted.</summary>
    public string[] Files()
    {
        if (!Directory.Exists(Data))
        {
            return [];
        }

        var names = Directory.GetFiles(Data).Select(Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        Log.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
