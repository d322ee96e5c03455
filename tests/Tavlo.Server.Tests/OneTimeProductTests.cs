/*
 * Tests the rule that a product marked one-time can be paid once per player, driving an in-process
 * server over its game API and checking the result through the operator side and the database.
 * xUnit builds a new instance for each test case and awaits InitializeAsync before it, so no
 * orders or players carry over between cases. The usual path is Player, Order, a sandbox store
 * purchase, then a submit or recover of its token. The later tests drop below the API: one
 * switches the product's mark by SQL, and one updates order rows directly to reach the database's
 * own constraint.
 */
using System.Text.Json;
using Tavlo.Server.Data;

namespace Tavlo.Server.Tests;

/// <summary>The starter pack is sold once per player: a second order is refused, a second payment refunded.</summary>
public sealed class OneTimeProductTests : IAsyncLifetime
{
    private const string StarterPack = "com.quintaro.start_pack";
    private const string CoinPack = "com.quintaro.gp99";
    /// <summary>
    /// Filled by InitializeAsync before the test body runs; the null! only quiets the compiler
    /// until then.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The trailing ! covers a JSON null only; a reply without the property makes GetProperty
    /// throw, which fails the test at this point.
    /// </summary>
    private static string Token(JsonElement purchase) => purchase.GetProperty("purchase_token").GetString()!;

    /// <summary>
    /// The account is returned beside the client because store purchases are listed by store
    /// account, while orders are listed by user id.
    /// </summary>
    private async Task<(GameClient Client, string Account)> Player()
    {
        var account = await server.NewSandboxAccountAsync();
        return (await server.SignedInClientAsync(account), account);
    }

    /// <summary>
    /// Fails the test at once if the order is refused, so callers use it only where an order must
    /// be granted; refusals are checked by calling CreateOrderAsync directly.
    /// </summary>
    private static async Task<string> Order(GameClient client, string productId)
    {
        var created = await client.CreateOrderAsync(productId);
        created.AssertOk();
        return created.Str("order_no");
    }

    /// <summary>
    /// Asks the server through the player's own session, so the answer covers that player alone.
    /// Arrays are compared whole by the callers, so a product listed twice would fail them.
    /// </summary>
    private static async Task<string[]> Owned(GameClient client)
    {
        var owned = await client.GetAsync("api/v1/recharge/owned");
        owned.AssertOk();
        return owned.Data.GetProperty("product_ids").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>
    /// Counts from the operator's order list instead of the game replies, so a reply that wrongly
    /// says paid cannot hide what was stored.
    /// </summary>
    private int PaidOrders(GameClient client, string productId) =>
        server.Host.Operator.ListOrders(client.UserId).Count(o => o.ProductId == productId && o.Status == "paid");

    [Fact]
    public async Task After_one_paid_order_a_second_is_refused_for_that_player_only()
    {
        var (client, _) = await Player();
        // Empty before the purchase, so the entry found later must come from the paid order.
        Assert.Empty(await Owned(client));
        var first = await Order(client, StarterPack);
        (await client.SubmitAsync(first, StarterPack, Token(await server.StorePurchaseAsync(client, StarterPack, first)))).AssertOk();

        (await client.CreateOrderAsync(StarterPack)).AssertBusinessError("product_already_owned");
        // The refused second order leaves the list as it was: one entry, not two.
        Assert.Equal([StarterPack], await Owned(client));
        // The paid order itself still answers paid to a repeated submission or query.
        Assert.Equal("paid", (await client.QueryAsync(first)).Str("status"));

        // Coin packs sell again and again; another player may still buy the pack.
        for (var i = 0; i < 2; i++)
        {
            // A new order each time round, because a paid order does not take a second purchase.
            var coins = await Order(client, CoinPack);
            (await client.SubmitAsync(coins, CoinPack, Token(await server.StorePurchaseAsync(client, CoinPack, coins)))).AssertOk();
        }
        var other = await server.SignedInClientAsync();
        Assert.Empty(await Owned(other));
        // Succeeds only if ownership is looked up per player; a product-wide check would refuse it
        // here.
        await Order(other, StarterPack);
        Assert.Equal([StarterPack], await Owned(client));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_order_created_before_the_first_was_paid_is_refused_and_its_payment_refunded(bool pending)
    {
        var (client, account) = await Player();
        // Two devices open the pack's order before either pays.
        var first = await Order(client, StarterPack);
        // Granted although an order for the pack is already open, because only a paid order makes
        // the pack owned. The refusal therefore has to come at payment.
        var second = await Order(client, StarterPack);
        (await client.SubmitAsync(first, StarterPack, Token(await server.StorePurchaseAsync(client, StarterPack, first)))).AssertOk();
        // With pending true the store has not completed this purchase yet. The expected outcome is
        // the same as for a completed one: refused and refunded, not left waiting.
        var secondToken = Token(await server.StorePurchaseAsync(client, StarterPack, second, pending));

        (await client.SubmitAsync(second, StarterPack, secondToken)).AssertBusinessError("product_already_owned");
        // Looked up by token, since the refunded purchase is expected to be gone from the
        // account's list checked below.
        var refunded = server.Host.Operator.FindStorePurchase(secondToken)!;
        Assert.True(refunded.Refunded);
        // Refunded and consumed are separate ends of a purchase; a consumed one would count as
        // delivered.
        Assert.False(refunded.Consumed);
        Assert.DoesNotContain(server.Host.Operator.ListStorePurchases(account), p => p.PurchaseToken == secondToken);

        // Asked again, by submit or by recovery: the same refusal, nothing paid.
        (await client.SubmitAsync(second, StarterPack, secondToken)).AssertBusinessError("product_already_owned");
        (await client.RecoverAsync(StarterPack, secondToken)).AssertBusinessError("product_already_owned");
        // The refused order keeps its status instead of becoming paid, so the count below stays at
        // one after three refusals.
        Assert.Equal("created", (await client.QueryAsync(second)).Str("status"));
        Assert.Equal(1, PaidOrders(client, StarterPack));
    }

    [Fact]
    public async Task A_store_purchase_without_order_number_of_an_owned_pack_is_refunded_not_paid()
    {
        var (client, _) = await Player();
        var first = await Order(client, StarterPack);
        (await client.SubmitAsync(first, StarterPack, Token(await server.StorePurchaseAsync(client, StarterPack, first)))).AssertOk();

        // The empty order number means the purchase names no order, so recovery has to decide by
        // product and player alone.
        var token = Token(await server.StorePurchaseAsync(client, StarterPack, ""));
        (await client.RecoverAsync(StarterPack, token)).AssertBusinessError("product_already_owned");
        Assert.True(server.Host.Operator.FindStorePurchase(token)!.Refunded);
        // Still the first order only: recovery made no second paid order for this token.
        Assert.Equal(1, PaidOrders(client, StarterPack));
    }

    [Fact]
    public async Task A_player_who_bought_the_pack_twice_before_keeps_both_and_now_owns_it()
    {
        var (client, _) = await Player();
        // Used to change the product row directly, so that the two payments below run under the
        // rules of an ordinary product.
        var db = server.Host.Core.Database;
        // Orders paid before the rule: the pack was an ordinary product then, and the orders carry no mark.
        db.Write(write => write.Command("UPDATE products SET one_time = 0 WHERE product_id = $p").With("$p", StarterPack).ExecuteNonQuery());
        // Both orders are opened while the mark is off, and both are paid before it is set again;
        // with the mark on, the second payment would be refused and refunded.
        string[] orders = [await Order(client, StarterPack), await Order(client, StarterPack)];
        foreach (var orderNo in orders)
            (await client.SubmitAsync(orderNo, StarterPack, Token(await server.StorePurchaseAsync(client, StarterPack, orderNo)))).AssertOk();
        db.Write(write => write.Command("UPDATE products SET one_time = 1 WHERE product_id = $p").With("$p", StarterPack).ExecuteNonQuery());
        // Checks the setup: without two paid orders the rest would prove nothing about earlier
        // double purchases.
        Assert.Equal(2, PaidOrders(client, StarterPack));

        // Two paid orders still give one entry, and they count as ownership although they were
        // paid while the mark was off.
        Assert.Equal([StarterPack], await Owned(client));
        (await client.CreateOrderAsync(StarterPack)).AssertBusinessError("product_already_owned");
        foreach (var orderNo in orders)
            Assert.Equal("paid", (await client.QueryAsync(orderNo)).Str("status"));
    }

    [Fact]
    public async Task Simultaneous_payments_of_two_orders_pay_exactly_one()
    {
        // Repeated because the interleaving differs from run to run. Each round takes a new
        // player, since the previous one already owns the pack.
        for (var round = 0; round < 6; round++)
        {
            var (client, _) = await Player();
            // Both orders must exist before any payment; once one is paid, the other could no
            // longer be created.
            var orders = new[] { await Order(client, StarterPack), await Order(client, StarterPack) };
            var tokens = new List<string>();
            foreach (var orderNo in orders)
                tokens.Add(Token(await server.StorePurchaseAsync(client, StarterPack, orderNo)));

            // Eight submissions alternate between the orders: i = 0, 2, 4, 6 pay the first and 1,
            // 3, 5, 7 the second. This races repeats of one order as well as the two orders
            // against each other.
            var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => client.SubmitAsync(orders[i % 2], StarterPack, tokens[i % 2])));
            // Any other outcome, such as a server error from a lost race, fails and prints the
            // reply body.
            Assert.All(replies, r => Assert.True(r.Code == 0 || r.Message == "product_already_owned", r.Body));
            Assert.Equal(1, PaidOrders(client, StarterPack));
            // Which order wins is left to the race, so it is read back; Single also fails if none
            // or two were paid.
            var paidOrder = server.Host.Operator.ListOrders(client.UserId).Single(o => o.Status == "paid").OrderNo;
            // Every reply about the paid order says paid; every reply about the other refuses it.
            for (var i = 0; i < replies.Length; i++)
                Assert.Equal(orders[i % 2] == paidOrder, replies[i].Code == 0);
            // Of the two tokens the losing one is refunded and the winning one is not, however
            // often each was submitted.
            Assert.Single(tokens, t => server.Host.Operator.FindStorePurchase(t)!.Refunded);
        }
    }

    [Fact]
    public void The_database_itself_refuses_a_second_paid_one_time_order()
    {
        // Goes around the game API and its ownership check, so a refusal here can come only from
        // the database schema.
        var db = server.Host.Core.Database;
        db.Write(write =>
        {
            // The user row comes first so that the orders inserted next belong to an existing
            // user.
            write.Command("INSERT INTO users(user_id, issuer, subject, created_at, last_login_at) VALUES ('u-once', 'i', 's-once', 0, 0)").ExecuteNonQuery();
            foreach (var (orderNo, token) in new[] { ("TV-ONCE-1", "tok-1"), ("TV-ONCE-2", "tok-2") })
                write.Command("INSERT INTO orders(order_no, user_id, product_id, status, created_at) VALUES ($o, 'u-once', $p, 'created', 0)")
                    .With("$o", orderNo).With("$p", StarterPack).ExecuteNonQuery();
        });
        // Outside a write transaction, which would run a conflict again.
        void Pay(string orderNo, string token)
        {
            // A rented connection runs the update directly, so the constraint error reaches the
            // assertion below.
            using var lease = db.Rent();
            lease.Command("UPDATE orders SET status = 'paid', purchase_token = $t, one_time_paid = 1 WHERE order_no = $o")
                .With("$t", token).With("$o", orderNo).ExecuteNonQuery();
        }

        Pay("TV-ONCE-1", "tok-1");
        // The two rows differ in order number and token but share player and product, so those are
        // what must collide. ThrowsAny accepts the exception type of either database provider, as
        // both derive from DbException.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => Pay("TV-ONCE-2", "tok-2"));
    }
}
