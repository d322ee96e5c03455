/*
 * Builds four menu popups (leaving a level, refilling lives, more coins, piggy bank) as widget
 * trees under a given parent. Each method gets a popup component and a panel from ClosablePopup,
 * hangs icons, labels and buttons on the panel, and hands the widgets the popup needs to its
 * fields before returning it. Except for the piggy bank's buy button, clicks are bound here to
 * methods of that same popup. The methods share no state, but each call adds to the parent's
 * children, so the order in which MenuScreens calls them sets which popup draws on top.
 */
using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.Scene;

/// <summary>The small menu popups: leaving a level, refilling lives, more coins and the piggy bank.</summary>
public static class MenuPopupBuilder
{
    public static QuitGamePopup BuildQuitGame(Transform parent)
    {
        // Widgets go under root, the panel, not under the popup's own transform. Anchor y 1
        // measures offsets down from the panel's top edge, and anchor y 0 measures them up from
        // its bottom edge.
        var (popup, root) = ClosablePopup<QuitGamePopup>(parent, "QuitGamePopup", new Vector2(840, 780), "Leave level?");
        var heart = Icon("Heart", root.Transform, "heart", 220);
        heart.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(220, 220));
        // A child of the heart, so it moves with the icon and draws over it.
        var minus = TextLabel("Cost", heart.Transform, "-1", 64, Color.White, bold: true);
        minus.RectTransform.Stretch(0, 14, 0, 0);
        var text = TextLabel("Message", root.Transform, QuitGamePopup.CostMessage, 46, InkSoft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(760, 70));
        popup.costTxt = minus;
        popup.messageTxt = text;
        var leave = PillButton("LeaveButton", root.Transform, "Leave", Red, new Vector2(330, 130), 54);
        // The two 330-wide buttons are centred at -185 and +185, which leaves a gap of 370 - 330 =
        // 40 between them and 70 to each side of the 840-wide panel.
        leave.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-185, 90), new Vector2(330, 130));
        leave.OnClick.AddListener(popup.BackToHome);
        var stay = PillButton("StayButton", root.Transform, "Play on", Green, new Vector2(330, 130), 54);
        // Staying, not leaving, is marked for first focus, so the default choice keeps the player
        // in the level.
        stay.FocusFirst = true;
        stay.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(185, 90), new Vector2(330, 130));
        stay.OnClick.AddListener(popup.HideView);
        return popup;
    }

    public static PopupRefillLives BuildRefillLives(Transform parent)
    {
        var (popup, root) = ClosablePopup<PopupRefillLives>(parent, "PopupRefillLives", new Vector2(840, 860), "Lives");
        var heart = Icon("Heart", root.Transform, "heart", 200);
        heart.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(200, 200));
        var plus = TextLabel("Plus", heart.Transform, "+1", 66, Color.White, bold: true);
        plus.RectTransform.Stretch(0, 14, 0, 0);
        var caption = TextLabel("Caption", root.Transform, PopupRefillLives.RecoveringCaption, 44, InkSoft);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(700, 60));
        var time = TextLabel("TextTime", root.Transform, "Full", 72, Ink, bold: true);
        time.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(700, 100));
        // The label is made from LifePrice, so a new price shows here without a second edit; the
        // invariant culture keeps the text the same under every system language.
        var buy = PillButton("RefillButton", root.Transform, PopupRefillLives.LifePrice.ToString(CultureInfo.InvariantCulture),
            Green, new Vector2(460, 140), 62, icon: "coin");
        buy.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 140));
        buy.OnClick.AddListener(popup.MoreLivesByCoin);
        var note = TextLabel("Note", root.Transform, PopupRefillLives.RecoveringNote, 38, InkSoft);
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(700, 50));
        // The popup can reach these widgets only through the fields set here; the texts given
        // above are just what they hold until something changes them.
        popup.textTime = time;
        popup.captionTxt = caption;
        popup.noteTxt = note;
        popup.heartTxt = plus;
        popup.buyButton = buy;
        return popup;
    }

    public static PopupMoreCoin BuildMoreCoin(Transform parent)
    {
        var (popup, root) = ClosablePopup<PopupMoreCoin>(parent, "PopupMoreCoin", new Vector2(840, 800), "Not enough coins");
        for (var i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 the coins land at x -80, 0, 80 and y -200, -176, -200, so the middle
            // one sits 24 higher. At 170 wide they overlap, and later coins draw over earlier
            // ones.
            var coin = Icon("Coin", root.Transform, "coin", 170);
            coin.RectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1) * 80, -200 + (i == 1 ? 24 : 0)), new Vector2(170, 170));
        }
        var text = TextLabel("Message", root.Transform, "Get more coins in the shop!", 50, InkSoft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(760, 70));
        var open = PillButton("OpenShopButton", root.Transform, "Shop", Green, new Vector2(440, 140), 62);
        open.FocusFirst = true;
        open.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(440, 140));
        open.OnClick.AddListener(popup.OpenShop);
        popup.openShopBtn = open;
        return popup;
    }

    public static PopupPiggyBank BuildPiggyBank(Transform parent)
    {
        var (popup, root) = ClosablePopup<PopupPiggyBank>(parent, "PopupPiggyBank", new Vector2(860, 980), "Piggy Bank");
        var piggy = Icon("Piggy", root.Transform, "piggy", 230);
        piggy.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(230, 230));
        var text = TextLabel("Message", root.Transform, "Fill the piggy bank with coins, then break it open to keep them all!", 44, InkSoft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(720, 130));
        var bar = ProgressBar("Progress", root.Transform, new Vector2(660, 80), Gold, out var progress);
        // ProgressBar returns the filling image, not the outer bar, so its parent is what gets
        // placed; placing the image itself would shift the fill within its frame.
        bar.Transform.Parent!.GameObject.GetComponent<RectTransform>()!
            .Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(660, 80));
        // The fill and the text are set separately and must agree: an empty bar goes with 0 of
        // 5000.
        bar.FillAmount = 0;
        progress.Value = "0/5000";
        var buy = PillButton("BuyButton", root.Transform, "$2.99", Green, new Vector2(420, 140), 60);
        buy.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 140));
        // Starts disabled to match the empty bar and the note below it.
        buy.Interactable = false;
        var note = TextLabel("Note", root.Transform, "Available when full", 36, InkSoft);
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(700, 50));
        popup.textProgress = progress;
        popup.imageValue = bar;
        popup.buttonBuy = buy;
        // Looks up the price label by the child name "Text" that PillButton gives it. If that name
        // changes, Find returns null and building the popup throws here.
        popup.textPrice = buy.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        return popup;
    }
}
