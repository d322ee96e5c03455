using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>The banner that announces the level and its goal, then hands the game over to play 2.25 s after it shows.</summary>
public sealed class StartGoalPanel : BasePopup
{
    public Text? levelTxt;
    public Text? goalTxt;

    private static readonly Action<float> NoSetter = static _ => { };
    private readonly Action _hide;
    private readonly Action _hidden;

    public StartGoalPanel()
    {
        _hide = HideView;
        _hidden = OnHidden;
    }

    public override void InitView()
    {
        var gm = GameManager.Of(World);
        if (levelTxt != null) levelTxt.Value = "Level " + (gm?.levelIndex ?? 0).ToString(CultureInfo.InvariantCulture);
        var goals = gm?.boardGenerator?.levelConfig?.Goals;
        if (goalTxt != null) goalTxt.Value = goals is { Count: > 0 } ? goals[0].Target.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Pops in over 1 s without touching the game state; the hide follows on its own.</summary>
    public override void ShowView()
    {
        SetVisible(true);
        if (rootTrans == null)
        {
            World.Tweens.Float(this, 0, 1, 1f, NoSetter).OnComplete(_hide);
            return;
        }
        rootTrans.Transform.LocalScale = new Vector3(0.15f);
        World.Tweens.Scale(rootTrans.Transform, 1f, 1f).SetEase(Ease.OutBounce).OnComplete(_hide);
    }

    /// <summary>Waits 1 s and shrinks away over 0.25 s; then the board accepts input. No click sound.</summary>
    public override void HideView()
    {
        if (rootTrans == null)
        {
            World.Tweens.Float(this, 0, 1, 0.25f, NoSetter).SetDelay(1f).OnComplete(_hidden);
            return;
        }
        World.Tweens.Scale(rootTrans.Transform, 0.5f, 0.25f).SetEase(Ease.Linear).SetDelay(1f).OnComplete(_hidden);
    }

    private void OnHidden()
    {
        SetVisible(false);
        var gm = GameManager.Of(World);
        if (gm != null) gm.currentGameState = GameManager.GAME_STATE.PLAYING;
    }
}
