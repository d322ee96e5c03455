using Tavlo.Server.Data;

namespace Tavlo.Server.GameData;

/// <summary>
/// Cloud-save loads from a database server that other instances share. A load runs as soon as the
/// lane is free, after the loads already waiting for a thread have joined it (as with saves); loads that
/// arrive while it is busy go together into the next statement, one round trip for all of them, and a
/// second lane runs while a full batch's worth waits. Every statement starts after each of its loads
/// arrived, so it sees every save acknowledged before then, by any instance.
/// </summary>
internal sealed class SharedLoadReader(Database database)
{
    // One: a load is cheap beside its statement's overhead in the database and in this instance, so
    // fewer, fuller statements cost less than more lanes would save in waiting.
    internal const int Lanes = 1;
    // A second lane only while a full batch's worth of loads waits (as with saves).
    internal const int MaxLanes = 2;
    private const int MaxBatch = 256;
    private const int GatherBelow = 32;

    private const string SelectMany = """
        SELECT v.n, s.value, s.updated_at, s.revision
        FROM unnest($users::text[], $keys::text[]) WITH ORDINALITY AS v(user_id, save_key, n)
        JOIN saves s ON s.user_id = v.user_id AND s.save_key = v.save_key
        """;

    private readonly object gate = new();
    private readonly Queue<PendingLoad> queue = new();
    private int running;
    private int queued;

    public Task<(string? Value, long UpdatedAt, long Revision)> LoadAsync(string userId, string key)
    {
        var pending = new PendingLoad(userId, key);
        bool start;
        lock (gate)
        {
            queue.Enqueue(pending);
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
            // As with saves: a small batch waits one hop for the requests already queued for a thread.
            if (Volatile.Read(ref queued) < GatherBelow)
                await Task.Yield();
            var batch = new List<PendingLoad>();
            lock (gate)
            {
                if (running > Lanes && queue.Count < GatherBelow)
                {
                    running--;
                    return;
                }
                while (batch.Count < MaxBatch && queue.TryDequeue(out var item))
                    batch.Add(item);
                queued = queue.Count;
                if (batch.Count == 0)
                {
                    running--;
                    return;
                }
            }
            try
            {
                var found = new (string? Value, long UpdatedAt, long Revision)[batch.Count];
                using (var lease = await database.RentAsync(CancellationToken.None))
                {
                    var select = lease.Command(SelectMany)
                        .With("$users", batch.Select(item => item.UserId).ToArray())
                        .With("$keys", batch.Select(item => item.Key).ToArray());
                    await using var reader = await select.ExecuteReaderAsync();
                    while (await reader.ReadAsync())
                        found[reader.GetInt64(0) - 1] = (reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
                }
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Done.TrySetResult(found[i]);
            }
            catch (Exception e)
            {
                foreach (var item in batch)
                    item.Done.TrySetException(e);
            }
        }
    }

    private sealed class PendingLoad(string userId, string key)
    {
        public string UserId { get; } = userId;
        public string Key { get; } = key;
        public TaskCompletionSource<(string? Value, long UpdatedAt, long Revision)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
