/*
 * Builds the in-level interface in code: the game screen, the booster guides, the flying-star
 * layer and the start banner. Each public method creates its objects under the given parent, adds
 * the view component and fills that component's fields with the labels, images and panels made
 * here. BuildGameView has to run before BuildGuidePanels, which needs the finished GameView and
 * looks up the PlayLayout that BuildGameView put on the same object. Presses go straight to
 * methods of the view through the OnClick listeners added here.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

using static Tavlo.Game.Scene.UiKit;
using static Tavlo.Game.Scene.UiKit.Play;

namespace Tavlo.Game.Scene;

/// <summary>The game screen with its boosters, the booster guides, the star flight and the start banner.</summary>
public static class GameScreenBuilder
{
    /// <summary>
    /// Hands the caller the controls that GameView gets no reference to here, plus the star beside
    /// the goal bar as a RectTransform, the type BuildFlyingStars takes as its target.
    /// </summary>
    public readonly record struct PlayButtons(Button Hammer, Button Move, Button Shuffle, Button Pause, RectTransform GoalStar);

    /// <summary>
    /// Creates the pause button, goal panel, tutorial hint and three boosters, then stores the
    /// parts in the view's fields. Texts such as "Level 1" and "0/0" are only starting values.
    /// PlayLayout receives its first references here, but Apply is not called until
    /// BuildGuidePanels has added the guides.
    /// </summary>
    public static GameView BuildGameView(Transform parent, out PlayButtons buttons)
    {
        var rect = Full("GameView", parent);
        var view = rect.GameObject.AddComponent<GameView>();
        view.canvasGroup = Hidden(rect.GameObject);

        var pause = RoundIconButton("PauseButton", rect.Transform, "gear", Paper, 120, 0.66f, Muted);
        pause.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -35), new Vector2(120, 120));
        pause.OnClick.AddListener(view.PauseGame);

        var panel = Card("GoalPanel", rect.Transform, Paper, 44, new Vector2(640, 210));
        panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(640, 210));
        var level = Label("LevelTxt", panel.Transform, "Level 1", 60, Ink, bold: true);
        level.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 80));
        var barBack = Decor("GoalBarBack", panel.Transform, Track, 32);
        // The bar is 500 wide and shifted 30 right in the 640 panel, which leaves 100 free on the
        // left for the star and 40 on the right.
        barBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(30, 34), new Vector2(500, 64));
        var bar = Decor("GoalValueBar", barBack.Transform, Gold, 32);
        bar.RectTransform.Stretch();
        // The fill covers the whole track and is revealed through FillAmount, so progress is set
        // as a fraction from 0 to 1 and the rect keeps its size.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        var goal = Label("GoalTxt", barBack.Transform, "0/0", 44, Ink, bold: true);
        goal.RectTransform.Stretch();
        var star = Icon("GoalStar", barBack.Transform, "star", 120);
        star.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-70, 4), new Vector2(120, 120));

        var arrow = BuildTutorialArrow(rect.Transform);
        var layout = rect.GameObject.AddComponent<PlayLayout>();
        layout.goalPanel = panel.RectTransform;
        layout.tutorialArrow = arrow.GetComponent<RectTransform>();

        // Centres 300 apart with buttons 220 wide leave gaps of 80, and the row spans -410 to 410
        // around the middle.
        var hammer = BoosterButton(rect.Transform, "Hammer", "hammer", Warm, -300, out var hammerCount, out var hammerPrice);
        var move = BoosterButton(rect.Transform, "Move", "move", Teal, 0, out var moveCount, out var movePrice);
        var shuffle = BoosterButton(rect.Transform, "Shuffle", "shuffle", Grape, 300, out var shuffleCount, out var shufflePrice);
        layout.boosters.AddRange([hammer.RectTransform, move.RectTransform, shuffle.RectTransform]);
        hammer.OnClick.AddListener(view.UseHammer);
        move.OnClick.AddListener(view.UseMove);
        shuffle.OnClick.AddListener(view.UseShuffle);

        // The view works on these objects through its fields, so a label or tag added above stays
        // out of its reach until it is assigned here too.
        view.levelTxt = level;
        view.goalTxt = goal;
        view.goalValueBar = bar;
        view.lv1Arrow = arrow;
        view.hammerCountTxt = hammerCount;
        view.moveCountTxt = moveCount;
        view.shuffleCountTxt = shuffleCount;
        view.hammerPriceTag = hammerPrice;
        view.movePriceTag = movePrice;
        view.shufflePriceTag = shufflePrice;
        buttons = new PlayButtons(hammer, move, shuffle, pause, star.RectTransform);
        return view;
    }

    /// <summary>The level-1 hint between the holder and the boosters: an arrow up to the pieces and a line of text.</summary>
    private static GameObject BuildTutorialArrow(Transform parent)
    {
        // Placed at 345, above the boosters, whose top edge is at 60 + 220 = 280. The object is
        // returned inactive, and the view holds it as lv1Arrow.
        var rect = UiFactory.CreateRect("Lv1Arrow", parent);
        rect.Place(new Vector2(0.5f, 0), new Vector2(0, 345), new Vector2(720, 96));
        var bubble = Card("Hint", rect.Transform, Ink, 44, new Vector2(720, 96));
        bubble.RectTransform.Stretch();
        var text = Label("HintTxt", bubble.Transform, "Drag a stack onto the board", 40, Color.White, bold: true);
        // The arguments run left, bottom, right, top. The left inset of 110 keeps the text clear
        // of the pointer, which takes 36 + 64 = 100.
        text.RectTransform.Stretch(110, 0, 30, 0);
        // The arrow bobs inside the bubble, clear of the pieces above it.
        var pointer = Icon("Pointer", rect.Transform, "arrow_up", 64);
        pointer.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, -6), new Vector2(64, 64));
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>
    /// Builds one booster: a captioned button with an icon disc, a count badge and a price tag. The
    /// name serves as the caption and, with "Button" added, as the object's name. The count text
    /// and the price tag object go out separately, so the view can change them without searching
    /// the button's children.
    /// </summary>
    private static Button BoosterButton(Transform parent, string name, string icon, Color disc, float x,
        out Text count, out GameObject price)
    {
        const float size = 220;
        var button = UiFactory.CreateButton(name + "Button", parent, "", out var label, 36, Paper, Ink);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 56;
        image.Shadow = true;
        image.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.25f);
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 60), new Vector2(size, size));
        // With the pivot at the bottom centre, y 60 is the button's lower edge, and any scaling
        // grows upwards from there.
        button.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.Value = name;
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(size, 46));

        // A radius of 66 is half of 132, which makes the square a circle. The badge below does the
        // same with 38 and 76, so a new size needs a new radius.
        var back = Decor("Disc", button.Transform, disc, 66);
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(132, 132));
        var glyph = Icon("Icon", back.Transform, icon, 84);
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));

        var badge = Decor("Badge", button.Transform, Danger, 38);
        badge.Shadow = true;
        badge.OutlineWidth = 5;
        badge.OutlineColor = Color.White;
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(22, 22), new Vector2(76, 76));
        count = Label("Count", badge.Transform, "1", 44, Color.White, bold: true);
        count.RectTransform.Stretch();

        // The tag shares the top right corner with the badge and would cover it, so the button
        // starts with the count showing and the tag inactive.
        var tag = Decor("Price", button.Transform, Accent, 32);
        tag.Shadow = true;
        tag.OutlineWidth = 5;
        tag.OutlineColor = Color.White;
        tag.RectTransform.Place(new Vector2(1, 1), new Vector2(40, 22), new Vector2(150, 68));
        var coin = Icon("Coin", tag.Transform, "coin", 52);
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(52, 52));
        // The invariant culture keeps the price's text the same under any system locale. The left
        // inset of 62 is the coin's offset of 10 plus its width of 52.
        var priceText = Label("PriceTxt", tag.Transform, GameView.BoosterPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            42, Color.White, bold: true);
        priceText.RectTransform.Stretch(62, 0, 8, 0);
        tag.GameObject.SetActive(false);
        price = tag.GameObject;
        return button;
    }

    /// <summary>
    /// Only the close buttons are returned; the panels themselves go into the view's fields.
    /// </summary>
    public readonly record struct GuideButtons(Button HammerClose, Button MoveClose);

    /// <summary>
    /// The hammer and move guides: above the top edge at rest, sliding 550 down into view while a booster is aimed.
    /// They sit outside the game screen, which is hidden meanwhile.
    /// </summary>
    public static GuideButtons BuildGuidePanels(Transform parent, GameView view)
    {
        // The layout may be null. The guides are then still built and wired to the view, but they
        // are not registered for layout and Apply is skipped.
        var layout = view.GameObject.GetComponent<PlayLayout>();
        // Builds one guide from its texts, colour and close action. It captures parent and layout,
        // and returns the close button while the panel's rect goes out through panelRect.
        Button Guide(string name, string icon, Color disc, string title, string message, Action close, out RectTransform panelRect)
        {
            var panel = UiFactory.CreateImage(name, parent, Paper);
            panel.CornerRadius = 48;
            panel.Shadow = true;
            panel.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.3f);
            // The panel takes the presses that land on it, so they never reach the board below.
            panel.RaycastTarget = true;
            panelRect = panel.RectTransform;
            // The resting y of 510 belongs with the slide of 550, which ends at 510 - 550 = -40,
            // just below the top edge. Changing one without the other leaves the panel in the
            // wrong place.
            panelRect.Place(new Vector2(0.5f, 1), new Vector2(0, 510), new Vector2(980, 260));

            var holder = UiFactory.CreateRect("IconHolder", panel.Transform);
            holder.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170));
            var back = Decor("Disc", holder.Transform, disc, 85);
            back.RectTransform.Stretch();
            Icon("Icon", back.Transform, icon, 104).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));

            var heading = Label("Title", panel.Transform, title, 60, Ink, bold: true);
            heading.Alignment = TextAnchor.LowerLeft;
            // In the panel's height of 260, the heading keeps 130 from the bottom and 40 from the
            // top, so it is 90 high. The message below takes 30 and 140, also 90 high, and the two
            // boxes do not overlap. The right inset of 150 clears the close button, which takes 26
            // + 96 = 122.
            heading.RectTransform.Stretch(240, 130, 150, 40);
            var text = Label("Message", panel.Transform, message, 44, Muted);
            text.Alignment = TextAnchor.UpperLeft;
            // A message too long for its box runs on below it instead of being cut off.
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            layout?.guideMessages.Add(text);
            text.RectTransform.Stretch(240, 30, 60, 140);

            var button = RoundIconButton("CloseButton", panel.Transform, "close", Danger, 96, 0.5f);
            button.RectTransform.Place(new Vector2(1, 1), new Vector2(-26, -26), new Vector2(96, 96));
            button.OnClick.AddListener(close);
            return button;
        }

        var hammerClose = Guide("HammerGuidePanel", "hammer", Warm, "Hammer", "Tap a stack to smash it.", view.CloseHammer, out var hammer);
        var moveClose = Guide("MoveGuidePanel", "move", Teal, "Move", "Drag a stack to an empty cell.", view.CloseMove, out var move);
        view.hammerGuidePanel = hammer;
        view.moveGuidePanel = move;
        if (layout != null)
        {
            layout.guidePanels.AddRange([hammer, move]);
            // Runs last, when both panels and their messages are in the layout's lists; an earlier
            // call would miss them.
            layout.Apply();
        }
        return new GuideButtons(hammerClose, moveClose);
    }

    /// <summary>
    /// Only wires the layer: the template for a star, the rect the stars are aimed at and the
    /// camera that shows the board.
    /// </summary>
    public static FlyingStarRoot BuildFlyingStars(World world, Transform parent, RectTransform target, Camera camera)
    {
        var rect = Full("FlyingStarRoot", parent);
        var root = rect.GameObject.AddComponent<FlyingStarRoot>();
        root.starPrefab = ScreenBuilder.Template(world, ScreenBuilder.FlyingStarTemplate);
        root.targetRoot = target;
        root.worldCamera = camera;
        return root;
    }

    /// <summary>
    /// Builds the banner as a full-screen root with two children: an invisible blocker and the
    /// visible card.
    /// </summary>
    public static StartGoalPanel BuildStartGoalPanel(Transform parent)
    {
        var rect = Full("StartGoalPanel", parent);
        var panel = rect.GameObject.AddComponent<StartGoalPanel>();
        panel.canvasGroup = Hidden(rect.GameObject);
        // While the banner shows, the level has not begun: it takes every press (pause and boosters included), so
        // nothing can record the waiting state and bring it back after play has started.
        UiFactory.CreateImage("Blocker", rect.Transform, new Color(0, 0, 0, 0)).RectTransform.Stretch();
        var root = UiFactory.CreateImage("Root", rect.Transform, Panel);
        root.CornerRadius = 60;
        root.Shadow = true;
        root.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.3f);
        // The blocker behind the card spans the whole screen and takes the presses, so the card
        // itself does not need to.
        root.RaycastTarget = false;
        root.RectTransform.Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(760, 500));
        var level = PopupHeader(root.Transform, "Level 1", Sky, 600, 140);

        var caption = Label("Caption", root.Transform, "Clear tiles to reach the goal", 42, Muted, bold: true);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 60));
        // The star and the number get no Place of their own, as the row arranges its children side
        // by side.
        var row = Row("GoalRow", root.Transform, 24);
        row.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 190));
        Sized(Icon("Star", row.Transform, "star", 150), 150, 150);
        var goal = Label("GoalTxt", row.Transform, "0", 150, Ink, bold: true);
        // The panel gets the card alone as rootTrans, so moving or scaling it leaves the blocker
        // covering the full screen.
        panel.rootTrans = root.RectTransform;
        panel.levelTxt = level;
        panel.goalTxt = goal;
        return panel;
    }
}
