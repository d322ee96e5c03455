/*
 * Checks how Text parses tags, breaks lines, measures, aligns, truncates and fits its content, and
 * which draw commands come out of it. The tests place one label with TopLeftText, then read the
 * label's own properties or the commands from UiScene.Draw. Label sizes and preferred sizes are in
 * canvas units, while command rectangles and font sizes are in pixels, half as large. The expected
 * numbers follow from the fixed metrics: at the default size 40 a regular character is 20 units
 * wide, a bold one 22, and a line is 48 units high.
 */
using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

/// <summary>Fixed metrics: a character is half the font size wide (bold 0.55), a line is 1.2 × the size.</summary>
[Collection(WorldCollection.Name)]
public class TextTests
{
    /// <summary>
    /// Pins the label to the canvas's top-left corner, so the X and Y of its first command are 0
    /// and expected positions can be worked out from character counts alone.
    /// </summary>
    private static Text TopLeftText(UiScene s, string value, float width = 1000, float height = 400, float size = 40)
    {
        var t = UiFactory.CreateText("Label", s.Canvas.Transform, value, size, Color.Black, TextAnchor.UpperLeft);
        t.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(width, height));
        return t;
    }

    [Theory]
    [InlineData("<b>Bold</b> and <i>it</i>", "Bold and it")]
    [InlineData("<color=#1A73E8>link</color>!", "link!")]
    [InlineData("<B>caps</B>", "caps")]
    [InlineData("a < b", "a < b")]
    [InlineData("a<b", "a<b")]
    [InlineData("<u>under</u>", "<u>under</u>")]              // unknown tags show as typed
    [InlineData("</b>stray", "</b>stray")]                    // a closing tag without opening
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]   // a malformed colour and its now stray closing tag
    [InlineData("&lt;b&gt; is a tag", "<b> is a tag")]
    [InlineData("line\r\nbreak", "line\nbreak")]
    public void Rich_text_tags_are_parsed_and_bad_ones_shown(string value, string plain)
    {
        var s = new UiScene();
        // Angle brackets that come from entities stay text and do not open a tag, and a CR LF pair
        // counts as one line break.
        Assert.Equal(plain, TopLeftText(s, value).PlainText);
    }

    [Fact]
    public void Without_rich_text_tags_show_literally()
    {
        var s = new UiScene();
        var t = TopLeftText(s, "<b>x</b> &lt;");
        t.RichText = false;
        // With RichText off the entity stays as typed too, not just the tag.
        Assert.Equal("<b>x</b> &lt;", t.PlainText);
    }

    [Fact]
    public void Each_styled_run_becomes_a_text_command_at_its_place()
    {
        var s = new UiScene();
        var t = TopLeftText(s, "<b>Bold</b> plain <i>it</i> <color=#1A73E8>link</color> <b><i>both</i></b>");
        t.Color = new Color(0, 0, 0, 0.5f);
        var cmds = s.Draw(UiDrawKind.Text);

        // A command ends wherever the style or colour changes, so the single spaces between tagged
        // words become commands of their own.
        Assert.Equal(new[] { "Bold", " plain ", "it", " ", "link", " ", "both" }, cmds.Select(c => c.Text));
        Assert.Equal(new[] { FontStyle.Bold, FontStyle.Regular, FontStyle.Italic, FontStyle.Regular, FontStyle.Regular,
            FontStyle.Regular, FontStyle.BoldItalic }, cmds.Select(c => c.FontStyle));
        // Units: "Bold" 4 × 22, " plain " 7 × 20, "it" 2 × 20, " " 20, "link" 80; screen is half of that.
        Assert.Equal(new[] { 0f, 44, 114, 134, 144, 184, 194 }, cmds.Select(c => c.Rect.X));
        Assert.All(cmds, c => Assert.Equal(0, c.Rect.Y));
        Assert.All(cmds, c => Assert.Equal(20, c.FontSize));
        Assert.Equal(24, cmds[0].Rect.Height, 3);
        // A colour tag sets the colour and keeps the text's own opacity.
        Assert.Equal(new Color(0x1A / 255f, 0x73 / 255f, 0xE8 / 255f, 0.5f), cmds[4].Color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), cmds[1].Color);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 200, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 220, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefghijkl", 200, new[] { "abcdefghij", "kl" })]           // a word longer than the line
    [InlineData("aa      bbbbbbbbb", 200, new[] { "aa", "bbbbbbbbb" })]       // spaces at the break are dropped
    [InlineData("a\n\nb", 200, new[] { "a", "b" })]                           // three lines, the middle empty
    [InlineData("  lead", 200, new[] { "  lead" })]
    public void Lines_wrap_at_spaces_and_break_long_words(string value, float width, string[] expected)
    {
        var s = new UiScene();
        TopLeftText(s, value, width);
        var cmds = s.Draw(UiDrawKind.Text);
        // A line of exactly the given width still fits: 11 characters of 20 units fill 220, and
        // ten letters of the long word fill 200 before it breaks.
        Assert.Equal(expected, cmds.Select(c => c.Text));
        // Each line is one line height (24 px) below the previous.
        var ys = cmds.Select(c => c.Rect.Y).Distinct().ToList();
        // The gap may exceed one line height, because an empty line draws nothing: in the case
        // with two line breaks, b is 48 px below a.
        for (var i = 1; i < ys.Count; i++) Assert.True(ys[i] - ys[i - 1] >= 24 - 0.01f);
    }

    [Fact]
    public void A_word_split_across_styles_wraps_as_one_word()
    {
        var s = new UiScene();
        TopLeftText(s, "aa <b>bb</b>cc dd", width: 130);   // "bbcc" is 84 units: it cannot follow "aa " in 130
        var cmds = s.Draw(UiDrawKind.Text);
        Assert.Equal(new[] { "aa", "bb", "cc", "dd" }, cmds.Select(c => c.Text));
        // The second line already holds 84 units and a space plus "dd" would add 60, past 130, so
        // "dd" drops to a third line at 48 px.
        Assert.Equal(new[] { 0f, 24, 24, 48 }, cmds.Select(c => c.Rect.Y));
        Assert.Equal(22, cmds[2].Rect.X, 3);                  // "cc" right after the bold "bb" (44 units)
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_the_wrapped_height()
    {
        var s = new UiScene();
        var t = TopLeftText(s, "aaa bbb ccc", width: 200);
        s.Ui.LayoutNow();
        Assert.Equal(220, t.PreferredWidth, 3);
        // Two lines of 48 units, as 220 units of text do not fit in 200.
        Assert.Equal(96, t.PreferredHeight, 3);
        Assert.Equal(2, t.LineCount);

        t.LineSpacing = 1.5f;
        // Spacing leaves the first line at 48 units; the second adds 48 × 1.5 = 72.
        Assert.Equal(48 + 72, t.PreferredHeight, 3);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping there is one line, so the spacing of 1.5, still set, adds nothing.
        Assert.Equal(48, t.PreferredHeight, 3);

        // Widening the rectangle and laying out again changes the wrapped height (a toast sizing its box).
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.RectTransform.SizeDelta = new Vector2(500, 400);
        s.Ui.LayoutNow();
        Assert.Equal(48, t.PreferredHeight, 3);

        t.Value = "<b>aaa</b>\nbb";
        // The widest line counts: the bold "aaa" is 3 × 22 = 66 units against 40 for "bb".
        Assert.Equal(66, t.PreferredWidth, 3);
        Assert.Equal(48 + 72, t.PreferredHeight, 3);

        t.Value = "";
        Assert.Equal(0, t.PreferredWidth);
        Assert.Equal(0, t.PreferredHeight);
    }

    [Fact]
    public void Alignment_places_lines_and_the_block()
    {
        var s = new UiScene();
        var t = TopLeftText(s, "aa\nbbbb", width: 400, height: 200);
        t.Alignment = TextAnchor.MiddleCenter;
        var cmds = s.Draw(UiDrawKind.Text);
        // Block of two lines is 96 units high in 200: 52 units above; lines centred in 400 units.
        Assert.Equal(26, cmds[0].Rect.Y, 3);
        // Half the free width lies left of the line, and halving again turns units into pixels:
        // 360 / 4 = 90 px, then 320 / 4 = 80 px.
        Assert.Equal((400 - 40) / 4f, cmds[0].Rect.X, 3);
        Assert.Equal((400 - 80) / 4f, cmds[1].Rect.X, 3);

        t.Alignment = TextAnchor.LowerRight;
        cmds = s.Draw(UiDrawKind.Text);
        // All 104 free units now lie above the block, which makes 52 px.
        Assert.Equal((200 - 96) / 2f, cmds[0].Rect.Y, 3);
        Assert.Equal(200 - 40 / 2f, cmds[0].Rect.X, 3);
    }

    [Fact]
    public void Truncate_hides_lines_past_the_height_but_keeps_the_first()
    {
        var s = new UiScene();
        var t = TopLeftText(s, "a\nb\nc", width: 400, height: 100);
        // Two lines take 96 of the 100 units; a third would need 144.
        Assert.Equal(new[] { "a", "b" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));

        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(new[] { "a", "b", "c" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));

        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.RectTransform.SizeDelta = new Vector2(400, 10);
        Assert.Equal(new[] { "a" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var s = new UiScene();
        var t = TopLeftText(s, new string('a', 20), width: 200, height: 48);
        t.BestFit = true;
        t.MinSize = 8;
        t.MaxSize = 60;
        var cmds = s.Draw(UiDrawKind.Text);
        // Above size 20 the text needs two lines, and two lines fit in 48 units only up to size
        // 20, so one line at 20 is the largest fit.
        Assert.Single(cmds);
        Assert.Equal(10, cmds[0].FontSize, 3);     // size 20 units: 20 chars × 10 = 200

        t.Value = "aaaaa";                            // 5 chars: width allows 80, height allows 40
        Assert.Equal(20, s.Draw(UiDrawKind.Text)[0].FontSize, 3);
    }

    [Fact]
    public void Unchanged_text_reuses_its_layout()
    {
        var s = new UiScene();
        TopLeftText(s, "<b>one</b> two three four", width: 300);
        // Each Draw call rebuilds the draw list, so the second result shows what another frame
        // would get.
        var first = s.Draw(UiDrawKind.Text).Select(c => c.Chars).ToList();
        var second = s.Draw(UiDrawKind.Text).Select(c => c.Chars).ToList();
        Assert.Equal(first.Count, second.Count);
        // The same characters of the same layout buffer: nothing was laid out again.
        for (var i = 0; i < first.Count; i++) Assert.True(first[i].Equals(second[i]));
    }

    [Fact]
    public void A_label_set_from_characters_reads_and_draws_like_one_set_from_a_string()
    {
        var s = new UiScene();
        var text = TopLeftText(s, "0/25", width: 300);
        text.SetNumbers(130, '/', 250);
        // Drawing is checked before Value is read here, and after it for -7, so neither may depend
        // on the other having run first.
        Assert.Equal(new[] { "130/250" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));
        Assert.Equal("130/250", text.Value);
        text.SetNumber(-7);
        Assert.Equal("-7", text.Value);
        Assert.Equal(new[] { "-7" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));
        text.Value = "<b>done</b>";
        Assert.Equal(new[] { "done" }, s.Draw(UiDrawKind.Text).Select(c => c.Text));
        // Setting the same number again changes nothing.
        text.SetNumber(12);
        var before = s.Draw(UiDrawKind.Text)[0].Chars;
        text.SetNumber(12);
        Assert.True(before.Equals(s.Draw(UiDrawKind.Text)[0].Chars));
    }
}
