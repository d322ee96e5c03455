using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// The focus of the keys and the gamepad. Only controls a press at their visible centre reaches take part, so a popup
/// that covers the screen keeps the focus to itself. Tab and Shift+Tab follow the reading order, the arrows and the
/// D-pad go to the nearest control in their direction, Confirm presses. The ring shows once a key or the gamepad is
/// used and hides when the pointer is.
/// </summary>
internal sealed class UiNavigation
{
    private const int RememberedFocus = 8;

    private readonly List<Selectable> _candidates = new();
    private readonly List<RectangleF> _rects = new();
    private readonly List<int> _order = new();
    // Controls that had the focus before something covered them, latest last: closing the cover gives it back.
    private readonly List<Selectable> _earlier = new();
    private Vector2 _lastPointer;
    private bool _pointerSeen;
    private UiLayout _layout = null!;
    private Vector2 _screen;

    // The player uses the keys or a gamepad (the last input was not the pointer); a level may hold them meanwhile.
    private bool _keyMode;
    private bool _suspended;
    // The focus sits where it landed for want of the screen's first control, which may still be fading in.
    private bool _waitingForFirst;

    public Selectable? Focused { get; private set; }
    public bool RingVisible => _keyMode && !_suspended;
    /// <summary>A key or the gamepad pressed a control in the last frame processed.</summary>
    public bool Pressed { get; private set; }

    /// <summary>
    /// Handles this frame's navigation keys. <paramref name="typing"/>: a text field had the keyboard at the start of
    /// the frame, so only Tab (which leaves the field) is navigation.
    /// </summary>
    public void Process(InputState input, UiLayout layout, Vector2 screen, UiFocus fields, bool typing, bool suspended)
    {
        _layout = layout;
        _screen = screen;
        Pressed = false;
        var p = input.PointerPosition;
        if (input.PointerPressed || input.WheelDelta != 0 || (_pointerSeen && p != _lastPointer)) _keyMode = false;
        _lastPointer = p;
        _pointerSeen = true;
        _suspended = suspended;
        if (suspended)
        {
            // Keys used on the level keep the ring for the popup that follows it.
            if (input.AnyKeyOrPadDown) _keyMode = true;
            SyncFocusFlag();
            return;
        }

        var tab = input.GetKeyDown(Key.Tab);
        FocusDirection? direction = null;
        var confirm = false;
        if (!typing)
        {
            if (input.GetActionDown(InputAction.NavigateUp)) direction = FocusDirection.Up;
            else if (input.GetActionDown(InputAction.NavigateDown)) direction = FocusDirection.Down;
            else if (input.GetActionDown(InputAction.NavigateLeft)) direction = FocusDirection.Left;
            else if (input.GetActionDown(InputAction.NavigateRight)) direction = FocusDirection.Right;
            confirm = input.GetActionDown(InputAction.Confirm);
        }
        var acted = tab || direction != null || confirm;
        if (!acted && !RingVisible) return;
        if (!acted && Focused != null && !_waitingForFirst && IsCandidate(Focused, out _))
        {
            SyncFocusFlag();
            return;
        }

        Collect();
        var index = Focused == null ? -1 : _candidates.IndexOf(Focused);
        var wasShown = RingVisible && index >= 0;
        if (index < 0 || (_waitingForFirst && !acted)) index = Land(index);
        if (index < 0)
        {
            SetFocused(null);
            return;
        }
        if (tab)
        {
            if (fields.FocusedInput != null) fields.Unfocus();
            if (wasShown) index = StepReadingOrder(index, input.ShiftHeld ? -1 : 1);
        }
        else if (direction is { } dir && wasShown)
        {
            var next = FocusSearch.Nearest(_rects[index], _rects, dir, index);
            if (next >= 0) index = next;
        }
        SetFocused(_candidates[index]);
        if (acted)
        {
            _keyMode = true;
            if (tab || direction != null) _waitingForFirst = false;
        }
        ScrollIntoView(_candidates[index]);
        SyncFocusFlag();
        if (confirm)
        {
            Pressed = true;
            try { _candidates[index].Submit(); }
            catch (Exception ex) { UiPointerDispatch.Fail(ex); }
        }
    }

    /// <summary>Puts the focus on a control (the ring shows only when asked, or already showing).</summary>
    public void Focus(Selectable? control, bool showRing)
    {
        SetFocused(control);
        if (showRing && control != null) _keyMode = true;
        SyncFocusFlag();
    }

    /// <summary>The focused control's node, when the ring should be drawn round it in this layout.</summary>
    public RectTransform? RingTarget(UiLayout layout)
    {
        if (!RingVisible || Focused is not { IsDestroyed: false } f || !f.IsActiveAndEnabled) return null;
        var rt = f.RectTransform;
        return rt.LayoutFrame == layout.Stamp && rt.Alpha > 0 ? rt : null;
    }

    private void SetFocused(Selectable? control)
    {
        if (Focused == control) return;
        if (Focused != null)
        {
            Focused.KeyFocused = false;
            // Still there, only covered: it gets the focus back once the cover goes.
            if (!Focused.IsDestroyed)
            {
                _earlier.Remove(Focused);
                _earlier.Add(Focused);
                if (_earlier.Count > RememberedFocus) _earlier.RemoveAt(0);
            }
        }
        Focused = control;
    }

    private void SyncFocusFlag()
    {
        if (Focused != null) Focused.KeyFocused = RingVisible;
    }

    /// <summary>Where the focus lands: the control it had before a cover, else the screen's first, else the first in reading order.</summary>
    private int Land(int current = -1)
    {
        for (var i = _candidates.Count - 1; i >= 0; i--)
            if (_candidates[i].FocusFirst && _candidates[i] == Focused) { _waitingForFirst = false; return i; }
        for (var i = _earlier.Count - 1; i >= 0 && current < 0; i--)
        {
            var e = _earlier[i];
            if (e.IsDestroyed) { _earlier.RemoveAt(i); continue; }
            var at = _candidates.IndexOf(e);
            if (at < 0) continue;
            _earlier.RemoveRange(i, _earlier.Count - i);
            _waitingForFirst = false;
            return at;
        }
        for (var i = _candidates.Count - 1; i >= 0; i--)
            if (_candidates[i].FocusFirst) { _waitingForFirst = false; return i; }
        if (current >= 0) return current;
        if (_candidates.Count == 0) return -1;
        _waitingForFirst = true;
        FocusSearch.SortReadingOrder(_rects, _order);
        return _order[0];
    }

    private int StepReadingOrder(int index, int step)
    {
        FocusSearch.SortReadingOrder(_rects, _order);
        var at = _order.IndexOf(index);
        return _order[(at + step + _order.Count) % _order.Count];
    }

    private void Collect()
    {
        _candidates.Clear();
        _rects.Clear();
        var nodes = _layout.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].NodeSelectable is not { } s || !IsCandidate(s, out var rect)) continue;
            _candidates.Add(s);
            _rects.Add(rect);
        }
    }

    /// <summary>A usable control a press can reach now, on a canvas that leaves its keys to the navigation.</summary>
    private bool IsCandidate(Selectable s, out RectangleF rect)
    {
        rect = default;
        if (s.IsDestroyed || !s.Navigable || !s.IsInteractable()) return false;
        var rt = s.RectTransform;
        rect = rt.ScreenRect;
        if (rt.LayoutFrame != _layout.Stamp) return false;
        if (!rt.GroupBlocks || rt.Alpha <= 0.01f || rect.Width <= 0 || rect.Height <= 0) return false;
        for (var c = s.GameObject.GetComponentInParent<Canvas>(); c != null; c = c.FindParentCanvas())
            if (!c.KeyNavigation) return false;
        // A backdrop that closes on a tap outside, or a button that does nothing, is no stop for the focus.
        if (s is Button { OnClick.ListenerCount: 0 }) return false;
        if (rect.Width >= _screen.X * 0.95f && rect.Height >= _screen.Y * 0.95f) return false;
        var visible = (rt.HasClip ? rect.Intersect(rt.Clip) : rect).Intersect(new RectangleF(0, 0, _screen.X, _screen.Y));
        if (visible.Width > 0 && visible.Height > 0 && Reaches(s, visible.Center)) return true;
        // Scrolled out of its list: it counts while the list itself can be reached, and scrolls in when focused.
        var list = ScrollOwnerOf(rt);
        if (list == null) return false;
        var hit = _layout.HitTest(list.RectTransform.ScreenRect.Center);
        return hit != null && hit.Index >= list.RectTransform.Index && hit.Index < list.RectTransform.SubtreeEnd;
    }

    private bool Reaches(Selectable s, Vector2 point)
        => ReferenceEquals(UiLayout.FindHandler<Selectable>(_layout.HitTest(point)), s);

    private static ScrollView? ScrollOwnerOf(RectTransform rt)
    {
        for (var t = rt.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } sv) return sv;
        return null;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var rt = s.RectTransform;
        if (ScrollOwnerOf(rt) is not { } list) return;
        var view = (list.Viewport is { IsDestroyed: false } v ? v : list.RectTransform).ScreenRect;
        var r = rt.ScreenRect;
        var scale = rt.CanvasScale <= 0 ? 1 : rt.CanvasScale;
        const float margin = 12;
        if (r.Bottom > view.Bottom) list.ScrollOffset += (r.Bottom - view.Bottom) / scale + margin;
        else if (r.Y < view.Y) list.ScrollOffset -= (view.Y - r.Y) / scale + margin;
    }
}
