/*
 * Holds the scene's screens for code that reaches them through the game manager, and forwards each
 * refresh to the screen concerned. A screen left null makes its refresh do nothing.
 */
using Tavlo.Game.OnlineSide;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Screens;

/// <summary>The registry of the game scene's screens; it also lets the online layer refresh the visible counters.</summary>
public sealed class UIManager : Component, ITavloPlayerStateScreens
{
    public GameView? gameView;
    public PopupWin? popupWin;
    public PopupLose? popupLose;
    public HomeView? homeView;
    public CoinView? coinView;
    public StartGoalPanel? startGoalPanel;
    public PopupSetting? settingPopup;
    public PopupPiggyBank? piggyBankPopup;
    public PopupShop? shopPopup;
    public PopupMoreCoin? moreCoinPopup;
    public PopupRefillLives? fillLivesPopup;
    public QuitGamePopup? quitGamePopup;


    public void RefreshCoinBar() => coinView?.UpdateCoinTxt();
    public void RefreshHomeView() => homeView?.InitView();
    public void RefreshGameView() => gameView?.UpdateBoosterView();
    /// <summary>
    /// A hidden shop is skipped: its InitView also asks the server for owned products, and ShowView
    /// asks again on opening.
    /// </summary>
    public void RefreshShopView() { if (shopPopup != null && shopPopup.isShow) shopPopup.InitView(); }
}
