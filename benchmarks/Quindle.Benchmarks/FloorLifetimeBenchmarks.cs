using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quindle.Engine;
using Quindle.Play;

namespace Quindle.Benchmarks;

/// <summary>
/// A floor made from its template below the tower and destroyed again, as every broken
/// floor is: the clone with its pieces, colliders and animator, its wake-up, and its removal.
/// </summary>
[MemoryDiagnoser]
public class FloorLifetimeBenchmarks
{
    private GameHost host = null!;
    private Floor template = null!;

    [GlobalSetup]
    public void SetUp()
    {
        host = Games.Create();
        template = host.Get<Game>()!.floor;
    }

    [GlobalCleanup]
    public void CleanUp() => Games.Delete(host);

    [Benchmark]
    public void CreateAndDestroy()
    {
        var scene = host.Scene;
        var floor = scene.Instantiate(template, new Vector3(0f, -20f, 0f), Quaternion.Identity);
        scene.Destroy(floor.gameObject);
        scene.FlushDestroyed();
    }
}
