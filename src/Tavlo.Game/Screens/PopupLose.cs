using Tavlo.Engine.Tweening;

namespace Tavlo.Game;

/// <summary>The lose popup: continue the level (a revive) or give up and go home.</summary>
public sealed class PopupLose : BasePopup
{
    public const int ReviveCost = 100;

    public override void InitView() { }

    public override void ShowView() => ShowWithContentFade(Ease.OutBounce);

    /// <summary>Give up: back to the home screen.</summary>
    public void GoToHome()
    {
        ScreenSounds.Click();
        HideView();
        var gm = GameManager.instance;
        gm?.livesManager?.ConsumeLife();
        gm?.BackToHome();
    }

    /// <summary>Continue: three stacks leave the board and the holder is dealt anew.</summary>
    public void Retrive()
    {
        HideView();
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.currentGameState = GameManager.GAME_STATE.PLAYING;
        gm.boardController?.DestroyThreeColums();
        var holder = gm.cellHolder;
        if (holder == null) return;
        holder.ClearCellHolder();
        holder.currentSlots = 3;
        holder.CreateFirstPiece();
    }

    public void RetriveByCoin()
    {
        ScreenSounds.Click();
        if ((GameManager.instance?.coinValue ?? 0) >= ReviveCost) Retrive();
    }
}
