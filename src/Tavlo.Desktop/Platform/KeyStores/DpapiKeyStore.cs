using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Platform.KeyStores;

/// <summary>
/// Keys protected by Windows for the signed-in user (DPAPI, current-user scope) and kept in an owner-only file
/// beside the secrets ("secret.key.dpapi"): a copy of the folder is no use on another account or machine.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiKeyStore : ISecretKeyStore
{
    private const string Suffix = ".dpapi";
    // Binds the protected blob to this use, so another program's DPAPI blob is not taken for a key.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("Tavlo secret store key");

    private readonly SecretKeyFile _files;
    private readonly string _folder;

    public DpapiKeyStore(string secretsFolder)
    {
        _folder = Path.GetFullPath(secretsFolder);
        _files = new SecretKeyFile(_folder);
    }

    public string Description => $"{Path.Combine(_folder, FileSecretStore.KeyFileName + Suffix)}, protected by Windows for this user";

    /// <summary>DPAPI is always there on Windows; the reason stays empty.</summary>
    public static DpapiKeyStore Open(string secretsFolder, out string reason)
    {
        reason = "";
        return new DpapiKeyStore(secretsFolder);
    }

    public byte[]? Get(string name)
    {
        byte[]? blob = _files.Get(name + Suffix);
        if (blob is null)
            return null;
        try
        {
            return ProtectedData.Unprotect(blob, Entropy, DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException e)
        {
            throw new SecretKeyStoreException("Windows could not unprotect the key: " + e.Message, e);
        }
    }

    public void Set(string name, byte[] key)
    {
        byte[] blob;
        try
        {
            blob = ProtectedData.Protect(key, Entropy, DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException e)
        {
            throw new SecretKeyStoreException("Windows could not protect the key: " + e.Message, e);
        }
        _files.Set(name + Suffix, blob);
    }

    public void Delete(string name) => _files.Delete(name + Suffix);
}
