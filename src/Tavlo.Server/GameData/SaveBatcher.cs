using System.Collections.Concurrent;
using System.Globalization;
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
    private const string Update = "UPDATE saves SET value = $value, updated_at = $now, revision = revision + 1 WHERE user_id = $user AND save_key = $key RETURNING revision";
    private const string UpdateIf = "UPDATE saves SET value = $value, updated_at = $now, revision = revision + 1 WHERE user_id = $user AND save_key = $key AND revision = $expected RETURNING revision";
    private const string Exists = "SELECT 1 FROM saves WHERE user_id = $user AND save_key = $key";
    private const string CountKeys = "SELECT COUNT(*) FROM saves WHERE user_id = $user";
    private const string Insert = "INSERT INTO saves(user_id, save_key, value, updated_at, revision) VALUES ($user, $key, $value, $now, 1)";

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

    public Task<long> SaveAsync(string userId, string key, string value, long now, long? expected = null)
    {
        ObjectDisposedException.ThrowIf(stopping, this);
        var pending = new PendingSave(userId, key, value, now, expected);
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
                var outcomes = Write(batch);
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Answer(outcomes[i]);
            }
            catch (Exception e) when (batch.Count > 1)
            {
                // One bad save must not fail the others: write them one by one.
                logger.LogWarning(e, "A batch of {Count} saves failed; writing them one by one", batch.Count);
                foreach (var item in batch)
                {
                    try
                    {
                        item.Answer(Write([item])[0]);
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

    /// <summary>Writes the batch in one transaction; the outcome of each save.</summary>
    private SaveOutcome[] Write(List<PendingSave> batch)
    {
        // A save that names a revision must see every save before it, so such a batch writes each save in
        // turn; otherwise only the last of several saves to one key needs writing, and the others share its outcome.
        var conditional = batch.Exists(item => item.Expected is not null);
        var outcomes = database.Write(write =>
        {
            var outcomes = new SaveOutcome[batch.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                if (!conditional && LastOfKey(batch, i) != i)
                    continue;
                outcomes[i] = WriteOne(write, batch[i]);
            }
            return outcomes;
        }, connection, serializable: false);
        for (var i = 0; i < batch.Count; i++)
        {
            if (!conditional && LastOfKey(batch, i) != i)
                continue;
            if (outcomes[i].Refusal is null)
                cache?.Committed(batch[i].UserId, batch[i].Key, batch[i].Value, batch[i].Now, outcomes[i].Revision);
        }
        if (!conditional)
        {
            for (var i = 0; i < batch.Count; i++)
                outcomes[i] = outcomes[LastOfKey(batch, i)];
        }
        return outcomes;
    }

    private SaveOutcome WriteOne(WriteScope write, PendingSave item)
    {
        if (item.Expected is > 0)
        {
            var updateIf = write.Hot(UpdateIf, "$value", "$now", "$user", "$key", "$expected");
            updateIf.Parameters[0].Value = item.Value;
            updateIf.Parameters[1].Value = item.Now;
            updateIf.Parameters[2].Value = item.UserId;
            updateIf.Parameters[3].Value = item.Key;
            updateIf.Parameters[4].Value = item.Expected.Value;
            return updateIf.ExecuteScalar() is { } revision ? SaveOutcome.Stored(Convert.ToInt64(revision, CultureInfo.InvariantCulture)) : SaveOutcome.Conflict;
        }
        if (item.Expected is null)
        {
            var update = write.Hot(Update, "$value", "$now", "$user", "$key");
            update.Parameters[0].Value = item.Value;
            update.Parameters[1].Value = item.Now;
            update.Parameters[2].Value = item.UserId;
            update.Parameters[3].Value = item.Key;
            if (update.ExecuteScalar() is { } revision)
                return SaveOutcome.Stored(Convert.ToInt64(revision, CultureInfo.InvariantCulture));
        }
        else
        {
            // Built on nothing stored (0), or a revision that never exists: refused once the key has a value.
            var exists = write.Hot(Exists, "$user", "$key");
            exists.Parameters[0].Value = item.UserId;
            exists.Parameters[1].Value = item.Key;
            if (item.Expected < 0 || exists.ExecuteScalar() is not null)
                return SaveOutcome.Conflict;
        }

        var count = write.Hot(CountKeys, "$user");
        count.Parameters[0].Value = item.UserId;
        if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) >= maxKeysPerUser)
            return new SaveOutcome(ApiErrors.TooManySaveKeys, 0);
        var insert = write.Hot(Insert, "$user", "$key", "$value", "$now");
        insert.Parameters[0].Value = item.UserId;
        insert.Parameters[1].Value = item.Key;
        insert.Parameters[2].Value = item.Value;
        insert.Parameters[3].Value = item.Now;
        insert.ExecuteNonQuery();
        return SaveOutcome.Stored(1);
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

internal sealed class PendingSave(string userId, string key, string value, long now, long? expected = null)
{
    public string UserId { get; } = userId;
    public string Key { get; } = key;
    public string Value { get; } = value;
    public long Now { get; } = now;
    /// <summary>The revision the save requires the stored value to have (0: none stored); null: any.</summary>
    public long? Expected { get; } = expected;
    public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Answer(SaveOutcome outcome)
    {
        if (outcome.Refusal is { } refusal)
            Done.TrySetException(new ApiException(refusal));
        else
            Done.TrySetResult(outcome.Revision);
    }
}

/// <summary>What became of one save: refused, or stored with its new revision.</summary>
internal readonly record struct SaveOutcome(ApiError? Refusal, long Revision)
{
    public static SaveOutcome Conflict => new(ApiErrors.SaveRevisionConflict, 0);
    public static SaveOutcome Stored(long revision) => new(null, revision);
}
