namespace Tavlo.Server.Tests;

/// <summary>
/// Cloud saves carry a revision: a save that names the revision it was built on is stored only while the
/// stored value still has it, so two devices that loaded the same copy cannot overwrite each other unseen.
/// </summary>
public sealed class SaveRevisionTests
{
    private const string Key = "player_data";

    internal static Task<ApiReply> SaveAsync(GameClient client, string value, long revision) =>
        client.PostAsync("api/v1/gamedata/save", new { key = Key, value, revision });

    internal static long Revision(ApiReply reply) => reply.Data.GetProperty("revision").GetInt64();

    [Fact]
    public async Task A_save_on_the_loaded_revision_raises_it_a_stale_one_is_refused_and_one_without_saves_as_before()
    {
        var dataDir = TestServer.NewDataDir();
        try
        {
            string token;
            await using (var server = await TestServer.StartAsync(dataDir))
            {
                var client = await server.SignedInClientAsync();
                token = client.Token!;
                Assert.Equal(0, Revision(await client.LoadAsync(Key)));

                // Built on nothing stored: a revision other than 0 is stale, 0 stores the first value.
                (await SaveAsync(client, "never", 3)).AssertBusinessError("revision_conflict");
                Assert.False((await client.LoadAsync(Key)).Bool("exists"));
                var first = await SaveAsync(client, "first", 0);
                first.AssertOk();
                Assert.Equal(1, Revision(first));
                (await SaveAsync(client, "again from nothing", 0)).AssertBusinessError("revision_conflict");

                // Each case in turn on the same key: what it sends, and the value and revision left stored.
                var cases = new (string Value, long? Revision, bool Stored, string Kept, long KeptRevision)[]
                {
                    ("second", 1, true, "second", 2),
                    ("stale", 1, false, "second", 2),
                    ("ahead", 7, false, "second", 2),
                    ("negative", -1, false, "second", 2),
                    ("plain", null, true, "plain", 3),
                    ("after plain", 3, true, "after plain", 4),
                };
                foreach (var c in cases)
                {
                    var reply = c.Revision is { } r ? await SaveAsync(client, c.Value, r) : await client.SaveAsync(Key, c.Value);
                    if (c.Stored)
                    {
                        reply.AssertOk();
                        Assert.Equal(c.KeptRevision, Revision(reply));
                    }
                    else
                    {
                        reply.AssertBusinessError("revision_conflict");
                        Assert.Equal(3005, reply.Code);
                    }
                    var loaded = await client.LoadAsync(Key);
                    Assert.Equal((c.Kept, c.KeptRevision), (loaded.Str("value"), Revision(loaded)));
                }
            }
            // What the answers said is what the database kept.
            await using var restarted = await TestServer.StartAsync(dataDir);
            var again = restarted.NewClient();
            again.Token = token;
            var reloaded = await again.LoadAsync(Key);
            Assert.Equal(("after plain", 4L), (reloaded.Str("value"), Revision(reloaded)));
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    [Fact]
    public async Task Of_twenty_concurrent_saves_on_one_revision_exactly_one_is_stored_in_every_round()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignedInClientAsync();
        (await client.SaveAsync(Key, "start")).AssertOk();
        for (var round = 0; round < 5; round++)
        {
            // Loaded first, so that a stale answer from memory would show.
            var start = Revision(await client.LoadAsync(Key));
            var values = Enumerable.Range(0, 20).Select(i => $"r{round}-{i}").ToArray();
            var replies = await Task.WhenAll(values.Select(v => SaveAsync(client, v, start)));

            var winner = Assert.Single(replies, r => r.Code == 0);
            Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("revision_conflict"));
            Assert.Equal(start + 1, Revision(winner));
            var loaded = await client.LoadAsync(Key);
            Assert.Equal(start + 1, Revision(loaded));
            Assert.Equal(values[Array.IndexOf(replies, winner)], loaded.Str("value"));
        }
    }

    [Fact]
    public async Task Saves_without_a_revision_still_all_succeed_together_and_raise_it()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignedInClientAsync();
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => client.SaveAsync(Key, "v" + i)));
        Assert.All(replies, r => r.AssertOk());
        var loaded = await client.LoadAsync(Key);
        // Saves merged into one write share its revision; the stored one is the highest answered.
        Assert.Equal(replies.Max(Revision), Revision(loaded));
        (await SaveAsync(client, "on top", Revision(loaded))).AssertOk();
    }

    [Fact]
    public async Task Saves_of_one_key_queued_together_are_checked_in_arrival_order()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignedInClientAsync();
        (await client.SaveAsync(Key, "start")).AssertOk();
        var data = server.Host.Core.GameData;
        Task<Tavlo.Server.Protocol.CloudSaveSaveData> Save(string value, long? revision) =>
            data.SaveAsync(client.UserId!, new CloudSaveRequest { key = Key, value = value, revision = revision });

        // Queued before any is written, whichever batches they fall into: the first on revision 1 is stored, the
        // plain save after it moves the value on, and the second on revision 1 is then stale.
        var onOne = Save("on one", 1);
        var plain = Save("plain", null);
        var staleOnOne = Save("stale on one", 1);
        var onePlus = Save("after plain", 3);

        Assert.Equal(2, (await onOne).Revision);
        Assert.Equal(3, (await plain).Revision);
        var refused = await Assert.ThrowsAsync<Tavlo.Server.Protocol.ApiException>(() => staleOnOne);
        Assert.Equal("revision_conflict", refused.Error.Message);
        Assert.Equal(4, (await onePlus).Revision);
        var loaded = await client.LoadAsync(Key);
        Assert.Equal(("after plain", 4L), (loaded.Str("value"), Revision(loaded)));
    }
}
