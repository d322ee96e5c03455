/*
 * Checks how an input field reacts to taps, keys and calls from code, driving it through a scene
 * instead of real devices. Build makes a scene with one field and steps it once; a test then sends
 * input through s.Host, which runs the frames, and reads back the field's state, its events or the
 * draw commands. Taps and drawn rectangles are in pixels while the layout is given in units, two
 * to a pixel, so expected positions are halved. Typed characters reach a field that has the focus,
 * so a test taps it or calls ActivateInputField first.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class InputFieldTests
{
    /// <summary>A field 600 × 96 units at the centre; its text starts 20 units in (x 240 + 20 = 260 units = 130 px).</summary>
    private static (UiScene S, InputField Field, Text Text) Build(int limit = 0)
    {
        var s = new UiScene();
        var field = UiFactory.CreateInputField("GiftCodeText", s.Canvas.Transform, "Enter code", out var text);
        // A limit of 0 means no limit: the scrolling test types 40 characters into such a field.
        field.CharacterLimit = limit;
        // One frame lays the field out, so that a tap sent next has a rectangle to land on.
        s.Host.Step();
        return (s, field, text);
    }

    /// <summary>
    /// In pixels the field covers x 120 to 420 and y 456 to 504, so this point is inside it and far
    /// right of short texts. A tap here therefore puts the caret at their end.
    /// </summary>
    private static readonly Vector2 FieldPoint = new(400, 480);

    [Fact]
    public void Typing_respects_the_character_limit_and_backspace_deletes()
    {
        var (s, field, text) = Build(limit: 5);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        s.Host.Tap(FieldPoint);
        Assert.True(field.IsFocused);
        Assert.True(s.Ui.IsTextInputActive);

        s.Host.Type("ABC");
        // The limit cuts a typed run instead of rejecting it: with three of five places taken, D
        // and E go in and the rest is lost.
        s.Host.Type("DEFG");
        Assert.Equal("ABCDE", field.Text);
        Assert.Equal("ABCDE", text.Value);
        Assert.Equal(5, field.CaretPosition);

        s.Host.PressKey(Key.Backspace);
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("ABC", field.Text);
        s.Host.Type("xy\n\t");            // control characters are not typed
        Assert.Equal("ABCxy", field.Text);
        // A typed run raises one change event, not one per character: "DEFG" adds the single entry
        // "ABCDE", while the two Backspaces add one each.
        Assert.Equal(new[] { "ABC", "ABCDE", "ABCD", "ABC", "ABCxy" }, changes);

        field.Text = "0123456789";        // set in code: cut to the limit too
        Assert.Equal("01234", field.Text);
    }

    [Fact]
    public void Caret_moves_select_and_replace()
    {
        var (s, field, _) = Build();
        s.Host.Tap(FieldPoint);
        s.Host.Type("hello");
        s.Host.PressKey(Key.Home);
        Assert.Equal(0, field.CaretPosition);
        // Delete takes the character after the caret, so the h goes and the caret stays at 0.
        // Right then moves it to 1, and the X lands behind the e.
        s.Host.PressKey(Key.Delete);
        Assert.Equal("ello", field.Text);
        s.Host.PressKey(Key.Right);
        s.Host.Type("X");
        Assert.Equal("eXllo", field.Text);

        // Shift+Right selects, typing replaces the selection.
        s.Input.PressKey(Key.LeftShift);
        // Shift stays down over both presses because it is held on s.Input. From the caret at 2
        // the selection grows over "ll" to 2..4.
        s.Host.PressKey(Key.Right);
        s.Host.PressKey(Key.Right);
        s.Input.ReleaseKey(Key.LeftShift);
        s.Host.Step();
        Assert.Equal((2, 4), (field.SelectionStart, field.SelectionEnd));
        s.Host.Type("-");
        Assert.Equal("eX-o", field.Text);

        // Control is held while A is pressed, which selects the whole text, so a single Backspace
        // empties the field.
        s.Input.PressKey(Key.LeftControl);
        s.Host.PressKey(Key.A);
        s.Input.ReleaseKey(Key.LeftControl);
        s.Host.Step();
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("", field.Text);

        s.Host.Type("abc");
        s.Host.PressKey(Key.Left);
        // End undoes the Left before it. From 3, two steps left give 1 and "aZbc"; without End the
        // caret would reach 0 and the result would be "Zabc".
        s.Host.PressKey(Key.End);
        s.Host.PressKey(Key.Left);
        s.Host.PressKey(Key.Left);
        s.Host.Type("Z");
        Assert.Equal("aZbc", field.Text);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character()
    {
        var (s, field, _) = Build();
        field.Text = "abcdef";            // 20 units (10 px) per character from x = 130 px
        // 31 px into the text is 3.1 characters, and the nearest gap between characters is 3.
        s.Host.Tap(new Vector2(130 + 31, 480));
        Assert.Equal(3, field.CaretPosition);
        // The text ends at 130 + 60 = 190 px, so a click at 350 px gets the last position, 6.
        s.Host.Tap(new Vector2(350, 470));    // right of the text, still on the field
        Assert.Equal(6, field.CaretPosition);
    }

    [Fact]
    public void Enter_submits_and_a_press_elsewhere_ends_editing()
    {
        var (s, field, _) = Build();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        s.Host.Tap(FieldPoint);
        s.Host.Type("code");
        s.Host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "code" }, submitted);
        Assert.Equal(new[] { "code" }, ended);

        // Tapping back in starts a second edit and the press on empty space ends it, so OnEndEdit
        // has fired twice. Without the focus, the text typed next goes nowhere.
        s.Host.Tap(FieldPoint);
        s.Host.Tap(new Vector2(10, 10));     // nothing there
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
        s.Host.Type("ignored");
        Assert.Equal("code", field.Text);
    }

    [Fact]
    public void Programmatic_focus_selects_all_and_an_unusable_field_cannot_be_focused()
    {
        var (s, field, _) = Build();
        field.Text = "SPRING";
        // Unlike a tap, which sets a caret, focus from code selects the whole text, so the x
        // replaces all six letters.
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Assert.Equal((0, 6), (field.SelectionStart, field.SelectionEnd));
        s.Host.Type("x");
        Assert.Equal("x", field.Text);

        // The focus is dropped first, so that the two refusals below, one from code and one from a
        // tap, start from an unfocused field.
        field.DeactivateInputField();
        field.Interactable = false;
        field.ActivateInputField();
        Assert.False(field.IsFocused);
        s.Host.Tap(FieldPoint);
        Assert.False(field.IsFocused);

        // Losing usability while focused drops the focus.
        field.Interactable = true;
        field.ActivateInputField();
        field.Interactable = false;
        // The focus is checked after a frame has run with the flag off.
        s.Host.Step();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Content_type_filters_characters()
    {
        var (s, field, _) = Build();
        field.ContentType = InputContentType.Alphanumeric;
        field.ActivateInputField();
        // Hyphen, space and underscore are dropped, and so is é, although it is a letter.
        s.Host.Type("a-b c_9é");
        Assert.Equal("abc9", field.Text);

        field.Text = "";
        field.ContentType = InputContentType.IntegerNumber;
        // The minus at the start stays, while the second one and the x are dropped and the digits
        // close up.
        s.Host.Type("-12-3x4");
        Assert.Equal("-1234", field.Text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_the_caret_while_focused()
    {
        var (s, field, _) = Build();
        Assert.Equal(new[] { "Enter code" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));

        s.Host.Tap(FieldPoint);
        s.Host.Type("<b>");               // shown literally
        var texts = s.Draw(UiDrawKind.Text);
        Assert.Equal(new[] { "<b>" }, texts.Select(c => c.Text));
        var rects = s.Draw(UiDrawKind.Rect);
        Assert.Equal(2, rects.Count);     // background and caret
        var caret = rects[1];
        // The tag counts as three characters of 10 px, which puts the caret's centre at 160 px.
        Assert.Equal(130 + 3 * 10, caret.Rect.Center.X, 2);

        field.DeactivateInputField();
        Assert.Single(s.Draw(UiDrawKind.Rect));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    public void The_caret_of_an_empty_field_stands_clear_of_the_placeholder(TextAnchor alignment)
    {
        var (s, field, text) = Build();
        // The typed text and the placeholder are separate Text objects, so both are given the
        // alignment under test.
        text.Alignment = alignment;
        ((Text)field.Placeholder!).Alignment = alignment;
        field.ActivateInputField();
        var placeholder = s.Draw(UiDrawKind.Text).Single();
        Assert.Equal("Enter code", placeholder.Text);
        var caret = s.Draw(UiDrawKind.Rect).Last();
        Assert.True(caret.Rect.Right <= placeholder.Rect.X, $"caret {caret.Rect} crosses the placeholder {placeholder.Rect}");
        // Just before the hint's first letter, inside the field.
        Assert.InRange(placeholder.Rect.X - caret.Rect.Right, 0, 8);
        // 120 and 420 px are the field's own left and right edges.
        Assert.InRange(caret.Rect.X, 120, 420);

        // Typed text takes the caret back to its end.
        s.Host.Type("ab");
        var typed = s.Draw(UiDrawKind.Text).Single();
        Assert.Equal(typed.Rect.Right, s.Draw(UiDrawKind.Rect).Last().Rect.Center.X, 2);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view_and_is_clipped()
    {
        var (s, field, _) = Build();
        field.ActivateInputField();
        s.Host.Type(new string('w', 40));  // 800 units in a 560 unit text area
        var cmds = s.Draw();
        var clip = cmds.First(c => c.Kind == UiDrawKind.PushClip);
        RectAssert.Equal(new RectangleF(130, 460, 280, 40), clip.Rect);   // the text area: field inset by 20 × 8 units
        var text = cmds.First(c => c.Kind == UiDrawKind.Text);
        // The text is 400 px wide and its area 280 px, so it moves left by the missing 120 px. Its
        // end is then at 10 + 400 = 410 px, where the caret is expected.
        Assert.Equal(130 - 120, text.Rect.X, 2);       // shifted left by 240 units
        var caret = cmds.Last(c => c.Kind == UiDrawKind.Rect);
        Assert.Equal(410, caret.Rect.Center.X, 2);     // at the right edge

        // The view has to follow the caret back as well: at position 0 the shift is gone and the
        // text starts at 130 px again.
        s.Host.PressKey(Key.Home);
        Assert.Equal(130, s.Draw(UiDrawKind.Text).First().Rect.X, 2);
    }
}
