using System.Data;
using System.Data.Common;

namespace Tavlo.Server.Data;

internal enum DatabaseProvider
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The server's database, SQLite or PostgreSQL. Services write through <see cref="Write{T}"/> and
/// <see cref="WriteAsync{T}"/>: the body runs in one transaction that behaves as if no other writer ran
/// beside it (SQLite: one writer at a time; PostgreSQL: serialisable, run again when the database
/// refuses it for a conflict with another transaction, of this instance or another).
/// </summary>
internal abstract class Database : IDisposable
{
    private readonly SemaphoreSlim writeGate;

    protected Database(int maxWriters) => writeGate = new SemaphoreSlim(maxWriters, maxWriters);

    /// <summary>Held by every write transaction of this process (SQLite: one at a time).</summary>
    protected SemaphoreSlim WriteGate => writeGate;

    public abstract DatabaseProvider Provider { get; }

    /// <summary>Other server processes may write the same data: nothing may be cached in process.</summary>
    public bool SharedWithOtherInstances => Provider == DatabaseProvider.Postgres;

    /// <summary>Where the data is, for the log (never with a password).</summary>
    public abstract string Description { get; }

    /// <summary>A connection for reads outside a write transaction.</summary>
    public abstract PooledConnection Rent();

    public virtual ValueTask<PooledConnection> RentAsync(CancellationToken cancellationToken) => ValueTask.FromResult(Rent());

    /// <summary>Whether the schema can be read right now (a short query on the version table).</summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var lease = await RentAsync(cancellationToken);
            await lease.Command("SELECT 1 FROM schema_version LIMIT 1").ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    internal abstract void Return(PooledConnection connection);

    /// <summary>Starts a transaction; <paramref name="serializable"/> false is enough for writes that read nothing back.</summary>
    protected abstract DbTransaction Begin(DbConnection connection, bool serializable);

    /// <summary>A conflict with another transaction after which the same work can simply be done again.</summary>
    internal abstract bool IsTransient(Exception e);

    /// <summary>A failure that says the database server cannot be reached now, not that the request was wrong.</summary>
    internal virtual bool IsUnreachable(Exception e) => false;

    /// <summary>The SQL text as this database reads it (statements are written with "$name" parameters).</summary>
    internal abstract string AdaptSql(string sql);

    protected virtual int MaxAttempts => 1;

    /// <summary>After a commit; a database that syncs later (SQLite here) counts them.</summary>
    internal virtual void NoteCommit()
    {
    }

    /// <summary>
    /// Returns once every commit made before the call would survive a power cut. PostgreSQL syncs at each
    /// commit (synchronous_commit on), so there is nothing left to wait for.
    /// </summary>
    public virtual ValueTask DurableAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

    /// <summary>Runs <paramref name="body"/> in a write transaction and commits it.</summary>
    public T Write<T>(Func<WriteScope, T> body, PooledConnection? on = null, bool serializable = true)
    {
        for (var attempt = 1; ; attempt++)
        {
            var write = BeginWrite(on, serializable);
            try
            {
                var result = body(write);
                write.Commit();
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsTransient(e))
            {
            }
            finally
            {
                write.Dispose();
            }
            Thread.Sleep(Backoff(attempt));
        }
    }

    public void Write(Action<WriteScope> body, PooledConnection? on = null, bool serializable = true) =>
        Write<bool>(write =>
        {
            body(write);
            return true;
        }, on, serializable);

    /// <summary>The same, waiting for the write gate without holding a thread.</summary>
    public async Task<T> WriteAsync<T>(Func<WriteScope, T> body, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            var write = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                var result = body(write);
                write.Commit();
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsTransient(e))
            {
            }
            finally
            {
                write.Dispose();
            }
            await Task.Delay(Backoff(attempt), cancellationToken).ConfigureAwait(false);
        }
    }

    // Short and random, so that two transactions that collided do not collide again in step.
    private static TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(Random.Shared.Next(1, 4 << Math.Min(attempt, 6)));

    private async ValueTask<WriteScope> BeginWriteAsync(CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        return StartScope(null, serializable: true);
    }

    private WriteScope BeginWrite(PooledConnection? on, bool serializable)
    {
        writeGate.Wait();
        return StartScope(on, serializable);
    }

    private WriteScope StartScope(PooledConnection? on, bool serializable)
    {
        PooledConnection? lease = null;
        try
        {
            lease = on ?? Rent();
            return new WriteScope(this, lease, Begin(lease.Connection, serializable), ownsLease: on is null);
        }
        catch
        {
            if (on is null)
                lease?.Dispose();
            writeGate.Release();
            throw;
        }
    }

    internal void ReleaseWriteGate() => writeGate.Release();

    public abstract void Dispose();
}

/// <summary>An open connection; with <paramref name="cacheCommands"/> it keeps one prepared command per SQL text.</summary>
internal sealed class PooledConnection(Database owner, DbConnection connection, bool pooled, bool cacheCommands) : IDisposable
{
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);
    private readonly List<DbCommand> oneOff = [];
    private bool closed;

    public DbConnection Connection { get; } = connection;

    internal Database Owner => owner;

    /// <summary>The command for <paramref name="sql"/>, with no parameters bound.</summary>
    public DbCommand Command(string sql, DbTransaction? transaction = null)
    {
        var command = Get(sql, transaction, []);
        command.Parameters.Clear();
        return command;
    }

    /// <summary>
    /// The command for <paramref name="sql"/> with its parameters created once; callers set their values by
    /// position. For statements on the hot path.
    /// </summary>
    public DbCommand Hot(string sql, DbTransaction? transaction, params string[] parameterNames) =>
        Get(sql, transaction, parameterNames);

    private DbCommand Get(string sql, DbTransaction? transaction, string[] parameterNames)
    {
        if (!cacheCommands || !commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = owner.AdaptSql(sql);
            command.Transaction = transaction;
            foreach (var name in parameterNames)
                command.With(name, null);
            if (cacheCommands)
            {
                // Compiled once; later executions only reset and rebind the statement.
                command.Prepare();
                commands[sql] = command;
            }
            else
            {
                oneOff.Add(command);
            }
        }
        command.Transaction = transaction;
        return command;
    }

    public void Dispose()
    {
        DisposeOneOff();
        if (pooled)
            owner.Return(this);
    }

    private void DisposeOneOff()
    {
        foreach (var command in oneOff)
            command.Dispose();
        oneOff.Clear();
    }

    internal void Close()
    {
        if (closed)
            return;
        closed = true;
        DisposeOneOff();
        foreach (var command in commands.Values)
            command.Dispose();
        commands.Clear();
        Connection.Dispose();
    }
}

/// <summary>A write transaction that holds the write gate until it is disposed.</summary>
internal sealed class WriteScope : IDisposable
{
    private readonly Database owner;
    private readonly PooledConnection lease;
    private readonly bool ownsLease;
    private bool finished;
    private bool disposed;

    public WriteScope(Database owner, PooledConnection lease, DbTransaction transaction, bool ownsLease)
    {
        this.owner = owner;
        this.lease = lease;
        this.ownsLease = ownsLease;
        Transaction = transaction;
    }

    public DbTransaction Transaction { get; }

    public DbCommand Command(string sql) => lease.Command(sql, Transaction);

    public DbCommand Hot(string sql, params string[] parameterNames) => lease.Hot(sql, Transaction, parameterNames);

    public void Commit()
    {
        if (finished)
            return;
        Transaction.Commit();
        owner.NoteCommit();
        finished = true;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            if (!finished)
                Transaction.Rollback();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // A connection that broke mid-transaction, or a commit the database refused, has rolled back already.
        }
        finally
        {
            Transaction.Dispose();
            if (ownsLease)
                lease.Dispose();
            owner.ReleaseWriteGate();
        }
    }
}

internal static class DbExtensions
{
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        // Statements name parameters "$name"; PostgreSQL reads them as "@name".
        parameter.ParameterName = command is Npgsql.NpgsqlCommand ? name.TrimStart('$') : name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    public static string? GetNullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? GetNullableInt64(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);

    public static IsolationLevel Isolation(bool serializable) => serializable ? IsolationLevel.Serializable : IsolationLevel.ReadCommitted;
}
