namespace Tavlo.Engine.Storage;

/// <summary>
/// Preferences held in memory, for tests. <see cref="Save"/> counts flushes and keeps a copy of
/// what was flushed, so <see cref="Reopen"/> shows what a restarted program would read.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable table;
    private Dictionary<string, PreferenceValue> flushed;
    private int saveCount;

    public MemoryPreferences()
    {
        table = new PreferenceTable();
        flushed = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }

    private MemoryPreferences(Dictionary<string, PreferenceValue> durable)
    {
        table = new PreferenceTable(durable);
        flushed = new Dictionary<string, PreferenceValue>(durable, StringComparer.Ordinal);
    }

    /// <summary>Number of calls to <see cref="Save"/>.</summary>
    public int SaveCount => Volatile.Read(ref saveCount);

    /// <summary>True when there are writes that no <see cref="Save"/> has flushed yet.</summary>
    public bool HasUnsavedChanges => table.Dirty;

    public bool HasKey(string key) => table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => table.Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => table.Set(key, PreferenceValue.OfString(value ?? ""));
    public void DeleteKey(string key) => table.Delete(key);
    public void DeleteAll() => table.Clear();

    public void Save()
    {
        lock (table.Gate)
        {
            flushed = table.Snapshot();
            table.MarkClean();
        }
        Interlocked.Increment(ref saveCount);
    }

    /// <summary>A new store holding only what was flushed, as a restarted program would see it.</summary>
    public MemoryPreferences Reopen()
    {
        lock (table.Gate)
            return new MemoryPreferences(flushed);
    }
}
