using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Orvane.Online;

/// <summary>Turns the server's legal text into what the login screen shows.</summary>
public static partial class LegalTextFormatter
{
    /// <summary>Colour of link runs, the six-digit upper-case hex of the link colour.</summary>
    public const string LinkColorHex = "1A73E8";

    /// <summary>Entities decoded, no-break spaces made plain.</summary>
    public static string NormalizeInline(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return WebUtility.HtmlDecode(text).Replace('\u00A0', ' ');
    }

    /// <summary>
    /// Line-breaking tags become line breaks, every other tag is removed, then entities are decoded — in that order,
    /// so an escaped "&lt;" in the text survives as a character instead of being read as the start of a tag.
    /// </summary>
    public static string NormalizeLegal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var s = text.Trim();
        if (s.Length == 0) return "";
        s = BreakTag().Replace(s, "\n");
        s = ListItemTag().Replace(s, "\n- ");
        s = BlockEndTag().Replace(s, "\n");
        s = AnyTag().Replace(s, "");
        s = NormalizeInline(s);
        s = s.Replace("\r\n", "\n").Replace('\r', '\n');
        s = SpacesBeforeBreak().Replace(s, "\n");
        s = SpacesAfterBreak().Replace(s, "\n");
        s = ManyBreaks().Replace(s, "\n\n");
        return s.Trim();
    }

    /// <summary>Makes text safe inside rich text: angle brackets become entities.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("<", "&lt;").Replace(">", "&gt;");
    }

    /// <summary>A title for display: no tags, entities decoded, one line, single spaces.</summary>
    public static string CleanForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var s = AnyTag().Replace(text, "");
        s = WebUtility.HtmlDecode(s);
        s = s.Replace('\r', ' ').Replace('\n', ' ');
        s = Whitespace().Replace(s, " ");
        return s.Trim();
    }

    /// <summary>Rich text of the present runs: bold, then italic, then the link colour.</summary>
    public static string BuildRichText(IEnumerable<LoginLegalInlineRunData?>? runs)
    {
        if (runs == null) return "";
        var sb = new StringBuilder();
        foreach (var run in runs)
        {
            if (run == null) continue;
            var piece = Escape(NormalizeInline(run.text));
            if (run.bold) piece = "<b>" + piece + "</b>";
            if (run.italic) piece = "<i>" + piece + "</i>";
            if (!string.IsNullOrEmpty(run.link)) piece = "<color=#" + LinkColorHex + ">" + piece + "</color>";
            sb.Append(piece);
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"<\s*br\s*/?\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex BreakTag();
    [GeneratedRegex(@"<\s*li\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex ListItemTag();
    [GeneratedRegex(@"<\s*/\s*(p|div|section|article|ul|ol|li|h1|h2|h3|h4|h5|h6)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex BlockEndTag();
    [GeneratedRegex(@"<[^>]+>")]
    private static partial Regex AnyTag();
    [GeneratedRegex(@"[ \t]+\n")]
    private static partial Regex SpacesBeforeBreak();
    [GeneratedRegex(@"\n[ \t]+")]
    private static partial Regex SpacesAfterBreak();
    [GeneratedRegex(@"\n{3,}")]
    private static partial Regex ManyBreaks();
    [GeneratedRegex(@"\s{2,}")]
    private static partial Regex Whitespace();
}
