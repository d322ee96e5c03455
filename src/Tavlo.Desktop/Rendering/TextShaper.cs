using System.Globalization;
using HarfBuzzSharp;
using HBBuffer = HarfBuzzSharp.Buffer;

namespace Tavlo.Desktop.Rendering;

/// <summary>One glyph of a shaped line, in display order; lengths are per pixel of font size.</summary>
internal readonly record struct ShapedGlyph(int Face, uint Glyph, float Advance, float OffsetX, float OffsetY);

/// <summary>A shaped line: its glyphs left to right on screen, its width per pixel of font size.</summary>
internal sealed class ShapedText(ShapedGlyph[] glyphs, float width)
{
    public readonly ShapedGlyph[] Glyphs = glyphs;
    public readonly float Width = width;
}

/// <summary>
/// Lays out a line that the UI font's fast path cannot: puts it in display order (<see cref="BidiOrder"/>), splits
/// each direction run into grapheme clusters drawn by one font (<see cref="FontChain"/>), and shapes each font run
/// with HarfBuzz, which joins Arabic, builds Indic conjuncts and reorders their vowel signs, places Thai marks and
/// forms emoji sequences. A cluster no font has gets a box glyph (face -1). Results are kept per text and style, so
/// measuring and drawing the same line each frame shapes it once.
/// </summary>
internal sealed class TextShaper(FontChain chain, float unitsPerHeight, Func<int, float> boxAdvance, Action<int> noFontHas)
{
    private const int MaxCached = 1024;

    private readonly Dictionary<string, ShapedText>[] _cache = [new(), new(), new(), new()];
    private readonly List<BidiOrder.Run> _runs = [];
    private readonly List<ShapedGlyph> _glyphs = [];
    private readonly List<(int Start, int Length, int Face)> _fontRuns = [];
    private readonly object _lock = new();

    // The UI font draws Latin at its plain advances in the fast path; shaped text with it keeps them the same.
    private static readonly Feature[] UiFeatures = [new(Tag.Parse("kern"), 0), new(Tag.Parse("liga"), 0)];

    public ShapedText Shape(ReadOnlySpan<char> text, int style)
    {
        lock (_lock)
        {
            var cache = _cache[style].GetAlternateLookup<ReadOnlySpan<char>>();
            if (cache.TryGetValue(text, out var done)) return done;
            if (_cache[style].Count >= MaxCached) _cache[style].Clear();
            var shaped = ShapeNow(text, style);
            cache[text] = shaped;
            return shaped;
        }
    }

    private ShapedText ShapeNow(ReadOnlySpan<char> text, int style)
    {
        _glyphs.Clear();
        BidiOrder.Order(text, _runs);
        foreach (var run in _runs)
        {
            SplitByFont(text.Slice(run.Start, run.Length), run.Start, style);
            if (run.RightToLeft) _fontRuns.Reverse();
            foreach (var (start, length, face) in _fontRuns)
                AddFontRun(text, start, length, face, run.RightToLeft);
        }
        float width = 0;
        foreach (var g in _glyphs) width += g.Advance;
        return new ShapedText([.. _glyphs], width);
    }

    /// <summary>Grapheme clusters in logical order, merged into runs of one font.</summary>
    private void SplitByFont(ReadOnlySpan<char> run, int offset, int style)
    {
        _fontRuns.Clear();
        var at = 0;
        while (at < run.Length)
        {
            var len = StringInfo.GetNextTextElementLength(run[at..]);
            if (len <= 0) len = 1;
            var face = chain.FaceFor(run.Slice(at, len), style);
            if (_fontRuns.Count > 0 && _fontRuns[^1].Face == face && face >= 0)
                _fontRuns[^1] = (_fontRuns[^1].Start, _fontRuns[^1].Length + len, face);
            else _fontRuns.Add((offset + at, len, face));
            at += len;
        }
    }

    private void AddFontRun(ReadOnlySpan<char> text, int start, int length, int faceIndex, bool rtl)
    {
        var face = faceIndex >= 0 ? chain.Face(faceIndex) : null;
        if (face == null)
        {
            // One box per cluster that no font has; spaces stay spaces.
            System.Text.Rune.DecodeFromUtf16(text[start..], out var r, out _);
            var cp = r.Value;
            noFontHas(cp);
            _glyphs.Add(new ShapedGlyph(-1, 0, boxAdvance(cp), 0, 0));
            return;
        }
        using var buffer = new HBBuffer();
        // The whole line goes in as context, so joining and shaping see the neighbours of the run.
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        face.Font.Shape(buffer, faceIndex < FontChain.FirstFallback ? UiFeatures : []);
        var k = 1f / (face.UnitsPerEm * unitsPerHeight);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            _glyphs.Add(new ShapedGlyph(faceIndex, infos[i].Codepoint, p.XAdvance * k, p.XOffset * k, p.YOffset * k));
        }
    }
}
