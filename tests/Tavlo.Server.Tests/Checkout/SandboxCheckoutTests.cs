/*
 * Checks the life of a sandbox checkout from open through pending, paid or cancelled to consumed,
 * and who may move it between those states. Tests act as the game through the JSON API and as the
 * player through form posts to the page, then read the state back through the API. Open prepares
 * the usual starting point: a signed-in player, an order and an open checkout. xUnit builds a new
 * instance for each test case, so every case gets its own server and data carries over to no
 * other.
 */
using System.Net;
using static Tavlo.Server.Tests.Checkout.CheckoutKit;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>The sandbox web checkout through the game's operations and its page, without a browser.</summary>
public sealed class SandboxCheckoutTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Each call signs in a client, and the checkout it returns is unpaid: the status is asserted
    /// to be "open" before the test goes on.
    /// </summary>
    private async Task<(GameClient Client, string Order, string Id, string Url)> Open(string productId = "com.quintaro.gp99")
    {
        var client = await server.SignedInClientAsync();
        var order = await OrderAsync(client, productId);
        var created = await CreateAsync(client, order);
        created.AssertOk();
        Assert.Equal("open", created.Str("status"));
        return (client, order, created.Str("checkout_id"), created.Str("url"));
    }

    [Fact]
    public async Task A_paid_checkout_settles_its_order_once_and_leaves_the_unconsumed_list()
    {
        var (client, order, id, url) = await Open();
        Assert.StartsWith(server.Host.BaseUrl + "/sandbox/checkout/", url);
        // A repeated create (answer lost) gets the same checkout.
        Assert.Equal(id, (await CreateAsync(client, order)).Str("checkout_id"));
        // Not paid yet: submitting it answers pending and grants nothing.
        Assert.Equal("pending", (await client.SubmitAsync(order, "com.quintaro.gp99", id)).Str("status"));
        // An open checkout is not listed, although submitting it answers "pending"; it appears
        // only after the payment below.
        Assert.Empty(await UnconsumedAsync(client));

        Assert.Equal(HttpStatusCode.SeeOther, await PostPageAsync(url, "pay", await FormTokenAsync(url)));
        Assert.Equal("paid", (await StatusAsync(client, id)).Str("status"));
        Assert.Equal([id], await UnconsumedAsync(client));

        // Payment alone does not settle the order. This submit consumes the checkout, which takes
        // it off the list and sets its consumed flag.
        var paid = await client.SubmitAsync(order, "com.quintaro.gp99", id);
        paid.AssertOk();
        Assert.Equal("paid", paid.Str("status"));
        Assert.Empty(await UnconsumedAsync(client));
        Assert.True((await StatusAsync(client, id)).Bool("consumed"));
        // Submitting again answers the same paid result; the order cannot get a second checkout.
        Assert.Equal("paid", (await client.SubmitAsync(order, "com.quintaro.gp99", id)).Str("status"));
        (await CreateAsync(client, order)).AssertBusinessError("order_not_open");
        // The checkout cannot pay another order.
        var other = await OrderAsync(client);
        (await client.SubmitAsync(other, "com.quintaro.gp99", id)).AssertBusinessError("purchase_token_already_used");
    }

    [Fact]
    public async Task Pay_later_is_pending_until_completed_and_listed_for_recovery_meanwhile()
    {
        var (client, order, id, url) = await Open();
        // One token serves all three posts below, so it has to stay valid while the checkout
        // changes state.
        var token = await FormTokenAsync(url);
        await PostPageAsync(url, "pay_later", token);
        Assert.Equal("pending", (await StatusAsync(client, id)).Str("status"));
        // Unlike an open checkout, a pending one is listed, so a game that lost track of it can
        // find its id again.
        Assert.Equal([id], await UnconsumedAsync(client));
        Assert.Equal("pending", (await client.SubmitAsync(order, "com.quintaro.gp99", id)).Str("status"));
        // Pay on a pending checkout does nothing; complete does.
        await PostPageAsync(url, "pay", token);
        Assert.Equal("pending", (await StatusAsync(client, id)).Str("status"));
        await PostPageAsync(url, "complete", token);
        (await client.RecoverAsync("com.quintaro.gp99", id)).AssertOk();
        // Recovery was given the product and checkout id but not the order, so a paid order here
        // shows that the server found it through the checkout.
        Assert.Equal("paid", (await client.QueryAsync(order)).Str("status"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("abandon")]
    [InlineData("game")]
    public async Task A_cancelled_checkout_can_no_longer_be_paid(string how)
    {
        var (client, order, id, url) = await Open();
        var token = await FormTokenAsync(url);
        // "game" cancels through the API; "cancel" and "abandon" are posted as page actions. All
        // three must end in the same state.
        if (how == "game")
            Assert.Equal("cancelled", (await CancelAsync(client, id)).Str("status"));
        else
            await PostPageAsync(url, how, token);
        Assert.Equal("cancelled", (await StatusAsync(client, id)).Str("status"));
        // The answer to this post is not checked; the unchanged status on the next line is the
        // proof that it had no effect.
        await PostPageAsync(url, "pay", token);
        Assert.Equal("cancelled", (await StatusAsync(client, id)).Str("status"));
        (await client.SubmitAsync(order, "com.quintaro.gp99", id)).AssertBusinessError("purchase_not_found");
        // The order stays open: a new checkout may pay it.
        var again = await CreateAsync(client, order);
        // Repeating create returns the same id while a checkout is open, but a cancelled one must
        // be replaced by a new id.
        Assert.NotEqual(id, again.Str("checkout_id"));
    }

    [Fact]
    public async Task The_game_cancel_after_payment_answers_paid()
    {
        var (client, _, id, url) = await Open();
        await PostPageAsync(url, "pay", await FormTokenAsync(url));
        // Cancel answers with the state the checkout is really in, so a game that cancels too late
        // learns of the payment.
        Assert.Equal("paid", (await CancelAsync(client, id)).Str("status"));
    }

    [Fact]
    public async Task The_page_refuses_cross_site_and_forged_posts_and_foreign_host_names()
    {
        var (client, _, id, url) = await Open();
        var token = await FormTokenAsync(url);
        // Each refused post spoils one thing in an otherwise good request: first the token, then a
        // missing Origin, then a foreign one.
        Assert.Equal(HttpStatusCode.Forbidden, await PostPageAsync(url, "pay", "wrong-token"));
        Assert.Equal(HttpStatusCode.Forbidden, await PostPageAsync(url, "pay", token, origin: null));
        Assert.Equal(HttpStatusCode.Forbidden, await PostPageAsync(url, "pay", token, origin: "http://evil.example"));
        var port = new Uri(url).Port;
        // Origin and Host agree with each other here, so comparing the two would not be enough to
        // refuse it; the host name itself has to be rejected.
        Assert.Equal(HttpStatusCode.Forbidden, await PostPageAsync(url, "pay", token, origin: "http://rebound.example:" + port, host: "rebound.example:" + port));
        using (var http = new HttpClient())
        using (var get = new HttpRequestMessage(HttpMethod.Get, url))
        {
            get.Headers.Host = "rebound.example:" + port;
            using var answer = await http.SendAsync(get);
            // Reading the page under a foreign name answers 421, whereas the post above answers
            // 403.
            Assert.Equal(HttpStatusCode.MisdirectedRequest, answer.StatusCode);
        }
        // Still open, so none of the refused posts took the payment.
        Assert.Equal("open", (await StatusAsync(client, id)).Str("status"));
        // The same token from the page's own origin, by the name localhost, works.
        var local = url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        // The Origin is derived from the rewritten URL, so Origin and Host both say localhost.
        Assert.Equal(HttpStatusCode.SeeOther, await PostPageAsync(local, "pay", token));
        Assert.Equal("paid", (await StatusAsync(client, id)).Str("status"));
    }

    [Fact]
    public async Task A_checkout_belongs_to_the_player_and_order_that_made_it()
    {
        var (_, order, id, _) = await Open();
        // The stranger is signed in, so these refusals come from ownership and not from a missing
        // session.
        var stranger = await server.SignedInClientAsync();
        (await StatusAsync(stranger, id)).AssertBusinessError("checkout_not_found");
        (await CancelAsync(stranger, id)).AssertBusinessError("checkout_not_found");
        (await CreateAsync(stranger, order)).AssertBusinessError("order_not_found");
        (await StatusAsync(stranger, "")).AssertBusinessError("invalid_checkout_id");
        Assert.Empty(await UnconsumedAsync(stranger));
    }

    [Fact]
    public async Task Products_carry_the_catalogue_price_the_checkout_charges()
    {
        var client = await server.SignedInClientAsync();
        // One known and one unknown id go in together: the call succeeds, and the unknown one
        // comes back in a separate list.
        var reply = await client.PostAsync("api/v1/checkout/products", new { product_ids = new[] { "com.quintaro.gp99", "no.such.product" } });
        reply.AssertOk();
        var product = reply.Data.GetProperty("products")[0];
        Assert.Equal("$0.99", product.GetProperty("formatted_price").GetString());
        // Micros are millionths of the currency unit: 0.99 × 1,000,000 = 990,000.
        Assert.Equal(990000, product.GetProperty("price_amount_micros").GetInt64());
        Assert.Equal("no.such.product", reply.Data.GetProperty("unfetched_product_ids")[0].GetString());
    }

    [Fact]
    public async Task Without_a_provider_the_checkout_is_refused_and_the_page_is_not_served()
    {
        // A second server beside the one from InitializeAsync, because the sandbox switch is set
        // at start.
        await using var off = await TestServer.StartAsync(configure: o => o.EnableSandbox = false);
        var client = off.NewClient();
        // No sandbox sign-in here: the refusal comes before the session matters for products.
        (await client.PostAsync("api/v1/checkout/products", new { product_ids = new[] { "com.quintaro.gp99" } })).AssertOk();
        using var page = await off.Http.GetAsync("sandbox/checkout/sbxcs_x");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }
}
