/*
 * Creates a uniquely prefixed temporary folder per instance and deletes it recursively on Dispose,
 * where IO and access failures are swallowed.
 */
namespace Tavlo.Desktop.Tests.Support;

public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("tavlo-desktop-").FullName;
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
