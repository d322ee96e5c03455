using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>Confirms leaving a level, which costs a life; closing it returns to the level.</summary>
public sealed class QuitGamePopup : BasePopup
{
    public const string CostMessage = "You will lose a life.";
    public const string FreeMessage = "Leaving is free right now.";

    /// <summary>The "-1" on the heart and the line under it, which say what leaving costs.</summary>
    public Text? costTxt;
    public Text? messageTxt;

    public override void InitView() { }

    /// <summary>Shown without a refresh by its opener, so it says here whether leaving takes a life.</summary>
    public override void ShowView()
    {
        var free = GameManager.Of(World)?.livesManager?.HasInfiniteLives ?? false;
        if (costTxt != null) costTxt.Value = free ? "∞" : "-1";
        if (messageTxt != null) messageTxt.Value = free ? FreeMessage : CostMessage;
        base.ShowView();
    }

    public void BackToHome()
    {
        ScreenSounds.Click();
        HideView();
        var gm = GameManager.Of(World);
        gm?.livesManager?.ConsumeLife();
        gm?.BackToHome();
    }

    public override void HideView()
    {
        base.HideView();
        GameManager.Of(World)?.uiManager?.coinView?.ShowView();
    }
}
