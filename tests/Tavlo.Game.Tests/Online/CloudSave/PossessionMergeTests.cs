/*
 * Checks how two cloud-save copies combine their coin and hammer totals, and what happens when a
 * copy is applied to a running device. Each row's short text is turned into save data by the Copy
 * helper, merged both ways round and once more, then sent through JSON and back. Expected balances
 * are the sum over all ids of gained minus spent, shown as 0 when negative. The last test needs a
 * live CloudDevice before it applies a copy, since the adapter is not handed a game.
 */
using Orvane.Online;
using Tavlo.Game.Economy;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.CloudSave;

public sealed class PossessionMergeTests
{
    private static readonly TavloCloudSaveAdapter Adapter = new();

    // "legacy=200 A=150/20" is a copy with totals (coins gained/spent per device); "old:200" a copy written before
    // totals existed, holding only its balance; "A:hammer=2/1" an entry's hammer totals.
    private static GameCloudSaveData Copy(string spec)
    {
        var s = new GameCloudSaveData { first_game = 1, current_level = 1, max_lives = 5, lives = 5 };
        // The old form returns before possession_totals is assigned, so the merge has only the
        // plain balance to go by.
        if (spec.StartsWith("old:", StringComparison.Ordinal))
        {
            s.coin = int.Parse(spec[4..], System.Globalization.CultureInfo.InvariantCulture);
            return s;
        }
        s.possession_totals = new Dictionary<string, PossessionTotals>();
        foreach (var part in spec.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "A:hammer=2/1" splits at '=' and then at ':', giving id A, kind hammer, gained 2 and
            // spent 1. Without ':' the kind is coin, and without '/' spent is 0.
            var (who, amounts) = (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..]);
            var kind = who.Contains(':') ? who[(who.IndexOf(':') + 1)..] : "coin";
            var id = who.Contains(':') ? who[..who.IndexOf(':')] : who;
            var values = amounts.Split('/').Select(long.Parse).ToArray();
            // Parts with the same id share one entry, so coin and hammer totals of one device can
            // be given side by side.
            if (!s.possession_totals.TryGetValue(id, out var t)) s.possession_totals[id] = t = new PossessionTotals();
            var (gained, spent) = (values[0], values.Length > 1 ? values[1] : 0);
            switch (kind)
            {
                case "coin": t.coin_gained = gained; t.coin_spent = spent; break;
                case "hammer": t.hammer_gained = gained; t.hammer_spent = spent; break;
            }
        }
        // The shown balances are derived from the totals, so a copy cannot disagree with itself.
        s.coin = PossessionLedger.ShownOf(s.possession_totals, PossessionKind.Coin);
        s.hammer = PossessionLedger.ShownOf(s.possession_totals, PossessionKind.Hammer);
        return s;
    }

    /// <summary>
    /// For each id the larger gained and the larger spent count. In the 335 row, A has 150/20
    /// against 100, so the result is 200 + 150 - 20 + 5.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Rows => new()
    {
        { "both devices buy a pack from the same copy", "legacy=200 A=150", "legacy=200 B=150", 500, 0 },
        { "one earns while the other spends", "legacy=200 A=40", "legacy=200 B=0/50", 190, 0 },
        { "a copy that already holds part of this device's totals adds only the other's",
            "legacy=200 A=150/20", "legacy=200 A=100 B=5", 335, 0 },
        { "an old copy against a device that upgraded from it: the old balance once", "legacy=200 A=100", "old:200", 300, 0 },
        { "two devices upgraded from one old copy count it once", "legacy=200 A=10", "legacy=200 B=0/30", 180, 0 },
        { "a device's own old balance above the copy's is kept", "old:300", "old:200", 300, 0 },
        { "the same coins spent on both devices: never shown below 0", "legacy=50 A=0/50", "legacy=50 B=0/50", 0, 0 },
        { "a debt is paid off by the next gain", "legacy=50 A=0/50 B=80", "legacy=50 B=0/50", 30, 0 },
        { "boosters count the same way", "legacy:hammer=3 A:hammer=1/2", "legacy:hammer=3 B:hammer=5/1", 0, 6 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Coins_and_boosters_merge_without_losing_any_devices_gain_or_spend(string name, string local, string remote, int coins, int hammers)
    {
        var merged = Adapter.Merge(Copy(local), Copy(remote))!;
        Assert.True((coins, hammers) == (merged.coin, merged.hammer), $"{name}: {merged.coin} coins, {merged.hammer} hammers");

        // Any order, any number of times: the same result.
        var swapped = Adapter.Merge(Copy(remote), Copy(local))!;
        // The remote side is already contained in the merged copy, so a merge that added amounts
        // instead of comparing them would fail here.
        var again = Adapter.Merge(merged, Copy(remote))!;
        Assert.True(PossessionLedger.SameTotals(merged.possession_totals!, swapped.possession_totals!), name);
        Assert.Equal((merged.coin, merged.hammer), (again.coin, again.hammer));
        // The totals travel in the JSON, so a third device gets them as they are.
        var read = Adapter.Deserialize(Adapter.Serialize(merged))!;
        Assert.True(PossessionLedger.SameTotals(merged.possession_totals!, read.possession_totals!), name);
    }

    [Fact]
    public void Applying_a_copy_replaces_the_devices_totals_and_keeps_its_own_id()
    {
        using var d = new CloudDevice(new MemoryCloudServer(), coins: 70);
        var id = d.Game.possessions!.DeviceId;
        // 200 + (25 - 5) gives 220; the device's starting 70 must vanish, not be added.
        Adapter.ApplySnapshot(Copy("legacy=200 other=25/5"));
        Assert.Equal(220, d.Game.coinValue);
        Assert.Equal(220, d.Prefs.GetInt("Coin"));
        d.Game.AddCoin(10);
        var stored = PossessionLedger.Load(d.Prefs.Reopen());
        // The gain after applying is booked under the device's own id, which the copy did not
        // contain, so that entry holds exactly 10 while the balance is 220 + 10.
        Assert.Equal((id, 230, 10L), (stored.DeviceId, stored.Shown(PossessionKind.Coin), stored.Totals[id].coin_gained));
    }
}
