using System.Numerics;
using Raylib_cs;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Glyphs of shaped text, rasterised the first time they are drawn at a size bucket and packed into shared atlas
/// pages (textures of <see cref="PageSize"/> pixels, added as they fill). Outline glyphs are white with coverage in
/// alpha, so the text colour tints them; emoji are their own colour bitmaps, scaled to the bucket.
/// </summary>
internal sealed unsafe class GlyphAtlas(FontChain chain, float unitsPerHeight) : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 1;

    public readonly record struct Entry(int Page, Rectangle Source, int Left, int Top, bool Colour)
    {
        public bool Empty => Source.Width <= 0;
    }

    private readonly Dictionary<(int Face, uint Glyph, int Bucket), Entry> _entries = new();
    private readonly List<Texture2D> _pages = [];
    private readonly GlyphRasteriser _rasteriser = new();
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Glyphs rasterised so far (a figure for the logs and tests).</summary>
    public int GlyphCount => _entries.Count;
    public int PageCount => _pages.Count;

    public Texture2D Page(int index) => _pages[index];

    public Entry Get(int faceIndex, uint glyph, int bucket)
    {
        if (_entries.TryGetValue((faceIndex, glyph, bucket), out var e)) return e;
        e = Rasterise(faceIndex, glyph, bucket);
        _entries[(faceIndex, glyph, bucket)] = e;
        return e;
    }

    private Entry Rasterise(int faceIndex, uint glyph, int bucket)
    {
        var face = chain.Face(faceIndex);
        if (face == null || !HarfBuzzNative.GetGlyphExtents(face.Font.Handle, glyph, out var ext) || ext.Width == 0 || ext.Height == 0)
            return default;
        var k = bucket / (face.UnitsPerEm * unitsPerHeight);
        var left = (int)MathF.Floor(ext.XBearing * k) - 1;
        var top = (int)MathF.Floor(-ext.YBearing * k) - 1;
        var right = (int)MathF.Ceiling((ext.XBearing + ext.Width) * k) + 1;
        var bottom = (int)MathF.Ceiling(-(ext.YBearing + ext.Height) * k) + 1;
        int w = right - left, h = bottom - top;
        if (w <= 2 || h <= 2 || w > PageSize / 2 || h > PageSize / 2) return default;

        byte[] rgba;
        var colour = false;
        if (face.IsColour && ColourBitmap(face, glyph, w, h) is { } bitmap)
        {
            rgba = bitmap;
            colour = true;
        }
        else
        {
            var alpha = _rasteriser.Rasterise(face.Font.Handle, glyph, k, left, top, w, h);
            rgba = new byte[w * h * 4];
            for (var i = 0; i < alpha.Length; i++)
            {
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = alpha[i];
            }
        }
        var (page, x, y) = Place(w, h);
        var source = new Rectangle(x, y, w, h);
        fixed (byte* p = rgba) Raylib.UpdateTextureRec(_pages[page], source, p);
        return new Entry(page, source, left, top, colour);
    }

    /// <summary>The glyph's colour bitmap scaled to <paramref name="w"/> × <paramref name="h"/>, or null if it has none.</summary>
    private static byte[]? ColourBitmap(FontFace face, uint glyph, int w, int h)
    {
        var blob = HarfBuzzNative.ReferencePng(face.Font.Handle, glyph);
        try
        {
            var data = HarfBuzzNative.BlobData(blob, out var length);
            if (data == null || length < 8) return null;
            var image = LoadPng(data, (int)length);
            if (image.Data == null) return null;
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageResize(ref image, w, h);
                var pixels = new byte[w * h * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            HarfBuzzNative.BlobDestroy(blob);
        }
    }

    private static Image LoadPng(byte* data, int length)
    {
        var ext = ".png\0"u8;
        fixed (byte* e = ext) return Raylib.LoadImageFromMemory((sbyte*)e, data, length);
    }

    /// <summary>A free spot on the current page's shelves, opening a new page when it is full.</summary>
    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w + Gap > PageSize)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Gap > PageSize) NewPage();
        var at = (_pages.Count - 1, _shelfX, _shelfY);
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    private void NewPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    /// <summary>Draws an entry with its pen at (<paramref name="penX"/>, <paramref name="baseline"/>), scaled from its bucket.</summary>
    public void Draw(in Entry e, float penX, float baseline, float scale, Color tint)
    {
        if (e.Empty) return;
        var dest = new Rectangle(penX + e.Left * scale, baseline + e.Top * scale, e.Source.Width * scale, e.Source.Height * scale);
        var colour = e.Colour ? new Color((byte)255, (byte)255, (byte)255, tint.A) : tint;
        Raylib.DrawTexturePro(_pages[e.Page], e.Source, dest, Vector2.Zero, 0, colour);
    }

    public void Dispose()
    {
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
        _entries.Clear();
    }
}
