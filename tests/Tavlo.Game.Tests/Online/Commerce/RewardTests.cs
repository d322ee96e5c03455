/*
 * Covers the path of a purchase reward from server JSON or a product key to coins in the game and
 * entries on disk. The reader tests turn input into item ids and amounts without a game; the grant
 * tests apply such rewards to a real scene and check that they land whole, together with their
 * ledger entries. The settlement tests add the cache of orders and pending purchases, which is
 * emptied only when a purchase is settled. Between them, a shop test checks which price text is
 * shown. The tests on the game scene share state through the harness's game and preferences, so
 * stored progress is loaded before anything is granted.
 */
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Menu;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.Commerce;

public sealed class RewardReaderTests
{
    /// <summary>
    /// Reading a reward needs no adapter; only applying one touches the game.
    /// </summary>
    private static readonly RewardService Service = new(null);

    /// <summary>
    /// A reward prints as id:amount pairs joined by commas. In these rows 1 is coin, 2 hammer, 3
    /// move, 4 shuffle and 5 infinite lives, given in minutes or as a plain amount.
    /// </summary>
    private static string Read(string json)
    {
        var reward = Service.BuildRewardData(JsonNode.Parse(json));
        return reward == null ? "none" : reward.ToString();
    }

    /// <summary>
    /// Amounts for one item add up across the places they are found: 100 inside "rewards" and 100
    /// beside it give 200. Unknown items and amounts below 1 are dropped without spoiling the rest,
    /// so 1:10 survives beside item 9 and hammer -1. Fractions are cut, so 2.9 gives 2 and 0.5
    /// gives nothing, and 3000000000 is refused because it does not fit an int. Item names ignore
    /// case, but the wrapper "Rewards" is not recognised.
    /// </summary>
    [Theory]
    [InlineData("""{"coin":100}""", "1:100")]
    [InlineData("""{"Coin":100}""", "1:100")]
    [InlineData("""{"Rewards":{"coin":5}}""", "none")]
    [InlineData("""{"items":[{"item_id":2,"amount":3},{"key":"move","count":"4"}]}""", "2:3,3:4")]
    [InlineData("""{"item_id":"coins","amount":50}""", "1:50")]
    [InlineData("""{"rewards":{"1":10,"9":10,"hammer":-1}}""", "1:10")]
    [InlineData("""{"rewards":{"coin":100},"coin":100}""", "1:200")]
    [InlineData("""{"item_map":{"shuffle":2},"itemMap":{"shuffle":1}}""", "4:3")]
    [InlineData("""{"items":{"infinite_lives":30}}""", "5:30")]
    [InlineData("""[{"coin":1},[{"hammer":2}]]""", "1:1,2:2")]
    [InlineData("""{"coin":2.9}""", "1:2")]
    [InlineData("""{"coin":0.5}""", "none")]
    [InlineData("""{"coin":"12"}""", "1:12")]
    [InlineData("""{"coin":" 12x"}""", "none")]
    [InlineData("""{"coin":true}""", "none")]
    [InlineData("""{"coin":null}""", "none")]
    [InlineData("""{"coin":3000000000}""", "none")]
    [InlineData("""{"gem":5,"":3,"0":1}""", "none")]
    [InlineData("""{"type":"infiniteLives","value":60}""", "5:60")]
    [InlineData("null", "none")]
    [InlineData("\"coin\"", "none")]
    [InlineData("42", "none")]
    public void ServerRewardShapes(string json, string expected) => Assert.Equal(expected, Read(json));

    /// <summary>
    /// The amount is what follows the last underscore: infinite_lives_30 gives item 5 and 30. Outer
    /// spaces and case are ignored, and a number such as 3 may stand for the item name.
    /// </summary>
    [Theory]
    [InlineData("coin_150", 1, 150)]
    [InlineData("infinite_lives_30", 5, 30)]
    [InlineData("3_5", 3, 5)]
    [InlineData(" Hammer_2 ", 2, 2)]
    [InlineData("coin150", 0, 0)]
    [InlineData("_150", 0, 0)]
    [InlineData("coin_", 0, 0)]
    [InlineData("gem_5", 0, 0)]
    [InlineData("coin_0", 0, 0)]
    [InlineData("coin_-3", 0, 0)]
    [InlineData("9_5", 0, 0)]
    public void RewardKeys(string key, int id, int amount)
    {
        var ok = TavloRewardCatalog.TryBuildFromRewardKey(key, out var itemId, out var value);
        // An id of 0 in a row marks a key that must be refused; both out values are then 0 as
        // well.
        Assert.Equal(id != 0, ok);
        Assert.Equal((id, amount), (itemId, value));
    }

    [Fact]
    public void ResolverAddsTheServerRewardToTheProductsOwnAndRefusesABadKey()
    {
        var resolver = new TavloPurchaseRewardResolver(Service);
        var coins = new RechargeProductDefinition { Key = "coin_150", RewardKey = "coin_150" };
        // 150 from the product's key plus 150 from the server.
        Assert.Equal("1:300", resolver.BuildMergedReward(coins, JsonNode.Parse("""{"coin":150}"""))!.ToString());
        Assert.Equal("1:150", resolver.BuildMergedReward(coins, null)!.ToString());
        // A valid server reward does not rescue a product whose own key cannot be read: the result
        // is null, not a partial reward.
        Assert.Null(resolver.BuildMergedReward(new RechargeProductDefinition { Key = "x", RewardKey = "gem_5" }, JsonNode.Parse("""{"coin":150}""")));
        Assert.Null(resolver.BuildMergedReward(null, null));
    }

    [Fact]
    public void SummaryNamesEveryItemInOrder()
    {
        var reward = new RewardGrantData();
        reward.AddItem(1, 150);
        reward.AddItem(2, 2);
        // Adding item 1 again raises its first entry, so the message shows 150 + 10 as one Coin
        // +160 ahead of Hammer.
        reward.AddItem(1, 10);
        Assert.Equal("All set! Your items are ready. Coin +160, Hammer +2", TavloPurchaseSuccessUiBridge.BuildRewardMessage(reward));
        Assert.Equal("All set! Your items are ready.", TavloPurchaseSuccessUiBridge.BuildRewardMessage(new RewardGrantData()));
    }
}

/// <summary>Granting against the real game scene in the headless host.</summary>
public sealed class RewardGrantTests : IDisposable
{
    private readonly PuzzleHarness game;
    private readonly RewardService service = new(new TavloRewardAdapter());

    public RewardGrantTests()
    {
        game = new PuzzleHarness();
        game.SetProgress(level: 3, coins: 40, boosters: 1);
        game.Game.LoadGameData();
    }

    public void Dispose() => game.Dispose();

    private static RewardGrantData Reward(params (int Id, int Amount)[] items)
    {
        var r = new RewardGrantData();
        foreach (var (id, amount) in items) r.AddItem(id, amount);
        return r;
    }

    [Fact]
    public void ARewardThatCannotBeAppliedWholeIsNotAppliedAtAll()
    {
        // Without a lives manager item 5 cannot be applied. The coins come first in the reward, so
        // applying items one by one would already have added 100 before failing.
        game.Game.livesManager = null;
        Assert.False(service.ApplyReward(Reward((1, 100), (5, 30))));
        Assert.Equal(40, game.Game.coinValue);
        Assert.Equal(40, game.Prefs.GetInt("Coin"));
        Assert.Contains(TavloRewardAdapter.NoLivesManagerError, game.Host.Logger.Messages(Tavlo.Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void NothingIsAppliedBeforeTheStoredProgressIsLoaded()
    {
        // The coins are in memory already; the flag alone must hold the grant back.
        game.Game.gameDataLoaded = false;
        Assert.False(service.ApplyReward(Reward((1, 100))));
        Assert.Equal(40, game.Game.coinValue);
    }

    [Fact]
    public void TheGrantIsDurableOnlyWithItsBookkeepingAndIsNeverRepeated()
    {
        var file = Path.Combine(Path.GetTempPath(), "tavlo-grant-" + Guid.NewGuid().ToString("N") + ".prefs");
        try
        {
            // The order matters: the values are saved to the file, the world is pointed at it, and
            // only then does the game load, so it starts from this file's 40 coins and not from
            // the harness's preferences.
            var prefs = new FilePreferences(file);
            prefs.SetInt("FirstGame", 1);
            prefs.SetInt("Coin", 40);
            prefs.Save();
            game.World.Preferences = prefs;
            game.Game.LoadGameData();

            var flushes = 0;
            // The callback runs after the reward has been applied but before the save, so whatever
            // it writes reaches the disk together with the coins.
            var applied = AtomicRewardGrant.Apply(service, Reward((1, 150), (2, 2)), ["token-1", "order-1"], p =>
            {
                // The game's own writes are visible but not yet on disk while the bookkeeping is written.
                Assert.Equal(190, p.GetInt("Coin"));
                // A new FilePreferences reads the file itself, which still holds the old 40, while
                // p already shows 40 + 150.
                Assert.Equal(40, new FilePreferences(file).GetInt("Coin"));
                p.SetString("marker", "settled");
                flushes++;
            });
            Assert.True(applied);
            Assert.Equal(1, flushes);
            var reread = new FilePreferences(file);
            Assert.Equal(190, reread.GetInt("Coin"));
            // This file never held a hammer count, so the result is the granted 2 alone, without
            // the harness's one booster.
            Assert.Equal(2, reread.GetInt("Hammer"));
            Assert.Equal("settled", reread.GetString("marker"));
            // Either identifier is enough to recognise the purchase; an unknown one or a null is
            // no match.
            Assert.True(AtomicRewardGrant.IsGranted(reread, ["order-1"]));
            Assert.False(AtomicRewardGrant.IsGranted(reread, ["order-2", null]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheLedgerStaysBounded()
    {
        // Each grant adds one identifier, ten more than the capacity. The oldest leave first, so
        // t0 is no longer known while the last one, capacity + 9, still is.
        for (var i = 0; i < AtomicRewardGrant.LedgerCapacity + 10; i++)
            Assert.True(AtomicRewardGrant.Apply(service, Reward((1, 1)), ["t" + i]));
        Assert.False(AtomicRewardGrant.IsGranted(game.Prefs, ["t0"]));
        Assert.True(AtomicRewardGrant.IsGranted(game.Prefs, ["t" + (AtomicRewardGrant.LedgerCapacity + 9)]));
        // Forgetting old entries takes no coins back: each grant added 1 to the starting 40.
        Assert.Equal(40 + AtomicRewardGrant.LedgerCapacity + 10, game.Game.coinValue);
    }
}

public sealed class ShopStorePriceTests
{
    [Fact]
    public void The_shop_shows_the_stores_prices_once_payments_are_up_and_the_fixed_ones_before()
    {
        using var h = Tavlo.Game.Tests.Screens.Menu.MenuFixture.AtHome();
        var shop = h.OpenShop();
        var cells = shop.CoinCells();
        Assert.Equal("$0.99", Tavlo.Game.Tests.Screens.Menu.MenuFixture.TextAt(cells.GetChild(0), "ImagePrice/TextPrice"));
        h.Online.CanUsePayments = true;
        h.Online.LocalizedPrice = "US$ 1.09";
        // The cells keep their text until the view is built again, so changing the payment state
        // alone would not show the store's price.
        shop.InitView();
        Assert.Equal("US$ 1.09", Tavlo.Game.Tests.Screens.Menu.MenuFixture.TextAt(cells.GetChild(0), "ImagePrice/TextPrice"));
        Assert.Equal("US$ 1.09", Tavlo.Game.Tests.Screens.Menu.MenuFixture.TextAt(Tavlo.Game.Tests.Screens.Play.PlayFixture.ButtonIn(shop, "live_7day").Transform, "ImagePrice/TextPrice"));
        // The second argument is only a fallback, used when the store's text is empty.
        Assert.Equal("US$ 1.09", IAPShop.PackagePrice(Tavlo.Game.Economy.Config.IAPPackageID.special_offer, "$4.99"));
        // A product the store has no details for keeps its fallback.
        h.Online.LocalizedPrice = "";
        Assert.Equal("$4.99", IAPShop.PackagePrice(Tavlo.Game.Economy.Config.IAPPackageID.special_offer, "$4.99"));
    }
}

/// <summary>The order cache's own rules, on the real game scene.</summary>
public sealed class OrderCacheSettlementTests : IDisposable
{
    private readonly PuzzleHarness game;
    private readonly OrderRecoveryService recovery;
    private static readonly RechargeProductDefinition Coins = new() { Key = "coin_150", ProductId = "com.quintaro.gp99", RewardKey = "coin_150", SlotId = 1, Enabled = true };

    public OrderCacheSettlementTests()
    {
        game = new PuzzleHarness();
        game.SetProgress(level: 2, coins: 10);
        game.Game.LoadGameData();
        var rewards = new RewardService(new TavloRewardAdapter());
        recovery = new OrderRecoveryService(null, rewards, new TavloPurchaseRewardResolver(rewards), null, () => "user-a");
    }

    public void Dispose() => game.Dispose();

    private static RewardGrantData Reward(int coins)
    {
        var r = new RewardGrantData();
        r.AddItem(1, coins);
        return r;
    }

    private void RecordPaid(string order, string token)
    {
        // The order and the paid purchase are cached separately, which is why a count for one
        // purchase reads (1, 1).
        recovery.RecordCreatedOrder(Coins, order);
        recovery.RecordPendingPurchase(order, Coins, new PlatformPurchaseRecord { ProductId = Coins.ProductId, PurchaseToken = token, PurchaseState = "PURCHASED" });
    }

    [Fact]
    public void A_settled_purchase_is_granted_once_even_when_its_entry_comes_back()
    {
        RecordPaid("O1", "T1");
        Assert.True(recovery.GrantAndSettle(Reward(150), "T1", "O1", out var granted));
        Assert.True(granted);
        Assert.Equal((0, 0), recovery.CountForCurrentUser());
        // A copy of the cache from before the grant (or a store listing it again) puts the entry back.
        RecordPaid("O1", "T1");
        // The return value is true because the entry is settled and removed; granted is false
        // because the ledger already knows T1 and O1.
        Assert.True(recovery.GrantAndSettle(Reward(150), "T1", "O1", out granted));
        Assert.False(granted);
        Assert.Equal((0, 0), recovery.CountForCurrentUser());
        // Nothing cached for it any more: nothing to grant either.
        Assert.True(recovery.GrantAndSettle(Reward(150), "T1", "O1", out granted));
        Assert.False(granted);
        // Three settlements, one payout: 10 + 150.
        Assert.Equal(160, game.Game.coinValue);
    }

    [Fact]
    public void A_reward_that_cannot_be_applied_leaves_everything_cached()
    {
        RecordPaid("O2", "T2");
        game.Game.gameDataLoaded = false;
        Assert.False(recovery.GrantAndSettle(Reward(150), "T2", "O2", out var granted));
        Assert.False(granted);
        // Both entries stay, so the purchase can be settled later, and the ledger must not list it
        // or that later attempt would pay nothing.
        Assert.Equal((1, 1), recovery.CountForCurrentUser());
        Assert.False(AtomicRewardGrant.IsGranted(game.Prefs, ["T2", "O2"]));
    }

    [Fact]
    public void An_unreadable_cache_is_kept_aside_and_entries_of_another_user_wait_for_them()
    {
        game.Prefs.SetString(OrderRecoveryService.CacheKey, "{not json");
        // Counting is what reads the cache here: the unreadable text is moved to its own key and
        // the normal key is removed, leaving room for new entries.
        Assert.Equal((0, 0), recovery.CountForCurrentUser());
        Assert.Equal("{not json", game.Prefs.GetString(OrderRecoveryService.UnreadableCacheKey));
        Assert.False(game.Prefs.HasKey(OrderRecoveryService.CacheKey));

        RecordPaid("O3", "T3");
        // Both services read the same stored cache and differ only in the user id, so the entry
        // must be hidden from user-b without being deleted or reassigned.
        var other = new OrderRecoveryService(null, null, null, null, () => "user-b");
        Assert.Equal((0, 0), other.CountForCurrentUser());
        Assert.Equal((1, 1), recovery.CountForCurrentUser());
        Assert.Equal("user-a", OrderRecoveryService.LoadStore().pendingPurchases[0].userId);
    }
}
