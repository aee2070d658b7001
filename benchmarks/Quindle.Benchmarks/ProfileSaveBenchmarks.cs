using BenchmarkDotNet.Attributes;
using Quindle.Engine;
using Quindle.Profile;

namespace Quindle.Benchmarks;

/// <summary>
/// The profile written to disk as at every run's end (and on pause and quit): the items'
/// list gathered, the whole save file's text made, written to a temporary file, flushed,
/// renamed over the old one and the folder flushed. The time is mostly the two flushes.
/// </summary>
[MemoryDiagnoser]
public class ProfileSaveBenchmarks
{
    private GameHost host = null!;
    private GameManager profile = null!;

    [GlobalSetup]
    public void SetUp()
    {
        host = Games.Create();
        host.Scene.MakeCurrent();
        profile = GameManager.Instance!;
    }

    [GlobalCleanup]
    public void CleanUp() => Games.Delete(host);

    [Benchmark]
    public void SaveAndSync()
    {
        host.Scene.MakeCurrent();
        profile.SaveAndSync();
    }
}
