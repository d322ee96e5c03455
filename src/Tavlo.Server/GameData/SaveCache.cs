using System.Collections.Concurrent;

namespace Tavlo.Server.GameData;

/// <summary>
/// Recently read or written saves, so that loads need no database read. Writers put a value only
/// after its transaction committed and always overwrite; readers only add what is missing. Whatever
/// the interleaving, the last committed value ends up here. Bounded by the characters it holds; when
/// full it takes no new keys (entries are never evicted, which keeps the ordering argument true).
/// </summary>
internal sealed class SaveCache(long maxChars)
{
    private readonly ConcurrentDictionary<(string User, string Key), Entry> entries = new();
    private long heldChars;

    internal sealed record Entry(string Value, long UpdatedAt)
    {
        public string UpdatedAtText { get; } = GameDataService.FormatTime(UpdatedAt);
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
                    Interlocked.Add(ref heldChars, value.Length - old.Value.Length);
                    return;
                }
            }
            else
            {
                if (Volatile.Read(ref heldChars) + value.Length > maxChars)
                    return;
                if (entries.TryAdd(id, entry))
                {
                    Interlocked.Add(ref heldChars, value.Length);
                    return;
                }
            }
        }
    }

    /// <summary>After a database read: remember the value unless a writer already put a newer one.</summary>
    public void Loaded(string userId, string key, string value, long updatedAt)
    {
        if (Volatile.Read(ref heldChars) + value.Length > maxChars)
            return;
        if (entries.TryAdd((userId, key), new Entry(value, updatedAt)))
            Interlocked.Add(ref heldChars, value.Length);
    }
}
