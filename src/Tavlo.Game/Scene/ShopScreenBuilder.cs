/*
 * Builds the shop screen in code and connects each pack's button to PopupShop.PurchaseItem. Build
 * makes an inactive root, adds the component, lays out the header, fills the scroll list and
 * activates the screen, after which Wide registers the rule that reshapes it for wide windows. The
 * starter pack is a card of its own, while the coin packs and the other packs share SectionCard,
 * Grid, Cell and PriceTag. Captions and prices set here are display text: a click passes on
 * nothing but the package number.
 */
using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.Scene;

/// <summary>The shop screen: the starter pack, the coin packs and the lives and booster packs, each cell its buy button.</summary>
public static class ShopScreenBuilder
{
    /// <summary>Height of the free strip under the pack list: a two-line toast and its margin.</summary>
    public const float ToastStrip = 180;

    /// <summary>A pack of the shop other than a coin pack: its package, picture, caption and template price.</summary>
    private readonly record struct Pack(Config.IAPPackageID Package, string Icon, string Caption, string Price);

    /// <summary>
    /// The icon name "heart" does more than pick the picture: Section tests for it to lay the
    /// infinity sign on top.
    /// </summary>
    private static readonly Pack[] LivesPacks =
    [
        new(Config.IAPPackageID.live_30, "heart", "30 min", "$0.99"),
        new(Config.IAPPackageID.live_1day, "heart", "1 day", "$2.99"),
        new(Config.IAPPackageID.live_7day, "heart", "7 days", "$9.99"),
    ];

    /// <summary>
    /// Array order is the order in the grid, three to a row, so the small packs fill the first row
    /// and the large ones the second. Each icon name is also a key of BoosterColors.
    /// </summary>
    private static readonly Pack[] BoosterPacks =
    [
        new(Config.IAPPackageID.hammer_2, "hammer", "×2", "$0.99"),
        new(Config.IAPPackageID.move_4, "move", "×4", "$0.99"),
        new(Config.IAPPackageID.shuffle_10, "shuffle", "×10", "$1.99"),
        new(Config.IAPPackageID.hammer_30, "hammer", "×30", "$9.99"),
        new(Config.IAPPackageID.move_40, "move", "×40", "$9.99"),
        new(Config.IAPPackageID.shuffle_60, "shuffle", "×60", "$9.99"),
    ];

    public static PopupShop Build(Transform parent)
    {
        var rect = Begin("PopupShop", parent);
        var shop = rect.GameObject.AddComponent<PopupShop>();
        shop.canvasGroup = Hidden(rect.GameObject);
        SoftBackground(rect.Transform, plain: true);

        // The frame shrinks once the canvas is lower than 1300 or narrower than the design width;
        // Wide later changes that height limit.
        var frame = ScreenFrame("Content", rect.Transform, 1300);
        var f = frame.Transform;
        var back = BackButton(f, shop.HideView);
        // Starts 10 below the space kept for the coin and lives bar, at 210, and ends at 330, just
        // above the list, which begins at 200 + 140 = 340.
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -BarSpace - 10), new Vector2(120, 120));
        var title = TextLabel("Title", f, "Shop", 84, Ink, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -BarSpace - 10), new Vector2(500, 120));
        var restore = PillButton("RestoreButton", f, "Restore", Card, new Vector2(250, 96), 40);
        // PillButton returns only the button, so its label is looked up by the child name "Text";
        // a renamed child would fail here with a null reference. The label is recoloured to stand
        // out on the white button.
        restore.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Color = Blue;
        // At 222 from the top and 96 high, its middle lies at 270, level with the back button (210
        // + 60).
        restore.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -BarSpace - 22), new Vector2(250, 96));
        restore.OnClick.AddListener(shop.Restore);

        var scroll = UiFactory.CreateScrollView("Scroll View", f, 40);
        scroll.ScrollSensitivity = 30;
        // A strip kept free under the list, where toasts about purchases show without covering a pack.
        scroll.RectTransform.Stretch(0, ToastStrip, 0, BarSpace + 140);
        // Relies on the scroll view's content carrying a vertical layout group. The bottom padding
        // of 80 keeps the last card off the edge when scrolled to the end.
        var list = scroll.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        list.Padding = new RectOffset(40, 40, 20, 80);
        list.ChildAlignment = TextAnchor.UpperCenter;
        var content = scroll.Content.Transform;

        // The layout group stacks children in the order they are added, so the order of these
        // calls is the order on screen.
        StarterPack(content, shop);
        CoinPacks(content, shop);
        Section(content, "PackHeart", "Unlimited Lives", LivesPacks, shop, Pink);
        Section(content, "PackBooster", "Boosters", BoosterPacks, shop, Blue);
        var screen = End(rect, shop);
        Wide(shop, frame, scroll.RectTransform);
        return screen;
    }

    /// <summary>Margin under the list in a wide window, where the toasts find room of their own beside the column.</summary>
    public const float WideBottom = 30;

    /// <summary>
    /// A wide window keeps the shop a centred column, at full size as soon as the window is 1000 units high, and lets
    /// the list run down to the bottom edge instead of ending above a band of nothing.
    /// </summary>
    private static void Wide(PopupShop shop, RectTransform frame, RectTransform list)
    {
        var layout = AspectLayout.Of(shop);
        // Needs the MenuFit that ScreenFrame puts on the frame, so only a frame made there may be
        // passed in.
        var fit = frame.GameObject.GetComponent<MenuFit>()!;
        layout.OnShape(wide =>
        {
            // In a window 1000 high the scale is 1000 / 1000 = 1, where a limit of 1300 would give
            // about 0.77. The other branch repeats the values Build starts with, so leaving the
            // wide shape restores the first layout.
            fit.minHeight = wide ? 1000 : 1300;
            // MenuFit also applies itself on each late update; calling it here makes the new limit
            // count at once.
            fit.Apply();
            // Only the bottom inset changes. In a frame 1000 high the list gets 1000 - 340 - 30 =
            // 630 units, against 480 with the toast strip.
            list.Stretch(0, wide ? WideBottom : ToastStrip, 0, BarSpace + 140);
        });
    }

    private static void StarterPack(Transform content, PopupShop shop)
    {
        var button = UiFactory.CreateButton("PackStarter", content, "", out var label, 10, Warm);
        // The button's own label is switched off because the card carries its own texts.
        label.GameObject.SetActive(false);
        var card = button.GetComponent<Image>()!;
        card.CornerRadius = 52;
        Element(button.GameObject, height: 400);
        var title = TextLabel("Title", button.Transform, "Starter Pack", 66, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(50, -70), new Vector2(600, 90));
        // Title and note both hang from their vertical middle at -70, so they share one centre
        // line although their boxes are 90 and 60 high.
        title.RectTransform.Pivot = new Vector2(0, 0.5f);
        title.Alignment = TextAnchor.MiddleLeft;
        var note = TextLabel("Note", button.Transform, "One time only", 40, new Color(1, 1, 1, 0.9f));
        note.RectTransform.Place(new Vector2(1, 1), new Vector2(-50, -70), new Vector2(400, 60));
        note.RectTransform.Pivot = new Vector2(1, 0.5f);
        note.Alignment = TextAnchor.MiddleRight;
        // These amounts are only text. Changing one alters the picture of the pack, not the
        // package that the click asks for.
        var items = new (string icon, string amount)[] { ("coin", "500"), ("hammer", "×2"), ("move", "×2"), ("shuffle", "×2") };
        for (var i = 0; i < items.Length; i++)
        {
            var slot = Decor("Item", button.Transform, new Color(1, 1, 1, 0.94f), 36);
            // Slots start at 40, 200, 360 and 520, with 15 between them, and the last ends at 665.
            // A fifth would run from 680 to 825 and, on a card 1000 wide, reach under the price
            // tag, which begins at 1000 - 36 - 250 = 714.
            slot.RectTransform.Place(new Vector2(0, 0), new Vector2(40 + 160 * i, 50), new Vector2(145, 190));
            // "coin" has no entry in BoosterColors and is drawn as a plain icon, while the three
            // boosters get their coloured disc.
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
        // The cells follow the order of Config.CoinPackages, which therefore also decides the size
        // of each pile: indexes 0 to 2 show one coin, 3 to 5 two, 6 to 8 three, one step per grid
        // row.
        for (var i = 0; i < Config.CoinPackages.Length; i++)
        {
            var package = Config.CoinPackages[i];
            var cell = Cell(cells, "CoinCell" + (i + 1).ToString(CultureInfo.InvariantCulture), shop, package);
            // Bigger packs show a bigger pile.
            var coins = 1 + i / 3;
            for (var c = 0; c < coins; c++)
            {
                var coin = Icon("Coin", cell, "coin", 120);
                // Spreads the coins evenly around the middle: two sit at -23 and 23, three at -46,
                // 0 and 46. The outer ones hang lower by a quarter of their distance, so with
                // three the heights are -47.5, -36 and -47.5. Five coins would be 120 + 4 * 46 =
                // 304 wide, more than the 290 of a cell.
                var dx = (c - (coins - 1) / 2f) * 46;
                coin.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(dx, -36 - MathF.Abs(dx) * 0.25f), new Vector2(120, 120));
            }
            // The amount starts as "0" and the price below as empty text, because this loop takes
            // only the package id from the configuration.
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
                // The bottom inset of 8 lifts the middle of the sign by 4, to sit slightly above
                // the centre of the heart picture.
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
        // The text starts at 60, past the accent stripe, which ends at 20 + 20 = 40.
        text.RectTransform.Stretch(60, 0, 0, 0);
        return card.Transform;
    }

    private static Transform Grid(Transform section, string name)
    {
        var cells = UiFactory.CreateRect(name, section);
        var grid = cells.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps take 3 * 290 + 2 * 24 = 918. The design width of 1080 less the
        // list's padding of 80 and the card's of 60 leaves 940, so wider cells or a fourth column
        // would not fit.
        grid.CellSize = new Vector2(290, 370);
        grid.Spacing = new Vector2(24, 24);
        // Fixing the columns lets the height follow from the number of packs: three need one row
        // of 370, six need two rows, 2 * 370 + 24 = 764.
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
        // The listener captures this local, which is new for each call, so each button keeps its
        // own package. A listener written inside the callers' loops that captured the index i
        // would see its final value instead.
        var number = (int)package;
        button.OnClick.AddListener(() => shop.PurchaseItem(number));
        return button.Transform;
    }

    private static void PriceTag(Transform parent, string price, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color ink)
    {
        // A radius of half the height gives round ends, and the text is half the height too: a tag
        // 90 high gets radius 45 and font size 45.
        var tag = Decor("ImagePrice", parent, back, size.Y / 2);
        tag.Shadow = true;
        tag.ShadowColor = SoftShadow;
        tag.ShadowBlur = 12;
        tag.ShadowOffset = new Vector2(0, -5);
        tag.RectTransform.Place(anchor, position, size);
        // Created for an empty price as well, so each tag has its "TextPrice" child.
        var text = TextLabel("TextPrice", tag.Transform, price, size.Y * 0.5f, ink, bold: true);
        text.RectTransform.Stretch();
    }

    /// <summary>
    /// Keyed by icon name. PackPicture draws a name found here as a white glyph on a disc of this
    /// colour and any other name as a plain icon, so a new booster needs an entry to match the
    /// rest.
    /// </summary>
    private static readonly Dictionary<string, Color> BoosterColors = new()
    {
        ["hammer"] = Color.Hex("#E07B39"),
        ["move"] = Color.Hex("#17A589"),
        ["shuffle"] = Color.Hex("#8E5BD6"),
    };

    /// <summary>A pack's picture: boosters as their glyph on a coloured disc, everything else as drawn.</summary>
    private static Image PackPicture(Transform parent, string icon, float size) =>
        BoosterColors.TryGetValue(icon, out var color) ? GlyphBadge("Icon", parent, icon, color, size) : Icon("Icon", parent, icon, size);
}
