namespace Quindle.Server.Storage;

/// <summary>
/// The schema as a list of steps; step N brings a store from version N-1 to N. A store
/// records its version in schema_version and runs the missing steps at start, in one
/// transaction. New steps are appended, never edited once released.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<Func<SqlDialect, string[]>> Steps { get; } =
    [
        d =>
        [
            $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                public_key {d.Blob} NOT NULL,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE tickets (
                nonce TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                issued_ms BIGINT NOT NULL,
                used_ms BIGINT)
            """,
            "CREATE INDEX tickets_issued ON tickets(issued_ms)",
            $"""
            CREATE TABLE runs (
                id {d.Identity},
                player_id TEXT NOT NULL REFERENCES players(id),
                ticket TEXT NOT NULL UNIQUE,
                ruleset TEXT NOT NULL,
                score BIGINT NOT NULL,
                floors BIGINT NOT NULL,
                longest_chain BIGINT NOT NULL,
                fevers BIGINT NOT NULL,
                frames BIGINT NOT NULL,
                submitted_ms BIGINT NOT NULL,
                replay {d.Blob} NOT NULL)
            """,
            "CREATE INDEX runs_player ON runs(player_id)",
            // rank_key orders the board in one column: the score in the high bits, and the
            // run id inverted in the low 32 bits, so that of two equal scores the earlier
            // submission ranks higher. Rank and top-N are range scans of this one index.
            """
            CREATE TABLE best (
                player_id TEXT PRIMARY KEY REFERENCES players(id),
                run_id BIGINT NOT NULL REFERENCES runs(id),
                score BIGINT NOT NULL,
                rank_key BIGINT NOT NULL,
                submitted_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX best_rank ON best(rank_key)",
        ],
        // How many players have each best score: a rank is the players of every higher score
        // (one row per score, however many players) plus the earlier runs of equal score (a
        // short range of best_rank), so a rank look-up never counts the players above one by one.
        _ =>
        [
            "CREATE TABLE score_counts (score BIGINT PRIMARY KEY, players BIGINT NOT NULL)",
            "INSERT INTO score_counts (score, players) SELECT score, COUNT(*) FROM best GROUP BY score",
        ],
    ];

    public static int Version => Steps.Count;

    /// <summary>The largest ordering key of a score: the key of the earliest possible run with that score.</summary>
    public static long TopKeyOf(long score) => (score << 32) | uint.MaxValue;

    /// <summary>The board's ordering key of a run; larger ranks higher.</summary>
    public static long RankKey(long score, long runId)
    {
        if (score is < 0 or > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(score));
        }

        if (runId is < 1 or > uint.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(runId));
        }

        return (score << 32) | (long)(uint.MaxValue - (ulong)runId);
    }
}
