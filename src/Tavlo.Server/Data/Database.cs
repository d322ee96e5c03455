using Microsoft.Data.Sqlite;

namespace Tavlo.Server.Data;

/// <summary>
/// The SQLite database of the server: a pool of open connections, each keeping its prepared
/// statements, and one write gate so that writers queue in process instead of spinning on the file lock.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly string connectionString;
    // Last in, first out: the busiest connections keep their page caches and prepared statements warm.
    private readonly Stack<PooledConnection> idle = new();
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private volatile bool disposed;

    public Database(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // Connections are pooled here, together with their prepared statements.
            Pooling = false,
        }.ToString();

        using (var lease = Rent())
            Schema.Migrate(lease.Connection);
        RestrictPermissions(path);
        checkpointer = Task.Run(CheckpointLoopAsync);
    }

    private readonly CancellationTokenSource stopping = new();
    private readonly Task checkpointer;

    /// <summary>Past this size the write-ahead log is copied back in full and cut to nothing.</summary>
    internal long WalLimitBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How often the log is checked.</summary>
    internal TimeSpan CheckpointInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    // Checkpoints copy the write-ahead log into the database file and sync it. Done here, off the
    // request path, instead of by whichever writer happens to cross the automatic threshold. A passive
    // checkpoint never blocks anyone, but under steady load it never catches up with the writers and the
    // readers, so the log would grow for ever; past the limit, writers wait in process for a moment
    // while a truncating checkpoint copies the rest and waits for the readers still on the log.
    private async Task CheckpointLoopAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, stopping.Token).ConfigureAwait(false);
                Checkpoint("PASSIVE");
                if (WalBytes() <= WalLimitBytes)
                    continue;
                await writeGate.WaitAsync(stopping.Token).ConfigureAwait(false);
                try
                {
                    Checkpoint("TRUNCATE");
                }
                finally
                {
                    writeGate.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Group commit for answers that must survive a power cut. Commits themselves run with NORMAL sync
    // (written to the log, not yet synced), so the one writer never waits for the disk while holding
    // the write gate; before such an answer goes out, one fsync of the log covers every commit made so
    // far, shared by all the requests that wait at that moment. Equivalent to synchronous=FULL for
    // what is answered, at a fraction of the syncs under load.
    private long commitCount;
    private long syncedCount;
    private readonly SemaphoreSlim syncGate = new(1, 1);
    private FileStream? walHandle;

    internal long CommitCount => Interlocked.Read(ref commitCount);
    internal long SyncedCount => Interlocked.Read(ref syncedCount);
    internal long SyncCalls { get; private set; }

    /// <summary>Runs before each log sync; tests hold a sync here.</summary>
    internal Action? BeforeLogSync { get; set; }

    internal void NoteCommit() => Interlocked.Increment(ref commitCount);

    /// <summary>Returns once every commit made before the call is on disk.</summary>
    public async ValueTask DurableAsync(CancellationToken cancellationToken = default)
    {
        var target = CommitCount;
        while (SyncedCount < target)
        {
            await syncGate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                // Someone else's sync may have covered us while we waited.
                if (SyncedCount >= target)
                    return;
                var upTo = CommitCount;
                SyncLog();
                SyncCalls++;
                Interlocked.Exchange(ref syncedCount, upTo);
            }
            finally
            {
                syncGate.Release();
            }
        }
    }

    private void SyncLog()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        BeforeLogSync?.Invoke();
        // fsync applies to the file, whichever descriptor wrote it. A checkpoint that emptied the log
        // synced the database file first, so what it moved is safe as well.
        walHandle ??= new FileStream(Path + "-wal", new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.ReadWrite | FileShare.Delete,
        });
        walHandle.Flush(flushToDisk: true);
    }

    private long WalBytes()
    {
        try
        {
            var wal = new FileInfo(Path + "-wal");
            return wal.Exists ? wal.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var lease = Rent();
            using var command = lease.Connection.CreateCommand();
            // The mode is one of our own constants.
            command.CommandText = $"PRAGMA wal_checkpoint({mode});";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or locked: the next round tries again.
        }
    }

    // The file holds personal data and purchase tokens: owner only, whatever the folder allows.
    private static void RestrictPermissions(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file))
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    public string Path { get; }

    // Each thread keeps the connection it used last, so the common case takes no lock.
    [ThreadStatic] private static PooledConnection? threadConnection;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<PooledConnection, byte> openConnections = new();

    /// <summary>A connection for reads (or for a write made under <see cref="BeginWriteAsync"/>).</summary>
    public PooledConnection Rent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var mine = threadConnection;
        if (mine is not null)
        {
            if (mine.Owner == this)
            {
                threadConnection = null;
                return mine;
            }
            if (mine.Owner.disposed)
                threadConnection = null;
        }
        lock (idle)
        {
            if (idle.TryPop(out var connection))
                return connection;
        }
        var created = new PooledConnection(this, Open());
        openConnections[created] = 0;
        return created;
    }

    /// <summary>
    /// A connection outside the pool, for one long-lived user, with its own settings applied after the
    /// pool's; closed by <see cref="PooledConnection.Close"/>.
    /// </summary>
    public PooledConnection OpenPrivate(string pragmas)
    {
        var connection = Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = pragmas;
            command.ExecuteNonQuery();
        }
        return new PooledConnection(this, connection, pooled: false);
    }

    /// <summary>Opens an immediate transaction once no other writer of this process holds one.</summary>
    public async ValueTask<WriteScope> BeginWriteAsync(CancellationToken cancellationToken = default)
    {
        await writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        PooledConnection? lease = null;
        try
        {
            lease = Rent();
            var transaction = lease.Connection.BeginTransaction(deferred: false);
            return new WriteScope(this, lease, transaction);
        }
        catch
        {
            lease?.Dispose();
            writeGate.Release();
            throw;
        }
    }

    /// <summary>Synchronous form, for the operator command line and the save writer's own thread.</summary>
    public WriteScope BeginWrite(PooledConnection? on = null)
    {
        writeGate.Wait();
        PooledConnection? lease = null;
        try
        {
            lease = on ?? Rent();
            return new WriteScope(this, lease, lease.Connection.BeginTransaction(deferred: false));
        }
        catch
        {
            lease?.Dispose();
            writeGate.Release();
            throw;
        }
    }

    internal void Return(PooledConnection connection)
    {
        if (!disposed && threadConnection is null)
        {
            threadConnection = connection;
            return;
        }
        lock (idle)
        {
            if (!disposed && idle.Count < 64)
            {
                idle.Push(connection);
                return;
            }
        }
        openConnections.TryRemove(connection, out _);
        connection.Close();
    }

    internal void ReleaseWriteGate() => writeGate.Release();

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL lets readers run beside the one writer. NORMAL sync never corrupts the file; answers that
        // must survive a power cut (payments, redemptions, sign-ins, store purchases) wait for
        // DurableAsync, which syncs the log for all of them at once.
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000; "
            + "PRAGMA temp_store=MEMORY; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=4194304; PRAGMA mmap_size=268435456;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        stopping.Cancel();
        try
        {
            checkpointer.Wait();
        }
        catch (AggregateException)
        {
        }
        // Leave a compact database file behind.
        Checkpoint("TRUNCATE");
        disposed = true;
        lock (idle)
            idle.Clear();
        // Including those parked with threads.
        foreach (var connection in openConnections.Keys)
            connection.Close();
        openConnections.Clear();
        walHandle?.Dispose();
    }
}

/// <summary>An open connection that keeps one prepared command per SQL text.</summary>
internal sealed class PooledConnection : IDisposable
{
    private readonly Database owner;
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    private readonly bool pooled;

    public PooledConnection(Database owner, SqliteConnection connection, bool pooled = true)
    {
        this.owner = owner;
        Connection = connection;
        this.pooled = pooled;
    }

    public SqliteConnection Connection { get; }

    internal Database Owner => owner;

    /// <summary>The prepared command for <paramref name="sql"/>, with no parameters bound.</summary>
    public SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            // Compiled once; later executions only reset and rebind the statement.
            command.Prepare();
            commands[sql] = command;
        }
        command.Parameters.Clear();
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// The prepared command for <paramref name="sql"/> with its parameters created once; callers set
    /// their values by position. For statements on the hot path.
    /// </summary>
    public SqliteCommand Hot(string sql, SqliteTransaction? transaction, params string[] parameterNames)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            foreach (var name in parameterNames)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            commands[sql] = command;
        }
        command.Transaction = transaction;
        return command;
    }

    public void Dispose()
    {
        if (pooled)
            owner.Return(this);
    }

    private bool closed;

    internal void Close()
    {
        if (closed)
            return;
        closed = true;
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
    private bool finished;

    public WriteScope(Database owner, PooledConnection lease, SqliteTransaction transaction)
    {
        this.owner = owner;
        this.lease = lease;
        Transaction = transaction;
    }

    public SqliteTransaction Transaction { get; }

    public SqliteCommand Command(string sql) => lease.Command(sql, Transaction);

    public SqliteCommand Hot(string sql, params string[] parameterNames) => lease.Hot(sql, Transaction, parameterNames);

    public void Commit()
    {
        Transaction.Commit();
        owner.NoteCommit();
        finished = true;
    }

    public void Dispose()
    {
        try
        {
            if (!finished)
                Transaction.Rollback();
        }
        finally
        {
            Transaction.Dispose();
            lease.Dispose();
            owner.ReleaseWriteGate();
        }
    }
}

internal static class SqliteExtensions
{
    public static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static string? GetNullableString(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? GetNullableInt64(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);
}
