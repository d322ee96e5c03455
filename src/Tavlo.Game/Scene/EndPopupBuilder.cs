/*
 * Assembles the two level-end popups in code, with no layout loaded from a file. Each build method
 * takes a frame from PopupFrame, adds the popup component to it, fills the content from top to
 * bottom and binds button clicks to methods of that component. The component then receives
 * references to the labels and icons it works with, and the caller gets the popup as the result
 * and its buttons through the out parameter. HexArt draws the tiles of the lose picture.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

using static Tavlo.Game.Scene.UiKit;
using static Tavlo.Game.Scene.UiKit.Play;

namespace Tavlo.Game.Scene;

/// <summary>The popups that end a level: the win popup and the lose popup.</summary>
public static class EndPopupBuilder
{
    /// <summary>
    /// The Next button leaves by two ways: the out parameter for the caller and nextBtn for the
    /// popup itself. Both refer to the same button, which already has NextLevel bound to its click.
    /// </summary>
    public static PopupWin BuildPopupWin(Transform parent, out Button next)
    {
        // The frame comes as three nested roles: rect carries the popup component and its canvas
        // group, root takes the header, and content takes the remaining parts.
        var (rect, root, content) = PopupFrame(parent, "PopupWin", new Vector2(860, 1060));
        var popup = rect.GameObject.AddComponent<PopupWin>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        var level = PopupHeader(root.Transform, "LEVEL 1", Accent);
        var c = content.Transform;

        // Blocks anchored at (0.5, 1) are placed down from the top edge, so their y offsets are
        // negative. The stars start at 150 and are 220 high, ending at 370, just before the text
        // at 380; the wells follow at 500 and 620 + 20 = 640.
        var stars = UiFactory.CreateRect("Stars", c);
        stars.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 220));
        // The side stars are centred 185 from the middle and are 150 wide, so their inner edges
        // lie at 110. The middle star reaches out to 100, which leaves a gap of 10 on both sides;
        // enlarging any star uses that up.
        Icon("StarLeft", stars.Transform, "star", 150).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-185, -25), new Vector2(150, 150));
        Icon("StarRight", stars.Transform, "star", 150).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(185, -25), new Vector2(150, 150));
        Icon("StarMiddle", stars.Transform, "star", 200).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(200, 200));

        var done = Label("Complete", c, "Level complete!", 72, Ink, bold: true);
        done.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(800, 100));

        var goalWell = Decor("GoalWell", c, Track, 40);
        goalWell.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(680, 120));
        Icon("GoalStar", goalWell.Transform, "star", 84).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(84, 84));
        var goalCaption = Label("GoalCaption", goalWell.Transform, "Goal", 46, Muted, bold: true);
        goalCaption.Alignment = TextAnchor.MiddleLeft;
        // Caption and number share the 680 wide well. Their areas overlap, 130 to 480 and 300 to
        // 644, and stay readable because the caption is left-aligned and the number right-aligned;
        // a long text in either one can run into the other.
        goalCaption.RectTransform.Stretch(130, 0, 200, 0);
        var goal = Label("GoalTxt", goalWell.Transform, "0", 60, Ink, bold: true);
        goal.Alignment = TextAnchor.MiddleRight;
        goal.RectTransform.Stretch(300, 0, 36, 0);

        var rewardWell = Decor("RewardWell", c, Track, 40);
        rewardWell.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(680, 120));
        // Both captions sit behind an icon of the same size, so they line up.
        Icon("RewardIcon", rewardWell.Transform, "gift", 84).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(84, 84));
        var rewardCaption = Label("RewardCaption", rewardWell.Transform, "Reward", 46, Muted, bold: true);
        rewardCaption.Alignment = TextAnchor.MiddleLeft;
        rewardCaption.RectTransform.Stretch(130, 0, 300, 0);
        // Plus sign, number and coin go into a row instead of getting fixed positions, so the
        // group stays together at the right side when the number gets wider.
        var rewardRow = Row("RewardRow", rewardWell.Transform, 8, TextAnchor.MiddleRight);
        rewardRow.Stretch(300, 0, 30, 0);
        Label("Plus", rewardRow.Transform, "+", 64, Warm, bold: true);
        var reward = Label("RewardNonAdsTxt", rewardRow.Transform, "0", 64, Warm, bold: true);
        Sized(Icon("RewardCoin", rewardRow.Transform, "coin", 88), 88, 88);

        next = MakeButton("NextButton", c, "Next", Accent, new Vector2(520, 160), 68);
        next.FocusFirst = true;
        next.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(520, 160));
        next.OnClick.AddListener(popup.NextLevel);
        popup.currentLevelTxt = level;
        popup.goalTxt = goal;
        popup.rewardNonAdsTxt = reward;
        popup.nextBtn = next;
        return popup;
    }

    /// <summary>
    /// Hands the three buttons to the caller in one value. The popup component gets no reference to
    /// them in the build method, unlike nextBtn of the win popup.
    /// </summary>
    public readonly record struct LoseButtons(Button Revive, Button Special, Button GiveUp);

    public static PopupLose BuildPopupLose(Transform parent, out LoseButtons buttons)
    {
        var (rect, root, content) = PopupFrame(parent, "PopupLose", new Vector2(860, 1140));
        var popup = rect.GameObject.AddComponent<PopupLose>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        PopupHeader(root.Transform, "Out of space!", Danger);
        var c = content.Transform;

        var art = UiFactory.CreateRect("Art", c);
        art.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(400, 230));
        // The side tiles reach inward to 15 from the middle and the middle tile outward to 95, so
        // they overlap. The middle one is made after them to lie in front, and the exclamation
        // mark comes last, at the same position (0, 20).
        HexArt(art.Transform, "HexLeft", new Vector2(-110, -40), Color.Hex("#7CC4F5"));
        HexArt(art.Transform, "HexRight", new Vector2(110, -40), Color.Hex("#A98BEA"));
        HexArt(art.Transform, "HexMiddle", new Vector2(0, 20), Warm);
        var bang = Label("Bang", art.Transform, "!", 110, Color.White, bold: true);
        bang.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(120, 150));

        var title = Label("Message", c, "The board is full.", 60, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(800, 80));
        // The number of stacks is fixed text, not read from a rule, so a change to what continuing
        // does has to be repeated here.
        var text = Label("Detail", c, "Continue: three stacks leave the board\nand you get new pieces.", 42, Muted);
        text.LineSpacing = 1.1f;
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -490), new Vector2(800, 120));

        var revive = MakeButton("ReviveButton", c, "", Accent, new Vector2(620, 150), 60);
        revive.FocusFirst = true;
        revive.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(620, 150));
        // MakeButton supplies a child named "Text", which is reused here as the caption. The
        // lookup is by name, so renaming that child makes this line throw. The right inset of 250
        // keeps the caption clear of the price pill, which takes 24 + 220 = 244.
        var reviveLabel = revive.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        reviveLabel.Value = "Continue";
        reviveLabel.Alignment = TextAnchor.MiddleLeft;
        reviveLabel.RectTransform.Stretch(60, 0, 250, 0);
        var pricePill = Decor("Price", revive.Transform, new Color(0, 0, 0, 0.16f), 44);
        pricePill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 96));
        Icon("Coin", pricePill.Transform, "coin", 70).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 70));
        // The price is taken from PopupLose.ReviveCost, so the label follows that constant.
        var price = Label("PriceTxt", pricePill.Transform, PopupLose.ReviveCost.ToString(System.Globalization.CultureInfo.InvariantCulture),
            54, Color.White, bold: true);
        price.RectTransform.Stretch(86, 0, 14, 0);
        revive.OnClick.AddListener(popup.RetriveByCoin);

        // The special offer costs real money, so it shows what it holds and what it costs.
        var special = MakeButton("SpecialOfferButton", c, "", Grape, new Vector2(620, 130), 50);
        special.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(620, 130));
        // This button has a title and a contents row of its own, so the built-in caption is
        // switched off.
        special.Transform.Find("Text")!.GameObject.SetActive(false);
        Icon("Gift", special.Transform, "gift", 84).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(84, 84));
        var offerTitle = Label("Label", special.Transform, "Special offer", 38, Color.White, bold: true);
        offerTitle.Alignment = TextAnchor.LowerLeft;
        // Title and contents split the 130 high button into two bands that meet without
        // overlapping: 130 - 66 - 14 = 50 for the title and 130 - 14 - 64 = 52 for the row.
        offerTitle.RectTransform.Stretch(124, 66, 230, 14);
        var contentsRow = Row("Contents", special.Transform, 8, TextAnchor.MiddleLeft);
        contentsRow.Stretch(124, 14, 230, 64);
        var contentsIcon = Sized(Icon("ContentsIcon", contentsRow.Transform, "coin", 50), 50, 50);
        var contents = Label("ContentsTxt", contentsRow.Transform, "", 40, Color.White, bold: true);
        var offerPill = Decor("Price", special.Transform, new Color(0, 0, 0, 0.18f), 44);
        offerPill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 92));
        var offerPrice = Label("PriceTxt", offerPill.Transform, "", 46, Color.White, bold: true);
        offerPrice.RectTransform.Stretch(8, 0, 8, 0);
        special.OnClick.AddListener(popup.BuySpecialPack);

        var giveUp = MakeButton("GiveUpButton", c, "", Track, new Vector2(420, 110), 46);
        giveUp.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(420, 110));
        giveUp.GetComponent<Image>()!.Shadow = false;
        var giveUpRow = Row("Row", giveUp.Transform, 14);
        giveUpRow.Stretch();
        Label("Label", giveUpRow.Transform, "Give up", 46, Muted, bold: true);
        var giveUpHeart = Sized(Icon("Heart", giveUpRow.Transform, "heart", 56), 56, 56);
        var giveUpCost = Label("Cost", giveUpRow.Transform, "-1", 46, Danger, bold: true);
        giveUp.Transform.Find("Text")!.GameObject.SetActive(false);
        giveUp.OnClick.AddListener(popup.GoToHome);

        popup.specialOfferPriceTxt = offerPrice;
        popup.specialOfferContentsTxt = contents;
        popup.specialOfferContentsIcon = contentsIcon;
        // Heart and "-1" are grouped apart from the "Give up" label, so the cost can be shown or
        // hidden without touching the caption.
        popup.giveUpCost = [giveUpHeart.GameObject, giveUpCost.GameObject];
        popup.revivePriceTxt = price;
        buttons = new LoseButtons(revive, special, giveUp);
        return popup;
    }

    /// <summary>
    /// Adds one tile as two hexagons of equal size. The translucent shadow is made first and sits
    /// 12 lower, so just a strip of it shows below the coloured one.
    /// </summary>
    private static void HexArt(Transform parent, string name, Vector2 position, Color color)
    {
        var shadow = Decor(name + "Shadow", parent, new Color(0.1f, 0.16f, 0.3f, 0.18f));
        shadow.Sprite = new Sprite("hexagon");
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), position + new Vector2(0, -12), new Vector2(190, 190));
        var hex = Decor(name, parent, color);
        hex.Sprite = new Sprite("hexagon");
        hex.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(190, 190));
    }
}
