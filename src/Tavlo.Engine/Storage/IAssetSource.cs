namespace Tavlo.Engine.Storage;

/// <summary>
/// Packaged text assets by resource path, such as "levels/map_1" or "Config/GoogleSdkLocalConfig".
/// A path without an extension finds "path.json", then "path.txt", then the path as given.
/// </summary>
public interface IAssetSource
{
    /// <summary>The text of the asset, or null when there is none (or the path is refused).</summary>
    string? LoadText(string path);

    bool Exists(string path);
}
