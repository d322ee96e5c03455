using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle by anchors, offsets and a pivot.
/// All inputs are in canvas units with y up from the bottom; <see cref="AnchoredPosition"/> is the object's
/// <see cref="Transform.LocalPosition"/> (x, y) and the object's local scale scales the element about its pivot,
/// so tweens of position and scale animate UI directly. Results of the last layout pass are in screen pixels
/// (<see cref="Rect"/>, y down) and canvas units (<see cref="Width"/>, <see cref="Height"/>).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Size minus the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the pivot from the anchor reference point; the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.LocalPosition;
            if (p.X == value.X && p.Y == value.Y) return;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            AnchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent, then places the element with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    public RectTransform SetSize(float width, float height)
    {
        _sizeDelta = new Vector2(width, height);
        return this;
    }

    // ---- results of the last layout ----

    /// <summary>The element on screen in pixels (y down), after scaling; empty before the first layout.</summary>
    public RectangleF Rect => ScreenRect;
    /// <summary>Width in canvas units, before scaling.</summary>
    public float Width => LayoutSize.X;
    /// <summary>Height in canvas units, before scaling.</summary>
    public float Height => LayoutSize.Y;
    public Vector2 Size => LayoutSize;

    /// <summary>The pivot on screen in pixels; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 ScreenPosition
    {
        get => AnchoredToScreen(AnchoredPosition);
        set => AnchoredPosition = ScreenToAnchored(value);
    }

    /// <summary>The anchored position that puts the pivot at a screen point (by the last layout).</summary>
    public Vector2 ScreenToAnchored(Vector2 screen)
    {
        var cs = CanvasScale <= 0 ? 1 : CanvasScale;
        var canvas = new Vector2(screen.X / cs, (ScreenHeight - screen.Y) / cs);
        var local = new Vector2(
            ParentMapS.X == 0 ? 0 : (canvas.X - ParentMapA.X) / ParentMapS.X,
            ParentMapS.Y == 0 ? 0 : (canvas.Y - ParentMapA.Y) / ParentMapS.Y);
        return local - AnchorRef;
    }

    /// <summary>The screen point where the pivot would be at the given anchored position (by the last layout).</summary>
    public Vector2 AnchoredToScreen(Vector2 anchored)
    {
        var local = AnchorRef + anchored;
        var canvas = ParentMapA + ParentMapS * local;
        return new Vector2(canvas.X * CanvasScale, ScreenHeight - canvas.Y * CanvasScale);
    }

    // ---- layout state (written by UiLayout) ----

    internal RectangleF ScreenRect;
    internal Vector2 LayoutPos;     // lower-left of the unscaled layout rect, canvas units
    internal Vector2 LayoutSize;
    internal Vector2 AnchorRef;     // anchor reference point in the parent's layout space
    internal Vector2 MapA, MapS = Vector2.One;    // own layout space -> canvas space: a + s * p
    internal Vector2 ParentMapA, ParentMapS = Vector2.One;
    internal float CanvasScale = 1;
    internal float ScreenHeight;
    internal float Rotation;
    internal float Alpha = 1;
    internal bool GroupBlocks = true, GroupInteractable = true;
    internal RectangleF Clip;
    internal bool HasClip;
    internal long LayoutFrame = -1;

    // Flat traversal (indices into UiLayout's node list) and the UI components found on the object this frame.
    internal int Index, ParentIndex, SubtreeEnd;
    internal Canvas? NodeCanvas;
    internal CanvasGroup? NodeGroup;
    internal Image? NodeImage;
    internal Text? NodeText;
    internal LayoutGroup? NodeLayout;
    internal ContentSizeFitter? NodeFitter;
    internal LayoutElement? NodeElement;
    internal Mask? NodeMask;
    internal ScrollView? NodeScroll;
    internal Selectable? NodeSelectable;
    internal bool OverrideCanvas;
    internal int BucketId;
    internal ScrollView? ScrollOwner;
    internal long ScrollOwnerStamp;

    // Per-axis layout memo.
    internal long SizeStampX, SizeStampY;
    internal Vector3 SizesX, SizesY;   // min, preferred, flexible
    internal long DrivenStampX, DrivenStampY;
    internal float DrivenPosX, DrivenPosY, DrivenSizeX, DrivenSizeY;

    /// <summary>Maps a point of this element's layout space to screen pixels.</summary>
    internal Vector2 LayoutToScreen(Vector2 p)
    {
        var c = MapA + MapS * p;
        return new Vector2(c.X * CanvasScale, ScreenHeight - c.Y * CanvasScale);
    }

    /// <summary>Maps a screen point into this element's layout space.</summary>
    internal Vector2 ScreenToLayout(Vector2 screen)
    {
        var cs = CanvasScale <= 0 ? 1 : CanvasScale;
        var c = new Vector2(screen.X / cs, (ScreenHeight - screen.Y) / cs);
        return new Vector2(MapS.X == 0 ? 0 : (c.X - MapA.X) / MapS.X, MapS.Y == 0 ? 0 : (c.Y - MapA.Y) / MapS.Y);
    }
}

/// <summary>Base of the UI components: each lives on an object with a <see cref="RectTransform"/>.</summary>
public abstract class UiComponent : Component
{
    private RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The UI system of this component's world.</summary>
    protected UiSystem Ui => UiSystem.Of(World);
}

/// <summary>Margins inside a layout group.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Nine positions of content inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>0 = top, 0.5 = middle, 1 = bottom.</summary>
    public static float FromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

internal static class ColorUtil
{
    public static Color MulAlpha(Color c, float a) => new(c.R, c.G, c.B, c.A * a);
}
