namespace Orvane.Online;

/// <summary>The answer code and text of one store call. 0 is OK, 1 the player cancelled.</summary>
public readonly record struct BillingResult(int ResponseCode, string DebugMessage)
{
    public const int Ok = 0;
    public const int UserCanceled = 1;
    public const int ServiceUnavailable = 2;
    public const int ItemUnavailable = 4;
    public const int Error = 6;
    public const int ServiceDisconnected = -1;

    public static BillingResult Success => new(Ok, "");
}

/// <summary>The store's details of one product.</summary>
public sealed record BillingProductDetails(string ProductId, string Title, string Description, string FormattedPrice, string OfferToken);

public sealed record BillingProductDetailsResult(IReadOnlyList<BillingProductDetails> ProductDetailsList, IReadOnlyList<string> UnfetchedProductList);

/// <summary>One purchase as the store reports it. State: 1 purchased, 2 pending, 0 unspecified.</summary>
public sealed record BillingPurchase(IReadOnlyList<string> Products, string PurchaseToken, string OrderId, int PurchaseState, string ObfuscatedAccountId);

public sealed record BillingFlowParams(BillingProductDetails ProductDetails, string OfferToken, string ObfuscatedAccountId);

/// <summary>
/// The store calls the billing bridge makes. Listeners and callbacks may run on any thread (the bridge hands them
/// to the main thread); every call answers exactly once, bounded by the client's own time-out.
/// </summary>
public interface IBillingClient
{
    /// <summary>Purchases reported after a launch, from any thread.</summary>
    void SetPurchasesUpdatedListener(Action<BillingResult, IReadOnlyList<BillingPurchase>?> listener);
    /// <summary>Connects; <paramref name="onSetupFinished"/> answers once, <paramref name="onDisconnected"/> on a lost connection.</summary>
    void StartConnection(Action<BillingResult> onSetupFinished, Action onDisconnected);
    void QueryProductDetails(IReadOnlyList<string> productIds, Action<BillingResult, BillingProductDetailsResult?> callback);
    /// <summary>Main thread. A non-zero code refuses the launch; OK means the answer comes through the listener.</summary>
    BillingResult LaunchBillingFlow(BillingFlowParams flowParams);
    /// <summary>The unconsumed one-time purchases of the player.</summary>
    void QueryPurchases(Action<BillingResult, IReadOnlyList<BillingPurchase>?> callback);
    void EndConnection();
}
