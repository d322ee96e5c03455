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
    /// <summary>Sets the game's side among the world's services (again at every scene build; it holds no state).</summary>
    public static void Register(World world) => world.Services.Set<IOnlineGameHost>(new TavloOnlineGameHost());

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
