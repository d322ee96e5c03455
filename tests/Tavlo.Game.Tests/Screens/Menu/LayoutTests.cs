/*
 * Lays out the menu screens of the real game scene in windows of several shapes and checks that
 * their texts and buttons stay inside. The theory resizes the world, opens the screens one after
 * another and passes each to AssertInWindow, which forces a layout and compares rectangles with
 * the window size. Screens are hidden again before the next one opens, and the pauses between give
 * their fades time to run.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Play;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class LayoutTests
{
    /// <summary>
    /// Width and height in pixels: tall and narrow, nearly square, wide, and wide but low.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 400, 1000 }, { 300, 900 }, { 1280, 1024 }, { 1920, 1080 }, { 1280, 600 }, { 1080, 1920 },
    };

    /// <summary>Every text and button of a screen (the shop's scrolling list aside) lies wholly in the window.</summary>
    private static void AssertInWindow(PuzzleHarness h, Component screen, string label)
    {
        // Rectangles are read right after this, so the layout has to be brought up to date first.
        UiSystem.Of(h.World).LayoutNow();
        float w = h.World.Screen.Width, ht = h.World.Screen.Height;
        // Null for a screen without such a list; nothing is left out then.
        var scroll = screen.Transform.Find("Content/Scroll View/Viewport");
        var graphics = new List<Graphic>();
        screen.GameObject.GetComponentsInChildren(graphics);
        var checkedCount = 0;
        foreach (var g in graphics)
        {
            // Plain images may reach past the edge; a graphic counts if it is a Text or sits on
            // the same object as a Button.
            if (g is not Text && g.GameObject.GetComponent<Button>() == null) continue;
            if (scroll != null && IsUnder(g.Transform, scroll)) continue;
            var rect = g.RectTransform.Rect;
            // Half a pixel of slack on each side absorbs rounding: a left edge at -0.4 passes, one
            // at -0.6 fails.
            var inside = rect.X >= -0.5f && rect.Y >= -0.5f && rect.Right <= w + 0.5f && rect.Bottom <= ht + 0.5f;
            Assert.True(inside, $"{label}: {g.GameObject.Name} at {rect} is outside {h.World.Screen.Width}x{h.World.Screen.Height}");
            checkedCount++;
        }
        // At least three graphics must have been measured, or an empty or hidden screen would pass
        // unnoticed.
        Assert.True(checkedCount > 2, label);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        // The walk starts at t itself, so the ancestor counts as being under itself.
        for (var p = t; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Home_shop_settings_and_popups_fit_any_window(int width, int height)
    {
        using var h = MenuFixture.AtHome();
        // The size changes after the scene is built, so the screens have to adapt to a resize and
        // not just to their starting size.
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        h.Host.Step(2);
        var ui = h.Ui();
        AssertInWindow(h, ui.homeView!, "home");

        ui.shopPopup!.ShowView();
        h.Host.StepSeconds(0.2f);
        AssertInWindow(h, ui.shopPopup, "shop");
        var viewport = ui.shopPopup.Transform.Find("Content/Scroll View/Viewport")!.GameObject.GetComponent<RectTransform>()!;
        // The list keeps most of the window below the header.
        Assert.True(viewport.Rect.Height > height * 0.5f, $"list {viewport.Rect.Height} px high");
        ui.shopPopup.HideView();

        var view = h.Home().settingView!;
        view.ShowView();
        h.Host.StepSeconds(0.2f);
        AssertInWindow(h, view, "settings screen");
        view.HideView();

        foreach (var popup in new BasePopup[] { ui.settingPopup!, ui.quitGamePopup!, ui.fillLivesPopup!, ui.moreCoinPopup!, ui.piggyBankPopup! })
        {
            popup.InitView();
            popup.ShowView();
            h.Host.StepSeconds(0.3f);
            AssertInWindow(h, popup, popup.GameObject.Name);
            popup.HideView();
            h.Host.StepSeconds(0.3f);
        }
    }
}
