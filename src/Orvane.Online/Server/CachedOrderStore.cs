namespace Orvane.Online;

/// <summary>
/// Created orders and paid-but-unsettled store purchases, kept for the order recovery under
/// <see cref="CacheKey"/> through <see cref="PrefsJsonStore"/>.
/// </summary>
public sealed class CachedOrderStore
{
    public const string CacheKey = "google_sdk_order_cache";

    private List<CachedCreatedOrder> created = new();
    private List<CachedPendingPurchase> pending = new();

    // A stored null list or null entry reads as nothing, so callers can always iterate.
    public List<CachedCreatedOrder> createdOrders
    {
        get => created;
        set => created = Clean(value);
    }

    public List<CachedPendingPurchase> pendingPurchases
    {
        get => pending;
        set => pending = Clean(value);
    }

    private static List<T> Clean<T>(List<T>? list) where T : class
    {
        if (list is null) return new List<T>();
        list.RemoveAll(static x => x is null);
        return list;
    }
}

/// <summary>A server order created for a purchase that has not been settled yet.</summary>
public sealed class CachedCreatedOrder
{
    public string? orderNo;
    public string? productKey;
    public string? productId;
    /// <summary>"Consumable" or "NonConsumable".</summary>
    public string? productKind;
    public int slotId;
    public int rechargeType;
    /// <summary>Unix seconds (UTC).</summary>
    public long createdAt;
    /// <summary>The server user the order belongs to; after an account switch it waits for that user.</summary>
    public string? userId;
}

/// <summary>A store purchase that was paid but not yet confirmed by the server. Note: rechargeType before slotId.</summary>
public sealed class CachedPendingPurchase
{
    private string orderNumber = "";

    /// <summary>Server order number, or the purchase's obfuscated account id; never null.</summary>
    public string orderNo
    {
        get => orderNumber;
        set => orderNumber = value ?? "";
    }

    public string? productKey;
    public string? productId;
    public int rechargeType;
    public int slotId;
    /// <summary>Identifies the entry.</summary>
    public string? purchaseToken;
    public string? orderId;
    public string? purchaseState;
    public string? clientTraceId;
    public bool recoverTried;
    public int retryCount;
    /// <summary>Unix seconds (UTC) of the last change.</summary>
    public long updatedAt;
    /// <summary>The server user the purchase belongs to; after an account switch it waits for that user.</summary>
    public string? userId;
}
