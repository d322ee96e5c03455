using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Desktop.Tests.Rendering;

/// <summary>The UI lays text out with these metrics, so they must be the font's own and scale with the size.</summary>
public class TextMeasurerTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private readonly RaylibTextMeasurer _m = new(new FontSet(Fonts, new CapturingLogger()));

    [Fact]
    public void The_font_and_its_licence_ship_with_the_program()
    {
        foreach (var f in new[] { FontSet.RegularFile, FontSet.BoldFile, FontSet.ItalicFile, FontSet.BoldItalicFile, "LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(Fonts, f)), f);
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(Fonts, "LICENSE.txt")));
    }

    [Fact]
    public void Widths_are_linear_in_the_size_and_add_up_by_character()
    {
        var w20 = _m.MeasureWidth("Drag the stack", 20, FontStyle.Regular);
        Assert.Equal(w20 * 2, _m.MeasureWidth("Drag the stack", 40, FontStyle.Regular), 3);
        // The sum holds only while each character adds its own width whatever its neighbours are;
        // kerning between pairs would break it.
        Assert.Equal(w20, _m.MeasureWidth("Drag the", 20, FontStyle.Regular) + _m.MeasureWidth(" stack", 20, FontStyle.Regular), 3);
        Assert.Equal(0, _m.MeasureWidth("", 20, FontStyle.Regular));
        // The line height is 1.2 times the size. It is a little more than ascender plus descender,
        // which at size 20 give (1901 + 483) / 2048 * 20 = 23.28.
        Assert.Equal(24, _m.LineHeight(20), 3);
    }

    [Fact]
    public void Metrics_are_the_fonts_own()
    {
        var metrics = TrueTypeMetrics.Load(Path.Combine(Fonts, FontSet.RegularFile));
        // DejaVu Sans: 2048 units per em, ascender 1901, descender -483.
        Assert.Equal((2048, 1901, -483), (metrics.UnitsPerEm, metrics.Ascent, metrics.Descent));
        Assert.True(_m.MeasureWidth("W", 20, FontStyle.Regular) > 2.5f * _m.MeasureWidth("i", 20, FontStyle.Regular));
        Assert.True(_m.MeasureWidth("Tavlo", 20, FontStyle.Bold) > _m.MeasureWidth("Tavlo", 20, FontStyle.Regular));
        // A character the UI font lacks is measured in the font that draws it: an ideograph is one em wide.
        Assert.Equal(20f * metrics.UnitsPerEm / (metrics.Ascent - metrics.Descent), _m.MeasureWidth("\u4E2D", 20, FontStyle.Regular), 3);
        Assert.Equal(_m.MeasureWidth("e", 20, FontStyle.Regular), _m.MeasureWidth("é", 20, FontStyle.Regular), 3);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        // Both inputs must end in InvalidDataException, not in an index error from reading tables
        // that are not there.
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(new byte[64]));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse("not a font at all, just some text"u8.ToArray()));
    }
}
