/*
 * Follows a shop package on its way to a purchase: the Config tables of ids and prices, the checks
 * IAPShop makes before a purchase starts, and IAPManager, which passes a request to the online
 * flow or to an external adapter. The constructor resets shared static state and installs a small
 * catalogue. A test then picks the route: registering a FakeRuntimeFlow gives it the online flow,
 * subscribing to PurchaseRequested gives it an adapter, and doing neither leaves no payment
 * service. Outcomes are read from returned results, callbacks, toasts and logged warnings, and
 * Dispose undoes the shared state.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Online.Runtime;
using State = Tavlo.Game.Economy.IAPManager.IAP_CALLBACK_STATE;

namespace Tavlo.Game.Tests.Economy;

/// <summary>The package table, the shop's purchase and label logic and the store manager.</summary>
public sealed class ConfigStoreTests : IDisposable
{
    /// <summary>
    /// The host provides the world that the store events, manager and toasts belong to, and the
    /// logger behind Warnings. As a field initializer it runs before the constructor's body.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Purchase outcomes in the order they arrive, added by Callback; a test compares the list to
    /// see which requests were answered and how.
    /// </summary>
    private readonly List<(string Name, State State)> callbacks = new();
    private readonly List<Config.IAPPackageID> adapterRequests = new();

    public ConfigStoreTests()
    {
        // The reset comes first, so that the catalogue installed next is the one in force during
        // the test.
        RuntimeTestState.Reset();
        // Three products are on sale and live_30 is switched off, so it shows that an entry alone
        // is not enough. Other packages, such as special_offer, have no entry here.
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog(
        [
            new RechargeProductDefinition { Key = "coin_150", ProductId = "com.quintaro.gp99", RewardKey = "coin_150", SlotId = 1, Enabled = true },
            new RechargeProductDefinition { Key = "coin_800", ProductId = "com.quintaro.gp499", RewardKey = "coin_800", SlotId = 2, Enabled = true },
            new RechargeProductDefinition { Key = "hammer_2", ProductId = "com.quintaro.hammer_2", RewardKey = "hammer_2", SlotId = 3, Enabled = true },
            new RechargeProductDefinition { Key = "live_30", ProductId = "com.quintaro.live_30", RewardKey = "infinite_lives_30", SlotId = 4, Enabled = false },
        ]));
    }

    public void Dispose()
    {
        // Removing a handler that was never added does nothing, so this also suits the tests that
        // did not subscribe.
        IAPStoreEvents.Of(host.World).PurchaseRequested -= OnAdapterRequest;
        // IAPManager.Create hands back an existing manager, so this one is destroyed to keep it
        // out of the next test.
        if (IAPManager.instance is { } manager) manager.GameObject.Destroy();
        RuntimeTestState.Reset();
    }

    private void OnAdapterRequest(Config.IAPPackageID id) => adapterRequests.Add(id);
    private void Callback(string name, State state) => callbacks.Add((name, state));
    /// <summary>
    /// Reads the log anew on each use, so earlier warnings stay in the list; a check after several
    /// steps looks at the last entry.
    /// </summary>
    private IReadOnlyList<string> Warnings => host.Logger.Messages(LogLevel.Warning);

    /// <summary>
    /// The toast instance is static and may belong to another world or be destroyed already. Such a
    /// toast counts as none and reads as "".
    /// </summary>
    private string ShownToast() =>
        ToastNotification.instance is { IsDestroyed: false } toast && toast.World == host.World ? toast.Message : "";

    /// <summary>
    /// Also checks that the manager returned is the one published as IAPManager.instance, since the
    /// shared instance is what Dispose destroys.
    /// </summary>
    private static IAPManager NewManager()
    {
        var manager = IAPManager.Create(World.Current!);
        Assert.Same(manager, IAPManager.instance);
        return manager;
    }

    // ---- Config ----

    [Fact]
    public void CoinPacksHaveAmountsStoreIdsAndPricesAndNothingElseDoes()
    {
        var expected = new (int Coins, string Id, string Price)[]
        {
            (150, "com.quintaro.gp99", "$0.99"), (800, "com.quintaro.gp499", "$4.99"), (1680, "com.quintaro.gp999", "$9.99"),
            (2560, "com.quintaro.gp1499", "$14.99"), (3840, "com.quintaro.gp1999", "$19.99"), (6400, "com.quintaro.gp2999", "$29.99"),
            (12800, "com.quintaro.gp4999", "$49.99"), (25600, "com.quintaro.gp9999", "$99.99"), (51200, "com.quintaro.gp19999", "$199.99"),
        };
        Assert.Equal(9, Config.CoinPackages.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            var package = Config.CoinPackages[i];
            Assert.True(Config.TryGetCoinPackAmount(package, out var coins));
            Assert.True(Config.TryGetFixedShopPrice(package, out var price));
            Assert.Equal(expected[i], (coins, Config.GetGooglePlayProductId(package), price));
            // Name and amount are tied together: the package that gives 150 coins must be called
            // coin_150.
            Assert.Equal("coin_" + coins, Config.PackageName(package));
        }

        // For the remaining packages a failed lookup must also leave 0 or "" in its out value, so
        // a caller that ignores the result shows no made-up price.
        foreach (var package in Enum.GetValues<Config.IAPPackageID>().Except(Config.CoinPackages))
        {
            Assert.False(Config.TryGetCoinPackAmount(package, out var coins));
            Assert.Equal(0, coins);
            Assert.Equal("", Config.GetGooglePlayProductId(package));
            Assert.False(Config.TryGetFixedShopPrice(package, out var price));
            Assert.Equal("", price);
        }
    }

    /// <summary>
    /// The lookup ignores case but wants the whole store id: gp4, with which gp499 and gp4999
    /// begin, finds nothing. The catalogue key coin_800 is not a store id either, and an empty or
    /// null id gives false and "" instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("com.quintaro.gp499", true, "$4.99")]
    [InlineData("COM.QUINTARO.GP499", true, "$4.99")]
    [InlineData("com.quintaro.gp19999", true, "$199.99")]
    [InlineData("com.quintaro.gp4", false, "")]
    [InlineData("coin_800", false, "")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void FixedPriceByStoreProductId(string? productId, bool found, string expected)
    {
        Assert.Equal(found, Config.TryGetFixedShopPrice(productId, out var price));
        Assert.Equal(expected, price);
    }

    /// <summary>
    /// The numbers have gaps: 0 and 2 are defined but 1 is not, so lying between 0 and 20 does not
    /// make a number valid.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(-1, false)]
    public void PackageNumbers(int number, bool defined) => Assert.Equal(defined, Config.IsDefinedPackage(number));

    // ---- shop ----

    [Theory]
    [InlineData(12, 9)]
    [InlineData(9, 9)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void CoinLabelsCoverTheCellsThatHaveAPack(int cells, int labelled)
    {
        // The count is the number of cells held between 0 and the nine packs: 12 cells give 9
        // labels, 3 give 3, and -2 gives none.
        var labels = IAPShop.CoinPackLabels(cells);
        Assert.Equal(labelled, labels.Count);
        // An empty list has no first label to compare, and indexing it would throw.
        if (labelled == 0) return;
        Assert.Equal(new IAPCoinPackLabel(Config.IAPPackageID.coin_150, "150", "$0.99"), labels[0]);
        if (labelled == 9) Assert.Equal(new IAPCoinPackLabel(Config.IAPPackageID.coin_51200, "51200", "$199.99"), labels[8]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(21)]
    [InlineData(-1)]
    public void AnUndefinedPackageNumberWarnsAndStartsNothing(int number)
    {
        // The flow is registered so that a purchase could start; its empty call list then shows
        // that the number alone stopped it. This refusal is logged but shows the player no toast,
        // unlike the two that follow.
        var flow = new FakeRuntimeFlow();
        flow.Register();
        var result = IAPShop.PurchaseItem(number);
        Assert.Equal(new IAPShopResult(IAPShopStatus.UndefinedPackage, ""), result);
        Assert.Equal(["The selected shop package is not available."], Warnings);
        Assert.Empty(flow.Calls);
        Assert.Equal("", ShownToast());
    }

    [Fact]
    public void OfflineTheShopRefusesWithTheNotReadyToast()
    {
        // coin_150 is in the catalogue, so the missing flow is what stops it. The player reads a
        // general message while the log names the cause.
        var result = IAPShop.PurchaseItem((int)Config.IAPPackageID.coin_150);
        Assert.Equal(IAPShopStatus.OnlineUnavailable, result.Status);
        Assert.Equal("This item isn't ready just now. Please try again later.", result.Toast);
        Assert.Equal(["Payment service is unavailable because online startup is incomplete."], Warnings);
        Assert.Equal("This item isn't ready just now. Please try again later.", ShownToast());
    }

    /// <summary>
    /// Two ways of not being on sale lead to one status: live_30 has an entry that is disabled,
    /// special_offer has none. With a flow registered, being offline cannot be the reason for the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(Config.IAPPackageID.live_30)]
    [InlineData(Config.IAPPackageID.special_offer)]
    public void APackageMissingFromTheCatalogueIsNotConfigured(Config.IAPPackageID package)
    {
        var flow = new FakeRuntimeFlow();
        flow.Register();
        var result = IAPShop.BuyIAPPackage(package);
        Assert.Equal(new IAPShopResult(IAPShopStatus.NotConfigured, "This item isn't available right now."), result);
        Assert.Equal([$"Shop product is not configured: {package}."], Warnings);
        Assert.Empty(flow.Calls);
        Assert.Equal("This item isn't available right now.", ShownToast());
    }

    [Fact]
    public void OnlineTheShopHandsTheProductToThePurchaseFlow()
    {
        var flow = new FakeRuntimeFlow();
        flow.Register();
        var result = IAPShop.PurchaseItem((int)Config.IAPPackageID.hammer_2);
        Assert.Equal(new IAPShopResult(IAPShopStatus.Started, ""), result);
        // The package's name serves as the catalogue key, and the flow receives the very object
        // the catalogue holds. Started therefore means handed over, not paid.
        Assert.Same(RechargeProductCatalog.Instance.GetProductByKey("hammer_2"), Assert.Single(flow.Purchases));
        Assert.Empty(Warnings);
        Assert.Equal("", ShownToast());
    }

    // ---- store manager ----

    [Fact]
    public void ThereIsOneStoreManager()
    {
        var initialized = 0;
        void OnInit() => initialized++;
        // Subscribed before the manager exists, so that its start cannot be missed. Two Create
        // calls and one frame must raise the event once.
        IAPStoreEvents.Of(host.World).InitializeSucceeded += OnInit;
        try
        {
            var first = NewManager();
            var second = IAPManager.Create(World.Current!);
            Assert.Same(first, second);
            Assert.Single(host.World.Roots, r => r.Name == "IAPManager");
            host.Step();
            Assert.Equal(1, initialized);
        }
        finally { IAPStoreEvents.Of(host.World).InitializeSucceeded -= OnInit; }
    }

    [Fact]
    public void ARequestWithTheOnlineFlowGoesToThePurchaseFlowAndLeavesNothingPending()
    {
        var flow = new FakeRuntimeFlow();
        flow.Register();
        var manager = NewManager();
        manager.BuyConsumable(Config.IAPPackageID.coin_150, Callback);
        Assert.Equal(["StartPurchase:coin_150"], flow.Calls);
        // With the online flow the manager stores no callback, as the flow has taken over the
        // purchase. The callback has not been called either, so a caller cannot read the silence
        // as a failure.
        Assert.Empty(manager.pendingCallbacks);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void WithoutFlowOrAdapterTheRequestFails()
    {
        var manager = NewManager();
        // Both requests end in FAIL before the call returns, and just the warnings tell the
        // reasons apart. coin_800 is on sale but nothing can take the payment; live_30 is disabled
        // and is refused as not configured.
        manager.BuyNonConsumable(Config.IAPPackageID.coin_800, Callback);
        manager.RequestPurchase(Config.IAPPackageID.live_30, Callback);
        Assert.Equal([("coin_800", State.FAIL), ("live_30", State.FAIL)], callbacks);
        Assert.Equal(["Payment service is unavailable for 'coin_800'.", "Shop product is not configured: live_30."], Warnings);
        Assert.False(manager.IsInitialized());
    }

    [Fact]
    public void TheExternalAdapterPathKeepsOneRequestPerPackage()
    {
        // Having a subscriber to PurchaseRequested is what counts as an adapter: the manager
        // reports itself initialized with no flow registered.
        IAPStoreEvents.Of(host.World).PurchaseRequested += OnAdapterRequest;
        var manager = NewManager();
        Assert.True(manager.IsInitialized());

        manager.RequestPurchase(Config.IAPPackageID.coin_150, Callback);
        // A second request for a package that is still pending fails at once through its callback
        // and does not reach the adapter. The first request stays open.
        manager.RequestPurchase(Config.IAPPackageID.coin_150, Callback);
        Assert.Equal([Config.IAPPackageID.coin_150], adapterRequests);
        Assert.Equal([("coin_150", State.FAIL)], callbacks);
        Assert.Equal(["A purchase is already pending for 'coin_150'."], Warnings);

        // Completing a purchase answers the open request and removes it. The second completion
        // therefore finds nothing, logs a warning and calls nobody: the count stays at 2, the
        // duplicate's FAIL and this SUCCESS.
        manager.CompletePurchase(Config.IAPPackageID.coin_150, true);
        Assert.Equal(("coin_150", State.SUCCESS), callbacks[^1]);
        manager.CompletePurchase(Config.IAPPackageID.coin_150, false);
        Assert.Equal(2, callbacks.Count);
        Assert.Equal("No pending purchase exists for 'coin_150'.", Warnings[^1]);

        manager.RequestPurchase(Config.IAPPackageID.hammer_2, Callback);
        manager.CompletePurchase(Config.IAPPackageID.hammer_2, false);
        Assert.Equal(("hammer_2", State.FAIL), callbacks[^1]);
    }

    [Fact]
    public void IsInitializedFollowsTheOnlinePayments()
    {
        var manager = NewManager();
        var flow = new FakeRuntimeFlow();
        flow.Register();
        // A registered flow is not enough; it must also say that payments can be used.
        Assert.False(manager.IsInitialized());
        flow.CanUsePayments = true;
        Assert.True(manager.IsInitialized());
        flow.CanUsePayments = false;
        // On a development host the manager counts as ready even with the flow's payments off.
        GoogleSdkRuntime.IsDevelopmentHost = true;
        Assert.True(manager.IsInitialized());
    }

    /// <summary>
    /// A failure is logged with the flow's own message. If that is empty, as in the second row, the
    /// warning falls back to a fixed sentence; a success logs nothing.
    /// </summary>
    public static TheoryData<bool, bool, string, string?> Restores => new()
    {
        // flow registered, success, message from the flow, warning expected
        { false, false, "", "We couldn't check previous purchases just now. Please try again later." },
        { true, false, "", "Purchase recovery failed." },
        { true, false, "Some items are still being checked. They will appear automatically.", "Some items are still being checked. They will appear automatically." },
        { true, true, "Your previous items are ready.", null },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void RestoreReportsThroughItsEvents(bool withFlow, bool success, string message, string? warning)
    {
        if (withFlow) new FakeRuntimeFlow { RestoreAnswer = (success, message) }.Register();
        var events = new List<string>();
        void Completed() => events.Add("completed");
        void Failed() => events.Add("failed");
        void Finished(bool ok, string text) => events.Add($"finished:{ok}:{text}");
        IAPStoreEvents.Of(host.World).RestoreCompleted += Completed;
        IAPStoreEvents.Of(host.World).RestoreFailed += Failed;
        IAPStoreEvents.Of(host.World).RestoreFinished += Finished;
        try
        {
            // The handlers come off as soon as this call returns, so the events expected below
            // have to be raised during it.
            NewManager().RestorePurchases();
        }
        finally
        {
            IAPStoreEvents.Of(host.World).RestoreCompleted -= Completed;
            IAPStoreEvents.Of(host.World).RestoreFailed -= Failed;
            IAPStoreEvents.Of(host.World).RestoreFinished -= Finished;
        }
        // Without a flow the manager supplies its own text. With one, the event carries the flow's
        // message unchanged, even when it is empty and the warning uses the fallback. The
        // completed or failed event comes before the finished one.
        var expectedMessage = withFlow ? message : "We couldn't check previous purchases just now. Please try again later.";
        Assert.Equal([success ? "completed" : "failed", $"finished:{success}:{expectedMessage}"], events);
        Assert.Equal(warning == null ? [] : [warning], Warnings);
    }

    /// <summary>
    /// A catalogue key or a store id will do. For a product on sale the store's price wins, so
    /// coin_150 shows $5.00, and falls back to the fixed $0.99 when the store has none. hammer_2
    /// has no fixed price and then gives "". live_30 is disabled and "nothing" is unknown, so $1.49
    /// is not shown for them.
    /// </summary>
    [Theory]
    [InlineData(false, "coin_800", "", "$4.99")]
    [InlineData(false, "com.quintaro.gp499", "", "$4.99")]
    [InlineData(false, "com.quintaro.gp1999", "", "$19.99")]
    [InlineData(false, "hammer_2", "$1.49", "")]
    [InlineData(true, "hammer_2", "$1.49", "$1.49")]
    [InlineData(true, "com.quintaro.hammer_2", "$1.49", "$1.49")]
    [InlineData(true, "coin_150", "$5.00", "$5.00")]
    [InlineData(true, "coin_150", "", "$0.99")]
    [InlineData(true, "hammer_2", "", "")]
    [InlineData(true, "live_30", "$1.49", "")]
    [InlineData(true, "nothing", "$1.49", "")]
    public void PriceStringsPreferTheStoreThenFixedPrices(bool withFlow, string iapID, string storePrice, string expected)
    {
        // Without a flow the store price in the row is never handed over, so those rows can get a
        // fixed price or "" and nothing else.
        if (withFlow) new FakeRuntimeFlow { LocalizedPrice = storePrice }.Register();
        Assert.Equal(expected, NewManager().GetLocalizedPriceString(iapID));
    }
}
