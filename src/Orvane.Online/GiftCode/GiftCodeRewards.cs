namespace Orvane.Online;

/// <summary>One reward of a gift code: a reward id and an amount above 0 (minutes for infinite lives).</summary>
public sealed class GiftCodeRewardItem
{
    public int ItemId;
    public int Amount;

    public GiftCodeRewardItem(int itemId, int amount)
    {
        ItemId = itemId;
        Amount = amount;
    }
}

/// <summary>What the gift-code screen receives.</summary>
public sealed class GiftCodeRedeemOutcome
{
    public bool IsSuccess;
    /// <summary>The failure text, or on success the reward summary.</summary>
    public string Message = "";
    public List<GiftCodeRewardItem> Rewards = new();
}

/// <summary>Connects the gift-code service to the game.</summary>
public interface IGiftCodeRewardAdapter
{
    bool TryResolveNamedReward(string rewardKey, int amount, out GiftCodeRewardItem? rewardItem);
    bool TryResolveItemReward(int itemId, int amount, out GiftCodeRewardItem? rewardItem);
    bool ApplyReward(GiftCodeRewardItem rewardItem);
    string GetRewardDisplayName(int itemId);
    void OnRewardsApplied(List<GiftCodeRewardItem> rewards);
}

/// <summary>An adapter that can tell, before a code is sent, whether its rewards could be applied now.</summary>
public interface IGiftCodeReadiness
{
    bool CanApplyRewards();
    /// <summary>Every item can be applied now (checked as a whole before any is applied).</summary>
    bool CanApplyAll(IReadOnlyList<GiftCodeRewardItem> rewards);
}
