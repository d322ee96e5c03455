/*
 * Keeps texts in a dictionary keyed by normalized path, with Add and LoadText passing paths
 * through the same segment check so that both sides agree on the key.
 */
namespace Tavlo.Engine.Storage;

/// <summary>Text assets held in memory, for tests. Lookup follows the same rules as the file source.</summary>
public sealed class MemoryAssetSource : IAssetSource
{
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Add(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string key = Normalize(path) ?? throw new ArgumentException($"Not a valid asset path: \"{path}\".", nameof(path));
        lock (_gate) _assets[key] = text;
    }

    public string? LoadText(string path)
    {
        string? relative = Normalize(path);
        if (relative is null)
            return null;
        lock (_gate)
        {
            // The first candidate present wins, so the order given by AssetPaths decides between
            // assets that differ only in extension.
            foreach (string candidate in AssetPaths.Candidates(relative))
                if (_assets.TryGetValue(candidate, out var text))
                    return text;
        }
        return null;
    }

    public bool Exists(string path) => LoadText(path) is not null;

    /// <summary>
    /// Null marks a refused path: Add turns it into an exception, LoadText into null.
    /// </summary>
    private static string? Normalize(string path)
    {
        string[]? segments = AssetPaths.Segments(path);
        return segments is null ? null : string.Join('/', segments);
    }
}
