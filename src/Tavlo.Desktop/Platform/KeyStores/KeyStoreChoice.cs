using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Platform.KeyStores;

/// <summary>
/// Picks, at start, where the secret store's key lives: the system's key store when it can be used without asking
/// the player, else the key file beside the secrets (a server, CI, a desktop without a keyring). Says which in one line.
/// </summary>
public static class KeyStoreChoice
{
    /// <summary>The system's key store for the profile's secrets folder, or none for the key file.</summary>
    /// <param name="busAddress">The D-Bus address to look for the Secret Service on; the session bus when none.</param>
    public static ISecretKeyStore? For(string secretsFolder, ILogger log, string? busAddress = null)
    {
        ISecretKeyStore? store = Open(secretsFolder, busAddress, out string why);
        if (store is not null)
        {
            log.Write(LogLevel.Info, $"Secrets: key kept in {store.Description}");
            return store;
        }
        string keyFile = Path.Combine(Path.GetFullPath(secretsFolder), FileSecretStore.KeyFileName);
        log.Write(LogLevel.Info, $"Secrets: key kept in the key file {keyFile} ({why})");
        return null;
    }

    private static ISecretKeyStore? Open(string secretsFolder, string? busAddress, out string why)
    {
        if (OperatingSystem.IsWindows())
            return DpapiKeyStore.Open(secretsFolder, out why);
        if (OperatingSystem.IsMacOS())
            return KeychainKeyStore.TryOpen(secretsFolder, out why);
        // The store lives as long as the program, with its bus connection.
        return SecretServiceKeyStore.TryOpen(busAddress, secretsFolder, out why);
    }
}
