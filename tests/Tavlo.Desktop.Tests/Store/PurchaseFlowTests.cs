/*
 * Plays single purchases through a headless game and checks the coin balance, the toasts, the
 * order cache and the server's own order records after each one. Every test calls Start first,
 * because it sets _game and _account, which Buy, Restore and Cache depend on. Nothing advances by
 * itself: Until and Step run the game until a condition holds or a number of steps has passed. The
 * server fixture is shared by the tests of the class, so each test takes a new account, while the
 * profile directory belongs to one test and survives its restarts.
 */
using Orvane.Online;
using Tavlo.Desktop.Tests.PurchaseChild;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>
/// The purchase flow end to end in the headless host: the real game scene, the desktop store client, the purchase
/// sheet answering as a player would, and a real game server with its sandbox store on loopback.
/// </summary>
// The game keeps world-wide statics (the current world, singletons): one headless world at a time in this assembly.
[Collection("Window")]
public sealed class PurchaseFlowTests(StoreServer server) : IClassFixture<StoreServer>, IDisposable
{
    private readonly TempDir _profile = new();
    private HeadlessCommerceGame? _game;
    private string _account = "";

    public void Dispose()
    {
        _game?.Dispose();
        _profile.Dispose();
    }

    /// <summary>
    /// A second call acts as a restart on the same device, since the preferences file stays in the
    /// same profile. The account is picked in order: sameAccount if given, then the one already in
    /// use, then a new one. The old game is disposed before the new one is built, as only one
    /// headless world may exist at a time.
    /// </summary>
    private HeadlessCommerceGame Start(bool recover = true, string? storeUrl = null, string? sameAccount = null)
    {
        _game?.Dispose();
        _account = sameAccount ?? (_account.Length > 0 ? _account : server.NewAccount());
        _game = new HeadlessCommerceGame(server.Settings(_account) with { StoreUrl = storeUrl },
            new FilePreferences(_profile.File("prefs.json")), PurchaseChildRunner.AssetsDir);
        _game.StartUp(out _, recover: recover);
        return _game;
    }

    /// <summary>
    /// The sheet's answer must be set before the purchase starts, because the sheet replies by
    /// itself a few frames after it opens. Returning means only that the purchase flow has ended,
    /// not that coins were granted: after PayLater or a failed submit the order is left to
    /// recovery.
    /// </summary>
    private void Buy(string key, PurchaseSheetChoice answer)
    {
        _game!.Flow.Sheet.AutoAnswer = answer;
        _game.Flow.Sheet.AutoAnswerDelayFrames = 3;
        GoogleSdkRuntime.StartPurchase(RechargeProductCatalog.Instance.GetProductByKey(key));
        Assert.True(_game.Flow.Commerce.Purchases.IsRunning);
        _game.Until(() => !_game.Flow.Commerce.Purchases.IsRunning);
    }

    /// <summary>
    /// The result arrives by callback, so the game is run until a message is there. The callback's
    /// first argument is ignored; tests judge the outcome by the text.
    /// </summary>
    private string Restore()
    {
        string? message = null;
        GoogleSdkRuntime.RestorePurchases((_, m) => message = m);
        _game!.Until(() => message != null);
        return message!;
    }

    /// <summary>
    /// An unsettled order can count in both numbers: one pay-later purchase reads (1, 1), and (0,
    /// 0) means this user has nothing left to settle.
    /// </summary>
    private (int Created, int Pending) Cache => _game!.Flow.Commerce.Recovery.CountForCurrentUser();

    [Fact]
    public void Buy_grants_the_pack_with_one_toast_and_settles_everything()
    {
        var g = Start();
        Assert.Equal("$0.99", g.Flow.Commerce.GetLocalizedPrice(RechargeProductCatalog.Instance.GetProductByKey("coin_150")!));
        Buy("coin_150", PurchaseSheetChoice.Buy);
        // A new account starts with 50 coins, so the 150 pack makes 200.
        Assert.Equal(200, g.Game.coinValue);
        Assert.Equal(["All set! Your items are ready. Coin +150"], g.Toasts);
        Assert.Equal((0, 0), Cache);
        Assert.Empty(server.UnconsumedPurchases(_account));
        Assert.Equal(1, server.PaidOrders(_account));
        Assert.Equal(["purchase_completed"], g.Flow.CloudSaves);
        Assert.False(TavloPaymentWaitingOverlay.IsVisible);
        Assert.Equal("There are no previous purchases to restore.", Restore());
    }

    [Fact]
    public void Cancel_drops_the_created_order_and_restore_finds_nothing_pending()
    {
        var g = Start();
        Buy("coin_800", PurchaseSheetChoice.Cancel);
        Assert.Equal(50, g.Game.coinValue);
        Assert.Equal(["Payment canceled."], g.Toasts);
        Assert.Equal((0, 0), Cache);
        Assert.Equal("There are no previous purchases to restore.", Restore());
        Assert.Equal(0, server.PaidOrders(_account));
    }

    [Fact]
    public void Pay_later_stays_pending_until_the_store_completes_it_and_is_then_picked_up_while_the_game_runs()
    {
        var g = Start();
        Buy("coin_150", PurchaseSheetChoice.PayLater);
        Assert.Equal(50, g.Game.coinValue);
        Assert.Equal(["Payment pending. Items arrive once it's paid."], g.Toasts);
        // Waits until the retry sequence has given up, so the counts below show an order that
        // stays cached after it.
        g.Until(() => g.Host.Logger.Lines.Any(l => l.Message.StartsWith("OrderRecoveryService: retry sequence exhausted", StringComparison.Ordinal)), 20);
        Assert.Equal((1, 1), Cache);
        Assert.Equal("Some items are still being checked. They will appear automatically.", Restore());

        var pending = Assert.Single(server.UnconsumedPurchases(_account));
        server.CompletePurchase(pending.PurchaseToken);
        g.Until(() => g.Game.coinValue == 200, 30);
        // Runs on after the coins arrive, so that a second grant would have time to show as 350.
        g.Step(30);
        Assert.Equal(200, g.Game.coinValue);
        Assert.Contains("Your previous items are ready. Coin +150", g.Toasts);
        Assert.Equal((0, 0), Cache);
        Assert.Empty(server.UnconsumedPurchases(_account));
    }

    [Fact]
    public void Submit_fails_while_the_server_is_down_then_restore_at_once_grants_once()
    {
        var g = Start();
        g.Flow.Network.SubmitDown = true;
        Buy("coin_150", PurchaseSheetChoice.Buy);
        Assert.Equal(["Payment pending. Items arrive once it's paid."], g.Toasts);
        g.Flow.Network.SubmitDown = false;
        // The retry sequence is still running; the restore's pass races it for the same token.
        var message = Restore();
        // Restore and the retry compete for one purchase, so either ending of the retry is
        // accepted: it settled the order itself, or it stopped.
        g.Until(() => g.Host.Logger.Lines.Any(l => l.Message.Contains("retry attempt finished successfully", StringComparison.Ordinal)
                                                    || l.Message.Contains("retry sequence stopped", StringComparison.Ordinal)), 20);
        g.Step(10);
        Assert.Equal(200, g.Game.coinValue);
        Assert.Equal((0, 0), Cache);
        Assert.Equal(1, server.PaidOrders(_account));
        Assert.Empty(server.UnconsumedPurchases(_account));
        // Whichever settled it tells the player once: the retry's toast or the restore's message.
        Assert.Equal(1, g.Toasts.Count(t => t.Contains("Coin +150", StringComparison.Ordinal)) + (message.Contains("Coin +150", StringComparison.Ordinal) ? 1 : 0));
    }

    [Fact]
    public void The_special_offer_without_a_lives_manager_grants_nothing_and_stays_cached_until_it_can_be_granted_whole()
    {
        var g = Start();
        var lives = g.Game.livesManager;
        // Without this manager the lives part of the offer cannot be given. The coins staying at
        // 50 and the hammers at 1 show that the other parts are held back too.
        g.Game.livesManager = null;
        Buy("special_offer", PurchaseSheetChoice.Buy);
        Assert.Equal(["Payment received. Your items will arrive shortly."], g.Toasts);
        g.Until(() => g.Host.Logger.Lines.Any(l => l.Message.StartsWith("OrderRecoveryService: retry sequence exhausted", StringComparison.Ordinal)), 20);
        Assert.Equal(50, g.Game.coinValue);
        Assert.Equal(1, g.Game.hammerBoosterValue);
        Assert.Equal((1, 1), Cache);

        g.Game.livesManager = lives;
        Assert.StartsWith("Your previous items are ready.", Restore());
        // 50 + 1000 coins, and 1 + 3 hammers on the next line: the whole offer, applied once.
        Assert.Equal(1050, g.Game.coinValue);
        Assert.Equal(4, g.Game.hammerBoosterValue);
        Assert.True(lives!.HasInfiniteLives);
        Assert.Equal((0, 0), Cache);
        Assert.Equal("There are no previous purchases to restore.", Restore());
        // A repeated grant would read 2050 here.
        Assert.Equal(1050, g.Game.coinValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_session_the_server_refuses_runs_the_gate_again_with_the_overlay_out_of_the_way(bool signInAgain)
    {
        var g = Start();
        // The stored session looks valid but the server no longer accepts it: the create call answers 401.
        g.Flow.JwtSession.Token = "expired." + g.Flow.JwtSession.Token;
        g.Flow.SignInAllowed = signInAgain;
        // Drops what was recorded during start-up, so the list holds only the gate runs of the
        // purchase below.
        g.Flow.GateSawOverlay.Clear();
        Buy("coin_150", PurchaseSheetChoice.Buy);
        // Two entries mean the gate ran twice, before the refused create call and after it; both
        // are false because the overlay was hidden each time.
        Assert.Equal([false, false], g.Flow.GateSawOverlay);
        // Counts the create requests: a successful new sign-in leads to a second one, while a
        // refused sign-in leaves just the first.
        var creates = g.Host.Logger.Lines.Count(l => l.Message.StartsWith("TavloGoogleSdkBootstrapFlow: requesting recharge order.", StringComparison.Ordinal));
        if (signInAgain)
        {
            Assert.Equal(2, creates);
            Assert.Equal(200, g.Game.coinValue);
        }
        else
        {
            Assert.Equal(1, creates);
            Assert.Equal(["Unable to start payment."], g.Toasts);
            Assert.Equal((0, 0), Cache);
        }
    }

    [Fact]
    public void A_store_that_cannot_be_reached_makes_restore_say_the_check_failed()
    {
        var g = Start(storeUrl: "http://127.0.0.1:9");
        // Start-up still completes without the store; the billing client exists but is not ready.
        Assert.False(g.Flow.Commerce.Billing!.IsReady);
        Assert.Equal("We couldn't check previous purchases just now. Please try again later.", Restore());
    }

    [Fact]
    public void Another_accounts_cached_order_waits_for_that_account()
    {
        var g = Start();
        g.Flow.Network.SubmitDown = true;
        Buy("coin_150", PurchaseSheetChoice.Buy);
        g.Until(() => g.Host.Logger.Lines.Any(l => l.Message.StartsWith("OrderRecoveryService: retry sequence exhausted", StringComparison.Ordinal)), 20);
        // Kept here because the next Start overwrites _account.
        var first = _account;
        // Another player signs in on the same profile: the first player's purchase is not theirs to settle.
        g.Flow.JwtSession.Clear();
        // The cleared session has to be saved, since the next Start reads the same profile.
        g.Flow.JwtSession.Save();
        var other = Start(sameAccount: server.NewAccount());
        // The count covers the signed-in user only, so the first player's order does not show,
        // though the store still holds its unconsumed purchase.
        Assert.Equal((0, 0), Cache);
        Assert.Equal(50, other.Game.coinValue);
        Assert.Single(server.UnconsumedPurchases(first));
        other.Flow.JwtSession.Clear();
        other.Flow.JwtSession.Save();
        var back = Start(sameAccount: first);
        // No Restore call is needed: the start-up recovery pass settles the order once its owner
        // is back, 50 + 150.
        Assert.Equal(200, back.Game.coinValue);
        Assert.Empty(server.UnconsumedPurchases(first));
    }
}
