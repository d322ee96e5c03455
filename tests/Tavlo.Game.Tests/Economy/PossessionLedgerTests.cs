/*
 * Checks that coins and boosters come out right when saves from several devices of one account are
 * merged. The ledger keeps totals per device, next to a shared entry for balances that were stored
 * before there were totals, so a merge adds up the devices' own changes and counts the common
 * start once. Tests change balances through the game manager, build snapshots with the cloud save
 * adapter, merge them and compare the result with the stored ledger. Since the adapter reads the
 * current world, a test with two harnesses must select one before each snapshot.
 */
using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Economy;

public sealed class PossessionLedgerTests
{
    private static readonly TavloCloudSaveAdapter Adapter = new();

    private static PuzzleHarness InLevel(int coins = 500, int boosters = 1)
    {
        var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(Levels.Flower()));
        h.SetProgress(3, coins, boosters);
        h.Game.LoadGame();
        h.Host.Step();
        h.Game.PlayGame();
        // Lets the level run for a while before the test goes on, as several of the changes act
        // through the game view.
        h.Host.StepSeconds(2.3f);
        return h;
    }

    // Another device of the account, which started from the same stored balances and then gained 100 coins and
    // 2 of each booster.
    private static GameCloudSaveData OtherDevice(int coins, int boosters)
    {
        // The balances passed in become the shared entry, the same one this device starts from.
        // The fields below must match the totals: 500 coins become 600, and 1 hammer becomes 3.
        var totals = PossessionLedger.LegacyTotals([coins, boosters, boosters, boosters]);
        totals["other"] = new PossessionTotals { coin_gained = 100, hammer_gained = 2, move_gained = 2, shuffle_gained = 2 };
        return new GameCloudSaveData
        {
            saved_at = 10, first_game = 1, current_level = 3, max_lives = 5, lives = 5, music = 1, sound = 1, haptic = 1,
            coin = coins + 100, hammer = boosters + 2, move = boosters + 2, shuffle = boosters + 2, possession_totals = totals,
        };
    }

    /// <summary>
    /// The names are more than labels: the test looks for "bought" in them to prepare that case.
    /// </summary>
    public static TheoryData<string, Action<GameManager>> Changes => new()
    {
        { "a win's coins", gm => gm.AddCoin(40) },
        { "a hammer bought with coins", gm => gm.uiManager!.gameView!.UseHammer() },
        { "a shuffle used", gm => gm.uiManager!.gameView!.UseShuffle() },
        { "a move used", gm => gm.uiManager!.gameView!.SubMoveValue() },
        { "coins spent on a cell or a life", gm => gm.SubCoin(100) },
        { "a balance set on the field", gm => gm.coinValue = 123 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_made_here_survives_a_merge_with_another_devices_copy(string name, Action<GameManager> change)
    {
        using var h = InLevel(coins: 500, boosters: 1);
        var gm = h.Game;
        // Takes away the only hammer, so that using one has to be paid for with coins.
        if (name.Contains("bought", StringComparison.Ordinal)) gm.AddHammerBooster(-1);
        change(gm);
        // Read after the change, so the expected result is whatever it left plus the other
        // device's gain. A win of 40 gives 540 here and 640 merged; a field set to 123 gives 223.
        var here = (gm.coinValue, gm.hammerBoosterValue, gm.moveBoosterValue, gm.shuffleBoosterValue);

        var merged = Adapter.Merge(Adapter.BuildSnapshot(), OtherDevice(500, 1))!;
        Assert.Equal((here.coinValue + 100, here.hammerBoosterValue + 2, here.moveBoosterValue + 2, here.shuffleBoosterValue + 2),
            (merged.coin, merged.hammer, merged.move, merged.shuffle));
        // What is stored agrees with what is shown, so a restart reads the same.
        var stored = PossessionLedger.Load(h.Prefs);
        Assert.Equal(here.coinValue, stored.Shown(PossessionKind.Coin));
        Assert.Equal(here.coinValue, h.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void Stored_balances_without_totals_are_one_shared_entry_so_two_devices_upgrading_from_one_copy_count_them_once()
    {
        using var a = new PuzzleHarness();
        using var b = new PuzzleHarness();
        foreach (var h in new[] { a, b })
        {
            // Writes plain balances without totals; loading them then creates the shared entry on
            // both devices.
            h.SetProgress(2, coins: 200, boosters: 3);
            h.Game.LoadGameData();
        }
        // The ids must differ, or the two devices' changes would fall under one entry.
        Assert.NotEqual(a.Game.possessions!.DeviceId, b.Game.possessions!.DeviceId);
        a.Game.AddCoin(10);
        b.Game.SubCoin(30);
        b.Game.AddHammerBooster(-1);

        var oldCopy = new GameCloudSaveData { first_game = 1, coin = 200, current_level = 2, hammer = 3, move = 3, shuffle = 3, max_lives = 5, lives = 5 };
        World(a);
        var fromA = Adapter.BuildSnapshot();
        World(b);
        var fromB = Adapter.BuildSnapshot();
        // Merging the old copy in between must not count its balances again: 200 + 10 - 30 = 180
        // coins, 3 - 1 = 2 hammers and 3 untouched moves.
        var merged = Adapter.Merge(Adapter.Merge(fromA, oldCopy), fromB)!;
        Assert.Equal((180, 2, 3), (merged.coin, merged.hammer, merged.move));

        // The device id and the totals outlive a restart.
        var reopened = a.Prefs.Reopen();
        Assert.Equal(a.Game.possessions.DeviceId, PossessionLedger.Load(reopened).DeviceId);
        // 200 + 10, as the merge result was never applied to this device.
        Assert.Equal(210, PossessionLedger.Load(reopened).Shown(PossessionKind.Coin));
    }

    [Fact]
    public void A_first_start_gives_the_new_players_coins_under_the_shared_entry()
    {
        using var a = new PuzzleHarness();
        using var b = new PuzzleHarness();
        a.Game.LoadGameData();
        b.Game.LoadGameData();
        Assert.Equal(50, a.Game.coinValue);
        World(a);
        var fromA = Adapter.BuildSnapshot();
        World(b);
        // Both devices start with 50 coins, yet the merge gives 50 and not 100, because the
        // starting gift lies under the shared entry.
        var merged = Adapter.Merge(fromA, Adapter.BuildSnapshot())!;
        Assert.Equal((50, 1), (merged.coin, merged.hammer));
    }

    [Fact]
    public void A_reward_grant_writes_the_totals_in_its_one_flush()
    {
        var file = Path.Combine(Path.GetTempPath(), "tavlo-totals-" + Guid.NewGuid().ToString("N") + ".prefs");
        try
        {
            using var h = new PuzzleHarness();
            var prefs = new FilePreferences(file);
            prefs.SetInt("FirstGame", 1);
            prefs.SetInt("Coin", 40);
            prefs.Save();
            h.World.Preferences = prefs;
            h.Game.LoadGameData();
            prefs.Save();
            // Read through a new FilePreferences, so this is what the file holds and not what is
            // pending in memory.
            var before = new FilePreferences(file).GetString(PossessionLedger.TotalsKey);

            var reward = new RewardGrantData();
            reward.AddItem((int)TavloRewardId.Coin, 150);
            // The callback runs before the flush: the file must still hold the old totals then, so
            // the reward and its totals reach it in the same write.
            var applied = AtomicRewardGrant.Apply(new RewardService(new TavloRewardAdapter()), reward, ["order-1"], _ =>
                Assert.Equal(before, new FilePreferences(file).GetString(PossessionLedger.TotalsKey)));
            Assert.True(applied);
            var reread = PossessionLedger.Load(new FilePreferences(file));
            Assert.Equal((190, 190), (reread.Shown(PossessionKind.Coin), new FilePreferences(file).GetInt("Coin")));
            // Only the reward counts as this device's gain; the 40 coins from before belong to the
            // shared entry, and together they make 190.
            Assert.Equal(150, reread.Totals[reread.DeviceId].coin_gained);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Call this before BuildSnapshot when there are two harnesses. The snapshot takes no argument,
    /// so the current world and the static game manager must both point to the same harness.
    /// </summary>
    private static void World(PuzzleHarness h)
    {
        h.World.MakeCurrent();
        GameManager.instance = h.Game;
    }
}
