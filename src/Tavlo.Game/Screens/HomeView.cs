using System.Globalization;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>The home screen: the current level, play, and the ways to settings, shop and piggy bank.</summary>
public sealed class HomeView : BaseView
{
    /// <summary>The bottom-bar button that opens the full settings screen.</summary>
    public const string InfoButtonName = "InfoButton";

    public Text? currentLevelTxt;
    /// <summary>The full settings screen (switches, links, restore, quit), opened by the Info button; not in the screen registry.</summary>
    public SettingView? settingView;

    private UIManager? Ui => GameManager.Of(World)?.uiManager;

    public override void InitView()
    {
        if (currentLevelTxt != null)
            currentLevelTxt.Value = "Level " + (GameManager.Of(World)?.levelIndex ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts the current level; with no lives left the refill-lives popup opens instead. No life is spent.</summary>
    public void PlayGame()
    {
        ScreenSounds.Click();
        var gm = GameManager.Of(World);
        if (gm == null) return;
        var lives = gm.livesManager;
        if (lives == null || lives.lives > 0)
        {
            gm.PlayGame();
            return;
        }
        Open(Ui?.fillLivesPopup);
    }

    public void ShowSetting()
    {
        ScreenSounds.Click();
        Open(Ui?.settingPopup);
    }

    public void ShowShop()
    {
        ScreenSounds.Click();
        var shop = Ui?.shopPopup;
        shop?.InitView();
        shop?.ShowView();
    }

    public void ShowPiggyBank()
    {
        ScreenSounds.Click();
        Open(Ui?.piggyBankPopup);
    }

    /// <summary>The full settings screen; its show refreshes it.</summary>
    public void ShowSettingView()
    {
        ScreenSounds.Click();
        settingView?.ShowView();
    }

    private static void Open(BasePopup? popup)
    {
        if (popup == null) return;
        popup.InitView();
        popup.ShowView();
    }
}
