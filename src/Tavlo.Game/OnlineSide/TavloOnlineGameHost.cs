using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.OnlineSide;

/// <summary>The game's side of the online layer: what the layer may ask of the game, in one place.</summary>
public sealed class TavloOnlineGameHost : IOnlineGameHost
{
    /// <summary>
    /// Sets the game's side among the world's services (again at every scene build; it holds no state), and, once
    /// per world, lets the cloud save hear of every change of the player's possessions.
    /// </summary>
    public static void Register(World world)
    {
        world.Services.Set<IOnlineGameHost>(new TavloOnlineGameHost());
        world.Services.GetOrAdd(() => new PossessionsToCloudSave(WalletEvents.Of(world)));
    }

    // A copy the cloud brought is not a change to send back; the level and the lives ask for their own saves.
    private sealed class PossessionsToCloudSave
    {
        public PossessionsToCloudSave(WalletEvents events) => events.Changed += OnChanged;

        private static void OnChanged(WalletChange change)
        {
            if (change.FromCopy || (change.Parts & (WalletParts.Coins | WalletParts.Boosters)) == 0) return;
            GoogleSdkRuntime.MarkCloudSaveDirty("possessions_changed");
        }
    }

    public void ShowToast(string message) => ToastNotification.Show(message);

    public bool IsTestMode => GameManager.instance is { IsDestroyed: false, isTestMode: true };

    public bool IsGameDataLoaded => GameManager.instance is { IsDestroyed: false, gameDataLoaded: true };

    public void EnsureGameDataLoaded()
    {
        if (GameManager.instance is { IsDestroyed: false, gameDataLoaded: false } gm) gm.LoadGameData();
    }

    public void RefreshPlayerState() => TavloOnlineUi.RefreshPlayerState();

    public string DeviceIdOf(IPreferences prefs, bool saveWhenNew = false)
    {
        var before = saveWhenNew ? prefs.GetString(PossessionLedger.DeviceIdKey, "") : null;
        var id = PossessionLedger.DeviceIdOf(prefs);
        if (saveWhenNew && id != before) prefs.Save();
        return id;
    }

    public void MarkCoversScreen(GameObject overlay) => overlay.AddComponent<CoversScreen>();

    public IGameRewardAdapter CreateRewardAdapter() => new TavloRewardAdapter();

    public IGiftCodeRewardAdapter CreateGiftCodeRewardAdapter() => new TavloGiftCodeRewardAdapter();

    public ICloudSaveAdapter CreateCloudSaveAdapter() => new TavloCloudSaveAdapter();

    public IProjectStartupAdapter CreateStartupAdapter() => new TavloProjectStartupAdapter();
}
