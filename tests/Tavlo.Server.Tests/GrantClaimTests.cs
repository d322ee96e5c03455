/*
 * Follows operator grants from creation through claim and acknowledgement, with several devices of
 * one player competing for them. A claim reserves a grant for the device that made it until a
 * given time; claiming again from that device renews the time, and an acknowledgement ends the
 * grant for good. The helpers create a grant, claim for a device and list what is pending, and the
 * tests combine them with jumps of the server's clock. After a long jump the player signs in again
 * before going on.
 */
using System.Text.Json;
using Tavlo.Server.Grants;
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>Claims of operator grants: each grant goes to one device of the player, and only that device gets it until the claim lapses.</summary>
public sealed class GrantClaimTests : IAsyncLifetime
{
    private static readonly OperatorAction Ops = new("claim-test", "compensation");
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The player must be signed in already, since the grant is addressed by the user id of that
    /// session.
    /// </summary>
    private string Grant(GameClient player, string reward = """{"coin":300}""") =>
        server.Host.Operator.GrantToPlayer(player.UserId!, reward, Ops).GrantId;

    /// <summary>
    /// The reply is asserted here, so an empty list means that nothing was available to this
    /// device, never that the request was refused.
    /// </summary>
    private static async Task<List<JsonElement>> Claim(GameClient client, string device)
    {
        var reply = await client.PostAsync("api/v1/grants/claim", new { device_id = device });
        reply.AssertOk();
        return reply.Data.GetProperty("grants").EnumerateArray().ToList();
    }

    /// <summary>
    /// The query is appended as it stands and must bring its own question mark; without one the
    /// listing names no device.
    /// </summary>
    private static async Task<List<string>> Pending(GameClient client, string query = "")
    {
        var reply = await client.GetAsync("api/v1/grants/pending" + query);
        reply.AssertOk();
        return reply.Data.GetProperty("grants").EnumerateArray().Select(g => g.GetProperty("grant_id").GetString()!).ToList();
    }

    [Fact]
    public async Task Devices_claiming_at_the_same_moment_each_grant_goes_to_exactly_one_of_them()
    {
        var player = await server.SignedInClientAsync();
        for (var round = 0; round < 5; round++)
        {
            // The grant of the round before was acknowledged, so just one is open in each round
            // and a single winner with a single grant can be expected.
            var grantId = Grant(player);
            // Twelve devices of the one player, all claiming at once.
            var devices = Enumerable.Range(0, 12).Select(_ =>
            {
                var device = server.NewClient();
                // All devices share one session; the server can tell them apart only by the device
                // id they send.
                device.Token = player.Token;
                return device;
            }).ToArray();
            var claims = await Task.WhenAll(devices.Select((d, i) => Claim(d, $"device-{round}-{i}")));

            // The index is kept with the claim because the winner's device id has to be rebuilt
            // from it for the listing and the acknowledgement.
            var winners = claims.Select((c, i) => (c, i)).Where(x => x.c.Count > 0).ToList();
            var (won, index) = Assert.Single(winners);
            Assert.Equal(grantId, Assert.Single(won).GetProperty("grant_id").GetString());
            Assert.Equal(server.Clock.UnixNow + GrantService.ClaimSeconds, won[0].GetProperty("claimed_until").GetInt64());
            // An older game, which only lists, does not see a grant another device holds; the holder does.
            Assert.Empty(await Pending(player));
            Assert.Equal([grantId], await Pending(player, $"?device_id=device-{round}-{index}"));
            (await devices[index].PostAsync("api/v1/grants/ack", new { grant_id = grantId, device_id = $"device-{round}-{index}" })).AssertOk();
        }
        Assert.All(server.Host.Operator.ListGrants(player.UserId!), g => Assert.NotNull(g.AcknowledgedAt));
    }

    [Fact]
    public async Task A_claim_holds_the_grant_for_its_device_across_restarts_until_it_lapses_and_an_acknowledgement_ends_it()
    {
        var account = await server.NewSandboxAccountAsync();
        var player = await server.SignedInClientAsync(account);
        var other = await server.SignedInClientAsync();
        var grantId = Grant(player);

        Assert.Single(await Claim(player, "phone"));
        Assert.Empty(await Claim(player, "tablet"));
        // Another player using the same device id gets nothing: the reservation is tied to the
        // player as well as to the device.
        Assert.Empty(await Claim(other, "phone"));
        // The phone died before applying it: at its next start it gets it again, its reservation renewed.
        server.Clock.Advance(TimeSpan.FromHours(20));
        player = await server.SignedInClientAsync(account);
        var again = Assert.Single(await Claim(player, "phone"));
        // The new time counts from this claim, not from the first one twenty hours earlier.
        Assert.Equal(server.Clock.UnixNow + GrantService.ClaimSeconds, again.GetProperty("claimed_until").GetInt64());
        // One second before the renewed claim ends. Counted from the first claim it would have
        // lapsed twenty hours ago, so the tablet's empty list also proves the renewal.
        server.Clock.Advance(TimeSpan.FromSeconds(GrantService.ClaimSeconds - 1));
        player = await server.SignedInClientAsync(account);
        Assert.Empty(await Claim(player, "tablet"));

        // The phone never came back: once the claim lapses another device takes the grant, and then holds it.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The clock now stands exactly at claimed_until, and the grant is already free: that
        // second no longer belongs to the holder.
        Assert.Equal(grantId, Assert.Single(await Claim(player, "tablet")).GetProperty("grant_id").GetString());
        Assert.Empty(await Claim(player, "phone"));

        (await player.PostAsync("api/v1/grants/ack", new { grant_id = grantId, device_id = "tablet" })).AssertOk();
        // Past the time at which the tablet's claim would have lapsed: an acknowledged grant does
        // not become available again, while one merely claimed would.
        server.Clock.Advance(TimeSpan.FromSeconds(GrantService.ClaimSeconds + 1));
        player = await server.SignedInClientAsync(account);
        Assert.Empty(await Claim(player, "tablet"));
        Assert.Empty(await Claim(player, "phone"));
        Assert.Empty(await Pending(player));
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("ünïcode")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x")]
    public async Task A_claim_or_listing_without_a_usable_device_id_is_refused(string device)
    {
        var player = await server.SignedInClientAsync();
        Grant(player);
        (await player.PostAsync("api/v1/grants/claim", new { device_id = device })).AssertBusinessError("invalid_device_id");
        // A listing may leave the device id out, so the empty row is tried on the claim route
        // alone.
        if (device.Length > 0)
            (await player.GetAsync("api/v1/grants/pending?device_id=" + Uri.EscapeDataString(device))).AssertBusinessError("invalid_device_id");
        // Without a session the request ends at 401, even though its device id is well formed.
        Assert.Equal(401, (await server.NewClient().PostAsync("api/v1/grants/claim", new { device_id = "phone" })).Status);
        // Nothing was reserved by the refusals.
        Assert.Single(await Claim(player, "phone"));
    }
}
