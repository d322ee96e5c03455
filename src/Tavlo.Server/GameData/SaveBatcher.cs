using System.Collections.Concurrent;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GameData;

/// <summary>
/// Group commit for cloud saves: saves that arrive while a transaction is being written wait and go
/// into the next one together. A save is answered only after its transaction committed, so nothing is
/// acknowledged that is not stored; under load one commit carries many saves instead of one.
/// </summary>
internal sealed class SaveBatcher : IAsyncDisposable
{
    private const int MaxBatch = 256;
    // Most saves overwrite a key the player has; only a new key costs the quota check and an insert.
    private const string Update = "UPDATE saves SET value = $value, updated_at = $now WHERE user_id = $user AND save_key = $key";
    private const string CountKeys = "SELECT COUNT(*) FROM saves WHERE user_id = $user";
    private const string Insert = "INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)";

    // PostgreSQL: the keys the players have, all in one statement over arrays (one round trip). Rows are
    // sorted by user and key, so two instances writing overlapping batches lock rows in the same order.
    private const string UpdateArrays = """
        UPDATE saves SET value = v.value, updated_at = v.now
        FROM unnest($users::text[], $keys::text[], $values::text[], $nows::bigint[]) AS v(user_id, save_key, value, now)
        WHERE saves.user_id = v.user_id AND saves.save_key = v.save_key
        RETURNING saves.user_id, saves.save_key
        """;
    // A new key: the player's keys are counted and the key inserted under a lock of that player, so that
    // instances adding keys for one player at once cannot pass the quota together.
    private const string LockUser = "SELECT pg_advisory_xact_lock(hashtext($user))";
    private const string CountOtherKeys = "SELECT COUNT(*) FROM saves WHERE user_id = $user AND save_key <> $key";
    private const string Upsert = """
        INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)
        ON CONFLICT(user_id, save_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
        """;

    private readonly Database database;
    private readonly ILogger logger;
    private readonly SaveCache? cache;
    // SQLite: the writer's own connection. The session check has already proven that the user exists, so
    // the foreign-key lookup on every save is skipped here (and only here). Saves commit with NORMAL sync and
    // are answered without waiting for the disk: a power cut may lose the last moments of progress,
    // which the game uploads again, but never corrupts the file.
    // PostgreSQL: none, each batch takes a connection from the pool (a broken one costs one batch only);
    // every commit there is durable.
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
        if (database.Provider == DatabaseProvider.Postgres)
            return database.Write(write => WriteShared(write, batch), serializable: false);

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

    // Read committed is enough: the update reads nothing back but its own rows, and the quota count runs
    // under the player's lock.
    private ApiError?[]? WriteShared(WriteScope write, List<PendingSave> batch)
    {
        var rows = new List<int>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            if (LastOfKey(batch, i) == i)
                rows.Add(i);
        }
        rows.Sort((a, b) =>
        {
            var byUser = string.CompareOrdinal(batch[a].UserId, batch[b].UserId);
            return byUser != 0 ? byUser : string.CompareOrdinal(batch[a].Key, batch[b].Key);
        });
        var updated = new HashSet<(string, string)>();
        using (var reader = write.Command(UpdateArrays)
                   .With("$users", rows.Select(i => batch[i].UserId).ToArray())
                   .With("$keys", rows.Select(i => batch[i].Key).ToArray())
                   .With("$values", rows.Select(i => batch[i].Value).ToArray())
                   .With("$nows", rows.Select(i => batch[i].Now).ToArray())
                   .ExecuteReader())
        {
            while (reader.Read())
                updated.Add((reader.GetString(0), reader.GetString(1)));
        }

        ApiError?[]? refusals = null;
        foreach (var i in rows)
        {
            var item = batch[i];
            if (updated.Contains((item.UserId, item.Key)))
                continue;
            write.Command(LockUser).With("$user", item.UserId).ExecuteNonQuery();
            var others = Convert.ToInt64(write.Command(CountOtherKeys).With("$user", item.UserId).With("$key", item.Key).ExecuteScalar(),
                System.Globalization.CultureInfo.InvariantCulture);
            if (others >= maxKeysPerUser)
            {
                refusals ??= new ApiError?[batch.Count];
                refusals[i] = ApiErrors.TooManySaveKeys;
                continue;
            }
            write.Command(Upsert).With("$user", item.UserId).With("$key", item.Key).With("$value", item.Value).With("$now", item.Now)
                .ExecuteNonQuery();
        }
        return refusals;
    }

    private static int LastOfKey(List<PendingSave> batch, int index)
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

    private sealed class PendingSave(string userId, string key, string value, long now)
    {
        public string UserId { get; } = userId;
        public string Key { get; } = key;
        public string Value { get; } = value;
        public long Now { get; } = now;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
