/*
 * Passes typed reads and writes through to one PreferenceTable, which does the locking, kind
 * checks and change tracking. Setters and deletes touch only that table, so a derived store's Save
 * has to take the values from it.
 */
namespace Tavlo.Engine.Storage;

/// <summary>The typed reads and writes every store shares; a store only decides what <see cref="Save"/> does.</summary>
public abstract class TablePreferences : IPreferences
{
    internal TablePreferences(PreferenceTable table) => Table = table;

    internal PreferenceTable Table { get; }

    public bool HasKey(string key) => Table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Table.Set(key, PreferenceValue.OfFloat(value));
    /// <summary>
    /// Null is stored as an empty string, because the table hands back a stored string without a
    /// null check.
    /// </summary>
    public void SetString(string key, string value) => Table.Set(key, PreferenceValue.OfString(value ?? ""));
    public void DeleteKey(string key) => Table.Delete(key);
    public void DeleteAll() => Table.Clear();
    public abstract void Save();
}
