using System.Collections.Concurrent;
using Tavlo.Server.Data;

namespace Tavlo.Server.GameData;

/// <summary>
/// Group commit for cloud saves: saves that arrive while a transaction is being written wait and go
/// into the next one together. A save is answered only after its transaction committed, so nothing is
/// acknowledged that is not stored; under load one commit carries many saves instead of one.
/// </summary>
internal sealed class SaveBatcher : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private const string Upsert = """
        INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)
        ON CONFLICT(user_id, save_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
        """;

    private readonly Database database;
    private readonly ILogger logger;
    private readonly SaveCache cache;
    // The writer's own connection. The session check has already proven that the user exists, so the
    // foreign-key lookup on every save is skipped here (and only here).
    private readonly PooledConnection connection;
    // A dedicated thread, woken directly by each save: under load a thread-pool continuation would
    // queue behind the very requests it should answer.
    private readonly ConcurrentQueue<PendingSave> queue = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Thread writer;
    private volatile bool stopping;

    public SaveBatcher(Database database, SaveCache cache, ILogger logger)
    {
        this.database = database;
        this.cache = cache;
        this.logger = logger;
        connection = database.OpenPrivate("PRAGMA foreign_keys=OFF;");
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "tavlo-save-writer" };
        writer.Start();
    }

    public Task SaveAsync(string userId, string key, string value, long now)
    {
        ObjectDisposedException.ThrowIf(stopping, this);
        var pending = new PendingSave(userId, key, value, now);
        queue.Enqueue(pending);
        signal.Release();
        return pending.Done.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<PendingSave>(MaxBatch);
        while (true)
        {
            signal.Wait();
            batch.Clear();
            while (batch.Count < MaxBatch && queue.TryDequeue(out var item))
                batch.Add(item);
            if (batch.Count == 0)
            {
                if (stopping && queue.IsEmpty)
                    return;
                continue;
            }
            try
            {
                Write(batch);
                foreach (var item in batch)
                    item.Done.TrySetResult();
            }
            catch (Exception e) when (batch.Count > 1)
            {
                // One bad save must not fail the others: write them one by one.
                logger.LogWarning(e, "A batch of {Count} saves failed; writing them one by one", batch.Count);
                foreach (var item in batch)
                {
                    try
                    {
                        Write([item]);
                        item.Done.TrySetResult();
                    }
                    catch (Exception single)
                    {
                        item.Done.TrySetException(single);
                    }
                }
            }
            catch (Exception e)
            {
                batch[0].Done.TrySetException(e);
            }
        }
    }

    private void Write(List<PendingSave> batch)
    {
        using var write = database.BeginWrite(connection);
        var upsert = write.Hot(Upsert, "$user", "$key", "$value", "$now");
        // Only the last of several saves to one key within a batch needs writing.
        for (var i = 0; i < batch.Count; i++)
        {
            var item = batch[i];
            if (SupersededLater(batch, i))
                continue;
            upsert.Parameters[0].Value = item.UserId;
            upsert.Parameters[1].Value = item.Key;
            upsert.Parameters[2].Value = item.Value;
            upsert.Parameters[3].Value = item.Now;
            upsert.ExecuteNonQuery();
        }
        write.Commit();
        for (var i = 0; i < batch.Count; i++)
        {
            if (!SupersededLater(batch, i))
                cache.Committed(batch[i].UserId, batch[i].Key, batch[i].Value, batch[i].Now);
        }
    }

    private static bool SupersededLater(List<PendingSave> batch, int index)
    {
        var item = batch[index];
        for (var j = index + 1; j < batch.Count; j++)
        {
            if (batch[j].UserId == item.UserId && batch[j].Key == item.Key)
                return true;
        }
        return false;
    }

    public ValueTask DisposeAsync()
    {
        if (stopping)
            return ValueTask.CompletedTask;
        // Saves already accepted are written first.
        stopping = true;
        signal.Release();
        writer.Join();
        connection.Close();
        return ValueTask.CompletedTask;
    }

    private sealed class PendingSave(string userId, string key, string value, long now)
    {
        public string UserId { get; } = userId;
        public string Key { get; } = key;
        public string Value { get; } = value;
        public long Now { get; } = now;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
