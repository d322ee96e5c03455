/*
 * Checks that the wallet holds the balances, that the game manager's members give the same values,
 * and that listeners hear of changes once and at the right time. The tests load a scene through a
 * puzzle harness, change balances through the game manager or the wallet, then compare the
 * announcements with the screen, the preferences and the possession ledger. Inside a preferences
 * batch, announcements and writes wait for the commit; without one, the wallet goes back to the
 * stored values.
 */
using Tavlo.Game.Economy;
using Tavlo.Game.Tests.Puzzle;

namespace Tavlo.Game.Tests.Economy;

/// <summary>The wallet owns the coins, boosters, level and lives' announcements; the game manager's names forward to it.</summary>
public sealed class PlayerWalletTests
{
    private static (PuzzleHarness H, PlayerWallet Wallet, List<WalletChange> Heard) AtHome(int coins = 500)
    {
        var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(Levels.Flower()));
        h.SetProgress(3, coins, boosters: 2);
        h.Game.LoadGame();
        h.Host.StepSeconds(0.2f);
        var wallet = PlayerWallet.Of(h.World)!;
        var heard = new List<WalletChange>();
        // Subscribed after loading, so the list holds only what the test itself causes. The caller
        // has to dispose the harness.
        wallet.Changed += heard.Add;
        return (h, wallet, heard);
    }

    [Fact]
    public void The_game_managers_names_are_the_wallets_values_and_each_change_is_told_once()
    {
        var (h, wallet, heard) = AtHome();
        using var _ = h;
        Assert.Same(h.Game.wallet, wallet);
        Assert.Equal((500, 2, 3), (wallet.Coins, wallet.Hammers, wallet.Level));

        // 500 + 40 - 15 = 525 coins and 2 + 1 = 3 hammers. The ledger has to agree with the plain
        // balances in the preferences.
        h.Game.AddCoin(40);
        h.Game.AddHammerBooster(1);
        h.Game.SubCoin(15);
        Assert.Equal([new(WalletParts.Coins, false), new(WalletParts.Boosters, false), new(WalletParts.Coins, false)], heard);
        Assert.Equal((525, 3), (h.Game.coinValue, h.Game.hammerBoosterValue));
        Assert.Equal((525, 3), (h.Prefs.GetInt("Coin"), h.Prefs.GetInt("Hammer")));
        Assert.Equal(525, PossessionLedger.Load(h.Prefs).Shown(PossessionKind.Coin));

        // The bar follows a change made through the wallet alone.
        var bar = h.Scene.UIManager.coinView!;
        // The amount is signed: 525 - 25 = 500.
        wallet.Change(PossessionKind.Coin, -25);
        Assert.Equal("500", bar.coinTxt!.Value);

        // A copy from elsewhere is told as one.
        heard.Clear();
        // The four numbers are coins, hammers, moves and shuffles. Replacing them gives a single
        // announcement with both parts combined, and its flag set to true.
        var copy = PossessionLedger.From(h.Prefs, PossessionLedger.LegacyTotals([900, 1, 1, 1]));
        h.Game.ReplacePossessions(copy);
        Assert.Equal([new(WalletParts.Coins | WalletParts.Boosters, true)], heard);
        Assert.Equal(900, h.Game.coinValue);
    }

    [Fact]
    public void Lives_are_announced_by_the_wallet_and_the_bar_shows_them()
    {
        var (h, wallet, heard) = AtHome();
        using var _ = h;
        var bar = h.Scene.UIManager.coinView!;
        Assert.Equal("5", bar.heartTxt!.Value);
        Assert.True(h.Game.livesManager!.ConsumeLife());
        // Looks only for the lives part, so other announcements may come along with it.
        Assert.Contains(heard, c => c.Parts == WalletParts.Lives);
        Assert.Equal("4", bar.heartTxt.Value);
        Assert.Same(h.Game.livesManager, wallet.Lives);
    }

    [Fact]
    public void Inside_a_committed_batch_the_changes_are_told_once_after_the_one_flush()
    {
        var (h, wallet, heard) = AtHome();
        using var _ = h;
        var saves = h.Prefs.SaveCount;
        using (var batch = h.World.BeginPreferencesBatch())
        {
            h.Game.AddCoin(150);
            h.Game.AddHammerBooster(2);
            batch.SetString("ledger", "order-1");
            // Until the commit the game manager already shows 650, while the preferences still
            // return 500 and nobody has been told.
            Assert.Empty(heard);
            Assert.Equal(650, h.Game.coinValue);
            Assert.Equal(500, h.Prefs.GetInt("Coin"));
            Assert.Equal(saves, h.Prefs.SaveCount);
            // Coins, boosters and the ledger text go out in one save, so a restart finds them
            // together. The two changes reach listeners as one.
            batch.Commit();
        }
        Assert.Equal([new(WalletParts.Coins | WalletParts.Boosters, false)], heard);
        Assert.Equal(saves + 1, h.Prefs.SaveCount);
        var restarted = h.Prefs.Reopen();
        Assert.Equal((650, 4, "order-1"), (restarted.GetInt("Coin"), restarted.GetInt("Hammer"), restarted.GetString("ledger")));
        Assert.Equal(650, PossessionLedger.Load(restarted).Shown(PossessionKind.Coin));
    }

    [Fact]
    public void A_batch_that_fails_before_its_commit_writes_nothing_and_the_wallet_shows_the_stored_balances_again()
    {
        var (h, wallet, heard) = AtHome();
        using var _ = h;
        // Flushes the starting balances, so that the reopened copy below has something to compare
        // with.
        h.Prefs.Save();
        // A block that always throws would also convert to a delegate with a result, so the cast
        // selects the synchronous overload.
        Assert.Throws<InvalidOperationException>((Action)(() =>
        {
            using var batch = h.World.BeginPreferencesBatch();
            h.Game.AddCoin(150);
            wallet.AdvanceLevel();
            throw new InvalidOperationException("crash before the ledger entry");
        }));
        // Told once, as values read back from the store: nothing the cloud save should send.
        Assert.Equal([new(WalletParts.Coins | WalletParts.Level, true)], heard);
        Assert.Equal((500, 3), (h.Game.coinValue, h.Game.levelIndex));
        Assert.Equal("500", h.Scene.UIManager.coinView!.coinTxt!.Value);
        // Saves again after the failure: if the abandoned batch had left values behind, this would
        // carry them into the reopened copy.
        h.Prefs.Save();
        var restarted = h.Prefs.Reopen();
        Assert.Equal((500, 3), (restarted.GetInt("Coin"), restarted.GetInt("CurrentLevel")));
        Assert.Equal(500, PossessionLedger.Load(restarted).Shown(PossessionKind.Coin));
    }

    [Fact]
    public void A_listener_of_the_world_hears_the_wallet_of_each_scene_across_a_reload()
    {
        var (h, first, _) = AtHome();
        using var _ = h;
        var heard = new List<WalletChange>();
        // Listens on the world and not on one wallet, so the subscription outlasts the reload
        // without being renewed.
        WalletEvents.Of(h.World).Changed += heard.Add;
        h.Game.AddCoin(5);
        h.World.ReloadScene();
        h.Host.Step();
        var second = PlayerWallet.Of(h.World)!;
        Assert.NotSame(first, second);
        // The manager is looked up again, since the reload brought a new scene. The two expected
        // coin changes are this one and the AddCoin before the reload.
        Tavlo.Game.Puzzle.GameManager.Of(h.World)!.SubCoin(5);
        first.Change(PossessionKind.Coin, 1); // the old scene's wallet is no longer the world's
        // The new scene's lives announce themselves as it starts.
        Assert.Equal([new(WalletParts.Coins, false), new(WalletParts.Coins, false)], heard.Where(c => c.Parts != WalletParts.Lives));
    }
}
