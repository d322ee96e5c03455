using System.Collections.Concurrent;

namespace Tavlo.Server.GameData;

/// <summary>
/// Recently read or written saves (and keys known to have none), so that loads need no database read. Writers put a value only
/// after its transaction committed and always overwrite; readers only add what is missing. Whatever
/// the interleaving, the last committed value ends up here. Bounded by the characters it holds; when
/// full it takes no new keys (entries are never evicted, which keeps the ordering argument true).
/// </summary>
internal sealed class SaveCache(long maxChars)
{
    private readonly ConcurrentDictionary<(string User, string Key), Entry> entries = new();
    private long heldChars;

    /// <summary>A stored value, or none (<see cref="Value"/> null) when the key has never been saved.</summary>
    internal sealed record Entry(string? Value, long UpdatedAt)
    {
        public string UpdatedAtText { get; } = Value is null ? "" : GameDataService.FormatTime(UpdatedAt);
        public int Size => (Value?.Length ?? 0) + 32;
    }

    public bool TryGet(string userId, string key, out Entry entry) => entries.TryGetValue((userId, key), out entry!);

    /// <summary>After a commit: the stored value of this key is now <paramref name="value"/>.</summary>
    public void Committed(string userId, string key, string value, long updatedAt)
    {
        var entry = new Entry(value, updatedAt);
        var id = (userId, key);
        while (true)
        {
            if (entries.TryGetValue(id, out var old))
            {
                if (entries.TryUpdate(id, entry, old))
                {
                    Interlocked.Add(ref heldChars, entry.Size - old.Size);
                    return;
                }
            }
            else
            {
                if (Volatile.Read(ref heldChars) + entry.Size > maxChars)
                    return;
                if (entries.TryAdd(id, entry))
                {
                    Interlocked.Add(ref heldChars, entry.Size);
                    return;
                }
            }
        }
    }

    /// <summary>After a database read: remember the value (null: none stored) unless a writer already put a newer one.</summary>
    public void Loaded(string userId, string key, string? value, long updatedAt)
    {
        var entry = new Entry(value, updatedAt);
        if (Volatile.Read(ref heldChars) + entry.Size > maxChars)
            return;
        if (entries.TryAdd((userId, key), entry))
            Interlocked.Add(ref heldChars, entry.Size);
    }
}
