/*
 * Walks the nodes of a finished layout pass bucket by bucket and writes draw commands in painting
 * order, so what is added later lies on top. Build needs the layout pass to have run, because the
 * rectangles, clips, alpha and components it reads were stored on the nodes there. For a node it
 * emits the image first and then the text; the text of an input field also brings its selection
 * and caret. A stack of subtree ends tells when a mask's clip is over, so pushes and pops pair up
 * within each bucket.
 */
using System.Numerics;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

/// <summary>
/// Turns a finished layout into draw commands: images (filled, sliced, shadowed, outlined), text pieces, input-field
/// selection and caret, and the clip pushes and pops of masks.
/// </summary>
internal sealed class UiDrawListBuilder
{
    /// <summary>
    /// Stack of open clips: each entry is the index just past the last node its clip covers. The
    /// height is the local counter in Build, so entries above it are leftovers that are not read.
    /// </summary>
    private int[] _clipEnds = new int[8];
    private float _unscaledTime;

    /// <summary>Fills <paramref name="list"/> from the last layout, back to front.</summary>
    public void Build(UiLayout layout, UiDrawList list, float unscaledTime, RectTransform? focusRing = null)
    {
        _unscaledTime = unscaledTime;
        var nodes = layout.Nodes;
        list.Clear();
        for (var b = 0; b < layout.BucketCount; b++)
        {
            var bucket = layout.BucketAt(b);
            var root = bucket.Root;
            var end = nodes[root].SubtreeEnd;
            var clips = 0;
            var rootNode = nodes[root];
            // A nested canvas with its own bucket is drawn apart from its ancestors, so the clip
            // it inherits from masks above it must be pushed again here. It lasts for the whole
            // bucket.
            if (rootNode.HasClip) PushClip(list, ref clips, rootNode.Clip, end);
            for (var j = root; j < end; j++)
            {
                // Subtrees nest, so the innermost clip ends first and looking at the top entry is
                // enough. A mask at index 3 with SubtreeEnd 6 covers nodes 4 and 5; its clip is
                // popped when j reaches 6, before that node is drawn.
                while (clips > 0 && _clipEnds[clips - 1] <= j) { list.Add(UiDrawKind.PopClip); clips--; }
                var rt = nodes[j];
                // The node belongs to a nested canvas that is drawn in its own bucket's turn.
                // Setting j to the last node of that subtree makes the loop's increment land just
                // past it.
                if (rt.BucketId != bucket.Id) { j = rt.SubtreeEnd - 1; continue; }
                DrawNode(list, rt);
                // Pushed after the node itself is drawn, so a mask cuts its descendants but not
                // its own image. A mask without descendants pushes nothing.
                if (rt.NodeMask != null && rt.SubtreeEnd > j + 1)
                    PushClip(list, ref clips, rt.HasClip ? rt.Clip.Intersect(rt.ScreenRect) : rt.ScreenRect, rt.SubtreeEnd);
            }
            while (clips > 0) { list.Add(UiDrawKind.PopClip); clips--; }
        }
        if (focusRing != null) DrawFocusRing(list, focusRing);
    }

    /// <summary>Ring colours: a bright band inside a dark edge, so one of the two stands out on any background.</summary>
    internal static readonly Color FocusRingColor = new(1f, 0.82f, 0.1f);
    internal static readonly Color FocusRingEdge = new(0.06f, 0.08f, 0.2f, 0.9f);

    /// <summary>A rounded outline just outside the focused control, on top of everything.</summary>
    private static void DrawFocusRing(UiDrawList list, RectTransform rt)
    {
        var r = rt.ScreenRect;
        // The absolute values cover mirrored controls, whose map scale is negative. The lower
        // limits below keep the ring visible at small scales: at su 0.2 the band is 3 pixels
        // instead of 1.
        var su = MathF.Min(MathF.Abs(rt.MapS.X), MathF.Abs(rt.MapS.Y)) * rt.CanvasScale;
        var band = MathF.Max(3, 5 * su);
        var edge = MathF.Max(1.5f, 2 * su);
        var gap = MathF.Max(2, 3 * su);
        var radius = (rt.NodeImage?.CornerRadius ?? 0) * su;
        var inner = new RectangleF(r.X - gap - band, r.Y - gap - band, r.Width + 2 * (gap + band), r.Height + 2 * (gap + band));
        ref var o = ref list.Add(UiDrawKind.RectOutline);
        o.Rect = new RectangleF(inner.X - edge, inner.Y - edge, inner.Width + 2 * edge, inner.Height + 2 * edge);
        o.Color = FocusRingEdge;
        // The dark outline is added first and is wide enough to show on both sides of the bright
        // band. At su 1 the band is 5, the edge 2 and the gap 3, so the bright rectangle lies 8
        // pixels outside the control, the dark one 10, and the dark thickness is 9.
        o.Thickness = edge * 2 + band;
        o.CornerRadius = radius + gap + band + edge;
        ref var c = ref list.Add(UiDrawKind.RectOutline);
        c.Rect = inner;
        c.Color = FocusRingColor;
        c.Thickness = band;
        c.CornerRadius = radius + gap + band;
    }

    private void PushClip(UiDrawList list, ref int clips, RectangleF rect, int end)
    {
        if (clips == _clipEnds.Length) Array.Resize(ref _clipEnds, _clipEnds.Length * 2);
        _clipEnds[clips++] = end;
        ref var c = ref list.Add(UiDrawKind.PushClip);
        c.Rect = rect;
    }

    /// <summary>
    /// Lets callers skip commands that the clip would hide completely. Rectangles that only touch
    /// the clip's border still count as inside, while an empty clip hides everything.
    /// </summary>
    private static bool Outside(RectTransform rt, RectangleF r)
    {
        if (!rt.HasClip) return false;
        var c = rt.Clip;
        return r.Right < c.X || r.X > c.Right || r.Bottom < c.Y || r.Y > c.Bottom || c.Width <= 0 || c.Height <= 0;
    }

    private void DrawNode(UiDrawList list, RectTransform rt)
    {
        var alpha = rt.Alpha;
        // Only this node is skipped. Build still visits its children, since a canvas group that
        // ignores its parents can make them visible again.
        if (alpha <= 0) return;
        if (rt.NodeImage is { Suppressed: false } img) DrawImage(list, rt, img, alpha);
        if (rt.NodeText is { Suppressed: false } text) DrawText(list, rt, text, alpha);
    }

    private static void DrawImage(UiDrawList list, RectTransform rt, Image img, float alpha)
    {
        var rect = rt.ScreenRect;
        var uv = new Vector4(0, 0, 1, 1);
        if (img.Type == ImageType.Filled)
        {
            var f = img.FillAmount;
            // An empty fill draws nothing at all, not even the shadow or the outline.
            if (f <= 0) return;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                // The rectangle and the texture range are cut by the same share, so the picture is
                // cropped rather than squeezed. With width 200 and fill 0.25, origin 0 keeps the
                // left 50 pixels with u from 0 to 0.25; any other origin keeps the right 50 with u
                // from 0.75 to 1.
                var w = rect.Width * f;
                if (img.FillOrigin == 0) { rect = rect with { Width = w }; uv.Z = f; }
                else { rect = new RectangleF(rect.Right - w, rect.Y, w, rect.Height); uv.X = 1 - f; }
            }
            else
            {
                // Here origin 0 keeps the bottom part. Screen y runs down, so that part starts at
                // Bottom - h and takes the end of the v range.
                var h = rect.Height * f;
                if (img.FillOrigin == 0) { rect = new RectangleF(rect.X, rect.Bottom - h, rect.Width, h); uv.Y = 1 - f; }
                else { rect = rect with { Height = h }; uv.W = f; }
            }
        }
        if (rect.Width <= 0 || rect.Height <= 0 || Outside(rt, rect)) return;

        var sx = MathF.Abs(rt.MapS.X) * rt.CanvasScale;
        var sy = MathF.Abs(rt.MapS.Y) * rt.CanvasScale;
        var su = MathF.Min(sx, sy);
        var radius = img.CornerRadius * su;

        // Added before the fill so that it lies behind it. It depends on its own colour only, so
        // an image with a transparent fill can still cast a shadow.
        if (img.Shadow && img.ShadowColor.A * alpha > 0)
        {
            ref var s = ref list.Add(UiDrawKind.Shadow);
            // The offset's y points up while screen y points down, hence the minus.
            s.Rect = new RectangleF(rect.X + img.ShadowOffset.X * sx, rect.Y - img.ShadowOffset.Y * sy, rect.Width, rect.Height);
            s.Color = ColorUtil.MulAlpha(img.ShadowColor, alpha);
            s.Thickness = img.ShadowBlur * su;
            s.CornerRadius = radius;
        }

        var color = img.Color * img.Tint;
        color = ColorUtil.MulAlpha(color, alpha);
        if (color.A > 0)
        {
            if (img.Sprite != null)
            {
                ref var c = ref list.Add(UiDrawKind.Sprite);
                c.Rect = rect;
                c.Color = color;
                c.Sprite = img.Sprite;
                c.SourceUv = uv;
                c.Rotation = rt.Rotation;
                c.CornerRadius = radius;
                if (img.Type == ImageType.Sliced && img.SliceBorder != Vector4.Zero)
                {
                    var k = (img.PixelsPerUnitMultiplier > 0 ? 1 / img.PixelsPerUnitMultiplier : 1);
                    var b = img.SliceBorder * new Vector4(sx, sy, sx, sy) * k;
                    var horiz = b.X + b.Z;
                    // Opposite borders wider than the rectangle are shrunk in proportion so they
                    // meet instead of overlapping. Borders of 20 and 20 in a width of 30 give f =
                    // 0.75 and become 15 and 15. SliceSource below keeps the unscaled border.
                    if (horiz > rect.Width && horiz > 0) { var f = rect.Width / horiz; b.X *= f; b.Z *= f; }
                    var vert = b.Y + b.W;
                    if (vert > rect.Height && vert > 0) { var f = rect.Height / vert; b.Y *= f; b.W *= f; }
                    c.SliceBorder = b;
                    c.SliceSource = img.SliceBorder;
                }
            }
            else
            {
                ref var c = ref list.Add(UiDrawKind.Rect);
                c.Rect = rect;
                c.Color = color;
                c.CornerRadius = radius;
            }
        }

        if (img.OutlineWidth > 0 && img.OutlineColor.A * alpha > 0)
        {
            ref var o = ref list.Add(UiDrawKind.RectOutline);
            o.Rect = rect;
            o.Color = ColorUtil.MulAlpha(img.OutlineColor, alpha);
            o.Thickness = img.OutlineWidth * su;
            o.CornerRadius = radius;
        }
    }

    private void DrawText(UiDrawList list, RectTransform rt, Text text, float alpha)
    {
        var layout = text.Layout;
        layout.EnsureDrawLayout(text, rt.LayoutSize.X, rt.LayoutSize.Y);
        // The field counts only when this text is its TextComponent, so another text that refers
        // to the same field gets no selection, caret or extra clip.
        var input = text.OwnerInput is { IsDestroyed: false } f && f.TextComponent == text ? f : null;
        var lines = layout.Lines;
        // An empty text in a field goes on, because the caret may still have to be drawn.
        if (lines.Length == 0 && input == null) return;

        var size = layout.DrawSize;
        var m = text.Measurer;
        var lh = m.LineHeight(size);
        var adv = lh * text.LineSpacing;
        var visible = Math.Max(1, lines.Length);
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && lines.Length > 1 && adv > 0)
            visible = Math.Clamp(1 + (int)MathF.Floor((rt.LayoutSize.Y - lh) / adv + 0.001f), 1, lines.Length);
        var blockH = lh + (visible - 1) * adv;
        // Layout y points up, so this is the upper edge of the first line and later lines subtract
        // from it. FromTop is the share of the spare height left above the block: with 10 units to
        // spare, 0.5 lowers the text by 5.
        var top = rt.LayoutPos.Y + rt.LayoutSize.Y - (rt.LayoutSize.Y - blockH) * text.Alignment.FromTop();
        var h = text.Alignment.Horizontal();
        var baseColor = text.Color * text.Tint;
        var cs = rt.CanvasScale;

        var clipped = false;
        if (input != null)
        {
            // Runs before TextStartX is asked for any position in this method, so selection,
            // pieces and caret all use the same scroll state.
            input.UpdateScroll();
            var clip = rt.HasClip ? rt.Clip.Intersect(rt.ScreenRect) : rt.ScreenRect;
            // This clip is not on the _clipEnds stack; the PopClip at the end of the method closes
            // it. An early return between the two would leave it open for the nodes that follow.
            ref var pc = ref list.Add(UiDrawKind.PushClip);
            pc.Rect = clip;
            clipped = true;
            if (input.IsFocused) DrawSelection(list, rt, text, input, top, lh, alpha);
        }

        var pieces = layout.Pieces;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref readonly var piece = ref pieces[i];
            // Stopping here instead of skipping relies on the pieces being in line order.
            if (piece.Line >= visible) break;
            var line = lines[piece.Line];
            var lineX = input != null ? InputField.TextStartX(text) : rt.LayoutPos.X + (rt.LayoutSize.X - line.Width) * h;
            var tl = rt.LayoutToScreen(new Vector2(lineX + piece.X, top - piece.Line * adv));
            var r = new RectangleF(tl.X, tl.Y, piece.Width * MathF.Abs(rt.MapS.X) * cs, lh * MathF.Abs(rt.MapS.Y) * cs);
            if (Outside(rt, r)) continue;
            // A piece's own colour replaces the text's RGB, but the text's alpha still applies, so
            // fading the text also fades its coloured pieces.
            var color = piece.HasColor ? new Color(piece.Color.R, piece.Color.G, piece.Color.B, piece.Color.A * text.Color.A) * text.Tint : baseColor;
            color = ColorUtil.MulAlpha(color, alpha);
            if (color.A <= 0) continue;
            ref var c = ref list.Add(UiDrawKind.Text);
            c.Rect = r;
            c.Chars = piece.Text;
            c.FontSize = size * MathF.Abs(rt.MapS.Y) * cs;
            c.FontStyle = piece.Style;
            c.Color = color;
        }

        if (input != null && input.IsFocused && !input.HasSelectedText) DrawCaret(list, rt, text, input, top, lh, alpha);
        if (clipped) list.Add(UiDrawKind.PopClip);
    }

    private void DrawSelection(UiDrawList list, RectTransform rt, Text text, InputField input, float top, float lh, float alpha)
    {
        if (!input.HasSelectedText) return;
        var layout = text.Layout;
        var hint = 0;
        // The indices are clamped to the text that was laid out, so a selection reaching past its
        // end is measured only up to the end.
        var start = Math.Min(input.SelectionStart, layout.PlainLength);
        var end = Math.Min(input.SelectionEnd, layout.PlainLength);
        var x0 = InputField.TextStartX(text) + layout.MeasureRange(text.Measurer, layout.DrawSize, 0, start, ref hint);
        var x1 = InputField.TextStartX(text) + layout.MeasureRange(text.Measurer, layout.DrawSize, 0, end, ref hint);
        var a = rt.LayoutToScreen(new Vector2(x0, top));
        var b = rt.LayoutToScreen(new Vector2(x1, top - lh));
        ref var c = ref list.Add(UiDrawKind.Rect);
        c.Rect = new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        c.Color = ColorUtil.MulAlpha(input.SelectionColor, alpha);
    }

    private void DrawCaret(UiDrawList list, RectTransform rt, Text text, InputField input, float top, float lh, float alpha)
    {
        if (input.CaretBlinkRate > 0)
        {
            var phase = (_unscaledTime - input.BlinkStart) * input.CaretBlinkRate * 2;
            // Each blink has a shown and a hidden half. At rate 1 the phase grows by 2 a second,
            // so the caret shows for the first 0.5 s after BlinkStart and hides for the next 0.5
            // s. A rate of zero or less keeps it steady.
            if (((int)MathF.Floor(phase) & 1) == 1) return;
        }
        var layout = text.Layout;
        var hint = 0;
        var size = layout.DrawSize > 0 ? layout.DrawSize : text.FontSize;
        var x = InputField.TextStartX(text)
                + layout.MeasureRange(text.Measurer, size, 0, Math.Min(input.CaretPosition, layout.PlainLength), ref hint);
        var a = rt.LayoutToScreen(new Vector2(x, top));
        var b = rt.LayoutToScreen(new Vector2(x, top - lh));
        if (input.TryCaretBesidePlaceholder(out var hintRect, out var hintX))
        {
            var beside = hintRect.LayoutToScreen(new Vector2(hintX, 0)).X;
            // Only x comes from the placeholder; the height and vertical place stay those of the
            // field's text.
            a = new Vector2(beside, a.Y);
            b = new Vector2(beside, b.Y);
        }
        var w = Math.Max(1, input.CaretWidth * MathF.Abs(rt.MapS.X) * rt.CanvasScale);
        ref var c = ref list.Add(UiDrawKind.Rect);
        c.Rect = new RectangleF(a.X - w / 2, MathF.Min(a.Y, b.Y), w, MathF.Abs(b.Y - a.Y));
        var color = input.CustomCaretColor ? input.CaretColor : text.Color;
        c.Color = ColorUtil.MulAlpha(color, alpha);
    }
}
