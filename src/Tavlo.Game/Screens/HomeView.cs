using System.Globalization;
using Tavlo.Engine.UI;

namespace Tavlo.Game;

/// <summary>The home screen: the current level and the play button.</summary>
public sealed class HomeView : BaseView
{
    public Text? currentLevelTxt;

    public override void InitView()
    {
        if (currentLevelTxt != null)
            currentLevelTxt.Value = "Level " + (GameManager.instance?.levelIndex ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void PlayGame()
    {
        ScreenSounds.Click();
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.livesManager != null && gm.livesManager.lives <= 0)
        {
            // The refill-lives popup belongs to the full home screen; until then a toast says why nothing starts.
            ToastNotification.Show("No lives left");
            return;
        }
        gm.PlayGame();
    }
}
