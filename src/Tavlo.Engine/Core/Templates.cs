namespace Tavlo.Engine.Core;

/// <summary>Builders of scene objects registered under a path, like packaged templates.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<Transform?, GameObject>> _builders = new(StringComparer.Ordinal);

    public void Register(string path, Func<Transform?, GameObject> builder) => _builders[path] = builder;
    public bool Unregister(string path) => _builders.Remove(path);
    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>Builds the template at <paramref name="path"/> under <paramref name="parent"/>; none when the path is unknown.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
        => _builders.TryGetValue(path, out var b) ? b(parent) : null;
}
