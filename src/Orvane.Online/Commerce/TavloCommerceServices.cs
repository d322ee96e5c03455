using System.Collections;

namespace Orvane.Online;

/// <summary>
/// The payment services the start-up flow owns: billing bridge, reward service and resolver, order recovery and
/// the purchase flow, with the two start-up steps (billing initialise and the recovery pass).
/// </summary>
public sealed class TavloCommerceServices
{
    private readonly ITavloPurchaseHost host;

    public TavloCommerceServices(ITavloPurchaseHost host, IPlatformBilling? billing, Func<string>? currentUserId = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Billing = billing;
        Rewards = new RewardService(OnlineGame.Host.CreateRewardAdapter());
        Resolver = new TavloPurchaseRewardResolver(Rewards);
        Recovery = new OrderRecoveryService(host.Api, Rewards, Resolver, host.SaveCloudSaveNow,
            currentUserId ?? (() => host.Session?.UserId ?? ""));
        Owned = new OwnedProducts(host);
        Purchases = new TavloPurchaseFlow(host, this);
        Recovery.BackgroundRecovered = reward => OnlineGame.Host.ShowToast(TavloPurchaseFlow.BuildRecoveredToast(reward));
        if (billing is GooglePlayBillingBridge bridge) bridge.PurchasesUpdatedWithoutRequest += Recovery.RequestPassSoon;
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
        bool? ok = null;
        var message = "";
        Billing.Initialize(host.Runner, RechargeProductCatalog.Instance.AllProducts, (success, m) => { ok = success; message = m; });
        while (ok == null) yield return null;
        // The shop shows store prices from here on.
        TavloPurchaseSuccessUiBridge.RefreshProjectUi();
        callback?.Invoke(ok.Value, message);
    }

    /// <summary>
    /// The start-up step "Finalizing startup...": the full recovery pass (after the stored progress is loaded), a
    /// toast when it granted something, and the background pass while anything is left.
    /// </summary>
    public IEnumerator RecoverStartupRoutine(Action<OrderRecoveryResult>? callback)
    {
        OrderRecoveryResult? result = null;
        Recovery.RecoverStartup(host.Runner, Billing, r => result = r);
        while (result == null) yield return null;
        var toast = TavloPurchaseFlow.BuildRecoveredToast(result.RecoveredReward);
        if (toast.Length > 0) OnlineGame.Host.ShowToast(toast);
        StartBackgroundRecovery();
        callback?.Invoke(result);
    }

    public void StartBackgroundRecovery() =>
        Recovery.StartBackgroundRecovery(host.Runner, () => Billing, () => host.Session is { HasValidToken: true } && !Purchases.IsRunning);
}
