namespace Tavlo.Engine.Storage;

/// <summary>
/// The key-value preferences store: string keys holding an int, a float or a string.
/// A Set is visible at once but becomes durable only at the next <see cref="Save"/>.
/// A getter whose key holds a value of another type returns the default.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Flush: everything written so far is durable from here on.</summary>
    void Save();
}
