using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using static Tavlo.Server.Tests.Checkout.CheckoutKit;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>The Stripe adapter against the local stand-in of the provider's API, with webhooks signed as the provider signs them.</summary>
public sealed class StripeCheckoutTests : IAsyncLifetime
{
    private StripeStandIn stripe = null!;
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        stripe = await StripeStandIn.StartAsync();
        server = await TestServer.StartAsync(configure: o => o.Checkout = Options(stripe.BaseUrl));
    }

    public async Task DisposeAsync()
    {
        // Stops in the reverse of the start order, so the server does not outlive the API it
        // calls.
        await server.DisposeAsync();
        await stripe.DisposeAsync();
    }

    internal static CheckoutOptions Options(string apiBase) => new()
    {
        Provider = "stripe",
        StripeSecretKey = StripeStandIn.ApiKey,
        StripeWebhookSecret = StripeStandIn.WebhookSecret,
        StripeApiBase = apiBase,
        SuccessUrl = "https://tavlo.example/paid",
        CancelUrl = "https://tavlo.example/cancelled",
    };

    /// <summary>
    /// The checkout_id in the answer is the provider's own session id, which is why callers can
    /// hand it straight to stripe.Pay and stripe.Session.
    /// </summary>
    private async Task<(GameClient Client, string Order, string Id)> Open(string productId = "com.quintaro.gp99")
    {
        var client = await server.SignedInClientAsync();
        var order = await OrderAsync(client, productId);
        var created = await CreateAsync(client, order);
        created.AssertOk();
        return (client, order, created.Str("checkout_id"));
    }

    private async Task<HttpStatusCode> Deliver(string body, string? signature = null, long? at = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "webhooks/stripe") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A given signature is sent as it stands, and the at argument then has no effect. Without
        // one, the body is signed correctly for the at time or, failing that, for the server's
        // current time.
        request.Headers.TryAddWithoutValidation("Stripe-Signature", signature ?? StripeStandIn.Sign(body, at ?? server.Clock.UnixNow));
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Counts the events the server has remembered. Convert accepts whichever integer type the
    /// database driver returns for COUNT(*).
    /// </summary>
    private long Events() => server.Host.Core.Database.Write(w => Convert.ToInt64(w.Command("SELECT COUNT(*) FROM checkout_events").ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_session_carries_the_catalogue_price_the_order_and_the_player()
    {
        var (client, order, id) = await Open("com.quintaro.start_pack");
        Assert.StartsWith("cs_test_", id);
        var form = Assert.Single(stripe.Creates);
        Assert.Equal("payment", form["mode"]);
        // Stripe takes amounts in the currency's smallest unit, so 199 with usd is 1.99 dollars.
        Assert.Equal("199", form["line_items[0][price_data][unit_amount]"]);
        Assert.Equal("usd", form["line_items[0][price_data][currency]"]);
        Assert.Equal("1", form["line_items[0][quantity]"]);
        Assert.Equal(order, form["client_reference_id"]);
        Assert.Equal(order, form["metadata[order_no]"]);
        Assert.Equal(client.UserId, form["metadata[user_id]"]);
        // Stripe keeps the metadata of a session and of its payment intent apart, so the order
        // number has to be sent for both.
        Assert.Equal(order, form["payment_intent_data[metadata][order_no]"]);
        // Thirty minutes is 1800 seconds on the server's clock. Exact equality needs that clock to
        // read the same here as it did when the session was created.
        Assert.Equal((server.Clock.UnixNow + 30 * 60).ToString(System.Globalization.CultureInfo.InvariantCulture), form["expires_at"]);
        Assert.Equal("https://checkout.stripe.com/c/pay/" + id, (await StatusAsync(client, id)).Str("url"));
    }

    [Fact]
    public async Task A_signed_completion_pays_once_however_often_and_in_whatever_order_it_comes()
    {
        var (client, order, id) = await Open();
        // Pay returns a snapshot, so both events below describe the same paid session and differ
        // in type and event id.
        var paidSession = stripe.Pay(id);
        var completed = StripeStandIn.Event("checkout.session.completed", paidSession);
        var expired = StripeStandIn.Event("checkout.session.expired", paidSession);
        // An expiry heard first (out of order) is overruled by the payment: money taken reaches the player.
        Assert.Equal(HttpStatusCode.OK, await Deliver(expired));
        Assert.Equal(HttpStatusCode.OK, await Deliver(completed));
        // The same string is sent again, so it carries the same event id and is a true redelivery.
        Assert.Equal(HttpStatusCode.OK, await Deliver(completed));
        // Three deliveries carried two different event ids, and the repeated one is stored once.
        Assert.Equal(2, Events());
        Assert.Equal("paid", (await StatusAsync(client, id)).Str("status"));
        (await client.SubmitAsync(order, "com.quintaro.gp99", id)).AssertOk();
        // A late redelivery, and a late expiry, after settlement change nothing.
        Assert.Equal(HttpStatusCode.OK, await Deliver(completed));
        // A new Event call makes a new event id, so this expiry is not dropped as a duplicate; it
        // has to be judged against the settled order.
        Assert.Equal(HttpStatusCode.OK, await Deliver(StripeStandIn.Event("checkout.session.expired", paidSession)));
        var status = await StatusAsync(client, id);
        Assert.Equal("paid", status.Str("status"));
        // The submit above consumed the checkout, and the events that came after it must not undo
        // that.
        Assert.True(status.Bool("consumed"));
        Assert.Single(server.Host.Operator.ListOrders(client.UserId), o => o.Status == "paid");
    }

    [Fact]
    public async Task An_async_payment_is_pending_until_it_succeeds_or_fails()
    {
        var (client, _, id) = await Open();
        // The session is now complete but its payment_status is unpaid, so completion alone must
        // not count as payment.
        var unpaid = stripe.Pay(id, "unpaid");
        await Deliver(StripeStandIn.Event("checkout.session.completed", unpaid));
        Assert.Equal("pending", (await StatusAsync(client, id)).Str("status"));
        Assert.Equal([id], await UnconsumedAsync(client));
        // The second Pay overwrites payment_status with paid on the same session, and the event
        // carries that new state.
        await Deliver(StripeStandIn.Event("checkout.session.async_payment_succeeded", stripe.Pay(id)));
        Assert.Equal("paid", (await StatusAsync(client, id)).Str("status"));

        var (client2, _, failing) = await Open();
        await Deliver(StripeStandIn.Event("checkout.session.completed", stripe.Pay(failing, "unpaid")));
        // The session still reads complete and unpaid, the same as in the completion event before
        // it, so the event type is what tells the failure apart.
        await Deliver(StripeStandIn.Event("checkout.session.async_payment_failed", stripe.Session(failing)));
        Assert.Equal("cancelled", (await StatusAsync(client2, failing)).Str("status"));
        Assert.Empty(await UnconsumedAsync(client2));
    }

    /// <summary>
    /// Each name selects an arm of the switch below. A name without its own arm falls to the last
    /// one and is run as a garbage header, so a new forgery needs both an entry and an arm.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "wrong-secret", "tampered", "late", "future", "no-header", "garbage-header" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_webhook_whose_signature_time_or_secret_does_not_hold_is_refused(string forgery)
    {
        var (client, _, id) = await Open();
        // The session really is paid at the provider and the event is well formed, so a refusal
        // can only come from the signature check.
        var body = StripeStandIn.Event("checkout.session.completed", stripe.Pay(id));
        var now = server.Clock.UnixNow;
        // The tampered body gains one space after "paid": it is still valid JSON with the same
        // meaning, but its bytes no longer match the signature. The late and future cases are
        // signed correctly for their own timestamps, which lie 60 seconds beyond the tolerance on
        // either side.
        var status = forgery switch
        {
            "wrong-secret" => await Deliver(body, StripeStandIn.Sign(body, now, "whsec_other")),
            "tampered" => await Deliver(body.Replace("\"paid\"", "\"paid\" ", StringComparison.Ordinal), StripeStandIn.Sign(body, now)),
            "late" => await Deliver(body, at: now - StripeCheckout.ToleranceSeconds - 60),
            "future" => await Deliver(body, at: now + StripeCheckout.ToleranceSeconds + 60),
            "no-header" => await Deliver(body, ""),
            _ => await Deliver(body, "v1=abc"),
        };
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(0, Events());
        // The stored state is untouched; asking the provider itself is what settles it when no good event comes.
        var row = server.Host.Core.Checkout.Store.Find(id)!;
        // The row is read straight from the store because a status call may ask the provider,
        // where this session is already paid.
        Assert.Equal("open", row.State);
    }

    [Fact]
    public async Task Without_any_webhook_the_status_asks_the_provider_and_the_cancel_expires_the_session()
    {
        var (client, _, id) = await Open();
        stripe.Pay(id);
        // Ages the stored state by the refresh interval, so the next status call asks the provider
        // instead of answering from the row.
        server.Clock.Advance(TimeSpan.FromSeconds(CheckoutService.RefreshSeconds));
        Assert.Equal("paid", (await StatusAsync(client, id)).Str("status"));
        // Too late to cancel: the answer says paid.
        Assert.Equal("paid", (await CancelAsync(client, id)).Str("status"));

        var (client2, _, open) = await Open();
        Assert.Equal("cancelled", (await CancelAsync(client2, open)).Str("status"));
        Assert.Equal("expired", (string?)stripe.Session(open)["status"]);
        Assert.Contains("POST /v1/checkout/sessions/" + open + "/expire", stripe.Requests);
    }

    [Fact]
    public async Task A_provider_that_is_down_refuses_the_create_and_leaves_the_status_as_stored()
    {
        var (client, _, id) = await Open();
        stripe.Down = true;
        var order = await OrderAsync(client);
        (await CreateAsync(client, order)).AssertBusinessError("checkout_provider_failed");
        // Makes a refresh due while the provider answers 500, so open has to come from the stored
        // row.
        server.Clock.Advance(TimeSpan.FromSeconds(CheckoutService.RefreshSeconds));
        Assert.Equal("open", (await StatusAsync(client, id)).Str("status"));
        // The same order is used for the retry: a failed create must not use the order up.
        stripe.Down = false;
        (await CreateAsync(client, order)).AssertOk();
    }

    [Fact]
    public async Task A_refund_or_dispute_after_payment_marks_the_order_for_the_operator()
    {
        var (client, order, id) = await Open();
        var paid = stripe.Pay(id);
        await Deliver(StripeStandIn.Event("checkout.session.completed", paid));
        (await client.SubmitAsync(order, "com.quintaro.gp99", id)).AssertOk();
        // The dispute and charge objects name neither session nor order, so the payment intent is
        // the link by which the server can find the checkout.
        var intent = (string)paid["payment_intent"]!;
        Assert.Equal(HttpStatusCode.OK, await Deliver(StripeStandIn.Event("charge.dispute.created", StripeStandIn.Dispute(intent))));
        Assert.Equal(HttpStatusCode.OK, await Deliver(StripeStandIn.Event("charge.refunded", StripeStandIn.Charge(intent))));
        // The dispute arrived first and the refund second. The order's single flag ends as
        // refunded, while the checkout row below keeps both facts.
        var flag = server.Host.Core.Database.Write(w => w.Command("SELECT provider_flag FROM orders WHERE order_no = $o").With("$o", order).ExecuteScalar() as string);
        Assert.Equal("refunded", flag);
        var row = server.Host.Core.Checkout.Store.Find(id)!;
        Assert.True(row.Refunded && row.Disputed);
        // The order stays paid: the game took nothing back.
        Assert.Equal("paid", (await client.QueryAsync(order)).Str("status"));
        // An event of a kind the server does not use is acknowledged and remembered.
        Assert.Equal(HttpStatusCode.OK, await Deliver(StripeStandIn.Event("customer.created", new JsonObject { ["id"] = "cus_1", ["object"] = "customer" })));
    }

    [Fact]
    public async Task The_settings_refuse_a_stripe_checkout_without_its_secrets()
    {
        var bad = Options(stripe.BaseUrl);
        bad.StripeWebhookSecret = null;
        // The missing secret must stop the server at startup, before any player can open a
        // checkout.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(configure: o => o.Checkout = bad));
        Assert.Contains("StripeWebhookSecret", failure.Message);
        // The message names the missing setting but must not echo the key that was configured
        // beside it.
        Assert.DoesNotContain(StripeStandIn.ApiKey, failure.Message);
    }
}
