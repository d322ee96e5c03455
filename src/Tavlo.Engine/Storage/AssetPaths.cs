namespace Tavlo.Engine.Storage;

internal static class AssetPaths
{
    private static readonly string[] Extensions = [".json", ".txt", ""];

    /// <summary>
    /// Splits a resource path into its segments, or returns null when it is empty, absolute,
    /// or could step outside the asset root.
    /// </summary>
    public static string[]? Segments(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        string normal = path.Replace('\\', '/');
        if (normal.StartsWith('/') || Path.IsPathRooted(path) || normal.Contains(':'))
            return null;
        if (normal.Any(char.IsControl))
            return null;
        string[] segments = normal.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != ".").ToArray();
        if (segments.Length == 0 || segments.Contains(".."))
            return null;
        return segments;
    }

    /// <summary>The candidate names for a path, in lookup order.</summary>
    public static IEnumerable<string> Candidates(string relative)
        => Extensions.Select(extension => relative + extension);
}
