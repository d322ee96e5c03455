/*
 * Works out what a purchase grants and shows the outcome to the player. The resolver turns the
 * product's reward key into a local reward and merges the server's reward into it; the purchase
 * flow applies the result, then uses the bridge to refresh the screens and show a toast. The
 * bridge's summary text also serves the recovery messages.
 */
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The reward of a purchase.</summary>
public interface IPurchaseRewardResolver
{
    /// <summary>
    /// Null means no reward could be worked out; callers must not read it as an empty reward.
    /// </summary>
    RewardGrantData? BuildMergedReward(RechargeProductDefinition? definition, JsonNode? serverRewardToken);
}

/// <summary>The product's own reward (its reward key) plus whatever the server's reward adds.</summary>
public sealed class TavloPurchaseRewardResolver : IPurchaseRewardResolver
{
    public readonly RewardService? rewardService;

    public TavloPurchaseRewardResolver(RewardService? rewardService) => this.rewardService = rewardService;

    public RewardGrantData? BuildMergedReward(RechargeProductDefinition? definition, JsonNode? serverRewardToken)
    {
        if (definition is null)
        {
            Log.Error("TavloPurchaseRewardResolver: product definition is missing.");
            return null;
        }
        // Example: coin_150 gives item 1 with amount 150, while coin_0 or an unknown name fails. A
        // failure returns null even if the server sent a reward of its own.
        if (!TavloRewardCatalog.TryBuildFromRewardKey(definition.RewardKey, out var itemId, out var amount))
        {
            Log.Error("TavloPurchaseRewardResolver: invalid local RewardKey for " + definition.Key);
            return null;
        }
        var local = new RewardGrantData();
        local.AddItem(itemId, amount);
        // Without the reward service the server's part cannot be read, so the product's own reward
        // stands alone.
        if (rewardService is null) return local;
        return rewardService.MergeRewards(local, rewardService.BuildRewardData(serverRewardToken));
    }
}

/// <summary>Brings the screens up to date after a purchase and tells the player what arrived.</summary>
public static class TavloPurchaseSuccessUiBridge
{
    public static void Notify(RechargeProductDefinition? definition, RewardGrantData? rewardData)
    {
        RefreshProjectUi();
        OnlineGame.Host.ShowToast(BuildRewardMessage(rewardData));
    }

    /// <summary>A purchase settled by recovery: screens only; the caller decides whether a toast says so.</summary>
    public static void NotifyRecovery(RechargeProductDefinition? definition, RewardGrantData? rewardData) => RefreshProjectUi();

    public static void RefreshProjectUi() => OnlineGame.Host.RefreshPlayerState();

    public static string BuildRewardSummary(RewardGrantData? rewardData)
    {
        // Lists items in the order they were first added, each as its name, " +" and the amount,
        // such as +150 for coin_150.
        if (rewardData is null || !rewardData.HasAnyReward()) return "";
        return string.Join(", ", rewardData.ItemCounts.Where(e => e.Value > 0)
            .Select(e => TavloOnlineText.GetRewardName(e.Key) + " +" + e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static string BuildRewardMessage(RewardGrantData? rewardData)
    {
        // Without a reward to list, the plain success text is shown.
        var summary = BuildRewardSummary(rewardData);
        return summary.Length == 0 ? TavloOnlineText.PurchaseSuccess : TavloOnlineText.PurchaseSuccess + " " + summary;
    }
}
