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

/// <summary>
/// What a player means rather than which control was used: the keyboard's arrows, Enter, Space and Escape read as
/// the first four, and a gamepad (mapped by the host) feeds all of them.
/// </summary>
public enum InputAction
{
    NavigateUp, NavigateDown, NavigateLeft, NavigateRight,
    /// <summary>Press the focused control (Enter, Space; a gamepad's bottom face button).</summary>
    Confirm,
    /// <summary>Close or go back (Escape; a gamepad's right face button).</summary>
    Back,
    /// <summary>A gamepad's start button.</summary>
    Pause,
    ShoulderLeft, ShoulderRight,
    /// <summary>A gamepad's left and top face buttons and its select button.</summary>
    FaceLeft, FaceTop, Select,
}

/// <summary>
/// Pointer and keyboard state of the current frame. Screen coordinates in pixels, origin top left.
/// What the host feeds between two frames is queued: the pointer button changes at most once a frame, each change
/// seen where it happened, so a press and its release within one host frame (a tap on a touchpad) are seen on two
/// frames; a key pressed and released within one host frame is down and held for a frame, released the next.
/// </summary>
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

    /// <summary>The action went down this frame, from its keys or from a gamepad.</summary>
    public bool GetActionDown(InputAction action) => _padDown.Contains(action) || action switch
    {
        InputAction.NavigateUp => _down.Contains(Key.Up),
        InputAction.NavigateDown => _down.Contains(Key.Down),
        InputAction.NavigateLeft => _down.Contains(Key.Left),
        InputAction.NavigateRight => _down.Contains(Key.Right),
        InputAction.Confirm => _down.Contains(Key.Enter) || _down.Contains(Key.Space),
        InputAction.Back => _down.Contains(Key.Escape),
        _ => false,
    };

    /// <summary>The action came from a gamepad this frame.</summary>
    public bool GetPadActionDown(InputAction action) => _padDown.Contains(action);

    /// <summary>Some key or gamepad action went down this frame.</summary>
    public bool AnyKeyOrPadDown => _down.Count > 0 || _padDown.Count > 0;

    // Feeding, by the host, once per frame before the step.
    private readonly Queue<(bool Down, Vector2 At)> _pointerChanges = new();
    private Vector2 _fedPosition;
    private float _pendingWheel;
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private readonly List<Key> _releaseNextFrame = new();
    private readonly HashSet<InputAction> _padDown = new();
    private readonly List<InputAction> _pendingPad = new();

    /// <summary>Where the pointer is now; a queued button change keeps the position it was fed at.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        _fedPosition = position;
        if (_pointerChanges.Count == 0) PointerPosition = position;
    }

    /// <summary>The button goes down where the pointer was last set.</summary>
    public void PressPointer() => _pointerChanges.Enqueue((true, _fedPosition));
    /// <summary>The button goes down at <paramref name="at"/> (where the window saw it).</summary>
    public void PressPointer(Vector2 at) => _pointerChanges.Enqueue((true, at));
    public void ReleasePointer() => _pointerChanges.Enqueue((false, _fedPosition));
    public void ReleasePointer(Vector2 at) => _pointerChanges.Enqueue((false, at));
    public void AddWheel(float delta) => _pendingWheel += delta;
    public void PressKey(Key key) => _pendingKeys.Add((key, true));
    public void ReleaseKey(Key key) => _pendingKeys.Add((key, false));
    public void TypeCharacters(string text) => _typed.Append(text);
    /// <summary>A gamepad action happened (a button press, or a stick step); it is down for one frame.</summary>
    public void PressAction(InputAction action) => _pendingPad.Add(action);

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        if (_pointerChanges.TryDequeue(out var change))
        {
            PointerPressed = change.Down;
            PointerReleased = !change.Down;
            PointerHeld = change.Down;
            PointerPosition = change.At;
        }
        else PointerPosition = _fedPosition;
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;

        _down.Clear();
        foreach (var k in _releaseNextFrame) _held.Remove(k);
        _releaseNextFrame.Clear();
        foreach (var (k, isDown) in _pendingKeys)
        {
            if (isDown)
            {
                _down.Add(k);
                _held.Add(k);
                _releaseNextFrame.Remove(k);
            }
            // Released in the frame it went down: it stays held for this frame, so a quick Ctrl+V still reads as one.
            else if (_down.Contains(k)) _releaseNextFrame.Add(k);
            else _held.Remove(k);
        }
        _pendingKeys.Clear();
        _padDown.Clear();
        // Two presses of one button between frames are one press each frame, as keys are.
        var taken = 0;
        while (taken < _pendingPad.Count && _padDown.Add(_pendingPad[taken])) taken++;
        _pendingPad.RemoveRange(0, taken);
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
