using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>Orders settled end to end through the sandbox store, and every way a settlement is refused.</summary>
public sealed class RechargeTests : IAsyncLifetime
{
    private const string CoinPack = "com.quintaro.gp99";
    private const string Bundle = "com.quintaro.start_pack";
    /// <summary>
    /// Started anew for each test case by InitializeAsync, so counts such as the number of paid
    /// orders begin at zero.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Takes the purchase as the sandbox store returned it; a missing token property throws and
    /// fails the calling test.
    /// </summary>
    private static string Token(JsonElement purchase) => purchase.GetProperty("purchase_token").GetString()!;

    /// <summary>A signed-in player and the store account they buy with (the account they signed in as).</summary>
    private async Task<(GameClient Client, string Account)> Player()
    {
        var account = await server.NewSandboxAccountAsync();
        return (await server.SignedInClientAsync(account), account);
    }

    /// <summary>
    /// Also checks the form of each order number: 8 to 64 letters, digits, underscores or hyphens.
    /// The number travels through the store as an account id, so it has to stay within plain
    /// characters.
    /// </summary>
    private async Task<string> CreateOrder(GameClient client, string productId)
    {
        var created = await client.CreateOrderAsync(productId);
        created.AssertOk();
        var orderNo = created.Str("order_no");
        Assert.Matches("^[A-Za-z0-9_-]{8,64}$", orderNo);
        return orderNo;
    }

    [Fact]
    public async Task A_purchase_is_settled_once_and_a_repeated_submission_answers_paid_again()
    {
        var client = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(client, Bundle);
        // Creating an order settles nothing; it waits for a verified purchase.
        Assert.Equal("created", (await client.QueryAsync(orderNo)).Str("status"));

        var purchase = await server.StorePurchaseAsync(client, Bundle, obfuscatedAccountId: orderNo);
        var token = Token(purchase);
        var storeOrderId = purchase.GetProperty("order_id").GetString()!;

        // The store's own order id is sent along here and compared with the stored order further
        // down.
        var paid = await client.SubmitAsync(orderNo, Bundle, token, storeOrderId);
        paid.AssertOk();
        Assert.Equal("paid", paid.Str("status"));
        Assert.True(paid.Bool("verified"));
        Assert.True(paid.Bool("is_first_purchase"));
        // Raw text is compared, so the order of the fields and the spacing count as well as the
        // amounts.
        Assert.Equal("""{"hammer":2,"move":2,"shuffle":2}""", paid.Data.GetProperty("reward").GetRawText());

        // Settled: the store purchase is consumed and no longer listed for the account.
        var listed = await client.GetAsync("sandbox/billing/purchases");
        // The store's address answers without the game envelope, so the HTTP status is checked
        // directly.
        Assert.Equal(200, listed.Status);
        Assert.DoesNotContain(token, listed.Body);
        // Kept to compare with the payment time after the repeated submission.
        var settledAt = server.Host.Operator.ListOrders().Single(o => o.OrderNo == orderNo).PaidAt;

        // Moves the clock so that a second settlement would leave a different payment time;
        // without this step both times could be equal by chance.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var again = await client.SubmitAsync(orderNo, Bundle, token, storeOrderId);
        again.AssertOk();
        Assert.Equal("paid", again.Str("status"));
        // A repeat gives back the same reward, so a client that lost the first reply can still
        // learn what it was granted.
        Assert.Equal(paid.Data.GetProperty("reward").GetRawText(), again.Data.GetProperty("reward").GetRawText());
        var order = server.Host.Operator.ListOrders().Single(o => o.OrderNo == orderNo);
        // Unchanged after five minutes, which proves the repeat was answered from the settled
        // order and not settled again.
        Assert.Equal(settledAt, order.PaidAt);
        Assert.Equal(storeOrderId, order.StoreOrderId);

        var query = await client.QueryAsync(orderNo);
        query.AssertOk();
        Assert.Equal("paid", query.Str("status"));
        Assert.Equal("granted", query.Str("grant_status"));
        // Acknowledgement and consumption are both expected as 1 once the order is settled and
        // granted.
        Assert.Equal(1, query.Data.GetProperty("acknowledgement_state").GetInt32());
        Assert.Equal(1, query.Data.GetProperty("consumption_state").GetInt32());
        // Nothing is left to do on a paid and granted order, so the client is told not to try
        // again.
        Assert.False(query.Bool("can_retry"));

        // The next order of the same player is not the first purchase any more.
        var second = await CreateOrder(client, CoinPack);
        var secondPaid = await client.SubmitAsync(second, CoinPack, Token(await server.StorePurchaseAsync(client, CoinPack, second)));
        secondPaid.AssertOk();
        Assert.False(secondPaid.Bool("is_first_purchase"));
        // Two orders paid in three successful submissions: the repeat was not counted.
        Assert.Equal(2, server.Host.Operator.FindUser(client.UserId!)!.PaidOrderCount);
    }

    [Fact]
    public async Task A_pending_store_purchase_is_not_settled_until_it_completes()
    {
        var client = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(client, CoinPack);
        var purchase = await server.StorePurchaseAsync(client, CoinPack, orderNo, pending: true);
        // Checks the setup: the purchase really is pending before it is submitted.
        Assert.Equal("PENDING", purchase.GetProperty("purchase_state").GetString());

        var pending = await client.SubmitAsync(orderNo, CoinPack, Token(purchase));
        // Pending is not an error. The reply is OK with a status other than paid, so the client
        // can submit the same token later.
        pending.AssertOk();
        Assert.NotEqual("paid", pending.Str("status"), StringComparer.OrdinalIgnoreCase);
        // The early submission must leave the order open, or the completed purchase could not
        // settle it.
        Assert.Equal("created", (await client.QueryAsync(orderNo)).Str("status"));

        // Completes the purchase in the store only; the order is not paid until the token is
        // submitted again.
        await server.SetStoreStateAsync(client, Token(purchase), "PURCHASED");
        var paid = await client.SubmitAsync(orderNo, CoinPack, Token(purchase));
        Assert.Equal("paid", paid.Str("status"));
    }

    [Fact]
    public async Task Another_users_order_cannot_be_submitted_or_queried()
    {
        var owner = await server.SignedInClientAsync();
        var intruder = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(owner, CoinPack);
        // The purchase is real and names the owner's order, so the refusals below rest on who is
        // asking and not on a bad token.
        var token = Token(await server.StorePurchaseAsync(owner, CoinPack, orderNo));

        (await intruder.SubmitAsync(orderNo, CoinPack, token)).AssertBusinessError("order_not_found");
        (await intruder.QueryAsync(orderNo)).AssertBusinessError("order_not_found");
        // Nor recovered into the intruder's account through the token.
        (await intruder.RecoverAsync(CoinPack, token)).AssertBusinessError("purchase_order_mismatch");

        (await owner.SubmitAsync(orderNo, CoinPack, token)).AssertOk();
        (await intruder.RecoverAsync(CoinPack, token)).AssertBusinessError("purchase_token_already_used");
    }

    [Fact]
    public async Task A_purchase_token_settles_one_order_only()
    {
        var client = await server.SignedInClientAsync();
        var first = await CreateOrder(client, CoinPack);
        var token = Token(await server.StorePurchaseAsync(client, CoinPack, first));
        (await client.SubmitAsync(first, CoinPack, token)).AssertOk();

        // A fresh open order of the same product, so nothing but the used token can be the cause
        // of the refusal.
        var second = await CreateOrder(client, CoinPack);
        (await client.SubmitAsync(second, CoinPack, token)).AssertBusinessError("purchase_token_already_used");
        // The refusal leaves the second order open for a purchase of its own.
        Assert.Equal("created", (await client.QueryAsync(second)).Str("status"));

        // A paid order does not take a second purchase either.
        var other = Token(await server.StorePurchaseAsync(client, CoinPack, first));
        (await client.SubmitAsync(first, CoinPack, other)).AssertBusinessError("order_already_paid");
    }

    [Fact]
    public async Task Purchases_that_do_not_match_the_order_are_refused()
    {
        var client = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(client, CoinPack);

        (await client.SubmitAsync(orderNo, CoinPack, "no-such-token")).AssertBusinessError("purchase_not_found");
        // A Bundle purchase that names a CoinPack order. It is refused whether the client states
        // the order's product or the purchase's, so all three have to agree.
        var otherProduct = Token(await server.StorePurchaseAsync(client, Bundle, orderNo));
        (await client.SubmitAsync(orderNo, CoinPack, otherProduct)).AssertBusinessError("product_mismatch");
        (await client.SubmitAsync(orderNo, Bundle, otherProduct)).AssertBusinessError("product_mismatch");
        // The product fits this time, and only the order named by the purchase differs.
        var otherOrder = Token(await server.StorePurchaseAsync(client, CoinPack, "TV-SOME-OTHER-ORDER"));
        (await client.SubmitAsync(orderNo, CoinPack, otherOrder)).AssertBusinessError("purchase_order_mismatch");
        (await client.CreateOrderAsync("com.quintaro.unknown")).AssertBusinessError("invalid_product");
        (await client.CreateOrderAsync("")).AssertBusinessError("invalid_product");
        (await client.SubmitAsync(orderNo, CoinPack, "")).AssertBusinessError("invalid_purchase_token");

        // After all the refusals the order is still open, so a failed attempt does not use it up.
        Assert.Equal("created", (await client.QueryAsync(orderNo)).Str("status"));
    }

    [Theory]
    [InlineData("x' OR '1'='1")]
    [InlineData("1; DROP TABLE orders; --")]
    [InlineData("TV%' --")]
    [InlineData("../../etc/passwd")]
    public async Task An_SQL_looking_order_number_finds_nothing_and_harms_nothing(string orderNo)
    {
        var client = await server.SignedInClientAsync();
        // A real order made first, so that damage to the orders table would show when it is
        // queried at the end.
        var genuine = await CreateOrder(client, CoinPack);

        (await client.QueryAsync(orderNo)).AssertBusinessError("invalid_order_no");
        (await client.SubmitAsync(orderNo, CoinPack, "token")).AssertBusinessError("invalid_order_no");

        // The texts were refused for their form as invalid_order_no, and the genuine order still
        // reads as before.
        var stillThere = await client.QueryAsync(genuine);
        stillThere.AssertOk();
        Assert.Equal("created", stillThere.Str("status"));
    }

    [Fact]
    public async Task Recover_settles_a_purchase_without_order_number_into_a_new_order_once()
    {
        var (client, _) = await Player();
        // An empty account id stands for a purchase that names no order, as when it was not
        // started from an order.
        var token = Token(await server.StorePurchaseAsync(client, Bundle, obfuscatedAccountId: ""));

        var recovered = await client.RecoverAsync(Bundle, token);
        recovered.AssertOk();
        Assert.Equal("paid", recovered.Str("status"));
        Assert.True(recovered.Bool("recovery_mode"));
        // The reward matches that of a normal submission of the same product.
        Assert.Equal("""{"hammer":2,"move":2,"shuffle":2}""", recovered.Data.GetProperty("reward").GetRawText());
        // The player had no order before, so this number belongs to one that the recovery created.
        var orderNo = recovered.Str("order_no");
        Assert.Equal("paid", (await client.QueryAsync(orderNo)).Str("status"));

        // Asking again answers the same order without a second settlement.
        var again = await client.RecoverAsync(Bundle, token);
        // The token leads back to the order it settled, so a client may repeat a recovery without
        // harm.
        Assert.Equal(orderNo, again.Str("order_no"));
        Assert.Equal("paid", again.Str("status"));
        // One order in all: neither call left a spare one behind. Single fails on none as well as
        // on two.
        Assert.Single(server.Host.Operator.ListOrders(client.UserId));
        Assert.True(server.Host.Operator.ListOrders(client.UserId)[0].RecoveryMode);
    }

    [Fact]
    public async Task A_purchase_without_order_number_is_granted_only_to_the_store_account_that_bought_it()
    {
        // Buyer and intruder sign in with different accounts, and the purchase below is made by
        // the buyer's.
        var (buyer, _) = await Player();
        var intruder = await server.SignedInClientAsync();
        // An open order of the same product would have taken the purchase.
        var intruderOrder = await CreateOrder(intruder, CoinPack);
        var token = Token(await server.StorePurchaseAsync(buyer, CoinPack, ""));

        (await intruder.RecoverAsync(CoinPack, token)).AssertBusinessError("purchase_order_mismatch");
        // The refused recovery did not touch the intruder's open order, although it is of the same
        // product and the purchase names none.
        Assert.Equal("created", (await intruder.QueryAsync(intruderOrder)).Str("status"));
        Assert.Equal(0, server.Host.Operator.FindUser(intruder.UserId!)!.PaidOrderCount);

        // The refusal did not spend the token either, and its rightful buyer can still recover it.
        var recovered = await buyer.RecoverAsync(CoinPack, token);
        recovered.AssertOk();
        Assert.Equal("paid", recovered.Str("status"));
        // Counted once; the intruder's later attempt then meets a used token instead of a
        // mismatch.
        Assert.Equal(1, server.Host.Operator.FindUser(buyer.UserId!)!.PaidOrderCount);
        (await intruder.RecoverAsync(CoinPack, token)).AssertBusinessError("purchase_token_already_used");
    }

    [Fact]
    public async Task Recover_attaches_a_purchase_without_order_number_to_the_oldest_open_order_of_that_product()
    {
        var (client, _) = await Player();
        var older = await CreateOrder(client, CoinPack);
        // Gives the two orders different creation times, so that the oldest is well defined.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        var newer = await CreateOrder(client, CoinPack);
        // An open order of another product, which must not be taken for this purchase.
        await CreateOrder(client, Bundle);

        var recovered = await client.RecoverAsync(CoinPack, Token(await server.StorePurchaseAsync(client, CoinPack, "")));
        recovered.AssertOk();
        // Of two open orders that fit, the earlier one is settled and the later stays open.
        Assert.Equal(older, recovered.Str("order_no"));
        Assert.Equal("created", (await client.QueryAsync(newer)).Str("status"));
        // Still the three orders made above: recovery used an existing one and added none.
        Assert.Equal(3, server.Host.Operator.ListOrders(client.UserId).Count);
    }

    [Fact]
    public async Task Recover_never_gives_a_purchase_without_order_number_an_order_that_another_purchase_names()
    {
        var (client, _) = await Player();
        var named = await CreateOrder(client, CoinPack);
        // A pending purchase names the oldest order; a completed one without an order number arrives.
        var pending = Token(await server.StorePurchaseAsync(client, CoinPack, named, pending: true));
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        var free = await CreateOrder(client, CoinPack);

        var recovered = await client.RecoverAsync(CoinPack, Token(await server.StorePurchaseAsync(client, CoinPack, "")));
        recovered.AssertOk();
        // The older order is passed over because the pending purchase names it, so the newer one
        // is settled.
        Assert.Equal(free, recovered.Str("order_no"));

        // With no free order left, it gets an order of its own.
        var third = await client.RecoverAsync(CoinPack, Token(await server.StorePurchaseAsync(client, CoinPack, "")));
        third.AssertOk();
        // The named order is the only open one left, and a new order is made sooner than taking
        // it.
        Assert.NotEqual(named, third.Str("order_no"));

        // The pending purchase completes later and settles the order it named.
        server.Host.Operator.CompleteStorePurchase(pending);
        // Works only because both recoveries left this order open; otherwise the player would have
        // paid for an order that was already used.
        var paid = await client.SubmitAsync(named, CoinPack, pending);
        paid.AssertOk();
        Assert.Equal("paid", paid.Str("status"));
        // Three purchases and three paid orders: the free one, the one made by recovery and the
        // named one.
        Assert.Equal(3, server.Host.Operator.FindUser(client.UserId!)!.PaidOrderCount);
    }

    [Fact]
    public async Task Recover_of_a_purchase_that_names_its_order_settles_that_order_and_refuses_a_wrong_product()
    {
        var client = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(client, CoinPack);
        // The purchase names its order, so recovery needs no search by age or product.
        var token = Token(await server.StorePurchaseAsync(client, CoinPack, orderNo));

        (await client.RecoverAsync(Bundle, token)).AssertBusinessError("product_mismatch");
        var recovered = await client.RecoverAsync(CoinPack, token);
        // The wrong product was refused first without spending the token, so the right one still
        // settles the named order.
        Assert.Equal(orderNo, recovered.Str("order_no"));
        Assert.Equal("paid", recovered.Str("status"));
        // The normal submission of the same purchase then answers paid as well.
        Assert.Equal("paid", (await client.SubmitAsync(orderNo, CoinPack, token)).Str("status"));
    }

    [Fact]
    public async Task Recover_of_a_pending_purchase_settles_nothing()
    {
        var (client, _) = await Player();
        // Pending and without an order number, so recovery has neither a completed payment nor an
        // order to go by.
        var token = Token(await server.StorePurchaseAsync(client, CoinPack, "", pending: true));
        var pending = await client.RecoverAsync(CoinPack, token);
        pending.AssertOk();
        Assert.NotEqual("paid", pending.Str("status"));
        // Not even an open order is created for a purchase that may yet be cancelled.
        Assert.Empty(server.Host.Operator.ListOrders(client.UserId));
    }

    [Fact]
    public async Task Concurrent_submissions_of_one_purchase_settle_it_once()
    {
        var client = await server.SignedInClientAsync();
        var orderNo = await CreateOrder(client, CoinPack);
        var token = Token(await server.StorePurchaseAsync(client, CoinPack, orderNo));

        // All 16 requests carry the same order and token, so they compete for one settlement.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => client.SubmitAsync(orderNo, CoinPack, token)));
        // Those that lose the race get the same answer as the winner, including is_first_purchase:
        // the flag belongs to the order and does not turn false because the order is already paid.
        Assert.All(replies, r =>
        {
            r.AssertOk();
            Assert.Equal("paid", r.Str("status"));
            Assert.True(r.Bool("is_first_purchase"));
        });
        // The count shows that one settlement stands behind the 16 paid replies.
        Assert.Equal(1, server.Host.Operator.FindUser(client.UserId!)!.PaidOrderCount);
    }
}
