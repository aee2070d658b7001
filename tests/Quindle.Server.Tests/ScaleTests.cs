using System.Data.Common;
using System.Net.Http.Json;
using Quindle.Server.Api;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>A board of 100,000 players: rank and top-N are index range reads, and right.</summary>
public abstract class ScaleTests : ServerTestBase
{
    private const int Players = 100_000;

    private static long ScoreOf(long i) => i * 7919 % 1_000; // a thousand scores, a hundred players on each

    private static string IdOf(long i) => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task Rank_and_top_of_a_hundred_thousand_players_read_the_rank_index_only()
    {
        var server = await StartAsync();
        await LoadAsync(server.Store);

        // The ground truth: best score first, then the earlier run (here: the lower i).
        var order = Enumerable.Range(1, Players).OrderByDescending(i => ScoreOf(i)).ThenBy(i => i).ToArray();
        var rankOf = new Dictionary<int, long>();
        for (var r = 0; r < order.Length; r++)
        {
            rankOf[order[r]] = r + 1;
        }

        foreach (var i in new[] { order[0], order[1], order[Players / 2], order[^1], 12_345, 99_999 })
        {
            Assert.Equal(rankOf[i], await server.Store.RankAsync(IdOf(i)));
        }

        var top = await server.Http.GetFromJsonAsync<BoardAnswer>("/api/v1/leaderboard?limit=10", TestPlayer.Json);
        Assert.Equal(order[..10].Select(i => IdOf(i)), top!.Entries.Select(e => e.Player));
        var middle = order[Players / 2];
        var around = await server.Http.GetFromJsonAsync<AroundAnswer>($"/api/v1/leaderboard/around/{IdOf(middle)}", TestPlayer.Json);
        Assert.Equal(rankOf[middle], around!.Rank);
        Assert.Equal(order[(Players / 2 - 5)..(Players / 2 + 6)].Select(i => IdOf(i)), around.Entries.Select(e => e.Player));

        // The plans: the top is a walk down best_rank; the rank adds up one row per higher score
        // and counts the equal scores ahead in a short range of best_rank. Neither reads the
        // players above one by one, nor scans or sorts the board.
        var key = Schema.RankKey(ScoreOf(middle), middle);
        var rankPlan = await server.Store.PlanAsync(LeaderboardStore.RankSql, default, LeaderboardStore.RankParameters(key));
        var topPlan = await server.Store.PlanAsync(LeaderboardStore.TopSql, default, ("@limit", 10L), ("@offset", 0L));
        foreach (var plan in new[] { rankPlan, topPlan })
        {
            Assert.Contains("best_rank", plan);
            Assert.DoesNotContain("Seq Scan on best", plan);
            Assert.DoesNotContain("TEMP B-TREE", plan);
            Assert.DoesNotContain("Sort", plan);
            Assert.All(plan.Split('\n').Where(l => l.Contains("SCAN ") && !l.Contains("score_counts") && !l.Contains("CONSTANT ROW")), l => Assert.Contains("USING INDEX best_rank", l));
        }

        Assert.True(rankPlan.Contains("(rank_key>? AND rank_key<?)") || rankPlan.Contains("Index Cond: ((rank_key >"), rankPlan);

        // The bound: a rank reads at most one row per distinct score plus the players tied with it.
        await using var c = await server.Store.OpenConnectionAsync();
        await using var q = c.CreateCommand();
        q.CommandText = "SELECT (SELECT COUNT(*) FROM score_counts), (SELECT MAX(players) FROM score_counts), (SELECT SUM(players) FROM score_counts)";
        await using var read = await q.ExecuteReaderAsync();
        await read.ReadAsync();
        Assert.Equal((1000L, (long)Players), (read.GetInt64(0), read.GetInt64(2)));
        Assert.InRange(read.GetInt64(1), 1, 200);
    }

    /// <summary>Players 1..N, each with one run (run id = i) and that run as their best.</summary>
    private async Task LoadAsync(LeaderboardStore store)
    {
        var postgres = store.Dialect == SqlDialect.Postgres;
        var id = postgres ? "lpad(to_hex(i), 32, '0')" : "printf('%032x', i)";
        var blob = postgres ? "'\\x00'::bytea" : "x'00'";
        var numbers = $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Players}) ";
        await using var c = await store.OpenConnectionAsync();
        await using var t = await c.BeginTransactionAsync();
        foreach (var sql in new[]
        {
            numbers + $"INSERT INTO players (id, public_key, name, name_key, created_ms) SELECT {id}, {blob}, 'p' || i, 'p' || i, 0 FROM n",
            numbers + $"INSERT INTO runs (player_id, ticket, ruleset, score, floors, longest_chain, fevers, frames, submitted_ms, replay) " +
                $"SELECT {id}, {id}, 'x', i * 7919 % 1000, 0, 0, 0, 60, i, {blob} FROM n ORDER BY i",
            "INSERT INTO best (player_id, run_id, score, rank_key, submitted_ms) SELECT player_id, id, score, (score << 32) | (4294967295 - id), submitted_ms FROM runs",
            "INSERT INTO score_counts (score, players) SELECT score, COUNT(*) FROM best GROUP BY score",
        })
        {
            await using var q = c.CreateCommand();
            q.Transaction = t;
            q.CommandText = sql;
            q.CommandTimeout = 120;
            await q.ExecuteNonQueryAsync();
        }

        await t.CommitAsync();
        // The statistics a live database keeps up to date.
        await using var analyze = c.CreateCommand();
        analyze.CommandText = "ANALYZE";
        await analyze.ExecuteNonQueryAsync();
        Assert.Equal(Players, (await store.CountsAsync()).OnBoard);
        await CheckIdsAsync(c);
    }

    private static async Task CheckIdsAsync(DbConnection c)
    {
        // The load relies on run ids following i; a store that numbered them otherwise would make the ground truth wrong.
        await using var q = c.CreateCommand();
        q.CommandText = $"SELECT COUNT(*) FROM runs WHERE player_id <> {(c is Npgsql.NpgsqlConnection ? "lpad(to_hex(id), 32, '0')" : "printf('%032x', id)")}";
        Assert.Equal(0L, Convert.ToInt64(await q.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }
}

public sealed class ScaleTestsSqlite : ScaleTests
{
    protected override string BackendName => "sqlite";
}

public sealed class ScaleTestsPostgres : ScaleTests
{
    protected override string BackendName => "postgres";
}
