using System.Collections;

namespace Orvane.Online;

/// <summary>
/// Commerce, a service of its own: billing bridge, reward service and resolver, order recovery, the purchase flow
/// and the one-time products the account owns, with the two start-up steps (billing initialise and the recovery
/// pass). It passes the session gate it is given before anything goes to the server, and is registered with the
/// world as <see cref="IBootstrapCommerce"/>; the facade forwards to it.
/// </summary>
public sealed class TavloCommerceServices : IBootstrapCommerce
{
    private readonly ISessionGate gate;
    private readonly Action<string> saveCloudSaveNow;

    /// <param name="saveCloudSaveNow">Asks for an immediate cloud save once a purchase or a recovery granted something.</param>
    public TavloCommerceServices(ISessionGate gate, IPlatformBilling? billing, Action<string> saveCloudSaveNow, Func<string>? currentUserId = null)
    {
        this.gate = gate ?? throw new ArgumentNullException(nameof(gate));
        this.saveCloudSaveNow = saveCloudSaveNow ?? throw new ArgumentNullException(nameof(saveCloudSaveNow));
        Billing = billing;
        Rewards = new RewardService(OnlineGame.Host.CreateRewardAdapter());
        Resolver = new TavloPurchaseRewardResolver(Rewards);
        Recovery = new OrderRecoveryService(gate.Api, Rewards, Resolver, SaveCloudSaveNow,
            currentUserId ?? (() => gate.Session?.UserId ?? ""));
        Owned = new OwnedProducts(gate);
        Purchases = new TavloPurchaseFlow(gate, this);
        Recovery.BackgroundRecovered = reward => OnlineGame.Host.ShowToast(TavloPurchaseFlow.BuildRecoveredToast(reward));
        if (billing is GooglePlayBillingBridge bridge) bridge.PurchasesUpdatedWithoutRequest += Recovery.RequestPassSoon;
    }

    /// <summary>The commerce of a start-up flow: the billing bridge over the host's store client, when the host has one.</summary>
    public static TavloCommerceServices For(ISessionGate gate, OnlineHostServices? host, Action<string> saveCloudSaveNow)
    {
        var factory = host?.BillingClientFactory;
        IPlatformBilling? billing = factory != null ? new GooglePlayBillingBridge(factory) : null;
        return new TavloCommerceServices(gate, billing, saveCloudSaveNow);
    }

    public IPlatformBilling? Billing { get; }
    public RewardService Rewards { get; }
    public TavloPurchaseRewardResolver Resolver { get; }
    public OrderRecoveryService Recovery { get; }
    public TavloPurchaseFlow Purchases { get; }
    /// <summary>The one-time products the account owns (the shop shows them owned).</summary>
    public OwnedProducts Owned { get; }

    /// <summary>The start-up step "Preparing online services...": loads the store details of the enabled products.</summary>
    public IEnumerator InitializeBillingRoutine(Action<bool, string>? callback)
    {
        if (Billing == null)
        {
            callback?.Invoke(false, "Billing is unavailable.");
            yield break;
        }
        var billing = Billing;
        var initialized = Pending<(bool Ok, string Message)>.Wait(done =>
            billing.Initialize(gate.Runner, RechargeProductCatalog.Instance.AllProducts, (success, m) => done((success, m))));
        yield return initialized;
        // The shop shows store prices from here on.
        TavloPurchaseSuccessUiBridge.RefreshProjectUi();
        callback?.Invoke(initialized.Result.Ok, initialized.Result.Message);
    }

    /// <summary>
    /// The start-up step "Finalizing startup...": the full recovery pass (after the stored progress is loaded), a
    /// toast when it granted something, and the background pass while anything is left.
    /// </summary>
    public IEnumerator RecoverStartupRoutine(Action<OrderRecoveryResult>? callback)
    {
        var recovered = Pending<OrderRecoveryResult>.Wait(done => Recovery.RecoverStartup(gate.Runner, Billing, done));
        yield return recovered;
        var result = recovered.Result!;
        var toast = TavloPurchaseFlow.BuildRecoveredToast(result.RecoveredReward);
        if (toast.Length > 0) OnlineGame.Host.ShowToast(toast);
        StartBackgroundRecovery();
        callback?.Invoke(result);
    }

    public void StartBackgroundRecovery() =>
        Recovery.StartBackgroundRecovery(gate.Runner, () => Billing, () => gate.Session is { HasValidToken: true } && !Purchases.IsRunning);

    public void SaveCloudSaveNow(string reason) => saveCloudSaveNow(reason);

    // ---- what the start-up flow and the facade ask of it ----

    public bool HasBilling => Billing != null;
    public bool IsPurchaseRunning => Purchases.IsRunning;

    public IEnumerator InitializeBilling(Action<bool, string> callback) => InitializeBillingRoutine(callback);

    public IEnumerator RecoverStartup(Action<bool, string> callback)
    {
        // Stored progress first: a recovered reward must add to the real balance, never to a blank one that
        // entering the game would then overwrite.
        OnlineGame.Of(gate.Runner.World).EnsureGameDataLoaded();
        return RecoverStartupRoutine(result => callback(result.Success, TavloPurchaseFlow.BuildPurchaseRecoveryMessage(result)));
    }

    public string GetLocalizedPrice(RechargeProductDefinition definition) => Purchases.GetLocalizedPrice(definition);
    public void StartPurchase(RechargeProductDefinition definition) => Purchases.StartPurchase(definition);
    public void RestorePurchases(Action<bool, string>? callback) => Purchases.RestorePurchases(callback);
    public bool IsProductOwned(RechargeProductDefinition definition) => Owned.IsOwned(definition.ProductId);
    public void RefreshOwnedProducts(Action? changed) => Owned.Refresh(changed);
}
