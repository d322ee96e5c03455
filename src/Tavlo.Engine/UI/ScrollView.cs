using Tavlo.Engine.Core;
namespace Tavlo.Engine.UI;

/// <summary>Clips the drawing and the hit testing of its children to its own rectangle.</summary>
public sealed class Mask : UiComponent
{
}

/// <summary>
/// A vertical scroll area. The scroll view places <see cref="Content"/> itself: the content's top sits at the
/// viewport's top, moved up by <see cref="ScrollOffset"/>, which is kept between 0 and the overflow of the content.
/// Dragging and the mouse wheel scroll it; a released drag keeps moving with <see cref="Inertia"/>.
/// </summary>
public sealed class ScrollView : UiComponent, IDragHandler, IScrollHandler
{
    private float _offset;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when unset. Must be an ancestor of the content.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Canvas units per wheel notch, times <see cref="UiSystem.WheelNotchScale"/>.</summary>
    public float ScrollSensitivity { get; set; } = 20;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Coasting speed in canvas units per second (positive moves the content up).</summary>
    public float Velocity { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>How far the content is moved up, in canvas units (0 = top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>How far the content can move: its height minus the viewport's (by the last layout).</summary>
    public float MaxOffset { get; private set; }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - _offset / MaxOffset;
        set => SetOffset((1 - Math.Clamp(value, 0f, 1f)) * MaxOffset);
    }

    public bool IsDragging { get; private set; }

    public void ScrollToTop()
    {
        Velocity = 0;
        SetOffset(0);
    }

    private void SetOffset(float value)
    {
        if (float.IsNaN(value)) value = 0;
        value = Math.Clamp(value, 0, Math.Max(0, MaxOffset));
        if (value == _offset) return;
        _offset = value;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Called by the layout with the content height; clamps the offset to it.</summary>
    internal float ApplyLayout(float contentHeight, float viewportHeight)
    {
        MaxOffset = Math.Max(0, contentHeight - viewportHeight);
        if (_offset > MaxOffset) { _offset = MaxOffset; Velocity = 0; }
        if (_offset < 0) _offset = 0;
        return _offset;
    }

    private float UnitsPerPixel()
    {
        var rt = Content ?? RectTransform;
        var s = rt.CanvasScale * rt.ParentMapS.Y;
        return s > 0 ? 1 / s : 1;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        IsDragging = true;
        Velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        var du = -e.Delta.Y * UnitsPerPixel();
        var before = _offset;
        SetOffset(_offset + du);
        var dt = World.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var v = (_offset - before) / dt;
            Velocity = Velocity == 0 ? v : Velocity + (v - Velocity) * Math.Min(1, dt * 10);
        }
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        Velocity = 0;
        SetOffset(_offset - e.WheelDelta * ScrollSensitivity * Ui.WheelNotchScale);
    }

    internal void Tick(float dt)
    {
        if (IsDragging || !Inertia || Velocity == 0 || dt <= 0) return;
        var before = _offset;
        SetOffset(_offset + Velocity * dt);
        Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(Velocity) < 1 || _offset == before) Velocity = 0;
    }
}
