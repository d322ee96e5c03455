/*
 * Shows the result of a completed level and pays its reward. InitView reads the level from the
 * game manager and keeps the reward in rwValue, which NextLevel later pays out, so InitView has to
 * run first. NextLevel then starts a routine that moves the game on.
 */
using System.Collections;
using System.Globalization;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>The win popup: the level just completed, its goal and reward; its button claims the reward and starts the next level.</summary>
public sealed class PopupWin : BasePopup
{
    public Text? goalTxt;
    public Text? currentLevelTxt;
    public Text? rewardNonAdsTxt;
    public Button? nextBtn;
    private int rwValue;

    public int RewardValue => rwValue;

    public override void InitView()
    {
        var gm = GameManager.Of(World);
        var level = gm?.levelIndex ?? 0;
        // Five coins per level number: level 12 pays 60, and without a game manager both level and
        // reward are 0.
        rwValue = level * 5;
        var goals = gm?.boardGenerator?.levelConfig?.Goals;
        if (goalTxt != null) goalTxt.Value = goals is { Count: > 0 } ? Num(goals[0].Target) : "";
        if (currentLevelTxt != null) currentLevelTxt.Value = "LEVEL " + Num(level);
        if (rewardNonAdsTxt != null) rewardNonAdsTxt.Value = Num(rwValue);
    }

    public override void ShowView() => ShowWithContentFade(Ease.Linear);

    public override void HideView()
    {
        ScreenSounds.Click();
        if (canvasGroup == null)
        {
            SetVisible(false);
            return;
        }
        World.Tweens.Fade(canvasGroup, 0f, 0.1f).SetEase(Ease.Linear).OnComplete(HiddenAction);
    }

    /// <summary>Bound to the next button: the reward once, then the next level 1.5 s later.</summary>
    public void NextLevel()
    {
        if (nextBtn != null)
        {
            // The disabled button doubles as the already-claimed mark, so a second press during
            // the wait cannot pay again.
            if (!nextBtn.Interactable) return;
            nextBtn.Interactable = false;
        }
        GameManager.Of(World)?.AddCoin(rwValue);
        GoogleSdkRuntime.SaveCloudSaveNow("level_completion_reward");
        StartRoutine(NextGame());
    }

    private IEnumerator NextGame()
    {
        yield return new WaitSeconds(1.5f);
        // Enabled again here, or the popup's next showing could not be claimed.
        if (nextBtn != null) nextBtn.Interactable = true;
        GameManager.Of(World)?.NextLevel();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
