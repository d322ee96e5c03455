using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Economy;

/// <summary>
/// The store manager. Restores go to the online facade. The purchase-request interface hands a request to the online
/// purchase flow when the online start-up has registered it, and otherwise to an external store adapter listening to
/// <see cref="IAPStoreEvents.PurchaseRequested"/>, which ends it with <see cref="CompletePurchase"/>.
/// </summary>
public sealed class IAPManager : Component
{
    public enum IAP_CALLBACK_STATE
    {
        SUCCESS = 0,
        FAIL = 1,
    }

    /// <summary>The current world's store manager; assigning makes one its world's (null takes the current world's away).</summary>
    public static IAPManager? instance
    {
        get => WorldObjects.Current<IAPManager>();
        set => WorldObjects.Assign(value);
    }

    /// <summary>The store manager of <paramref name="world"/>, null when it has none.</summary>
    public static IAPManager? Of(World? world) => WorldObjects.Of<IAPManager>(world);

    /// <summary>This world's store events (purchase requests to an external adapter, initialisation, restores).</summary>
    public IAPStoreEvents Events => IAPStoreEvents.Of(World);

    public readonly Dictionary<Config.IAPPackageID, Action<string, IAP_CALLBACK_STATE>?> pendingCallbacks = new();

    /// <summary>Builds the store manager object; on a scene reload the surviving one stays in charge.</summary>
    public static IAPManager Create(World world)
    {
        var go = new GameObject("IAPManager", world: world);
        var manager = go.AddComponent<IAPManager>();
        return manager.IsDestroyed ? Of(world) ?? manager : manager;
    }

    protected override void OnCreate()
    {
        if (Of(World) is { } running && running != this)
        {
            GameObject.Destroy();
            return;
        }
        WorldObjects.Claim(this);
        GameObject.DontDestroyOnReload();
    }

    protected override void OnStart() => InitializePurchasing();

    protected override void OnDestroyed()
    {
        WorldObjects.Release(this);
    }

    public void InitializePurchasing() => Events.RaiseInitializeSucceeded();

    public bool IsInitialized() =>
        GoogleSdkRuntime.CanUsePayments || GoogleSdkRuntime.UseLegacyEditorPurchase || Events.HasPurchaseAdapter;

    public void BuyConsumable(Config.IAPPackageID iapID, Action<string, IAP_CALLBACK_STATE>? callback) =>
        RequestPurchase(iapID, callback);

    public void BuyNonConsumable(Config.IAPPackageID iapID, Action<string, IAP_CALLBACK_STATE>? callback) =>
        RequestPurchase(iapID, callback);

    public void RequestPurchase(Config.IAPPackageID iapID, Action<string, IAP_CALLBACK_STATE>? callback)
    {
        var name = Config.PackageName(iapID);
        var product = RechargeProductCatalog.Instance.GetProductByKey(name);
        if (product == null)
        {
            Log.Warning($"Shop product is not configured: {name}.");
            callback?.Invoke(name, IAP_CALLBACK_STATE.FAIL);
            return;
        }

        if (GoogleSdkRuntime.BootstrapFlow != null)
        {
            // The purchase flow grants the reward itself; the callback is not told of it.
            GoogleSdkRuntime.StartPurchase(product);
            return;
        }

        if (!Events.HasPurchaseAdapter)
        {
            Log.Warning($"Payment service is unavailable for '{name}'.");
            callback?.Invoke(name, IAP_CALLBACK_STATE.FAIL);
            return;
        }
        if (pendingCallbacks.ContainsKey(iapID))
        {
            Log.Warning($"A purchase is already pending for '{name}'.");
            callback?.Invoke(name, IAP_CALLBACK_STATE.FAIL);
            return;
        }
        pendingCallbacks[iapID] = callback;
        Events.RaisePurchaseRequested(iapID);
    }

    /// <summary>Called by the external store adapter when a request it was handed has ended.</summary>
    public void CompletePurchase(Config.IAPPackageID iapID, bool succeeded)
    {
        var name = Config.PackageName(iapID);
        if (!pendingCallbacks.Remove(iapID, out var callback))
        {
            Log.Warning($"No pending purchase exists for '{name}'.");
            return;
        }
        callback?.Invoke(name, succeeded ? IAP_CALLBACK_STATE.SUCCESS : IAP_CALLBACK_STATE.FAIL);
    }

    public void RestorePurchases()
    {
        var events = Events;
        GoogleSdkRuntime.RestorePurchases((success, message) =>
        {
            if (!success) Log.Warning(string.IsNullOrEmpty(message) ? "Purchase recovery failed." : message);
            events.RaiseRestore(success, message ?? "");
        });
    }

    /// <summary>
    /// The price to show for a package name or store product id: the store's localised price once its details are
    /// loaded (what the player is charged), else the fixed price of a coin pack; "" when neither is known.
    /// </summary>
    public string GetLocalizedPriceString(string iapID)
    {
        var catalog = RechargeProductCatalog.Instance;
        var product = catalog.GetProductByKey(iapID) ?? catalog.GetProductByProductId(iapID);
        var fixedPrice = product != null && Config.TryGetFixedShopPrice(product.ProductId, out var productPrice) ? productPrice
            : Config.TryGetFixedShopPrice(iapID, out var price) ? price : "";
        if (product == null || GoogleSdkRuntime.BootstrapFlow == null) return fixedPrice;
        return GoogleSdkRuntime.GetLocalizedPrice(product, fixedPrice);
    }
}
