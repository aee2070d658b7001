/*
 * Gives server tests a private store on either database behind one interface. A test creates a
 * backend by name, calls SkipUnlessAvailable, applies it to the settings of each server it starts,
 * and disposes it at the end. Applying the same backend again leads to the same data, so a
 * restarted server can find what it wrote.
 */
using Npgsql;
using Quindle.Server;

namespace Quindle.Server.Tests;

/// <summary>
/// Where a test server keeps its data: a fresh SQLite folder, or a fresh schema in the
/// PostgreSQL database named by QUINDLE_TEST_POSTGRES (which .ci/run starts and sets).
/// </summary>
public abstract class Backend : IAsyncDisposable
{
    public const string PostgresVariable = "QUINDLE_TEST_POSTGRES";

    public abstract string Name { get; }

    /// <summary>Points the server's settings at this backend's store; the same store every time.</summary>
    public abstract void Apply(ServerSettings settings);

    public abstract ValueTask DisposeAsync();

    /// <summary>Skips the calling test, saying why, when this backend cannot run here.</summary>
    public virtual void SkipUnlessAvailable()
    {
    }

    /// <summary>
    /// An unknown name surfaces as an ArgumentException when the returned task is awaited.
    /// </summary>
    public static async Task<Backend> CreateAsync(string name) => name switch
    {
        "sqlite" => new SqliteBackend(),
        "postgres" => await PostgresBackend.CreateAsync(),
        _ => throw new ArgumentException(name),
    };

    private sealed class SqliteBackend : Backend
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-server-test-" + Guid.NewGuid().ToString("N"));

        public override string Name => "sqlite";

        public override void Apply(ServerSettings settings)
        {
            settings.DataDirectory = folder;
            // Cleared so that settings which already named a PostgreSQL database do not keep it.
            settings.Postgres = null;
        }

        public override ValueTask DisposeAsync()
        {
            // Pooled connections keep the database file open, and on Windows an open file cannot
            // be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // Clean-up is best effort: a file still in use, or a folder that was never
                // created, raises an IOException and must not fail the test.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }

            return ValueTask.CompletedTask;
        }
    }

    private sealed class PostgresBackend : Backend
    {
        private string? connectionString;
        private string? schema;

        public override string Name => "postgres";

        public static async Task<Backend> CreateAsync()
        {
            var backend = new PostgresBackend();
            var baseString = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrWhiteSpace(baseString))
            {
                // Returned without a connection string instead of throwing, so that
                // SkipUnlessAvailable can report a skip.
                return backend;
            }

            // The prefix and hex digits form a valid identifier without quotes, which matters
            // because the name is placed straight into the SQL.
            backend.schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(baseString))
            {
                await c.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {backend.schema}", c);
                await create.ExecuteNonQueryAsync();
            }

            // The search path makes unqualified table names resolve to this schema, so tests
            // sharing the database stay apart.
            backend.connectionString = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = backend.schema }.ConnectionString;
            return backend;
        }

        public override void SkipUnlessAvailable() =>
            Skip.If(connectionString is null,
                $"No PostgreSQL here: set {PostgresVariable} to a connection string of a database where the user may create schemas (.ci/run starts one and sets it).");

        /// <summary>
        /// Without a database this assigns null, so SkipUnlessAvailable has to come first.
        /// </summary>
        public override void Apply(ServerSettings settings) => settings.Postgres = connectionString;

        public override async ValueTask DisposeAsync()
        {
            if (connectionString is null)
            {
                return;
            }

            // Closes idle pooled connections to the schema before it is dropped.
            NpgsqlConnection.ClearAllPools();
            // Uses the base string again, so the variable must still be set at this point. CASCADE
            // then removes whatever the server created in the schema.
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
