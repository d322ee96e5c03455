using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>A record kept as compact JSON under one preferences key.</summary>
public static class PrefsJsonStore
{
    public static T Load<T>(string key) where T : class, new() => Load<T>(CurrentPreferences(), key);

    /// <summary>The stored record; a new empty one when nothing, the JSON null or unreadable text is stored.</summary>
    public static T Load<T>(IPreferences preferences, string key) where T : class, new()
    {
        var text = preferences.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return new T();
        try
        {
            return OnlineJson.Deserialize<T>(text) ?? new T();
        }
        catch (Exception)
        {
            // Broken text stays until the next Save replaces it.
            return new T();
        }
    }

    public static void Save<T>(string key, T data) where T : class => Save(CurrentPreferences(), key, data);

    /// <summary>Stores the record's JSON under <paramref name="key"/> and flushes the store.</summary>
    public static void Save<T>(IPreferences preferences, string key, T data) where T : class
    {
        preferences.SetString(key, OnlineJson.Serialize(data));
        preferences.Save();
    }

    private static IPreferences CurrentPreferences() =>
        World.Current?.Preferences ?? throw new InvalidOperationException("PrefsJsonStore needs a running world.");
}
