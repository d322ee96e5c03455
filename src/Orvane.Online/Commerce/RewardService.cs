/*
 * Turns reward JSON of several shapes into one item-to-amount bag and hands that bag to the game.
 * BuildRewardData starts a fresh bag, and CollectToken walks the token, sending name-to-amount
 * objects to CollectMap and id-plus-amount objects to CollectSingleItem. Both resolve the item
 * through TavloRewardCatalog and the amount through TryReadPositiveInt, and an entry that fails
 * either is skipped without spoiling the rest. An empty bag becomes null, which ApplyReward
 * answers with false before the adapter is reached.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Orvane.Online;

/// <summary>Applies a reward to the game.</summary>
public interface IGameRewardAdapter
{
    /// <summary>
    /// RewardService calls this only with a reward that holds something, and returns the result to
    /// its own caller unchanged.
    /// </summary>
    bool ApplyReward(RewardGrantData rewardData);
}

/// <summary>
/// Reads the server's free-form reward JSON into a <see cref="RewardGrantData"/>, merges rewards and applies them
/// through the adapter. Member names of the server's JSON are compared exactly.
/// </summary>
public sealed class RewardService
{
    /// <summary>
    /// Order is priority: the first name present decides, so item_id beats type when an object
    /// carries both.
    /// </summary>
    private static readonly string[] SingleItemIdMembers = ["item_id", "itemId", "id", "key", "type"];
    private static readonly string[] SingleItemAmountMembers = ["amount", "count", "item_count", "itemCount", "value"];
    /// <summary>
    /// Holds the container names and every name from the two arrays above. A name added there
    /// belongs here too, or an object read as a map would look it up as an item.
    /// </summary>
    private static readonly HashSet<string> StructuralKeys = new(StringComparer.Ordinal)
    {
        "rewards", "item_map", "itemMap", "items", "item_id", "itemId", "id", "key", "type",
        "amount", "count", "item_count", "itemCount", "value",
    };

    public readonly IGameRewardAdapter? rewardAdapter;

    public RewardService(IGameRewardAdapter? rewardAdapter) => this.rewardAdapter = rewardAdapter;

    /// <summary>None for an absent or null token, or when nothing readable is in it.</summary>
    public RewardGrantData? BuildRewardData(JsonNode? rewardToken)
    {
        if (rewardToken is null) return null;
        var target = new RewardGrantData();
        CollectToken(rewardToken, target);
        return target.HasAnyReward() ? target : null;
    }

    /// <summary>
    /// Builds a new bag and leaves the inputs as they are; null entries are skipped, and null comes
    /// back when nothing was gathered.
    /// </summary>
    public RewardGrantData? MergeRewards(params RewardGrantData?[]? rewards)
    {
        if (rewards is null) return null;
        var merged = new RewardGrantData();
        foreach (var reward in rewards)
        {
            if (reward is null) continue;
            foreach (var (id, amount) in reward.ItemCounts) merged.AddItem(id, amount);
        }
        return merged.HasAnyReward() ? merged : null;
    }

    public bool ApplyReward(RewardGrantData? rewardData)
    {
        if (rewardData is null || !rewardData.HasAnyReward() || rewardAdapter is null) return false;
        return rewardAdapter.ApplyReward(rewardData);
    }

    public bool ApplyReward(JsonNode? rewardToken) => ApplyReward(BuildRewardData(rewardToken));

    /// <summary>
    /// Arrays are walked recursively, so nested lists work; a bare number, text or null adds
    /// nothing.
    /// </summary>
    private static void CollectToken(JsonNode? token, RewardGrantData target)
    {
        switch (OnlineJson.KindOf(token))
        {
            case OnlineJsonKind.Array:
                foreach (var element in token!.AsArray()) CollectToken(element, target);
                break;
            case OnlineJsonKind.Object:
                var obj = token!.AsObject();
                // The shapes are not exclusive: each one present is read into the same target.
                // Unlike items, an array under rewards is passed over, because CollectMap takes
                // only objects.
                if (obj.TryGetPropertyValue("rewards", out var rewards)) CollectMap(rewards, target);
                if (obj.TryGetPropertyValue("item_map", out var itemMap)) CollectMap(itemMap, target);
                if (obj.TryGetPropertyValue("itemMap", out var itemMapCamel)) CollectMap(itemMapCamel, target);
                if (obj.TryGetPropertyValue("items", out var items)) CollectItems(items, target);
                CollectSingleItem(obj, target);
                // The object itself may be the map: in {"coin": 5, "count": 2}, coin is looked up
                // as an item while count is skipped.
                CollectMap(obj, target, ignoreStructuralKeys: true);
                break;
        }
    }

    private static void CollectMap(JsonNode? mapToken, RewardGrantData target, bool ignoreStructuralKeys = false)
    {
        if (OnlineJson.KindOf(mapToken) != OnlineJsonKind.Object) return;
        foreach (var (name, value) in mapToken!.AsObject())
        {
            if (ignoreStructuralKeys && IsStructuralKey(name)) continue;
            if (!TavloRewardCatalog.TryResolve(name, out var itemId)) continue;
            if (TryReadPositiveInt(value, out var amount)) target.AddItem(itemId, amount);
        }
    }

    private static void CollectItems(JsonNode? itemsToken, RewardGrantData target)
    {
        switch (OnlineJson.KindOf(itemsToken))
        {
            case OnlineJsonKind.Array:
                foreach (var element in itemsToken!.AsArray())
                    if (OnlineJson.KindOf(element) == OnlineJsonKind.Object) CollectSingleItem(element!.AsObject(), target);
                break;
            case OnlineJsonKind.Object:
                CollectMap(itemsToken, target);
                break;
        }
    }

    private static void CollectSingleItem(JsonObject item, RewardGrantData target)
    {
        JsonNode? idNode = null;
        var hasId = false;
        // A member that is present with a null value still ends the search, so {"item_id": null,
        // "id": "coin", "amount": 5} yields nothing; id is not tried.
        foreach (var name in SingleItemIdMembers)
            if (item.TryGetPropertyValue(name, out idNode)) { hasId = true; break; }
        if (!hasId) return;
        JsonNode? amountNode = null;
        var hasAmount = false;
        foreach (var name in SingleItemAmountMembers)
            if (item.TryGetPropertyValue(name, out amountNode)) { hasAmount = true; break; }
        if (!hasAmount) return;
        if (!TryResolveItem(idNode, out var itemId)) return;
        if (TryReadPositiveInt(amountNode, out var amount)) target.AddItem(itemId, amount);
    }

    public static bool IsStructuralKey(string name) => StructuralKeys.Contains(name);

    /// <summary>
    /// Numeric ids go through the same lookup as names, as their JSON text: 3 is looked up as "3".
    /// </summary>
    private static bool TryResolveItem(JsonNode? node, out int itemId)
    {
        itemId = 0;
        return OnlineJson.KindOf(node) switch
        {
            OnlineJsonKind.Integer or OnlineJsonKind.Float => TavloRewardCatalog.TryResolve(node!.ToJsonString(), out itemId),
            OnlineJsonKind.String => TavloRewardCatalog.TryResolve(node!.GetValue<string>(), out itemId),
            _ => false,
        };
    }

    /// <summary>An integer as it is, a fraction rounded down, text parsed as a 32-bit integer; only &gt; 0 counts.</summary>
    public static bool TryReadPositiveInt(JsonNode? node, out int amount)
    {
        amount = 0;
        switch (OnlineJson.KindOf(node))
        {
            case OnlineJsonKind.Null:
                return false;
            case OnlineJsonKind.Integer:
                // Parsed as long first so that 2147483648 is refused by the range check instead of
                // wrapping on the cast.
                if (!long.TryParse(node!.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
                    || whole > int.MaxValue || whole <= 0) return false;
                amount = (int)whole;
                return true;
            case OnlineJsonKind.Float:
                var real = node!.GetValue<double>();
                // The upper bound is 2147483648, so 2147483647.5 still floors to a valid int,
                // while 0.9 is refused.
                if (double.IsNaN(real) || real < 1 || real >= (double)int.MaxValue + 1) return false;
                amount = (int)Math.Floor(real);
                return amount > 0;
            case OnlineJsonKind.String:
                // Parsing "-5" succeeds and leaves -5 in amount; the right-hand side resets it to
                // 0 and is itself false.
                return int.TryParse(node!.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out amount) && amount > 0
                    || (amount = 0) != 0;
            default:
                // Booleans and structures: their text is not a number.
                return false;
        }
    }
}
