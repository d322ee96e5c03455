/*
 * Tests the toast message box in a simulated host: its size and place, its fades, its life across
 * a scene reload, and what it covers on the game's screens. The first tests make a bare host with
 * NewHost, while the later ones drive a whole game from MenuFixture.AtHome. ToastNotification.Show
 * takes no world, so the host's world has to be made current before the first Show, and a toast
 * can be looked up only once a non-empty message has been shown. Panel sizes are compared in
 * canvas units, while overlaps are worked out on the rectangles of the laid-out screen.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Play;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class ToastTests
{
    /// <summary>
    /// The new world is made current here because Show is static: the toast has to appear in the
    /// same world that Toast searches afterwards.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(540, 960);
        host.World.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Before the first non-empty message there is no toast and this yields null despite the "!",
    /// so call it only after Show. Inactive objects are searched too, so a toast whose object is
    /// switched off is still found.
    /// </summary>
    private static ToastNotification Toast(HeadlessHost host) => host.World.FindComponent<ToastNotification>(includeInactive: true)!;

    [Fact]
    public void An_empty_message_shows_nothing_and_creates_nothing()
    {
        var host = NewHost();
        ToastNotification.Show("");
        ToastNotification.Show(null);
        // One frame passes before the check, so a toast created late would be caught as well.
        host.Step();
        Assert.Null(host.World.FindComponent<ToastNotification>(includeInactive: true));
    }

    // The headless measurer gives 25 units per character at size 50 and 60 units of line height.
    [Theory]
    [InlineData("Coin +150", 9 * 25 + 44, 60 + 28)]
    [InlineData("Hi", 2 * 25 + 44, 60 + 28)]
    public void A_short_message_gets_a_box_44_units_wider_and_28_taller_than_its_line(string message, float width, float height)
    {
        var host = NewHost();
        // No frame is stepped between Show and the assertions, so the box must have its final size
        // and position when Show returns. "Coin +150" has 9 characters: 9 × 25 + 44 = 269 wide and
        // 60 + 28 = 88 tall.
        ToastNotification.Show(message);
        var panel = Toast(host).panelRectTransform!;
        Assert.Equal(new System.Numerics.Vector2(width, height), panel.SizeDelta);
        // Over an empty screen it sits at the bottom edge's margin.
        Assert.Equal(new System.Numerics.Vector2(0, ToastNotification.EdgeMargin), panel.AnchoredPosition);
    }

    [Fact]
    public void A_long_message_is_held_to_80_percent_of_the_width_and_wraps_onto_more_lines()
    {
        var host = NewHost();
        // One sentence has 42 characters, so three with two spaces make 128, or 3200 units on a
        // single line. That is far beyond the 864 units allowed, which forces the wrap.
        var message = string.Join(' ', Enumerable.Repeat("Payment succeeded but delivery is delayed.", 3));
        ToastNotification.Show(message);
        var toast = Toast(host);
        var panel = toast.panelRectTransform!;
        // A 540 × 960 window is a 1080 × 1920 canvas.
        Assert.Equal(0.8f * 1080, panel.SizeDelta.X, 2);
        Assert.True(toast.messageText!.LineCount >= 3, $"{toast.messageText.LineCount} lines");
        // The height is derived from the actual line count, so the test doesn't depend on where
        // the words break; four lines, for example, give 4 × 60 + 28 = 268.
        Assert.Equal(toast.messageText.LineCount * 60 + 28, panel.SizeDelta.Y, 2);
    }

    [Fact]
    public void A_toast_fades_in_stays_and_fades_out_and_a_second_message_replaces_it_at_once()
    {
        var host = NewHost();
        ToastNotification.Show("First");
        var toast = Toast(host);
        var group = toast.canvasGroup!;
        // The toast lies over live screens, so its group must let taps through to the controls
        // beneath it.
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
        host.StepSeconds(0.18f);
        Assert.Equal(1f, group.Alpha);
        host.StepSeconds(1f);
        ToastNotification.Show("Second");
        Assert.Equal("Second", toast.Message);
        // Already fully visible, it stays so for 0.18 s of fade-in plus 1.8 s, then fades out.
        host.StepSeconds(1.9f);
        Assert.Equal(1f, group.Alpha);
        // Times count from the second Show: 1.9 s is still before the fade at 1.98 s, 2.05 s falls
        // inside it and 2.15 s is past its end. Had the first message's clock kept running, the
        // toast would have been gone long before the first of these.
        host.StepSeconds(0.15f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        host.StepSeconds(0.1f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Game_time_slowed_to_a_stop_does_not_slow_the_toast()
    {
        var host = NewHost();
        // With a time scale of 0 scaled time stands still, so both the full alpha after 1 s and
        // the zero after 2.3 s can be reached only on unscaled time.
        host.World.Time.TimeScale = 0;
        ToastNotification.Show("Paused");
        host.StepSeconds(1f);
        Assert.Equal(1f, Toast(host).canvasGroup!.Alpha);
        host.StepSeconds(1.3f);
        Assert.Equal(0f, Toast(host).canvasGroup!.Alpha);
    }

    [Fact]
    public void The_toast_keeps_showing_across_a_scene_reload_and_is_not_duplicated()
    {
        var host = NewHost();
        host.World.SceneBuilder = w => _ = new GameObject("SceneObject", world: w);
        host.World.LoadScene();
        host.Step();
        // The toast is shown after LoadScene, so it is created while a scene is loaded, the case
        // in which a reload could destroy it with the scene's objects. Half a second takes it past
        // the fade-in, so a fade restarted by the reload would show as an alpha below 1.
        ToastNotification.Show("Across");
        host.StepSeconds(0.5f);
        var toast = Toast(host);
        host.World.ReloadScene();
        host.Step();
        Assert.False(toast.IsDestroyed);
        Assert.Equal(1f, toast.canvasGroup!.Alpha);
        ToastNotification.Show("Again");
        var all = new List<ToastNotification>();
        // Hidden toasts are counted too, otherwise an inactive duplicate would go unnoticed.
        host.World.FindComponents(all, includeInactive: true);
        Assert.Single(all);
        Assert.Equal("Again", all[0].Message);
        Assert.Equal(32767, all[0].toastCanvas!.SortOrder);
    }

    /// <summary>
    /// What a toast shown now would cover of the screens on view: their visible texts and pressable controls.
    /// </summary>
    private static List<string> Covered(PuzzleHarness h, string message, params Component[] onView)
    {
        // The 0.3 s outlast the 0.18 s fade-in, and the forced layout brings the rectangles up to
        // date before they are compared.
        ToastNotification.Show(message);
        h.Host.StepSeconds(0.3f);
        UiSystem.Of(h.World).LayoutNow();
        var box = ToastNotification.instance!.panelRectTransform!.Rect;
        // A control in a scroll view counts only with the part inside the viewport, so one
        // scrolled out of sight has no area left and can't be hit. The comparisons are strict:
        // rectangles that merely share an edge don't overlap.
        bool Hits(RectTransform rt)
        {
            var r = rt.Rect;
            if (rt.GameObject.GetComponentInParent<ScrollView>()?.Viewport is { } viewport) r = r.Intersect(viewport.Rect);
            return r.Width > 0 && r.Height > 0 && box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom;
        }
        // Climbs from the element to the root, since one nearly transparent group anywhere above
        // is enough to hide it.
        bool Seen(Transform t)
        {
            for (var p = t; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return false;
            return true;
        }
        var covered = new List<string>();
        foreach (var screen in onView)
        {
            var controls = new List<Selectable>();
            screen.GameObject.GetComponentsInChildren(controls);
            covered.AddRange(controls.Where(c => c.IsInteractable() && Seen(c.Transform) && Hits(c.RectTransform)).Select(c => c.GameObject.Name));
            var texts = new List<Text>();
            screen.GameObject.GetComponentsInChildren(texts);
            covered.AddRange(texts.Where(t => t.Value.Length > 0 && Seen(t.Transform) && Hits(t.RectTransform))
                .Select(t => $"{t.GameObject.Name} \"{t.Value}\""));
        }
        // Lets the toast fade out completely, so the next check starts without one. A call
        // therefore moves the game on by 2.8 s in all.
        h.Host.StepSeconds(2.5f);
        return covered;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_purchase_outcome_shows_in_the_strip_under_the_shop_list_in_plain_words(int width, int height)
    {
        using var h = MenuFixture.AtHome();
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        h.Host.StepSeconds(0.2f);
        var shop = h.OpenShop();
        UiSystem.Of(h.World).LayoutNow();
        // The list is found by its path in the shop's hierarchy, so renaming either object breaks
        // the test here.
        var list = shop.Transform.Find("Content/Scroll View")!.GameObject.GetComponent<RectTransform>()!.Rect;
        var outcomes = new (string name, Action show)[]
        {
            ("success", () => ToastNotification.Show(Orvane.Online.TavloOnlineText.PurchaseSuccess)),
            ("cancelled", Orvane.Online.TavloPurchaseFlow.ShowPaymentCanceledTip),
            ("failed", Orvane.Online.TavloPurchaseFlow.ShowPaymentStartFailedTip),
            ("pending", Orvane.Online.TavloPurchaseFlow.ShowPaymentRecoveryPendingTip),
            ("reward pending", Orvane.Online.TavloPurchaseFlow.ShowPaymentRewardPendingTip),
        };
        // Gathers one entry per outcome instead of asserting in the loop, so a failure lists them
        // all together. A forbidden word adds an extra entry, which also breaks the final
        // comparison; "ecovery" lacks its first letter to match both capital and small.
        var where = new List<string>();
        foreach (var (name, show) in outcomes)
        {
            show();
            h.Host.StepSeconds(0.3f);
            var toast = ToastNotification.instance!;
            var box = toast.panelRectTransform!.Rect;
            // A tall window keeps a strip under the list for them; in a wide one the list runs to the bottom edge and a
            // toast goes where it covers no pack (beside the list's column, or above it).
            var clear = width > height
                ? box.Y >= 0 && box.Bottom <= height && !PackUnder(shop, box)
                : box.Y >= list.Bottom && box.Bottom <= height;
            where.Add($"{name}: {(clear ? "strip" : $"at y {box.Y:0}, list ends at {list.Bottom:0}")}");
            // The player's words, not the machinery's.
            if (toast.Message.Contains("ecovery") || toast.Message.Contains("retry")) where.Add($"{name}: \"{toast.Message}\"");
        }
        Assert.Equal(outcomes.Select(o => o.name + ": strip"), where);
        h.Host.StepSeconds(2.5f);
    }

    /// <summary>Whether a pack cell of the shop, as far as its list shows it, lies under the box.</summary>
    private static bool PackUnder(PopupShop shop, RectangleF box)
    {
        // Takes the active buttons under the shop as its cells, so a button outside the list
        // counts too, with its whole rectangle.
        var cells = new List<Button>();
        shop.GameObject.GetComponentsInChildren(cells);
        foreach (var cell in cells)
        {
            var r = cell.RectTransform.Rect;
            if (cell.GameObject.GetComponentInParent<ScrollView>()?.Viewport is { } viewport) r = r.Intersect(viewport.Rect);
            if (r.Width > 0 && r.Height > 0 && box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom) return true;
        }
        return false;
    }

    /// <summary>
    /// The tall window gets the harder message: 55 characters at 25 units make 1375, over the 864
    /// limit, so the box grows by further lines.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "This item isn't ready just now. Please try again later.")]
    [InlineData(1280, 720, "Coin +150")]
    public void A_toast_covers_no_title_or_control_on_any_screen(int width, int height, string message)
    {
        using var h = MenuFixture.AtHome(coins: 50, level: 3);
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        h.Host.StepSeconds(0.2f);
        var ui = h.Ui();
        var bar = ui.coinView!;
        // Failures are collected over the whole tour of screens and joined at the end, so one run
        // names each covered element with its screen.
        var failures = new List<string>();
        void Check(string state, params Component[] onView)
        {
            foreach (var c in Covered(h, message, onView)) failures.Add($"{state}: {c}");
        }
        Check("home", ui.homeView!, bar);
        ui.shopPopup!.InitView();
        ui.shopPopup.ShowView();
        h.Host.StepSeconds(0.2f);
        Check("shop", ui.shopPopup, bar);
        ui.shopPopup.HideView();
        h.Home().settingView!.ShowView();
        h.Host.StepSeconds(0.2f);
        Check("settings screen", h.Home().settingView!, bar);
        h.Home().settingView!.HideView();
        h.Host.StepSeconds(0.2f);
        // Each popup is hidden and given time to close before the next opens. Only the popup's own
        // contents are checked here, without the coin bar.
        foreach (var popup in new BasePopup[] { ui.settingPopup!, ui.fillLivesPopup!, ui.moreCoinPopup!, ui.piggyBankPopup!, ui.quitGamePopup! })
        {
            popup.InitView();
            popup.ShowView();
            h.Host.StepSeconds(0.4f);
            Check(popup.GameObject.Name, popup);
            popup.HideView();
            h.Host.StepSeconds(0.3f);
        }
        TavloGiftCodeView.OpenView();
        h.Host.StepSeconds(0.4f);
        Check("gift code popup", TavloGiftCodeView.instance!);
        TavloGiftCodeView.CloseView();
        h.Host.StepSeconds(0.3f);
        h.Game.PlayGame();
        h.Host.StepSeconds(2.4f);
        Check("game screen", ui.gameView!, bar);
        ui.popupWin!.InitView();
        ui.popupWin.ShowView();
        h.Host.StepSeconds(1.2f);
        Check("win popup", ui.popupWin, bar);
        ui.popupWin.HideView();
        ui.popupLose!.InitView();
        ui.popupLose.ShowView();
        h.Host.StepSeconds(1.2f);
        Check("lose popup", ui.popupLose, bar);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
