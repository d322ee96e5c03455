/*
 * Covers moving the focus by keyboard and gamepad at three levels: FocusSearch on bare rectangles,
 * controls on a canvas, and the InputState queue that feeds them. Most canvas tests build a
 * Screen, which stacks three buttons under a hidden popup and logs clicks by name. They send a
 * key, let frames run, and then read the focused control, the log or the draw commands. FocusFirst
 * marks where the focus lands on the screen or in the popup; from there Tab follows reading order
 * and the arrows follow geometry.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class NavigationTests
{
    // A 3 × 3 grid of 100 px cells with 20 px gaps, numbered row by row; and a row of three with a wide one below.
    private static RectangleF[] Grid()
    {
        var r = new RectangleF[9];
        // The index splits into a column, i % 3, and a row, i / 3: 5 gives column 2 and row 1, so
        // x 240 and y 120.
        for (var i = 0; i < 9; i++) r[i] = new RectangleF(i % 3 * 120, i / 3 * 120, 100, 100);
        return r;
    }

    /// <summary>
    /// The moves name these by index: 0 to 2 are the row, 3 the wide one, 4 the far one. The wide
    /// one spans x 0 to 400 and so lies below the whole row.
    /// </summary>
    private static readonly RectangleF[] RowAndWide =
    [
        new(0, 0, 100, 50), new(150, 0, 100, 50), new(300, 0, 100, 50),
        new(0, 200, 400, 60),
        // Far to the right and a little up: the arrows must prefer what lies in line.
        new(900, 180, 100, 50),
    ];

    /// <summary>
    /// The columns are layout, start index, direction and expected index, where -1 means that
    /// nothing lies that way: arrows do not wrap. From row 2 going down, 4 begins higher than 3
    /// (180 against 200) but 500 px to the side, so 3 wins. From 3 going up, three buttons are
    /// equally far above and the middle one, centred over it at x 200, wins.
    /// </summary>
    public static TheoryData<string, int, FocusDirection, int> Moves => new()
    {
        { "grid", 4, FocusDirection.Up, 1 },
        { "grid", 4, FocusDirection.Down, 7 },
        { "grid", 4, FocusDirection.Left, 3 },
        { "grid", 4, FocusDirection.Right, 5 },
        { "grid", 0, FocusDirection.Up, -1 },
        { "grid", 2, FocusDirection.Right, -1 },
        { "grid", 6, FocusDirection.Right, 7 },
        { "row", 1, FocusDirection.Down, 3 },
        { "row", 3, FocusDirection.Up, 1 },
        { "row", 0, FocusDirection.Right, 1 },
        { "row", 3, FocusDirection.Right, 4 },
        { "row", 2, FocusDirection.Down, 3 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrows_go_to_the_nearest_control_in_their_direction(string layout, int from, FocusDirection direction, int expected)
    {
        var rects = layout == "grid" ? Grid() : RowAndWide;
        // The start rectangle is itself in the list, so its index is passed along with it.
        Assert.Equal(expected, FocusSearch.Nearest(rects[from], rects, direction, from));
    }

    [Fact]
    public void Tab_order_reads_rows_top_to_bottom_and_each_row_left_to_right()
    {
        // Given out of order, with the second row's items slightly uneven in height.
        RectangleF[] rects = [new(300, 205, 100, 40), new(0, 0, 100, 50), new(0, 200, 100, 50), new(150, 2, 100, 50)];
        var order = new List<int>();
        // The list receives indices into rects, not rectangles. Tops 0 and 2 form the first row
        // (1, 3), tops 200 and 205 the second (2, 0).
        FocusSearch.SortReadingOrder(rects, order);
        Assert.Equal(new[] { 1, 3, 2, 0 }, order);
    }

    /// <summary>A screen of three stacked buttons (the middle one is where the focus lands) and a popup that covers it.</summary>
    private sealed class Screen
    {
        public readonly UiScene S = new();
        public readonly Button[] Buttons = new Button[3];
        public readonly List<string> Log = new();
        public readonly GameObject Popup;
        public readonly Button PopupOk, PopupCancel;

        public Screen()
        {
            var root = S.Canvas.Transform;
            for (var i = 0; i < 3; i++)
            {
                // Anchors count y upwards, so B0 at 0.7 to 0.8 is the top button, B1 follows at
                // 0.5 to 0.6 and B2 at 0.3 to 0.4.
                var img = S.Box("B" + i, root, 0.3f, 0.7f - i * 0.2f, 0.7f, 0.8f - i * 0.2f);
                Buttons[i] = img.GameObject.AddComponent<Button>();
                // A local declared inside the loop is new on each pass, so every handler keeps its
                // own name. A handler that read i itself would log "B3" once the loop is over.
                var name = "B" + i;
                Buttons[i].OnClick.AddListener(() => Log.Add(name));
            }
            Buttons[1].FocusFirst = true;
            // The popup: a full-screen dim that catches presses, and two buttons side by side.
            Popup = S.Box("Dim", root, 0, 0, 1, 1, new Color(0, 0, 0, 0.5f)).GameObject;
            // Popup has to be assigned before Add runs, since Add parents the button to it. Cancel
            // spans 0.1 to 0.45 and Ok 0.55 to 0.9, so Cancel is first in reading order although
            // the focus lands on Ok.
            PopupCancel = Add("Cancel", 0.1f);
            PopupOk = Add("Ok", 0.55f);
            PopupOk.FocusFirst = true;
            // Hidden before the first frame, so that a new Screen starts with its three buttons in
            // reach.
            Popup.SetActive(false);
            S.Host.Step();

            Button Add(string name, float x)
            {
                var b = S.Box(name, Popup.Transform, x, 0.45f, x + 0.35f, 0.55f).GameObject.AddComponent<Button>();
                b.OnClick.AddListener(() => Log.Add(name));
                return b;
            }
        }

        public void Press(Key k, bool shift = false)
        {
            // Shift is held on S.Input around the key, so the frame that sees the key sees Shift
            // too. The closing step runs a frame with Shift up again.
            if (shift) S.Input.PressKey(Tavlo.Engine.Core.Key.LeftShift);
            S.Host.PressKey(k);
            if (shift) S.Input.ReleaseKey(Tavlo.Engine.Core.Key.LeftShift);
            S.Host.Step();
        }

        public string Focused => S.Ui.FocusedControl?.GameObject.Name ?? "none";
    }

    [Fact]
    public void Enter_presses_where_the_focus_lands_and_Tab_arrows_and_Shift_Tab_move_it()
    {
        var sc = new Screen();
        // Enter needs no earlier key to show the focus: it presses B1, the FocusFirst button, at
        // once. An arrow used first only shows the ring there.
        sc.Press(Key.Enter);
        Assert.Equal(new[] { "B1" }, sc.Log);
        Assert.True(sc.S.Ui.FocusVisible);

        sc.Press(Key.Tab);
        Assert.Equal("B2", sc.Focused);
        sc.Press(Key.Tab);
        Assert.Equal("B0", sc.Focused); // wraps
        sc.Press(Key.Tab, shift: true);
        Assert.Equal("B2", sc.Focused);
        sc.Press(Key.Up);
        Assert.Equal("B1", sc.Focused);
        // Space presses the focused button just as Enter does, which adds the second B1 to the
        // log.
        sc.Press(Key.Space);
        Assert.Equal(new[] { "B1", "B1" }, sc.Log);

        // A gamepad moves and presses the same way.
        sc.S.Input.PressAction(InputAction.NavigateUp);
        sc.S.Host.Step();
        // The move had a frame of its own before this press, so Confirm acts on B0, one above B1.
        sc.S.Input.PressAction(InputAction.Confirm);
        sc.S.Host.Step();
        Assert.Equal(new[] { "B1", "B1", "B0" }, sc.Log);
    }

    [Fact]
    public void A_popup_keeps_the_focus_to_itself_and_gives_it_back_when_it_closes()
    {
        var sc = new Screen();
        sc.Press(Key.Down);
        Assert.Equal("B1", sc.Focused); // the first key shows the ring where the focus lands, without moving it
        sc.Press(Key.Down);
        Assert.Equal("B2", sc.Focused);

        sc.Popup.SetActive(true);
        sc.S.Host.Step();
        Assert.Equal("Ok", sc.Focused);
        // Tab goes round the popup's two buttons and never reaches B0 to B2: from Ok it gives
        // Cancel, Ok, Cancel.
        for (var i = 0; i < 3; i++)
        {
            sc.Press(Key.Tab);
            Assert.StartsWith(i % 2 == 0 ? "Cancel" : "Ok", sc.Focused);
        }
        sc.Press(Key.Down);
        Assert.Equal("Cancel", sc.Focused); // nothing below within the popup: the focus stays
        sc.Press(Key.Right);
        Assert.Equal("Ok", sc.Focused);

        sc.Popup.SetActive(false);
        sc.S.Host.Step();
        // The focus returns to B2, where it was when the popup opened, and not to the FocusFirst
        // button B1. The empty log shows that none of these moves clicked anything.
        Assert.Equal("B2", sc.Focused);
        Assert.Empty(sc.Log);
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_control_on_top_and_hides_on_pointer_use()
    {
        var sc = new Screen();
        Assert.DoesNotContain(sc.S.Draw(), c => c.Kind == UiDrawKind.RectOutline);

        sc.Press(Key.Tab);
        var all = sc.S.Draw();
        // Later commands are drawn over earlier ones, so two outlines at the very end put the ring
        // on top. The last of them is the one measured against the control, and it must stick out
        // on all four sides.
        var ring = all[^1];
        Assert.Equal(UiDrawKind.RectOutline, ring.Kind);
        Assert.Equal(UiDrawKind.RectOutline, all[^2].Kind);
        var target = sc.S.Ui.FocusedControl!.RectTransform.Rect;
        Assert.True(ring.Rect.X < target.X && ring.Rect.Right > target.Right && ring.Rect.Y < target.Y && ring.Rect.Bottom > target.Bottom,
            $"ring {ring.Rect} does not surround {target}");
        Assert.Equal(SelectionState.Highlighted, sc.S.Ui.FocusedControl!.State);

        // Moving the pointer is enough to hide the ring; no press is needed.
        sc.S.Host.MovePointer(new Vector2(10, 10));
        sc.S.Host.Step();
        Assert.False(sc.S.Ui.FocusVisible);
        Assert.DoesNotContain(sc.S.Draw(), c => c.Kind == UiDrawKind.RectOutline);
        Assert.Equal(SelectionState.Normal, sc.Buttons[2].State);
    }

    [Fact]
    public void A_text_field_keeps_Enter_and_the_arrows_and_Tab_leaves_it()
    {
        var s = new UiScene();
        var field = UiFactory.CreateInputField("Field", s.Canvas.Transform, "", out _);
        field.RectTransform.SetAnchors(new Vector2(0.1f, 0.6f), new Vector2(0.9f, 0.7f));
        // With a zero size delta the anchors alone set the field's rectangle. It lies straight
        // above Ok, so Down would have a button to go to if the field let it.
        field.RectTransform.SizeDelta = Vector2.Zero;
        var submitted = 0;
        field.OnSubmit.AddListener(_ => submitted++);
        var ok = s.Box("Ok", s.Canvas.Transform, 0.3f, 0.3f, 0.7f, 0.4f).GameObject.AddComponent<Button>();
        var pressed = 0;
        ok.OnClick.AddListener(() => pressed++);
        field.FocusFirst = true;
        s.Host.Step();

        s.Host.PressKey(Key.Enter); // presses the field: it takes the keyboard
        Assert.True(field.IsFocused);
        // While the field is being edited, Down stays with it. Had the focus moved to Ok, the next
        // Enter would have raised pressed; instead it submits. The count of 1 also shows that the
        // first Enter, which began the edit, was no submit.
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Enter);
        Assert.Equal(1, submitted);
        Assert.Equal(0, pressed);
        // Enter has ended the edit, so the field is activated again for Tab to leave it.
        field.ActivateInputField();
        s.Host.PressKey(Key.Tab);
        Assert.False(field.IsFocused);
        Assert.Same(ok, s.Ui.FocusedControl);
    }

    [Fact]
    public void The_focus_leaves_alone_a_canvas_that_reads_its_keys_and_waits_while_the_scene_has_them()
    {
        var sc = new Screen();
        sc.S.Canvas.KeyNavigation = false;
        sc.Press(Key.Enter);
        Assert.Empty(sc.Log);
        // With KeyNavigation off there is no focus at all, not merely a hidden ring.
        Assert.Null(sc.S.Ui.FocusedControl);

        sc.S.Canvas.KeyNavigation = true;
        var suspended = true;
        // The lambda reads the local whenever it is called, so setting suspended to false below is
        // enough to resume.
        sc.S.Ui.NavigationSuspended = () => suspended;
        sc.Press(Key.Enter);
        Assert.Empty(sc.Log);
        suspended = false;
        sc.Press(Key.Enter);
        // Two Enters but one entry: the press made during the suspension was dropped, not saved
        // for later.
        Assert.Equal(new[] { "B1" }, sc.Log);
    }

    [Fact]
    public void Gamepad_actions_pressed_twice_between_frames_are_seen_on_two_frames()
    {
        var input = new InputState();
        input.PressAction(InputAction.NavigateDown);
        // An action can go down once per frame, so the repeat waits for the next one, and the
        // Confirm pressed after it waits too, which keeps the order. Frame one has NavigateDown,
        // frame two NavigateDown and Confirm, frame three nothing.
        input.PressAction(InputAction.NavigateDown);
        input.PressAction(InputAction.Confirm);
        input.BeginFrame();
        Assert.True(input.GetActionDown(InputAction.NavigateDown));
        Assert.False(input.GetActionDown(InputAction.Confirm));
        input.BeginFrame();
        Assert.True(input.GetActionDown(InputAction.NavigateDown));
        Assert.True(input.GetActionDown(InputAction.Confirm));
        Assert.True(input.GetPadActionDown(InputAction.Confirm));
        input.BeginFrame();
        Assert.False(input.AnyKeyOrPadDown);
        // The keyboard reads as the same actions.
        input.PressKey(Key.Escape);
        input.BeginFrame();
        // Escape answers as Back in the general query but not in the pad query, which tells the
        // two devices apart.
        Assert.True(input.GetActionDown(InputAction.Back));
        Assert.False(input.GetPadActionDown(InputAction.Back));
    }
}
