using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavlo.Server.Data;

/// <summary>
/// The SQLite database of the server: a pool of open connections, each keeping its prepared
/// statements, and one write gate so that writers queue in process instead of spinning on the file lock.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    // Last in, first out: the busiest connections keep their page caches and prepared statements warm.
    private readonly Stack<PooledConnection> idle = new();
    private volatile bool disposed;

    public SqliteDatabase(string path) : base(maxWriters: 1)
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
            Schema.Migrate((SqliteConnection)lease.Connection);
        Seed.Apply(this);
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
                await WriteGate.WaitAsync(stopping.Token).ConfigureAwait(false);
                try
                {
                    Checkpoint("TRUNCATE");
                }
                finally
                {
                    WriteGate.Release();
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

    internal override void NoteCommit() => Interlocked.Increment(ref commitCount);

    /// <summary>Returns once every commit made before the call is on disk.</summary>
    public override async ValueTask DurableAsync(CancellationToken cancellationToken = default)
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

    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;

    public override string Description => "SQLite " + Path;

    protected override DbTransaction Begin(DbConnection connection, bool serializable) =>
        // Immediate: the write lock is taken at the start, so the transaction never fails half-way for it.
        ((SqliteConnection)connection).BeginTransaction(deferred: false);

    // One writer at a time: there is nothing to run again.
    internal override bool IsTransient(Exception e) => false;


    internal override string AdaptSql(string sql) => sql;

    // Each thread keeps the connection it used last, so the common case takes no lock.
    [ThreadStatic] private static PooledConnection? threadConnection;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<PooledConnection, byte> openConnections = new();

    /// <summary>A connection for reads (or for a write transaction).</summary>
    public override PooledConnection Rent()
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
            if (((SqliteDatabase)mine.Owner).disposed)
                threadConnection = null;
        }
        lock (idle)
        {
            if (idle.TryPop(out var connection))
                return connection;
        }
        // The wrapper owns the connection and closes it with itself.
#pragma warning disable CA2000
        var created = new PooledConnection(this, Open(), pooled: true, cacheCommands: true);
#pragma warning restore CA2000
        openConnections[created] = 0;
        return created;
    }

    /// <summary>
    /// A connection outside the pool, for the save writer: the session check has already proven that the
    /// user exists, so the foreign-key lookup on every save is skipped there (and only there); and saves
    /// commit with NORMAL sync (see SaveBatcher).
    /// </summary>
    public PooledConnection OpenPrivate()
    {
        // The wrapper owns the connection and closes it with itself.
#pragma warning disable CA2000
        var connection = Open();
#pragma warning restore CA2000
        try
        {
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA foreign_keys=OFF; PRAGMA synchronous=NORMAL;";
                command.ExecuteNonQuery();
            }
            return new PooledConnection(this, connection, pooled: false, cacheCommands: true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    internal override void Return(PooledConnection connection)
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

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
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
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override void Dispose()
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
