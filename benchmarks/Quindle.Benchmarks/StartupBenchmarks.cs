using BenchmarkDotNet.Attributes;
using Quindle.Content.Audio;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;

namespace Quindle.Benchmarks;

/// <summary>
/// The sound bank at start-up: synthesized, as a first start (or a new build) does, against
/// read back from the cache folder's file and checked, as every later start does.
/// </summary>
[MemoryDiagnoser]
public class StartupSoundBenchmarks
{
    private string dir = "";
    private string path = "";

    [GlobalSetup]
    public void SetUp()
    {
        dir = Directory.CreateTempSubdirectory("quindle-bench-sounds-").FullName;
        SoundBankCache.LoadOrBuild(dir, SoundBank.Build);
        path = SoundBankCache.PathIn(dir);
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int Synthesize() => SoundBank.Build().Count;

    [Benchmark]
    public int ReadCached() => SoundBankCache.TryLoad(path)!.Count;
}

/// <summary>
/// Rasterizing every sprite the game holds once it is assembled, one after another (as the
/// window used to at the first frame) against side by side on the thread pool (as it now does
/// while the window opens). The window also makes each sprite's mipmaps; that is not here.
/// </summary>
[MemoryDiagnoser]
public class StartupSpriteBenchmarks
{
    private Sprite[] sprites = [];

    [GlobalSetup]
    public void SetUp()
    {
        var host = Games.Create();
        var found = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var c in host.Scene.AllComponents)
        {
            if (c is SpriteRenderer { sprite: { } s })
            {
                found.Add(s);
            }
            else if (c is Engine.UI.Image { sprite: { } i })
            {
                found.Add(i);
            }
        }

        sprites = [.. found];
        Games.Delete(host);
    }

    [Benchmark(Baseline = true)]
    public long OneByOne()
    {
        long pixels = 0;
        foreach (var s in sprites)
        {
            pixels += SpriteRasterizer.Rasterize(s, s.pixelsPerUnit).Pixels.Length;
        }

        return pixels;
    }

    [Benchmark]
    public long SideBySide()
    {
        long pixels = 0;
        Parallel.ForEach(sprites, s => Interlocked.Add(ref pixels, SpriteRasterizer.Rasterize(s, s.pixelsPerUnit).Pixels.Length));
        return pixels;
    }
}

/// <summary>
/// The window's sprites at start-up, with their mipmaps: rasterized side by side on the
/// thread pool (a first start, or a new build) against read back from the cache folder's
/// file and checked (every later start). Each ends with every sprite's pixels ready.
/// </summary>
[MemoryDiagnoser]
public class StartupSpriteCacheBenchmarks
{
    private List<Sprite> sprites = [];
    private string dir = "";

    [GlobalSetup]
    public void SetUp()
    {
        var host = Games.Create();
        sprites = Desktop.Rendering.SpriteTextures.SpritesOf(host.Scene);
        Games.Delete(host);
        dir = Directory.CreateTempSubdirectory("quindle-bench-sprites-").FullName;
        var warming = Desktop.Rendering.SpriteTextures.StartWarming(sprites);
        warming.SaveWhenDone(dir).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(dir, recursive: true);

    [Benchmark(Baseline = true)]
    public bool Rasterize() => Ready(Desktop.Rendering.SpriteTextures.StartWarming(sprites));

    [Benchmark]
    public bool ReadCached() => Ready(Desktop.Rendering.SpriteTextures.StartWarming(sprites, Desktop.Rendering.SpriteCache.TryLoad(Desktop.Rendering.SpriteCache.PathIn(dir))));

    private bool Ready(Desktop.Rendering.SpriteTextures.Warming warming)
    {
        warming.Done.GetAwaiter().GetResult();
        return warming.TryTake(sprites[^1], out _);
    }
}
