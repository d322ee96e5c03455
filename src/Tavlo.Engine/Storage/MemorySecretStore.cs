/*
 * Holds secrets as plain text in a locked dictionary that lives as long as the object, with
 * nothing encrypted or written to disk.
 */
namespace Tavlo.Engine.Storage;

/// <summary>Secrets in memory, for tests.</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) ? value : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an absent key does nothing, as in the file store.
        lock (_gate) _values.Remove(key);
    }
}
