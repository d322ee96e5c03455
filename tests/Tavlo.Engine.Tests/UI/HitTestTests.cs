/*
 * Tests which element takes a press and when that press counts as a click. A test builds a scene
 * in a 540 × 960 window, taps a point in window pixels through the host, and reads the counters
 * handed out with the buttons. The candidates overlap at the tapped point, so the counters tell
 * who won by sibling order, sort order, canvas groups or masks. Counts add up within a test, so a
 * later expectation includes the earlier taps. Other tests read the pointer-over-UI and
 * press-on-UI flags instead.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(WorldCollection.Name)]
public class HitTestTests
{
    /// <summary>
    /// The middle of the window in pixels, where the overlapping buttons of these tests all lie.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A button under a popup (a group around a full-screen backdrop with its own button).</summary>
    private static (UiScene S, Func<int> Under, CanvasGroup Group, Func<int> PopupClicks) ButtonUnderPopup()
    {
        var s = new UiScene();
        var (_, under) = s.CountingButton("PlayButton", s.Canvas.Transform);
        // The popup is created after PlayButton, so as the later sibling it lies on top. The group
        // sits on the popup's root, so its settings reach both the backdrop and Close.
        var popup = UiFactory.CreateRect("Popup", s.Canvas.Transform).Stretch();
        var group = popup.GameObject.AddComponent<CanvasGroup>();
        s.Box("Backdrop", popup.Transform, 0, 0, 1, 1, new Color(0, 0, 0, 0.6f));
        var (_, popupClicks) = s.CountingButton("Close", popup.Transform);
        return (s, under, group, popupClicks);
    }

    [Fact]
    public void A_popup_over_a_button_takes_the_press()
    {
        var (s, under, _, popupClicks) = ButtonUnderPopup();
        s.Host.Tap(Centre);
        Assert.Equal(0, under());
        Assert.Equal(1, popupClicks());
        Assert.True(s.Ui.IsPointerOverUi);
    }

    /// <summary>
    /// BlocksRaycasts alone decides whether the button below gets the press. Interactable only
    /// decides whether Close clicks once the popup has taken it, which is why the third row counts
    /// no click at all.
    /// </summary>
    [Theory]
    // alpha, interactable, blocks → clicks on the button below, clicks on the popup's button
    [InlineData(1f, true, true, 0, 1)]
    [InlineData(0f, true, true, 0, 1)]      // alpha alone does not let the press through
    [InlineData(1f, false, true, 0, 0)]     // not interactable: still blocks, nothing clicks
    [InlineData(0f, false, false, 1, 0)]    // a hidden view: alpha 0, input off
    [InlineData(1f, true, false, 1, 0)]     // not blocking: the press goes through
    public void Canvas_groups_decide_who_takes_the_press(float alpha, bool interactable, bool blocks, int underClicks, int popupClicks)
    {
        var (s, under, group, popup) = ButtonUnderPopup();
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        s.Host.Tap(Centre);
        Assert.Equal(underClicks, under());
        Assert.Equal(popupClicks, popup());
    }

    [Fact]
    public void Groups_are_inherited_unless_a_group_ignores_its_parents()
    {
        var (s, under, group, popup) = ButtonUnderPopup();
        // The popup lets presses through, but Close has a group of its own that ignores this
        // setting, so the first tap still clicks Close and not the button below.
        group.BlocksRaycasts = false;
        var close = s.World.Find("Canvas/Popup/Close")!;
        var own = close.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        s.Host.Tap(Centre);
        Assert.Equal(0, under());
        Assert.Equal(1, popup());

        // Close inherits the popup's setting again, so this tap falls through: the count below
        // goes from 0 to 1 while Close stays at 1.
        own.IgnoreParentGroups = false;
        s.Host.Tap(Centre);
        Assert.Equal(1, under());
        Assert.Equal(1, popup());
    }

    [Fact]
    public void A_higher_sort_order_wins_whatever_the_creation_order()
    {
        var s = new UiScene();
        var top = UiFactory.CreateCanvas(s.World, "Top", 5000);
        var bottom = UiFactory.CreateCanvas(s.World, "Bottom", -1);
        var (a, onTop) = s.CountingButton("A", top.Transform);
        var (b, onBase) = s.CountingButton("B", s.Canvas.Transform);
        var (c, onBottom) = s.CountingButton("C", bottom.Transform);
        // Without a transition the button states cannot tint the images, so the draw check below
        // can compare exact colours.
        a.Transition = b.Transition = c.Transition = SelectionTransition.None;

        s.Host.Tap(Centre);
        Assert.Equal((1, 0, 0), (onTop(), onBase(), onBottom()));

        // Going from 5000 to −5 puts Top under both other canvases. The scene's canvas at 0 takes
        // this tap, ahead of Bottom at −1, and Top keeps its one earlier click.
        top.SortOrder = -5;
        s.Host.Tap(Centre);
        Assert.Equal((1, 1, 0), (onTop(), onBase(), onBottom()));

        // Draw order follows the same sort: Top (−5), Bottom (−1), Canvas (0).
        top.GameObject.Transform.Find("A")!.GameObject.GetComponent<Image>()!.Color = Color.Red;
        bottom.GameObject.Transform.Find("C")!.GameObject.GetComponent<Image>()!.Color = Color.Green;
        var rects = s.Draw(UiDrawKind.Rect);
        Assert.Equal(new[] { Color.Red, Color.Green, Color.White }, rects.Select(r => r.Color));
    }

    [Fact]
    public void Later_children_are_on_top_and_bringing_to_front_changes_it()
    {
        var s = new UiScene();
        var (first, firstClicks) = s.CountingButton("First", s.Canvas.Transform);
        var (_, secondClicks) = s.CountingButton("Second", s.Canvas.Transform);
        s.Host.Tap(Centre);
        Assert.Equal((0, 1), (firstClicks(), secondClicks()));

        // Sibling order is draw order, so the last sibling is hit first. Moving First to the end
        // puts it over Second without creating anything anew.
        first.Transform.SetAsLastSibling();
        s.Host.Tap(Centre);
        Assert.Equal((1, 1), (firstClicks(), secondClicks()));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sort_order_sorts_apart_from_its_parent()
    {
        var s = new UiScene();
        var overlay = UiFactory.CreateCanvas(s.World, "Overlay", 100);
        var (_, overlayClicks) = s.CountingButton("Cover", overlay.Transform);
        // Login is a child of the scene's canvas at order 0, which lies under Overlay at 100. Its
        // own order of 5000 lifts it above Overlay, so SignIn takes the first tap.
        var login = UiFactory.CreateNestedCanvas("Login", s.Canvas.Transform, 5000);
        var (_, loginClicks) = s.CountingButton("SignIn", login.Transform);

        s.Host.Tap(Centre);
        Assert.Equal((0, 1), (overlayClicks(), loginClicks()));

        login.OverrideSorting = false;    // back into its parent canvas at order 0
        s.Host.Tap(Centre);
        Assert.Equal((1, 1), (overlayClicks(), loginClicks()));
    }

    [Fact]
    public void Pointer_over_ui_reports_raycast_targets_only()
    {
        var s = new UiScene();
        // The anchors count y upwards, so 0.5 to 1 is the top half of the window: pixel rows 0 to
        // 480. The label gets the bottom half.
        var panel = s.Box("Panel", s.Canvas.Transform, 0, 0.5f, 1, 1);
        var label = UiFactory.CreateText("Label", s.Canvas.Transform, "hi", 40, Color.Black);
        label.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0.5f));
        label.RectTransform.SizeDelta = Vector2.Zero;

        s.Host.MovePointer(new Vector2(270, 100));
        s.Host.Step();
        Assert.True(s.Ui.IsPointerOverUi);

        s.Host.MovePointer(new Vector2(270, 800));      // over the label, which is not a raycast target
        s.Host.Step();
        Assert.False(s.Ui.IsPointerOverUi);

        // The same point as in the first check now reports nothing, so the flag depends on the
        // raycast setting and not on what is drawn there.
        panel.RaycastTarget = false;
        s.Host.MovePointer(new Vector2(270, 100));
        s.Host.Step();
        Assert.False(s.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Masked_children_are_not_hit_outside_the_mask()
    {
        var s = new UiScene();
        var (_, below) = s.CountingButton("Below", s.Canvas.Transform);
        var viewport = s.Box("Viewport", s.Canvas.Transform, 0, 0.5f, 1, 1, Color.Clear);
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<Mask>();
        var (tall, clicks) = s.CountingButton("Tall", viewport.Transform);
        // The viewport is 960 units high, so moving the lower edge down by 960 makes Tall cover
        // the whole window. The mask still ends at pixel row 480, which leaves the tap at row 800
        // to Below.
        tall.RectTransform.OffsetMin = new Vector2(0, -960);    // reaches down over the lower half too

        s.Host.Tap(new Vector2(270, 100));
        s.Host.Tap(new Vector2(270, 800));                     // on "Tall" but outside the mask
        Assert.Equal(1, clicks());
        Assert.Equal(1, below());
    }

    [Fact]
    public void A_press_that_ends_elsewhere_is_not_a_click()
    {
        var s = new UiScene();
        var button = s.Box("Half", s.Canvas.Transform, 0, 0.5f, 1, 1).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Half covers pixel rows 0 to 480. A click needs both press and release on the button, so
        // the test tries each half of that pair alone: first pressed inside and released outside,
        // then the reverse.
        s.Host.Press(new Vector2(270, 100));
        Assert.True(s.Ui.IsPressOnUi);
        s.Host.Release(new Vector2(270, 900));
        Assert.Equal(0, clicks);

        s.Host.Press(new Vector2(270, 900));
        Assert.False(s.Ui.IsPressOnUi);
        s.Host.Release(new Vector2(270, 100));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Stands in for game code: in the frame of a press it records both UI flags as they read
    /// during its own update.
    /// </summary>
    private sealed class Board : Component
    {
        public readonly List<(bool Over, bool PressOnUi)> Presses = new();

        protected override void OnUpdate()
        {
            if (World.Input.PointerPressed)
                Presses.Add((UiSystem.Of(World).IsPointerOverUi, UiSystem.Of(World).IsPressOnUi));
        }
    }

    [Fact]
    public void Game_code_that_updates_first_already_sees_this_frames_pointer_over_ui()
    {
        var host = new Tavlo.Engine.Hosting.HeadlessHost(540, 960);
        var board = new GameObject("Board", null, host.World).AddComponent<Board>();   // registered before any UI
        var canvas = UiFactory.CreateCanvas(host.World);
        var button = UiFactory.CreateImage("Button", canvas.Transform, Color.White);
        // Placed by its bottom centre 100 units above the window's lower edge, the button covers x
        // 170 to 370 and y 810 to 910 in pixels. The tap at (270, 900) is on it, the one at (270,
        // 300) is not.
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 200));
        var clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step();

        host.Tap(new Vector2(270, 900));
        host.Tap(new Vector2(270, 300));
        Assert.Equal(new[] { (true, true), (false, false) }, board.Presses);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_replacement_ui_system_takes_over_existing_canvases()
    {
        var (s, under, group, _) = ButtonUnderPopup();
        // With the popup letting presses through, one click on the button below shows that the new
        // system serves a canvas created before it.
        group.BlocksRaycasts = false;
        s.Ui.GameObject.Destroy();
        var again = UiSystem.Of(s.World);
        Assert.NotSame(s.Ui, again);
        s.Host.Tap(Centre);
        Assert.Equal(1, under());
    }
}
