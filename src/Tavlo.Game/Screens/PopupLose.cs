using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>The lose popup: continue the level (a revive), buy the special offer, or give up and go home.</summary>
public sealed class PopupLose : BasePopup
{
    public const int ReviveCost = 100;

    /// <summary>The price label of the coin revive; it turns red while the balance is short of the price.</summary>
    public Text? revivePriceTxt;
    public Color revivePriceColor = Color.White;
    public Color revivePriceShortColor = Color.Hex("#FFB3B3");

    public override void InitView() { }

    public override void ShowView()
    {
        if (revivePriceTxt != null)
            revivePriceTxt.Color = (GameManager.instance?.coinValue ?? 0) >= ReviveCost ? revivePriceColor : revivePriceShortColor;
        ShowWithContentFade(Ease.OutBounce);
    }

    /// <summary>Give up: one life, back to the home screen.</summary>
    public void GoToHome()
    {
        ScreenSounds.Click();
        HideView();
        var gm = GameManager.instance;
        gm?.livesManager?.ConsumeLife();
        gm?.BackToHome();
    }

    /// <summary>Continue: three stacks leave the board and the holder is dealt anew; no life is spent.</summary>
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

    /// <summary>Continue for coins: with at least the price the revive happens and the price is paid; otherwise nothing.</summary>
    public void RetriveByCoin()
    {
        ScreenSounds.Click();
        var gm = GameManager.instance;
        if (gm == null || gm.coinValue < ReviveCost) return;
        // The button shows a price, so the revive charges it like every other coin purchase.
        gm.SubCoin(ReviveCost);
        Retrive();
    }

    /// <summary>The special-offer pack, bought through the shop; the popup stays open.</summary>
    public void BuySpecialPack()
    {
        ScreenSounds.Click();
        GameManager.instance?.uiManager?.shopPopup?.BuyIAPPackage(Config.IAPPackageID.special_offer);
    }
}
