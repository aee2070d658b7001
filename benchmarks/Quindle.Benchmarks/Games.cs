using Quindle.AutoPlay;
using Quindle.Content;
using Quindle.Engine;

namespace Quindle.Benchmarks;

/// <summary>The real game on the headless host, as the benchmarks drive it.</summary>
internal static class Games
{
    public const ulong Seed = 7;

    /// <summary>A game on a fresh temporary data folder, stepped past its first frames.</summary>
    public static GameHost Create(ulong seed = Seed)
    {
        var host = new GameHost(QuindleScene.Assemble, new HostOptions
        {
            Seed = seed,
            DataDirectory = Path.Combine(Path.GetTempPath(), "quindle-bench-" + Guid.NewGuid().ToString("N")),
        });
        host.RunFrames(2);
        return host;
    }

    /// <summary>Steps the host with the autoplay player deciding each frame's press.</summary>
    public static void Play(GameHost host, AutoPlayer player, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.BeforeStep();
            host.Step();
        }
    }

    public static void Delete(GameHost? host)
    {
        if (host is not null && Directory.Exists(host.DataDirectory))
        {
            Directory.Delete(host.DataDirectory, recursive: true);
        }
    }
}
