using System.Text.Json;
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

public sealed class SecretStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ1LTE3In0.c2lnbmF0dXJl";

    private readonly TempDir _dir = new();
    private readonly List<string> _errors = [];

    public void Dispose() => _dir.Dispose();

    private FileSecretStore Open() => new(_dir.Path, _errors.Add);

    private Dictionary<string, string> StoredValues()
        => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName)))!;

    private void WriteStoredValues(Dictionary<string, string> values)
        => File.WriteAllText(_dir.File(FileSecretStore.ValuesFileName), JsonSerializer.Serialize(values));

    [Fact]
    public void The_stored_text_is_not_the_secret_and_a_new_instance_reads_it_back()
    {
        Open().Set("auth_token", Token);

        string onDisk = File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName));
        Assert.DoesNotContain(Token, onDisk);
        Assert.DoesNotContain("eyJ", onDisk);
        Assert.StartsWith("v1:", StoredValues()["auth_token"]);
        byte[] key = File.ReadAllBytes(_dir.File(FileSecretStore.KeyFileName));
        Assert.Equal(32, key.Length);

        Assert.Equal(Token, Open().Get("auth_token"));
        Assert.Null(Open().Get("other"));
        Assert.Empty(_errors);

        // The same secret stored twice is not the same text (fresh nonce).
        var store = Open();
        string first = StoredValues()["auth_token"];
        store.Set("auth_token", Token);
        Assert.NotEqual(first, StoredValues()["auth_token"]);
    }

    [Fact]
    public void Key_and_value_files_are_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        Open().Set("auth_token", Token);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_dir.File(FileSecretStore.KeyFileName)));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_dir.File(FileSecretStore.ValuesFileName)));

        // A folder the store makes itself is private too.
        string nested = Path.Combine(_dir.Path, "secure");
        new FileSecretStore(nested).Set("a", "b");
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));

        // A key file whose mode was loosened is tightened again when used.
        File.SetUnixFileMode(_dir.File(FileSecretStore.KeyFileName), ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Token, Open().Get("auth_token"));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_dir.File(FileSecretStore.KeyFileName)));
    }

    [Fact]
    public void A_plain_value_is_read_back_and_protected_by_the_next_save()
    {
        WriteStoredValues(new() { ["auth_token"] = Token });

        var store = Open();
        string? read = store.Get("auth_token");
        Assert.Equal(Token, read);
        Assert.Equal(Token, StoredValues()["auth_token"]); // reading alone changes nothing

        store.Set("auth_token", read!);
        Assert.StartsWith("v1:", StoredValues()["auth_token"]);
        Assert.DoesNotContain(Token, File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName)));
        Assert.Equal(Token, Open().Get("auth_token"));
        Assert.Empty(_errors);
    }

    public static TheoryData<string, Func<string, string>> Tamperings => new()
    {
        { "flipped ciphertext byte", v => Flip(v, 20) },
        { "flipped tag byte", v => Flip(v, -1) },
        { "flipped nonce byte", v => Flip(v, 0) },
        { "truncated", v => "v1:" + Convert.ToBase64String(Convert.FromBase64String(v[3..])[..20]) },
        { "not base64", v => "v1:***" },
        { "empty after prefix", v => "v1:" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_value_reads_as_null_with_an_error_and_no_exception(string label, Func<string, string> tamper)
    {
        Open().Set("auth_token", Token);
        var values = StoredValues();
        values["auth_token"] = tamper(values["auth_token"]);
        WriteStoredValues(values);

        Assert.Null(Open().Get("auth_token"));
        Assert.True(_errors.Count == 1, label);
        Assert.Contains("auth_token", _errors[0]);
        Assert.DoesNotContain(Token, _errors[0]);
    }

    [Fact]
    public void A_value_moved_under_another_name_or_read_with_another_key_is_null()
    {
        var store = Open();
        store.Set("auth_token", Token);
        store.Set("other", "x");
        var values = StoredValues();
        values["other"] = values["auth_token"];
        WriteStoredValues(values);
        Assert.Null(Open().Get("other"));

        // A lost key: protected values read as absent, new ones work with a new key.
        File.Delete(_dir.File(FileSecretStore.KeyFileName));
        var fresh = Open();
        Assert.Null(fresh.Get("auth_token"));
        fresh.Set("auth_token", "new-token");
        Assert.Equal("new-token", Open().Get("auth_token"));
    }

    [Fact]
    public void A_broken_key_file_is_kept_aside_and_replaced()
    {
        File.WriteAllBytes(_dir.File(FileSecretStore.KeyFileName), [1, 2, 3]);
        var store = Open();
        store.Set("auth_token", Token);
        Assert.Equal(Token, Open().Get("auth_token"));
        Assert.Equal(32, File.ReadAllBytes(_dir.File(FileSecretStore.KeyFileName)).Length);
        string aside = Assert.Single(_dir.Entries(), e => e.StartsWith("secret.key.corrupt-", StringComparison.Ordinal));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_dir.File(aside)));
        Assert.Single(_errors);
    }

    [Fact]
    public void Delete_is_durable_and_a_corrupt_values_file_is_kept_aside()
    {
        var store = Open();
        store.Set("auth_token", Token);
        store.Set("keep", "k");
        store.Delete("auth_token");
        store.Delete("never-there");
        var again = Open();
        Assert.Null(again.Get("auth_token"));
        Assert.Equal("k", again.Get("keep"));

        File.WriteAllText(_dir.File(FileSecretStore.ValuesFileName), "{ \"auth_token\": 5 ");
        var broken = Open();
        Assert.Null(broken.Get("keep"));
        Assert.Single(_errors);
        Assert.Contains(_dir.Entries(), e => e.StartsWith("secrets.json.corrupt-", StringComparison.Ordinal));
        broken.Set("keep", "again");
        Assert.Equal("again", Open().Get("keep"));
    }

    [Fact]
    public void Memory_store_gets_sets_and_deletes()
    {
        var store = new MemorySecretStore();
        Assert.Null(store.Get("auth_token"));
        store.Set("auth_token", Token);
        Assert.Equal(Token, store.Get("auth_token"));
        store.Delete("auth_token");
        Assert.Null(store.Get("auth_token"));
    }

    private static string Flip(string stored, int index)
    {
        byte[] blob = Convert.FromBase64String(stored[3..]);
        blob[index < 0 ? blob.Length + index : index] ^= 0x01;
        return "v1:" + Convert.ToBase64String(blob);
    }
}
