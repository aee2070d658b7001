using BenchmarkDotNet.Attributes;
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Benchmarks;

/// <summary>
/// One game step as the window runs it (the autoplay player, the frame, the render list
/// gathered at the drawing point, the sound mixed), started with the processor's caches in
/// three states. In the window a step comes once per display frame; in between, the graphics
/// driver's work (with a software driver, megabytes of render targets and textures pass
/// through the processor's caches) and the wait for the next frame leave little of the
/// step's code and data cached. <c>EvictKiB = 0</c> is a step right after the previous one,
/// 4096 writes over more than a core's own cache first, 65536 over more than the shared
/// cache too. The cold figure is the one a window frame pays.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(300)]
[WarmupCount(200)]
[GcForce(false)]
public class WindowStepBenchmarks
{
    private readonly RenderList list = new();
    private GameHost host = null!;
    private AutoPlayer player = null!;
    private byte[] eviction = [];

    [Params(0, 4096, 65536)]
    public int EvictKiB { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        host = Games.Create();
        player = new AutoPlayer(host, missRate: 0.1f, seed: Games.Seed);
        host.Draw = scene => RenderCollector.Collect(scene, list);

        // Past the first runs, so the profile, the tower and the pools are in their steady state.
        Games.Play(host, player, 3000);
        eviction = new byte[EvictKiB * 1024];
    }

    [IterationSetup]
    public void Evict()
    {
        // Writing a line of each 64 bytes takes the line away from whatever held it before.
        var span = eviction.AsSpan();
        for (var i = 0; i < span.Length; i += 64)
        {
            span[i]++;
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Games.Delete(host);

    [Benchmark]
    public int Step()
    {
        player.BeforeStep();
        host.Step();
        return list.World.Count;
    }
}
