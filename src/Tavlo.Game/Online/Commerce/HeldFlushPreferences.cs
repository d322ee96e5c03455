using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Passes everything through except the flush, so a grant that touches many keys through the game's own operations
/// reaches the disk once, at its end, in one write.
/// </summary>
internal sealed class HeldFlushPreferences(IPreferences inner) : IPreferences
{
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Save() { }
}
