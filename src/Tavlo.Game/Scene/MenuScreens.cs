using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.Scene;

/// <summary>
/// The menu screens: home, the shop and its popups, the settings popup and screen, the quit popup; and the
/// desktop keys. Laid out on the 1080 × 1920 reference; frames scale them down on smaller or wider windows.
/// </summary>
public static class MenuScreens
{
    public sealed class Result
    {
        public required Button PlayButton { get; init; }
        public required SettingView SettingView { get; init; }
        public required DesktopKeys Keys { get; init; }
    }

    /// <summary>A pack of the shop other than a coin pack: its package, picture, caption and template price.</summary>
    private readonly record struct Pack(Config.IAPPackageID Package, string Icon, string Caption, string Price);

    private static readonly Pack[] LivesPacks =
    [
        new(Config.IAPPackageID.live_30, "heart", "30 min", "$0.99"),
        new(Config.IAPPackageID.live_1day, "heart", "1 day", "$2.99"),
        new(Config.IAPPackageID.live_7day, "heart", "7 days", "$9.99"),
    ];

    private static readonly Pack[] BoosterPacks =
    [
        new(Config.IAPPackageID.hammer_2, "hammer", "×2", "$0.99"),
        new(Config.IAPPackageID.move_4, "move", "×4", "$0.99"),
        new(Config.IAPPackageID.shuffle_10, "shuffle", "×10", "$1.99"),
        new(Config.IAPPackageID.hammer_30, "hammer", "×30", "$9.99"),
        new(Config.IAPPackageID.move_40, "move", "×40", "$9.99"),
        new(Config.IAPPackageID.shuffle_60, "shuffle", "×60", "$9.99"),
    ];

    public static Result Build(World world, Transform root, UIManager manager)
    {
        IAPManager.Create(world);
        var canvas = root.GameObject.GetComponent<Canvas>();

        // The shop sits under the coin bar, so the balance and its buttons stay in view over it; home sits under all.
        var shop = BuildShop(root);
        PlaceUnderCoinBar(root, shop.Transform);
        var home = BuildHomeView(root, out var play);
        home.Transform.SetAsFirstSibling();
        var settingView = BuildSettingView(root);
        var piggy = BuildPiggyBank(root);
        var refill = BuildRefillLives(root);
        var moreCoin = BuildMoreCoin(root);
        var setting = BuildPopupSetting(root);
        var quit = BuildQuitGame(root);
        home.settingView = settingView;

        manager.homeView = home;
        manager.shopPopup = shop;
        manager.piggyBankPopup = piggy;
        manager.fillLivesPopup = refill;
        manager.moreCoinPopup = moreCoin;
        manager.settingPopup = setting;
        manager.quitGamePopup = quit;

        var keys = root.GameObject.AddComponent<DesktopKeys>();
        keys.uiManager = manager;
        keys.canvas = canvas;
        return new Result { PlayButton = play, SettingView = settingView, Keys = keys };
    }

    /// <summary>
    /// Moves a screen just under the coin bar: above the game screen, below the bar and everything built after it
    /// (the bar, the start banner, the win and lose popups), whose order among themselves stays as it was.
    /// </summary>
    private static void PlaceUnderCoinBar(Transform root, Transform screen)
    {
        var bar = -1;
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject.GetComponent<CoinView>() != null) { bar = i; break; }
        if (bar < 0) return;
        var above = new List<Transform>();
        for (var i = bar; i < root.ChildCount; i++)
            if (root.GetChild(i) != screen) above.Add(root.GetChild(i));
        screen.SetAsLastSibling();
        foreach (var t in above) t.SetAsLastSibling();
    }

    // ---- home ----

    public static HomeView BuildHomeView(Transform parent, out Button play)
    {
        var rect = Begin("HomeView", parent);
        var view = rect.GameObject.AddComponent<HomeView>();
        view.canvasGroup = Hidden(rect.GameObject);
        SoftBackground(rect.Transform);

        var frame = ScreenFrame("Frame", rect.Transform, 1500);
        var f = frame.Transform;

        var brand = UiFactory.CreateRect("Brand", f);
        Centre(brand, new Vector2(0.5f, 0.68f), new Vector2(900, 420));
        Logo(brand.Transform, new Vector2(0, 175));
        var title = TextLabel("Title", brand.Transform, "Tavlo", 170, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 200));
        var subtitle = TextLabel("Subtitle", brand.Transform, "Stack, match and clear", 50, InkSoft);
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(900, 70));

        var start = UiFactory.CreateRect("Start", f);
        Centre(start, new Vector2(0.5f, 0.38f), new Vector2(900, 380));
        var card = CardPanel("LevelCard", start.Transform, Card, 70);
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(560, 140));
        var star = Icon("Star", card.Transform, "star", 96);
        star.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96));
        var level = TextLabel("CurrentLevelTxt", card.Transform, "Level 1", 76, Ink, bold: true);
        level.RectTransform.Stretch(130, 0, 50, 0);
        play = PillButton("PlayButton", start.Transform, "Play", Green, new Vector2(620, 190), 88);
        play.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(620, 190));
        play.OnClick.AddListener(view.PlayGame);

        var bar = CardPanel("BottomBar", f, new Color(1, 1, 1, 0.9f), 70);
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 260));
        var buttons = new (string name, string icon, string caption, Color color, Action action)[]
        {
            ("SettingButton", "gear", "Settings", Blue, view.ShowSetting),
            ("ShopButton", "coin", "Shop", Green, view.ShowShop),
            ("PiggyBankButton", "piggy", "Piggy Bank", Gold, view.ShowPiggyBank),
            ("MoreButton", "info", "More", Purple, view.ShowSettingView),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon, caption, color, action) = buttons[i];
            var button = RoundButton(name, bar.Transform, icon, caption, color, 150);
            button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-375 + 250 * i, 26), new Vector2(150, 150));
            button.OnClick.AddListener(action);
        }

        view.currentLevelTxt = level;
        return End(rect, view);
    }

    /// <summary>Three tiles of the board, as the game's emblem.</summary>
    private static void Logo(Transform parent, Vector2 centre)
    {
        var tiles = new (Vector2 at, Color color)[]
        {
            (new Vector2(-92, -28), Color.Hex("#E5484D")),
            (new Vector2(92, -28), Color.Hex("#3D7BE0")),
            (new Vector2(0, 26), Color.Hex("#F6B73C")),
        };
        foreach (var (at, color) in tiles)
        {
            var shade = Icon("TileShade", parent, "hexagon", 132, new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 1));
            shade.RectTransform.Place(new Vector2(0.5f, 0.5f), centre + at + new Vector2(0, -12), new Vector2(132, 132));
            var tile = Icon("Tile", parent, "hexagon", 132, color);
            tile.RectTransform.Place(new Vector2(0.5f, 0.5f), centre + at, new Vector2(132, 132));
        }
    }

    /// <summary>
    /// The soft sky of the full screens, with hills and a few pale tiles drifting at the edges unless
    /// <paramref name="plain"/> (the shop, whose cards cover it and which must stay cheap to draw over a full board).
    /// </summary>
    private static void SoftBackground(Transform parent, bool plain = false)
    {
        var sky = UiFactory.CreateImage("Background", parent, Sky);
        sky.RectTransform.Stretch();
        if (plain) return;
        // Two soft hills along the bottom.
        var hills = new (Vector2 offset, float size)[] { (new Vector2(-300, -1200), 1700), (new Vector2(640, -1320), 1900) };
        foreach (var (offset, size) in hills)
        {
            var hill = Decor("Hill", parent, new Color(SkyDeep.R, SkyDeep.G, SkyDeep.B, 0.75f), size / 2);
            hill.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size, size));
            hill.RectTransform.Pivot = new Vector2(0.5f, 0);
            hill.RectTransform.AnchoredPosition = offset;
        }
        var tiles = new (Vector2 anchor, Vector2 offset, float size, float angle, Color color)[]
        {
            (new Vector2(0, 1), new Vector2(60, -330), 220, 12, new Color(1, 1, 1, 0.45f)),
            (new Vector2(1, 1), new Vector2(-40, -520), 170, -8, new Color(1, 1, 1, 0.4f)),
            (new Vector2(0, 0.5f), new Vector2(-30, -60), 150, 20, new Color(1, 1, 1, 0.35f)),
            (new Vector2(1, 0.5f), new Vector2(10, 120), 240, 4, new Color(1, 1, 1, 0.35f)),
            (new Vector2(0, 0), new Vector2(120, 520), 130, -14, new Color(1, 1, 1, 0.5f)),
            (new Vector2(1, 0), new Vector2(-140, 430), 190, 26, new Color(1, 1, 1, 0.45f)),
        };
        foreach (var (anchor, offset, size, angle, color) in tiles)
        {
            var tile = Icon("Tile", parent, "hexagon", size, color);
            tile.RectTransform.Place(anchor, offset, new Vector2(size, size));
            tile.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    // ---- shop ----

    public static PopupShop BuildShop(Transform parent)
    {
        var rect = Begin("PopupShop", parent);
        var shop = rect.GameObject.AddComponent<PopupShop>();
        shop.canvasGroup = Hidden(rect.GameObject);
        SoftBackground(rect.Transform, plain: true);

        var frame = ScreenFrame("Content", rect.Transform, 1300);
        var f = frame.Transform;
        var back = BackButton(f, shop.HideView);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -BarSpace - 10), new Vector2(120, 120));
        var title = TextLabel("Title", f, "Shop", 84, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -BarSpace - 10), new Vector2(500, 120));
        var restore = PillButton("RestoreButton", f, "Restore", Card, new Vector2(250, 96), 40);
        restore.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Color = Blue;
        restore.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -BarSpace - 22), new Vector2(250, 96));
        restore.OnClick.AddListener(shop.Restore);

        var scroll = UiFactory.CreateScrollView("Scroll View", f, 40);
        scroll.ScrollSensitivity = 30;
        scroll.RectTransform.Stretch(0, 0, 0, BarSpace + 140);
        var list = scroll.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        list.Padding = new RectOffset(40, 40, 20, 80);
        list.ChildAlignment = TextAnchor.UpperCenter;
        var content = scroll.Content.Transform;

        StarterPack(content, shop);
        CoinPacks(content, shop);
        Section(content, "PackHeart", "Unlimited Lives", LivesPacks, shop, Pink);
        Section(content, "PackBooster", "Boosters", BoosterPacks, shop, Blue);
        return End(rect, shop);
    }

    private static void StarterPack(Transform content, PopupShop shop)
    {
        var button = UiFactory.CreateButton("PackStarter", content, "", out var label, 10, Warm);
        label.GameObject.SetActive(false);
        var card = button.GetComponent<Image>()!;
        card.CornerRadius = 52;
        Element(button.GameObject, height: 400);
        var title = TextLabel("Title", button.Transform, "Starter Pack", 66, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -70), new Vector2(600, 90));
        title.RectTransform.Pivot = new Vector2(0, 0.5f);
        title.Alignment = TextAnchor.MiddleLeft;
        var note = TextLabel("Note", button.Transform, "One time only", 40, new Color(1, 1, 1, 0.9f));
        note.RectTransform.Place(new Vector2(1, 1), new Vector2(-50, -70), new Vector2(400, 60));
        note.RectTransform.Pivot = new Vector2(1, 0.5f);
        note.Alignment = TextAnchor.MiddleRight;
        var items = new (string icon, string amount)[] { ("coin", "500"), ("hammer", "×2"), ("move", "×2"), ("shuffle", "×2") };
        for (var i = 0; i < items.Length; i++)
        {
            var slot = Decor("Item", button.Transform, new Color(1, 1, 1, 0.94f), 36);
            slot.RectTransform.Place(new Vector2(0, 0), new Vector2(40 + 160 * i, 50), new Vector2(145, 190));
            var icon = PackPicture(slot.Transform, items[i].icon, 96);
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(96, 96));
            var amount = TextLabel("Amount", slot.Transform, items[i].amount, 42, Ink, bold: true);
            amount.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(145, 56));
        }
        PriceTag(button.Transform, "$1.99", new Vector2(1, 0), new Vector2(-36, 95), new Vector2(250, 100), Color.White, Green);
        button.OnClick.AddListener(() => shop.PurchaseItem((int)Config.IAPPackageID.start_pack));
    }

    private static void CoinPacks(Transform content, PopupShop shop)
    {
        var section = SectionCard(content, "PackCoins", "Coins", Gold);
        var cells = Grid(section, "ListCells");
        for (var i = 0; i < Config.CoinPackages.Length; i++)
        {
            var package = Config.CoinPackages[i];
            var cell = Cell(cells, "CoinCell" + (i + 1).ToString(CultureInfo.InvariantCulture), shop, package);
            // Bigger packs show a bigger pile.
            var coins = 1 + i / 3;
            for (var c = 0; c < coins; c++)
            {
                var coin = Icon("Coin", cell, "coin", 120);
                var dx = (c - (coins - 1) / 2f) * 46;
                coin.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(dx, -36 - MathF.Abs(dx) * 0.25f), new Vector2(120, 120));
            }
            var amount = TextLabel("TextAmount", cell, "0", 62, Ink, bold: true);
            amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(280, 80));
            PriceTag(cell, "", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(240, 90), Green, Color.White);
        }
    }

    private static void Section(Transform content, string name, string heading, Pack[] packs, PopupShop shop, Color accent)
    {
        var section = SectionCard(content, name, heading, accent);
        var cells = Grid(section, "ListCells");
        for (var i = 0; i < packs.Length; i++)
        {
            var pack = packs[i];
            var cell = Cell(cells, Config.PackageName(pack.Package), shop, pack.Package);
            var icon = PackPicture(cell, pack.Icon, 130);
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(130, 130));
            if (pack.Icon == "heart")
            {
                var infinite = TextLabel("Infinite", icon.Transform, "∞", 60, Color.White, bold: true);
                infinite.RectTransform.Stretch(0, 8, 0, 0);
            }
            var caption = TextLabel("TextAmount", cell, pack.Caption, 56, Ink, bold: true);
            caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(280, 80));
            PriceTag(cell, pack.Price, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(240, 90), Green, Color.White);
        }
    }

    /// <summary>A white section card that stacks a heading over its grid of pack cells.</summary>
    private static Transform SectionCard(Transform content, string name, string heading, Color accent)
    {
        // An outline instead of a soft shadow: these cards are large, and the shop is drawn over a full board.
        var card = Decor(name, content, Card, 52);
        card.OutlineWidth = 3;
        card.OutlineColor = SkyDeep;
        var layout = card.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(30, 30, 24, 36);
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;
        var head = UiFactory.CreateRect("Heading", card.Transform);
        Element(head.GameObject, height: 90);
        var stripe = Decor("Accent", head.Transform, accent, 10);
        stripe.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(20, 64));
        var text = TextLabel("Text", head.Transform, heading, 58, Ink, bold: true, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(60, 0, 0, 0);
        return card.Transform;
    }

    private static Transform Grid(Transform section, string name)
    {
        var cells = UiFactory.CreateRect(name, section);
        var grid = cells.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(290, 370);
        grid.Spacing = new Vector2(24, 24);
        grid.ColumnCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return cells.Transform;
    }

    /// <summary>A pack cell: the whole cell is the buy button of its package.</summary>
    private static Transform Cell(Transform cells, string name, PopupShop shop, Config.IAPPackageID package)
    {
        var button = UiFactory.CreateButton(name, cells, "", out var label, 10, CardSoft);
        label.GameObject.SetActive(false);
        button.GetComponent<Image>()!.CornerRadius = 40;
        var number = (int)package;
        button.OnClick.AddListener(() => shop.PurchaseItem(number));
        return button.Transform;
    }

    private static void PriceTag(Transform parent, string price, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color ink)
    {
        var tag = Decor("ImagePrice", parent, back, size.Y / 2);
        tag.Shadow = true;
        tag.ShadowColor = SoftShadow;
        tag.ShadowBlur = 12;
        tag.ShadowOffset = new Vector2(0, -5);
        tag.RectTransform.Place(anchor, position, size);
        var text = TextLabel("TextPrice", tag.Transform, price, size.Y * 0.5f, ink, bold: true);
        text.RectTransform.Stretch();
    }

    private static readonly Dictionary<string, Color> BoosterColors = new()
    {
        ["hammer"] = Color.Hex("#E07B39"),
        ["move"] = Color.Hex("#17A589"),
        ["shuffle"] = Color.Hex("#8E5BD6"),
    };

    /// <summary>A pack's picture: boosters as their glyph on a coloured disc, everything else as drawn.</summary>
    private static Image PackPicture(Transform parent, string icon, float size) =>
        BoosterColors.TryGetValue(icon, out var color) ? GlyphBadge("Icon", parent, icon, color, size) : Icon("Icon", parent, icon, size);

    // ---- settings ----

    public static PopupSetting BuildPopupSetting(Transform parent)
    {
        var (rect, root) = Popup(parent, "PopupSetting", new Vector2(880, 1000), "Settings");
        rect.GameObject.SetActive(false); // bound when complete: the popup looks for its logout button when created
        var popup = rect.GameObject.AddComponent<PopupSetting>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        CloseButton(root.Transform, popup.HideView);

        var rows = new (string name, string icon, string caption, Action toggle)[]
        {
            ("MusicRow", "music", "Music", popup.ToggleMusic),
            ("SoundRow", "sound", "Sound", popup.ToggleSound),
            ("VibrationRow", "vibration", "Vibration", popup.ToggleHaptic),
        };
        var faces = new (GameObject on, GameObject off)[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = SwitchRow(root.Transform, rows[i].name, rows[i].icon, rows[i].caption, out faces[i].on, out faces[i].off);
            row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -210 - 170 * i), new Vector2(760, 150));
            row.OnClick.AddListener(rows[i].toggle);
        }
        (popup.musicOn, popup.musicOff) = faces[0];
        (popup.soundOn, popup.soundOff) = faces[1];
        (popup.vibrationOn, popup.vibrationOff) = faces[2];
        Orvane.Online.SettingsAccountSection.Attach(root.RectTransform, 210 + 170 * rows.Length);

        var actions = UiFactory.CreateRect("Actions", root.Transform);
        actions.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(760, 130));
        var row2 = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        row2.Spacing = 40;
        row2.ChildAlignment = TextAnchor.MiddleCenter;
        row2.ChildControlWidth = false;
        row2.ChildControlHeight = false;
        row2.ChildForceExpandWidth = false;
        row2.ChildForceExpandHeight = false;
        var home = PillButton("HomeButton", actions.Transform, "Home", Red, new Vector2(340, 130), 50, icon: "home");
        home.OnClick.AddListener(popup.BackToHome);
        var logout = PillButton(PopupSetting.LogoutButtonName, actions.Transform, "Sign out", Blue, new Vector2(340, 130), 50);
        _ = logout;
        popup.homeBtn = home.RectTransform;

        SetLinks(popup);
        rect.GameObject.SetActive(true);
        return popup;
    }

    private static void SetLinks(PopupSetting popup)
    {
        var addresses = GameLinks.Load();
        popup.androidGameUrl = addresses.androidGameUrl;
        popup.iosGameUrl = addresses.iosGameUrl;
        popup.termUrl = addresses.termUrl;
        popup.privacyUrl = addresses.privacyUrl;
        popup.contactUrl = addresses.contactUrl;
    }

    /// <summary>A switch row: icon, caption and switch; the whole row flips the switch.</summary>
    private static Button SwitchRow(Transform parent, string name, string icon, string caption, out GameObject on, out GameObject off)
    {
        var button = UiFactory.CreateButton(name, parent, caption, out var label, 54, CardSoft, Ink);
        button.GetComponent<Image>()!.CornerRadius = 44;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Stretch(160, 0, 240, 0);
        var glyph = Icon("Icon", button.Transform, icon, 92, Ink);
        glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(92, 92));
        var toggle = Switch("Switch", button.Transform, out on, out off);
        toggle.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 96));
        return button;
    }

    public static SettingView BuildSettingView(Transform parent)
    {
        var rect = Begin("SettingView", parent);
        var view = rect.GameObject.AddComponent<SettingView>();
        view.canvasGroup = Hidden(rect.GameObject);
        SoftBackground(rect.Transform);
        var frame = ScreenFrame("Frame", rect.Transform, 1700);
        var f = frame.Transform;

        var back = BackButton(f, view.HideView);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -50), new Vector2(120, 120));
        var title = TextLabel("Title", f, "Settings", 84, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 120));

        var column = UiFactory.CreateRect("Column", f);
        column.Stretch(70, 60, 70, 220);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 36;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;

        var switches = ListCard(column.Transform, "Switches");
        var rows = new (string name, string icon, string caption, Action toggle)[]
        {
            ("MusicRow", "music", "Music", view.ToggleMusic),
            ("SoundRow", "sound", "Sound", view.ToggleSound),
            ("VibrationRow", "vibration", "Vibration", view.ToggleHaptic),
        };
        var faces = new (GameObject on, GameObject off)[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = SwitchRow(switches, rows[i].name, rows[i].icon, rows[i].caption, out faces[i].on, out faces[i].off);
            Element(row.GameObject, height: 140);
            row.OnClick.AddListener(rows[i].toggle);
        }
        (view.musicOn, view.musicOff) = faces[0];
        (view.soundOn, view.soundOff) = faces[1];
        (view.vibrationOn, view.vibrationOff) = faces[2];

        var links = ListCard(column.Transform, "Links");
        var linkRows = new (string name, string icon, Color tint, string caption, Action open)[]
        {
            ("RateButton", "star", Color.White, "Rate the game", view.Rate),
            ("ContactButton", "info", Blue, "Contact us", view.ContactUs),
            ("TermsButton", "check", Green, "Terms of Service", view.Term),
            ("PrivacyButton", "lock", Color.White, "Privacy Policy", view.Policy),
        };
        foreach (var (name, icon, tint, caption, open) in linkRows)
        {
            var row = UiFactory.CreateButton(name, links, caption, out var label, 50, CardSoft, Ink);
            row.GetComponent<Image>()!.CornerRadius = 40;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Stretch(140, 0, 100, 0);
            var glyph = Icon("Icon", row.Transform, icon, 80, tint);
            glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 80));
            var chevron = TextLabel("Chevron", row.Transform, "›", 80, InkSoft, bold: true);
            chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 6), new Vector2(60, 120));
            Element(row.GameObject, height: 120);
            row.OnClick.AddListener(open);
        }

        var actions = UiFactory.CreateRect("Actions", column.Transform);
        Element(actions.GameObject, height: 140);
        var row2 = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        row2.Spacing = 40;
        row2.ChildAlignment = TextAnchor.MiddleCenter;
        row2.ChildControlWidth = false;
        row2.ChildControlHeight = false;
        row2.ChildForceExpandWidth = false;
        row2.ChildForceExpandHeight = false;
        var restore = PillButton("RestoreButton", actions.Transform, "Restore", Blue, new Vector2(420, 130), 50);
        restore.OnClick.AddListener(view.Restore);
        var quit = PillButton("QuitButton", actions.Transform, "Quit game", Red, new Vector2(420, 130), 50);
        quit.OnClick.AddListener(view.QuitGame);

        var addresses = GameLinks.Load();
        view.androidGameUrl = addresses.androidGameUrl;
        view.iosGameUrl = addresses.iosGameUrl;
        view.termUrl = addresses.termUrl;
        view.privacyUrl = addresses.privacyUrl;
        view.contactUrl = addresses.contactUrl;
        return End(rect, view);
    }

    /// <summary>A white card stacking rows.</summary>
    private static Transform ListCard(Transform column, string name)
    {
        var card = CardPanel(name, column, Card, 52);
        var layout = card.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 24, 24);
        layout.Spacing = 16;
        layout.ChildForceExpandHeight = false;
        return card.Transform;
    }

    // ---- popups ----

    /// <summary>A hidden popup of type <typeparamref name="T"/> with its titled panel and a close button.</summary>
    private static (T popup, Image root) ClosablePopup<T>(Transform parent, string name, Vector2 size, string title)
        where T : BasePopup, new()
    {
        var (rect, root) = Popup(parent, name, size, title);
        var popup = rect.GameObject.AddComponent<T>();
        popup.canvasGroup = Hidden(rect.GameObject);
        popup.rootTrans = root.RectTransform;
        CloseButton(root.Transform, popup.HideView);
        return (popup, root);
    }

    public static QuitGamePopup BuildQuitGame(Transform parent)
    {
        var (popup, root) = ClosablePopup<QuitGamePopup>(parent, "QuitGamePopup", new Vector2(840, 780), "Leave level?");
        var heart = Icon("Heart", root.Transform, "heart", 220);
        heart.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(220, 220));
        var minus = TextLabel("Cost", heart.Transform, "-1", 64, Color.White, bold: true);
        minus.RectTransform.Stretch(0, 14, 0, 0);
        var text = TextLabel("Message", root.Transform, "You will lose a life.", 50, InkSoft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(760, 70));
        var leave = PillButton("LeaveButton", root.Transform, "Leave", Red, new Vector2(330, 130), 54);
        leave.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-185, 90), new Vector2(330, 130));
        leave.OnClick.AddListener(popup.BackToHome);
        var stay = PillButton("StayButton", root.Transform, "Play on", Green, new Vector2(330, 130), 54);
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
        var caption = TextLabel("Caption", root.Transform, "Next free life", 44, InkSoft);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(700, 60));
        var time = TextLabel("TextTime", root.Transform, "Full", 72, Ink, bold: true);
        time.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -460), new Vector2(700, 100));
        var buy = PillButton("RefillButton", root.Transform, PopupRefillLives.LifePrice.ToString(CultureInfo.InvariantCulture),
            Green, new Vector2(460, 140), 62, icon: "coin");
        buy.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 140));
        buy.OnClick.AddListener(popup.MoreLivesByCoin);
        var note = TextLabel("Note", root.Transform, "Refill one life", 38, InkSoft);
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(700, 50));
        popup.textTime = time;
        return popup;
    }

    public static PopupMoreCoin BuildMoreCoin(Transform parent)
    {
        var (popup, root) = ClosablePopup<PopupMoreCoin>(parent, "PopupMoreCoin", new Vector2(840, 800), "Not enough coins");
        for (var i = 0; i < 3; i++)
        {
            var coin = Icon("Coin", root.Transform, "coin", 170);
            coin.RectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1) * 80, -200 + (i == 1 ? 24 : 0)), new Vector2(170, 170));
        }
        var text = TextLabel("Message", root.Transform, "Get more coins in the shop!", 50, InkSoft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(760, 70));
        var open = PillButton("OpenShopButton", root.Transform, "Shop", Green, new Vector2(440, 140), 62);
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
        bar.Transform.Parent!.GameObject.GetComponent<RectTransform>()!
            .Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(660, 80));
        bar.FillAmount = 0;
        progress.Value = "0/5000";
        var buy = PillButton("BuyButton", root.Transform, "$2.99", Green, new Vector2(420, 140), 60);
        buy.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 140));
        buy.Interactable = false;
        var note = TextLabel("Note", root.Transform, "Available when full", 36, InkSoft);
        note.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(700, 50));
        popup.textProgress = progress;
        popup.imageValue = bar;
        popup.buttonBuy = buy;
        popup.textPrice = buy.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        return popup;
    }

    // ---- helpers ----

    /// <summary>A full-screen root built inactive, so its components are created with their children in place.</summary>
    private static RectTransform Begin(string name, Transform parent)
    {
        var rect = Full(name, parent);
        rect.GameObject.SetActive(false);
        return rect;
    }

    private static T End<T>(RectTransform rect, T screen) where T : Component
    {
        rect.GameObject.SetActive(true);
        return screen;
    }

    /// <summary>Centres a group on a point given as a fraction of its parent.</summary>
    private static void Centre(RectTransform rect, Vector2 anchor, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
    }

    private static void Element(GameObject go, float height = -1, float width = -1)
    {
        var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        if (height >= 0) { element.PreferredHeight = height; element.MinHeight = height; }
        if (width >= 0) { element.PreferredWidth = width; element.MinWidth = width; }
    }
}
