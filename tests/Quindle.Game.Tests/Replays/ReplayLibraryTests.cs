/*
 * Exercises the replay library on real files in a temporary directory that each test gets for
 * itself and deletes at the end. Runs are made by hand from a score and a seed, and the seed later
 * tells which run a file holds. One test saves more runs than are kept, the other spoils the best
 * file between two saves.
 */
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>The replays folder: the best run always kept, the last twenty runs, a damaged best moved aside.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quindle-test-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static Replay Run(int score, ulong seed) => new()
    {
        Seed = seed,
        Inputs = [new ReplayInput(0, ReplayInputKind.Tap), new ReplayInput(30, ReplayInputKind.Tap)],
        Result = new RunFigures(score, score, 1, 0, 0, 100 + score),
    };

    [Fact]
    public void Saving_keeps_the_last_twenty_runs_and_the_best_even_when_it_is_older()
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var library = new ReplayLibrary(data, clock);
        int[] scores = [5, 40, 3, 7, 12, 9, 1, 0, 2, 33, 8, 6, 4, 11, 10, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22];
        for (var i = 0; i < scores.Length; i++)
        {
            // Each save sees a time one second later, so no two runs share a moment.
            clock.Now = clock.Now.AddSeconds(1);
            library.Save(Run(scores[i], (ulong)i));
        }

        var kept = library.Runs().Select(p => ReplayLibrary.Read(p, out _)!.Seed).ToList();
        // With 25 runs and 20 kept, seeds 5 to 24 remain in play order; the best, seed 1 with
        // score 40, is older than these.
        Assert.Equal(Enumerable.Range(scores.Length - ReplayLibrary.KeepLast, ReplayLibrary.KeepLast).Select(i => (ulong)i), kept);
        Assert.Equal(Run(40, 1), library.ReadBest());
        Assert.DoesNotContain(Directory.GetFiles(library.Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_best_is_moved_aside_byte_for_byte_and_the_next_run_becomes_the_best()
    {
        var library = new ReplayLibrary(data);
        library.Save(Run(50, 1));
        var damaged = File.ReadAllBytes(library.BestPath);
        // Flipping bits in the last byte changes the content but not the length.
        damaged[^1] ^= 0x55;
        File.WriteAllBytes(library.BestPath, damaged);

        Assert.Null(library.ReadBest());
        var aside = Assert.Single(Directory.GetFiles(library.Folder, ReplayLibrary.BestName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        library.Save(Run(3, 2));
        // A score of 3 is the best now, because the damaged 50 no longer counts.
        Assert.Equal(Run(3, 2), library.ReadBest());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }
}
