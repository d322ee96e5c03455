/*
 * Computes where each UI node lies, how visible it is and what clips it, and finds the node under
 * a point. Run starts a new stamp, flattens each root canvas with Traverse, lays out x and then y
 * with LayoutAxis, derives screen values in FinalPass and finally sorts the buckets. Results are
 * kept on the RectTransforms themselves; values that carry an older stamp count as absent, so
 * nothing has to be cleared between passes. HitTest reads the result of the last Run, going
 * through buckets and nodes from front to back.
 */
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// The layout pass of a world's UI: flattens every active canvas into one node list (pre-order, with subtree ends),
/// groups the nodes into sort-order buckets, and computes each node's rectangle, inherited canvas-group state and
/// clip. The draw-list builder and the hit test read its result.
/// </summary>
internal sealed class UiLayout
{
    /// <summary>
    /// A run of nodes drawn together. Root is an index into the node list. Id is the position at
    /// creation and is what nodes store in BucketId, so it stays valid after sorting has moved the
    /// bucket.
    /// </summary>
    internal struct Bucket
    {
        public int Root, Order, Id;
    }

    private readonly List<RectTransform> _nodes = new();
    private Bucket[] _buckets = new Bucket[8];
    private int _bucketCount;
    /// <summary>
    /// Raised once per Run. Cached sizes, driven places and scroll owners on a node hold only while
    /// their stamp equals this one.
    /// </summary>
    private long _stamp;
    private float _screenH;

    public List<RectTransform> Nodes => _nodes;
    /// <summary>The number of the last layout pass; a node laid out in it carries the same number.</summary>
    public long Stamp => _stamp;
    public int BucketCount => _bucketCount;
    public ref readonly Bucket BucketAt(int i) => ref _buckets[i];

    /// <summary>Lays out the given canvases for a screen of this size (rectangles, layout groups, fitters, scroll content).</summary>
    public void Run(List<Canvas> canvases, float screenW, float screenH)
    {
        _stamp++;
        _nodes.Clear();
        _bucketCount = 0;
        _screenH = screenH;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // A canvas below another one is skipped here, because Traverse reaches it from its
            // root canvas.
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || canvas.FindParentCanvas() != null) continue;
            var scale = canvas.ScaleFactor;
            var root = canvas.RectTransform;
            var first = _nodes.Count;
            var bucket = AddBucket(first, canvas.SortOrder);
            // Traverse gives −1 before it adds any node or nested bucket, so the bucket just added
            // is still the last one and can simply be dropped.
            if (Traverse(root, -1, scale, bucket) < 0) { _bucketCount--; continue; }
            root.LayoutPos = Vector2.Zero;
            // The root fills the screen in canvas units, whatever its own anchors say: 1080 pixels
            // at scale 2 are 540 units.
            root.LayoutSize = new Vector2(screenW / scale, _screenH / scale);
            root.AnchorRef = root.LayoutSize * root.Pivot;
            // Widths must be final for the whole canvas before heights start, because the
            // preferred height of a text is asked for with its laid-out width.
            LayoutAxis(first, 0);
            LayoutAxis(first, 1);
            FinalPass(first);
        }
        SortBuckets();
    }

    private int AddBucket(int root, int order)
    {
        if (_bucketCount == _buckets.Length) Array.Resize(ref _buckets, _buckets.Length * 2);
        var id = _bucketCount;
        _buckets[_bucketCount++] = new Bucket { Root = root, Order = order, Id = id };
        return id;
    }

    /// <summary>
    /// A nested canvas is added after its root, so with equal orders it is drawn later and hit
    /// first.
    /// </summary>
    private void SortBuckets()
    {
        // Stable insertion sort: equal orders keep discovery order.
        for (var i = 1; i < _bucketCount; i++)
        {
            var b = _buckets[i];
            var j = i - 1;
            while (j >= 0 && _buckets[j].Order > b.Order)
            {
                _buckets[j + 1] = _buckets[j];
                j--;
            }
            _buckets[j + 1] = b;
        }
    }

    private static RectTransform? FindRect(GameObject go)
    {
        RectTransform? rt = null;
        var needsRect = false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) { rt = r; break; }
            if (c is UiComponent) needsRect = true;
        }
        // A UI component needs a rectangle to be laid out, so a missing one is added here. An
        // object with neither gives null, and Traverse then leaves out its whole subtree.
        if (rt == null && needsRect) rt = go.AddComponent<RectTransform>();
        return rt;
    }

    /// <summary>Adds a node and its active subtree in pre-order; −1 when the object is hidden by a disabled canvas.</summary>
    private int Traverse(RectTransform rt, int parentIndex, float scale, int bucket)
    {
        var go = rt.GameObject;
        // The previous pass's components are cleared first, since the loop fills a slot only while
        // it is null: the first enabled component of a kind wins, and a removed or disabled one
        // must not linger.
        rt.NodeCanvas = null; rt.NodeGroup = null; rt.NodeImage = null; rt.NodeText = null; rt.NodeLayout = null;
        rt.NodeFitter = null; rt.NodeElement = null; rt.NodeMask = null; rt.NodeScroll = null; rt.NodeSelectable = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas k:
                    if (!k.Enabled) return -1;
                    rt.NodeCanvas = k;
                    break;
                case CanvasGroup g when g.Enabled: rt.NodeGroup ??= g; break;
                case Image img when img.Enabled: rt.NodeImage ??= img; break;
                case Text txt when txt.Enabled: rt.NodeText ??= txt; break;
                case LayoutGroup lg when lg.Enabled: rt.NodeLayout ??= lg; break;
                case ContentSizeFitter f when f.Enabled: rt.NodeFitter ??= f; break;
                case LayoutElement le when le.Enabled: rt.NodeElement ??= le; break;
                case Mask m when m.Enabled: rt.NodeMask ??= m; break;
                case ScrollView sv when sv.Enabled: rt.NodeScroll ??= sv; break;
                case Selectable s when s.Enabled: rt.NodeSelectable ??= s; break;
            }
        }

        var index = _nodes.Count;
        _nodes.Add(rt);
        rt.Index = index;
        rt.ParentIndex = parentIndex;
        rt.CanvasScale = scale;
        rt.ScreenHeight = _screenH;
        rt.LayoutFrame = _stamp;
        rt.OverrideCanvas = parentIndex >= 0 && rt.NodeCanvas is { OverrideSorting: true };
        // From here down the subtree belongs to a new bucket, but it stays in the same node list
        // with its real parent. It is therefore laid out like any other child and only drawn and
        // hit separately.
        if (rt.OverrideCanvas) bucket = AddBucket(index, rt.NodeCanvas!.SortOrder);
        rt.BucketId = bucket;
        if (rt.NodeScroll?.Content is { IsDestroyed: false } content)
        {
            content.ScrollOwner = rt.NodeScroll;
            // Marks the content for this pass, so PlaceOnAxis lets the scroll view set its
            // vertical place. Content that is no longer assigned keeps an old stamp and is placed
            // normally.
            content.ScrollOwnerStamp = _stamp;
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = FindRect(child);
            if (crt == null) continue;
            Traverse(crt, index, scale, bucket);
        }
        // Exclusive end: a node at index 4 with three descendants gets 8, and a leaf gets its own
        // index plus one.
        rt.SubtreeEnd = _nodes.Count;
        return index;
    }

    private void LayoutAxis(int root, int axis)
    {
        var end = _nodes[root].SubtreeEnd;
        // Pre-order puts a parent before its children, so a node is placed before its layout group
        // drives the children, and they are driven before the loop reaches them.
        for (var j = root; j < end; j++)
        {
            var rt = _nodes[j];
            if (j != root) PlaceOnAxis(rt, axis);
            rt.NodeLayout?.SetChildren(this, rt, axis);
        }
    }

    private void PlaceOnAxis(RectTransform rt, int axis)
    {
        var parent = _nodes[rt.ParentIndex];
        var pMin = Get(parent.LayoutPos, axis);
        var pSize = Get(parent.LayoutSize, axis);
        var aMin = pMin + Get(rt.AnchorMin, axis) * pSize;
        var aMax = pMin + Get(rt.AnchorMax, axis) * pSize;
        var pivot = Get(rt.Pivot, axis);
        // The point between the anchors that the pivot is measured from. In a parent from 0 to 400
        // with anchors 0 and 1, size delta −40, pivot 0.5 and no offset, the reference is 200, the
        // size 360 and the position 20.
        var anchorRef = aMin + (aMax - aMin) * pivot;
        Set(ref rt.AnchorRef, axis, anchorRef);

        float pos, size;
        // A place set by a layout group in this pass wins over the node's own anchors, size delta
        // and fitter.
        if ((axis == 0 ? rt.DrivenStampX : rt.DrivenStampY) == _stamp)
        {
            pos = axis == 0 ? rt.DrivenPosX : rt.DrivenPosY;
            size = axis == 0 ? rt.DrivenSizeX : rt.DrivenSizeY;
        }
        else
        {
            size = aMax - aMin + Get(rt.SizeDelta, axis);
            var fit = rt.NodeFitter?.Fit(axis) ?? FitMode.Unconstrained;
            if (fit != FitMode.Unconstrained)
            {
                var s = GetSizes(rt, axis);
                size = fit == FitMode.MinSize ? s.X : s.Y;
            }
            size = Math.Max(0, size);
            var anchored = rt.AnchoredPosition;
            pos = anchorRef + Get(anchored, axis) - pivot * size;
            if (axis == 1 && rt.ScrollOwnerStamp == _stamp && rt.ScrollOwner is { IsDestroyed: false } sv)
            {
                // A viewport that was not part of this pass has no current rectangle, so the
                // scroll view's own one stands in.
                var vp = sv.Viewport is { IsDestroyed: false } v && v.LayoutFrame == _stamp ? v : sv.RectTransform;
                var top = vp.LayoutPos.Y + vp.LayoutSize.Y;
                var offset = sv.ApplyLayout(size, vp.LayoutSize.Y);
                // Layout y points up, so a positive offset lifts the content. With the viewport's
                // top at 1000, an offset of 200 and a height of 1500, the content runs from −300
                // to 1200. Pivot and anchored position play no part here.
                pos = top + offset - size;
            }
        }
        Set(ref rt.LayoutPos, axis, pos);
        Set(ref rt.LayoutSize, axis, Math.Max(0, size));
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>Minimum, preferred and flexible size of a node along an axis, for this layout pass.</summary>
    internal Vector3 GetSizes(RectTransform rt, int axis)
    {
        // X is the minimum, Y the preferred and Z the flexible size. The result is kept for the
        // pass, so asking for a height before the width is laid out would store a wrong value.
        if ((axis == 0 ? rt.SizeStampX : rt.SizeStampY) == _stamp) return axis == 0 ? rt.SizesX : rt.SizesY;
        var s = Vector3.Zero;
        if (rt.NodeLayout != null) s = rt.NodeLayout.CalcSizes(this, rt, axis);
        else if (rt.NodeText is { } text)
            s.Y = axis == 0 ? text.PreferredWidth : text.GetPreferredHeight(rt.LayoutSize.X);
        if (rt.NodeElement is { } le)
        {
            var min = axis == 0 ? le.MinWidth : le.MinHeight;
            var pref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            var flex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // A layout element overrides single values, and a negative one means "not set". The
            // preferred size is then raised to the minimum: 100 and 60 become 100 and 100.
            if (min >= 0) s.X = min;
            if (pref >= 0) s.Y = pref;
            if (flex >= 0) s.Z = flex;
        }
        s.Y = Math.Max(s.X, s.Y);
        if (axis == 0) { rt.SizesX = s; rt.SizeStampX = _stamp; }
        else { rt.SizesY = s; rt.SizeStampY = _stamp; }
        return s;
    }

    /// <summary>The size a node has by itself along an axis (its fitter's size, else its size delta).</summary>
    internal float OwnSize(RectTransform rt, int axis)
    {
        var fit = rt.NodeFitter?.Fit(axis) ?? FitMode.Unconstrained;
        if (fit != FitMode.Unconstrained)
        {
            var s = GetSizes(rt, axis);
            return fit == FitMode.MinSize ? s.X : s.Y;
        }
        // The span between the anchors is not included, so a stretched node can give a negative
        // number here.
        return Get(rt.SizeDelta, axis);
    }

    /// <summary>A layout group sets a child's place along an axis, measured from the group's left or top edge.</summary>
    internal void Drive(RectTransform group, RectTransform child, int axis, float fromStart, float size)
    {
        if (axis == 0)
        {
            child.DrivenPosX = group.LayoutPos.X + fromStart;
            child.DrivenSizeX = size;
            child.DrivenStampX = _stamp;
        }
        else
        {
            // Turns a distance from the top into a y-up position. In a group from 0 to 500, a
            // child of size 100 starting 10 below the top gets 390.
            child.DrivenPosY = group.LayoutPos.Y + group.LayoutSize.Y - fromStart - size;
            child.DrivenSizeY = size;
            child.DrivenStampY = _stamp;
        }
    }

    /// <summary>Scale, screen rectangles, inherited canvas-group state and clipping, top-down.</summary>
    private void FinalPass(int root)
    {
        var end = _nodes[root].SubtreeEnd;
        for (var j = root; j < end; j++)
        {
            var rt = _nodes[j];
            float alpha = 1;
            bool blocks = true, interactable = true;
            if (j == root)
            {
                rt.ParentMapA = Vector2.Zero;
                rt.ParentMapS = Vector2.One;
                rt.MapA = Vector2.Zero;
                rt.MapS = Vector2.One;
                rt.HasClip = false;
            }
            else
            {
                var p = _nodes[rt.ParentIndex];
                rt.ParentMapA = p.MapA;
                rt.ParentMapS = p.MapS;
                var ls = rt.Transform.LocalScale;
                var scale = new Vector2(ls.X, ls.Y);
                var pivotPos = rt.LayoutPos + rt.Pivot * rt.LayoutSize;
                rt.MapS = p.MapS * scale;
                // Each map turns a layout position p into MapA + MapS * p, with scaling around the
                // pivot. With an unscaled parent, pivot position 100 and scale 0.5, MapA is 50, so
                // 100 stays at 100 and 200 moves to 150.
                rt.MapA = p.MapA + p.MapS * pivotPos * (Vector2.One - scale);
                alpha = p.Alpha;
                blocks = p.GroupBlocks;
                interactable = p.GroupInteractable;
                if (p.NodeMask != null)
                {
                    // The clip comes from the parent's mask, so a mask limits its descendants and
                    // not itself. Nested masks intersect, and a node below an unmasked parent just
                    // takes over that parent's clip.
                    rt.Clip = p.HasClip ? p.Clip.Intersect(p.ScreenRect) : p.ScreenRect;
                    rt.HasClip = true;
                }
                else
                {
                    rt.Clip = p.Clip;
                    rt.HasClip = p.HasClip;
                }
            }
            if (rt.NodeGroup is { } g)
            {
                // A group that ignores its parents starts afresh. Otherwise alphas multiply, so
                // 0.5 inside 0.5 gives 0.25, and a single false above is enough to switch off
                // raycasts or interaction.
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
            }
            rt.Alpha = alpha;
            rt.GroupBlocks = blocks;
            rt.GroupInteractable = interactable;

            var cs = rt.CanvasScale;
            var c0 = rt.MapA + rt.MapS * rt.LayoutPos;
            var c1 = rt.MapA + rt.MapS * (rt.LayoutPos + rt.LayoutSize);
            var x0 = MathF.Min(c0.X, c1.X) * cs;
            var x1 = MathF.Max(c0.X, c1.X) * cs;
            // Flips from y up to y down: on a screen 1920 high, a top edge at 1900 pixels lands at
            // 20. Taking the minimum and maximum of both corners keeps the size positive when a
            // scale is negative.
            var y0 = _screenH - MathF.Max(c0.Y, c1.Y) * cs;
            var y1 = _screenH - MathF.Min(c0.Y, c1.Y) * cs;
            rt.ScreenRect = new RectangleF(x0, y0, x1 - x0, y1 - y0);
            var q = rt.Transform.LocalRotation;
            // The sign changes because screen y points down. Rotation is stored beside ScreenRect,
            // which stays axis-aligned.
            rt.Rotation = q == Quaternion.Identity || j == root ? 0 : -rt.Transform.LocalEulerAngles.Z;
        }
    }

    /// <summary>The topmost raycast target under a screen point: canvases by sort order, then later children first.</summary>
    public RectTransform? HitTest(Vector2 screen)
    {
        for (var b = _bucketCount - 1; b >= 0; b--)
        {
            var bucket = _buckets[b];
            var root = bucket.Root;
            for (var j = _nodes[root].SubtreeEnd - 1; j >= root; j--)
            {
                var rt = _nodes[j];
                // Going backwards, SubtreeEnd cannot be used to jump over a nested canvas, so its
                // nodes are passed one by one. Alpha is not looked at, so a fully transparent
                // image can still catch the pointer.
                if (rt.BucketId != bucket.Id || !rt.GroupBlocks) continue;
                if (!IsRaycastTarget(rt)) continue;
                if (!rt.ScreenRect.Contains(screen)) continue;
                if (rt.HasClip && !rt.Clip.Contains(screen)) continue;
                return rt;
            }
        }
        return null;
    }

    private static bool IsRaycastTarget(RectTransform rt)
        => rt.NodeImage is { RaycastTarget: true, Suppressed: false } || rt.NodeText is { RaycastTarget: true, Suppressed: false };

    /// <summary>
    /// Starts at the object itself and climbs to the top, so the nearest active handler wins, and
    /// on one object the first in component order. It reads the live components rather than the
    /// node fields of the last pass.
    /// </summary>
    internal static T? FindHandler<T>(RectTransform? from) where T : class
    {
        if (from == null) return null;
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }
}
