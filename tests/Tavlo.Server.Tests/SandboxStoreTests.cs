/*
 * Drives the sandbox billing and sign-in routes over HTTP and checks status codes and JSON bodies.
 * xUnit builds a new instance of the class for each test and runs InitializeAsync before it and
 * DisposeAsync after it, so a test has its own server and sees no purchases from another.
 * Purchases are put in place with StorePurchaseAsync, and the routes under test are then called
 * through a signed-in client. The completion test also goes through the order and submit flow,
 * since a consumed purchase comes from there.
 */
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>The sandbox store's HTTP surface as the desktop billing stand-in uses it.</summary>
public sealed class SandboxStoreTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Product_details_carry_the_fixed_prices_and_name_unknown_ids()
    {
        // Signed like every call of the game; the catalogue needs no session.
        var game = server.NewClient();
        var response = await game.PostAsync("sandbox/billing/products",
            new { product_ids = new[] { "com.quintaro.gp99", "com.quintaro.gp19999", "com.quintaro.special_offer", "nope" } });
        Assert.Equal(200, response.Status);
        using var doc = JsonDocument.Parse(response.Body);
        // ToDictionary throws on a repeated key, so a product returned twice fails the test here,
        // before any price is compared.
        var prices = doc.RootElement.GetProperty("products").EnumerateArray()
            .ToDictionary(p => p.GetProperty("product_id").GetString()!, p => p.GetProperty("formatted_price").GetString());
        Assert.Equal("$0.99", prices["com.quintaro.gp99"]);
        Assert.Equal("$199.99", prices["com.quintaro.gp19999"]);
        Assert.Equal("$4.99", prices["com.quintaro.special_offer"]);
        // The unknown id does not fail the request: the three known products come back with status
        // 200 and "nope" is reported apart from them.
        Assert.Equal(["nope"], doc.RootElement.GetProperty("unfetched_product_ids").EnumerateArray().Select(e => e.GetString()));

        var all = await game.GetAsync("sandbox/billing/products");
        Assert.Equal(200, all.Status);
        using var allDoc = JsonDocument.Parse(all.Body);
        var ids = allDoc.RootElement.GetProperty("products").EnumerateArray().Select(p => p.GetProperty("product_id").GetString()).ToList();
        // Ids end in the price in cents, so 499 is looked up as "com.quintaro.gp499".
        foreach (var cents in new[] { 99, 499, 999, 1499, 1999, 2999, 4999, 9999, 19999 })
            Assert.Contains("com.quintaro.gp" + cents, ids);
        // The loop names nine ids; the exact total also catches a product added or dropped
        // elsewhere in the catalogue, so such a change has to update this number.
        Assert.Equal(20, ids.Count);
    }

    [Fact]
    public async Task Purchases_are_listed_per_account_until_consumed()
    {
        var alice = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();
        var mine = await server.StorePurchaseAsync(alice, "com.quintaro.gp99", "TV1");
        // Bob buys the same product, so the listing below can leave his purchase out only by
        // account, not by product.
        await server.StorePurchaseAsync(bob, "com.quintaro.gp99", "TV2");
        var pending = await server.StorePurchaseAsync(alice, "com.quintaro.gp499", "", pending: true);
        // A pending purchase has no order id yet and state code 2; completing one, as the next
        // test does, gives it a "GPA." order id and code 1.
        Assert.Equal("", pending.GetProperty("order_id").GetString());
        Assert.Equal(2, pending.GetProperty("purchase_state_code").GetInt32());

        var listed = await alice.GetAsync("sandbox/billing/purchases?account=" + alice.AccountId);
        Assert.Equal(200, listed.Status);
        using var doc = JsonDocument.Parse(listed.Body);
        var tokens = doc.RootElement.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("purchase_token").GetString()).ToList();
        // This compares order as well as content: the purchase stored first comes first, and the
        // pending one is listed beside the finished one.
        Assert.Equal([mine.GetProperty("purchase_token").GetString(), pending.GetProperty("purchase_token").GetString()], tokens);
        Assert.Equal("TV1", mine.GetProperty("obfuscated_account_id").GetString());
        Assert.StartsWith("GPA.", mine.GetProperty("order_id").GetString());

        var unknown = await alice.PostAsync("sandbox/billing/purchases",
            new { account = alice.AccountId, product_id = "nope", obfuscated_account_id = "" });
        Assert.Equal(404, unknown.Status);
        // The product is a known one here, so the 400 comes from the 65-character account id and
        // stays distinct from the 404 for an unknown product.
        var tooLong = await alice.PostAsync("sandbox/billing/purchases",
            new { account = alice.AccountId, product_id = "com.quintaro.gp99", obfuscated_account_id = new string('x', 65) });
        Assert.Equal(400, tooLong.Status);
    }

    [Fact]
    public async Task The_complete_route_finishes_a_pending_purchase_once_and_refuses_what_it_cannot()
    {
        var dora = await server.SignedInClientAsync();
        var pending = await server.StorePurchaseAsync(dora, "com.quintaro.gp99", "TV9", pending: true);
        var token = pending.GetProperty("purchase_token").GetString()!;

        // Returns status and body as a tuple so that a refusal can be compared whole in one
        // assertion. The caller is dora unless another player is passed.
        async Task<(int Status, string Body)> Complete(string purchaseToken, GameClient? player = null)
        {
            var reply = await (player ?? dora).PostAsync("sandbox/billing/purchases/complete", new { purchase_token = purchaseToken });
            return (reply.Status, reply.Body);
        }

        var (status, body) = await Complete(token);
        Assert.Equal(200, status);
        var purchase = JsonDocument.Parse(body).RootElement.GetProperty("purchase");
        Assert.Equal("PURCHASED", purchase.GetProperty("purchase_state").GetString());
        Assert.Equal(1, purchase.GetProperty("purchase_state_code").GetInt32());
        Assert.StartsWith("GPA.", purchase.GetProperty("order_id").GetString());
        // Completing the same token again answers 200 rather than an error, so a client may repeat
        // the call.
        Assert.Equal(200, (await Complete(token)).Status);

        // The body is compared as raw text, so a change in spacing or an added property would fail
        // this as well.
        Assert.Equal((404, """{"error":"unknown_purchase"}"""), await Complete("nothing-like-it"));
        // Consumed by the game server: the store cannot change it any more.
        var client = await server.SignedInClientAsync();
        var order = (await client.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        // The order number goes in as the purchase's account id, which ties the purchase to the
        // order that is submitted next.
        var bought = (await server.StorePurchaseAsync(client, "com.quintaro.gp99", order)).GetProperty("purchase_token").GetString()!;
        (await client.SubmitAsync(order, "com.quintaro.gp99", bought)).AssertOk();
        // Called as the buying player, so the 409 is about the consumed state and not about whose
        // purchase it is.
        Assert.Equal((409, """{"error":"purchase_consumed"}"""), await Complete(bought, client));
    }

    [Fact]
    public async Task The_key_set_publishes_the_signing_key()
    {
        using var response = await server.Http.GetAsync("sandbox/signin/keys");
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Indexing throws when the array is empty, so at least one published key is required.
        var key = doc.RootElement.GetProperty("keys")[0];
        Assert.Equal("RSA", key.GetProperty("kty").GetString());
        Assert.Equal("RS256", key.GetProperty("alg").GetString());
        Assert.Equal("AQAB", key.GetProperty("e").GetString());
        Assert.False(string.IsNullOrEmpty(key.GetProperty("kid").GetString()));
    }

    [Fact]
    public async Task The_sandbox_can_be_switched_off()
    {
        // The option is set while a server starts, so this needs a second one beside the
        // fixture's, which keeps the sandbox on.
        await using var closed = await TestServer.StartAsync(configure: o => o.EnableSandbox = false);
        using var response = await closed.Http.GetAsync("sandbox/signin/accounts");
        Assert.Equal(404, (int)response.StatusCode);
    }
}
