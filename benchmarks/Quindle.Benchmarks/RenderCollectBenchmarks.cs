using BenchmarkDotNet.Attributes;
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Benchmarks;

/// <summary>Gathering one frame of play into a render list, as the window does before drawing.</summary>
[MemoryDiagnoser]
public class RenderCollectBenchmarks
{
    private readonly RenderList list = new();
    private GameHost host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        host = Games.Create();
        var player = new AutoPlayer(host, missRate: 0.1f, seed: Games.Seed);

        // Into a run with a full tower, popups and particles on screen.
        Games.Play(host, player, 3000);
        while (host.Scene.Particles.ParticleCount == 0)
        {
            Games.Play(host, player, 1);
        }

        RenderCollector.Collect(host.Scene, list);
    }

    [GlobalCleanup]
    public void CleanUp() => Games.Delete(host);

    [Benchmark]
    public int Collect()
    {
        RenderCollector.Collect(host.Scene, list);
        return list.World.Count + list.Screen.Count;
    }
}
