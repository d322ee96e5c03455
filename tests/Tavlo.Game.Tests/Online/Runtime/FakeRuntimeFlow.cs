/*
 * Stand in for the start-up flow when the static facade is tested. Register needs a running world:
 * it enters the one object as that world's commerce, gift-code and cloud-save service and then as
 * the facade's flow. Calls made through the facade end up in the lists here, and tests compare
 * those with what they asked for. RuntimeTestState clears the registration and related static
 * state between tests.
 */
using System.Collections;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Tests.Online.Runtime;

/// <summary>
/// A start-up flow, with the commerce, gift-code and cloud-save services it would register, that records what the
/// facade forwards and answers with settable values.
/// </summary>
public sealed class FakeRuntimeFlow : IGoogleSdkRuntimeFlow, IBootstrapCommerce, IBootstrapGiftCodes, IBootstrapCloudSave
{
    /// <summary>Registers it with the facade and, as its services, with the current world.</summary>
    public FakeRuntimeFlow Register()
    {
        // The services belong to a world, so a host must exist before this runs. Without one it
        // throws here, before anything has been registered.
        var world = World.Current ?? throw new InvalidOperationException("The fake flow registers its services with a running world.");
        world.Services.Set<IBootstrapCommerce>(this);
        world.Services.Set<IBootstrapGiftCodes>(this);
        world.Services.Set<IBootstrapCloudSave>(this);
        GoogleSdkRuntime.Register(this);
        return this;
    }

    public bool CanUseOnlineFeatures { get; set; }
    public bool CanUsePayments { get; set; }
    public bool IsBootstrapCompleted { get; set; }
    /// <summary>
    /// Sign-in starts out configured and signed in, while the online, payment and completion flags
    /// start false and have to be switched on by the test.
    /// </summary>
    public bool IsOnlineSignInConfigured { get; set; } = true;
    public bool IsSignedIn { get; set; } = true;
    public string SignedInDisplayName { get; set; } = "";
    public string LocalizedPrice { get; set; } = "";
    /// <summary>When set, restores answer at once with this outcome.</summary>
    public (bool Success, string Message)? RestoreAnswer { get; set; }

    /// <summary>
    /// One list for the different requests, written as "Name:argument", lets a test check their
    /// order as well. Cloud saves are kept out of it and go to the two lists below.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<RechargeProductDefinition> Purchases { get; } = new();
    public List<string> CloudSavesNow { get; } = new();
    public List<string> CloudSavesDirty { get; } = new();

    public string GetLocalizedPrice(RechargeProductDefinition definition)
    {
        Calls.Add("GetLocalizedPrice:" + definition.Key);
        return LocalizedPrice;
    }

    public void StartPurchase(RechargeProductDefinition definition)
    {
        Calls.Add("StartPurchase:" + definition.Key);
        Purchases.Add(definition);
    }

    public void RestorePurchases(Action<bool, string>? callback)
    {
        Calls.Add("RestorePurchases");
        // Without a preset answer the request is recorded and the callback is not run, like a
        // restore that is still pending.
        if (RestoreAnswer is { } answer) callback?.Invoke(answer.Success, answer.Message);
    }

    /// <summary>
    /// Records the code and leaves the callback unanswered, as do the detailed redeem and the
    /// account requests below. A test that waits for their answer would wait in vain.
    /// </summary>
    public void Redeem(string code, Action<bool, string>? callback) => Calls.Add("Redeem:" + code);

    public void RedeemDetailed(string code, Action<ServiceResult<RedeemResponseData>>? callback) =>
        Calls.Add("RedeemDetailed:" + code);

    public void SignOut(Action<bool, string>? callback) => Calls.Add("SignOut");

    public void SwitchAccount(Action<bool, string>? callback) => Calls.Add("SwitchAccount");

    public void SignIn(Action<bool, string>? callback) => Calls.Add("SignIn");

    public void MarkDirty(string reason) => CloudSavesDirty.Add(reason);

    public void SaveNow(string reason) => CloudSavesNow.Add(reason);

    /// <summary>
    /// Billing follows the payments flag, so one switch controls both.
    /// </summary>
    public bool HasBilling => CanUsePayments;
    public bool IsPurchaseRunning => false;
    /// <summary>
    /// As an iterator, this reports success when it is first advanced, not when it is called. The
    /// recovery step below works the same way.
    /// </summary>
    public IEnumerator InitializeBilling(Action<bool, string> callback) { callback(true, ""); yield break; }
    public IEnumerator RecoverStartup(Action<bool, string> callback) { callback(true, ""); yield break; }
    /// <summary>
    /// Completes inside the call, so a caller waiting for the sync, or for the step before an
    /// account reset, is not held up.
    /// </summary>
    public void TryInitialSync(Component runner, Action onCompleted) => onCompleted();
    public void BeforeAccountReset(Component runner, Action onCompleted) => onCompleted();
}

/// <summary>Puts the process-wide online state back to "nothing registered" between tests.</summary>
public static class RuntimeTestState
{
    public static void Reset()
    {
        // Unregister removes a flow only if it is the registered one, so the current flow is read
        // first and passed back. Flow, development switch and catalogue belong to the current
        // world, so another world's are left alone.
        if (GoogleSdkRuntime.BootstrapFlow is { } flow) GoogleSdkRuntime.Unregister(flow);
        GoogleSdkRuntime.IsDevelopmentHost = false;
        RechargeProductCatalog.SetInstance(null);
        GameManager.instance = null;
    }
}
