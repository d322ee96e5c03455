using System.Runtime.Versioning;
using Tavlo.Desktop.Platform.KeyStores;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Tests.Platform;

/// <summary>
/// The Windows and macOS key stores, on their own systems only (the Linux CI skips them): a key file moves in, the
/// token still reads, and what is on disk is not the key.
/// </summary>
public sealed class SystemKeyStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ1LTE3In0.c2lnbmF0dXJl";

    private readonly TempDir _profile = new();

    public void Dispose() => _profile.Dispose();

    private string Secrets => Path.Combine(_profile.Path, "secrets");

    private string KeyFile => Path.Combine(Secrets, FileSecretStore.KeyFileName);

    [OnSystemFact("windows")]
    [SupportedOSPlatform("windows")]
    public void Dpapi_takes_over_the_key_file_and_keeps_only_a_protected_copy()
    {
        new FileSecretStore(Secrets).Set("auth_token", Token);
        byte[] key = File.ReadAllBytes(KeyFile);

        Assert.Equal(Token, new FileSecretStore(Secrets, null, new DpapiKeyStore(Secrets)).Get("auth_token"));

        Assert.False(File.Exists(KeyFile));
        byte[] onDisk = File.ReadAllBytes(KeyFile + ".dpapi");
        Assert.False(onDisk.AsSpan().IndexOf(key) >= 0);
        Assert.Equal(Token, new FileSecretStore(Secrets, null, new DpapiKeyStore(Secrets)).Get("auth_token"));
        Assert.Null(new FileSecretStore(Secrets).Get("auth_token"));
    }

    [OnSystemFact("macos")]
    [SupportedOSPlatform("macos")]
    public void The_keychain_takes_over_the_key_file()
    {
        new FileSecretStore(Secrets).Set("auth_token", Token);
        var keychain = KeychainKeyStore.TryOpen(Secrets, out string reason) ?? throw new InvalidOperationException(reason);
        try
        {
            Assert.Equal(Token, new FileSecretStore(Secrets, null, keychain).Get("auth_token"));
            Assert.False(File.Exists(KeyFile));
            Assert.Equal(Token, new FileSecretStore(Secrets, null, keychain).Get("auth_token"));
        }
        finally
        {
            keychain.Delete(FileSecretStore.KeyFileName);
        }
    }
}

/// <summary>A test for one operating system, skipped on the others.</summary>
public sealed class OnSystemFactAttribute : FactAttribute
{
    public OnSystemFactAttribute(string system)
    {
        if (!OperatingSystem.IsOSPlatform(system))
            Skip = $"runs on {system} only";
    }
}
