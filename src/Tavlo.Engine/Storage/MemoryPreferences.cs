namespace Tavlo.Engine.Storage;

/// <summary>
/// Preferences held in memory, for tests. <see cref="Save"/> counts flushes and keeps a copy of
/// what was flushed, so <see cref="Reopen"/> shows what a restarted program would read.
/// </summary>
public sealed class MemoryPreferences : TablePreferences
{
    private Dictionary<string, PreferenceValue> _flushed;
    private int _saveCount;

    public MemoryPreferences() : base(new PreferenceTable())
    {
        _flushed = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }

    private MemoryPreferences(Dictionary<string, PreferenceValue> durable) : base(new PreferenceTable(durable))
    {
        _flushed = new Dictionary<string, PreferenceValue>(durable, StringComparer.Ordinal);
    }

    /// <summary>Number of calls to <see cref="Save"/>.</summary>
    public int SaveCount => Volatile.Read(ref _saveCount);

    /// <summary>True when there are writes that no <see cref="Save"/> has flushed yet.</summary>
    public bool HasUnsavedChanges => Table.Dirty;

    public override void Save()
    {
        lock (Table.Gate)
        {
            _flushed = Table.Snapshot();
            Table.MarkClean();
        }
        Interlocked.Increment(ref _saveCount);
    }

    /// <summary>A new store holding only what was flushed, as a restarted program would see it.</summary>
    public MemoryPreferences Reopen()
    {
        lock (Table.Gate)
            return new MemoryPreferences(_flushed);
    }
}
