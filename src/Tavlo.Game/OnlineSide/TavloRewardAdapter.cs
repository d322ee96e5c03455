using Tavlo.Game.Puzzle;
using Tavlo.Engine.Core;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// Applies a reward to the live game through its own operations. Every item is checked before any is applied, so
/// a reward that cannot be applied whole is not applied at all.
/// </summary>
public sealed class TavloRewardAdapter : IGameRewardAdapter
{
    public const string NotReadyError = "TavloRewardAdapter: live game state is not ready.";
    public const string NoLivesManagerError = "TavloRewardAdapter: LivesManager is not available.";
    public const string UnsupportedIdError = "TavloRewardAdapter: unsupported reward id ";

    /// <summary>Whether the whole reward can be applied now; logs the reason when not.</summary>
    public static bool CanApply(RewardGrantData? rewardData)
    {
        var gm = GameManager.instance;
        if (rewardData is null || !rewardData.HasAnyReward() || gm is not { IsDestroyed: false } || !gm.gameDataLoaded)
        {
            Log.Error(NotReadyError);
            return false;
        }
        foreach (var (id, _) in rewardData.ItemCounts)
        {
            if (!TavloRewardCatalog.IsKnownItemId(id))
            {
                Log.Error(UnsupportedIdError + id);
                return false;
            }
            if (id == (int)TavloRewardId.InfiniteLives && gm.livesManager is not { IsDestroyed: false })
            {
                Log.Error(NoLivesManagerError);
                return false;
            }
        }
        return true;
    }

    public bool ApplyReward(RewardGrantData rewardData)
    {
        if (!CanApply(rewardData)) return false;
        var gm = GameManager.instance!;
        foreach (var (id, amount) in rewardData.ItemCounts)
        {
            switch ((TavloRewardId)id)
            {
                // The purchase's own success toast names the coins; a second "Coin +N" would repeat it.
                case TavloRewardId.Coin: gm.AddCoin(amount, showToast: false); break;
                case TavloRewardId.Hammer: gm.AddHammerBooster(amount); break;
                case TavloRewardId.Move: gm.AddMoveBooster(amount); break;
                case TavloRewardId.Shuffle: gm.AddShuffleBooster(amount); break;
                case TavloRewardId.InfiniteLives: gm.livesManager!.GiveInifinite(amount); break;
            }
        }
        World.Current?.Preferences.Save();
        return true;
    }
}
