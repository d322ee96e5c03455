using System.Data.Common;

namespace Tavlo.Server.Data;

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
