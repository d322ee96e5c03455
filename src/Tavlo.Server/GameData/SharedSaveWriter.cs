using System.Data;
using System.Data.Common;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GameData;

/// <summary>Writes cloud saves and answers each once it is stored, with the stored value's new revision.</summary>
internal interface ISaveWriter : IAsyncDisposable
{
    /// <param name="expected">When given, the save is refused (<see cref="ApiErrors.SaveRevisionConflict"/>) unless the stored
    /// value has this revision (0: none stored).</param>
    Task<long> SaveAsync(string userId, string key, string value, long now, long? expected = null);
}

/// <summary>
/// Group commit for cloud saves on a database server that other instances share. <see cref="Lanes"/>
/// batches are written at once (up to <see cref="MaxLanes"/> while full batches wait); a lane about to write a small batch first lets the
/// requests already waiting for a thread join it, so under load the batches stay full (fewer round trips
/// per save) even when the players are split over several instances, and when idle that costs one hop
/// of the thread pool. The database's own group commit merges the lanes' log flushes. A key is never in
/// two batches at once, so saves of one key through this instance are stored in the order they arrived.
/// A batch of saves to keys the players have is one statement that commits by itself: one round trip,
/// every commit durable. A save that names a revision is written by the same statement only where the
/// row still has it (the database checks that again after waiting for another instance's lock), and is
/// the only save of its key in its batch, so each is answered on its own outcome.
/// </summary>
internal sealed class SharedSaveWriter(Database database, int maxKeysPerUser, ILogger logger) : ISaveWriter
{
    // Two: with full batches a second lane covers the wait for a commit; more lanes only made the
    // batches smaller and cost the instance more CPU per save.
    internal const int Lanes = 2;
    // Further lanes run only while a full batch's worth of saves waits, so they add commits in flight
    // when the saves queue up behind the round trips, never small batches.
    internal const int MaxLanes = 4;
    private const int MaxBatch = 256;
    private const int MaxAttempts = 30;
    private const int GatherBelow = 32;

    // Rows sorted by user and key, so two batches that overlap (only ever from two instances) lock rows
    // in the same order.
    private const string UpdateArrays = """
        UPDATE saves SET value = v.value, updated_at = v.now, revision = saves.revision + 1
        FROM unnest($users::text[], $keys::text[], $values::text[], $nows::bigint[], $expected::bigint[]) AS v(user_id, save_key, value, now, expected)
        WHERE saves.user_id = v.user_id AND saves.save_key = v.save_key AND (v.expected IS NULL OR saves.revision = v.expected)
        RETURNING saves.user_id, saves.save_key, saves.revision
        """;
    // A new key: the player's keys are counted and the key inserted under a lock of that player, so that
    // instances adding keys for one player at once cannot pass the quota together.
    private const string LockUser = "SELECT pg_advisory_xact_lock(hashtext($user))";
    private const string CountOtherKeys = "SELECT COUNT(*) FROM saves WHERE user_id = $user AND save_key <> $key";
    private const string Upsert = """
        INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)
        ON CONFLICT(user_id, save_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at, revision = saves.revision + 1
        RETURNING revision
        """;
    // A save built on nothing stored: written only while the key still has no value.
    private const string InsertIfAbsent = """
        INSERT INTO saves(user_id, save_key, value, updated_at) VALUES ($user, $key, $value, $now)
        ON CONFLICT(user_id, save_key) DO NOTHING
        RETURNING revision
        """;

    private readonly object gate = new();
    private readonly List<PendingSave> queue = [];
    private readonly HashSet<(string, string)> inFlight = [];
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int running;
    private int queued;
    private bool stopping;

    /// <summary>Runs before each batch is written; tests hold a batch here.</summary>
    internal Func<IReadOnlyList<PendingSave>, Task>? BeforeWrite { get; set; }

    public Task<long> SaveAsync(string userId, string key, string value, long now, long? expected = null)
    {
        var pending = new PendingSave(userId, key, value, now, expected);
        bool start;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            queue.Add(pending);
            queued = queue.Count;
            start = running < Lanes || (running < MaxLanes && queue.Count >= GatherBelow);
            if (start)
                running++;
        }
        if (start)
            _ = RunLaneAsync();
        return pending.Done.Task;
    }

    private async Task RunLaneAsync()
    {
        while (true)
        {
            // A small batch first lets the requests already waiting for a thread reach the queue: under
            // load the batch fills up (fewer round trips per save), when idle this costs one hop.
            if (Volatile.Read(ref queued) < GatherBelow)
                await Task.Yield();
            List<PendingSave> batch;
            lock (gate)
            {
                if (running > Lanes && queue.Count < GatherBelow)
                {
                    // The first lanes, still running, take what is left.
                    running--;
                    return;
                }
                batch = TakeBatch();
                queued = queue.Count;
                if (batch.Count == 0)
                {
                    // What is left waits for a key another lane is writing; that lane takes it next.
                    running--;
                    if (running == 0 && stopping)
                        drained.TrySetResult();
                    return;
                }
            }
            try
            {
                await WriteAndAnswerAsync(batch);
            }
            finally
            {
                lock (gate)
                {
                    foreach (var item in batch)
                        inFlight.Remove((item.UserId, item.Key));
                }
            }
        }
    }

    // Under the gate: the oldest saves whose keys no other lane is writing, in arrival order. A save that
    // names a revision goes alone for its key (it must see the saves before it committed); once a save of a
    // key waits, the later ones of that key wait behind it.
    private List<PendingSave> TakeBatch()
    {
        var batch = new List<PendingSave>();
        if (queue.Count == 0)
            return batch;
        // Each key taken, and whether its save names a revision.
        var taken = new Dictionary<(string, string), bool>();
        var waiting = new HashSet<(string, string)>();
        var left = new List<PendingSave>();
        foreach (var item in queue)
        {
            var id = (item.UserId, item.Key);
            var conditional = item.Expected is not null;
            var take = batch.Count < MaxBatch && !inFlight.Contains(id) && !waiting.Contains(id)
                && !(taken.TryGetValue(id, out var takenConditional) && (takenConditional || conditional));
            if (take)
            {
                batch.Add(item);
                taken[id] = conditional;
            }
            else
            {
                left.Add(item);
                waiting.Add(id);
            }
        }
        queue.Clear();
        queue.AddRange(left);
        inFlight.UnionWith(taken.Keys);
        return batch;
    }

    private async Task WriteAndAnswerAsync(List<PendingSave> batch)
    {
        try
        {
            if (BeforeWrite is { } hook)
                await hook(batch);
            var outcomes = await WriteAsync(batch);
            for (var i = 0; i < batch.Count; i++)
                batch[i].Answer(outcomes[i]);
        }
        catch (Exception e) when (batch.Count > 1 && !database.IsUnreachable(e))
        {
            // One bad save must not fail the others: write them one by one. (When the database cannot be
            // reached that would only try it again once per save; the requests' answers report it.)
            logger.LogWarning(e, "A batch of {Count} saves failed; writing them one by one", batch.Count);
            foreach (var item in batch)
            {
                try
                {
                    item.Answer((await WriteAsync([item]))[0]);
                }
                catch (Exception single)
                {
                    item.Done.TrySetException(single);
                }
            }
        }
        catch (Exception e)
        {
            foreach (var item in batch)
                item.Done.TrySetException(e);
        }
    }

    /// <summary>Stores the batch; the outcome of each save.</summary>
    private async Task<SaveOutcome[]> WriteAsync(List<PendingSave> batch)
    {
        var rows = new List<int>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            if (SaveBatcher.LastOfKey(batch, i) == i)
                rows.Add(i);
        }
        rows.Sort((a, b) =>
        {
            var byUser = string.CompareOrdinal(batch[a].UserId, batch[b].UserId);
            return byUser != 0 ? byUser : string.CompareOrdinal(batch[a].Key, batch[b].Key);
        });

        var updated = await RetryAsync(async () =>
        {
            var found = new Dictionary<(string, string), long>();
            using var lease = await database.RentAsync(CancellationToken.None);
            var update = lease.Command(UpdateArrays)
                .With("$users", rows.Select(i => batch[i].UserId).ToArray())
                .With("$keys", rows.Select(i => batch[i].Key).ToArray())
                .With("$values", rows.Select(i => batch[i].Value).ToArray())
                .With("$nows", rows.Select(i => batch[i].Now).ToArray())
                .With("$expected", rows.Select(i => batch[i].Expected).ToArray());
            await using var reader = await update.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                found[(reader.GetString(0), reader.GetString(1))] = reader.GetInt64(2);
            return found;
        });

        var outcomes = new SaveOutcome[batch.Count];
        var fresh = new List<int>();
        foreach (var i in rows)
        {
            if (updated.TryGetValue((batch[i].UserId, batch[i].Key), out var revision))
                outcomes[i] = SaveOutcome.Stored(revision);
            else if (batch[i].Expected is null or 0)
                fresh.Add(i);
            else
                outcomes[i] = SaveOutcome.Conflict;
        }
        if (fresh.Count > 0)
        {
            var inserted = await RetryAsync(() => InsertNewKeysAsync(batch, fresh));
            for (var n = 0; n < fresh.Count; n++)
                outcomes[fresh[n]] = inserted[n];
        }
        // A save superseded within the batch shares the outcome of the one that was written.
        for (var i = 0; i < batch.Count; i++)
            outcomes[i] = outcomes[SaveBatcher.LastOfKey(batch, i)];
        return outcomes;
    }

    // Read committed is enough: the quota count runs under the player's lock.
    private async Task<SaveOutcome[]> InsertNewKeysAsync(List<PendingSave> batch, List<int> fresh)
    {
        var outcomes = new SaveOutcome[fresh.Count];
        using var lease = await database.RentAsync(CancellationToken.None);
        await using var transaction = await lease.Connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        for (var n = 0; n < fresh.Count; n++)
        {
            var item = batch[fresh[n]];
            await lease.Command(LockUser, transaction).With("$user", item.UserId).ExecuteNonQueryAsync();
            var others = Convert.ToInt64(await lease.Command(CountOtherKeys, transaction).With("$user", item.UserId).With("$key", item.Key).ExecuteScalarAsync(),
                System.Globalization.CultureInfo.InvariantCulture);
            if (others >= maxKeysPerUser)
            {
                outcomes[n] = new SaveOutcome(ApiErrors.TooManySaveKeys, 0);
                continue;
            }
            var revision = await lease.Command(item.Expected is null ? Upsert : InsertIfAbsent, transaction)
                .With("$user", item.UserId).With("$key", item.Key).With("$value", item.Value).With("$now", item.Now)
                .ExecuteScalarAsync();
            outcomes[n] = revision is null or DBNull ? SaveOutcome.Conflict : SaveOutcome.Stored(Convert.ToInt64(revision, System.Globalization.CultureInfo.InvariantCulture));
        }
        await transaction.CommitAsync();
        return outcomes;
    }

    // A deadlock with another instance's overlapping batch (or a unique violation of two first saves
    // of one key) reads correctly when run again.
    private async Task<T> RetryAsync<T>(Func<Task<T>> attempt)
    {
        for (var n = 1; ; n++)
        {
            try
            {
                return await attempt();
            }
            catch (DbException e) when (n < MaxAttempts && database.IsTransient(e))
            {
            }
            await Task.Delay(Random.Shared.Next(1, 4 << Math.Min(n, 6)));
        }
    }

    public async ValueTask DisposeAsync()
    {
        bool idle;
        lock (gate)
        {
            if (stopping)
                return;
            // Saves already accepted are written first.
            stopping = true;
            idle = running == 0;
        }
        if (!idle)
            await drained.Task;
    }
}
