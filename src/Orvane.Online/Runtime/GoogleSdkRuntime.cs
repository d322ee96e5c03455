using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// The game's only way into the online layer. Sign-in and the session go to the registered start-up flow; purchases,
/// gift codes and cloud saves to the services it registered with the current world. While no flow is registered
/// every call is safe: queries answer false, prices give the fallback, and requests either report a failure text or
/// do nothing. Main thread only.
/// </summary>
public static class GoogleSdkRuntime
{
    public const string NotInitializedMessage = "Online services are not initialized.";

    // Everything the facade keeps belongs to the current world (World.Current); without a world there is none.
    private static OnlineWorldState? State => OnlineWorldState.Current;

    /// <summary>The current world's registered start-up flow; null before registration and after the flow is gone.</summary>
    public static IGoogleSdkRuntimeFlow? BootstrapFlow => State?.Flow;

    /// <summary>
    /// True when the program runs as a development host rather than as the shipped game. The shipped desktop
    /// program counts as a device, so this stays false unless a development build sets it (for the current world).
    /// </summary>
    public static bool IsDevelopmentHost
    {
        get => State?.IsDevelopmentHost ?? false;
        set
        {
            if (State is { } state) state.IsDevelopmentHost = value;
        }
    }

    /// <summary>Registers the flow of <paramref name="world"/> (the current world when null).</summary>
    public static void Register(IGoogleSdkRuntimeFlow flow, World? world = null)
    {
        if (flow != null && OnlineWorldState.Of(world ?? World.Current) is { } state) state.Flow = flow;
    }

    public static void Unregister(IGoogleSdkRuntimeFlow flow, World? world = null)
    {
        if (flow != null && OnlineWorldState.Of(world ?? World.Current) is { } state && ReferenceEquals(state.Flow, flow)) state.Flow = null;
    }

    private static T? Service<T>() where T : class => BootstrapFlow != null ? World.Current?.Services.Get<T>() : null;

    public static bool CanUseOnlineFeatures => BootstrapFlow?.CanUseOnlineFeatures ?? false;

    public static bool CanUsePayments => BootstrapFlow?.CanUsePayments ?? false;

    public static bool IsBootstrapCompleted => BootstrapFlow?.IsBootstrapCompleted ?? false;

    /// <summary>The signed-in player's name; empty while nobody is signed in.</summary>
    public static string SignedInDisplayName => BootstrapFlow?.SignedInDisplayName ?? "";

    /// <summary>
    /// The running flow has no sign-in at all (a run started without a server): signing out or switching
    /// accounts could only fail, so the settings offer neither.
    /// </summary>
    public static bool IsSignInUnavailable => BootstrapFlow is { IsOnlineSignInConfigured: false };

    /// <summary>A run that can sign in has a player signed in, and talks to the server for them.</summary>
    public static bool IsSignedIn => BootstrapFlow is { IsOnlineSignInConfigured: true, IsSignedIn: true };

    /// <summary>Signs in from inside the game; without a flow it fails at once with the not-initialised text.</summary>
    public static void SignIn(Action<bool, string>? callback)
    {
        var flow = BootstrapFlow;
        if (flow != null)
        {
            flow.SignIn(callback);
            return;
        }
        callback?.Invoke(false, NotInitializedMessage);
    }

    /// <summary>The development host buys through the legacy path whenever the online payments are not usable.</summary>
    public static bool UseLegacyEditorPurchase => IsDevelopmentHost && !CanUsePayments;

    public static string GetLocalizedPrice(RechargeProductDefinition? definition, string fallbackPrice)
    {
        if (BootstrapFlow == null || definition == null) return fallbackPrice;
        var price = Service<IBootstrapCommerce>()?.GetLocalizedPrice(definition);
        return string.IsNullOrEmpty(price) ? fallbackPrice : price;
    }

    /// <summary>Starts the purchase; the purchase flow grants the reward itself and shows the outcome.</summary>
    public static void StartPurchase(RechargeProductDefinition? definition)
    {
        if (BootstrapFlow == null || definition == null) return;
        var commerce = Service<IBootstrapCommerce>();
        if (commerce != null) commerce.StartPurchase(definition);
        else TavloPurchaseFlow.ShowPaymentStartFailedTip();
    }

    /// <summary>False without a flow: the shop then offers the product, and the server decides.</summary>
    public static bool IsProductOwned(RechargeProductDefinition? definition) =>
        definition != null && (Service<IBootstrapCommerce>()?.IsProductOwned(definition) ?? false);

    /// <summary>Without a flow nothing happens and the callback is not invoked.</summary>
    public static void RefreshOwnedProducts(Action? changed) => Service<IBootstrapCommerce>()?.RefreshOwnedProducts(changed);

    public static void RestorePurchases(Action<bool, string>? callback)
    {
        var commerce = Service<IBootstrapCommerce>();
        if (commerce != null)
        {
            commerce.RestorePurchases(callback);
            return;
        }
        callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.PaymentRecoveryQueryFailed));
    }

    /// <summary>Without a flow nothing happens and the callback is not invoked.</summary>
    public static void Redeem(string code, Action<bool, string>? callback)
    {
        if (BootstrapFlow == null) return;
        var giftCodes = Service<IBootstrapGiftCodes>();
        if (giftCodes != null) giftCodes.Redeem(code, callback);
        else callback?.Invoke(false, TavloOnlineText.GiftCodeScreenUnavailable);
    }

    /// <summary>Without a flow nothing happens and the callback is not invoked.</summary>
    public static void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback)
    {
        if (BootstrapFlow == null) return;
        var giftCodes = Service<IBootstrapGiftCodes>();
        if (giftCodes != null) giftCodes.RedeemDetailed(code, callback);
        else callback?.Invoke(ServiceResult<RedeemResponseData>.Fail(TavloOnlineText.GiftCodeScreenUnavailable));
    }

    public static void SignOut(Action<bool, string>? callback)
    {
        var flow = BootstrapFlow;
        if (flow != null)
        {
            flow.SignOut(callback);
            return;
        }
        callback?.Invoke(false, NotInitializedMessage);
    }

    /// <summary>Without a flow nothing happens and the callback is not invoked.</summary>
    public static void SwitchAccount(Action<bool, string>? callback) => BootstrapFlow?.SwitchAccount(callback);

    /// <summary>
    /// True while the world's preferences are an open unit of work (a reward being granted): a cloud save asked for
    /// then would send values that may still be dropped, so it is dropped instead; whoever opened the unit asks for
    /// the save once the change is durable.
    /// </summary>
    public static bool InUnitOfWork => World.Current?.Preferences is PreferencesBatch { IsOpen: true };

    /// <summary>Asks for a cloud save 10 seconds after the first change of a burst; dropped inside a unit of work.</summary>
    public static void MarkCloudSaveDirty(string reason)
    {
        if (InUnitOfWork) return;
        Service<IBootstrapCloudSave>()?.MarkDirty(reason);
    }

    /// <summary>Asks for an immediate cloud save; dropped (not deferred) inside a unit of work.</summary>
    public static void SaveCloudSaveNow(string reason)
    {
        if (InUnitOfWork) return;
        Service<IBootstrapCloudSave>()?.SaveNow(reason);
    }
}
