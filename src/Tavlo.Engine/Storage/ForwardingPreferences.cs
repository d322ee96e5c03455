/*
 * Delegates the preference calls to the wrapped store and keeps no values itself, leaving Save for
 * a subclass to supply.
 */
namespace Tavlo.Engine.Storage;

/// <summary>Passes every read and write to another store; a wrapper only decides what <see cref="Save"/> does.</summary>
public abstract class ForwardingPreferences(IPreferences inner) : IPreferences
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
    /// <summary>
    /// The wrapped store is a captured constructor parameter that subclasses cannot reach, so one
    /// that flushes it must keep its own reference.
    /// </summary>
    public abstract void Save();
}
