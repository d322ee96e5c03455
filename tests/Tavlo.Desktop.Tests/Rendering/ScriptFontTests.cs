using Tavlo.Desktop.Rendering;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Desktop.Tests.Rendering;

/// <summary>Names in any script: the font that draws each, shaping, display order, and the box for what no font has.</summary>
public class ScriptFontTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private static readonly CapturingLogger Log = new();
    private static readonly FontSet Set = new(Fonts, Log);

    /// <summary>Players' names in ten scripts and with emoji, and the font file each is drawn from in the account line's bold.</summary>
    public static TheoryData<string, string, string> Names() => new()
    {
        { "latin", "Zoë Ångström-Núñez", "DejaVuSans-Bold.ttf" },
        { "greek", "Ελένη Παπαδοπούλου", "DejaVuSans-Bold.ttf" },
        { "cyrillic", "Анастасия Иванова", "DejaVuSans-Bold.ttf" },
        { "arabic", "فاطمة الزهراء", "NotoSansArabic-Regular.ttf" },
        { "hebrew", "נועה כהן 2", "NotoSansHebrew-Regular.ttf" },
        { "devanagari", "प्रिया शर्मा", "NotoSansDevanagari-Regular.ttf" },
        { "thai", "สมชาย ใจดี", "NotoSansThai-Regular.ttf" },
        { "chinese", "王小明", "NotoSansCJKsc-Regular.otf" },
        { "japanese", "さくら 山田", "NotoSansCJKsc-Regular.otf" },
        { "korean", "김민준", "NotoSansCJKsc-Regular.otf" },
        { "emoji", "Zoë 😀 日本 👩‍💻🇯🇵", "NotoColorEmoji.ttf" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_name_is_drawn_from_its_scripts_font_with_no_box(string script, string name, string font)
    {
        var line = "Signed in as " + name;
        Assert.Empty(Set.MissingCodepoints(line));
        var used = Set.FontsUsed(line, FontStyle.Bold);
        Assert.True(used.Contains(font), $"{script}: drawn from {string.Join(", ", used)}");
        Assert.DoesNotContain("box", used);
        // Shaped widths stay linear in the size, as the layout's cache and best fit expect.
        var w = Set.MeasureWidth(line, 20, FontStyle.Bold);
        Assert.True(w > Set.MeasureWidth("Signed in as ", 20, FontStyle.Bold), script);
        Assert.Equal(w * 2, Set.MeasureWidth(line, 40, FontStyle.Bold), 2);
    }

    [Fact]
    public void A_character_no_font_has_is_a_box_with_the_missing_glyphs_room_and_is_logged_once()
    {
        // U+10FFFD is a private-use character: no shipped font has it.
        const string text = "a\U0010FFFDb";
        Assert.Equal([0x10FFFD], Set.MissingCodepoints(text));
        Assert.Contains("box", Set.FontsUsed(text, FontStyle.Regular));
        var metrics = TrueTypeMetrics.Load(Path.Combine(Fonts, FontSet.RegularFile));
        var ab = Set.MeasureWidth("ab", 30, FontStyle.Regular);
        Assert.Equal(ab + metrics.Advance(0x10FFFD, 30), Set.MeasureWidth(text, 30, FontStyle.Regular), 2);
        Set.MeasureWidth(text, 12, FontStyle.Regular);
        Assert.Single(Log.Lines, l => l.Message.Contains("no font has U+10FFFD"));
    }

    [Fact]
    public void Arabic_letters_join_and_Devanagari_forms_conjuncts()
    {
        var beh = Set.Shaped("ب", 0).Glyphs;
        var joined = Set.Shaped("ببب", 0).Glyphs;
        Assert.Equal(3, joined.Length);
        // Initial, medial and final forms are three other glyphs than the isolated letter.
        Assert.Equal(4, joined.Select(g => g.Glyph).Append(beh[0].Glyph).Distinct().Count());
        // प + virama + र + vowel sign i: the conjunct "pra" is one glyph, and the vowel sign is drawn before it.
        var pri = Set.Shaped("प्रि", 0).Glyphs;
        Assert.Equal(2, pri.Length);
        var pra = Set.Shaped("प्र", 0).Glyphs;
        Assert.Single(pra);
        Assert.Equal(pra[0].Glyph, pri[1].Glyph);
    }

    /// <summary>Display order, written as the text reads on screen left to right (right-to-left runs reversed).</summary>
    [Theory]
    [InlineData("plain Latin", "plain Latin")]
    [InlineData("שלום", "םולש")]
    [InlineData("Signed in as נועה כהן", "Signed in as ןהכ העונ")]
    // A number after a right-to-left word belongs to it, and keeps its digits left to right.
    [InlineData("Signed in as נועה 42", "Signed in as 42 העונ")]
    [InlineData("שלום abc", "abc םולש")]
    [InlineData("שלום 123 abc", "abc 123 םולש")]
    // Brackets are mirrored later, by the shaper, in right-to-left runs.
    [InlineData("أحمد (Ahmed)", ")Ahmed( دمحأ")]
    [InlineData("", "")]
    public void Right_to_left_runs_are_put_in_display_order(string text, string shown)
    {
        var runs = new List<BidiOrder.Run>();
        BidiOrder.Order(text, runs);
        var screen = string.Concat(runs.Select(r =>
        {
            var part = text.Substring(r.Start, r.Length);
            return r.RightToLeft ? new string(part.Reverse().ToArray()) : part;
        }));
        Assert.Equal(shown, screen);
    }
}
