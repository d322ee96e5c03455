namespace Tavlo.Engine.Storage;

/// <summary>Text assets read from a folder on disk. Paths that would leave the folder are refused.</summary>
public sealed class FileAssetSource : IAssetSource
{
    private readonly string _root;
    private readonly string _rootWithSeparator;
    private readonly Action<string>? _onError;

    /// <param name="rootDirectory">The asset folder, for example the "assets" folder next to the program.</param>
    /// <param name="onError">Told about refused paths and files that exist but cannot be read.</param>
    public FileAssetSource(string rootDirectory, Action<string>? onError = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _rootWithSeparator = _root + Path.DirectorySeparatorChar;
        _onError = onError;
    }

    public string? LoadText(string path)
    {
        string? file = Resolve(path);
        if (file is null)
            return null;
        try
        {
            return File.ReadAllText(file); // detects and drops a byte-order mark
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _onError?.Invoke($"Assets: could not read {file}: {e.Message}");
            return null;
        }
    }

    public bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The file that <paramref name="path"/> names, or null.</summary>
    public string? Resolve(string path)
    {
        string[]? segments = AssetPaths.Segments(path);
        if (segments is null)
        {
            _onError?.Invoke($"Assets: refused the path \"{path}\": it must be relative and stay inside the asset folder.");
            return null;
        }
        string relative = Path.Combine(segments);
        foreach (string candidate in AssetPaths.Candidates(relative))
        {
            string full = Path.GetFullPath(Path.Combine(_root, candidate));
            // Belt and braces: the segment check already excludes "..", this catches anything else.
            if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
                return null;
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
