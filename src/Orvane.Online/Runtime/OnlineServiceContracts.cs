using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

// The services of the online layer, registered with the world (World.Services) by the start-up flow that builds
// them. Each is optional: a start-up step whose service is absent is skipped, and a facade call with no service
// gives the facade's "not available" answer.

/// <summary>Purchases: billing set-up at start-up, start-up recovery, prices, purchase and restore.</summary>
public interface IBootstrapCommerce
{
    /// <summary>A billing bridge exists (payments possible once a session exists).</summary>
    bool HasBilling { get; }
    /// <summary>A purchase or restore is in progress.</summary>
    bool IsPurchaseRunning { get; }
    // The two start-up steps are routine bodies the flow runs inside its own routine, so their answers are taken up
    // in the frame they come rather than one frame later.
    /// <summary>Start-up step "Preparing online services...": answers once, on the main thread.</summary>
    IEnumerator InitializeBilling(Action<bool, string> callback);
    /// <summary>Start-up step "Finalizing startup...": answers success and the recovery message once.</summary>
    IEnumerator RecoverStartup(Action<bool, string> callback);
    string GetLocalizedPrice(RechargeProductDefinition definition);
    void StartPurchase(RechargeProductDefinition definition);
    void RestorePurchases(Action<bool, string>? callback);
    /// <summary>A one-time product the signed-in account has bought already: it is not sold to it again.</summary>
    bool IsProductOwned(RechargeProductDefinition definition) => false;
    /// <summary>Asks the server which one-time products the account owns; <paramref name="changed"/> runs when that changed.</summary>
    void RefreshOwnedProducts(Action? changed)
    {
    }
}

/// <summary>Cloud save: the initial sync at start-up and the save requests of the game.</summary>
public interface IBootstrapCloudSave
{
    /// <summary>Start-up step "Syncing account data...": reports once when done, whatever the outcome.</summary>
    void TryInitialSync(Component runner, Action onCompleted);
    void MarkDirty(string reason);
    void SaveNow(string reason);
    /// <summary>Before a sign-out or switch resets the session: send the old user's pending save, then call back.</summary>
    void BeforeAccountReset(Component runner, Action onCompleted);
}

/// <summary>Gift codes.</summary>
public interface IBootstrapGiftCodes
{
    void Redeem(string code, Action<bool, string>? callback);
    void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback);
}

/// <summary>The services a start-up flow registered with its world, by their concrete types (hosts and tests).</summary>
public static class OnlineServices
{
    public static TavloCommerceServices? CommerceServices(this World world) =>
        world.Services.Get<IBootstrapCommerce>() as TavloCommerceServices;

    public static CloudSaveService? CloudSaveService(this World world) =>
        (world.Services.Get<IBootstrapCloudSave>() as CloudSaveRequests)?.Service;

    public static GiftCodeRedemption? GiftCodeRedemption(this World world) =>
        world.Services.Get<IBootstrapGiftCodes>() as GiftCodeRedemption;

    public static OperatorGrantService? OperatorGrants(this World world) => world.Services.Get<OperatorGrantService>();
}
