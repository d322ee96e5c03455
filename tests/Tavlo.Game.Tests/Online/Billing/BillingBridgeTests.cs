/*
 * Drives GooglePlayBillingBridge through connecting, loading prices, buying, losing the connection
 * and restoring, against a scripted store. ScriptedBillingClient logs its calls and runs its
 * callbacks on another thread. The bridge queues them in BillingCallbackDispatcher, and host.Step
 * runs them on the main thread, so a test has to step the host before it reads an answer that came
 * from the store. Requests refused without asking the store answer inside the call.
 * RuntimeTestState is reset before and after each test.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Online.Billing;

/// <summary>A store client whose every answer comes from another thread, when the test releases it.</summary>
public sealed class ScriptedBillingClient : IBillingClient
{
    public Action<BillingResult, IReadOnlyList<BillingPurchase>?>? Listener;
    public Action<BillingResult>? SetupFinished;
    public Action? Disconnected;
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Set this and LaunchResult before the call that should return them; they stay in force for
    /// later calls too.
    /// </summary>
    public BillingResult SetupResult = BillingResult.Success;
    public BillingResult LaunchResult = BillingResult.Success;
    /// <summary>
    /// Ids that start with "missing" are returned as not found, the others get made-up details. The
    /// price is a dollar sign and the length of the id, so gp99 costs $4 and gp499 costs $5.
    /// </summary>
    public Func<IReadOnlyList<string>, BillingProductDetailsResult> Details = ids =>
        new(ids.Where(i => !i.StartsWith("missing", StringComparison.Ordinal)).Select(i => new BillingProductDetails(i, "T " + i, "D", "$" + i.Length, "")).ToList(),
            ids.Where(i => i.StartsWith("missing", StringComparison.Ordinal)).ToList());
    public List<BillingPurchase> Owned { get; } = new();

    public void SetPurchasesUpdatedListener(Action<BillingResult, IReadOnlyList<BillingPurchase>?> listener) => Listener = listener;

    public void StartConnection(Action<BillingResult> onSetupFinished, Action onDisconnected)
    {
        Calls.Add("connect");
        SetupFinished = onSetupFinished;
        Disconnected = onDisconnected;
        // The callback has finished on the other thread by the time this method returns, but the
        // bridge's own work still waits for a step.
        OffThread(() => onSetupFinished(SetupResult));
    }

    public void QueryProductDetails(IReadOnlyList<string> productIds, Action<BillingResult, BillingProductDetailsResult?> callback)
    {
        Calls.Add("details:" + string.Join(",", productIds));
        OffThread(() => callback(BillingResult.Success, Details(productIds)));
    }

    /// <summary>
    /// Gives only the answer to opening the sheet. The purchase itself comes later through Report,
    /// so a test decides when, and whether, it arrives.
    /// </summary>
    public BillingResult LaunchBillingFlow(BillingFlowParams flowParams)
    {
        Calls.Add("launch:" + flowParams.ProductDetails.ProductId + ":" + flowParams.ObfuscatedAccountId);
        return LaunchResult;
    }

    public void QueryPurchases(Action<BillingResult, IReadOnlyList<BillingPurchase>?> callback)
    {
        Calls.Add("query");
        // Sends a copy, so a later change to Owned can't alter a list already handed over.
        OffThread(() => callback(BillingResult.Success, Owned.ToList()));
    }

    public void EndConnection() => Calls.Add("end");

    /// <summary>The store reports purchases from its own thread.</summary>
    public void Report(BillingResult result, params BillingPurchase[] purchases) => OffThread(() => Listener!(result, purchases));

    /// <summary>
    /// Runs the action on a new thread and waits for it to end. The callback really comes from a
    /// foreign thread, yet the order of events stays the same in each run. A callback that waited
    /// for the main thread would hang here, and an exception in it would end the test process.
    /// </summary>
    private static void OffThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }
}

public sealed class BillingBridgeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedBillingClient client = new();
    private readonly GooglePlayBillingBridge bridge;

    public BillingBridgeTests()
    {
        RuntimeTestState.Reset();
        // The factory returns the same client each time, so a reconnect shows up in the same Calls
        // list as the first connection.
        bridge = new GooglePlayBillingBridge(() => client);
    }

    public void Dispose() => RuntimeTestState.Reset();

    private static RechargeProductDefinition Product(string id) => new() { Key = id, ProductId = id, Enabled = true, RewardKey = "coin_1" };

    /// <summary>
    /// Buys and steps twice. Returns null when the purchase is still waiting for the store, which
    /// is not the same as a failed result.
    /// </summary>
    private PlatformPurchaseResult? Buy(string id, string order = "TV1")
    {
        PlatformPurchaseResult? result = null;
        bridge.Purchase(null, Product(id), order, r => result = r);
        host.Step(2);
        return result;
    }

    /// <summary>
    /// Connects and loads the given products; null means that no answer came within two steps.
    /// </summary>
    private (bool, string)? Init(params string[] ids)
    {
        (bool, string)? answer = null;
        bridge.Initialize(null, ids.Select(Product).ToList(), (ok, m) => answer = (ok, m));
        host.Step(2);
        return answer;
    }

    [Fact]
    public void InitialiseLoadsPricesAndWarnsAboutMissingOnes()
    {
        // gp99 is given twice but must be asked for once, as the next Calls check shows. A product
        // the store doesn't know causes a warning, not a failed start.
        Assert.Equal((true, ""), Init("gp99", "gp499", "missing1", "gp99"));
        Assert.True(bridge.IsReady);
        Assert.Equal(["connect", "details:gp99,gp499,missing1"], client.Calls);
        Assert.Equal("$4", bridge.GetLocalizedPrice("gp99"));
        Assert.Equal("", bridge.GetLocalizedPrice("missing1"));
        Assert.Contains("GooglePlayBillingBridge: product details missing for missing1", host.Logger.Messages(LogLevel.Warning));

        var empty = new GooglePlayBillingBridge(() => client);
        (bool, string)? answer = null;
        // With no products the answer comes inside the call, so no step is needed, and the bridge
        // counts as ready.
        empty.Initialize(null, [], (ok, m) => answer = (ok, m));
        Assert.Equal((true, ""), answer);
        Assert.True(empty.IsReady);
    }

    [Fact]
    public void CallbacksFromStoreThreadsRunOnTheMainThreadInOrder()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        bridge.Initialize(null, [Product("gp99")], (_, _) => seen.Add(Environment.CurrentManagedThreadId));
        Assert.Empty(seen);
        // The store thread has already called back, but its work is only queued: the callback has
        // not run, and the count shows it waiting.
        Assert.True(BillingCallbackDispatcher.EnsureInstance().PendingCount > 0);
        host.Step(2);
        Assert.Equal([mainThread], seen);
        Assert.Equal(0, BillingCallbackDispatcher.EnsureInstance().PendingCount);
    }

    public static TheoryData<string, int, bool, bool, string> LaunchAnswers => new()
    {
        // case, store code after launch (-9: launch refused with code 1), success, cancelled, message
        { "bought", BillingResult.Ok, true, false, "" },
        { "cancelled on the sheet", BillingResult.UserCanceled, false, true, "Google Play purchase was cancelled by the user." },
        { "store error", BillingResult.Error, false, false, "boom" },
        { "launch refused as cancelled", -9, false, true, "nope" },
    };

    [Theory]
    [MemberData(nameof(LaunchAnswers))]
    public void PurchaseStateMachine(string name, int code, bool success, bool cancelled, string message)
    {
        Assert.NotNull(name);
        Init("gp99");
        // Set after Init, so the refusal concerns the launch alone and the connection is good.
        if (code == -9) client.LaunchResult = new BillingResult(BillingResult.UserCanceled, "nope");
        PlatformPurchaseResult? result = null;
        bridge.Purchase(null, Product("gp99"), "TV7", r => result = r);
        if (code != -9)
        {
            Assert.Null(result);
            // Both purchases name gp99, and the first one is taken: tok-1, not tok-2. They are
            // sent with the cancelled and error codes too, where the code has to win over the
            // purchases.
            client.Report(new BillingResult(code, code == BillingResult.Error ? "boom" : ""),
                new BillingPurchase(["gp99"], "tok-1", "GPA.1", 1, ""), new BillingPurchase(["gp99"], "tok-2", "GPA.2", 1, ""));
            host.Step(2);
        }
        Assert.NotNull(result);
        Assert.Equal((success, cancelled), (result!.Success, result.UserCancelled));
        if (success)
        {
            Assert.Equal("tok-1", result.Purchase!.PurchaseToken);
            // The reported purchases carry an empty account id, so TV7 can only come from the
            // order id given to Purchase.
            Assert.Equal("TV7", result.Purchase.ObfuscatedAccountId);
            Assert.Equal("PURCHASED", result.Purchase.PurchaseState);
        }
        else Assert.Equal(message, result.ErrorMessage);
        // Each outcome has to free the waiting slot, the refused launch included.
        Assert.False(bridge.HasPendingPurchase);
        Assert.Contains("launch:gp99:TV7", client.Calls);
    }

    [Fact]
    public void RefusalsAnswerAtOnce()
    {
        PlatformPurchaseResult? result = null;
        // The definition has no ProductId, so it is refused inside the call, without a connection
        // or a step.
        bridge.Purchase(null, new RechargeProductDefinition { Key = "x" }, "TV1", r => result = r);
        Assert.Equal("Google Play Billing product is not configured.", result!.ErrorMessage);
        // The store's message is empty, so the bridge has to supply its own text. The result stays
        // set, and the purchase that follows ends with the same message instead of waiting.
        client.SetupResult = new BillingResult(BillingResult.ServiceUnavailable, "");
        Assert.Equal((false, "Google Play Billing setup failed."), Init("gp99"));
        Assert.False(bridge.IsReady);
        Assert.Equal("Google Play Billing setup failed.", Buy("gp99")!.ErrorMessage);
    }

    [Fact]
    public void AnUpdateForAnotherProductIsLeftToRecoveryAndAPendingStateCountsAsBought()
    {
        Init("gp99", "gp499");
        var unsolicited = 0;
        bridge.PurchasesUpdatedWithoutRequest += () => unsolicited++;
        PlatformPurchaseResult? result = null;
        bridge.Purchase(null, Product("gp99"), "TV8", r => result = r);
        // A purchase of gp499 doesn't answer the waiting gp99 request. It raises the event once
        // and leaves the request open.
        client.Report(BillingResult.Success, new BillingPurchase(["gp499"], "late", "", 1, "TV0"));
        host.Step(2);
        Assert.Null(result);
        Assert.Equal(1, unsolicited);
        // State 2 is reported as PENDING and still ends the request with a purchase, as state 1
        // does.
        client.Report(BillingResult.Success, new BillingPurchase(["gp99"], "mine", "", 2, "TV8"));
        host.Step(2);
        Assert.Equal(("mine", "PENDING"), (result!.Purchase!.PurchaseToken, result.Purchase.PurchaseState));
        // Nobody waits any more: the update is handed on, not answered.
        client.Report(BillingResult.Success, new BillingPurchase(["gp99"], "again", "", 1, ""));
        host.Step(2);
        Assert.Equal(2, unsolicited);
    }

    [Fact]
    public void AfterADisconnectThePurchaseReconnectsForThatOneProduct()
    {
        Init("gp99", "gp499");
        // Even a disconnect goes through the dispatcher, so IsReady stays true until the host
        // steps.
        client.Disconnected!();
        Assert.True(bridge.IsReady);
        host.Step(2);
        Assert.False(bridge.IsReady);
        // Emptied so that the check below sees only what the reconnect does.
        client.Calls.Clear();
        PlatformPurchaseResult? result = null;
        bridge.Purchase(null, Product("gp499"), "TV9", r => result = r);
        host.Step(3);
        // The order matters: connection first, then the details, which the launch needs. Only
        // gp499 is asked for, although Init had loaded two products.
        Assert.Equal(["connect", "details:gp499", "launch:gp499:TV9"], client.Calls);
        Assert.True(bridge.IsReady);
        // Prices loaded before the disconnect are gone, and gp99 was not loaded again.
        Assert.Equal("", bridge.GetLocalizedPrice("gp99"));
        // The launch succeeded but no purchase has been reported, so the request is still open.
        Assert.Null(result);
    }

    [Fact]
    public void RestoreListsPurchasesAndReconnectsWhenTheConnectionWasLost()
    {
        client.Owned.Add(new BillingPurchase(["gp99"], "t1", "GPA", 1, "TV1"));
        // A purchase with no products must not break the list: it comes back with an empty product
        // id, and state 0 reads as UNSPECIFIED.
        client.Owned.Add(new BillingPurchase([], "t2", "", 0, ""));
        PlatformRestoreResult? restored = null;
        // Init was not called, so the restore has to connect by itself. It needs no product
        // details, hence just connect and query in Calls.
        bridge.RestorePurchases(null, r => restored = r);
        host.Step(3);
        Assert.True(restored!.Success);
        Assert.Equal([("gp99", "t1", "PURCHASED", "TV1"), ("", "t2", "UNSPECIFIED", "")],
            restored.Purchases.Select(p => (p.ProductId, p.PurchaseToken, p.PurchaseState, p.ObfuscatedAccountId)));
        Assert.Equal(["connect", "query"], client.Calls);
    }
}
