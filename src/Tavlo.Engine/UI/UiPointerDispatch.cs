/*
 * Turns one frame's pointer state and the topmost hit target into calls on UI handlers. UiSystem
 * runs Process once per frame after layout, and its steps go in a fixed order: hover, press, drag,
 * release, wheel. Press looks up the press, click and drag targets and holds them until Release
 * clears them, so a drag keeps reaching its control after the pointer has left it. BeginDrag may
 * take the press away from its control, which also rules out the click.
 */
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// Routes the pointer to the controls: hover, press, drag (after a threshold), click (released on the pressed
/// control) and wheel. A handler that throws is logged and the others still run.
/// </summary>
internal sealed class UiPointerDispatch
{
    private readonly UiFocus _focus;
    /// <summary>
    /// One mutable instance is passed to every handler, so its values are only good during the
    /// call; a handler that keeps the reference sees later frames' values.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    /// <summary>
    /// Starts at zero, so the first Delta equals the whole pointer position.
    /// </summary>
    private Vector2 _lastPointer;
    private bool _pressActive, _dragging, _clickEligible;
    private Component? _pressTarget, _clickTarget, _dragTarget;
    private Selectable? _hovered;

    public UiPointerDispatch(UiFocus focus) => _focus = focus;

    /// <summary>The latest press started on UI (true during the press and in the frame of its release).</summary>
    public bool PressOnUi { get; private set; }

    /// <summary>Handles this frame's pointer over the topmost target <paramref name="hit"/>.</summary>
    public void Process(InputState input, RectTransform? hit, float dragThreshold)
    {
        var p = input.PointerPosition;
        var hovered = UiLayout.FindHandler<Selectable>(hit);
        if (hovered != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hovered;
            if (hovered != null) hovered.Hovered = true;
        }

        // Must be filled in before Press, which copies Position into PressPosition.
        _pointer.Position = p;
        _pointer.Delta = p - _lastPointer;
        _pointer.WheelDelta = input.WheelDelta;

        if (input.PointerPressed) Press(hit);

        // The distance is measured from the press point, not summed along the path: with a press
        // at (100, 100) and a threshold of 10, the pointer at (106, 108) is exactly 10 away and
        // starts the drag.
        if (_pressActive && !_dragging && _dragTarget != null && Alive(_dragTarget)
            && Vector2.Distance(p, _pointer.PressPosition) >= dragThreshold)
            BeginDrag();
        // Also runs in the frame the drag began, so OnBeginDrag is followed at once by OnDrag.
        if (_dragging && _dragTarget is IDragHandler dh && Alive(_dragTarget)) Send(dh, _pointer, DragEvent.Drag);

        // Comes after press and drag, so a press and release within one frame still give down then
        // up, and the last movement arrives before OnEndDrag.
        if (input.PointerReleased && _pressActive) Release(hit);

        if (input.WheelDelta != 0 && UiLayout.FindHandler<IScrollHandler>(hit) is { } scroll)
        {
            try { scroll.OnScroll(_pointer); }
            catch (Exception ex) { Fail(ex); }
        }
        _lastPointer = p;
    }

    /// <summary>
    /// Asked again before later sends because a control can be disabled or destroyed while it is
    /// held.
    /// </summary>
    private static bool Alive(Component? c) => c != null && c.IsActiveAndEnabled;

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
        // Set only here, so the value outlasts the release and stays until the next press.
        PressOnUi = hit != null;
        // The three lookups are independent and may give different components, or null where
        // nothing handles that event.
        _pressTarget = UiLayout.FindHandler<IPointerPressHandler>(hit) as Component;
        _clickTarget = UiLayout.FindHandler<IPointerClickHandler>(hit) as Component;
        _dragTarget = UiLayout.FindHandler<IDragHandler>(hit) as Component;
        _clickEligible = _clickTarget != null;
        // A press on empty space has a null target, so it drops the focus too.
        if (_focus.FocusedInput != null && !ReferenceEquals(_pressTarget, _focus.FocusedInput)) _focus.Unfocus();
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
            // Cleared so that Release does not send a second OnPointerUp.
            _pressTarget = null;
            _clickEligible = false;
        }
        if (_dragTarget is IDragHandler d) Send(d, _pointer, DragEvent.Begin);
    }

    private void Release(RectTransform? hit)
    {
        if (_dragging && _dragTarget is IDragHandler d && Alive(_dragTarget)) Send(d, _pointer, DragEvent.End);
        if (_pressTarget is IPointerPressHandler h && Alive(_pressTarget)) SendPress(h, _pointer, false);
        // The click needs the release to find the same component as the press did. A drag handled
        // by the pressed control itself leaves the click possible.
        if (_clickEligible && Alive(_clickTarget)
            && ReferenceEquals(UiLayout.FindHandler<IPointerClickHandler>(hit) as Component, _clickTarget))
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

    internal static void Fail(Exception ex) => Log.Error($"UI event failed: {ex}");
}
