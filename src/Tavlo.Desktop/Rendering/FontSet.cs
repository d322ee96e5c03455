using System.Numerics;
using Raylib_cs;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// The UI font in four styles, with script and emoji fonts behind it. Glyphs are rasterised on demand at a ladder of
/// pixel sizes and drawn from the smallest one at or above the size asked for, with bilinear filtering, so text
/// stays smooth while sizes animate and no atlas is built per fractional size. A line whose characters are all in
/// the UI font's start-up set takes the fast path: Raylib's atlas of that set, at the font file's own advances. Any
/// other line is shaped (<see cref="TextShaper"/>) and drawn from glyphs added to <see cref="GlyphAtlas"/> the first
/// time they show. Either way widths are linear in the size and the glyphs are placed at exactly the measured
/// advances, so what the layout measured is what is drawn; a character no font has is a box, never a "?".
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ItalicFile = "DejaVuSans-Oblique.ttf";
    public const string BoldItalicFile = "DejaVuSans-BoldOblique.ttf";

    /// <summary>Line box height over the glyph height (ascender to descender = the font size).</summary>
    public const float LineHeightFactor = 1.2f;

    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 60, 68, 76, 86, 96, 110, 128];
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly HashSet<int> Rasterised = [.. Codepoints];

    private readonly string?[] _files = new string?[4];
    private readonly TrueTypeMetrics?[] _metrics = new TrueTypeMetrics?[4];
    private readonly Dictionary<(int Style, int Size), Font> _atlases = new();
    private readonly ILogger _log;
    private readonly string _folder;
    private FontChain? _chain;
    private TextShaper? _shaper;
    private GlyphAtlas? _glyphs;
    private bool _disposed;

    public FontSet(string fontsFolder, ILogger log)
    {
        _log = log;
        _folder = fontsFolder;
        string[] names = [RegularFile, BoldFile, ItalicFile, BoldItalicFile];
        for (var i = 0; i < 4; i++)
        {
            var path = Path.Combine(fontsFolder, names[i]);
            if (!File.Exists(path)) continue;
            try
            {
                _metrics[i] = TrueTypeMetrics.Load(path);
                _files[i] = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Write(LogLevel.Warning, $"Fonts: cannot read {path}: {e.Message}");
            }
        }
        if (_files[0] == null)
            log.Write(LogLevel.Warning, $"Fonts: {Path.Combine(fontsFolder, RegularFile)} is missing or unreadable; text uses the built-in bitmap font.");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (var c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);      // Latin-1 and Latin Extended-A
        Range(0x2010, 0x2027);   // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);   // arrows
        list.AddRange([0x20AC, 0x2122, 0x2212, 0x2248, 0x2260, 0x2264, 0x2265, 0x221E, 0x221A, 0x03C0,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    /// <summary>The rasterised size used for a requested size.</summary>
    public static int BucketFor(float size)
    {
        foreach (var s in Sizes)
            if (s >= size - 0.01f) return s;
        return Sizes[^1];
    }

    private int StyleIndex(FontStyle style)
    {
        var i = (int)style & 3;
        return _files[i] != null ? i : 0;
    }

    private Font Atlas(int style, float size)
    {
        var bucket = BucketFor(size);
        if (_atlases.TryGetValue((style, bucket), out var font)) return font;
        font = Raylib.LoadFontEx(_files[style]!, bucket, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || !Raylib.IsFontValid(font))
        {
            _log.Write(LogLevel.Warning, $"Fonts: could not rasterise {_files[style]} at {bucket} px.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[(style, bucket)] = font;
        return font;
    }

    /// <summary>Whether every character is in the UI font's start-up atlas (line breaks aside).</summary>
    private static bool FastPath(TrueTypeMetrics m, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') continue;
            if (!Rasterised.Contains(rune.Value) || !m.HasGlyph(rune.Value)) return false;
        }
        return true;
    }

    /// <summary>Font units per pixel of font size, over units per em: the UI font's ascender-to-descender height in ems.</summary>
    private float HeightInEms => (_metrics[0]!.Ascent - _metrics[0]!.Descent) / (float)_metrics[0]!.UnitsPerEm;

    private TextShaper Shaper
    {
        get
        {
            if (_shaper != null) return _shaper;
            lock (_metrics)
            {
                if (_shaper != null) return _shaper;
                _chain = new FontChain(_folder, _files, _log);
                var m = _metrics[0]!;
                // The UI font's missing-glyph advance, so a box takes the room the font itself gives one.
                _shaper = new TextShaper(_chain, HeightInEms, _ => m.Advance(0x10FFFF, 1f), NoFontHas);
                return _shaper;
            }
        }
    }

    private readonly HashSet<int> _reported = [];

    private void NoFontHas(int codepoint)
    {
        if (_reported.Add(codepoint))
            _log.Write(LogLevel.Warning, $"Fonts: no font has U+{codepoint:X4}; it shows as a box.");
    }

    /// <summary>The codepoints of <paramref name="text"/> that no font has and that draw as boxes.</summary>
    public IReadOnlyList<int> MissingCodepoints(ReadOnlySpan<char> text)
    {
        var missing = new List<int>();
        if (_metrics[0] == null) return missing;
        var shaped = Shaper.Shape(StripBreaks(text), 0);
        var boxes = shaped.Glyphs.Count(g => g.Face < 0);
        if (boxes == 0) return missing;
        Span<char> one = stackalloc char[2];
        foreach (var rune in text.EnumerateRunes())
        {
            var n = rune.EncodeToUtf16(one);
            if (_chain!.FaceFor(one[..n], 0) < 0) missing.Add(rune.Value);
        }
        return missing;
    }

    /// <summary>Which fonts a line's glyphs come from, by file name (for tests and the log).</summary>
    public IReadOnlyList<string> FontsUsed(ReadOnlySpan<char> text, FontStyle style)
    {
        var m = _metrics[StyleIndex(style)];
        if (m == null) return [];
        if (FastPath(m, text)) return [Path.GetFileName(_files[StyleIndex(style)]!)];
        var shaped = Shaper.Shape(StripBreaks(text), StyleIndex(style));
        return shaped.Glyphs.Select(g => g.Face < 0 ? "box" : Path.GetFileName(_chain!.Face(g.Face)!.Path)).Distinct().ToList();
    }

    /// <summary>The shaped glyphs of a line, as the shaped path draws them.</summary>
    internal ShapedText Shaped(string text, int style) => Shaper.Shape(text, style);

    private static ReadOnlySpan<char> StripBreaks(ReadOnlySpan<char> text)
        => text.IndexOfAny('\n', '\r') < 0 ? text : text.ToString().Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        if (text.IsEmpty || size <= 0) return 0;
        var m = _metrics[StyleIndex(style)];
        if (m == null)
        {
            // Raylib's built-in font exists only once the window is open, and only its thread may ask about it; the
            // layout made before then is measured again in the first frames.
            if (!RaylibReady) return text.Length * size * 0.6f;
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text.ToString(), size, size / 10f).X;
        }
        if (!FastPath(m, text)) return Shaper.Shape(StripBreaks(text), StyleIndex(style)).Width * size;
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') continue;
            width += m.Advance(rune.Value, size);
        }
        return width;
    }

    public float LineHeight(float size) => size * LineHeightFactor;

    /// <summary>
    /// Set by the main thread once the window is open. The metrics are read, and the first layout is measured, on
    /// another thread while it opens; Raylib is only asked (for the built-in font, when a font file is missing) after.
    /// </summary>
    public bool RaylibReady { get; set; }

    /// <summary>Draws one line with its line box's top-left at <paramref name="topLeft"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, FontStyle style, Raylib_cs.Color color)
    {
        if (text.IsEmpty || size <= 0) return;
        // Centre the glyphs (ascender to descender = size) in the taller line box.
        var y = MathF.Round(topLeft.Y + size * (LineHeightFactor - 1f) / 2f);
        var styleIndex = StyleIndex(style);
        var m = _metrics[styleIndex];
        if (m == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text.ToString(), new Vector2(topLeft.X, y), size, size / 10f, color);
            return;
        }
        if (!FastPath(m, text))
        {
            DrawShaped(Shaper.Shape(StripBreaks(text), styleIndex), new Vector2(topLeft.X, y), size, m, color);
            return;
        }
        var font = Atlas(styleIndex, size);
        var x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') continue;
            var cp = rune.Value;
            if (cp != ' ' && cp != 0xA0 && cp != '\t')
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, color);
            x += m.Advance(cp, size);
        }
    }

    private void DrawShaped(ShapedText shaped, Vector2 glyphTop, float size, TrueTypeMetrics m, Raylib_cs.Color color)
    {
        _glyphs ??= new GlyphAtlas(_chain!, HeightInEms);
        var bucket = BucketFor(size);
        var scale = size / bucket;
        var baseline = glyphTop.Y + size * m.Ascent / (m.Ascent - m.Descent);
        var x = glyphTop.X;
        foreach (var g in shaped.Glyphs)
        {
            if (g.Face < 0) DrawBox(x, baseline, g.Advance * size, size, color);
            else
            {
                var e = _glyphs.Get(g.Face, g.Glyph, bucket);
                _glyphs.Draw(e, x + g.OffsetX * size, baseline - g.OffsetY * size, scale, color);
            }
            x += g.Advance * size;
        }
    }

    /// <summary>A character that no font has: an outlined box of capital height in its advance.</summary>
    private void DrawBox(float x, float baseline, float advance, float size, Raylib_cs.Color color)
    {
        var em = size / HeightInEms;
        var height = em * 0.72f;
        var thickness = MathF.Max(1f, size / 18f);
        var rect = new Raylib_cs.Rectangle(x + advance * 0.12f, baseline - height, advance * 0.76f, height);
        Raylib.DrawRectangleLinesEx(rect, thickness, color);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _atlases.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _atlases.Clear();
        _glyphs?.Dispose();
        _chain?.Dispose();
    }
}

/// <summary>Text metrics for the UI layout, from the loaded font, so layout and drawing agree.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => fonts.MeasureWidth(text, fontSize, style);
    public float LineHeight(float fontSize) => fonts.LineHeight(fontSize);
}
