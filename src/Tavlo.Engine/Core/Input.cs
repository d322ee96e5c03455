using System.Numerics;

namespace Tavlo.Engine.Core;

/// <summary>Keys the game reads; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Pointer and keyboard state of the current frame. Screen coordinates in pixels, origin top left.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedText;
    public bool ShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);
    public bool ControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);

    // Feeding, by the host, once per frame before the step.
    private bool _pendingPress, _pendingRelease, _pendingHeld;
    private float _pendingWheel;
    private readonly List<Key> _pendingDown = new();
    private readonly List<Key> _pendingUp = new();

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;
    public void PressPointer() { _pendingPress = true; _pendingHeld = true; }
    public void ReleasePointer() { _pendingRelease = true; _pendingHeld = false; }
    public void AddWheel(float delta) => _pendingWheel += delta;
    public void PressKey(Key key) => _pendingDown.Add(key);
    public void ReleaseKey(Key key) => _pendingUp.Add(key);
    public void TypeCharacters(string text) => _typed.Append(text);

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    public void BeginFrame()
    {
        PointerPressed = _pendingPress;
        PointerReleased = _pendingRelease;
        // A press and release within one host frame: pressed and released this frame, not held.
        PointerHeld = _pendingHeld;
        _pendingPress = _pendingRelease = false;
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;
        _down.Clear();
        foreach (var k in _pendingDown) { _down.Add(k); _held.Add(k); }
        foreach (var k in _pendingUp) _held.Remove(k);
        _pendingDown.Clear();
        _pendingUp.Clear();
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool FullScreen { get; set; }
    /// <summary>Set by the game to ask the window to toggle full screen.</summary>
    public bool FullScreenToggleRequested { get; set; }
}
