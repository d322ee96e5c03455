using Tavlo.Game.Puzzle;
namespace Tavlo.Game.Screens;

/// <summary>Confirms leaving a level, which costs a life; closing it returns to the level.</summary>
public sealed class QuitGamePopup : BasePopup
{
    public override void InitView() { }

    public void BackToHome()
    {
        ScreenSounds.Click();
        HideView();
        var gm = GameManager.instance;
        gm?.livesManager?.ConsumeLife();
        gm?.BackToHome();
    }

    public override void HideView()
    {
        base.HideView();
        GameManager.instance?.uiManager?.coinView?.ShowView();
    }
}
