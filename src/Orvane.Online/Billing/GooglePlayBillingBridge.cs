using System.Globalization;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// <see cref="IPlatformBilling"/> over a store client. Loads product details and prices, launches one purchase at a
/// time with the server's order number attached, parses what the store reports and lists the player's purchases.
/// It never acknowledges or consumes: the game server settles purchases. Store callbacks arrive on the client's
/// threads and only enqueue; all handling runs on the main thread through the dispatcher.
/// </summary>
public sealed class GooglePlayBillingBridge : IPlatformBilling
{
    public const int BillingResponseOk = 0;
    public const int BillingResponseUserCanceled = 1;
    public const string ProductTypeInApp = "inapp";
    /// <summary>Stands in for the phone's activity package in the log lines.</summary>
    public const string ActivityPackage = "app.tavlo.desktop";

    private const string Prefix = "GooglePlayBillingBridge: ";

    private readonly Func<IBillingClient> clientFactory;
    private readonly Dictionary<string, string> localizedPrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BillingProductDetails> productDetailsById = new(StringComparer.Ordinal);
    private IBillingClient? billingClient;
    private BillingCallbackDispatcher? dispatcher;
    private Action<bool, string>? initializeCallback;
    private Action<PlatformPurchaseResult>? purchaseCallback;
    private Action<PlatformRestoreResult>? restoreCallback;
    private List<string> lastProductIds = new();
    private RechargeProductDefinition? pendingPurchaseDefinition;
    private string pendingPurchaseObfuscatedAccountId = "";
    private bool isReady;
    // A restore that found the client disconnected waits for the reconnection started for it.
    private bool restoreAwaitingConnection;

    /// <param name="clientFactory">Builds the store client once, on first connection.</param>
    public GooglePlayBillingBridge(Func<IBillingClient> clientFactory) =>
        this.clientFactory = clientFactory ?? throw new ArgumentNullException(nameof(clientFactory));

    /// <summary>The store reported purchases while no purchase was waiting for them.</summary>
    public event Action? PurchasesUpdatedWithoutRequest;

    public bool IsAvailable => true;
    public bool IsReady => isReady;
    public bool HasPendingPurchase => purchaseCallback != null || pendingPurchaseDefinition != null;
    public IReadOnlyCollection<string> LoadedProductIds => productDetailsById.Keys;

    /// <summary>The loaded store details of a product (title, description, price), or none.</summary>
    public BillingProductDetails? GetProductDetails(string? productId) =>
        productId != null && productDetailsById.TryGetValue(productId, out var d) ? d : null;

    public void Initialize(Component? runner, IReadOnlyList<RechargeProductDefinition> products, Action<bool, string>? callback)
    {
        dispatcher = BillingCallbackDispatcher.EnsureInstance();
        initializeCallback = callback;
        localizedPrices.Clear();
        productDetailsById.Clear();
        lastProductIds = CollectProductIds(products);
        Log.Info(Fmt("initialize requested. productCount={0} productIds=[{1}]", lastProductIds.Count, JoinProductIds(lastProductIds)));
        if (lastProductIds.Count == 0)
        {
            isReady = true;
            var cb = initializeCallback;
            initializeCallback = null;
            cb?.Invoke(true, "");
            return;
        }
        EnsureClientAndConnect();
    }

    public string GetLocalizedPrice(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return "";
        return localizedPrices.TryGetValue(productId, out var price) ? price ?? "" : "";
    }

    public void Purchase(Component? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback)
    {
        Log.Info(Fmt("purchase requested. productId={0} isReady={1} billingClientNull={2} loadedDetailCount={3}",
            definition?.ProductId ?? "", isReady, billingClient == null, productDetailsById.Count));
        if (definition == null || string.IsNullOrEmpty(definition.ProductId))
        {
            callback?.Invoke(new PlatformPurchaseResult { Success = false, ErrorMessage = "Google Play Billing product is not configured." });
            return;
        }
        dispatcher ??= BillingCallbackDispatcher.EnsureInstance();
        purchaseCallback = callback;
        pendingPurchaseDefinition = definition;
        pendingPurchaseObfuscatedAccountId = obfuscatedAccountId ?? "";
        var productId = definition.ProductId;
        if (billingClient == null || !isReady)
        {
            Log.Warning(Fmt("purchase requires an on-demand billing reconnect/query. productId={0} isReady={1} billingClientNull={2}",
                productId, isReady, billingClient == null));
            EnsureProductDetailsForPurchase(productId);
            return;
        }
        if (productDetailsById.ContainsKey(productId))
        {
            TryLaunchPendingPurchase();
            return;
        }
        Log.Warning(Fmt("product details are missing before launch, querying current SKU on demand. requestedProductId={0} loadedProductIds=[{1}]",
            productId, JoinProductIds(productDetailsById.Keys)));
        EnsureProductDetailsForPurchase(productId);
    }

    public void RestorePurchases(Component? runner, Action<PlatformRestoreResult>? callback)
    {
        dispatcher ??= BillingCallbackDispatcher.EnsureInstance();
        if (billingClient == null || !isReady)
        {
            // A lost connection is not the end of a restore: reconnect once and then ask, as a purchase does.
            if (restoreCallback != null || restoreAwaitingConnection)
            {
                callback?.Invoke(new PlatformRestoreResult { Success = false, ErrorMessage = "Google Play Billing is not ready." });
                return;
            }
            restoreCallback = callback;
            restoreAwaitingConnection = true;
            Log.Warning(Fmt("restore requires a billing reconnect. isReady={0} billingClientNull={1}", isReady, billingClient == null));
            Connect();
            return;
        }
        restoreCallback = callback;
        QueryPurchases();
    }

    private void QueryPurchases()
    {
        billingClient!.QueryPurchases((result, purchases) =>
            Enqueue(() => OnRestorePurchasesResponse(result.ResponseCode, result.DebugMessage, purchases)));
    }

    // ---- connection and product details ----

    private void EnsureClientAndConnect()
    {
        Log.Info(Fmt("connecting billing client. activityPackage={0} productIds=[{1}]", ActivityPackage, JoinProductIds(lastProductIds)));
        Connect();
    }

    private void Connect()
    {
        if (billingClient == null)
        {
            billingClient = clientFactory();
            billingClient.SetPurchasesUpdatedListener((result, purchases) =>
                Enqueue(() => OnPurchasesUpdated(result.ResponseCode, result.DebugMessage, purchases)));
        }
        var ids = new List<string>(lastProductIds);
        billingClient.StartConnection(
            result => Enqueue(() => OnBillingSetupFinished(result.ResponseCode, result.DebugMessage, ids)),
            () => Enqueue(OnBillingServiceDisconnected));
    }

    private void Enqueue(Action action) => (dispatcher ?? BillingCallbackDispatcher.EnsureInstance()).Enqueue(action);

    private void OnBillingSetupFinished(int code, string? debugMessage, List<string> productIds)
    {
        Log.Info(Fmt("billing setup finished. responseCode={0} debugMessage={1} productIds=[{2}]", code, OrEmpty(debugMessage), JoinProductIds(productIds)));
        var restoreWaiting = restoreAwaitingConnection;
        restoreAwaitingConnection = false;
        if (code == BillingResponseOk)
        {
            if (restoreWaiting) QueryPurchases();
            if (restoreWaiting && !HasPendingPurchase && initializeCallback == null)
            {
                // Reconnected for a restore alone: the details loaded before are still good.
                isReady = productDetailsById.Count > 0;
                return;
            }
            QueryProductDetails(productIds);
            return;
        }
        var message = string.IsNullOrEmpty(debugMessage) ? "Google Play Billing setup failed." : debugMessage;
        if (restoreWaiting) OnRestorePurchasesResponse(code, message, null);
        if (HasPendingPurchase) FailPendingPurchase(false, message);
        CompleteInitialize(false, message);
    }

    private void OnBillingServiceDisconnected()
    {
        isReady = false;
        Log.Warning("GooglePlayBillingBridge: billing service disconnected.");
    }

    private void QueryProductDetails(List<string>? productIds)
    {
        if (productIds == null || productIds.Count == 0)
        {
            CompleteInitialize(true, "");
            return;
        }
        Log.Info(Fmt("querying product details. productCount={0} productIds=[{1}]", productIds.Count, JoinProductIds(productIds)));
        billingClient!.QueryProductDetails(productIds.ToArray(), (result, details) =>
            Enqueue(() => OnProductDetailsResponse(result.ResponseCode, result.DebugMessage, details)));
    }

    private void OnProductDetailsResponse(int code, string? debugMessage, BillingProductDetailsResult? result)
    {
        var list = result?.ProductDetailsList ?? [];
        var unfetched = result?.UnfetchedProductList.Count ?? 0;
        Log.Info(Fmt("product details response received. responseCode={0} debugMessage={1} requestedCount={2} returnedCount={3} unfetchedCount={4}",
            code, OrEmpty(debugMessage), lastProductIds.Count, list.Count, unfetched));
        if (code != BillingResponseOk)
        {
            var message = string.IsNullOrEmpty(debugMessage) ? "Google Play Billing product query failed." : debugMessage;
            if (HasPendingPurchase) FailPendingPurchase(false, message);
            CompleteInitialize(false, message);
            return;
        }
        localizedPrices.Clear();
        productDetailsById.Clear();
        foreach (var item in list)
        {
            if (item == null || string.IsNullOrEmpty(item.ProductId)) continue;
            productDetailsById[item.ProductId] = item;
            localizedPrices[item.ProductId] = item.FormattedPrice ?? "";
            Log.Info(Fmt("product detail loaded. productId={0} formattedPrice={1} hasOfferToken={2}",
                item.ProductId, OrEmpty(item.FormattedPrice), !string.IsNullOrEmpty(item.OfferToken)));
        }
        var missing = lastProductIds.Where(id => !string.IsNullOrEmpty(id) && !productDetailsById.ContainsKey(id)).ToList();
        if (missing.Count > 0) Log.Warning(Prefix + "product details missing for " + string.Join(", ", missing));
        if (productDetailsById.Count == 0)
        {
            const string message = "Google Play returned no product details. Check SKU, track, tester account, and install source.";
            if (HasPendingPurchase) FailPendingPurchase(false, message + " productId=" + pendingPurchaseDefinition?.ProductId);
            CompleteInitialize(false, message);
            return;
        }
        if (!HasPendingPurchase)
        {
            CompleteInitialize(true, "");
            return;
        }
        var pendingId = pendingPurchaseDefinition!.ProductId;
        if (productDetailsById.ContainsKey(pendingId))
        {
            isReady = true;
            Log.Info(Fmt("on-demand product query succeeded, continuing purchase launch. productId={0} loadedDetailCount={1}", pendingId, productDetailsById.Count));
            TryLaunchPendingPurchase();
            return;
        }
        FailPendingPurchase(false, "Google Play returned no product details for " + pendingId);
    }

    private void CompleteInitialize(bool success, string? message)
    {
        isReady = success;
        Log.Info(Fmt("initialize completed. success={0} isReady={1} loadedDetailCount={2} message={3}", success, isReady, productDetailsById.Count, OrEmpty(message)));
        var cb = initializeCallback;
        initializeCallback = null;
        cb?.Invoke(success, message ?? "");
    }

    private void EnsureProductDetailsForPurchase(string productId)
    {
        if (string.IsNullOrEmpty(productId))
        {
            FailPendingPurchase(false, "Google Play Billing product is not configured.");
            return;
        }
        dispatcher = BillingCallbackDispatcher.EnsureInstance();
        lastProductIds = new List<string> { productId };
        if (billingClient != null && isReady)
        {
            Log.Info(Fmt("billing client already connected, querying current product on demand. productId={0}", productId));
            QueryProductDetails(lastProductIds);
            return;
        }
        Log.Info(Fmt("connecting billing client for on-demand product query. productId={0} activityPackage={1}", productId, ActivityPackage));
        EnsureClientAndConnect();
    }

    // ---- purchase ----

    private void TryLaunchPendingPurchase()
    {
        if (pendingPurchaseDefinition == null) return;
        if (billingClient == null)
        {
            FailPendingPurchase(false, "Google Play Billing client is unavailable.");
            return;
        }
        var productId = pendingPurchaseDefinition.ProductId;
        if (!productDetailsById.TryGetValue(productId, out var details))
        {
            Log.Warning(Fmt("launch aborted because product details are still missing after query. requestedProductId={0} loadedProductIds=[{1}]",
                productId, JoinProductIds(productDetailsById.Keys)));
            FailPendingPurchase(false, "Google Play Billing product details are not loaded for " + productId);
            return;
        }
        var offerToken = details.OfferToken ?? "";
        Log.Info(Fmt("launching billing flow. productId={0} formattedPrice={1} hasOfferToken={2} obfuscatedAccountIdLength={3} activityPackage={4}",
            productId, OrEmpty(details.FormattedPrice), offerToken.Length > 0, pendingPurchaseObfuscatedAccountId.Length, ActivityPackage));
        try
        {
            var result = billingClient.LaunchBillingFlow(new BillingFlowParams(details, offerToken, pendingPurchaseObfuscatedAccountId));
            Log.Info(Fmt("launchBillingFlow completed. productId={0} responseCode={1} debugMessage={2}", productId, result.ResponseCode, OrEmpty(result.DebugMessage)));
            if (result.ResponseCode != BillingResponseOk)
            {
                FailPendingPurchase(result.ResponseCode == BillingResponseUserCanceled,
                    string.IsNullOrEmpty(result.DebugMessage) ? "Failed to launch Google Play purchase flow." : result.DebugMessage);
            }
        }
        catch (Exception ex)
        {
            Log.Warning(Fmt("launchBillingFlow threw exception. productId={0} exception={1}", productId, ex.Message));
            FailPendingPurchase(false, ex.Message);
        }
    }

    private void FailPendingPurchase(bool userCancelled, string errorMessage)
    {
        var cb = purchaseCallback;
        var definition = pendingPurchaseDefinition;
        purchaseCallback = null;
        pendingPurchaseDefinition = null;
        pendingPurchaseObfuscatedAccountId = "";
        Log.Warning(Fmt("pending purchase failed. productId={0} userCancelled={1} error={2}", definition?.ProductId ?? "<null>", userCancelled, OrEmpty(errorMessage)));
        cb?.Invoke(new PlatformPurchaseResult { Success = false, UserCancelled = userCancelled, ErrorMessage = errorMessage });
    }

    private void OnPurchasesUpdated(int code, string? debugMessage, IReadOnlyList<BillingPurchase>? purchases)
    {
        Log.Info(Fmt("purchases updated. responseCode={0} debugMessage={1} purchaseCount={2}", code, OrEmpty(debugMessage), purchases?.Count ?? 0));
        var cb = purchaseCallback;
        if (cb == null)
        {
            // Nothing waits for it (a pending purchase the store completed later): the order recovery settles it.
            if (code == BillingResponseOk && purchases is { Count: > 0 }) PurchasesUpdatedWithoutRequest?.Invoke();
            return;
        }
        // Only an update for the product being bought answers this purchase; another product's record (a late
        // pending purchase completing) is left to the order recovery, never stamped with this order number.
        var pendingId = pendingPurchaseDefinition?.ProductId ?? "";
        if (code == BillingResponseOk && purchases != null && purchases.Count > 0
            && !purchases.Any(p => p != null && p.Products.Count > 0 && p.Products[0] == pendingId))
        {
            Log.Warning(Fmt("purchase update for another product left to recovery. pendingProductId={0}", pendingId));
            PurchasesUpdatedWithoutRequest?.Invoke();
            return;
        }
        purchaseCallback = null;
        PlatformPurchaseResult answer;
        if (code == BillingResponseOk)
        {
            var records = ParsePurchases(purchases?.Where(p => p != null && p.Products.Count > 0 && p.Products[0] == pendingId).ToList());
            if (records.Count == 0)
            {
                answer = new PlatformPurchaseResult { Success = false, ErrorMessage = "Google Play returned no purchase records." };
            }
            else
            {
                var record = records[0];
                if (string.IsNullOrEmpty(record.ObfuscatedAccountId)) record.ObfuscatedAccountId = pendingPurchaseObfuscatedAccountId;
                Log.Info(Fmt("purchase parsed successfully. productId={0} orderId={1} purchaseState={2}", record.ProductId, OrEmpty(record.OrderId), record.PurchaseState));
                answer = new PlatformPurchaseResult { Success = true, Purchase = record };
            }
        }
        else if (code == BillingResponseUserCanceled)
        {
            answer = new PlatformPurchaseResult { Success = false, UserCancelled = true, ErrorMessage = "Google Play purchase was cancelled by the user." };
        }
        else
        {
            answer = new PlatformPurchaseResult { Success = false, ErrorMessage = string.IsNullOrEmpty(debugMessage) ? "Google Play purchase failed." : debugMessage };
        }
        pendingPurchaseDefinition = null;
        pendingPurchaseObfuscatedAccountId = "";
        cb(answer);
    }

    private void OnRestorePurchasesResponse(int code, string? debugMessage, IReadOnlyList<BillingPurchase>? purchases)
    {
        var cb = restoreCallback;
        restoreCallback = null;
        if (cb == null) return;
        if (code == BillingResponseOk)
            cb(new PlatformRestoreResult { Success = true, Purchases = ParsePurchases(purchases) });
        else
            cb(new PlatformRestoreResult { Success = false, ErrorMessage = string.IsNullOrEmpty(debugMessage) ? "Google Play purchase query failed." : debugMessage });
    }

    private List<PlatformPurchaseRecord> ParsePurchases(IReadOnlyList<BillingPurchase>? purchases)
    {
        var records = new List<PlatformPurchaseRecord>();
        if (purchases == null) return records;
        foreach (var p in purchases)
        {
            var record = ParsePurchase(p);
            if (record != null) records.Add(record);
        }
        return records;
    }

    private PlatformPurchaseRecord? ParsePurchase(BillingPurchase? purchase)
    {
        if (purchase == null) return null;
        return new PlatformPurchaseRecord
        {
            ProductId = purchase.Products.Count > 0 ? purchase.Products[0] ?? "" : "",
            PurchaseToken = purchase.PurchaseToken ?? "",
            OrderId = purchase.OrderId ?? "",
            PurchaseState = ConvertPurchaseState(purchase.PurchaseState),
            ObfuscatedAccountId = string.IsNullOrEmpty(purchase.ObfuscatedAccountId) ? pendingPurchaseObfuscatedAccountId : purchase.ObfuscatedAccountId,
        };
    }

    // ---- helpers ----

    public static List<string> CollectProductIds(IReadOnlyList<RechargeProductDefinition?>? products)
    {
        var ids = new List<string>();
        if (products == null) return ids;
        foreach (var p in products)
        {
            var id = p?.ProductId ?? "";
            if (id.Length > 0 && !ids.Contains(id, StringComparer.Ordinal)) ids.Add(id);
        }
        return ids;
    }

    public static string JoinProductIds(IEnumerable<string>? ids) => ids == null ? "" : string.Join(", ", ids);

    public static string ConvertPurchaseState(int state) => state switch
    {
        1 => "PURCHASED",
        2 => "PENDING",
        _ => "UNSPECIFIED",
    };

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;

    private static string Fmt(string format, params object?[] args) => Prefix + string.Format(CultureInfo.InvariantCulture, format, args);
}
