using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// The game as the online layer sees it, and the layer's only way into it. The game registers its side with the
/// world's services (<see cref="World.Services"/>) when it builds its scene; a world without one (a bare test world)
/// gets <see cref="OnlineGame.Absent"/>, which shows nothing and applies nothing. Main thread only.
/// </summary>
public interface IOnlineGameHost
{
    /// <summary>A short notice to the player.</summary>
    void ShowToast(string message);

    /// <summary>Test mode plays a forced level: nothing of it may reach the player's cloud copy.</summary>
    bool IsTestMode { get; }

    /// <summary>The game has read the stored progress; rewards and grants wait for it.</summary>
    bool IsGameDataLoaded { get; }

    /// <summary>Reads the stored progress now when the game has not read it yet (a recovered reward must add to it).</summary>
    void EnsureGameDataLoaded();

    /// <summary>Brings the coin bar, the lives and the visible screens up to date after coins, boosters or lives changed.</summary>
    void RefreshPlayerState();

    /// <summary>This installation's device id, made on first use; with <paramref name="saveWhenNew"/> a new one is flushed at once.</summary>
    string DeviceIdOf(IPreferences prefs, bool saveWhenNew = false);

    /// <summary>Marks a full-screen overlay as hiding what lies under it (toasts keep out from under it).</summary>
    void MarkCoversScreen(GameObject overlay);

    /// <summary>Grants purchase and recovery rewards (coins, boosters, infinite lives) to the live game.</summary>
    IGameRewardAdapter CreateRewardAdapter();

    /// <summary>Resolves, names and applies the rewards of gift codes and operator grants.</summary>
    IGiftCodeRewardAdapter CreateGiftCodeRewardAdapter();

    /// <summary>Snapshot, merge and apply of the game's cloud copy.</summary>
    ICloudSaveAdapter CreateCloudSaveAdapter();

    /// <summary>How the loading screen enters the game once the online start-up is done.</summary>
    IProjectStartupAdapter CreateStartupAdapter();
}

/// <summary>Finds the game side of the current world.</summary>
public static class OnlineGame
{
    /// <summary>The current world's game side; <see cref="Absent"/> when it has none.</summary>
    public static IOnlineGameHost Host => Of(World.Current);

    public static IOnlineGameHost Of(World? world) => world?.Services.Get<IOnlineGameHost>() ?? Absent;

    /// <summary>No game: nothing is shown, no data is ever loaded, every reward is refused.</summary>
    public static readonly IOnlineGameHost Absent = new AbsentGame();

    private sealed class AbsentGame : IOnlineGameHost
    {
        public void ShowToast(string message) { }
        public bool IsTestMode => false;
        public bool IsGameDataLoaded => false;
        public void EnsureGameDataLoaded() { }
        public void RefreshPlayerState() { }
        public string DeviceIdOf(IPreferences prefs, bool saveWhenNew = false) => "";
        public void MarkCoversScreen(GameObject overlay) { }
        public IGameRewardAdapter CreateRewardAdapter() => throw NoGame();
        public IGiftCodeRewardAdapter CreateGiftCodeRewardAdapter() => throw NoGame();
        public ICloudSaveAdapter CreateCloudSaveAdapter() => throw NoGame();
        public IProjectStartupAdapter CreateStartupAdapter() => throw NoGame();

        private static InvalidOperationException NoGame() =>
            new("The online layer needs the game's side (IOnlineGameHost) among the world's services.");
    }
}
