/*
 * Holds typed values under string keys, together with a flag that tells whether they have changed
 * since they were last marked clean. Every operation on the table takes the same lock, so each is
 * atomic by itself. A caller that needs several as one step, such as Snapshot followed by
 * MarkClean, holds Gate around them.
 */
namespace Tavlo.Engine.Storage;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// Kind says which field counts; the factories leave the others at 0 or null, so equality compares
/// kind and value: OfInt(1) differs from OfFloat(1f).
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value);
}

/// <summary>The typed, locked dictionary behind every preferences store.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly object _gate = new();
    private bool _dirty;

    public PreferenceTable()
        : this(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal))
    {
    }

    public PreferenceTable(Dictionary<string, PreferenceValue> initial)
    {
        // Copied, so later changes to the caller's dictionary bypass neither the lock nor the
        // dirty flag. The table starts clean.
        _values = new Dictionary<string, PreferenceValue>(initial, StringComparer.Ordinal);
    }

    /// <summary>
    /// The lock is re-entrant, so a thread holding it can still call the members here.
    /// </summary>
    public object Gate => _gate;

    /// <summary>True when something changed since the last successful flush.</summary>
    public bool Dirty
    {
        get { lock (_gate) return _dirty; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kinds are not converted: a key holding the float 2 gives defaultValue here.
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            // Set even when the new value equals the old one.
            _dirty = true;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Deleting an absent key leaves the flag as it was.
            if (_values.Remove(key))
                _dirty = true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            // Counted before clearing, as an already empty table has nothing new to write.
            if (_values.Count > 0)
                _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>A copy of the current values; call with <see cref="Gate"/> held to pair it with <see cref="MarkClean"/>.</summary>
    public Dictionary<string, PreferenceValue> Snapshot()
    {
        lock (_gate) return new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);
    }

    public void MarkClean()
    {
        // Without Gate held since the snapshot, a Set in between would be marked clean though the
        // snapshot lacks it.
        lock (_gate) _dirty = false;
    }

    /// <summary>Makes the next flush write even though nothing was set, for a file that must be written again.</summary>
    public void MarkDirty()
    {
        lock (_gate) _dirty = true;
    }
}
