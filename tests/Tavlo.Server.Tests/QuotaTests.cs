/*
 * Tests the two per-player limits, on save keys and on open orders, with both lowered to three so
 * that they are quick to reach. Each test fills the limit, checks the refusal beyond it and then
 * what remains allowed. A second player is used in both to show that the limits are counted per
 * player. The order test also moves the server clock, as orders stop counting with age.
 */
namespace Tavlo.Server.Tests;

/// <summary>A player's save keys and open orders are bounded, with a clear refusal beyond the bound.</summary>
public sealed class QuotaTests : IAsyncLifetime
{
    private const string CoinPack = "com.quintaro.gp99";
    private TestServer server = null!;

    /// <summary>
    /// The options are changed before the server starts, so the limits hold from the first request.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(configure: o =>
    {
        o.MaxSaveKeysPerUser = 3;
        o.MaxOpenOrdersPerUser = 3;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Save_keys_beyond_the_quota_are_refused_and_existing_keys_stay_writable()
    {
        var client = await server.SignedInClientAsync();
        // New keys arriving together go through one batch; exactly the quota gets in.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => client.SaveAsync("key" + i, "v" + i)));
        // Eight new keys arrive for three places, so three succeed and five are refused; one
        // refusal must not undo the rest of the batch.
        Assert.Equal(3, replies.Count(r => r.Code == 0));
        Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("too_many_save_keys"));

        // Which keys get in depends on arrival order, so the stored and refused ones are worked
        // out from the replies instead of being assumed.
        var stored = Enumerable.Range(0, 8).Where(i => replies[i].Code == 0).ToList();
        var refused = Enumerable.Range(0, 8).First(i => replies[i].Code != 0);
        (await client.SaveAsync("key" + stored[0], "changed")).AssertOk();
        Assert.Equal("changed", (await client.LoadAsync("key" + stored[0])).Str("value"));
        // A refused key must not have been written in spite of the error.
        Assert.False((await client.LoadAsync("key" + refused)).Bool("exists"));
        // Three, not four: overwriting an existing key took no new place.
        Assert.Equal(3, server.Host.Operator.FindUser(client.UserId!)!.SaveKeys.Count);

        // Another player has a quota of their own.
        (await (await server.SignedInClientAsync()).SaveAsync("key0", "x")).AssertOk();
    }

    [Fact]
    public async Task Open_orders_beyond_the_quota_are_refused_until_one_is_paid_or_a_day_passes()
    {
        var account = await server.NewSandboxAccountAsync();
        var client = await server.SignedInClientAsync(account);
        var orders = new List<string>();
        // Fills the limit exactly; the next order is the first one over it.
        for (var i = 0; i < 3; i++)
        {
            var created = await client.CreateOrderAsync(CoinPack);
            created.AssertOk();
            orders.Add(created.Str("order_no"));
        }
        (await client.CreateOrderAsync(CoinPack)).AssertBusinessError("too_many_open_orders");
        (await (await server.SignedInClientAsync()).CreateOrderAsync(CoinPack)).AssertOk();

        // Paying one frees its place.
        var purchase = await server.StorePurchaseAsync(client, CoinPack, orders[0]);
        (await client.SubmitAsync(orders[0], CoinPack, purchase.GetProperty("purchase_token").GetString()!)).AssertOk();
        (await client.CreateOrderAsync(CoinPack)).AssertOk();
        (await client.CreateOrderAsync(CoinPack)).AssertBusinessError("too_many_open_orders");

        // Orders left open for a day (cancelled purchases) no longer count.
        server.Clock.Advance(TimeSpan.FromHours(25));
        // The same account signs in again, so the orders counted below still belong to the same
        // player.
        client = await server.SignedInClientAsync(account);
        (await client.CreateOrderAsync(CoinPack)).AssertOk();
        // Three orders opened, one paid and one more opened leave three; the order made after the
        // clock moved is the fourth. The old ones keep the status created and are merely left out
        // of the limit.
        Assert.Equal(4, server.Host.Operator.ListOrders(client.UserId).Count(o => o.Status == "created"));
    }
}
