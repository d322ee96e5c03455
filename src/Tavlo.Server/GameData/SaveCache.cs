using System.Collections.Concurrent;

namespace Tavlo.Server.GameData;

/// <summary>
/// Recently read or written saves (and keys known to have none), so that loads need no database
/// read. Bounded by the characters it holds; when full, the oldest entries are evicted first.
///
/// A load may have read the database before a newer save committed. To keep such an old value out,
/// every key belongs to a stripe with a version that each commit raises: a load takes the version
/// before it reads (<see cref="BeginLoad"/>) and its value goes in only while the version is unchanged.
/// A commit always leaves its own value or no entry at all, so the cache never holds an older value
/// (or revision) than the last commit, whatever the interleaving or eviction. Saves that name a revision
/// are checked against the database inside their transaction, never against this cache.
/// </summary>
internal sealed class SaveCache
{
    private const int StripeCount = 1024;

    private readonly long maxChars;
    private readonly ConcurrentDictionary<(string User, string Key), Entry> entries = new();
    // Insertion order for eviction; may hold ids already gone, which eviction skips.
    private readonly ConcurrentQueue<(string User, string Key)> order = new();
    private readonly long[] versions = new long[StripeCount];
    private readonly object[] locks = Enumerable.Range(0, StripeCount).Select(_ => new object()).ToArray();
    private long heldChars;

    public SaveCache(long maxChars) => this.maxChars = maxChars;

    /// <summary>A stored value and its revision, or none (<see cref="Value"/> null) when the key has never been saved.</summary>
    internal sealed record Entry(string? Value, long UpdatedAt, long Revision)
    {
        public string UpdatedAtText { get; } = Value is null ? "" : GameDataService.FormatTime(UpdatedAt);
        public int Size => (Value?.Length ?? 0) + 32;
    }

    /// <summary>What a load saw of its key's stripe before it read the database.</summary>
    internal readonly record struct LoadTicket(int Stripe, long Version);

    internal long HeldChars => Volatile.Read(ref heldChars);
    internal int Count => entries.Count;

    public bool TryGet(string userId, string key, out Entry entry) => entries.TryGetValue((userId, key), out entry!);

    public LoadTicket BeginLoad(string userId, string key)
    {
        var stripe = StripeOf(userId, key);
        return new LoadTicket(stripe, Volatile.Read(ref versions[stripe]));
    }

    /// <summary>After a commit: the stored value of this key is now <paramref name="value"/>, at <paramref name="revision"/>.</summary>
    public void Committed(string userId, string key, string value, long updatedAt, long revision)
    {
        var id = (userId, key);
        var stripe = StripeOf(userId, key);
        lock (locks[stripe])
        {
            versions[stripe]++;
            Put(id, new Entry(value, updatedAt, revision));
        }
        EvictWhileOver();
    }

    /// <summary>After a database read that began with <paramref name="ticket"/>: remember the value (null: none stored) unless a commit came in between.</summary>
    public void Loaded(LoadTicket ticket, string userId, string key, string? value, long updatedAt, long revision)
    {
        lock (locks[ticket.Stripe])
        {
            if (versions[ticket.Stripe] != ticket.Version)
                return;
            Put((userId, key), new Entry(value, updatedAt, revision));
        }
        EvictWhileOver();
    }

    // Under the stripe's lock.
    private void Put((string, string) id, Entry entry)
    {
        // A value too big for the cache is not kept, and neither is the older value it replaces.
        if (entry.Size > maxChars / 16)
        {
            if (entries.TryRemove(id, out var removed))
                Interlocked.Add(ref heldChars, -removed.Size);
            return;
        }
        if (entries.TryGetValue(id, out var old))
        {
            entries[id] = entry;
            Interlocked.Add(ref heldChars, entry.Size - old.Size);
            return;
        }
        entries[id] = entry;
        Interlocked.Add(ref heldChars, entry.Size);
        order.Enqueue(id);
    }

    private void EvictWhileOver()
    {
        while ((Volatile.Read(ref heldChars) > maxChars || order.Count > entries.Count * 2 + 1024) && order.TryDequeue(out var id))
        {
            lock (locks[StripeOf(id.User, id.Key)])
            {
                if (entries.TryRemove(id, out var removed))
                    Interlocked.Add(ref heldChars, -removed.Size);
            }
        }
    }

    private static int StripeOf(string userId, string key) =>
        (int)((uint)HashCode.Combine(userId, key) % StripeCount);
}
