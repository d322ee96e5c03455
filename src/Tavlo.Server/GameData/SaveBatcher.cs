using System.Collections.Concurrent;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GameData;

/// <summary>
/// Group commit for cloud saves in the embedded database (one writer): saves that arrive while a
/// transaction is being written wait and go into the next one together. A save is answered only after its transaction committed, so nothing is
/// acknowledged that is not stored; under load one commit carries many saves instead of one.
/// </summary>
internal sealed class SaveBatcher : ISaveWriter
{
    private const int MaxBatch = 256;
    // Most saves overwrite a key the player has; only a new key costs the quota check and an insert.
    private const string Update = "UPDATE saves SET value = $value, updated_at = $now WHERE user_id = $user AND save_key = $key";
    private const string CountKeys = "SELECT COUNT(*) FROM saves WHERE user_id = $user";
    private const string Insert = "INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)";

    private readonly Database database;
    private readonly ILogger logger;
    private readonly SaveCache? cache;
    // The writer's own connection. The session check has already proven that the user exists, so the
    // foreign-key lookup on every save is skipped here (and only here). Saves commit with NORMAL sync and
    // are answered without waiting for the disk: a power cut may lose the last moments of progress,
    // which the game uploads again, but never corrupts the file.
    private readonly PooledConnection? connection;
    // A dedicated thread, woken directly by each save: under load a thread-pool continuation would
    // queue behind the very requests it should answer.
    private readonly ConcurrentQueue<PendingSave> queue = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Thread writer;
    private volatile bool stopping;

    private readonly int maxKeysPerUser;

    public SaveBatcher(Database database, SaveCache? cache, int maxKeysPerUser, ILogger logger)
    {
        this.maxKeysPerUser = maxKeysPerUser;
        this.database = database;
        this.cache = cache;
        this.logger = logger;
        connection = (database as SqliteDatabase)?.OpenPrivate();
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
                var refusals = Write(batch);
                for (var i = 0; i < batch.Count; i++)
                {
                    // A save superseded within the batch shares the outcome of the one that was written.
                    var refusal = refusals?[LastOfKey(batch, i)];
                    if (refusal is null)
                        batch[i].Done.TrySetResult();
                    else
                        batch[i].Done.TrySetException(new ApiException(refusal.Value));
                }
            }
            catch (Exception e) when (batch.Count > 1)
            {
                // One bad save must not fail the others: write them one by one.
                logger.LogWarning(e, "A batch of {Count} saves failed; writing them one by one", batch.Count);
                foreach (var item in batch)
                {
                    try
                    {
                        var refusal = Write([item])?[0];
                        if (refusal is null)
                            item.Done.TrySetResult();
                        else
                            item.Done.TrySetException(new ApiException(refusal.Value));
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

    /// <summary>Writes the batch in one transaction; the refusal of each save, or null when none was refused.</summary>
    private ApiError?[]? Write(List<PendingSave> batch)
    {
        var refusals = database.Write(write =>
        {
            ApiError?[]? refusals = null;
            var update = write.Hot(Update, "$value", "$now", "$user", "$key");
            // Only the last of several saves to one key within a batch needs writing.
            for (var i = 0; i < batch.Count; i++)
            {
                var item = batch[i];
                if (LastOfKey(batch, i) != i)
                    continue;
                update.Parameters[0].Value = item.Value;
                update.Parameters[1].Value = item.Now;
                update.Parameters[2].Value = item.UserId;
                update.Parameters[3].Value = item.Key;
                if (update.ExecuteNonQuery() == 1)
                    continue;

                var count = write.Hot(CountKeys, "$user");
                count.Parameters[0].Value = item.UserId;
                if (Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= maxKeysPerUser)
                {
                    refusals ??= new ApiError?[batch.Count];
                    refusals[i] = ApiErrors.TooManySaveKeys;
                    continue;
                }
                var insert = write.Hot(Insert, "$user", "$key", "$value", "$now");
                insert.Parameters[0].Value = item.UserId;
                insert.Parameters[1].Value = item.Key;
                insert.Parameters[2].Value = item.Value;
                insert.Parameters[3].Value = item.Now;
                insert.ExecuteNonQuery();
            }
            return refusals;
        }, connection, serializable: false);
        if (cache is not null)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                if (LastOfKey(batch, i) == i && refusals?[i] is null)
                    cache.Committed(batch[i].UserId, batch[i].Key, batch[i].Value, batch[i].Now);
            }
        }
        return refusals;
    }

    internal static int LastOfKey(List<PendingSave> batch, int index)
    {
        var item = batch[index];
        var last = index;
        for (var j = index + 1; j < batch.Count; j++)
        {
            if (batch[j].UserId == item.UserId && batch[j].Key == item.Key)
                last = j;
        }
        return last;
    }

    public ValueTask DisposeAsync()
    {
        if (stopping)
            return ValueTask.CompletedTask;
        // Saves already accepted are written first.
        stopping = true;
        signal.Release();
        writer.Join();
        connection?.Close();
        return ValueTask.CompletedTask;
    }

}

internal sealed class PendingSave(string userId, string key, string value, long now)
{
    public string UserId { get; } = userId;
    public string Key { get; } = key;
    public string Value { get; } = value;
    public long Now { get; } = now;
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
