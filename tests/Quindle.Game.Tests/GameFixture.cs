/*
 * Assembles the real scene in a GameHost with a fixed default seed, so a test repeats the same run
 * unless it passes another one. Without a dataDirectory the folder name contains a new GUID, which
 * keeps fixtures from seeing each other's data.
 */
using Quindle.Content;
using Quindle.Engine;

namespace Quindle.GameTests;

/// <summary>A headless game on a fresh data folder, deleted afterwards.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(ulong seed = 7, string? dataDirectory = null, Action<ServiceRegistry>? services = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        // A folder passed in belongs to the caller and outlives Dispose, so a later fixture can be
        // opened on it.
        OwnsFolder = dataDirectory is null;
        Host = new GameHost(QuindleScene.Assemble, new HostOptions { Seed = seed, DataDirectory = DataDirectory, Services = services });
    }

    public GameHost Host { get; }

    public string DataDirectory { get; }

    private bool OwnsFolder { get; }

    public Scene Scene => Host.Scene;

    public void Dispose()
    {
        if (OwnsFolder && Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
