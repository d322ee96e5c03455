/*
 * Converts a glyph outline to alpha through native callbacks. Rasterise resets the per-glyph
 * fields, then HarfBuzz walks the outline and calls the static methods here, which find their
 * instance through the handle passed as draw data. They map points to bitmap pixels, cut curves
 * into short lines and send the lines through Line to Accumulate, which stores changes of
 * coverage, not coverage itself. A left-to-right sum over each row then gives the alpha. Buffer,
 * mapping and pen position are instance fields, so an instance can work on one glyph at a time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// Turns a glyph's outline, as HarfBuzz draws it (TrueType quadratics or CFF cubics alike), into an 8-bit coverage
/// bitmap: each edge adds its exact signed area to an accumulation buffer and a running sum gives every pixel's
/// coverage (non-zero winding, no hinting), so any outline font is rasterised the same way.
/// </summary>
internal sealed unsafe class GlyphRasteriser
{
    /// <summary>
    /// Kept between glyphs and only replaced by a larger one, so it may be longer than the current
    /// glyph needs and hold old values past that part.
    /// </summary>
    private float[] _acc = new float[64];
    private int _w, _h;
    private float _scale, _originX, _originY;
    private float _startX, _startY, _lastX, _lastY;

    private static readonly IntPtr Funcs = CreateFuncs();

    private static IntPtr CreateFuncs()
    {
        // The callbacks are static function pointers, so no delegate has to be kept alive, and the
        // table holds no instance, so all rasterisers can share it.
        var f = HarfBuzzNative.DrawFuncsCreate();
        HarfBuzzNative.SetMoveTo(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetLineTo(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetQuadraticTo(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetCubicTo(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetClosePath(f, &ClosePath, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.DrawFuncsMakeImmutable(f);
        return f;
    }

    /// <summary>
    /// Rasterises <paramref name="glyph"/> of <paramref name="font"/> (scaled in font units) at <paramref name="scale"/>
    /// pixels per unit into a <paramref name="width"/> × <paramref name="height"/> bitmap whose top-left pixel is at
    /// (<paramref name="left"/>, <paramref name="top"/>) pixels from the pen, y down. Returns the alpha of each pixel.
    /// </summary>
    public byte[] Rasterise(IntPtr font, uint glyph, float scale, int left, int top, int width, int height)
    {
        // Two spill columns per row take the shares of edges at or past the right border; the sum
        // below doesn't read them, so they can't leak into the next row.
        _w = width + 2;
        _h = height;
        _scale = scale;
        // Moves the pen from the origin to its place in the bitmap: with left = -3, an outline
        // point at x = 0 lands on pixel column 3.
        _originX = -left;
        _originY = -top;
        var n = _w * _h + 1;
        if (_acc.Length < n) _acc = new float[n];
        Array.Clear(_acc, 0, n);
        // Native code can't hold a managed reference, so it gets a handle. DrawGlyph makes its
        // callbacks before it returns, so the handle can be freed straight after.
        var handle = GCHandle.Alloc(this);
        try
        {
            HarfBuzzNative.DrawGlyph(font, glyph, Funcs, GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }
        var alpha = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            float sum = 0;
            for (var x = 0; x < width; x++)
            {
                sum += _acc[y * _w + x];
                // The sign of the sum only tells the contour's direction, so it is dropped;
                // overlaps above 1 are capped. A half-covered pixel gives 0.5 * 255 + 0.5 = 128.
                alpha[y * width + x] = (byte)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
            }
        }
        return alpha;
    }

    private static GlyphRasteriser Of(IntPtr data) => (GlyphRasteriser)GCHandle.FromIntPtr(data).Target!;

    private float Px(float x) => x * _scale + _originX;
    /// <summary>
    /// Font y points up and bitmap y down, hence the minus: at scale 0.02 with top = -30, y = 1000
    /// becomes -20 + 30 = row 10.
    /// </summary>
    private float Py(float y) => -y * _scale + _originY;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var r = Of(data);
        r._startX = r._lastX = r.Px(x);
        r._startY = r._lastY = r.Py(y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var r = Of(data);
        r.Line(r.Px(x), r.Py(y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
    {
        var r = Of(data);
        // The start point is copied first because Line moves _lastX and _lastY on each step.
        float x0 = r._lastX, y0 = r._lastY, x1 = r.Px(cx), y1 = r.Py(cy), x2 = r.Px(x), y2 = r.Py(y);
        var d = MathF.Abs(x0 - 2 * x1 + x2) + MathF.Abs(y0 - 2 * y1 + y2);
        // The step count grows with the root of the bend in pixels: d = 8 gives 4 lines, a
        // straight curve 1. The last step has t = 1 and so ends on the curve's end point.
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(d * 2)), 1, 32);
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            r.Line(u * u * x0 + 2 * u * t * x1 + t * t * x2, u * u * y0 + 2 * u * t * y1 + t * t * y2);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        var r = Of(data);
        float x0 = r._lastX, y0 = r._lastY, x1 = r.Px(c1x), y1 = r.Py(c1y), x2 = r.Px(c2x), y2 = r.Py(c2y), x3 = r.Px(x), y3 = r.Py(y);
        var d = MathF.Abs(x0 - 2 * x1 + x2) + MathF.Abs(y0 - 2 * y1 + y2) + MathF.Abs(x1 - 2 * x2 + x3) + MathF.Abs(y1 - 2 * y2 + y3);
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(d * 3)), 1, 48);
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, e = t * t * t;
            r.Line(a * x0 + b * x1 + c * x2 + e * x3, a * y0 + b * y1 + c * y2 + e * y3);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user)
    {
        var r = Of(data);
        // An open contour would leave a row's sum off zero and smear coverage to the right border.
        // If the pen is already at the start, Accumulate returns at once.
        r.Line(r._startX, r._startY);
    }

    private void Line(float x1, float y1)
    {
        Accumulate(_lastX, _lastY, x1, y1);
        _lastX = x1;
        _lastY = y1;
    }

    /// <summary>Adds one edge's signed area, row by row, to the cells it crosses and the cell after.</summary>
    private void Accumulate(float ax, float ay, float bx, float by)
    {
        // A level edge changes no row's coverage and would divide by zero in the slope below.
        if (MathF.Abs(ay - by) <= float.Epsilon) return;
        float dir;
        if (ay < by) dir = 1;
        else
        {
            dir = -1;
            (ax, bx) = (bx, ax);
            (ay, by) = (by, ay);
        }
        // Edges left of the bitmap are pushed onto column 0, not dropped, since they still decide
        // whether the pixels to their right are inside.
        ax = MathF.Max(0, ax);
        bx = MathF.Max(0, bx);
        var dxdy = (bx - ax) / (by - ay);
        var x = ax;
        // Rows above the bitmap are skipped, so x is moved along the edge to where it meets row 0.
        if (ay < 0) x -= ay * dxdy;
        var yEnd = Math.Min(_h, (int)MathF.Ceiling(by));
        for (var y = Math.Max(0, (int)ay); y < yEnd; y++)
        {
            var row = y * _w;
            var dy = MathF.Min(y + 1, by) - MathF.Max(y, ay);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            float x0 = MathF.Min(x, xNext), x1 = MathF.Max(x, xNext);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x0i >= _w - 1) { x = xNext; continue; }
            if (x1i <= x0i + 1)
            {
                // The edge stays within one column: a full-height downward edge at x = 2.25 adds
                // 0.75 to cell 2 and 0.25 to cell 3, so the sum is 0.75 there and 1 from then on.
                var xmf = 0.5f * (x + xNext) - x0Floor;
                _acc[row + x0i] += d - d * xmf;
                _acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, whose shares add up to d. From x = 0.5 to 2.5
                // with d = 1 the cells get 0.0625, 0.4375, 0.4375 and 0.0625. The clamp keeps
                // writes inside this row.
                x1i = Math.Min(x1i, _w - 1);
                var s = 1 / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                var x1f = x1 - x1Ceil + 1;
                var am = 0.5f * s * x1f * x1f;
                _acc[row + x0i] += d * a0;
                if (x1i == x0i + 2) _acc[row + x0i + 1] += d * (1 - a0 - am);
                else
                {
                    var a1 = s * (1.5f - x0f);
                    _acc[row + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++) _acc[row + xi] += d * s;
                    var a2 = a1 + (x1i - x0i - 3) * s;
                    _acc[row + x1i - 1] += d * (1 - a2 - am);
                }
                _acc[row + x1i] += d * am;
            }
            x = xNext;
        }
    }
}
