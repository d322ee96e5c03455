using Orvane.Online;
using Tavlo.Desktop.Tests.PurchaseChild;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>
/// The starter pack sells once per account, in the headless host with the real shop, the desktop store client and a
/// real game server: the device that bought it and every other device of the account show it owned.
/// </summary>
[Collection("Window")]
public sealed class OneTimePackTests(StoreServer server) : IClassFixture<StoreServer>, IDisposable
{
    private readonly TempDir _deviceA = new();
    private readonly TempDir _deviceB = new();
    private readonly string _account = server.NewAccount();
    private HeadlessCommerceGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _deviceA.Dispose();
        _deviceB.Dispose();
    }

    // One headless world at a time: a device is started, used and closed before the next one starts.
    private HeadlessCommerceGame Start(TempDir device)
    {
        _game?.Dispose();
        _game = new HeadlessCommerceGame(server.Settings(_account), new FilePreferences(device.File("prefs.json")), PurchaseChildRunner.AssetsDir);
        _game.StartUp(out _);
        return _game;
    }

    private void Buy(PurchaseSheetChoice answer)
    {
        _game!.Flow.Sheet.AutoAnswer = answer;
        _game.Flow.Sheet.AutoAnswerDelayFrames = 3;
        GoogleSdkRuntime.StartPurchase(RechargeProductCatalog.Instance.GetProductByKey("start_pack"));
        _game.Until(() => !_game.Flow.Commerce.Purchases.IsRunning);
    }

    /// <summary>Opens the shop from home and waits for the server's word on what the account owns.</summary>
    private PopupShop OpenShop()
    {
        var g = _game!;
        var shop = g.Game.uiManager!.shopPopup!;
        shop.InitView();
        shop.ShowView();
        Assert.True(g.Flow.Commerce.Owned.IsRefreshing);
        g.Until(() => !g.Flow.Commerce.Owned.IsRefreshing);
        g.Step(2);
        return shop;
    }

    private static (string Price, bool Buyable) StarterCell(PopupShop shop)
    {
        var cell = shop.Transform.Find(PopupShop.SectionsPath + PopupShop.StarterSection)!;
        return (cell.Find("ImagePrice/TextPrice")!.GameObject.GetComponent<Text>()!.Value, cell.GameObject.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Bought_on_one_device_the_pack_shows_owned_on_another_and_a_second_purchase_is_refused()
    {
        var a = Start(_deviceA);
        Assert.Equal(("$1.99", true), StarterCell(OpenShop()));
        Buy(PurchaseSheetChoice.Buy);
        Assert.Equal(550, a.Game.coinValue);
        Assert.Equal((TavloOnlineText.ShopOwnedLabel, false), StarterCell(OpenShop()));

        // Another device of the same account, with preferences of its own.
        var b = Start(_deviceB);
        var coins = b.Game.coinValue;
        var shop = OpenShop();
        Assert.Equal((TavloOnlineText.ShopOwnedLabel, false), StarterCell(shop));
        shop.BuyIAPPackage(Config.IAPPackageID.start_pack);
        Assert.False(b.Flow.Commerce.Purchases.IsRunning);
        b.Step(2);
        Assert.Equal(TavloOnlineText.PurchaseAlreadyOwned, b.Toasts[^1]);

        // A purchase started past the shop (the device not yet told) is refused by the server before any payment.
        b.Host.World.Preferences.DeleteKey(OwnedProducts.PrefsKey);
        b.Toasts.Clear();
        Buy(PurchaseSheetChoice.Buy);
        b.Step(2);
        Assert.Contains(b.Host.Logger.Lines, l => l.Message.StartsWith("TavloGoogleSdkBootstrapFlow: create recharge order failed.", StringComparison.Ordinal)
                                                  && l.Message.Contains("error=product_already_owned", StringComparison.Ordinal));
        // The same text as before (the toast list notes a change of text only), and nothing else shown.
        Assert.Empty(b.Toasts);
        Assert.Equal(TavloOnlineText.PurchaseAlreadyOwned, ToastNotification.instance!.Message);
        Assert.Equal(coins, b.Game.coinValue);
        Assert.True(b.Flow.Commerce.Owned.IsOwned("com.quintaro.start_pack"));
        Assert.Equal(1, server.PaidOrders(_account));
        Assert.Empty(server.UnconsumedPurchases(_account));
    }

    [Fact]
    public void A_second_order_paid_in_the_store_after_the_first_was_settled_is_refunded_and_leaves_the_cache()
    {
        var g = Start(_deviceA);
        // The first payment reaches the store but not the server; a second order of the pack is then bought and paid.
        g.Flow.Network.SubmitDown = true;
        Buy(PurchaseSheetChoice.Buy);
        g.Until(() => g.Host.Logger.Lines.Any(l => l.Message.StartsWith("OrderRecoveryService: retry sequence exhausted", StringComparison.Ordinal)), 20);
        var first = Assert.Single(server.UnconsumedPurchases(_account)).PurchaseToken;
        g.Flow.Network.SubmitDown = false;
        Buy(PurchaseSheetChoice.Buy);
        Assert.Equal(550, g.Game.coinValue);

        // The first purchase comes up again: refused as owned, refunded by the store, gone from the cache, not granted.
        string? message = null;
        GoogleSdkRuntime.RestorePurchases((_, m) => message = m);
        g.Until(() => message != null);
        Assert.Equal(550, g.Game.coinValue);
        Assert.Equal((0, 0), g.Flow.Commerce.Recovery.CountForCurrentUser());
        Assert.Equal(1, server.PaidOrders(_account));
        Assert.True(server.Server.Operator.FindStorePurchase(first)!.Refunded);
        Assert.Empty(server.UnconsumedPurchases(_account));
    }
}
