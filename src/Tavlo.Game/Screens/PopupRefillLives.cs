using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>
/// Buys one life for coins and shows the time to the next free life (written by the coin bar). With full or
/// infinite lives there is nothing to buy: the popup says so and its buy button is off.
/// </summary>
public sealed class PopupRefillLives : BasePopup
{
    public const int LifePrice = 150;
    public const string LivesFullToast = "Your lives are already full.";
    public const string RecoveringCaption = "Next free life";
    public const string RecoveringNote = "Refill one life";
    public const string FullCaption = "Your lives are full";
    public const string FullNote = "Nothing to refill right now";
    public const string InfiniteCaption = "Unlimited lives for";
    public const string InfiniteNote = "No life is lost while they last";

    public enum LivesState { Recovering, Full, Infinite }

    public Text? textTime;
    public Text? captionTxt;
    public Text? noteTxt;
    /// <summary>The label on the heart: "+1" for a life to buy, "∞" while lives are unlimited.</summary>
    public Text? heartTxt;
    public Button? buyButton;

    private LivesState? _shown;

    /// <summary>The state the popup shows now.</summary>
    public LivesState Shown => _shown ?? LivesState.Recovering;

    public override void InitView()
    {
        _shown = null;
        Refresh();
    }

    // Lives come back or run out while the popup is open, so it follows them.
    protected override void OnUpdate()
    {
        if (isShow) Refresh();
    }

    private void Refresh()
    {
        var lives = GameManager.Of(World)?.livesManager;
        var state = lives == null ? LivesState.Recovering
            : lives.HasInfiniteLives ? LivesState.Infinite
            : lives.HasMaxLives ? LivesState.Full
            : LivesState.Recovering;
        if (_shown == state) return;
        _shown = state;
        var (caption, note) = state switch
        {
            LivesState.Infinite => (InfiniteCaption, InfiniteNote),
            LivesState.Full => (FullCaption, FullNote),
            _ => (RecoveringCaption, RecoveringNote),
        };
        if (captionTxt != null) captionTxt.Value = caption;
        if (noteTxt != null) noteTxt.Value = note;
        if (heartTxt != null) heartTxt.Value = state == LivesState.Infinite ? "∞" : "+1";
        if (buyButton != null) buyButton.Interactable = state == LivesState.Recovering;
    }

    public void MoreLivesByCoin()
    {
        HideView();
        ScreenSounds.Click();
        var gm = GameManager.Of(World);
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
        GameManager.Of(World)?.uiManager?.coinView?.ShowView();
    }
}
