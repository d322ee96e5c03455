/*
 * Check the static facade through which the game reaches its online services, with and without a
 * registered flow. Without one, queries give false or a fallback, and requests either fail at once
 * or do nothing. With a FakeRuntimeFlow registered, the tests compare what it recorded with what
 * was asked. The facade's state belongs to the current world, so each test runs in its own host
 * and is reset before and after. Later tests cover a change of world, replacement of a flow and
 * saves asked for inside a preferences batch.
 */
using Orvane.Online;
using Tavlo.Engine.Hosting;

namespace Tavlo.Game.Tests.Online.Runtime;

public sealed class GoogleSdkRuntimeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this host's world is already current
    /// when Reset is called. The test framework creates a new instance of the class for each test,
    /// and with it a new host.
    /// </summary>
    private readonly HeadlessHost host = new();
    private static readonly RechargeProductDefinition Pack = new() { Key = "coin_150", ProductId = "com.quintaro.gp99", Enabled = true };

    public GoogleSdkRuntimeTests() => RuntimeTestState.Reset();
    public void Dispose() => RuntimeTestState.Reset();

    [Fact]
    public void WithoutAFlowQueriesAnswerFalseAndPricesFallBack()
    {
        Assert.Null(GoogleSdkRuntime.BootstrapFlow);
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.False(GoogleSdkRuntime.CanUsePayments);
        Assert.False(GoogleSdkRuntime.IsBootstrapCompleted);
        Assert.False(GoogleSdkRuntime.UseLegacyEditorPurchase);
        // With no flow to ask, the caller's fallback comes back unchanged, even when the product
        // is null.
        Assert.Equal("$0.99", GoogleSdkRuntime.GetLocalizedPrice(Pack, "$0.99"));
        Assert.Equal("", GoogleSdkRuntime.GetLocalizedPrice(null, ""));

        GoogleSdkRuntime.IsDevelopmentHost = true;
        Assert.True(GoogleSdkRuntime.UseLegacyEditorPurchase);
    }

    /// <summary>
    /// Restoring purchases and signing out report failure, so their callers can tell the player.
    /// Switching account and redeeming leave the callback uncalled, so a caller must not wait for
    /// it.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> RequestsWithoutAFlow => new()
    {
        // operation, callback expected, success, message
        { "RestorePurchases", true, false, "We couldn't check previous purchases just now. Please try again later." },
        { "SignOut", true, false, "Online services are not initialized." },
        { "SwitchAccount", false, false, null },
        { "Redeem", false, false, null },
    };

    [Theory]
    [MemberData(nameof(RequestsWithoutAFlow))]
    public void WithoutAFlowRequestsAnswerAtOnceOrNotAtAll(string operation, bool answers, bool success, string? message)
    {
        var calls = new List<(bool, string)>();
        Action<bool, string> callback = (ok, text) => calls.Add((ok, text));
        // There is no default case. A misspelt operation in a row that expects no answer would
        // call nothing and still pass, so the names here and in the table must match.
        switch (operation)
        {
            case "RestorePurchases": GoogleSdkRuntime.RestorePurchases(callback); break;
            case "SignOut": GoogleSdkRuntime.SignOut(callback); break;
            case "SwitchAccount": GoogleSdkRuntime.SwitchAccount(callback); break;
            case "Redeem": GoogleSdkRuntime.Redeem("CODE", callback); break;
        }
        // The frames give a postponed answer time to arrive. Without them the rows that expect
        // silence would prove little, and comparing the whole list also catches a second answer.
        host.Step(3);
        if (answers) Assert.Equal([(success, message!)], calls);
        else Assert.Empty(calls);
    }

    [Fact]
    public void WithoutAFlowTheRestDoesNothingAndAcceptsAbsentCallbacks()
    {
        var detailed = 0;
        GoogleSdkRuntime.RedeemDetailed("CODE", _ => detailed++);
        GoogleSdkRuntime.StartPurchase(Pack);
        GoogleSdkRuntime.MarkCloudSaveDirty("level_progress");
        GoogleSdkRuntime.SaveCloudSaveNow("level_progress");
        // These two have a failure to report even without a flow, so they are the ones that must
        // cope with a null callback.
        GoogleSdkRuntime.RestorePurchases(null);
        GoogleSdkRuntime.SignOut(null);
        host.Step(3);
        Assert.Equal(0, detailed);
    }

    [Fact]
    public void ARegisteredFlowGetsEveryRequest()
    {
        var flow = new FakeRuntimeFlow { CanUseOnlineFeatures = true, CanUsePayments = true, IsBootstrapCompleted = true, LocalizedPrice = "€1,09" };
        flow.Register();

        Assert.Same(flow, GoogleSdkRuntime.BootstrapFlow);
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.True(GoogleSdkRuntime.CanUsePayments);
        Assert.True(GoogleSdkRuntime.IsBootstrapCompleted);
        Assert.Equal("€1,09", GoogleSdkRuntime.GetLocalizedPrice(Pack, "$0.99"));
        GoogleSdkRuntime.StartPurchase(Pack);
        GoogleSdkRuntime.RestorePurchases(null);
        GoogleSdkRuntime.Redeem("A", null);
        GoogleSdkRuntime.RedeemDetailed("B", null);
        GoogleSdkRuntime.SignOut(null);
        GoogleSdkRuntime.SwitchAccount(null);
        GoogleSdkRuntime.MarkCloudSaveDirty("dirty");
        GoogleSdkRuntime.SaveCloudSaveNow("now");

        // The order is the order of the calls above. The two cloud-save requests are missing
        // because the fake records them in their own lists, checked next.
        Assert.Equal(
            ["GetLocalizedPrice:coin_150", "StartPurchase:coin_150", "RestorePurchases", "Redeem:A", "RedeemDetailed:B", "SignOut", "SwitchAccount"],
            flow.Calls);
        Assert.Equal(["dirty"], flow.CloudSavesDirty);
        Assert.Equal(["now"], flow.CloudSavesNow);
    }

    [Fact]
    public void AFlowWithoutAPriceOrWithoutAProductGivesTheFallback()
    {
        var flow = new FakeRuntimeFlow { LocalizedPrice = "" };
        flow.Register();
        Assert.Equal("$4.99", GoogleSdkRuntime.GetLocalizedPrice(Pack, "$4.99"));
        Assert.Equal("$4.99", GoogleSdkRuntime.GetLocalizedPrice(null, "$4.99"));
        GoogleSdkRuntime.StartPurchase(null);
        // The flow was asked once, for Pack, and its blank price led to the fallback. A null
        // product is stopped in the facade, for the price and for the purchase alike.
        Assert.Equal(["GetLocalizedPrice:coin_150"], flow.Calls);
    }

    /// <summary>
    /// The old purchase path needs a development host and no payments. The asserts go through the
    /// combinations: payments without the development host, both together, the development host
    /// alone, and neither.
    /// </summary>
    [Fact]
    public void LegacyEditorPurchaseOnlyOnADevelopmentHostWithoutPayments()
    {
        var flow = new FakeRuntimeFlow { CanUseOnlineFeatures = true, CanUsePayments = true };
        flow.Register();
        Assert.False(GoogleSdkRuntime.UseLegacyEditorPurchase);
        GoogleSdkRuntime.IsDevelopmentHost = true;
        Assert.False(GoogleSdkRuntime.UseLegacyEditorPurchase);
        flow.CanUsePayments = false;
        Assert.True(GoogleSdkRuntime.UseLegacyEditorPurchase);
        GoogleSdkRuntime.IsDevelopmentHost = false;
        Assert.False(GoogleSdkRuntime.UseLegacyEditorPurchase);
    }

    [Fact]
    public void EachWorldHasItsOwnFlowSwitchesAndCatalogue()
    {
        var flow = new FakeRuntimeFlow { CanUseOnlineFeatures = true }.Register();
        GoogleSdkRuntime.IsDevelopmentHost = true;
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog([Pack]));

        // A second host's world is current now: nothing of the first is seen there, and nothing said there reaches it.
        var other = new HeadlessHost();
        // Creating the second host made its world current, so the facade now answers from a world
        // in which nothing has been registered.
        Assert.Null(GoogleSdkRuntime.BootstrapFlow);
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.False(GoogleSdkRuntime.IsDevelopmentHost);
        Assert.Null(RechargeProductCatalog.Instance.GetProductByKey(Pack.Key));
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog([]));
        // This flow is not registered in the second world, so the call must change nothing, least
        // of all the registration in the first world.
        GoogleSdkRuntime.Unregister(flow);

        // Back in the first world, the flow, the switch and the catalogue must be as they were
        // left, despite the empty catalogue and the Unregister in the other one.
        host.World.MakeCurrent();
        Assert.Same(flow, GoogleSdkRuntime.BootstrapFlow);
        Assert.True(GoogleSdkRuntime.IsDevelopmentHost);
        Assert.Same(Pack, RechargeProductCatalog.Instance.GetProductByKey(Pack.Key));
        Assert.NotSame(host.World, other.World);
    }

    [Fact]
    public void UnregisterClearsOnlyTheRegisteredFlow()
    {
        var first = new FakeRuntimeFlow();
        var second = new FakeRuntimeFlow();
        first.Register();
        GoogleSdkRuntime.Unregister(second);
        Assert.Same(first, GoogleSdkRuntime.BootstrapFlow);
        // Registering replaces the earlier flow without unregistering it first. The late
        // Unregister of the old flow must then leave the new one in place, as could happen when an
        // old scene is torn down after its successor has started.
        second.Register();
        GoogleSdkRuntime.Unregister(first);
        Assert.Same(second, GoogleSdkRuntime.BootstrapFlow);
        GoogleSdkRuntime.Unregister(second);
        Assert.Null(GoogleSdkRuntime.BootstrapFlow);
        GoogleSdkRuntime.SignOut((ok, message) => Assert.Equal((false, "Online services are not initialized."), (ok, message)));
    }

    [Fact]
    public void CloudSavesAskedForInsideAUnitOfWorkAreDropped()
    {
        var flow = new FakeRuntimeFlow();
        flow.Register();
        var world = host.World;

        // Saves and dirty marks are asked for at both depths and after the inner commit. That
        // commit does not end the unit, so the mark that follows it is dropped as well.
        using (var outer = world.BeginPreferencesBatch())
        {
            GoogleSdkRuntime.SaveCloudSaveNow("first");
            GoogleSdkRuntime.MarkCloudSaveDirty("first");
            using (var inner = world.BeginPreferencesBatch())
            {
                GoogleSdkRuntime.SaveCloudSaveNow("second");
                inner.Commit();
            }
            // The inner unit joined the outer one: still inside it.
            GoogleSdkRuntime.MarkCloudSaveDirty("second");
            outer.Commit();
        }
        // This batch is left without a commit, so the drop is tested for an abandoned unit as well
        // as for a committed one.
        using (world.BeginPreferencesBatch())
            GoogleSdkRuntime.SaveCloudSaveNow("dropped with its batch");

        // Dropped, not deferred: ending the unit sends nothing by itself.
        Assert.Empty(flow.CloudSavesNow);
        Assert.Empty(flow.CloudSavesDirty);
        // With no unit open, requests reach the flow again. Finding "third" alone in both lists
        // also shows that nothing from the batches was sent late.
        GoogleSdkRuntime.SaveCloudSaveNow("third");
        GoogleSdkRuntime.MarkCloudSaveDirty("third");
        Assert.Equal(["third"], flow.CloudSavesNow);
        Assert.Equal(["third"], flow.CloudSavesDirty);
    }
}
