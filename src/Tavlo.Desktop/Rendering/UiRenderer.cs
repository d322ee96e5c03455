using System.Numerics;
using Raylib_cs;
using Tavlo.Engine.UI;
using EColor = Tavlo.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Tavlo.Desktop.Rendering;

/// <summary>Draws a UI draw list as it stands: back to front, in screen pixels, with nested clipping.</summary>
public sealed class UiRenderer(FontSet fonts, IconCache icons) : IDisposable
{
    private readonly Stack<RectangleF> _clips = new();

    public void Draw(UiDrawList list, int screenWidth, int screenHeight)
    {
        _clips.Clear();
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    FillRect(c.Rect, c.CornerRadius, ToRaylib(c.Color));
                    break;
                case UiDrawKind.RectOutline:
                    OutlineRect(c.Rect, c.CornerRadius, MathF.Max(1, c.Thickness), ToRaylib(c.Color));
                    break;
                case UiDrawKind.Shadow:
                    Shadow(c.Rect, c.CornerRadius, c.Thickness, c.Color, commands[(i + 1)..]);
                    break;
                case UiDrawKind.Sprite:
                    Sprite(c);
                    break;
                case UiDrawKind.Text:
                    if (!c.Chars.IsEmpty && c.Color.A > 0.002f)
                        fonts.Draw(c.Chars.Span, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.FontStyle, ToRaylib(c.Color));
                    break;
                case UiDrawKind.PushClip:
                {
                    var r = _clips.Count > 0 ? _clips.Peek().Intersect(c.Rect) : c.Rect;
                    _clips.Push(r);
                    Scissor(r);
                    break;
                }
                case UiDrawKind.PopClip:
                    if (_clips.Count == 0) break;
                    _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(RectangleF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static float Roundness(RectangleF r, float radius)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0f, 1f);
    }

    private static void FillRect(RectangleF r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        var rec = new RRect(r.X, r.Y, r.Width, r.Height);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(rec, color);
        else Raylib.DrawRectangleRounded(rec, Roundness(r, radius), Segments(radius), color);
    }

    private static void OutlineRect(RectangleF r, float radius, float thickness, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        var rec = new RRect(r.X, r.Y, r.Width, r.Height);
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(rec, thickness, color);
        else Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(r, radius), Segments(radius), thickness, color);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 4, 4, 16);

    /// <summary>
    /// A soft shadow: a generated blur profile stretched over the rectangle grown by the blur radius. Alpha is one
    /// half at the rectangle's edge, full one blur radius inside it and zero one blur radius outside.
    /// </summary>
    private void Shadow(RectangleF r, float radius, float blur, EColor color, ReadOnlySpan<UiDrawCommand> after)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        blur = MathF.Max(1, blur);
        // Rounded corners pull the shadow's own corners in a little.
        var inset = MathF.Min(radius * 0.3f, MathF.Min(r.Width, r.Height) / 2);
        var grown = new RectangleF(r.X - blur + inset, r.Y - blur + inset, r.Width + 2 * (blur - inset), r.Height + 2 * (blur - inset));
        var edge = 2 * blur;
        var tex = ShadowTexture();
        var border = ShadowBorder;
        var dest = new Vector4(edge);
        NinePatch(tex, grown, dest, new Vector4(border), ToRaylib(color), skipMiddle: CoveredByOpaqueRect(MiddleOf(grown, dest), after));
    }

    /// <summary>
    /// Whether an opaque rectangle drawn later, in the same clip, hides all of <paramref name="area"/>: the shadow's
    /// middle under its own card is then never seen, and leaving it out spares the rasteriser the largest part of
    /// the shadow's blended pixels (what reaches the screen stays the same, pixel for pixel).
    /// </summary>
    internal static bool CoveredByOpaqueRect(RectangleF area, ReadOnlySpan<UiDrawCommand> after)
    {
        if (area.Width <= 0 || area.Height <= 0) return true;
        var look = Math.Min(after.Length, 4);
        for (var i = 0; i < look; i++)
        {
            ref readonly var c = ref after[i];
            if (c.Kind is UiDrawKind.PushClip or UiDrawKind.PopClip) return false;
            if (c.Kind != UiDrawKind.Rect || SolidBatch.ToByte(c.Color.A) != 255) continue;
            // Inside the rounded corners' chords with a pixel or two to spare.
            var m = (c.CornerRadius > 0.5f ? c.CornerRadius * (1 - MathF.Sqrt(0.5f)) : 0) + 2;
            if (area.X >= c.Rect.X + m && area.Y >= c.Rect.Y + m && area.Right <= c.Rect.Right - m && area.Bottom <= c.Rect.Bottom - m)
                return true;
        }
        return false;
    }

    /// <summary>The middle patch of <see cref="NinePatch"/> for the same rectangle and borders.</summary>
    private static RectangleF MiddleOf(RectangleF r, Vector4 dest)
    {
        var fx = MathF.Min(1, r.Width / MathF.Max(1e-3f, dest.X + dest.Z));
        var fy = MathF.Min(1, r.Height / MathF.Max(1e-3f, dest.Y + dest.W));
        var x0 = r.X + dest.X * fx;
        var y0 = r.Y + dest.Y * fy;
        return new RectangleF(x0, y0, r.Right - dest.Z * fx - x0, r.Bottom - dest.W * fy - y0);
    }

    private const int ShadowBorder = 48;
    private Texture2D? _shadow;

    private unsafe Texture2D ShadowTexture()
    {
        if (_shadow is { } t) return t;
        var n = ShadowBorder * 2 + 2;
        var pixels = new byte[n * n * 4];
        static float Profile(int u) { var x = Math.Clamp((u + 0.5f) / ShadowBorder, 0f, 1f); return x * x * (3 - 2 * x); }
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var a = Profile(Math.Min(x, n - 1 - x)) * Profile(Math.Min(y, n - 1 - y));
            var i = (y * n + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(a * 255 + 0.5f);
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _shadow = t;
        return t;
    }

    public void Dispose()
    {
        if (_shadow is { } t) Raylib.UnloadTexture(t);
        _shadow = null;
    }

    private void Sprite(in UiDrawCommand c)
    {
        if (c.Rect.Width <= 0 || c.Rect.Height <= 0 || c.Color.A <= 0) return;
        var tex = icons.Get(c.Sprite?.Name ?? "disc");
        var tint = ToRaylib(c.Color);
        if (c.SliceBorder != Vector4.Zero)
        {
            var k = tex.Width / (float)IconCache.IconSize;
            // Without source borders, take the destination ones, capped at half the artwork.
            var source = c.SliceSource == Vector4.Zero ? Vector4.Min(c.SliceBorder, new Vector4(IconCache.IconSize / 2f)) : c.SliceSource;
            NinePatch(tex, c.Rect, c.SliceBorder, source * k, tint);
            return;
        }
        var uv = c.SourceUv == Vector4.Zero ? new Vector4(0, 0, 1, 1) : c.SourceUv;
        var src = new RRect(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
        var dst = new RRect(c.Rect.X + c.Rect.Width / 2, c.Rect.Y + c.Rect.Height / 2, c.Rect.Width, c.Rect.Height);
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(c.Rect.Width / 2, c.Rect.Height / 2), c.Rotation, tint);
    }

    /// <summary>
    /// Nine patches: corners keep their size, edges stretch one way, the middle both. <paramref name="source"/> is in
    /// texture pixels (the generated icons stand for artwork of <see cref="IconCache.IconSize"/> pixels).
    /// </summary>
    private static void NinePatch(Texture2D tex, RectangleF r, Vector4 dest, Vector4 source, RColor tint, bool skipMiddle = false)
    {
        // On the stack: a frame draws dozens of these, and arrays here fed the collector every frame.
        Span<float> sx = [0, source.X, tex.Width - source.Z, tex.Width];
        Span<float> sy = [0, source.Y, tex.Height - source.W, tex.Height];
        // Borders wider than the rectangle shrink in proportion.
        var fx = MathF.Min(1, r.Width / MathF.Max(1e-3f, dest.X + dest.Z));
        var fy = MathF.Min(1, r.Height / MathF.Max(1e-3f, dest.Y + dest.W));
        Span<float> dx = [r.X, r.X + dest.X * fx, r.Right - dest.Z * fx, r.Right];
        Span<float> dy = [r.Y, r.Y + dest.Y * fy, r.Bottom - dest.W * fy, r.Bottom];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (skipMiddle && row == 1 && col == 1) continue;
            var src = new RRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            var dst = new RRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
        }
    }

    public static RColor ToRaylib(EColor c) =>
        new(SolidBatch.ToByte(c.R), SolidBatch.ToByte(c.G), SolidBatch.ToByte(c.B), SolidBatch.ToByte(c.A));
}
