using Tavlo.Game.Puzzle;

namespace Orvane.Online;

/// <summary>
/// The game's screens as the online layer refreshes them. The screen registry implements it and registers itself
/// with <see cref="TavloOnlineUi.RegisterScreens"/>; each method does nothing when its screen does not exist.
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
    /// <summary>The registered screens; null before the game scene exists and after it is gone.</summary>
    public static ITavloPlayerStateScreens? Screens { get; private set; }

    public static void RegisterScreens(ITavloPlayerStateScreens screens)
    {
        if (screens != null) Screens = screens;
    }

    public static void UnregisterScreens(ITavloPlayerStateScreens screens)
    {
        if (screens != null && ReferenceEquals(Screens, screens)) Screens = null;
    }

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
