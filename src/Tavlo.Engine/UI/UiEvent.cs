using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.UI;

/// <summary>
/// A list of handlers that can be added and removed. Invoking works on a snapshot, so a handler may remove itself
/// or add others; a failing handler is logged and does not stop the rest.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = new Action[4];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes one registration of the handler (delegates compare by target and method).</summary>
    public void RemoveListener(Action handler)
    {
        var i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        var n = _handlers.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Action[Math.Max(n, _snapshot.Length * 2)];
        _handlers.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var h = _snapshot[i];
            _snapshot[i] = null!;
            try { h(); }
            catch (Exception ex) { Log.Error($"UI handler failed: {ex}"); }
        }
    }
}

/// <summary>A list of handlers taking one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = new Action<T>[4];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler)
    {
        var i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        var n = _handlers.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Action<T>[Math.Max(n, _snapshot.Length * 2)];
        _handlers.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var h = _snapshot[i];
            _snapshot[i] = null!;
            try { h(value); }
            catch (Exception ex) { Log.Error($"UI handler failed: {ex}"); }
        }
    }
}

/// <summary>The pointer as UI handlers see it (screen pixels, y down). One instance is reused.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel notches this frame (positive = away from the user).</summary>
    public float WheelDelta { get; internal set; }
    /// <summary>True while the press has turned into a drag.</summary>
    public bool Dragging { get; internal set; }
}

/// <summary>Receives the press and release of a press that started on it (or on a child without its own handler).</summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEventData e);
    void OnPointerUp(PointerEventData e);
}

/// <summary>Receives a click: press and release over the same handler, without a drag taken by another handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
