/*
 * Keeps the leaderboard's lasting state behind one class for two databases. The static open
 * methods build the store, bring the schema up to date and only then hand it out. Reads open a
 * connection of their own, while writes go through WriteAsync, which adds the transaction, the
 * commit and, for SQLite, a queue of one writer. Two tables exist for ranking: best holds one row
 * per player, and score_counts tells how many players have each best score. AcceptRunAsync must
 * change them together, because ranks are computed from both.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quindle.Server.Verification;

namespace Quindle.Server.Storage;

/// <summary>
/// Players, tickets, runs and the board, in SQLite (one file, write-ahead log) or PostgreSQL.
/// Both run the same SQL; only the column types of the schema differ (see <see cref="SqlDialect"/>).
/// </summary>
public sealed class LeaderboardStore : IAsyncDisposable
{
    public const string SqliteFileName = "leaderboard.db";

    /// <summary>
    /// ReadEntriesAsync reads these columns by position, so a change of order here needs the same
    /// change there. The prefixes b and p must be the aliases of best and players in the query.
    /// </summary>
    private const string EntryColumns = "b.player_id, p.name, b.score, b.run_id, b.submitted_ms";

    /// <summary>
    /// Each call gives an open connection that the caller must dispose; both databases pool them,
    /// so this is cheap.
    /// </summary>
    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    /// <summary>
    /// Set for PostgreSQL and null for SQLite; the constructor and DisposeAsync tell the two apart
    /// by it.
    /// </summary>
    private readonly NpgsqlDataSource? postgres;

    // SQLite takes one writer at a time; queueing writers here rather than in SQLite's busy
    // loop keeps waiting writers from spinning.
    private readonly SemaphoreSlim? writeGate;

    /// <summary>
    /// Private because a store is not usable until MigrateAsync has run, which the two open methods
    /// see to.
    /// </summary>
    private LeaderboardStore(SqlDialect dialect, Func<CancellationToken, ValueTask<DbConnection>> open, NpgsqlDataSource? postgres, string where)
    {
        Dialect = dialect;
        this.open = open;
        this.postgres = postgres;
        Location = where;
        writeGate = postgres is null ? new SemaphoreSlim(1, 1) : null;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data is, for the log: the SQLite file or the PostgreSQL host and database (never a password).</summary>
    public string Location { get; }

    /// <summary>Opens (creating if needed) the SQLite file in <paramref name="dataDirectory"/> and brings its schema up to date.</summary>
    public static async Task<LeaderboardStore> OpenSqliteAsync(string dataDirectory, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(dataDirectory, SqliteFileName));
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new LeaderboardStore(SqlDialect.Sqlite, async c =>
        {
            var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(c).ConfigureAwait(false);
            using (var pragma = connection.Command("PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;"))
            {
                await pragma.ExecuteNonQueryAsync(c).ConfigureAwait(false);
            }

            return connection;
        }, null, path);
        await using (var connection = await store.open(cancel).ConfigureAwait(false))
        {
            using var wal = connection.Command("PRAGMA journal_mode = WAL");
            var mode = (string?)await wal.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite did not switch {path} to write-ahead logging (journal mode {mode}).");
            }
        }

        await store.MigrateAsync(cancel).ConfigureAwait(false);
        return store;
    }

    /// <summary>Connects to PostgreSQL and brings its schema up to date.</summary>
    public static async Task<LeaderboardStore> OpenPostgresAsync(string connectionString, CancellationToken cancel = default)
    {
        // Parsed so that Location can be put together from host, port and database, leaving the
        // user name and password out of the log.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        var store = new LeaderboardStore(SqlDialect.Postgres, async c => await source.OpenConnectionAsync(c).ConfigureAwait(false), source,
            $"postgres://{builder.Host}:{builder.Port}/{builder.Database}");
        // The store owns the data source, and the caller never receives the store if migration
        // fails, so it is disposed here before the exception goes on.
        try
        {
            await store.MigrateAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return store;
    }

    /// <summary>The schema version the store is at.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command("SELECT MAX(version) FROM schema_version");
        return Convert.ToInt32(await q.ExecuteScalarAsync(cancel).ConfigureAwait(false) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Brings the schema from its recorded version to Schema.Version in one transaction. Running it
    /// on a store that is up to date changes nothing.
    /// </summary>
    private async Task MigrateAsync(CancellationToken cancel)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The lock, where the dialect has one, comes before the version is read. Read earlier, the
        // version could be out of date by the time the steps run.
        if (Dialect.MigrationLock is { } lockSql)
        {
            using var l = c.Command(lockSql, t);
            await l.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        using (var create = c.Command("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", t))
        {
            await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        long current;
        // A new store has an empty version table, and COALESCE turns its missing maximum into 0,
        // so the steps start from the first.
        using (var q = c.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version", t))
        {
            current = Convert.ToInt64(await q.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }

        // An older server does not know what later steps changed, so it refuses to start rather
        // than write to such a store.
        if (current > Schema.Version)
        {
            throw new InvalidOperationException($"The store is at schema version {current}, newer than this server's {Schema.Version}; run a newer server.");
        }

        // Steps[v] leads from version v to v + 1. If the store is at 1 and Schema.Version were 3,
        // Steps[1] and Steps[2] would run and rows 2 and 3 be added. A step's position is
        // therefore its version and must not change.
        for (var v = (int)current; v < Schema.Version; v++)
        {
            foreach (var sql in Schema.Steps[v](Dialect))
            {
                using var step = c.Command(sql, t);
                await step.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }

            using var mark = c.Command("INSERT INTO schema_version (version) VALUES (@v)", t, ("@v", (long)(v + 1)));
            await mark.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        // The steps and their version rows are committed together, so an exception on the way
        // leaves no version marked without its step.
        await t.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when no player has this id. Columns are read by position and must keep the
    /// order of the SELECT.
    /// </summary>
    public async Task<PlayerRecord?> GetPlayerAsync(string id, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command("SELECT id, public_key, name, created_ms FROM players WHERE id = @id", null, ("@id", id));
        await using var r = await q.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false)
            ? new PlayerRecord(r.GetString(0), (byte[])r.GetValue(1), r.GetString(2), r.GetInt64(3))
            : null;
    }

    /// <summary>Registers a key under a name, or renames the key's player; a name held by another key is never taken over.</summary>
    public async Task<RegisterOutcome> RegisterAsync(string id, byte[] publicKey, string name, string nameKey, long nowMs, CancellationToken cancel = default)
    {
        // The lookups and the write share a transaction. If another registration takes the name
        // between them, the unique-key conflict is answered as NameTaken too.
        return await WriteAsync(async (c, t) =>
        {
            using (var holder = c.Command("SELECT id FROM players WHERE name_key = @k", t, ("@k", nameKey)))
            {
                var held = (string?)await holder.ExecuteScalarAsync(cancel).ConfigureAwait(false);
                // A key held by the same id is no clash, so a player can change the spelling of a
                // name while its key stays the same.
                if (held is not null && held != id)
                {
                    return RegisterOutcome.NameTaken;
                }
            }

            string? oldName;
            using (var self = c.Command("SELECT name FROM players WHERE id = @id", t, ("@id", id)))
            {
                oldName = (string?)await self.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            }

            // Compares the exact name, not its key, so a new spelling still reaches the update
            // below. It is null for a new player, which never equals the given name.
            if (oldName == name)
            {
                return RegisterOutcome.Unchanged;
            }

            using var write = oldName is null
                ? c.Command("INSERT INTO players (id, public_key, name, name_key, created_ms) VALUES (@id, @key, @name, @k, @now)", t,
                    ("@id", id), ("@key", publicKey), ("@name", name), ("@k", nameKey), ("@now", nowMs))
                : c.Command("UPDATE players SET name = @name, name_key = @k WHERE id = @id", t,
                    ("@id", id), ("@name", name), ("@k", nameKey));
            await write.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return oldName is null ? RegisterOutcome.Created : RegisterOutcome.Renamed;
        }, () => RegisterOutcome.NameTaken, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Passes no conflict answer, so a nonce that already exists would surface as an exception
    /// instead of being taken for success.
    /// </summary>
    public async Task IssueTicketAsync(string nonce, string playerId, long nowMs, CancellationToken cancel = default)
    {
        await WriteAsync<bool>(async (c, t) =>
        {
            using var q = c.Command("INSERT INTO tickets (nonce, player_id, issued_ms) VALUES (@n, @p, @now)", t, ("@n", nonce), ("@p", playerId), ("@now", nowMs));
            await q.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return true;
        }, null, cancel).ConfigureAwait(false);
    }

    public async Task<TicketRecord?> GetTicketAsync(string nonce, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command("SELECT nonce, player_id, issued_ms, used_ms FROM tickets WHERE nonce = @n", null, ("@n", nonce));
        await using var r = await q.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // A null used_ms means that no run has been accepted with the ticket yet.
        return await r.ReadAsync(cancel).ConfigureAwait(false)
            ? new TicketRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3))
            : null;
    }

    /// <summary>Removes tickets issued before <paramref name="beforeMs"/>; returns how many.</summary>
    public async Task<int> PurgeTicketsAsync(long beforeMs, CancellationToken cancel = default)
    {
        return await WriteAsync(async (c, t) =>
        {
            // The comparison is strict, so a ticket issued exactly at the cutoff stays. Used
            // tickets are deleted as well, after which GetTicketAsync returns null for them.
            using var q = c.Command("DELETE FROM tickets WHERE issued_ms < @before", t, ("@before", beforeMs));
            return await q.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }, null, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores a verified run in one transaction: the ticket is marked used (only if it is the
    /// player's and still unused), the run is kept with its replay, and the player's best is
    /// raised when the run beats it. Null when the ticket was already used: nothing is stored.
    /// </summary>
    public async Task<long?> AcceptRunAsync(NewRun run, CancellationToken cancel = default)
    {
        // The order matters: claiming the ticket comes first so that a used one stops before
        // anything is written, and the insert comes before the ranking because the rank key needs
        // the new run's id.
        return await WriteAsync<long?>(async (c, t) =>
        {
            using (var claim = c.Command("UPDATE tickets SET used_ms = @now WHERE nonce = @n AND player_id = @p AND used_ms IS NULL", t,
                ("@now", run.SubmittedMs), ("@n", run.Ticket), ("@p", run.PlayerId)))
            {
                // Test and mark are one statement, so of two submissions with the same ticket one
                // changes a row and the other changes none. A ticket of another player or one that
                // has been purged also gives 0 rows.
                if (await claim.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                {
                    return null;
                }
            }

            long id;
            var f = run.Figures;
            using (var insert = c.Command(
                "INSERT INTO runs (player_id, ticket, ruleset, score, floors, longest_chain, fevers, frames, submitted_ms, replay) " +
                "VALUES (@p, @n, @rs, @score, @floors, @chain, @fevers, @frames, @now, @replay) RETURNING id", t,
                ("@p", run.PlayerId), ("@n", run.Ticket), ("@rs", run.Ruleset), ("@score", f.Score), ("@floors", (long)f.Floors),
                ("@chain", (long)f.LongestChain), ("@fevers", (long)f.Fevers), ("@frames", f.Frames), ("@now", run.SubmittedMs), ("@replay", run.Replay)))
            {
                // RETURNING hands back the id the database assigned, without a second query.
                id = Convert.ToInt64(await insert.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            }

            // One player's accepted runs are stored one after another, so the old best read here stays true.
            using (var lockPlayer = c.Command("SELECT id FROM players WHERE id = @p" + Dialect.ForUpdate, t, ("@p", run.PlayerId)))
            {
                // The value read is of no interest; the statement is run for the row lock that the
                // dialect's suffix may add.
                await lockPlayer.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            }

            // Both stay null when the player has no best yet, which marks a first run below.
            long? oldScore = null, oldKey = null;
            using (var old = c.Command("SELECT score, rank_key FROM best WHERE player_id = @p", t, ("@p", run.PlayerId)))
            await using (var r = await old.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            {
                if (await r.ReadAsync(cancel).ConfigureAwait(false))
                {
                    (oldScore, oldKey) = (r.GetInt64(0), r.GetInt64(1));
                }
            }

            // The key orders by score and then by run, with earlier runs higher. A run that merely
            // equals the player's best therefore gets a lower key and does not replace it.
            var key = Schema.RankKey(f.Score, id);
            if (oldKey is null || key > oldKey)
            {
                // best has one row per player, so the first run inserts it and a better one
                // overwrites it.
                using (var best = c.Command(
                    "INSERT INTO best (player_id, run_id, score, rank_key, submitted_ms) VALUES (@p, @id, @score, @key, @now) " +
                    "ON CONFLICT (player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, rank_key = excluded.rank_key, submitted_ms = excluded.submitted_ms", t,
                    ("@p", run.PlayerId), ("@id", id), ("@score", f.Score), ("@key", key), ("@now", run.SubmittedMs)))
                {
                    await best.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }

                // Moves the player from the old score's count to the new one's. Going from 500 to
                // 800 takes one from the row for 500 and adds one to the row for 800. A better key
                // at an unchanged score would take one away and put it back.
                if (oldScore is { } previous)
                {
                    using var down = c.Command("UPDATE score_counts SET players = players - 1 WHERE score = @s", t, ("@s", previous));
                    await down.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                    // Removes a score that no player holds any more, so the table has no more rows
                    // than there are distinct best scores.
                    using var empty = c.Command("DELETE FROM score_counts WHERE score = @s AND players <= 0", t, ("@s", previous));
                    await empty.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }

                // This runs for a first best as well, so the counts add up to the number of rows
                // in best.
                using var up = c.Command("INSERT INTO score_counts (score, players) VALUES (@s, 1) ON CONFLICT (score) DO UPDATE SET players = score_counts.players + 1", t,
                    ("@s", f.Score));
                await up.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }

            // The id is returned whether or not the run became the player's best. A unique-key
            // conflict on the way gives null, the same answer as for a used ticket.
            return id;
        }, () => (long?)null, cancel).ConfigureAwait(false);
    }

    /// <summary>Players ranked above a key: all players of higher scores, then the earlier runs of the same score.</summary>
    internal const string RankSql =
        "SELECT (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE score > @score) + " +
        "(SELECT COUNT(*) FROM best WHERE rank_key > @key AND rank_key <= @top)";

    /// <summary>
    /// Sorting by the rank key alone gives the same order that RankSql counts by, so positions on
    /// the board agree with RankAsync.
    /// </summary>
    internal const string TopSql = $"SELECT {EntryColumns} FROM best b JOIN players p ON p.id = b.player_id ORDER BY b.rank_key DESC LIMIT @limit OFFSET @offset";

    /// <summary>The player's place on the board (1 is the top), or null when the player has no verified run.</summary>
    public async Task<long?> RankAsync(string playerId, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        var key = await RankKeyOfAsync(c, playerId, cancel).ConfigureAwait(false);
        // The rank is the number of players above plus one, so with nobody above it is 1.
        return key is { } k ? await CountAboveAsync(c, k, cancel).ConfigureAwait(false) + 1 : null;
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int limit, long offset, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command(TopSql, null, ("@limit", (long)limit), ("@offset", offset));
        // Ranks follow from the position in the list: an offset of 20 makes the first entry rank
        // 21. An offset past the end gives an empty list.
        return await ReadEntriesAsync(q, offset + 1, 1, cancel).ConfigureAwait(false);
    }

    /// <summary>The player's entry with up to <paramref name="span"/> entries above and below, best first; null when the player is not on the board.</summary>
    public async Task<(long Rank, IReadOnlyList<BoardEntry> Entries)?> AroundAsync(string playerId, int span, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        if (await RankKeyOfAsync(c, playerId, cancel).ConfigureAwait(false) is not { } key)
        {
            return null;
        }

        // Just the player's own rank is counted; the neighbours' ranks are stepped from it.
        var rank = await CountAboveAsync(c, key, cancel).ConfigureAwait(false) + 1;
        // Ascending order picks the nearest players above instead of the top of the board. For
        // rank 8 and a span of 5 the rows come as 7, 6, 5, 4, 3, hence the step of -1.
        using var up = c.Command($"SELECT {EntryColumns} FROM best b JOIN players p ON p.id = b.player_id WHERE b.rank_key > @key ORDER BY b.rank_key ASC LIMIT @n", null,
            ("@key", key), ("@n", (long)span));
        var above = await ReadEntriesAsync(up, rank - 1, -1, cancel).ConfigureAwait(false);
        // The comparison includes the player's own key, so the limit is span + 1: ranks 8 to 13 in
        // the same example.
        using var down = c.Command($"SELECT {EntryColumns} FROM best b JOIN players p ON p.id = b.player_id WHERE b.rank_key <= @key ORDER BY b.rank_key DESC LIMIT @n", null,
            ("@key", key), ("@n", (long)span + 1));
        var below = await ReadEntriesAsync(down, rank, 1, cancel).ConfigureAwait(false);
        var all = new List<BoardEntry>(above.Count + below.Count);
        // The upper rows were read from the nearest outwards, so they are added backwards to give
        // 3 to 7 before the player's 8.
        for (var i = above.Count - 1; i >= 0; i--)
        {
            all.Add(above[i]);
        }

        all.AddRange(below);
        return (rank, all);
    }

    /// <summary>The replay of a stored run, or null when there is no such run.</summary>
    public async Task<byte[]?> ReplayAsync(long runId, CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command("SELECT replay FROM runs WHERE id = @id", null, ("@id", runId));
        // A missing run gives null from the query, and the cast with as passes it on as null.
        return await q.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// The five counts are scalar subqueries of one statement, so there is always exactly one row,
    /// and its columns must stay in the order of StoreCounts.
    /// </summary>
    public async Task<StoreCounts> CountsAsync(CancellationToken cancel = default)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        using var q = c.Command(
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM tickets), (SELECT COUNT(*) FROM tickets WHERE used_ms IS NOT NULL), " +
            "(SELECT COUNT(*) FROM runs), (SELECT COUNT(*) FROM best)");
        await using var r = await q.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await r.ReadAsync(cancel).ConfigureAwait(false);
        return new StoreCounts(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
    }

    /// <summary>The database's plan for a query of this store, as text (one line per plan step).</summary>
    internal async Task<string> PlanAsync(string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var c = await open(cancel).ConfigureAwait(false);
        // The dialect's prefix goes in front of the query, so the parameters must be those of the
        // query itself, such as RankParameters for RankSql.
        using var q = c.Command(Dialect.Explain + sql, null, parameters);
        await using var r = await q.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var lines = new List<string>();
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            // SQLite: id, parent, notused, detail; PostgreSQL: one text column.
            lines.Add(r.GetString(r.FieldCount - 1));
        }

        return string.Join('\n', lines);
    }

    /// <summary>A raw connection, for bulk loading in tests and benchmarks.</summary>
    internal ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancel = default) => open(cancel);

    /// <summary>
    /// Returns null for a player without a row in best, which callers treat as not being on the
    /// board.
    /// </summary>
    private static async Task<long?> RankKeyOfAsync(DbConnection c, string playerId, CancellationToken cancel)
    {
        using var q = c.Command("SELECT rank_key FROM best WHERE player_id = @p", null, ("@p", playerId));
        var value = await q.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static (string, object?)[] RankParameters(long key)
    {
        var score = key >> 32;
        return [("@score", score), ("@key", key), ("@top", Schema.TopKeyOf(score))];
    }

    /// <summary>
    /// Summing the counts of higher scores and then counting within one score avoids walking over
    /// each better player's row.
    /// </summary>
    private static async Task<long> CountAboveAsync(DbConnection c, long key, CancellationToken cancel)
    {
        using var q = c.Command(RankSql, null, RankParameters(key));
        // Converted rather than cast, because the databases may return a sum in different numeric
        // types.
        return Convert.ToInt64(await q.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Numbers the rows as they come: firstRank for the first, then step more for each, where -1
    /// serves a list read upwards. The query must select EntryColumns.
    /// </summary>
    private static async Task<IReadOnlyList<BoardEntry>> ReadEntriesAsync(DbCommand q, long firstRank, int step, CancellationToken cancel)
    {
        var list = new List<BoardEntry>();
        await using var r = await q.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var rank = firstRank;
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            list.Add(new BoardEntry(rank, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
            rank += step;
        }

        return list;
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it; a unique-key conflict gives <paramref name="conflict"/>'s answer.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Func<T>? conflict, CancellationToken cancel)
    {
        // The wait stands outside the try on purpose: if it is cancelled, the gate was not taken
        // and the finally must not release it.
        if (writeGate is not null)
        {
            await writeGate.WaitAsync(cancel).ConfigureAwait(false);
        }

        try
        {
            // Transaction and connection are disposed before the finally runs, so the next writer
            // enters once this one has let go of the database.
            await using var c = await open(cancel).ConfigureAwait(false);
            await using var t = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
            try
            {
                // If work throws, the commit is skipped and disposing the transaction rolls it
                // back. An early return from work still commits, so work must return before its
                // first write when it wants to store nothing.
                var result = await work(c, t).ConfigureAwait(false);
                await t.CommitAsync(cancel).ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (conflict is not null && Dialect.IsUniqueViolation(e))
            {
                // Nothing was committed at this point, so the conflict's answer goes out while the
                // work is rolled back.
                return conflict();
            }
        }
        finally
        {
            writeGate?.Release();
        }
    }

    /// <summary>
    /// Call this after the last operation has finished, since a writer still inside would release a
    /// disposed gate.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await postgres.DisposeAsync().ConfigureAwait(false);
        }
        else
        {
            // SQLite pools are shared by the whole process and keep files open. Clearing them lets
            // go of the database file, and also drops idle connections of other stores in the
            // process.
            SqliteConnection.ClearAllPools();
        }

        writeGate?.Dispose();
    }
}
