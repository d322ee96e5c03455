using System.Globalization;
using System.Text;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Puts one line of mixed left-to-right and right-to-left text in display order: the base direction from the first
/// strong letter, neutrals (spaces, punctuation, emoji) between two runs of one direction take it and otherwise the
/// base direction, numbers keep their digits left to right inside right-to-left text, and runs are reversed level by
/// level. This is the Unicode bidirectional algorithm without explicit embeddings or isolates, which is what names
/// and one-line labels need.
/// </summary>
public static class BidiOrder
{
    public readonly record struct Run(int Start, int Length, bool RightToLeft);

    private enum Kind : byte { Left, Right, Number, Neutral }

    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    private static Kind Classify(Rune r)
    {
        var cp = r.Value;
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Kind.Number;
        if (IsRightToLeft(cp))
        {
            var cat = Rune.GetUnicodeCategory(r);
            return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? Kind.Neutral : Kind.Right;
        }
        return Rune.IsLetter(r) ? Kind.Left : Kind.Neutral;
    }

    /// <summary>Whether the text has a right-to-left letter at all (else it is drawn in logical order as it is).</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes())
            if (IsRightToLeft(r.Value)) return true;
        return false;
    }

    /// <summary>Fills <paramref name="runs"/> with the text's runs in display order, left to right on screen.</summary>
    public static void Order(ReadOnlySpan<char> text, List<Run> runs)
    {
        runs.Clear();
        if (text.IsEmpty) return;
        var kinds = new Kind[text.Length];
        var i = 0;
        Kind? firstStrong = null;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var r, out var used);
            var k = Classify(r);
            // Combining marks follow their base.
            var cat = Rune.GetUnicodeCategory(r);
            if (i > 0 && cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || r.Value is 0x200D or >= 0xFE00 and <= 0xFE0F)
                k = i > 0 ? kinds[i - 1] : k;
            for (var j = 0; j < used; j++) kinds[i + j] = k;
            if (firstStrong == null && k is Kind.Left or Kind.Right) firstStrong = k;
            i += used;
        }
        var baseRtl = firstStrong == Kind.Right;

        // Numbers after a right-to-left letter (or at the start of right-to-left text) sit in right-to-left context.
        var levels = new byte[text.Length];
        var lastStrongRtl = baseRtl;
        for (i = 0; i < text.Length; i++)
        {
            switch (kinds[i])
            {
                case Kind.Left: levels[i] = (byte)(baseRtl ? 2 : 0); lastStrongRtl = false; break;
                case Kind.Right: levels[i] = 1; lastStrongRtl = true; break;
                case Kind.Number: levels[i] = (byte)(lastStrongRtl ? 2 : baseRtl ? 2 : 0); break;
            }
        }
        // Neutrals: the direction on both sides when it agrees (numbers count as right-to-left), else the base one.
        for (i = 0; i < text.Length; i++)
        {
            if (kinds[i] != Kind.Neutral) continue;
            var end = i;
            while (end < text.Length && kinds[end] == Kind.Neutral) end++;
            var before = i == 0 ? baseRtl : SideRtl(kinds, levels, i - 1);
            var after = end == text.Length ? baseRtl : SideRtl(kinds, levels, end);
            var level = (byte)(before == after ? (before ? 1 : baseRtl ? 2 : 0) : baseRtl ? 1 : 0);
            for (var j = i; j < end; j++) levels[j] = level;
            i = end - 1;
        }

        // Runs of one level in logical order, then reversed from the highest level down to the lowest odd one.
        var logical = new List<(int Start, int Length, byte Level)>();
        for (i = 0; i < text.Length;)
        {
            var start = i;
            while (i < text.Length && levels[i] == levels[start]) i++;
            logical.Add((start, i - start, levels[start]));
        }
        var max = logical.Max(r => r.Level);
        var minOdd = logical.Where(r => (r.Level & 1) == 1).Select(r => (int)r.Level).DefaultIfEmpty(max + 1).Min();
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (i = 0; i < logical.Count;)
            {
                if (logical[i].Level < level) { i++; continue; }
                var start = i;
                while (i < logical.Count && logical[i].Level >= level) i++;
                logical.Reverse(start, i - start);
            }
        }
        foreach (var r in logical) runs.Add(new Run(r.Start, r.Length, (r.Level & 1) == 1));
    }

    private static bool SideRtl(Kind[] kinds, byte[] levels, int at) =>
        kinds[at] is Kind.Right or Kind.Number || (levels[at] & 1) == 1;
}
