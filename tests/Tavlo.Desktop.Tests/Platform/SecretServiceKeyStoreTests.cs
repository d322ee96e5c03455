using Tavlo.Desktop.Platform.KeyStores;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Tests.Platform;

/// <summary>The secret store's key in a real Secret Service (gnome-keyring on a private bus), and the key file without one.</summary>
public sealed class SecretServiceKeyStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ1LTE3In0.c2lnbmF0dXJl";

    private readonly TempDir _profile = new();
    private readonly RecordingLog _log = new();
    private readonly List<string> _notes = [];

    public void Dispose() => _profile.Dispose();

    private string Secrets => Path.Combine(_profile.Path, "secrets");

    private string KeyFile => Path.Combine(Secrets, FileSecretStore.KeyFileName);

    [SecretServiceFact]
    public void Keys_are_stored_read_back_by_a_new_connection_kept_apart_per_profile_and_deleted()
    {
        using var daemon = new SecretServiceDaemon();
        daemon.StartKeyring();
        byte[] key = [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 7))];

        using (var store = Open(daemon, Secrets))
        {
            Assert.Null(store.Get("secret.key"));
            store.Set("secret.key", key);
            store.Set("secret.key", key); // replaces, does not add a second item
        }
        using (var again = Open(daemon, Secrets))
            Assert.Equal(key, again.Get("secret.key"));
        using (var other = Open(daemon, Path.Combine(_profile.Path, "other")))
            Assert.Null(other.Get("secret.key"));

        // Seen from outside: one item, found by the attributes, holding exactly the key.
        string found = daemon.SecretTool("search", "--all", "application", "tavlo", "profile", Path.GetFullPath(Secrets));
        Assert.Single(found.Split('\n'), l => l.StartsWith("attribute.name = ", StringComparison.Ordinal));
        using (var store = Open(daemon, Secrets))
        {
            store.Delete("secret.key");
            Assert.Null(store.Get("secret.key"));
            store.Delete("secret.key");
        }
    }

    [SecretServiceFact]
    public void An_old_profiles_key_file_moves_into_the_keyring_and_the_token_still_reads()
    {
        using var daemon = new SecretServiceDaemon();
        daemon.StartKeyring();
        new FileSecretStore(Secrets).Set("auth_token", Token);
        string fileKey = Convert.ToHexString(File.ReadAllBytes(KeyFile));

        var chosen = KeyStoreChoice.For(Secrets, _log, daemon.Address);
        Assert.IsType<SecretServiceKeyStore>(chosen);
        Assert.Equal("Secrets: key kept in the Secret Service (collection \"Login\")", Assert.Single(_log.Lines));
        Assert.Equal(Token, new FileSecretStore(Secrets, _notes.Add, chosen).Get("auth_token"));
        (chosen as IDisposable)?.Dispose();

        Assert.False(File.Exists(KeyFile));
        Assert.Contains(_notes, n => n.StartsWith("Secrets: moved the key from", StringComparison.Ordinal));
        // libsecret's own tool finds the profile's item; it holds the key that was in the file.
        Assert.Contains("attribute.name = secret.key", daemon.SecretTool("search", "--all", "application", "tavlo", "profile", Path.GetFullPath(Secrets)));
        using (var store = Open(daemon, Secrets))
            Assert.Equal(fileKey, Convert.ToHexString(store.Get("secret.key")!));

        // A new start reads the token with the key from the keyring alone.
        using var next = Open(daemon, Secrets);
        Assert.Equal(Token, new FileSecretStore(Secrets, _notes.Add, next).Get("auth_token"));
        Assert.False(File.Exists(KeyFile));
    }

    [SecretServiceFact]
    public void A_keyring_that_goes_away_costs_no_secret_and_is_reported_once()
    {
        using var daemon = new SecretServiceDaemon();
        daemon.StartKeyring();
        var store = Open(daemon, Secrets);
        new FileSecretStore(Secrets, _notes.Add, store).Set("auth_token", Token);
        Assert.False(File.Exists(KeyFile));

        daemon.StopKeyring();
        var meanwhile = new FileSecretStore(Secrets, _notes.Add, store);
        Assert.Null(meanwhile.Get("auth_token"));
        meanwhile.Set("written_meanwhile", "m");
        Assert.Equal("m", meanwhile.Get("written_meanwhile"));
        Assert.Single(_notes, n => n.Contains("cannot be used", StringComparison.Ordinal));
        store.Dispose();

        // Nothing was removed from the keyring: back, it gives the token, and the file's value moves under its key.
        daemon.StartKeyring();
        using var back = Open(daemon, Secrets);
        var reopened = new FileSecretStore(Secrets, _notes.Add, back);
        Assert.Equal(Token, reopened.Get("auth_token"));
        Assert.Equal("m", reopened.Get("written_meanwhile"));
        Assert.False(File.Exists(KeyFile));
    }

    [SecretServiceFact]
    public async Task A_locked_keyring_is_not_used_and_the_key_file_is()
    {
        using var daemon = new SecretServiceDaemon();
        daemon.StartKeyring();
        await daemon.LockLoginAsync();

        Assert.Null(KeyStoreChoice.For(Secrets, _log, daemon.Address));
        Assert.Equal($"Secrets: key kept in the key file {KeyFile} (its default collection is locked and unlocking it needs a prompt)", Assert.Single(_log.Lines));
    }

    [SecretServiceFact]
    public void A_bus_without_a_Secret_Service_leaves_the_key_in_the_file()
    {
        using var daemon = new SecretServiceDaemon();
        Assert.Null(KeyStoreChoice.For(Secrets, _log, daemon.Address));
        Assert.Equal($"Secrets: key kept in the key file {KeyFile} (no Secret Service on the session bus)", Assert.Single(_log.Lines));
    }

    [SecretServiceFact(NeedsWindow = true)]
    public void The_program_says_at_start_where_it_keeps_the_key()
    {
        using var daemon = new SecretServiceDaemon();
        daemon.StartKeyring();
        string LogAfterRun(string profile, string? bus)
        {
            var r = ProgramRunner.RunWindowed(e =>
            {
                if (bus is null) e.Remove("DBUS_SESSION_BUS_ADDRESS");
                else e["DBUS_SESSION_BUS_ADDRESS"] = bus;
            }, "--offline", "--frames", "5", "--profile", profile);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return File.ReadAllText(Path.Combine(profile, "logs", "tavlo.log"));
        }

        string withKeyring = LogAfterRun(_profile.File("with"), daemon.Address);
        Assert.Contains("Secrets: key kept in the Secret Service (collection \"Login\")", withKeyring);
        string without = LogAfterRun(_profile.File("without"), null);
        string keyFile = Path.Combine(Path.GetFullPath(_profile.File("without")), "config", "secrets", FileSecretStore.KeyFileName);
        Assert.Contains($"Secrets: key kept in the key file {keyFile} (no session bus (DBUS_SESSION_BUS_ADDRESS is not set))", without);
    }

    public static TheoryData<string, string> NoBus => new()
    {
        { "unix:path=/nonexistent/tavlo-test-bus", "the session bus does not answer: " },
        { "", "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)" },
    };

    [Theory]
    [MemberData(nameof(NoBus))]
    public void Without_a_session_bus_the_key_file_is_used_as_before_and_the_log_says_so(string address, string reason)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var chosen = KeyStoreChoice.For(Secrets, _log, address);
        Assert.Null(chosen);
        string line = Assert.Single(_log.Lines);
        Assert.StartsWith($"Secrets: key kept in the key file {KeyFile} (", line);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), line);

        var store = new FileSecretStore(Secrets, _notes.Add, chosen);
        store.Set("auth_token", Token);
        Assert.Equal(32, File.ReadAllBytes(KeyFile).Length);
        Assert.Equal(Token, new FileSecretStore(Secrets).Get("auth_token"));
        Assert.Empty(_notes);
    }

    private static SecretServiceKeyStore Open(SecretServiceDaemon daemon, string folder)
        => SecretServiceKeyStore.TryOpen(daemon.Address, folder, out string reason) ?? throw new InvalidOperationException(reason);

    private sealed class RecordingLog : ILogger
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add(message);
    }
}
