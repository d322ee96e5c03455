using Tavlo.Server.Commerce;
using Tavlo.Server.Data;

namespace Tavlo.Server.Sandbox;

/// <summary>
/// The sandbox web checkout: the server's own page stands in for a payment provider's and charges nothing. Its
/// sessions are rows of the checkouts table; the page's buttons move them (Pay, Pay later then Complete, Cancel)
/// and closing the tab before paying cancels. A cancelled session can no longer be paid, as with a real provider.
/// </summary>
internal sealed class SandboxCheckout(Database database, CheckoutStore store, TimeProvider clock, ILogger logger) : ICheckoutProvider
{
    public const string ProviderName = "sandbox";
    public const string PagePath = "/sandbox/checkout/";
    private const long LifetimeSeconds = 24 * 3600;

    public string Name => ProviderName;

    public Task<ProviderSession> CreateAsync(CheckoutRequest request, CancellationToken cancellationToken) =>
        Task.FromResult(new ProviderSession(request.CheckoutId, request.PublicBase.TrimEnd('/') + PagePath + request.CheckoutId,
            clock.GetUtcNow().ToUnixTimeSeconds() + LifetimeSeconds));

    public Task<ProviderSessionState> GetStateAsync(string sessionId, CancellationToken cancellationToken) =>
        Task.FromResult(new ProviderSessionState(store.Find(sessionId)?.State ?? CheckoutState.Cancelled, null));

    public async Task<ProviderSessionState> CancelAsync(string sessionId, CancellationToken cancellationToken) =>
        new(await ChooseAsync(sessionId, "cancel", cancellationToken) ?? CheckoutState.Cancelled, null);

    /// <summary>
    /// What a button of the page does, in one write: pay and pay later only from open, complete only from pending,
    /// cancel from open or pending, abandon (the tab closed) only from open. Answers the state after, or none for an
    /// unknown session; a button that does not apply leaves the state as it is.
    /// </summary>
    public Task<string?> ChooseAsync(string sessionId, string action, CancellationToken cancellationToken = default) => database.WriteAsync(write =>
    {
        var row = CheckoutStore.Find(write, sessionId);
        if (row is null)
            return null;
        var next = (row.State, action) switch
        {
            (CheckoutState.Open, "pay") => CheckoutState.Paid,
            (CheckoutState.Open, "pay_later") => CheckoutState.Pending,
            (CheckoutState.Pending, "complete") => CheckoutState.Paid,
            (CheckoutState.Open or CheckoutState.Pending, "cancel") => CheckoutState.Cancelled,
            (CheckoutState.Open, "abandon") => CheckoutState.Cancelled,
            _ => row.State,
        };
        if (next != row.State)
        {
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            CheckoutStore.Apply(write, sessionId, next, next == CheckoutState.Paid ? "sbxpay_" + SecretFiles.NewRandomText(12) : null, now);
            logger.LogInformation("Sandbox checkout {Checkout} of order {OrderNo}: {Action}, now {State}", CheckoutService.Prefix(sessionId), row.OrderNo, action, next);
        }
        return next;
    }, cancellationToken);

    /// <summary>The session with what its page shows.</summary>
    public (CheckoutRow Row, string Title, string Price)? Page(string sessionId)
    {
        var row = store.Find(sessionId);
        if (row is null || row.Provider != ProviderName)
            return null;
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT title, formatted_price FROM store_products WHERE product_id = $id").With("$id", row.ProductId).ExecuteReader();
        return reader.Read() ? (row, reader.GetString(0), reader.GetString(1)) : (row, row.ProductId, "");
    }
}
