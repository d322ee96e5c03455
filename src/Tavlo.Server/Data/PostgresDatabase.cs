using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Tavlo.Server.Data;

/// <summary>
/// A PostgreSQL database that several server instances share. Connections come from Npgsql's pool,
/// statements are prepared by it automatically; write transactions are serialisable and run again
/// (a bounded number of times) when PostgreSQL refuses one for a conflict.
/// </summary>
internal sealed partial class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource dataSource;
    // Statements are written once with "$name" parameters; the translation is kept per text.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> translated = new(StringComparer.Ordinal);
    private int disposed;

    public const int DefaultMaxPoolSize = 40;

    public PostgresDatabase(string connectionString, int maxWriters = 32) : base(maxWriters)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's own default (100) for every instance would pass PostgreSQL's default limit of 100
        // connections with two instances; the connection string may set another.
        if (!MaxPoolSizeKey().IsMatch(connectionString))
            builder.MaxPoolSize = DefaultMaxPoolSize;
        // A dead database fails a request (and the readiness check) in seconds, not after Npgsql's 15.
        if (!TimeoutKey().IsMatch(connectionString))
            builder.Timeout = 5;
        // Our statements repeat: let Npgsql keep them prepared on each pooled connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "tavlo-server";
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        // Nothing here changes a session's state, so a pooled connection needs no reset when it returns.
        builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);

        using (var connection = dataSource.OpenConnection())
        {
            var searchPath = builder.SearchPath;
            PostgresSchema.Migrate(connection, string.IsNullOrEmpty(searchPath) ? null : () => EnsureSchema(connection, searchPath));
        }
        Seed.Apply(this);
    }

    public override DatabaseProvider Provider => DatabaseProvider.Postgres;

    public override string Description { get; }

    // Several attempts: a serialisable transaction may meet a conflict under load, and each retry sees
    // the other's committed result (an order paid, a code used).
    protected override int MaxAttempts => 30;

    public override PooledConnection Rent()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        return new PooledConnection(this, dataSource.OpenConnection(), pooled: true, cacheCommands: false);
    }

    public override async ValueTask<PooledConnection> RentAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        return new PooledConnection(this, await dataSource.OpenConnectionAsync(cancellationToken), pooled: true, cacheCommands: false);
    }

    // Back to Npgsql's pool.
    internal override void Return(PooledConnection connection) => connection.Close();

    protected override DbTransaction Begin(DbConnection connection, bool serializable) =>
        ((NpgsqlConnection)connection).BeginTransaction(DbExtensions.Isolation(serializable));

    internal override bool IsTransient(Exception e) => e switch
    {
        // serialization_failure, deadlock_detected; a unique violation met by a check that raced
        // with another transaction's insert reads correctly when run again.
        PostgresException p => p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation,
        NpgsqlException { InnerException: PostgresException inner } => IsTransient(inner),
        _ => false,
    };

    internal override bool IsUnreachable(Exception e) => IsConnectionFailure(e);

    internal static bool IsConnectionFailure(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                // Connection exceptions (08…), and a server shutting down, restarting or starting up (57P01-57P03).
                case PostgresException p:
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal)
                        || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow;
                // The driver's own failures to connect, read or write: refused, reset, timed out.
                case NpgsqlException { InnerException: System.Net.Sockets.SocketException or IOException or TimeoutException }:
                    return true;
            }
        }
        return false;
    }


    internal override string AdaptSql(string sql) => translated.GetOrAdd(sql, static text => Parameter().Replace(text, "@$1"));

    [GeneratedRegex(@"(?<![A-Za-z0-9_$@])\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"(^|;)\s*max(imum)?\s*pool\s*size\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex MaxPoolSizeKey();

    [GeneratedRegex(@"(^|;)\s*timeout\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex TimeoutKey();

    private static void EnsureSchema(NpgsqlConnection connection, string searchPath)
    {
        var schema = searchPath.Split(',')[0].Trim().Trim('"');
        if (schema.Length == 0 || schema == "public")
            return;
        using var command = new NpgsqlCommand("SELECT 1 FROM pg_namespace WHERE nspname = @name", connection);
        command.Parameters.AddWithValue("name", schema);
        if (command.ExecuteScalar() is not null)
            return;
        // An identifier cannot be a parameter; quoted, so it is only ever a name.
        using var create = new NpgsqlCommand("CREATE SCHEMA IF NOT EXISTS \"" + schema.Replace("\"", "\"\"") + "\"", connection);
        create.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        dataSource.Dispose();
    }
}
