using System.Globalization;

namespace Orvane.Online;

/// <summary>The rewards a purchase or a gift code can grant. InfiniteLives amounts are minutes.</summary>
public enum TavloRewardId
{
    Coin = 1,
    Hammer = 2,
    Move = 3,
    Shuffle = 4,
    InfiniteLives = 5,
}

/// <summary>Reward names, their aliases and reward keys of the form name_amount (coin_150).</summary>
public static class TavloRewardCatalog
{
    /// <summary>Alias → reward id, compared ignoring letter case.</summary>
    public static readonly IReadOnlyDictionary<string, int> Aliases = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["coin"] = (int)TavloRewardId.Coin,
        ["coins"] = (int)TavloRewardId.Coin,
        ["hammer"] = (int)TavloRewardId.Hammer,
        ["move"] = (int)TavloRewardId.Move,
        ["shuffle"] = (int)TavloRewardId.Shuffle,
        ["infinite_lives"] = (int)TavloRewardId.InfiniteLives,
        ["infiniteLives"] = (int)TavloRewardId.InfiniteLives,
    };

    public static bool IsKnownItemId(int itemId) => itemId >= 1 && itemId <= 5;

    /// <summary>A known id written as a number, or an alias of the trimmed text.</summary>
    public static bool TryResolve(string? key, out int itemId)
    {
        itemId = 0;
        if (string.IsNullOrWhiteSpace(key)) return false;
        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            if (!IsKnownItemId(number)) return false;
            itemId = number;
            return true;
        }
        return Aliases.TryGetValue(key.Trim(), out itemId);
    }

    /// <summary>coin_150 → coin 150; the last underscore separates the amount (infinite_lives_30).</summary>
    public static bool TryBuildFromRewardKey(string? rewardKey, out int itemId, out int amount)
    {
        itemId = 0;
        amount = 0;
        if (string.IsNullOrWhiteSpace(rewardKey)) return false;
        var text = rewardKey.Trim();
        var cut = text.LastIndexOf('_');
        if (cut <= 0 || cut == text.Length - 1) return false;
        if (!TryResolve(text[..cut], out var id)) return false;
        if (!int.TryParse(text[(cut + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0)
            return false;
        itemId = id;
        amount = value;
        return true;
    }
}

/// <summary>
/// A reward to apply: known ids with positive amounts, in the order the ids were first added (the order of
/// application and of the summary text).
/// </summary>
public sealed class RewardGrantData
{
    private readonly List<int> order = new();
    private readonly Dictionary<int, int> counts = new();

    /// <summary>Id → amount, enumerated in first-added order.</summary>
    public IReadOnlyList<KeyValuePair<int, int>> ItemCounts => order.Select(id => new KeyValuePair<int, int>(id, counts[id])).ToList();

    public void AddItem(int itemId, int amount)
    {
        if (amount <= 0 || !TavloRewardCatalog.IsKnownItemId(itemId)) return;
        if (counts.TryGetValue(itemId, out var current))
        {
            // Saturate: a sum beyond the 32-bit range must not wrap into a negative grant.
            counts[itemId] = (int)Math.Min(int.MaxValue, (long)current + amount);
        }
        else
        {
            order.Add(itemId);
            counts[itemId] = amount;
        }
    }

    public int GetAmount(int itemId) => counts.TryGetValue(itemId, out var amount) ? amount : 0;

    public bool HasAnyReward() => order.Count > 0;

    public override string ToString() =>
        string.Join(",", order.Select(id => id.ToString(CultureInfo.InvariantCulture) + ":" + counts[id].ToString(CultureInfo.InvariantCulture)));
}
