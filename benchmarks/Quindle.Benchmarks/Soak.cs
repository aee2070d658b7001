using System.Diagnostics;
using Quindle.AutoPlay;

namespace Quindle.Benchmarks;

/// <summary>
/// A long headless session with the autoplay player that counts, frame by frame, the bytes
/// the frame allocated on the game's thread and the collections: not a timing, so it runs
/// outside BenchmarkDotNet (<c>-- soak [frames]</c>).
/// </summary>
internal static class Soak
{
    /// <summary>Frames skipped before counting: the first runs, while pools and lists grow to their steady size.</summary>
    private const int WarmUp = 6000;

    public static int Run(int frames, bool types = false)
    {
        using var sampler = types ? new AllocationSampler() : null;
        var host = Games.Create();
        try
        {
            var player = new AutoPlayer(host, missRate: 0.1f, seed: Games.Seed);
            Games.Play(host, player, WarmUp);

            long total = 0, quietFrames = 0, quietAllocating = 0, quietBytes = 0, worst = 0;
            var histogram = new SortedDictionary<long, long>();
            var gen0 = GC.CollectionCount(0);
            var gen1 = GC.CollectionCount(1);
            var gen2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            sampler?.Start();
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var created = host.Scene.CreatedCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                player.BeforeStep();
                host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                worst = Math.Max(worst, bytes);
                if (host.Scene.CreatedCount == created)
                {
                    quietFrames++;
                    if (bytes > 0)
                    {
                        quietAllocating++;
                        quietBytes += bytes;
                        histogram[bytes] = histogram.GetValueOrDefault(bytes) + 1;
                    }
                }
            }

            wall.Stop();
            Console.WriteLine($"frames                         {frames} (after {WarmUp} not counted)");
            Console.WriteLine($"wall                           {wall.Elapsed.TotalSeconds:F2} s, {wall.Elapsed.TotalMicroseconds / frames:F1} us/frame");
            Console.WriteLine($"bytes per frame                {total / (double)frames:F1}");
            Console.WriteLine($"largest frame                  {worst} B");
            Console.WriteLine($"frames that create nothing     {quietFrames}, of which allocate {quietAllocating} ({quietBytes} B in all)");
            foreach (var (bytes, count) in histogram.OrderByDescending(kv => kv.Value).Take(5))
            {
                Console.WriteLine($"  {count,8} such frames allocate {bytes} B");
            }

            Console.WriteLine($"collections gen0/gen1/gen2     {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}");
            Console.WriteLine($"pause time                     {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms");
            if (sampler is not null)
            {
                Thread.Sleep(500);
                sampler.Print(25);
            }

            return 0;
        }
        finally
        {
            Games.Delete(host);
        }
    }
}
