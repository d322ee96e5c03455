using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

// Payments attach to the start-up flow here: the billing bridge over the host's store client, rewards, order
// recovery and the purchase flow.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    /// <summary>The payment services; none before the flow is initialised.</summary>
    public TavloCommerceServices? commerceServices;

    partial void InitializeCommerceServices()
    {
        var factory = hostServices?.BillingClientFactory;
        IPlatformBilling? billing = factory != null ? new GooglePlayBillingBridge(factory) : null;
        commerceServices = new TavloCommerceServices(new BootstrapPurchaseHost(this), billing);
        commerceServices.Purchases.RunningChanged = running => purchaseFlowRunning = running;
        commerce = new BootstrapCommerce(commerceServices);
    }

    public bool IsProductOwned(RechargeProductDefinition definition) => commerceServices?.Owned.IsOwned(definition.ProductId) ?? false;

    public void RefreshOwnedProducts(Action? changed) => commerceServices?.Owned.Refresh(changed);

    private sealed class BootstrapPurchaseHost(TavloGoogleSdkBootstrapFlow flow) : ITavloPurchaseHost
    {
        public Component Runner => flow;
        public JwtSession? Session => flow.jwtSession;
        public GameServerApi? Api => flow.gameServerApi;

        public IEnumerator EnsureJwtSessionReadyRoutine(bool allowInteractive, Action<bool> callback, bool requireFreshGoogleAuth) =>
            flow.EnsureJwtSessionReadyRoutine(allowInteractive, callback, requireFreshGoogleAuth);

        public void SaveCloudSaveNow(string reason) => flow.SaveCloudSaveNow(reason);
    }

    private sealed class BootstrapCommerce(TavloCommerceServices services) : IBootstrapCommerce
    {
        public bool HasBilling => services.Billing != null;
        public bool IsPurchaseRunning => services.Purchases.IsRunning;

        public IEnumerator InitializeBilling(Action<bool, string> callback) => services.InitializeBillingRoutine(callback);

        public IEnumerator RecoverStartup(Action<bool, string> callback)
        {
            // Stored progress first: a recovered reward must add to the real balance, never to a blank one that
            // entering the game would then overwrite.
            OnlineGame.Host.EnsureGameDataLoaded();
            return services.RecoverStartupRoutine(result =>
                callback(result.Success, TavloPurchaseFlow.BuildPurchaseRecoveryMessage(result)));
        }

        public string GetLocalizedPrice(RechargeProductDefinition definition) => services.Purchases.GetLocalizedPrice(definition);
        public void StartPurchase(RechargeProductDefinition definition, Action? legacyGrantAction) => services.Purchases.StartPurchase(definition, legacyGrantAction);
        public void RestorePurchases(Action<bool, string>? callback) => services.Purchases.RestorePurchases(callback);
    }
}
