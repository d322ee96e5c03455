namespace Tavlo.Server.Commerce;

/// <summary>The states a checkout moves through, as the game sees them.</summary>
internal static class CheckoutState
{
    /// <summary>Made; the player has not paid yet.</summary>
    public const string Open = "open";
    /// <summary>The player chose a payment that completes later; nothing is settled.</summary>
    public const string Pending = "pending";
    /// <summary>The provider holds the money: the order may be settled.</summary>
    public const string Paid = "paid";
    /// <summary>Cancelled, expired or failed: no money was taken.</summary>
    public const string Cancelled = "cancelled";

    /// <summary>
    /// What a state becomes when a provider reports another. Paid is final, because money that was taken must reach
    /// the player even when a cancel was heard first; cancelled holds against a late pending; pending follows open.
    /// Events that arrive late or out of order therefore never move a checkout back.
    /// </summary>
    public static string Next(string current, string reported) => (current, reported) switch
    {
        (Paid, _) or (_, Paid) => Paid,
        (Cancelled, _) or (_, Cancelled) => Cancelled,
        (_, Pending) => Pending,
        _ => current,
    };

    public static bool IsKnown(string state) => state is Open or Pending or Paid or Cancelled;
}

/// <summary>What a provider needs to open a checkout for one order.</summary>
/// <param name="CheckoutId">Our id for the sandbox; a provider with its own ids ignores it.</param>
/// <param name="AmountMinor">The catalogue price in the currency's minor unit (cents).</param>
/// <param name="Account">The player's account, bound to the session so the payment names its buyer.</param>
/// <param name="PublicBase">The address the request reached this server at (the sandbox page lives there).</param>
internal sealed record CheckoutRequest(
    string CheckoutId, string OrderNo, string UserId, string Account, string ProductId, string Title,
    long AmountMinor, string Currency, string PublicBase);

/// <summary>A session the provider made: its id (the purchase token the game reports) and the page to open.</summary>
internal sealed record ProviderSession(string SessionId, string Url, long ExpiresAt);

/// <summary>The provider's word on one session.</summary>
/// <param name="PaymentRef">The provider's payment id, which later refund and dispute events name.</param>
internal sealed record ProviderSessionState(string State, string? PaymentRef);

/// <summary>
/// A payment provider's web checkout. Every call talks to the provider only; what it answers is recorded by the
/// checkout service in the database, which alone decides what is settled.
/// </summary>
internal interface ICheckoutProvider
{
    /// <summary>The name stored with each checkout ("sandbox", "stripe").</summary>
    string Name { get; }

    Task<ProviderSession> CreateAsync(CheckoutRequest request, CancellationToken cancellationToken);

    /// <summary>The session's current state, asked of the provider (a webhook may be late or lost).</summary>
    Task<ProviderSessionState> GetStateAsync(string sessionId, CancellationToken cancellationToken);

    /// <summary>Ends an unpaid session so it can no longer be paid; answers the state it ended in (paid when too late).</summary>
    Task<ProviderSessionState> CancelAsync(string sessionId, CancellationToken cancellationToken);
}

/// <summary>The provider could not be reached or refused a call.</summary>
internal sealed class CheckoutProviderException(string message, Exception? inner = null) : Exception(message, inner);
