namespace Tavlo.Engine.Storage;

/// <summary>
/// Keys kept as owner-only files in a folder, one file per name. The fallback where the system offers no key
/// store, and the place older profiles kept their key.
/// </summary>
public sealed class SecretKeyFile : ISecretKeyStore
{
    private readonly string _directory;

    public SecretKeyFile(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _directory = Path.GetFullPath(directory);
    }

    public string Description => "the key file " + PathOf(FileSecretStore.KeyFileName);

    public string PathOf(string name) => Path.Combine(_directory, name);

    public byte[]? Get(string name)
    {
        string path = PathOf(name);
        try
        {
            if (!File.Exists(path))
                return null;
            byte[] bytes = File.ReadAllBytes(path);
            RestrictToOwner(path);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretKeyStoreException($"could not read {path}: {e.Message}", e);
        }
    }

    public void Set(string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            AtomicFile.WriteAllBytes(PathOf(name), key, ownerOnly: true, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretKeyStoreException($"could not write {PathOf(name)}: {e.Message}", e);
        }
    }

    /// <summary>Writes <paramref name="key"/> unless a file is already there; false (nothing written) then.</summary>
    public bool TryCreate(string name, byte[] key)
        => AtomicFile.WriteAllBytes(PathOf(name), key, ownerOnly: true, overwrite: false);

    /// <summary>Renames a file that holds no usable key out of the way; the new path, or null.</summary>
    public string? MoveAside(string name) => AtomicFile.MoveAside(PathOf(name), "corrupt");

    public void Delete(string name)
    {
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretKeyStoreException($"could not remove {PathOf(name)}: {e.Message}", e);
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
            File.SetUnixFileMode(path, ownerOnly);
    }
}
