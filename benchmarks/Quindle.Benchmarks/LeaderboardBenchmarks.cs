/*
 * Times three leaderboard reads against a throwaway SQLite store in the temp folder, once for each
 * player count. Set-up fills the tables with generated rows by direct SQL and picks the player
 * whom the rank and neighbourhood reads look up, so neither the filling nor that choice is part of
 * a measured time.
 */
using BenchmarkDotNet.Attributes;
using Quindle.Server.Storage;

namespace Quindle.Benchmarks;

/// <summary>
/// The board's reads on the SQLite store with a thousand and with a hundred thousand players,
/// side by side: a rank look-up of a player in the middle, the top ten, and a player's
/// neighbourhood. Flat figures across the two sizes are the point.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    private string folder = "";
    private LeaderboardStore store = null!;
    private string middle = "";

    [Params(1_000, 100_000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        folder = Path.Combine(Path.GetTempPath(), "quindle-board-bench-" + Guid.NewGuid().ToString("N"));
        store = LeaderboardStore.OpenSqliteAsync(folder).GetAwaiter().GetResult();
        using var c = store.OpenConnectionAsync().AsTask().GetAwaiter().GetResult();
        using var t = c.BeginTransaction();
        var numbers = $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Players}) ";
        // The order matters: best copies the ids that runs received, and score_counts is grouped
        // from best. Scores are i * 7919 % 1000, so player 1 gets 919 and player 2 gets 838; 1,000
        // players all differ, while 100,000 share each score a hundred ways. In rank_key the score
        // fills the high bits and 4294967295 - id the low ones, so on equal scores the smaller run
        // id has the larger key.
        foreach (var sql in new[]
        {
            numbers + "INSERT INTO players (id, public_key, name, name_key, created_ms) SELECT printf('%032x', i), x'00', 'p' || i, 'p' || i, 0 FROM n",
            numbers + "INSERT INTO runs (player_id, ticket, ruleset, score, floors, longest_chain, fevers, frames, submitted_ms, replay) " +
                "SELECT printf('%032x', i), printf('%032x', i), 'x', i * 7919 % 1000, 0, 0, 0, 60, i, x'00' FROM n ORDER BY i",
            "INSERT INTO best (player_id, run_id, score, rank_key, submitted_ms) SELECT player_id, id, score, (score << 32) | (4294967295 - id), submitted_ms FROM runs",
            "INSERT INTO score_counts (score, players) SELECT score, COUNT(*) FROM best GROUP BY score",
        })
        {
            using var q = c.CreateCommand();
            q.Transaction = t;
            q.CommandText = sql;
            q.ExecuteNonQuery();
        }

        t.Commit();
        // Gathers the query planner's statistics from the filled tables, before any read is timed.
        using (var analyze = c.CreateCommand())
        {
            analyze.CommandText = "ANALYZE";
            analyze.ExecuteNonQuery();
        }

        // With 1,000 players this asks for one entry at offset 500; Single throws unless exactly
        // one comes back.
        var entries = store.TopAsync(1, Players / 2).GetAwaiter().GetResult();
        middle = entries.Single().Player;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // Disposed before its folder is deleted, as the store's database lies in there.
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Blocking on the result keeps the whole read inside the measured time.
    /// </summary>
    [Benchmark]
    public long? Rank() => store.RankAsync(middle).GetAwaiter().GetResult();

    [Benchmark]
    public int Top10() => store.TopAsync(10, 0).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int Around() => store.AroundAsync(middle, 5).GetAwaiter().GetResult()!.Value.Entries.Count;
}
