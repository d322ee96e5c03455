using Stripe;
using Stripe.Checkout;

namespace Tavlo.Server.Commerce;

/// <summary>
/// Checkout through Stripe's hosted page: one session per order, priced from the catalogue, the order number as
/// client reference and in the metadata with the player's id. Webhooks are verified by the library's own check.
/// </summary>
internal sealed class StripeCheckout : ICheckoutProvider
{
    public const string ProviderName = "stripe";
    /// <summary>What the library accepts as the age of a webhook's signed time stamp.</summary>
    public const long ToleranceSeconds = 300;

    private readonly StripeClient client;
    private readonly string webhookSecret;
    private readonly CheckoutOptions options;
    private readonly TimeProvider clock;

    public StripeCheckout(CheckoutOptions options, string secretKey, string webhookSecret, HttpClient http, TimeProvider clock)
    {
        this.options = options;
        this.webhookSecret = webhookSecret;
        this.clock = clock;
        client = new StripeClient(new StripeClientOptions
        {
            ApiKey = secretKey,
            ApiBase = options.StripeApiBase,
            HttpClient = new SystemNetHttpClient(http, maxNetworkRetries: 2),
        });
    }

    public string Name => ProviderName;

    public async Task<ProviderSession> CreateAsync(CheckoutRequest request, CancellationToken cancellationToken)
    {
        var create = new SessionCreateOptions
        {
            Mode = "payment",
            ClientReferenceId = request.OrderNo,
            Metadata = new Dictionary<string, string> { ["order_no"] = request.OrderNo, ["user_id"] = request.UserId, ["product_id"] = request.ProductId },
            PaymentIntentData = new SessionPaymentIntentDataOptions
            {
                Metadata = new Dictionary<string, string> { ["order_no"] = request.OrderNo, ["user_id"] = request.UserId },
            },
            LineItems =
            [
                new SessionLineItemOptions
                {
                    Quantity = 1,
                    PriceData = new SessionLineItemPriceDataOptions
                    {
                        Currency = request.Currency.ToLowerInvariant(),
                        UnitAmount = request.AmountMinor,
                        ProductData = new SessionLineItemPriceDataProductDataOptions { Name = request.Title },
                    },
                },
            ],
            SuccessUrl = options.SuccessUrl,
            CancelUrl = options.CancelUrl,
            ExpiresAt = clock.GetUtcNow().UtcDateTime.AddMinutes(options.SessionMinutes),
        };
        // A retry of this very request (the answer lost) gets the same session, not a second one.
        var session = await Call(() => client.V1.Checkout.Sessions.CreateAsync(create,
            new RequestOptions { IdempotencyKey = "tavlo-checkout-" + request.CheckoutId }, cancellationToken));
        if (string.IsNullOrEmpty(session.Id) || string.IsNullOrEmpty(session.Url))
            throw new CheckoutProviderException("the provider answered a session without id or address");
        return new ProviderSession(session.Id, session.Url, new DateTimeOffset(session.ExpiresAt, TimeSpan.Zero).ToUnixTimeSeconds());
    }

    public async Task<ProviderSessionState> GetStateAsync(string sessionId, CancellationToken cancellationToken) =>
        StateOf(await Call(() => client.V1.Checkout.Sessions.GetAsync(sessionId, cancellationToken: cancellationToken)));

    public async Task<ProviderSessionState> CancelAsync(string sessionId, CancellationToken cancellationToken)
    {
        try
        {
            return StateOf(await client.V1.Checkout.Sessions.ExpireAsync(sessionId, cancellationToken: cancellationToken));
        }
        catch (StripeException)
        {
            // Only an open session can be expired: one that was paid meanwhile answers what it is.
            return await GetStateAsync(sessionId, cancellationToken);
        }
        catch (HttpRequestException e)
        {
            throw new CheckoutProviderException("the provider cannot be reached: " + e.Message, e);
        }
    }

    /// <summary>
    /// The event behind a webhook, or an exception when its signature, time stamp or secret does not hold.
    /// Events that do not concern a checkout come back without session and flag.
    /// </summary>
    public CheckoutEvent ParseWebhook(string json, string signatureHeader)
    {
        var e = EventUtility.ConstructEvent(json, signatureHeader, webhookSecret, ToleranceSeconds, clock.GetUtcNow().ToUnixTimeSeconds(), throwOnApiVersionMismatch: false);
        return e.Data.Object switch
        {
            Session s when e.Type is EventTypes.CheckoutSessionCompleted or EventTypes.CheckoutSessionAsyncPaymentSucceeded
                or EventTypes.CheckoutSessionAsyncPaymentFailed or EventTypes.CheckoutSessionExpired =>
                new CheckoutEvent(e.Id, e.Type, s.Id, e.Type switch
                {
                    EventTypes.CheckoutSessionAsyncPaymentSucceeded => CheckoutState.Paid,
                    EventTypes.CheckoutSessionAsyncPaymentFailed or EventTypes.CheckoutSessionExpired => CheckoutState.Cancelled,
                    _ => StateOf(s).State,
                }, s.PaymentIntentId, null),
            Charge c when e.Type == EventTypes.ChargeRefunded => new CheckoutEvent(e.Id, e.Type, null, null, c.PaymentIntentId, "refunded"),
            Dispute d when e.Type == EventTypes.ChargeDisputeCreated => new CheckoutEvent(e.Id, e.Type, null, null, d.PaymentIntentId, "disputed"),
            _ => new CheckoutEvent(e.Id, e.Type, null, null, null, null),
        };
    }

    private static ProviderSessionState StateOf(Session s) => new((s.Status, s.PaymentStatus) switch
    {
        ("complete", "paid" or "no_payment_required") => CheckoutState.Paid,
        ("complete", _) => CheckoutState.Pending,
        ("expired", _) => CheckoutState.Cancelled,
        _ => CheckoutState.Open,
    }, s.PaymentIntentId);

    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (StripeException e)
        {
            // The library's message names the refusal, never the key.
            throw new CheckoutProviderException($"the provider refused ({e.StripeError?.Type ?? "error"}): {e.Message}", e);
        }
        catch (HttpRequestException e)
        {
            throw new CheckoutProviderException("the provider cannot be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e)
        {
            throw new CheckoutProviderException("the provider did not answer in time", e);
        }
    }
}
