using System.Text.Json;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Game.Economy;

public enum PossessionKind { Coin, Hammer, Move, Shuffle }

/// <summary>
/// Coins and boosters as counters that two devices can merge without losing anything: every device keeps its own
/// running totals of what it gained and spent, a copy holds every device's totals it has heard of, a merge takes the
/// larger of each device's totals, and a balance is all gains minus all spends. A device only ever writes its own
/// entry, so a purchase on one machine and a spend on another both survive any order of merges.
/// The entry under <see cref="LegacyId"/> holds what was owned before the totals existed and the new player's
/// starting grant; every device gives it alike, so it is merged like the rest and never counted twice.
/// </summary>
public sealed class PossessionLedger
{
    public const string TotalsKey = "tavlo_possession_totals";
    public const string DeviceIdKey = "tavlo_device_id";
    public const string LegacyId = "legacy";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly SortedDictionary<string, PossessionTotals> entries;

    private PossessionLedger(string deviceId, IReadOnlyDictionary<string, PossessionTotals> totals)
    {
        DeviceId = deviceId;
        entries = Copy(totals);
    }

    /// <summary>This device's id: its entry is the only one it ever adds to.</summary>
    public string DeviceId { get; }

    /// <summary>
    /// The stored totals. Without any, the stored balances become the legacy entry; balances that differ from stored
    /// totals were written by something that knew nothing of them and are recorded as this device's change.
    /// </summary>
    public static PossessionLedger Load(IPreferences prefs)
    {
        var balances = StoredBalances(prefs);
        var stored = ReadTotals(prefs);
        var ledger = new PossessionLedger(DeviceIdOf(prefs), stored ?? LegacyTotals(balances));
        if (stored != null) ledger.Reconcile(balances);
        return ledger;
    }

    /// <summary>This device's ledger holding <paramref name="totals"/> (a copy's, or a new player's start).</summary>
    public static PossessionLedger From(IPreferences prefs, IReadOnlyDictionary<string, PossessionTotals> totals) =>
        new(DeviceIdOf(prefs), totals);

    /// <summary>The profile's device id, made once from the secure random source and kept in the preferences.</summary>
    public static string DeviceIdOf(IPreferences prefs)
    {
        var id = prefs.GetString(DeviceIdKey, "");
        if (id.Length > 0 && id != LegacyId) return id;
        // Not the shared generator: tests seed it alike on every device, and two devices sharing an id would merge
        // each other's totals away.
        id = Convert.ToHexStringLower(SecureRandom.GetBytes(16));
        prefs.SetString(DeviceIdKey, id);
        return id;
    }

    public void Save(IPreferences prefs) => prefs.SetString(TotalsKey, JsonSerializer.Serialize(entries, Json));

    public Dictionary<string, PossessionTotals> Totals => new(Copy(entries), StringComparer.Ordinal);

    public long Balance(PossessionKind kind) => BalanceOf(entries, kind);

    /// <summary>The balance as the player sees it: never below 0 (two devices may spend the same coins at once).</summary>
    public int Shown(PossessionKind kind) => ShownOf(entries, kind);

    /// <summary>A signed change made on this device: a gain when positive, a spend when negative.</summary>
    public void Add(PossessionKind kind, long amount)
    {
        if (amount == 0) return;
        if (!entries.TryGetValue(DeviceId, out var own)) entries[DeviceId] = own = new PossessionTotals();
        var gain = Math.Abs(amount);
        switch (kind, amount > 0)
        {
            case (PossessionKind.Coin, true): own.coin_gained += gain; break;
            case (PossessionKind.Coin, false): own.coin_spent += gain; break;
            case (PossessionKind.Hammer, true): own.hammer_gained += gain; break;
            case (PossessionKind.Hammer, false): own.hammer_spent += gain; break;
            case (PossessionKind.Move, true): own.move_gained += gain; break;
            case (PossessionKind.Move, false): own.move_spent += gain; break;
            case (PossessionKind.Shuffle, true): own.shuffle_gained += gain; break;
            case (PossessionKind.Shuffle, false): own.shuffle_spent += gain; break;
        }
    }

    /// <summary>
    /// Records as this device's change whatever makes the shown balance equal <paramref name="shown"/>, for a value
    /// that was set without the ledger. True when something was recorded.
    /// </summary>
    public bool Reconcile(PossessionKind kind, int shown)
    {
        if (Shown(kind) == Math.Max(0, shown)) return false;
        var balance = Balance(kind);
        // A debt left by two devices spending at once stays a debt when the value is set to 0.
        var target = shown > 0 ? shown : Math.Min(balance, 0);
        Add(kind, target - balance);
        return true;
    }

    public bool Reconcile(ReadOnlySpan<int> balances)
    {
        var changed = false;
        foreach (var kind in Kinds) changed |= Reconcile(kind, balances[(int)kind]);
        return changed;
    }

    // ---- totals of a copy ----

    public static readonly PossessionKind[] Kinds = [PossessionKind.Coin, PossessionKind.Hammer, PossessionKind.Move, PossessionKind.Shuffle];

    /// <summary>Every device of both, each with the larger of its totals.</summary>
    public static Dictionary<string, PossessionTotals> Merge(IReadOnlyDictionary<string, PossessionTotals> a, IReadOnlyDictionary<string, PossessionTotals> b)
    {
        var merged = new Dictionary<string, PossessionTotals>(StringComparer.Ordinal);
        foreach (var (id, totals) in a) merged[id] = totals.Copy();
        foreach (var (id, totals) in b)
            merged[id] = merged.TryGetValue(id, out var mine) ? PossessionTotals.Max(mine, totals) : totals.Copy();
        return merged;
    }

    /// <summary>Balances held before the totals existed, as the one legacy entry.</summary>
    public static Dictionary<string, PossessionTotals> LegacyTotals(ReadOnlySpan<int> balances) => new(StringComparer.Ordinal)
    {
        [LegacyId] = new PossessionTotals
        {
            coin_gained = Math.Max(0, balances[0]),
            hammer_gained = Math.Max(0, balances[1]),
            move_gained = Math.Max(0, balances[2]),
            shuffle_gained = Math.Max(0, balances[3]),
        },
    };

    public static long BalanceOf(IReadOnlyDictionary<string, PossessionTotals> totals, PossessionKind kind)
    {
        long sum = 0;
        foreach (var t in totals.Values)
        {
            sum += kind switch
            {
                PossessionKind.Coin => t.coin_gained - t.coin_spent,
                PossessionKind.Hammer => t.hammer_gained - t.hammer_spent,
                PossessionKind.Move => t.move_gained - t.move_spent,
                _ => t.shuffle_gained - t.shuffle_spent,
            };
        }
        return sum;
    }

    public static int ShownOf(IReadOnlyDictionary<string, PossessionTotals> totals, PossessionKind kind) =>
        (int)Math.Clamp(BalanceOf(totals, kind), 0, int.MaxValue);

    public static bool SameTotals(IReadOnlyDictionary<string, PossessionTotals> a, IReadOnlyDictionary<string, PossessionTotals> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && other.SameAs(e.Value));

    // ---- storage ----

    public static string KeyOf(PossessionKind kind) => kind switch
    {
        PossessionKind.Coin => PlayerWallet.CoinKey,
        PossessionKind.Hammer => PlayerWallet.HammerKey,
        PossessionKind.Move => PlayerWallet.MoveKey,
        _ => PlayerWallet.ShuffleKey,
    };

    private static int[] StoredBalances(IPreferences prefs) => Kinds.Select(k => prefs.GetInt(KeyOf(k), 0)).ToArray();

    private static Dictionary<string, PossessionTotals>? ReadTotals(IPreferences prefs)
    {
        var text = prefs.GetString(TotalsKey, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, PossessionTotals>>(text, Json);
        }
        catch (JsonException ex)
        {
            // The stored balances stand in; they are what the player last saw.
            Log.Warning("PossessionLedger: stored totals are unreadable, the balances stand in. " + ex.Message);
            return null;
        }
    }

    private static SortedDictionary<string, PossessionTotals> Copy(IEnumerable<KeyValuePair<string, PossessionTotals>> totals)
    {
        var copy = new SortedDictionary<string, PossessionTotals>(StringComparer.Ordinal);
        foreach (var (id, t) in totals)
            if (t != null) copy[id] = t.Copy();
        return copy;
    }
}
