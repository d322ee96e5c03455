using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

/// <summary>The secret store with its key in a system key store: the move from the key file, and a store that fails.</summary>
public sealed class SecretKeyStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ1LTE3In0.c2lnbmF0dXJl";

    private readonly TempDir _dir = new();
    private readonly List<string> _notes = [];
    private readonly FakeKeyStore _system = new();

    public void Dispose() => _dir.Dispose();

    private FileSecretStore WithSystemStore() => new(_dir.Path, _notes.Add, _system);

    private FileSecretStore FileOnly() => new(_dir.Path, _notes.Add);

    private string KeyFile => _dir.File(FileSecretStore.KeyFileName);

    [Fact]
    public void A_new_profile_keeps_its_key_in_the_system_store_and_writes_no_key_file()
    {
        WithSystemStore().Set("auth_token", Token);

        Assert.False(File.Exists(KeyFile));
        Assert.Equal(32, _system.Keys[FileSecretStore.KeyFileName].Length);
        Assert.DoesNotContain(Token, File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName)));
        Assert.Equal(Token, WithSystemStore().Get("auth_token"));
        Assert.Empty(_notes);
        // Without the system store nothing decrypts: the key really lives there.
        Assert.Null(FileOnly().Get("auth_token"));
    }

    [Fact]
    public void A_key_in_the_file_moves_to_the_store_and_the_values_still_read()
    {
        FileOnly().Set("auth_token", Token);
        byte[] fileKey = File.ReadAllBytes(KeyFile);
        string valuesBefore = File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName));

        Assert.Equal(Token, WithSystemStore().Get("auth_token"));

        Assert.Equal(fileKey, _system.Keys[FileSecretStore.KeyFileName]);
        Assert.False(File.Exists(KeyFile));
        Assert.Equal(valuesBefore, File.ReadAllText(_dir.File(FileSecretStore.ValuesFileName)));
        Assert.Contains(_notes, n => n.StartsWith("Secrets: moved the key from " + KeyFile, StringComparison.Ordinal));
        Assert.Equal(Token, WithSystemStore().Get("auth_token"));
        Assert.Single(_notes);
    }

    [Fact]
    public void A_move_interrupted_after_the_store_took_the_key_finishes_by_removing_the_file()
    {
        FileOnly().Set("auth_token", Token);
        _system.Keys[FileSecretStore.KeyFileName] = File.ReadAllBytes(KeyFile);

        Assert.Equal(Token, WithSystemStore().Get("auth_token"));
        Assert.False(File.Exists(KeyFile));
    }

    public static TheoryData<string, Action<FakeKeyStore>> FailedMoves => new()
    {
        { "the store refuses", s => s.Failing = true },
        { "the key read back differs", s => s.ReadBackDamaged = true },
    };

    [Theory]
    [MemberData(nameof(FailedMoves))]
    public void A_move_that_fails_keeps_the_key_file_and_says_so_once(string label, Action<FakeKeyStore> fault)
    {
        FileOnly().Set("auth_token", Token);
        byte[] fileKey = File.ReadAllBytes(KeyFile);
        fault(_system);

        var store = WithSystemStore();
        Assert.Equal(Token, store.Get("auth_token"));
        store.Set("other", "x");
        Assert.Equal("x", store.Get("other"));

        Assert.Equal(fileKey, File.ReadAllBytes(KeyFile));
        Assert.True(1 == _notes.Count(n => n.Contains("cannot be used", StringComparison.Ordinal)), label + ": " + string.Join(" | ", _notes));
        Assert.Contains("reading the key file " + KeyFile, _notes[0]);
    }

    [Fact]
    public void A_store_that_fails_for_a_while_loses_no_secret()
    {
        WithSystemStore().Set("auth_token", Token);

        // The store is gone: what it protected reads as absent, a new value goes under a key file.
        _system.Failing = true;
        var without = WithSystemStore();
        Assert.Null(without.Get("auth_token"));
        without.Set("written_meanwhile", "m");
        Assert.Equal("m", without.Get("written_meanwhile"));
        Assert.True(File.Exists(KeyFile));
        Assert.Single(_notes, n => n.Contains("cannot be used", StringComparison.Ordinal));

        // It is back: both values read, the file's value is protected again with the store's key, the file goes.
        _system.Failing = false;
        var back = WithSystemStore();
        Assert.Equal(Token, back.Get("auth_token"));
        Assert.Equal("m", back.Get("written_meanwhile"));
        Assert.False(File.Exists(KeyFile));
        var later = WithSystemStore();
        Assert.Equal("m", later.Get("written_meanwhile"));
        Assert.Equal(Token, later.Get("auth_token"));
    }

    [Fact]
    public void A_key_in_the_store_wins_over_a_different_key_file()
    {
        WithSystemStore().Set("auth_token", Token);
        byte[] stray = new byte[32];
        stray[0] = 7;
        File.WriteAllBytes(KeyFile, stray);

        var store = WithSystemStore();
        Assert.Equal(Token, store.Get("auth_token"));
        store.Set("next", "n");
        Assert.NotEqual(stray, _system.Keys[FileSecretStore.KeyFileName]);
        Assert.False(File.Exists(KeyFile));
        Assert.Equal("n", WithSystemStore().Get("next"));
    }

    public sealed class FakeKeyStore : ISecretKeyStore
    {
        public Dictionary<string, byte[]> Keys { get; } = [];
        public bool Failing { get; set; }
        public bool ReadBackDamaged { get; set; }

        public string Description => "the test's key store";

        public byte[]? Get(string name)
        {
            Check();
            if (!Keys.TryGetValue(name, out var key))
                return null;
            return ReadBackDamaged ? [.. key.Reverse()] : [.. key];
        }

        public void Set(string name, byte[] key)
        {
            Check();
            Keys[name] = [.. key];
        }

        public void Delete(string name)
        {
            Check();
            Keys.Remove(name);
        }

        private void Check()
        {
            if (Failing)
                throw new SecretKeyStoreException("not reachable");
        }
    }
}
