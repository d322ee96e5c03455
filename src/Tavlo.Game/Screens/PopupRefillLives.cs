using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>Buys one life for coins and shows the time to the next free life (written by the coin bar).</summary>
public sealed class PopupRefillLives : BasePopup
{
    public const int LifePrice = 150;
    public const string LivesFullToast = "Your lives are already full.";

    public Text? textTime;

    public override void InitView() { }

    public void MoreLivesByCoin()
    {
        HideView();
        ScreenSounds.Click();
        var gm = GameManager.instance;
        if (gm == null) return;
        var lives = gm.livesManager;
        // A life cannot be added while lives are full or unlimited, so nothing is charged then.
        if (lives != null && (lives.HasMaxLives || lives.HasInfiniteLives))
        {
            ToastNotification.Show(LivesFullToast);
            return;
        }
        if (gm.coinValue >= LifePrice)
        {
            gm.SubCoin(LifePrice);
            lives?.GiveOneLife();
            return;
        }
        var moreCoin = gm.uiManager?.moreCoinPopup;
        moreCoin?.InitView();
        moreCoin?.ShowView();
    }

    public override void HideView()
    {
        base.HideView();
        GameManager.instance?.uiManager?.coinView?.ShowView();
    }
}
