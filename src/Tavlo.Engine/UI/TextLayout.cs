/*
 * Turns a label's characters into plain text with styled runs, breaks that text into lines, and
 * cuts the lines into pieces ready to draw. Measuring and drawing queries go through EnsureParsed
 * first, then BreakLines, which sizes words with MeasureRange. Three results are cached
 * separately: the preferred width, the height and line count at one width, and the draw layout.
 * Each remembers the measurer it was made with and is redone when that changes. EnsureDrawLayout
 * must run before Lines, Pieces or DrawSize are read, since those only expose what it last stored.
 */
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

/// <summary>
/// Parsed runs and line breaks of one <see cref="Text"/>. Parsing is redone only when the text or its style changes,
/// line breaking only when the width or font size changes too, so a steady frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// A stretch of plain text in one style, as the half-open range [Start, End). Append builds
    /// runs in text order without gaps, which lets MeasureRange walk them forward and stop early.
    /// </summary>
    internal struct Run
    {
        public int Start, End;
        public FontStyle Style;
        public bool HasColor;
        /// <summary>
        /// Meaningful only when HasColor is true; otherwise the label's own colour is used for
        /// drawing.
        /// </summary>
        public Color Color;
    }

    /// <summary>
    /// Leading spaces at the start of the text or after a newline stay inside the line and count in
    /// Width, while a newline or the spaces at a wrap fall between two lines.
    /// </summary>
    internal struct Line
    {
        public int Start, End;   // End excludes trailing spaces
        public float Width;
    }

    /// <summary>
    /// The overlap of one line with one run, so a line with a single bold word in its middle gives
    /// three pieces.
    /// </summary>
    internal struct Piece
    {
        /// <summary>The piece's characters in the layout's plain text (valid until the text changes).</summary>
        public ReadOnlyMemory<char> Text;
        public int Line;
        /// <summary>
        /// X is measured from the start of the line, before alignment is applied.
        /// </summary>
        public float X, Width;
        public FontStyle Style;
        public bool HasColor;
        public Color Color;
    }

    private bool _parsed;
    /// <summary>
    /// Refilled in place by the next parse, so a Piece taken earlier may then show the new
    /// characters.
    /// </summary>
    private char[] _plain = new char[32];
    private int _plainLen;
    private Run[] _runs = new Run[4];
    private int _runCount;

    // Unbounded width (preferred width) cache.
    private bool _prefWidthValid;
    private float _prefWidth;
    private ITextMeasurer? _prefMeasurer;

    // Height-at-width cache (the last query).
    private bool _heightValid;
    /// <summary>
    /// _heightWidth is the key of a single entry: asking at two widths in turn breaks the lines
    /// again each time.
    /// </summary>
    private float _heightWidth, _height;
    private int _heightLines;
    private ITextMeasurer? _heightMeasurer;

    // Draw layout.
    private bool _drawValid;
    /// <summary>
    /// _drawWidth holds the wrapping width, which is infinite when wrapping is off, not the
    /// rectangle's width.
    /// </summary>
    private float _drawWidth, _drawHeight, _drawSize;
    private ITextMeasurer? _drawMeasurer;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    /// <summary>
    /// Working space for measuring and for best-fit trials, kept apart from _lines so that asking
    /// for a preferred size leaves the drawn lines intact.
    /// </summary>
    private Line[] _scratch = new Line[4];
    private Piece[] _pieces = new Piece[4];
    private int _pieceCount;

    public int PlainLength => _plainLen;
    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, _lineCount);
    public ReadOnlySpan<Piece> Pieces => _pieces.AsSpan(0, _pieceCount);
    /// <summary>Font size of the last draw layout (differs from the text's size with best fit).</summary>
    public float DrawSize => _drawSize;

    /// <summary>
    /// Only clears flags; the work waits for the next query, so several property changes in a row
    /// cost one parse. The buffers are kept for reuse.
    /// </summary>
    public void Invalidate()
    {
        _parsed = false;
        _prefWidthValid = false;
        _heightValid = false;
        _drawValid = false;
    }

    // ---- parsing ----

    private void EnsureParsed(Text t)
    {
        if (_parsed) return;
        _parsed = true;
        _plainLen = 0;
        _runCount = 0;
        var s = t.Content;
        var baseStyle = t.FontStyle;
        if (!t.RichText)
        {
            // Carriage returns are dropped here and in the rich-text loop, so a carriage return
            // plus newline counts as one line break.
            for (var i = 0; i < s.Length; i++)
                if (s[i] != '\r') Append(s[i], baseStyle, false, default);
            return;
        }

        // Counters rather than flags, so nested tags close one level at a time and different tags
        // may overlap: open b, open i, close b, and the text that follows is italic only.
        int bold = 0, italic = 0, colorDepth = 0;
        Span<Color> colors = stackalloc Color[16];
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r') continue;
            if (c == '<')
            {
                // The nearest closing bracket ends the candidate tag. If the tag is refused, only
                // the opening bracket is output and scanning resumes at the next character, so a
                // valid tag further inside still takes effect.
                var found = s[(i + 1)..].IndexOf('>');
                var close = found < 0 ? -1 : i + 1 + found;
                if (close > i)
                {
                    var tag = s.Slice(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref bold, ref italic, ref colorDepth, colors))
                    {
                        // Lands on the closing bracket; the loop's own increment steps past it.
                        i = close;
                        continue;
                    }
                }
            }
            else if (c == '&')
            {
                var rest = s[i..];
                // The entity is four characters long: three are skipped here and the loop skips
                // the fourth. The bracket goes straight to Append, so it cannot open a tag.
                if (rest.StartsWith("&lt;")) { c = '<'; i += 3; }
                else if (rest.StartsWith("&gt;")) { c = '>'; i += 3; }
            }
            var style = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            var depth = Math.Min(colorDepth, colors.Length);
            Append(c, style, depth > 0, depth > 0 ? colors[depth - 1] : default);
        }
    }

    /// <summary>
    /// Returns true when the tag is recognised and the open-tag state updated. False leaves the
    /// state as it was and makes the caller show the tag as text, which includes a closing tag with
    /// nothing open.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int colorDepth, Span<Color> colors)
    {
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; bold--; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colorDepth == 0) return false; colorDepth--; return true; }
        if (tag.Length > 6 && tag[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"').Trim('\'');
            if (!TryParseColor(v, out var col)) return false;
            // Past 16 levels the colour is not stored but the depth still counts, so closing tags
            // keep pairing up. Text at level 17 shows the sixteenth colour.
            if (colorDepth < colors.Length) colors[colorDepth] = col;
            colorDepth++;
            return true;
        }
        return false;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            uint value = 0;
            foreach (var ch in hex)
            {
                int d = ch is >= '0' and <= '9' ? ch - '0' : ch is >= 'a' and <= 'f' ? ch - 'a' + 10 : ch is >= 'A' and <= 'F' ? ch - 'A' + 10 : -1;
                if (d < 0) return false;
                value = (value << 4) | (uint)d;
            }
            // Six digits get an opaque alpha byte: FF8000 becomes FF8000FF, which splits into 255,
            // 128, 0 and 255.
            if (hex.Length == 6) value = (value << 8) | 0xFF;
            color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }
        if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) { color = Color.White; return true; }
        if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) { color = Color.Black; return true; }
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) { color = Color.Red; return true; }
        if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) { color = Color.Green; return true; }
        if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) { color = Color.Blue; return true; }
        if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) { color = Color.Yellow; return true; }
        if (v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase)) { color = Color.Gray; return true; }
        return false;
    }

    /// <summary>
    /// Adds one plain character, lengthening the last run when the style matches and opening a new
    /// run otherwise. Colours are compared only when one is set.
    /// </summary>
    private void Append(char c, FontStyle style, bool hasColor, Color color)
    {
        if (_plainLen == _plain.Length) Array.Resize(ref _plain, _plain.Length * 2);
        var idx = _plainLen++;
        _plain[idx] = c;
        if (_runCount > 0)
        {
            ref var last = ref _runs[_runCount - 1];
            if (last.Style == style && last.HasColor == hasColor && (!hasColor || last.Color == color))
            {
                last.End = idx + 1;
                return;
            }
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Start = idx, End = idx + 1, Style = style, HasColor = hasColor, Color = color };
    }

    public string GetPlainText(Text t)
    {
        EnsureParsed(t);
        return new string(_plain, 0, _plainLen);
    }

    // ---- measuring ----

    /// <summary>Width of the plain characters [a, b) with their run styles.</summary>
    public float MeasureRange(ITextMeasurer m, float size, int a, int b, ref int runHint)
    {
        if (b <= a) return 0;
        // The hint is the run where the previous call began, which saves rescanning when ranges
        // move left to right. It is reset when out of range or past a, so a stale hint costs time
        // but does not change the result.
        if (runHint < 0 || runHint >= _runCount || _runs[runHint].Start > a) runHint = 0;
        while (runHint < _runCount && _runs[runHint].End <= a) runHint++;
        float w = 0;
        for (var r = runHint; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.Start >= b) break;
            var s = Math.Max(a, run.Start);
            var e = Math.Min(b, run.End);
            // The measurer takes one style per call, so a range that crosses a style change is
            // measured in parts and summed.
            if (e > s) w += m.MeasureWidth(_plain.AsSpan(s, e - s), size, run.Style);
        }
        return w;
    }

    /// <summary>Greedy line breaking: at spaces, hard at newlines, inside words longer than a line.</summary>
    private int BreakLines(ITextMeasurer m, float size, float maxWidth, ref Line[] lines)
    {
        var n = _plainLen;
        if (n == 0) return 0;
        // Written as a negation so that NaN, like zero and negative widths, turns wrapping off.
        if (!(maxWidth > 0)) maxWidth = float.PositiveInfinity;
        var count = 0;
        var hint = 0;
        var lineStart = 0;
        var contentEnd = 0;     // end of the last word on the line
        var contentWidth = 0f;  // width of [lineStart, contentEnd)
        var pos = 0;
        while (true)
        {
            // The last line is emitted even when empty, so a letter followed by a newline gives
            // two lines.
            if (pos >= n)
            {
                Emit(ref lines, ref count, lineStart, contentEnd, contentWidth);
                break;
            }
            var c = _plain[pos];
            if (c == '\n')
            {
                Emit(ref lines, ref count, lineStart, contentEnd, contentWidth);
                lineStart = contentEnd = pos + 1;
                contentWidth = 0;
                pos++;
                continue;
            }
            // Spaces are only stepped over here. They are measured as the gap once a word follows,
            // so trailing spaces do not add to the width.
            if (c == ' ') { pos++; continue; }

            var wordEnd = pos;
            while (wordEnd < n && _plain[wordEnd] != ' ' && _plain[wordEnd] != '\n') wordEnd++;
            // False at the start of a line, which sends an overlong word to the splitting code
            // below instead of emitting an empty line first.
            var hasContent = contentEnd > lineStart && HasWord(lineStart, contentEnd);
            var gap = MeasureRange(m, size, contentEnd, pos, ref hint);
            var word = MeasureRange(m, size, pos, wordEnd, ref hint);
            var candidate = contentWidth + gap + word;
            // The tolerance keeps rounding in the summed widths from wrapping a line that fits
            // exactly.
            if (candidate <= maxWidth + 0.001f)
            {
                contentEnd = wordEnd;
                contentWidth = candidate;
                pos = wordEnd;
                continue;
            }
            if (hasContent)
            {
                // Wrap before the word; the spaces at the break are dropped.
                Emit(ref lines, ref count, lineStart, contentEnd, contentWidth);
                // pos stays on the word, so the next pass measures it again on a fresh line. At 10
                // units per character and a width of 50, "ab cdefgh" gives "ab", "cdefg" and "h".
                lineStart = contentEnd = pos;
                contentWidth = 0;
                continue;
            }
            // A word longer than the line: take as many characters as fit (at least one).
            var prefix = contentWidth + gap;
            // One character is taken whatever its width, so pos moves on and the loop ends even
            // when nothing fits.
            var k = pos + 1;
            var width = prefix + MeasureRange(m, size, pos, k, ref hint);
            while (k < wordEnd)
            {
                var next = prefix + MeasureRange(m, size, pos, k + 1, ref hint);
                if (next > maxWidth + 0.001f) break;
                width = next;
                k++;
            }
            Emit(ref lines, ref count, lineStart, k, width);
            lineStart = contentEnd = pos = k;
            contentWidth = 0;
            // The text's last characters are already emitted here; another pass would add an empty
            // line.
            if (pos >= n) break;
        }
        return count;
    }

    private bool HasWord(int a, int b)
    {
        for (var i = a; i < b; i++)
            if (_plain[i] != ' ') return true;
        return false;
    }

    /// <summary>
    /// Grows the array through the ref, so the caller's field, _lines or _scratch, receives the
    /// larger one.
    /// </summary>
    private static void Emit(ref Line[] lines, ref int count, int start, int end, float width)
    {
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = new Line { Start = start, End = Math.Max(start, end), Width = width };
    }

    /// <summary>
    /// The first line takes a full line height and later ones take it times the spacing: three
    /// lines of height 20 at spacing 1.5 give 20 + 2 * 30 = 80.
    /// </summary>
    private static float BlockHeight(ITextMeasurer m, float size, float spacing, int lines)
    {
        if (lines <= 0) return 0;
        var lh = m.LineHeight(size);
        return lh + (lines - 1) * lh * spacing;
    }

    /// <summary>
    /// Uses the label's FontSize, not the size chosen by best fit. Without a width limit, lines end
    /// only at newlines and the widest one counts.
    /// </summary>
    public float MeasureWidth(Text t)
    {
        EnsureParsed(t);
        var m = t.Measurer;
        if (_prefWidthValid && ReferenceEquals(m, _prefMeasurer)) return _prefWidth;
        var n = BreakLines(m, t.FontSize, float.PositiveInfinity, ref _scratch);
        float w = 0;
        for (var i = 0; i < n; i++) w = Math.Max(w, _scratch[i].Width);
        _prefWidth = w;
        _prefMeasurer = m;
        _prefWidthValid = true;
        return w;
    }

    public float MeasureHeight(Text t, float width)
    {
        EnsureHeight(t, width);
        return _height;
    }

    public int CountLines(Text t, float width)
    {
        EnsureHeight(t, width);
        return _heightLines;
    }

    private void EnsureHeight(Text t, float width)
    {
        EnsureParsed(t);
        var m = t.Measurer;
        // Equals treats NaN as equal to NaN, unlike the == operator, so such a width can still hit
        // the cache.
        if (_heightValid && _heightWidth.Equals(width) && ReferenceEquals(m, _heightMeasurer)) return;
        var n = BreakLines(m, t.FontSize, width, ref _scratch);
        _heightLines = n;
        _height = BlockHeight(m, t.FontSize, t.LineSpacing, n);
        _heightWidth = width;
        _heightMeasurer = m;
        _heightValid = true;
    }

    /// <summary>Lines and styled pieces for drawing in a rectangle of the given size (canvas units).</summary>
    public void EnsureDrawLayout(Text t, float width, float height)
    {
        EnsureParsed(t);
        var m = t.Measurer;
        var wrap = t.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        // Height enters the check only with best fit, where it influences the font size; otherwise
        // lines and pieces do not depend on it.
        if (_drawValid && ReferenceEquals(m, _drawMeasurer) && _drawWidth.Equals(wrap)
            && (!t.BestFit || _drawHeight.Equals(height)))
            return;
        _drawValid = true;
        _drawMeasurer = m;
        _drawWidth = wrap;
        _drawHeight = height;

        var size = t.FontSize;
        if (t.BestFit) size = FindBestFit(t, m, wrap, width, height);
        _drawSize = size;
        _lineCount = BreakLines(m, size, wrap, ref _lines);
        BuildPieces(m, size);
    }

    /// <summary>
    /// Binary search over whole sizes, relying on smaller sizes fitting whenever a larger one does.
    /// From 10 to 40, with 22 the largest that fits, it tries 25, 17, 21, 23 and 22. If nothing
    /// fits, the smallest size is returned.
    /// </summary>
    private float FindBestFit(Text t, ITextMeasurer m, float wrap, float width, float height)
    {
        var lo = (int)MathF.Ceiling(Math.Max(1, t.MinSize));
        var hi = (int)MathF.Floor(Math.Max(t.MinSize, t.MaxSize));
        // No whole size lies between the limits: 10.2 and 10.8 give lo 11 and hi 10, so 11 is
        // used.
        if (hi < lo) return lo;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(t, m, mid, wrap, width, height)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Checks the rectangle's width even when wrap is infinite, so unwrapped text must fit as well.
    /// </summary>
    private bool Fits(Text t, ITextMeasurer m, float size, float wrap, float width, float height)
    {
        var n = BreakLines(m, size, wrap, ref _scratch);
        if (BlockHeight(m, size, t.LineSpacing, n) > height + 0.001f) return false;
        // Wrapping at a space or newline leaves at least one character between two lines, so a
        // line that ends exactly where the next begins, as [0, 4) and [4, 6), was cut inside a
        // word.
        for (var i = 0; i < n; i++)
        {
            if (_scratch[i].Width > width + 0.001f) return false;
            // A word broken inside is a sign the size is too big.
            if (i + 1 < n && _scratch[i].End == _scratch[i + 1].Start && _scratch[i].End > 0
                && _plain[_scratch[i].End - 1] != '\n' && _scratch[i].End < _plainLen && _plain[_scratch[i].End] != ' '
                && _plain[_scratch[i].End] != '\n')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Pieces come out in line order, which the drawing code relies on to stop at the first hidden
    /// line.
    /// </summary>
    private void BuildPieces(ITextMeasurer m, float size)
    {
        var count = 0;
        var hint = 0;
        for (var li = 0; li < _lineCount; li++)
        {
            ref var line = ref _lines[li];
            for (var r = 0; r < _runCount; r++)
            {
                ref var run = ref _runs[r];
                // Overlap of two half-open ranges: line [0, 8) with runs [0, 3) and [3, 12) gives
                // [0, 3) and [3, 8).
                var s = Math.Max(line.Start, run.Start);
                var e = Math.Min(line.End, run.End);
                if (e <= s) continue;
                if (count == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
                // The slot may hold a piece of an earlier layout, so its fields are all assigned
                // below; a field added to Piece needs the same.
                ref var p = ref _pieces[count++];
                // Pieces point into the plain text, so a changed label makes no new strings.
                p.Text = new ReadOnlyMemory<char>(_plain, s, e - s);
                p.Line = li;
                p.X = MeasureRange(m, size, line.Start, s, ref hint);
                p.Width = MeasureRange(m, size, s, e, ref hint);
                p.Style = run.Style;
                p.HasColor = run.HasColor;
                p.Color = run.Color;
            }
        }
        _pieceCount = count;
    }
}
