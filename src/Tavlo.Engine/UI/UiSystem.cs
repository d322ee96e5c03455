using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

/// <summary>
/// The UI of one world: lays out every active canvas, routes the pointer and the keyboard to the controls, and builds
/// the draw list. One per world (<see cref="Of"/>), living on a persistent root object "UiSystem".
/// Input is handled once per frame, at the first of its own update or a query such as <see cref="IsPointerOverUi"/>;
/// the host calls <see cref="BuildDrawList"/> after each frame step.
/// </summary>
public sealed class UiSystem : Component
{
    private static readonly ConditionalWeakTable<World, UiSystem> ByWorld = new();

    private struct Bucket
    {
        public int Root, Order, Id;
    }

    private readonly List<Canvas> _canvases = new();
    private int _canvasSequence;
    private readonly List<RectTransform> _nodes = new();
    private Bucket[] _buckets = new Bucket[8];
    private int _bucketCount;
    private long _stamp;
    private float _screenH;
    private int[] _clipEnds = new int[8];

    private long _inputFrame = -1;
    private readonly PointerEventData _pointer = new();
    private Vector2 _lastPointer;
    private bool _pressActive, _dragging, _clickEligible;
    private Component? _pressTarget, _clickTarget, _dragTarget;
    private Selectable? _hovered;
    private bool _overUi, _pressOnUi;

    public UiDrawList DrawList { get; } = new();

    /// <summary>Pixels the pointer must move while pressed before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;
    /// <summary>Multiplier of wheel notches before a scroll view's sensitivity applies.</summary>
    public float WheelNotchScale { get; set; } = 5;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    /// <summary>An input field has the keyboard: game hotkeys should stay quiet.</summary>
    public bool IsTextInputActive => FocusedInput != null;

    /// <summary>The pointer is over a raycast target of an active canvas this frame.</summary>
    public bool IsPointerOverUi
    {
        get { EnsureInput(); return _overUi; }
    }

    /// <summary>The latest press started on UI (true during the press and in the frame of its release).</summary>
    public bool IsPressOnUi
    {
        get { EnsureInput(); return _pressOnUi; }
    }

    internal List<RectTransform> Nodes => _nodes;

    public static UiSystem Of(World world)
    {
        if (ByWorld.TryGetValue(world, out var ui) && !ui.IsDestroyed) return ui;
        var go = new GameObject("UiSystem", null, world);
        go.DontDestroyOnReload();
        ui = go.AddComponent<UiSystem>();
        ByWorld.AddOrUpdate(world, ui);
        // A replacement system (the first was destroyed) takes over the canvases that already exist.
        var existing = new List<Canvas>();
        world.FindComponents(existing);
        foreach (var c in existing)
            if (c.Created) ui.RegisterCanvas(c);
        return ui;
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_canvasSequence;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    protected internal override void OnUpdate() => EnsureInput();

    // =====================================================================================================
    // Layout
    // =====================================================================================================

    /// <summary>Lays out every active canvas now (rectangles, layout groups, fitters, scroll content).</summary>
    public void LayoutNow()
    {
        _stamp++;
        _nodes.Clear();
        _bucketCount = 0;
        _screenH = World.Screen.Height;
        var screenW = (float)World.Screen.Width;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || canvas.FindParentCanvas() != null) continue;
            var scale = canvas.ScaleFactor;
            var root = canvas.RectTransform;
            var first = _nodes.Count;
            var bucket = AddBucket(first, canvas.SortOrder);
            if (Traverse(root, -1, scale, bucket) < 0) { _bucketCount--; continue; }
            root.LayoutPos = Vector2.Zero;
            root.LayoutSize = new Vector2(screenW / scale, _screenH / scale);
            root.AnchorRef = root.LayoutSize * root.Pivot;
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
        if (rt == null && needsRect) rt = go.AddComponent<RectTransform>();
        return rt;
    }

    /// <summary>Adds a node and its active subtree in pre-order; −1 when the object is hidden by a disabled canvas.</summary>
    private int Traverse(RectTransform rt, int parentIndex, float scale, int bucket)
    {
        var go = rt.GameObject;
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
        if (rt.OverrideCanvas) bucket = AddBucket(index, rt.NodeCanvas!.SortOrder);
        rt.BucketId = bucket;
        if (rt.NodeScroll?.Content is { IsDestroyed: false } content)
        {
            content.ScrollOwner = rt.NodeScroll;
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
        rt.SubtreeEnd = _nodes.Count;
        return index;
    }

    private void LayoutAxis(int root, int axis)
    {
        var end = _nodes[root].SubtreeEnd;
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
        var anchorRef = aMin + (aMax - aMin) * pivot;
        Set(ref rt.AnchorRef, axis, anchorRef);

        float pos, size;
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
                var vp = sv.Viewport is { IsDestroyed: false } v && v.LayoutFrame == _stamp ? v : sv.RectTransform;
                var top = vp.LayoutPos.Y + vp.LayoutSize.Y;
                var offset = sv.ApplyLayout(size, vp.LayoutSize.Y);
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
                rt.MapA = p.MapA + p.MapS * pivotPos * (Vector2.One - scale);
                alpha = p.Alpha;
                blocks = p.GroupBlocks;
                interactable = p.GroupInteractable;
                if (p.NodeMask != null)
                {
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
            var y0 = _screenH - MathF.Max(c0.Y, c1.Y) * cs;
            var y1 = _screenH - MathF.Min(c0.Y, c1.Y) * cs;
            rt.ScreenRect = new RectangleF(x0, y0, x1 - x0, y1 - y0);
            var q = rt.Transform.LocalRotation;
            rt.Rotation = q == Quaternion.Identity || j == root ? 0 : -rt.Transform.LocalEulerAngles.Z;
        }
    }

    // =====================================================================================================
    // Hit testing and input
    // =====================================================================================================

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

    private static T? FindHandler<T>(RectTransform? from) where T : class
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

    private static bool Alive(Component? c) => c != null && c.IsActiveAndEnabled;

    private void EnsureInput()
    {
        if (!IsAttached || IsDestroyed) return;
        var frame = World.Time.FrameCount;
        if (_inputFrame == frame) return;
        _inputFrame = frame;
        ProcessInput();
    }

    private void ProcessInput()
    {
        LayoutNow();
        var input = World.Input;
        var p = input.PointerPosition;
        var dt = World.Time.UnscaledDeltaTime;
        var hit = HitTest(p);
        _overUi = hit != null;

        var hovered = FindHandler<Selectable>(hit);
        if (hovered != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hovered;
            if (hovered != null) hovered.Hovered = true;
        }

        _pointer.Position = p;
        _pointer.Delta = p - _lastPointer;
        _pointer.WheelDelta = input.WheelDelta;

        if (input.PointerPressed) Press(hit);

        if (_pressActive && !_dragging && _dragTarget != null && Alive(_dragTarget)
            && Vector2.Distance(p, _pointer.PressPosition) >= DragThreshold)
            BeginDrag();
        if (_dragging && _dragTarget is IDragHandler dh && Alive(_dragTarget)) Send(dh, _pointer, DragEvent.Drag);

        if (input.PointerReleased && _pressActive) Release(hit);

        if (input.WheelDelta != 0 && FindHandler<IScrollHandler>(hit) is { } scroll)
        {
            try { scroll.OnScroll(_pointer); }
            catch (Exception ex) { Fail(ex); }
        }

        if (FocusedInput != null)
        {
            if (!FocusedInput.IsActiveAndEnabled || !FocusedInput.IsInteractable()) Unfocus();
            else FocusedInput.ProcessKeys(input);
        }

        for (var i = 0; i < _nodes.Count; i++)
        {
            var rt = _nodes[i];
            rt.NodeScroll?.Tick(dt);
            rt.NodeSelectable?.UpdateTint(dt);
        }
        _lastPointer = p;
    }

    private void Press(RectTransform? hit)
    {
        // A press whose release was never seen lets go first, without a click.
        if (_pressActive)
        {
            if (_dragging && _dragTarget is IDragHandler d && Alive(_dragTarget)) Send(d, _pointer, DragEvent.End);
            if (_pressTarget is IPointerPressHandler old && Alive(_pressTarget)) SendPress(old, _pointer, false);
        }
        _pressActive = true;
        _dragging = false;
        _pointer.Dragging = false;
        _pointer.PressPosition = _pointer.Position;
        _pressOnUi = hit != null;
        _pressTarget = FindHandler<IPointerPressHandler>(hit) as Component;
        _clickTarget = FindHandler<IPointerClickHandler>(hit) as Component;
        _dragTarget = FindHandler<IDragHandler>(hit) as Component;
        _clickEligible = _clickTarget != null;
        if (FocusedInput != null && !ReferenceEquals(_pressTarget, FocusedInput)) Unfocus();
        if (_pressTarget is IPointerPressHandler h) SendPress(h, _pointer, true);
    }

    private void BeginDrag()
    {
        _dragging = true;
        _pointer.Dragging = true;
        if (!ReferenceEquals(_dragTarget, _pressTarget))
        {
            // Another handler takes the drag: the pressed control lets go without a click.
            if (_pressTarget is IPointerPressHandler h && Alive(_pressTarget)) SendPress(h, _pointer, false);
            _pressTarget = null;
            _clickEligible = false;
        }
        if (_dragTarget is IDragHandler d) Send(d, _pointer, DragEvent.Begin);
    }

    private void Release(RectTransform? hit)
    {
        if (_dragging && _dragTarget is IDragHandler d && Alive(_dragTarget)) Send(d, _pointer, DragEvent.End);
        if (_pressTarget is IPointerPressHandler h && Alive(_pressTarget)) SendPress(h, _pointer, false);
        if (_clickEligible && Alive(_clickTarget)
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit) as Component, _clickTarget))
        {
            try { ((IPointerClickHandler)_clickTarget!).OnPointerClick(_pointer); }
            catch (Exception ex) { Fail(ex); }
        }
        _pressActive = _dragging = _clickEligible = false;
        _pointer.Dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    private enum DragEvent { Begin, Drag, End }

    private static void Send(IDragHandler h, PointerEventData e, DragEvent kind)
    {
        try
        {
            if (kind == DragEvent.Begin) h.OnBeginDrag(e);
            else if (kind == DragEvent.Drag) h.OnDrag(e);
            else h.OnEndDrag(e);
        }
        catch (Exception ex) { Fail(ex); }
    }

    private static void SendPress(IPointerPressHandler h, PointerEventData e, bool down)
    {
        try
        {
            if (down) h.OnPointerDown(e);
            else h.OnPointerUp(e);
        }
        catch (Exception ex) { Fail(ex); }
    }

    private static void Fail(Exception ex) => Log.Error($"UI event failed: {ex}");

    internal void Focus(InputField field)
    {
        if (FocusedInput == field) return;
        Unfocus();
        FocusedInput = field;
    }

    internal void Unfocus()
    {
        var f = FocusedInput;
        if (f == null) return;
        FocusedInput = null;
        try { f.OnFocusLost(); }
        catch (Exception ex) { Fail(ex); }
    }

    // =====================================================================================================
    // Drawing
    // =====================================================================================================

    /// <summary>Lays out and fills <see cref="DrawList"/> with this frame's UI, back to front.</summary>
    public UiDrawList BuildDrawList()
    {
        LayoutNow();
        var list = DrawList;
        list.Clear();
        for (var b = 0; b < _bucketCount; b++)
        {
            var bucket = _buckets[b];
            var root = bucket.Root;
            var end = _nodes[root].SubtreeEnd;
            var clips = 0;
            var rootNode = _nodes[root];
            if (rootNode.HasClip) PushClip(list, ref clips, rootNode.Clip, end);
            for (var j = root; j < end; j++)
            {
                while (clips > 0 && _clipEnds[clips - 1] <= j) { list.Add(UiDrawKind.PopClip); clips--; }
                var rt = _nodes[j];
                if (rt.BucketId != bucket.Id) { j = rt.SubtreeEnd - 1; continue; }
                DrawNode(list, rt);
                if (rt.NodeMask != null && rt.SubtreeEnd > j + 1)
                    PushClip(list, ref clips, rt.HasClip ? rt.Clip.Intersect(rt.ScreenRect) : rt.ScreenRect, rt.SubtreeEnd);
            }
            while (clips > 0) { list.Add(UiDrawKind.PopClip); clips--; }
        }
        return list;
    }

    private void PushClip(UiDrawList list, ref int clips, RectangleF rect, int end)
    {
        if (clips == _clipEnds.Length) Array.Resize(ref _clipEnds, _clipEnds.Length * 2);
        _clipEnds[clips++] = end;
        ref var c = ref list.Add(UiDrawKind.PushClip);
        c.Rect = rect;
    }

    private static bool Outside(RectTransform rt, RectangleF r)
    {
        if (!rt.HasClip) return false;
        var c = rt.Clip;
        return r.Right < c.X || r.X > c.Right || r.Bottom < c.Y || r.Y > c.Bottom || c.Width <= 0 || c.Height <= 0;
    }

    private void DrawNode(UiDrawList list, RectTransform rt)
    {
        var alpha = rt.Alpha;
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
            if (f <= 0) return;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                var w = rect.Width * f;
                if (img.FillOrigin == 0) { rect = rect with { Width = w }; uv.Z = f; }
                else { rect = new RectangleF(rect.Right - w, rect.Y, w, rect.Height); uv.X = 1 - f; }
            }
            else
            {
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

        if (img.Shadow && img.ShadowColor.A * alpha > 0)
        {
            ref var s = ref list.Add(UiDrawKind.Shadow);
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
        var input = text.OwnerInput is { IsDestroyed: false } f && f.TextComponent == text ? f : null;
        var lines = layout.Lines;
        if (lines.Length == 0 && input == null) return;

        var size = layout.DrawSize;
        var m = text.Measurer;
        var lh = m.LineHeight(size);
        var adv = lh * text.LineSpacing;
        var visible = Math.Max(1, lines.Length);
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && lines.Length > 1 && adv > 0)
            visible = Math.Clamp(1 + (int)MathF.Floor((rt.LayoutSize.Y - lh) / adv + 0.001f), 1, lines.Length);
        var blockH = lh + (visible - 1) * adv;
        var top = rt.LayoutPos.Y + rt.LayoutSize.Y - (rt.LayoutSize.Y - blockH) * text.Alignment.FromTop();
        var h = text.Alignment.Horizontal();
        var baseColor = text.Color * text.Tint;
        var cs = rt.CanvasScale;

        var clipped = false;
        if (input != null)
        {
            input.UpdateScroll();
            var clip = rt.HasClip ? rt.Clip.Intersect(rt.ScreenRect) : rt.ScreenRect;
            ref var pc = ref list.Add(UiDrawKind.PushClip);
            pc.Rect = clip;
            clipped = true;
            if (input.IsFocused) DrawSelection(list, rt, text, input, top, lh, alpha);
        }

        var pieces = layout.Pieces;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref readonly var piece = ref pieces[i];
            if (piece.Line >= visible) break;
            var line = lines[piece.Line];
            var lineX = input != null ? InputField.TextStartX(text) : rt.LayoutPos.X + (rt.LayoutSize.X - line.Width) * h;
            var tl = rt.LayoutToScreen(new Vector2(lineX + piece.X, top - piece.Line * adv));
            var r = new RectangleF(tl.X, tl.Y, piece.Width * MathF.Abs(rt.MapS.X) * cs, lh * MathF.Abs(rt.MapS.Y) * cs);
            if (Outside(rt, r)) continue;
            var color = piece.HasColor ? new Color(piece.Color.R, piece.Color.G, piece.Color.B, piece.Color.A * text.Color.A) * text.Tint : baseColor;
            color = ColorUtil.MulAlpha(color, alpha);
            if (color.A <= 0) continue;
            ref var c = ref list.Add(UiDrawKind.Text);
            c.Rect = r;
            c.Text = piece.Text;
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
            var phase = (World.Time.UnscaledTime - input.BlinkStart) * input.CaretBlinkRate * 2;
            if (((int)MathF.Floor(phase) & 1) == 1) return;
        }
        var layout = text.Layout;
        var hint = 0;
        var size = layout.DrawSize > 0 ? layout.DrawSize : text.FontSize;
        var x = InputField.TextStartX(text)
                + layout.MeasureRange(text.Measurer, size, 0, Math.Min(input.CaretPosition, layout.PlainLength), ref hint);
        var a = rt.LayoutToScreen(new Vector2(x, top));
        var b = rt.LayoutToScreen(new Vector2(x, top - lh));
        var w = Math.Max(1, input.CaretWidth * MathF.Abs(rt.MapS.X) * rt.CanvasScale);
        ref var c = ref list.Add(UiDrawKind.Rect);
        c.Rect = new RectangleF(a.X - w / 2, MathF.Min(a.Y, b.Y), w, MathF.Abs(b.Y - a.Y));
        var color = input.CustomCaretColor ? input.CaretColor : text.Color;
        c.Color = ColorUtil.MulAlpha(color, alpha);
    }
}
