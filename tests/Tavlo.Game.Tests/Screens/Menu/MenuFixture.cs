using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Play;

namespace Tavlo.Game.Tests.Screens.Menu;

/// <summary>The real game scene on the home screen, and the menu screens' real buttons.</summary>
public static class MenuFixture
{
    /// <summary>A returning player on the home screen, its fade-in done.</summary>
    public static PuzzleHarness AtHome(int coins = 500, int level = 3, bool online = true)
    {
        var h = new PuzzleHarness();
        h.Assets.Add(Orvane.Online.RechargeProductCatalog.ResourcePath, ShippedCatalogue);
        if (!online) Orvane.Online.GoogleSdkRuntime.Unregister(h.Online);
        h.AddLevel(level, Levels.Json(Levels.Flower()));
        h.SetProgress(level, coins);
        h.Game.LoadGame();
        h.Host.StepSeconds(0.2f);
        Assert.Equal(GameManager.GAME_STATE.HOME, h.Game.currentGameState);
        return h;
    }

    /// <summary>The product catalogue the game ships with.</summary>
    public static string ShippedCatalogue => File.ReadAllText(Path.Combine(RepoRoot(), "assets", "Config", "RechargeProductCatalog.json"));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Config", "RechargeProductCatalog.json"))) return dir.FullName;
        throw new InvalidOperationException("The repository's assets folder was not found.");
    }

    /// <summary>Taps a button found by name under a screen.</summary>
    public static void Tap(this PuzzleHarness h, Component screen, string button) => h.TapButton(PlayFixture.ButtonIn(screen, button));

    public static HomeView Home(this PuzzleHarness h) => h.Ui().homeView!;
    public static PopupShop Shop(this PuzzleHarness h) => h.Ui().shopPopup!;
    public static SettingView SettingView(this PuzzleHarness h) => h.Home().settingView!;

    /// <summary>The shop opened with its button on the home screen, fade-in done.</summary>
    public static PopupShop OpenShop(this PuzzleHarness h)
    {
        h.Tap(h.Home(), "ShopButton");
        h.Host.StepSeconds(0.2f);
        Assert.True(h.Shop().isShow);
        return h.Shop();
    }

    /// <summary>Scrolls the shop until a pack button is in view, then taps it.</summary>
    public static void TapPack(this PuzzleHarness h, PopupShop shop, Button pack)
    {
        var scroll = shop.Transform.Find("Content/Scroll View")!.GameObject.GetComponent<ScrollView>()!;
        var ui = UiSystem.Of(h.World);
        ui.LayoutNow();
        var view = scroll.Viewport!.Rect;
        for (var i = 0; i < 100 && !view.Contains(PlayFixture.Centre(pack.RectTransform)); i++)
        {
            scroll.ScrollOffset += 100;
            ui.LayoutNow();
        }
        h.TapButton(pack);
    }

    public static Transform CoinCells(this PopupShop shop) => shop.Transform.Find(PopupShop.CoinListCellsPath)!;

    public static string TextAt(Transform cell, string path) => cell.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>The message of the toast on screen in this harness's world, "" when there is none.</summary>
    public static string Toast(this PuzzleHarness h) =>
        ToastNotification.instance is { IsDestroyed: false } t && t.World == h.World ? t.Message : "";

    public static IReadOnlyList<string> Warnings(this PuzzleHarness h) => h.Host.Logger.Messages(LogLevel.Warning);
}
