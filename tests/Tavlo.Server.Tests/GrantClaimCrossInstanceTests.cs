/*
 * Sends twenty claims for one grant at once through two server instances that share a PostgreSQL
 * schema, and checks that a single device receives it. The grant is inserted straight into the
 * table, and the answers are then compared with the row, so the device that was told it won must
 * also be the one recorded.
 */
namespace Tavlo.Server.Tests;

/// <summary>Claims of one grant sent to two server processes on one PostgreSQL schema at once.</summary>
[Trait("Category", "CrossInstance")]
public sealed class GrantClaimCrossInstanceTests(TwoInstances servers) : IClassFixture<TwoInstances>
{
    [CrossInstanceFact]
    public async Task Twenty_devices_claiming_one_grant_through_both_instances_give_it_to_one()
    {
        var player = await servers.SignedInAsync(servers.A);
        var grantId = "g" + Guid.NewGuid().ToString("N")[..20];
        // RETURNING 0 gives the insert a result for ScalarAsync to read.
        await servers.ScalarAsync("INSERT INTO operator_grants(grant_id, user_id, reward, created_at) VALUES (@g, @u, '{\"coin\":300}', 0) RETURNING 0",
            ("g", grantId), ("u", player.UserId!));
        var clients = Enumerable.Range(0, 20).Select(i => servers.Client(servers[i], player.Token)).ToArray();

        var replies = await Task.WhenAll(clients.Select((c, i) => c.PostAsync("api/v1/grants/claim", new { device_id = $"device-{i}" })));

        Assert.All(replies, r => r.AssertOk());
        // A losing claim also succeeds, with an empty list, so the winner is found by the number
        // of grants returned.
        var won = replies.Select((r, i) => (Count: r.Data.GetProperty("grants").GetArrayLength(), Device: $"device-{i}")).Where(x => x.Count > 0).ToList();
        var winner = Assert.Single(won);
        Assert.Equal(1, winner.Count);
        Assert.Equal(1, await servers.ScalarAsync("SELECT COUNT(*) FROM operator_grants WHERE grant_id = @g AND claimed_by = @d",
            ("g", grantId), ("d", winner.Device)));
    }
}
