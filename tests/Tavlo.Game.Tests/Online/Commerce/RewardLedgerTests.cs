/*
 * Checks that a purchase is paid out once and that the stored ledger identifies it only by hashes.
 * The Grant helper records an order and its paid purchase, then asks the recovery service to
 * settle them and reports whether coins were really given. The tests read the raw ledger text from
 * the harness's preferences, including one seeded with plain entries, and compare the final coins
 * with the starting 10.
 */
using System.Text.Json;
using Orvane.Online;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.Commerce;

/// <summary>The ledger of granted purchases holds hashes, and still knows what an older ledger granted in plain text.</summary>
public sealed class RewardLedgerTests : IDisposable
{
    private readonly PuzzleHarness game;
    private readonly OrderRecoveryService recovery;
    private static readonly RechargeProductDefinition Coins = new() { Key = "coin_150", ProductId = "com.quintaro.gp99", RewardKey = "coin_150", SlotId = 1, Enabled = true };

    public RewardLedgerTests()
    {
        game = new PuzzleHarness();
        game.SetProgress(level: 2, coins: 10);
        game.Game.LoadGameData();
        var rewards = new RewardService(new TavloRewardAdapter());
        // The last argument supplies the current user's id, under which the cached orders are
        // kept.
        recovery = new OrderRecoveryService(null, rewards, new TavloPurchaseRewardResolver(rewards), null, () => "user-a");
    }

    public void Dispose() => game.Dispose();

    private static RewardGrantData Reward(int coins)
    {
        var r = new RewardGrantData();
        r.AddItem(1, coins);
        return r;
    }

    private bool Grant(string order, string token)
    {
        // The purchase is recorded again on every call, so a repeated Grant is refused by the
        // ledger and not merely for want of a cached entry.
        recovery.RecordCreatedOrder(Coins, order);
        recovery.RecordPendingPurchase(order, Coins, new PlatformPurchaseRecord { ProductId = Coins.ProductId, PurchaseToken = token, PurchaseState = "PURCHASED" });
        // Settling succeeds for a repeated purchase too; only the out value tells a new grant from
        // one already made.
        Assert.True(recovery.GrantAndSettle(Reward(150), token, order, out var granted));
        return granted;
    }

    private string LedgerText() => game.Prefs.GetString(AtomicRewardGrant.LedgerKey, "");

    [Fact]
    public void The_ledger_keeps_no_token_or_order_number_in_plain_text()
    {
        Assert.True(Grant("O-1", "purchase-token-1"));
        var entries = JsonSerializer.Deserialize<List<string>>(LedgerText())!;
        // One grant adds two entries, one for the token and one for the order number.
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Matches("^sha256:[0-9a-f]{64}$", e));
        Assert.DoesNotContain("purchase-token-1", LedgerText());
        Assert.DoesNotContain("O-1", LedgerText());
        Assert.False(Grant("O-1", "purchase-token-1"));
        // 10 + 150 once; the second call added nothing.
        Assert.Equal(160, game.Game.coinValue);
    }

    [Fact]
    public void A_purchase_in_an_older_plain_ledger_is_not_granted_again_after_the_upgrade()
    {
        // What the previous version wrote: the token and order number themselves.
        game.Prefs.SetString(AtomicRewardGrant.LedgerKey, JsonSerializer.Serialize(new[] { "token-old", "O-old", "token-older" }));

        // The seeded entries are plain text, so the lookup has to recognise them before any
        // rewrite has hashed them.
        Assert.False(Grant("O-old", "token-old"));
        Assert.True(AtomicRewardGrant.IsGranted(game.Prefs, ["token-older"]));

        // The next grant rewrites the ledger: every entry hashed, the old purchases still known.
        Assert.True(Grant("O-new", "token-new"));
        foreach (var plain in new[] { "token-old", "O-old", "token-older", "token-new", "O-new" })
            Assert.DoesNotContain(plain, LedgerText());
        // Three old entries and two from the new grant: rewriting neither loses nor doubles one.
        Assert.Equal(5, JsonSerializer.Deserialize<List<string>>(LedgerText())!.Count);
        // The same purchase is tried again because it must now be found through its hash instead
        // of its plain text.
        Assert.False(Grant("O-old", "token-old"));
        Assert.True(AtomicRewardGrant.IsGranted(game.Prefs, ["token-older"]));
        Assert.False(Grant("O-new", "token-new"));
        // Only O-new was paid out, so 10 + 150.
        Assert.Equal(160, game.Game.coinValue);
    }
}
