/*
 * Turns gift-code rewards into grants for the player. Names are mapped to catalogue ids and then
 * pass through TryResolveItemReward, where reward items are built, and ApplyReward delivers one
 * item through TavloRewardAdapter. CanApplyRewards asks whether the running game is ready and
 * CanApplyAll whether a whole list can be granted, so both belong before the first ApplyReward,
 * while OnRewardsApplied belongs after the last.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.OnlineSide;

/// <summary>The game's gift-code adapter: the reward catalogue's names and ids, applied through the reward adapter.</summary>
public sealed class TavloGiftCodeRewardAdapter : IGiftCodeRewardAdapter, IGiftCodeReadiness
{
    public const string InvalidItemError = "TavloGiftCodeRewardAdapter: invalid reward item.";
    public const string ApplyFailedError = "TavloGiftCodeRewardAdapter: reward application failed.";

    public readonly TavloRewardAdapter rewardAdapter = new();

    public bool TryResolveNamedReward(string rewardKey, int amount, out GiftCodeRewardItem? rewardItem)
    {
        rewardItem = null;
        // A bad amount or an unknown name leaves rewardItem null and returns false.
        if (amount > 0 && TavloRewardCatalog.TryResolve(rewardKey, out var id)) return TryResolveItemReward(id, amount, out rewardItem);
        return false;
    }

    public bool TryResolveItemReward(int itemId, int amount, out GiftCodeRewardItem? rewardItem)
    {
        rewardItem = null;
        if (amount <= 0 || !TavloRewardCatalog.IsKnownItemId(itemId)) return false;
        rewardItem = new GiftCodeRewardItem(itemId, amount);
        return true;
    }

    public bool ApplyReward(GiftCodeRewardItem rewardItem)
    {
        // Checked again because an item can be constructed without the resolve methods.
        if (rewardItem == null || rewardItem.Amount <= 0 || !TavloRewardCatalog.IsKnownItemId(rewardItem.ItemId))
        {
            Log.Error(InvalidItemError);
            return false;
        }
        var grant = new RewardGrantData();
        grant.AddItem(rewardItem.ItemId, rewardItem.Amount);
        if (rewardAdapter.ApplyReward(grant)) return true;
        Log.Error(ApplyFailedError);
        return false;
    }

    public string GetRewardDisplayName(int itemId) => TavloOnlineText.GetRewardName(itemId);

    public void OnRewardsApplied(List<GiftCodeRewardItem> rewards)
    {
        // Saving here, not in ApplyReward, means one save for the batch.
        World.Current?.Preferences.Save();
        TavloOnlineUi.RefreshPlayerState();
    }

    /// <summary>The game controller has read the stored progress and the lives manager is there.</summary>
    public bool CanApplyRewards() =>
        GameManager.instance is { IsDestroyed: false, gameDataLoaded: true } gm && gm.livesManager is { IsDestroyed: false };

    bool IGiftCodeReadiness.CanApplyAll(IReadOnlyList<GiftCodeRewardItem> rewards) => CanApplyAll(rewards);

    /// <summary>Every item can be applied now (checked as a whole before any is applied).</summary>
    public static bool CanApplyAll(IReadOnlyList<GiftCodeRewardItem> rewards)
    {
        // One grant holds the whole list, so the answer covers the items together; nothing is
        // delivered here.
        var all = new RewardGrantData();
        foreach (var item in rewards) all.AddItem(item.ItemId, item.Amount);
        return TavloRewardAdapter.CanApply(all);
    }
}
