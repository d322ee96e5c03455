using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Applies reward items with the world's flushes held back, so that none of them reaches the disk before the caller's
/// own single write (the reward with its ledger entry). Infinite lives ask for a cloud save, which would write and
/// flush the store half-way through: those requests are held back too.
/// </summary>
public static class HeldRewardItems
{
    /// <summary>True when every item applied; the caller then writes the ledger entry and flushes once.</summary>
    public static bool ApplyAll(World world, IGiftCodeRewardAdapter adapter, IEnumerable<GiftCodeRewardItem> rewards)
    {
        var real = world.Preferences;
        world.Preferences = new HeldFlushPreferences(real);
        GoogleSdkRuntime.SuppressCloudSaveNotifications(true);
        try
        {
            foreach (var reward in rewards)
                if (!adapter.ApplyReward(reward)) return false;
            return true;
        }
        finally
        {
            GoogleSdkRuntime.SuppressCloudSaveNotifications(false);
            world.Preferences = real;
        }
    }
}
