using System.Numerics;
using Tavlo.Engine;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

using static Tavlo.Game.Scene.UiKit;

namespace Tavlo.Game.Scene;

/// <summary>The screens of the game scene on one canvas: coin bar, home, game screen, start banner, win and lose popups.</summary>
public static class ScreenBuilder
{
    public sealed class Result
    {
        public required UIManager Manager { get; init; }
        public required FlyingStarRoot FlyingStar { get; init; }
        public required Canvas Canvas { get; init; }
        public required Button PlayButton { get; init; }
        public required Button NextButton { get; init; }
        public required Button GiveUpButton { get; init; }
        public required Button HammerButton { get; init; }
        public required Button MoveButton { get; init; }
        public required Button ShuffleButton { get; init; }
    }

    public static Result Build(World world, Camera boardCamera)
    {
        var canvas = UiFactory.CreateCanvas(world, "GameCanvas", 0);
        var root = canvas.Transform;
        var manager = canvas.GameObject.AddComponent<UIManager>();

        var game = BuildGameView(root, out var hammer, out var move, out var shuffle);
        var guides = BuildGuidePanels(root, game);
        var coins = BuildCoinView(root);
        var banner = BuildStartGoalPanel(root);
        var win = BuildPopupWin(root, out var next);
        var lose = BuildPopupLose(root, out var giveUp);
        var stars = BuildFlyingStars(root, game, boardCamera);
        _ = guides;
        var menus = MenuScreens.Build(world, root, manager);

        manager.gameView = game;
        manager.coinView = coins;
        manager.startGoalPanel = banner;
        manager.popupWin = win;
        manager.popupLose = lose;
        return new Result
        {
            Manager = manager, FlyingStar = stars, Canvas = canvas, PlayButton = menus.PlayButton, NextButton = next,
            GiveUpButton = giveUp, HammerButton = hammer, MoveButton = move, ShuffleButton = shuffle,
        };
    }

    // ---- screens ----

    private static CoinView BuildCoinView(Transform parent)
    {
        var rect = UiFactory.CreateRect("CoinView", parent);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 150);
        rect.AnchoredPosition = new Vector2(0, -20);
        var view = rect.GameObject.AddComponent<CoinView>();
        view.canvasGroup = Hidden(rect.GameObject);

        var coinPill = Decor("CoinContent", rect.Transform, Pill, 50);
        coinPill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(300, 100));
        var coinIcon = Decor("CoinIcon", coinPill.Transform, Color.White);
        coinIcon.Sprite = new Sprite("coin");
        coinIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(76, 76));
        var coinTxt = Label("CoinTxt", coinPill.Transform, "0", 52, Color.White, bold: true);
        coinTxt.RectTransform.Stretch(100, 0, 20, 0);
        coinTxt.Alignment = TextAnchor.MiddleRight;

        var lifePill = Decor("LifeContent", rect.Transform, Pill, 50);
        lifePill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(340, 100));
        var heart = Decor("HeartIcon", lifePill.Transform, Color.Hex("#FF5A6E"));
        heart.Sprite = new Sprite("heart");
        heart.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(76, 76));
        var heartTxt = Label("HeartTxt", heart.Transform, "5", 40, Color.White, bold: true);
        heartTxt.RectTransform.Stretch();
        var heartFull = Label("HeartFullTxt", lifePill.Transform, "Full", 44, Color.White);
        heartFull.RectTransform.Stretch(100, 0, 20, 0);

        view.coinContent = coinPill.RectTransform;
        view.lifeContent = lifePill.RectTransform;
        view.coinImage = coinIcon.RectTransform;
        view.coinTxt = coinTxt;
        view.heartTxt = heartTxt;
        view.heartFullTxt = heartFull;
        return view;
    }

    private static GameView BuildGameView(Transform parent, out Button hammer, out Button move, out Button shuffle)
    {
        var rect = Full("GameView", parent);
        var view = rect.GameObject.AddComponent<GameView>();
        view.canvasGroup = Hidden(rect.GameObject);

        var top = Decor("GoalPanel", rect.Transform, new Color(1, 1, 1, 0.85f), 36);
        top.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(560, 170));
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        var level = Label("LevelTxt", top.Transform, "Level 1", 54, Ink, bold: true);
        level.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(520, 70));
        var barBack = Decor("GoalBarBack", top.Transform, Color.Hex("#D9DEE7"), 22);
        barBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(480, 48));
        var bar = Decor("GoalValueBar", barBack.Transform, Color.Hex("#F6B73C"), 22);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        var goal = Label("GoalTxt", barBack.Transform, "0/0", 40, Ink, bold: true);
        goal.RectTransform.Stretch();

        var arrow = Decor("Lv1Arrow", rect.Transform, Color.Hex("#FF7A45"));
        arrow.Sprite = new Sprite("arrow_down");
        arrow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 640), new Vector2(120, 120));
        arrow.GameObject.SetActive(false);

        hammer = BoosterButton(rect.Transform, "Hammer", "hammer", -280, out var hammerCount, out var hammerPrice);
        move = BoosterButton(rect.Transform, "Move", "move", 0, out var moveCount, out var movePrice);
        shuffle = BoosterButton(rect.Transform, "Shuffle", "shuffle", 280, out var shuffleCount, out var shufflePrice);
        hammer.OnClick.AddListener(view.UseHammer);
        move.OnClick.AddListener(view.UseMove);
        shuffle.OnClick.AddListener(view.UseShuffle);

        view.levelTxt = level;
        view.goalTxt = goal;
        view.goalValueBar = bar;
        view.lv1Arrow = arrow.GameObject;
        view.hammerCountTxt = hammerCount;
        view.moveCountTxt = moveCount;
        view.shuffleCountTxt = shuffleCount;
        view.hammerPriceTag = hammerPrice;
        view.movePriceTag = movePrice;
        view.shufflePriceTag = shufflePrice;
        return view;
    }

    private static Button BoosterButton(Transform parent, string name, string icon, float x, out Text count, out GameObject price)
    {
        var button = UiFactory.CreateButton(name + "Button", parent, "", out var label, 30, Color.White, Ink);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 50;
        image.Shadow = true;
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 170), new Vector2(190, 190));
        label.Value = name;
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(190, 40));
        var glyph = Decor("Icon", button.Transform, Ink);
        glyph.Sprite = new Sprite(icon);
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(96, 96));

        var badge = Decor("Badge", button.Transform, Color.Hex("#E5484D"), 32);
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(64, 64));
        count = Label("Count", badge.Transform, "1", 38, Color.White, bold: true);
        count.RectTransform.Stretch();

        var tag = Decor("Price", button.Transform, Warm, 24);
        tag.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(130, 52));
        var priceText = Label("PriceTxt", tag.Transform, "50", 36, Color.White, bold: true);
        priceText.RectTransform.Stretch(40, 0, 8, 0);
        var coin = Decor("Coin", tag.Transform, Color.White);
        coin.Sprite = new Sprite("coin");
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
        tag.GameObject.SetActive(false);
        price = tag.GameObject;
        return button;
    }

    /// <summary>The hammer and move guides; outside the game screen's group, which is hidden while they show.</summary>
    private static (RectTransform hammer, RectTransform move) BuildGuidePanels(Transform parent, GameView view)
    {
        RectTransform Guide(string name, string message, Action close)
        {
            var panel = UiFactory.CreateImage(name, parent, Panel);
            panel.CornerRadius = 36;
            panel.Shadow = true;
            var rt = panel.RectTransform;
            rt.Place(new Vector2(0.5f, 1), new Vector2(0, 510), new Vector2(900, 240));
            rt.Pivot = new Vector2(0.5f, 1);
            var text = Label("Message", panel.Transform, message, 48, Ink, bold: true);
            text.RectTransform.Stretch(40, 90, 40, 30);
            var button = MakeButton("Close", panel.Transform, "Close", Color.Hex("#7A8597"), new Vector2(240, 80), 40);
            button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(240, 80));
            button.RectTransform.Pivot = new Vector2(0.5f, 0);
            button.OnClick.AddListener(close);
            return rt;
        }
        view.hammerGuidePanel = Guide("HammerGuidePanel", "Tap a stack to smash it", view.CloseHammer);
        view.moveGuidePanel = Guide("MoveGuidePanel", "Drag a stack to a free cell", view.CloseMove);
        return (view.hammerGuidePanel, view.moveGuidePanel);
    }

    private static StartGoalPanel BuildStartGoalPanel(Transform parent)
    {
        var rect = Full("StartGoalPanel", parent);
        var panel = rect.GameObject.AddComponent<StartGoalPanel>();
        panel.canvasGroup = Hidden(rect.GameObject);
        var root = UiFactory.CreateImage("Root", rect.Transform, Panel);
        root.CornerRadius = 48;
        root.Shadow = true;
        root.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(720, 440));
        var level = Label("LevelTxt", root.Transform, "Level 1", 76, Ink, bold: true);
        level.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(680, 100));
        var caption = Label("Caption", root.Transform, "Clear tiles", 44, Ink);
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(680, 70));
        var goal = Label("GoalTxt", root.Transform, "0", 96, Warm, bold: true);
        goal.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(680, 120));
        panel.rootTrans = root.RectTransform;
        panel.levelTxt = level;
        panel.goalTxt = goal;
        return panel;
    }

    private static PopupWin BuildPopupWin(Transform parent, out Button next)
    {
        var (rect, root, content) = PopupFrame(parent, "PopupWin", new Vector2(820, 900));
        var popup = rect.GameObject.AddComponent<PopupWin>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        var c = content.Transform;
        var level = Label("CurrentLevelTxt", c, "LEVEL 1", 80, Ink, bold: true);
        level.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(760, 110));
        var done = Label("Complete", c, "Complete!", 60, Accent, bold: true);
        done.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(760, 80));
        var goalCaption = Label("GoalCaption", c, "Tiles cleared", 42, Ink);
        goalCaption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(760, 60));
        var goal = Label("GoalTxt", c, "0", 72, Ink, bold: true);
        goal.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 90));
        var coin = Decor("RewardCoin", c, Color.White);
        coin.Sprite = new Sprite("coin");
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-80, -110), new Vector2(90, 90));
        var reward = Label("RewardNonAdsTxt", c, "0", 72, Warm, bold: true);
        reward.Alignment = TextAnchor.MiddleLeft;
        reward.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, -110), new Vector2(240, 90));
        next = MakeButton("NextButton", c, "Next", Accent, new Vector2(420, 140), 60);
        next.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(420, 140));
        next.OnClick.AddListener(popup.NextLevel);
        popup.currentLevelTxt = level;
        popup.goalTxt = goal;
        popup.rewardNonAdsTxt = reward;
        popup.nextBtn = next;
        return popup;
    }

    private static PopupLose BuildPopupLose(Transform parent, out Button giveUp)
    {
        var (rect, root, content) = PopupFrame(parent, "PopupLose", new Vector2(820, 700));
        var popup = rect.GameObject.AddComponent<PopupLose>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        popup.contentGroup = content;
        var c = content.Transform;
        var title = Label("Title", c, "Out of space!", 76, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(760, 110));
        var text = Label("Message", c, "The board is full.", 46, Ink);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 80));
        giveUp = MakeButton("GiveUpButton", c, "Home", Color.Hex("#E5484D"), new Vector2(420, 140), 60);
        giveUp.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 140));
        giveUp.OnClick.AddListener(popup.GoToHome);
        return popup;
    }

    private static FlyingStarRoot BuildFlyingStars(Transform parent, GameView view, Camera camera)
    {
        var rect = Full("FlyingStarRoot", parent);
        var root = rect.GameObject.AddComponent<FlyingStarRoot>();
        RectTransform Star(string name)
        {
            var star = Decor(name, rect.Transform, Color.Hex("#FFD23F"));
            star.Sprite = new Sprite("star");
            star.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
            star.GameObject.SetActive(false);
            return star.RectTransform;
        }
        root.starObj1 = Star("Star1");
        root.starObj2 = Star("Star2");
        root.starObj3 = Star("Star3");
        root.targetRoot = view.goalTxt?.RectTransform;
        root.worldCamera = camera;
        return root;
    }
}
