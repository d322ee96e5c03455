namespace Tavlo.Engine.Storage;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value);
}

/// <summary>The typed, locked dictionary behind every preferences store.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values;
    private readonly object gate = new();
    private bool dirty;

    public PreferenceTable()
        : this(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal))
    {
    }

    public PreferenceTable(Dictionary<string, PreferenceValue> initial)
    {
        values = new Dictionary<string, PreferenceValue>(initial, StringComparer.Ordinal);
    }

    public object Gate => gate;

    /// <summary>True when something changed since the last successful flush.</summary>
    public bool Dirty
    {
        get { lock (gate) return dirty; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
                dirty = true;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            if (values.Count > 0)
                dirty = true;
            values.Clear();
        }
    }

    /// <summary>A copy of the current values; call with <see cref="Gate"/> held to pair it with <see cref="MarkClean"/>.</summary>
    public Dictionary<string, PreferenceValue> Snapshot()
    {
        lock (gate) return new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal);
    }

    public void MarkClean()
    {
        lock (gate) dirty = false;
    }
}
