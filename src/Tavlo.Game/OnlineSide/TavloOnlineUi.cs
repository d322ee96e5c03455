using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The game's screens as the online layer refreshes them. The screen registry (a component of the scene)
/// implements it; each method does nothing when its screen does not exist.
/// </summary>
public interface ITavloPlayerStateScreens
{
    /// <summary>The coin bar's coin label (UpdateCoinTxt).</summary>
    void RefreshCoinBar();
    /// <summary>The home screen (InitView).</summary>
    void RefreshHomeView();
    /// <summary>The game screen's booster counts (UpdateBoosterView).</summary>
    void RefreshGameView();
    /// <summary>The shop screen (InitView).</summary>
    void RefreshShopView();
}

/// <summary>Brings the visible counters up to date after the online layer changed coins, boosters or lives.</summary>
public static class TavloOnlineUi
{
    /// <summary>The screens of the current world's scene; null before the game scene exists and after it is gone.</summary>
    public static ITavloPlayerStateScreens? Screens => World.Current?.FindComponent<ITavloPlayerStateScreens>(includeInactive: true);

    /// <summary>
    /// Coin bar, home screen, game screen, shop, in that order; nothing while the game controller or the screen
    /// registry is missing.
    /// </summary>
    public static void RefreshPlayerState()
    {
        var screens = Screens;
        if (GameManager.instance is not { IsDestroyed: false } || screens == null) return;
        screens.RefreshCoinBar();
        screens.RefreshHomeView();
        screens.RefreshGameView();
        screens.RefreshShopView();
    }
}
