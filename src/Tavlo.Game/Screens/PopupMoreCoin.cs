using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>Shown when coins run short for a booster or a life; leads to the shop.</summary>
public sealed class PopupMoreCoin : BasePopup
{
    public Button? openShopBtn;

    public override void InitView() { }

    /// <summary>Opens the shop as it stands, without refreshing its labels.</summary>
    public void OpenShop()
    {
        ScreenSounds.Click();
        HideView();
        GameManager.Of(World)?.uiManager?.shopPopup?.ShowView();
    }
}
