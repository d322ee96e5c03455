/*
 * Checks that a server keeps one saved value per user and key: the latest save wins, values are
 * measured in UTF-8 bytes, and a refused save changes nothing. Each test signs clients in to a
 * server started with a small value limit, saves and loads through them, and compares the answers.
 * The concurrency test instead starts two servers in turn on one data directory, so that what the
 * first served can be compared with what the second reads back.
 */
namespace Tavlo.Server.Tests;

/// <summary>One cloud-save value per user and key, with a size limit.</summary>
public sealed class GameDataTests : IAsyncLifetime
{
    /// <summary>
    /// An even number, so half of it in two-byte letters fits exactly and one letter more, 2049 × 2
    /// = 4098 bytes, is over.
    /// </summary>
    private const int Limit = 4096;
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(configure: o => o.MaxSaveValueBytes = Limit);
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Save_then_load_returns_the_latest_value_and_a_missing_key_loads_empty()
    {
        var client = await server.SignedInClientAsync();
        const string key = "com.quintaro.tavlo.player_data";
        // Non-ASCII text inside JSON shows that the value comes back character for character
        // rather than parsed and rewritten.
        var snapshot = """{"version":1,"coin":150,"current_level":7,"music":1,"note":"ünïcødé ✓"}""";

        // Loading a key that was never saved is a success with an empty value, not an error, so a
        // new player needs no special case.
        var missing = await client.LoadAsync(key);
        missing.AssertOk();
        Assert.Equal("", missing.Str("value"));

        (await client.SaveAsync(key, "first")).AssertOk();
        var saved = await client.SaveAsync(key, snapshot);
        saved.AssertOk();
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", saved.Str("updated_at"));

        var loaded = await client.LoadAsync(key);
        loaded.AssertOk();
        Assert.Equal(snapshot, loaded.Str("value"));
        // The load repeats the time given by the save, so the stored time is that of the last
        // write and not of the read.
        Assert.Equal(saved.Str("updated_at"), loaded.Str("updated_at"));
    }

    [Fact]
    public async Task Concurrent_saves_leave_one_value_that_the_database_and_the_answers_agree_on()
    {
        var dataDir = TestServer.NewDataDir();
        try
        {
            string token;
            string served;
            // The block ends the first server before the second opens the same directory; only the
            // token and the served value outlive it.
            await using (var first = await TestServer.StartAsync(dataDir))
            {
                var client = await first.SignedInClientAsync();
                token = client.Token!;
                // Doubled braces are literal in an interpolated string: i = 7 gives {"coin":7}.
                // All forty values differ, so a mixed or torn value would match none of them.
                var values = Enumerable.Range(0, 40).Select(i => $"{{\"coin\":{i}}}").ToArray();
                var replies = await Task.WhenAll(values.Select(v => client.SaveAsync("slot", v)));
                Assert.All(replies, r => r.AssertOk());
                served = (await client.LoadAsync("slot")).Str("value");
                // Which save wins is not fixed, so the test only asks for one of the forty.
                Assert.Contains(served, values);
            }
            // What was served from memory is what the database kept.
            await using var second = await TestServer.StartAsync(dataDir);
            var again = second.NewClient();
            // The old token is used without a new sign-in, so the session has to survive the
            // restart as well.
            again.Token = token;
            Assert.Equal(served, (await again.LoadAsync("slot")).Str("value"));
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    [Fact]
    public async Task Another_users_save_under_the_same_key_stays_apart()
    {
        var alice = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();
        (await alice.SaveAsync("player_data", "alice's progress")).AssertOk();

        // Bob loads before he saves: an empty value here means that Alice's save is invisible to
        // him, not overwritten.
        Assert.Equal("", (await bob.LoadAsync("player_data")).Str("value"));
        (await bob.SaveAsync("player_data", "bob's progress")).AssertOk();
        Assert.Equal("alice's progress", (await alice.LoadAsync("player_data")).Str("value"));
    }

    [Fact]
    public async Task An_oversized_save_is_refused_and_the_stored_value_is_kept()
    {
        var client = await server.SignedInClientAsync();
        (await client.SaveAsync("k", "kept")).AssertOk();

        (await client.SaveAsync("k", new string('x', Limit))).AssertOk();
        (await client.SaveAsync("k", "kept")).AssertOk();
        // Counted in UTF-8 bytes: 2000 two-byte letters are 4000 bytes, 2049 are over.
        (await client.SaveAsync("k", new string('é', Limit / 2 + 1))).AssertBusinessError("value_too_large");
        (await client.SaveAsync("k", new string('x', Limit + 1))).AssertBusinessError("value_too_large");
        // The value of exactly 4096 bytes was accepted and then replaced by "kept", so finding
        // "kept" here shows that neither refused save was written.
        Assert.Equal("kept", (await client.LoadAsync("k")).Str("value"));

        // A body far beyond any allowed save is cut off by the size limit of the request: the server answers 413 and
        // closes, and a client still sending may see the connection cut before it reads the answer.
        try
        {
            (await client.SaveAsync("k", new string('x', 2 * 1024 * 1024))).AssertRefused(413);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }
        // Holds whether the client read the 413 or lost the connection first.
        Assert.Equal("kept", (await client.LoadAsync("k")).Str("value"));
    }

    [Fact]
    public async Task Bad_keys_and_missing_values_are_refused()
    {
        var client = await server.SignedInClientAsync();
        (await client.SaveAsync("", "v")).AssertBusinessError("invalid_key");
        (await client.SaveAsync(new string('k', 129), "v")).AssertBusinessError("invalid_key");
        (await client.SaveAsync("line\nbreak", "v")).AssertBusinessError("invalid_key");
        (await client.LoadAsync("")).AssertBusinessError("invalid_key");
        (await client.PostAsync("api/v1/gamedata/save", new { key = "k" })).AssertBusinessError("missing_value");
    }
}
