using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Scene;

/// <summary>
/// The menu screens on the game canvas: home, the shop and its popups, the settings popup and screen, the quit popup;
/// and the desktop keys. Each screen or popup family has its own builder; this puts them together in draw order.
/// Laid out on the 1080 × 1920 reference; frames scale them down on smaller or wider windows.
/// </summary>
public static class MenuScreens
{
    public sealed class Result
    {
        public required Button PlayButton { get; init; }
        public required SettingView SettingView { get; init; }
        public required DesktopKeys Keys { get; init; }
    }

    public static Result Build(World world, Transform root, UIManager manager)
    {
        IAPManager.Create(world);
        var canvas = root.GameObject.GetComponent<Canvas>();

        // The shop sits under the coin bar, so the balance and its buttons stay in view over it; home sits under all.
        var shop = ShopScreenBuilder.Build(root);
        PlaceUnderCoinBar(root, shop.Transform);
        var home = HomeScreenBuilder.Build(root, out var play);
        home.Transform.SetAsFirstSibling();
        var settingView = SettingsScreenBuilder.BuildSettingView(root);
        var piggy = MenuPopupBuilder.BuildPiggyBank(root);
        var refill = MenuPopupBuilder.BuildRefillLives(root);
        var moreCoin = MenuPopupBuilder.BuildMoreCoin(root);
        var setting = SettingsScreenBuilder.BuildPopupSetting(root);
        var quit = MenuPopupBuilder.BuildQuitGame(root);
        home.settingView = settingView;

        manager.homeView = home;
        manager.shopPopup = shop;
        manager.piggyBankPopup = piggy;
        manager.fillLivesPopup = refill;
        manager.moreCoinPopup = moreCoin;
        manager.settingPopup = setting;
        manager.quitGamePopup = quit;

        var keys = root.GameObject.AddComponent<DesktopKeys>();
        keys.uiManager = manager;
        keys.canvas = canvas;
        return new Result { PlayButton = play, SettingView = settingView, Keys = keys };
    }

    /// <summary>
    /// Moves a screen just under the coin bar: above the game screen, below the bar and everything built after it
    /// (the bar, the start banner, the win and lose popups), whose order among themselves stays as it was.
    /// </summary>
    private static void PlaceUnderCoinBar(Transform root, Transform screen)
    {
        var bar = -1;
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject.GetComponent<CoinView>() != null) { bar = i; break; }
        if (bar < 0) return;
        var above = new List<Transform>();
        for (var i = bar; i < root.ChildCount; i++)
            if (root.GetChild(i) != screen) above.Add(root.GetChild(i));
        screen.SetAsLastSibling();
        foreach (var t in above) t.SetAsLastSibling();
    }
}
