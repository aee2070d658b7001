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

    /// <summary>How many sizes of allocating quiet frames are listed, most common first.</summary>
    private const int ListedSizes = 20;

    /// <summary>How many allocating quiet frames are listed by number.</summary>
    private const int ListedQuietFrames = 20;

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
            var firstQuiet = new List<(int Frame, long Bytes)>();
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
                        if (firstQuiet.Count < ListedQuietFrames)
                        {
                            firstQuiet.Add((i, bytes));
                        }
                    }
                }
            }

            wall.Stop();
            Console.WriteLine($"frames                         {frames} (after {WarmUp} not counted)");
            Console.WriteLine($"wall                           {wall.Elapsed.TotalSeconds:F2} s, {wall.Elapsed.TotalMicroseconds / frames:F1} us/frame");
            Console.WriteLine($"bytes per frame                {total / (double)frames:F1}");
            Console.WriteLine($"largest frame                  {worst} B");
            Console.WriteLine($"frames that create nothing     {quietFrames}, of which allocate {quietAllocating} ({quietBytes} B in all)");
            foreach (var (bytes, count) in histogram.OrderByDescending(kv => kv.Value).Take(ListedSizes))
            {
                Console.WriteLine($"  {count,8} such frames allocate {bytes} B");
            }

            if (histogram.Count > ListedSizes)
            {
                Console.WriteLine($"  ... and {histogram.Count - ListedSizes} other sizes");
            }

            if (firstQuiet.Count > 0)
            {
                // Counted frames, from 0: the same session again (same seed) reaches each one.
                Console.WriteLine($"  the first {firstQuiet.Count}, as counted frame: bytes   {string.Join(", ", firstQuiet.Select(q => $"{q.Frame}: {q.Bytes}"))}");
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
