using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quindle.Server.Storage;

/// <summary>The few places where SQLite and PostgreSQL spell the same schema differently.</summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    public abstract string Blob { get; }

    public abstract string Identity { get; }

    /// <summary>The prefix that turns a query into its plan.</summary>
    public abstract string Explain { get; }

    /// <summary>A statement run first in the migration transaction so that two servers never migrate at once.</summary>
    public abstract string? MigrationLock { get; }

    /// <summary>Appended to a SELECT to lock the rows it reads until the transaction ends (SQLite has one writer anyway).</summary>
    public abstract string ForUpdate { get; }

    public abstract bool IsUniqueViolation(Exception e);

    public static readonly SqlDialect Sqlite = new SqliteDialect();

    public static readonly SqlDialect Postgres = new PostgresDialect();

    private sealed class SqliteDialect : SqlDialect
    {
        public override string Name => "sqlite";

        public override string Blob => "BLOB";

        public override string Identity => "INTEGER PRIMARY KEY AUTOINCREMENT";

        public override string Explain => "EXPLAIN QUERY PLAN ";

        public override string? MigrationLock => null;

        public override string ForUpdate => "";

        public override bool IsUniqueViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 };
    }

    private sealed class PostgresDialect : SqlDialect
    {
        public override string Name => "postgres";

        public override string Blob => "BYTEA";

        public override string Identity => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

        public override string Explain => "EXPLAIN ";

        public override string? MigrationLock => "SELECT pg_advisory_xact_lock(7150150)";

        public override string ForUpdate => " FOR UPDATE";

        public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }
}

internal static class DbExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }

        return command;
    }
}
