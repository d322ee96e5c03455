using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

using static Tavlo.Game.Scene.UiKit;
using static Tavlo.Game.Scene.UiKit.Play;

namespace Tavlo.Game.Scene;

/// <summary>
/// The screens of the game scene on one canvas, laid out on the 1080 × 1920 reference: the game screen with its
/// boosters and guide panels, the star flight, the start banner, the win and lose popups and the coin bar; the menu
/// screens are built by <see cref="MenuScreens"/> on the same canvas.
/// </summary>
public static class ScreenBuilder
{
    public const string FlyingCoinTemplate = "UI/FlyingCoin";
    public const string FlyingStarTemplate = "UI/FlyingStar";

    public sealed class Result
    {
        public required UIManager Manager { get; init; }
        public required FlyingStarRoot FlyingStar { get; init; }
        public required Canvas Canvas { get; init; }
        public required Button PlayButton { get; init; }
        public required Button NextButton { get; init; }
        public required Button GiveUpButton { get; init; }
        public required Button ReviveButton { get; init; }
        public required Button SpecialOfferButton { get; init; }
        public required Button HammerButton { get; init; }
        public required Button MoveButton { get; init; }
        public required Button ShuffleButton { get; init; }
        public required Button PauseButton { get; init; }
        public required Button HammerCloseButton { get; init; }
        public required Button MoveCloseButton { get; init; }
        public required Button CoinPlusButton { get; init; }
        public required Button LivesPlusButton { get; init; }
    }

    public static Result Build(World world, Camera boardCamera)
    {
        var canvas = UiFactory.CreateCanvas(world, "GameCanvas", 0);
        var root = canvas.Transform;
        var manager = canvas.GameObject.AddComponent<UIManager>();
        RegisterTemplates(world);

        // Draw order, back to front: game screen, guides, star flight, banner, win and lose popups, coin bar (over
        // the popups' dim, so the reward's coins are seen arriving), then the menu screens.
        var game = BuildGameView(root, out var play);
        var guides = BuildGuidePanels(root, game);
        var stars = BuildFlyingStars(world, root, play.GoalStar, boardCamera);
        var banner = BuildStartGoalPanel(root);
        var win = BuildPopupWin(root, out var next);
        var lose = BuildPopupLose(root, out var lost);
        var coins = BuildCoinView(world, root, boardCamera, out var coinPlus, out var livesPlus);

        manager.gameView = game;
        manager.coinView = coins;
        manager.startGoalPanel = banner;
        manager.popupWin = win;
        manager.popupLose = lose;

        var menus = MenuScreens.Build(world, root, manager);
        // The home screen lies under everything, the coin bar included.
        manager.homeView?.Transform.SetAsFirstSibling();

        return new Result
        {
            Manager = manager, FlyingStar = stars, Canvas = canvas, PlayButton = menus.PlayButton, NextButton = next,
            GiveUpButton = lost.GiveUp, ReviveButton = lost.Revive, SpecialOfferButton = lost.Special,
            HammerButton = play.Hammer, MoveButton = play.Move, ShuffleButton = play.Shuffle, PauseButton = play.Pause,
            HammerCloseButton = guides.HammerClose, MoveCloseButton = guides.MoveClose,
            CoinPlusButton = coinPlus, LivesPlusButton = livesPlus,
        };
    }

    private static void RegisterTemplates(World world)
    {
        world.Templates.Register(FlyingCoinTemplate, parent => FlyingIcon("FlyingCoin", parent, "coin", 96));
        world.Templates.Register(FlyingStarTemplate, parent => FlyingIcon("FlyingStar", parent, "star", 88));
    }

    private static GameObject FlyingIcon(string name, Transform? parent, string sprite, float size)
    {
        var icon = Icon(name, parent!, sprite, size);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size));
        return icon.GameObject;
    }

    private static Func<Transform?, GameObject> Template(World world, string path) =>
        parent => world.Templates.Instantiate(path, parent) ?? new GameObject(path, parent);

    // ---- coin and lives bar ----

    private static CoinView BuildCoinView(World world, Transform parent, Camera camera, out Button coinPlus, out Button livesPlus)
    {
        var rect = UiFactory.CreateRect("CoinView", parent);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 150);
        rect.AnchoredPosition = new Vector2(0, -20);
        var view = rect.GameObject.AddComponent<CoinView>();
        view.canvasGroup = Hidden(rect.GameObject);

        var coinPill = Card("CoinContent", rect.Transform, Paper, 50, new Vector2(330, 100));
        coinPill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(330, 100));
        var coinIcon = Icon("CoinIcon", coinPill.Transform, "coin", 116);
        coinIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-34, 0), new Vector2(116, 116));
        var coinTxt = Label("CoinTxt", coinPill.Transform, "0", 54, Ink, bold: true);
        coinTxt.RectTransform.Stretch(90, 0, 96, 0);
        coinPlus = RoundIconButton("CoinPlusButton", coinPill.Transform, "plus", Accent, 80, 0.55f);
        coinPlus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 80));
        coinPlus.OnClick.AddListener(view.MoreCoin);

        var lifePill = Card("LifeContent", rect.Transform, Paper, 50, new Vector2(340, 100));
        lifePill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(340, 100));
        var heart = Icon("HeartIcon", lifePill.Transform, "heart", 124);
        heart.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(124, 124));
        var heartTxt = Label("HeartTxt", heart.Transform, "5", 46, Color.White, bold: true);
        heartTxt.RectTransform.Stretch(0, 6, 0, 0);
        var heartFull = Label("HeartFullTxt", lifePill.Transform, "Full", 44, Ink, bold: true);
        heartFull.RectTransform.Stretch(90, 0, 96, 0);
        livesPlus = RoundIconButton("LivesPlusButton", lifePill.Transform, "plus", Accent, 80, 0.55f);
        livesPlus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, 80));
        livesPlus.OnClick.AddListener(view.ShowFillLives);

        view.coinContent = coinPill.RectTransform;
        view.lifeContent = lifePill.RectTransform;
        view.coinImage = coinIcon.RectTransform;
        view.targetRoot = coinIcon.RectTransform;
        view.coinTxt = coinTxt;
        view.heartTxt = heartTxt;
        view.heartFullTxt = heartFull;
        view.coinPrefab = Template(world, FlyingCoinTemplate);
        view.worldCamera = camera;
        return view;
    }

    // ---- game screen ----

    private readonly record struct PlayButtons(Button Hammer, Button Move, Button Shuffle, Button Pause, RectTransform GoalStar);

    private static GameView BuildGameView(Transform parent, out PlayButtons buttons)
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
        barBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(30, 34), new Vector2(500, 64));
        var bar = Decor("GoalValueBar", barBack.Transform, Gold, 32);
        bar.RectTransform.Stretch();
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

        var hammer = BoosterButton(rect.Transform, "Hammer", "hammer", Warm, -300, out var hammerCount, out var hammerPrice);
        var move = BoosterButton(rect.Transform, "Move", "move", Teal, 0, out var moveCount, out var movePrice);
        var shuffle = BoosterButton(rect.Transform, "Shuffle", "shuffle", Grape, 300, out var shuffleCount, out var shufflePrice);
        layout.boosters.AddRange([hammer.RectTransform, move.RectTransform, shuffle.RectTransform]);
        hammer.OnClick.AddListener(view.UseHammer);
        move.OnClick.AddListener(view.UseMove);
        shuffle.OnClick.AddListener(view.UseShuffle);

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
        var rect = UiFactory.CreateRect("Lv1Arrow", parent);
        rect.Place(new Vector2(0.5f, 0), new Vector2(0, 345), new Vector2(720, 96));
        var bubble = Card("Hint", rect.Transform, Ink, 44, new Vector2(720, 96));
        bubble.RectTransform.Stretch();
        var text = Label("HintTxt", bubble.Transform, "Drag a stack onto the board", 40, Color.White, bold: true);
        text.RectTransform.Stretch(110, 0, 30, 0);
        // The arrow bobs inside the bubble, clear of the pieces above it.
        var pointer = Icon("Pointer", rect.Transform, "arrow_up", 64);
        pointer.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, -6), new Vector2(64, 64));
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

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
        button.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.Value = name;
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(size, 46));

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

        var tag = Decor("Price", button.Transform, Accent, 32);
        tag.Shadow = true;
        tag.OutlineWidth = 5;
        tag.OutlineColor = Color.White;
        tag.RectTransform.Place(new Vector2(1, 1), new Vector2(40, 22), new Vector2(150, 68));
        var coin = Icon("Coin", tag.Transform, "coin", 52);
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(52, 52));
        var priceText = Label("PriceTxt", tag.Transform, GameView.BoosterPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            42, Color.White, bold: true);
        priceText.RectTransform.Stretch(62, 0, 8, 0);
        tag.GameObject.SetActive(false);
        price = tag.GameObject;
        return button;
    }

    private readonly record struct GuideButtons(Button HammerClose, Button MoveClose);

    /// <summary>
    /// The hammer and move guides: above the top edge at rest, sliding 550 down into view while a booster is aimed.
    /// They sit outside the game screen, which is hidden meanwhile.
    /// </summary>
    private static GuideButtons BuildGuidePanels(Transform parent, GameView view)
    {
        var layout = view.GameObject.GetComponent<PlayLayout>();
        Button Guide(string name, string icon, Color disc, string title, string message, Action close, out RectTransform panelRect)
        {
            var panel = UiFactory.CreateImage(name, parent, Paper);
            panel.CornerRadius = 48;
            panel.Shadow = true;
            panel.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.3f);
            // The panel takes the presses that land on it, so they never reach the board below.
            panel.RaycastTarget = true;
            panelRect = panel.RectTransform;
            panelRect.Place(new Vector2(0.5f, 1), new Vector2(0, 510), new Vector2(980, 260));

            var holder = UiFactory.CreateRect("IconHolder", panel.Transform);
            holder.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170));
            var back = Decor("Disc", holder.Transform, disc, 85);
            back.RectTransform.Stretch();
            Icon("Icon", back.Transform, icon, 104).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));

            var heading = Label("Title", panel.Transform, title, 60, Ink, bold: true);
            heading.Alignment = TextAnchor.LowerLeft;
            heading.RectTransform.Stretch(240, 130, 150, 40);
            var text = Label("Message", panel.Transform, message, 44, Muted);
            text.Alignment = TextAnchor.UpperLeft;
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
            layout.Apply();
        }
        return new GuideButtons(hammerClose, moveClose);
    }

    private static FlyingStarRoot BuildFlyingStars(World world, Transform parent, RectTransform target, Camera camera)
    {
        var rect = Full("FlyingStarRoot", parent);
        var root = rect.GameObject.AddComponent<FlyingStarRoot>();
        root.starPrefab = Template(world, FlyingStarTemplate);
        root.targetRoot = target;
        root.worldCamera = camera;
        return root;
    }

    // ---- start banner ----

    private static StartGoalPanel BuildStartGoalPanel(Transform parent)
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
        root.RaycastTarget = false;
        root.RectTransform.Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(760, 500));
        var level = PopupHeader(root.Transform, "Level 1", Sky, 600, 140);

        var caption = Label("Caption", root.Transform, "Clear tiles to reach the goal", 42, Muted, bold: true);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 60));
        var row = Row("GoalRow", root.Transform, 24);
        row.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 190));
        Sized(Icon("Star", row.Transform, "star", 150), 150, 150);
        var goal = Label("GoalTxt", row.Transform, "0", 150, Ink, bold: true);
        panel.rootTrans = root.RectTransform;
        panel.levelTxt = level;
        panel.goalTxt = goal;
        return panel;
    }

    // ---- win and lose popups ----

    private static PopupWin BuildPopupWin(Transform parent, out Button next)
    {
        var (rect, root, content) = PopupFrame(parent, "PopupWin", new Vector2(860, 1060));
        var popup = rect.GameObject.AddComponent<PopupWin>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        var level = PopupHeader(root.Transform, "LEVEL 1", Accent);
        var c = content.Transform;

        var stars = UiFactory.CreateRect("Stars", c);
        stars.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 220));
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
        goalCaption.RectTransform.Stretch(130, 0, 200, 0);
        var goal = Label("GoalTxt", goalWell.Transform, "0", 60, Ink, bold: true);
        goal.Alignment = TextAnchor.MiddleRight;
        goal.RectTransform.Stretch(300, 0, 36, 0);

        var rewardWell = Decor("RewardWell", c, Track, 40);
        rewardWell.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(680, 120));
        var rewardCaption = Label("RewardCaption", rewardWell.Transform, "Reward", 46, Muted, bold: true);
        rewardCaption.Alignment = TextAnchor.MiddleLeft;
        rewardCaption.RectTransform.Stretch(40, 0, 300, 0);
        var rewardRow = Row("RewardRow", rewardWell.Transform, 8, TextAnchor.MiddleRight);
        rewardRow.Stretch(300, 0, 30, 0);
        Label("Plus", rewardRow.Transform, "+", 64, Warm, bold: true);
        var reward = Label("RewardNonAdsTxt", rewardRow.Transform, "0", 64, Warm, bold: true);
        Sized(Icon("RewardCoin", rewardRow.Transform, "coin", 88), 88, 88);

        next = MakeButton("NextButton", c, "Next", Accent, new Vector2(520, 160), 68);
        next.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(520, 160));
        next.OnClick.AddListener(popup.NextLevel);
        popup.currentLevelTxt = level;
        popup.goalTxt = goal;
        popup.rewardNonAdsTxt = reward;
        popup.nextBtn = next;
        return popup;
    }

    private readonly record struct LoseButtons(Button Revive, Button Special, Button GiveUp);

    private static PopupLose BuildPopupLose(Transform parent, out LoseButtons buttons)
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
        HexArt(art.Transform, "HexLeft", new Vector2(-110, -40), Color.Hex("#7CC4F5"));
        HexArt(art.Transform, "HexRight", new Vector2(110, -40), Color.Hex("#A98BEA"));
        HexArt(art.Transform, "HexMiddle", new Vector2(0, 20), Warm);
        var bang = Label("Bang", art.Transform, "!", 110, Color.White, bold: true);
        bang.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(120, 150));

        var title = Label("Message", c, "The board is full.", 60, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(800, 80));
        var text = Label("Detail", c, "Continue: three stacks leave the board\nand you get new pieces.", 42, Muted);
        text.LineSpacing = 1.1f;
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -490), new Vector2(800, 120));

        var revive = MakeButton("ReviveButton", c, "", Accent, new Vector2(620, 150), 60);
        revive.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(620, 150));
        var reviveLabel = revive.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        reviveLabel.Value = "Continue";
        reviveLabel.Alignment = TextAnchor.MiddleLeft;
        reviveLabel.RectTransform.Stretch(60, 0, 250, 0);
        var pricePill = Decor("Price", revive.Transform, new Color(0, 0, 0, 0.16f), 44);
        pricePill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 96));
        Icon("Coin", pricePill.Transform, "coin", 70).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 70));
        var price = Label("PriceTxt", pricePill.Transform, PopupLose.ReviveCost.ToString(System.Globalization.CultureInfo.InvariantCulture),
            54, Color.White, bold: true);
        price.RectTransform.Stretch(86, 0, 14, 0);
        revive.OnClick.AddListener(popup.RetriveByCoin);

        var special = MakeButton("SpecialOfferButton", c, "", Grape, new Vector2(620, 124), 50);
        special.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(620, 124));
        var specialRow = Row("Row", special.Transform, 20);
        specialRow.Stretch();
        Sized(Icon("Gift", specialRow.Transform, "gift", 80), 80, 80);
        Label("Label", specialRow.Transform, "Special offer", 50, Color.White, bold: true);
        special.Transform.Find("Text")!.GameObject.SetActive(false);
        special.OnClick.AddListener(popup.BuySpecialPack);

        var giveUp = MakeButton("GiveUpButton", c, "", Track, new Vector2(420, 110), 46);
        giveUp.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(420, 110));
        giveUp.GetComponent<Image>()!.Shadow = false;
        var giveUpRow = Row("Row", giveUp.Transform, 14);
        giveUpRow.Stretch();
        Label("Label", giveUpRow.Transform, "Give up", 46, Muted, bold: true);
        Sized(Icon("Heart", giveUpRow.Transform, "heart", 56), 56, 56);
        Label("Cost", giveUpRow.Transform, "-1", 46, Danger, bold: true);
        giveUp.Transform.Find("Text")!.GameObject.SetActive(false);
        giveUp.OnClick.AddListener(popup.GoToHome);

        popup.revivePriceTxt = price;
        buttons = new LoseButtons(revive, special, giveUp);
        return popup;
    }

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
