using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using static Tavlo.Game.Scene.UiKit.Menu;

namespace Tavlo.Game.Scene;

/// <summary>The home screen: the emblem, the current level, play, and the bottom bar of menu buttons.</summary>
public static class HomeScreenBuilder
{
    public static HomeView Build(Transform parent, out Button play)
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
        play.FocusFirst = true;
        play.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(620, 190));
        play.OnClick.AddListener(view.PlayGame);

        var bar = CardPanel("BottomBar", f, new Color(1, 1, 1, 0.9f), 70);
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 260));
        var buttons = new (string name, string icon, string caption, Color color, Action action)[]
        {
            ("SettingButton", "gear", "Settings", Blue, view.ShowSetting),
            ("ShopButton", "coin", "Shop", Green, view.ShowShop),
            ("PiggyBankButton", "piggy", "Piggy Bank", Gold, view.ShowPiggyBank),
            // The full settings screen: the gear's switches plus links, restore and quit.
            (HomeView.InfoButtonName, "info", SettingView.Title, Purple, view.ShowSettingView),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon, caption, color, action) = buttons[i];
            var button = RoundButton(name, bar.Transform, icon, caption, color, 150);
            button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-375 + 250 * i, 26), new Vector2(150, 150));
            button.OnClick.AddListener(action);
        }

        view.currentLevelTxt = level;
        var screen = End(rect, view);
        Wide(view, frame, brand, start);
        return screen;
    }

    /// <summary>Width of the home screen's frame in a wide window: the emblem and the level side by side.</summary>
    public const float WideWidth = 1800;
    /// <summary>In a wide window, the centre of the two columns from the frame's centre, and the column's lift.</summary>
    public const float WideColumn = 430, WideLift = 150;

    /// <summary>
    /// A wide window puts the emblem on the left and the level, play and the gift code under each other on the right,
    /// above the bottom bar, in a frame as wide as the two columns.
    /// </summary>
    private static void Wide(HomeView view, RectTransform frame, RectTransform brand, RectTransform start)
    {
        var layout = AspectLayout.Of(view);
        var centre = new Vector2(0.5f, 0.5f);
        layout.Add(brand, new AspectLayout.Placement(centre, centre, centre, new Vector2(-WideColumn, WideLift - 60), brand.SizeDelta));
        layout.Add(start, new AspectLayout.Placement(centre, centre, centre, new Vector2(WideColumn, WideLift), start.SizeDelta));
        var fit = frame.GameObject.GetComponent<MenuFit>()!;
        layout.OnShape(wide =>
        {
            fit.width = wide ? WideWidth : DesignWidth;
            fit.minHeight = wide ? 1000 : 1500;
            fit.Apply();
        });
    }

    /// <summary>Where the gift-code button goes in a wide window: under play, in the right-hand column.</summary>
    public static AspectLayout.Placement WideGiftCode(Vector2 size) =>
        AspectLayout.Placement.At(new Vector2(0.5f, 0.5f), new Vector2(WideColumn, WideLift - 190 - 30 - size.Y / 2), size);

    /// <summary>Three tiles of the board, as the game's emblem.</summary>
    private static void Logo(Transform parent, Vector2 centre)
    {
        var tiles = new (Vector2 at, Color color)[]
        {
            (new Vector2(-92, -28), Color.Hex("#E5484D")),
            (new Vector2(92, -28), Color.Hex("#3D7BE0")),
            (new Vector2(0, 26), Color.Hex("#F6B73C")),
        };
        // Each tile is two icons: a shade at 70% of the colour's brightness, 12 lower, and then
        // the tile itself. The shade has to come first so that the tile covers it and only a
        // darker lower rim shows. The top tile is last in the array for the same reason, as it
        // overlaps the two below.
        foreach (var (at, color) in tiles)
        {
            var shade = Icon("TileShade", parent, "hexagon", 132, new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 1));
            shade.RectTransform.Place(new Vector2(0.5f, 0.5f), centre + at + new Vector2(0, -12), new Vector2(132, 132));
            var tile = Icon("Tile", parent, "hexagon", 132, color);
            tile.RectTransform.Place(new Vector2(0.5f, 0.5f), centre + at, new Vector2(132, 132));
        }
    }
}
