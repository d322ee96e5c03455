using System.Globalization;
using Orvane.Online;
using Tavlo.Engine.Core;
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
    /// <summary>The special offer's price until the store gives its own.</summary>
    public const string SpecialOfferFixedPrice = "$2.99";
    public const string SpecialOfferKey = nameof(Config.IAPPackageID.special_offer);
    /// <summary>Room for the contents' amount beside its picture on the offer button.</summary>
    public const float ContentsTextWidth = 200;

    /// <summary>The price label of the coin revive; it turns red while the balance is short of the price.</summary>
    public Text? revivePriceTxt;
    public Color revivePriceColor = Color.White;
    public Color revivePriceShortColor = Color.Hex("#FFB3B3");

    public Text? specialOfferPriceTxt;
    public Text? specialOfferContentsTxt;
    public Image? specialOfferContentsIcon;
    /// <summary>The heart and the "-1" of the give-up button, hidden while infinite lives make giving up free.</summary>
    public GameObject[] giveUpCost = [];

    /// <summary>Fills the special offer from the product catalogue and shows whether giving up costs a life.</summary>
    public override void InitView()
    {
        var product = RechargeProductCatalog.Instance.GetProductByKey(SpecialOfferKey);
        ShowOfferContents(product?.RewardKey);
        SetSpecialOfferPrice(GoogleSdkRuntime.GetLocalizedPrice(product, SpecialOfferFixedPrice));
        var free = GameManager.Of(World)?.livesManager?.HasInfiniteLives ?? false;
        foreach (var part in giveUpCost) part?.SetActive(!free);
    }

    /// <summary>The one place the special offer's price is written (the fixed price, or the store's when it has one).</summary>
    public void SetSpecialOfferPrice(string? price)
    {
        if (specialOfferPriceTxt == null) return;
        specialOfferPriceTxt.Value = string.IsNullOrEmpty(price) ? SpecialOfferFixedPrice : price;
        LabelFit.ToWidth(specialOfferPriceTxt, 184, 46, 26);
    }

    /// <summary>A reward key "name_amount" as a picture and an amount; an unknown key shows nothing.</summary>
    private void ShowOfferContents(string? rewardKey)
    {
        // Worked out once per reward key: the popup opens at every loss and then makes no new strings.
        if (!_offerReady || rewardKey != _offerKey)
        {
            var (name, text) = OfferContents(rewardKey);
            (_offerKey, _offerAmount, _offerSprite, _offerReady) = (rewardKey, text, name != null ? new Sprite(name) : null, true);
        }
        var amount = _offerAmount;
        var icon = _offerSprite;
        if (specialOfferContentsTxt != null)
        {
            specialOfferContentsTxt.Value = amount;
            LabelFit.ToWidth(specialOfferContentsTxt, ContentsTextWidth, 40, 24);
        }
        if (specialOfferContentsIcon != null)
        {
            specialOfferContentsIcon.GameObject.SetActive(icon != null);
            if (icon != null) specialOfferContentsIcon.Sprite = icon;
        }
    }

    private bool _offerReady;
    private string? _offerKey;
    private string _offerAmount = "";
    private Sprite? _offerSprite;

    public static (string? icon, string amount) OfferContents(string? rewardKey)
    {
        var split = rewardKey?.LastIndexOf('_') ?? -1;
        if (split <= 0 || !int.TryParse(rewardKey![(split + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            return (null, "");
        var count = amount.ToString(CultureInfo.InvariantCulture);
        return rewardKey[..split].ToLowerInvariant() switch
        {
            // Beside its picture, as the shop's packs show them: coins as a number, boosters as a count.
            "coin" => ("coin", count),
            "hammer" or "move" or "shuffle" => (rewardKey[..split].ToLowerInvariant(), "×" + count),
            "live" or "lives" or "infinitelives" => ("heart", count + " min"),
            _ => (null, ""),
        };
    }

    public override void ShowView()
    {
        if (revivePriceTxt != null)
            revivePriceTxt.Color = (GameManager.Of(World)?.coinValue ?? 0) >= ReviveCost ? revivePriceColor : revivePriceShortColor;
        ShowWithContentFade(Ease.OutBounce);
    }

    /// <summary>Give up: one life, back to the home screen.</summary>
    public void GoToHome()
    {
        ScreenSounds.Click();
        HideView();
        var gm = GameManager.Of(World);
        gm?.livesManager?.ConsumeLife();
        gm?.BackToHome();
    }

    /// <summary>Continue: three stacks leave the board and the holder is dealt anew; no life is spent.</summary>
    public void Retrive()
    {
        HideView();
        var gm = GameManager.Of(World);
        if (gm == null) return;
        gm.currentGameState = GameManager.GAME_STATE.PLAYING;
        gm.boardController?.DestroyThreeColums();
        var holder = gm.cellHolder;
        if (holder == null) return;
        holder.ClearCellHolder();
        holder.currentSlots = 3;
        holder.CreateFirstPiece();
    }

    /// <summary>
    /// Continue for coins: with at least the price the revive happens and the price is paid; short of it the
    /// more-coins popup opens over this one, as it does for the boosters.
    /// </summary>
    public void RetriveByCoin()
    {
        ScreenSounds.Click();
        var gm = GameManager.Of(World);
        if (gm == null) return;
        if (gm.coinValue < ReviveCost)
        {
            var moreCoin = gm.uiManager?.moreCoinPopup;
            moreCoin?.InitView();
            moreCoin?.ShowView();
            return;
        }
        // The button shows a price, so the revive charges it like every other coin purchase.
        gm.SubCoin(ReviveCost);
        Retrive();
    }

    /// <summary>The special-offer pack, bought through the shop; the popup stays open.</summary>
    public void BuySpecialPack()
    {
        ScreenSounds.Click();
        GameManager.Of(World)?.uiManager?.shopPopup?.BuyIAPPackage(Config.IAPPackageID.special_offer);
    }
}
