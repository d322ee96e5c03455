/*
 * Moves one frame of window and gamepad input into the engine's InputState. Feed runs the pointer,
 * wheel, keys, typed text and gamepad in turn, emptying the window's queues as it goes, so a
 * second call in the same frame would find them drained. Keys are translated through Map and its
 * lookup ByRaylibKey, and the gamepad goes through a GamepadMapper that remembers the previous
 * frame. When a script drives the input instead, Discard empties the same queues so that real
 * input does not pile up.
 */
using System.Text;
using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>Copies the window's mouse, keyboard and first gamepad into the engine's input, once per frame before the step.</summary>
public sealed class RaylibInput
{
    /// <summary>
    /// Two window keys may share an engine key, as the digit row and keypad do, but each window key
    /// may appear only once, or building ByRaylibKey throws.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] Map = BuildMap();
    // Editing keys repeat while held, as they do in any text field.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];
    private readonly StringBuilder _typed = new();

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        // The loops count on both enums numbering these keys in sequence, so that A + 2 is C in
        // each.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, Key.Num0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return list.ToArray();
    }

    /// <summary>
    /// Must stay below Map, because static fields are initialised in the order they are written.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Map.ToDictionary(m => m.Raylib, m => m.Engine);
    private readonly IWindowInput _window;
    private readonly List<KeyboardKey> _pressedNow = new();

    private readonly IGamepad _pad;
    private readonly GamepadMapper _padMapper = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public RaylibInput(IWindowInput window, IGamepad? pad = null)
    {
        _window = window;
        _pad = pad ?? new RaylibGamepad();
    }

    public RaylibInput() : this(new RaylibWindowInput()) { }

    public void Feed(InputState input)
    {
        FeedPointer(input);
        var wheel = _window.WheelMove;
        if (wheel != 0) input.AddWheel(wheel);
        FeedKeys(input);

        _typed.Clear();
        // Control characters are dropped, and so are values that are not valid code points, on
        // which ConvertFromUtf32 would throw. A character above 0xFFFF is appended as two chars.
        for (var cp = _window.TakeCharPressed(); cp > 0; cp = _window.TakeCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || !Rune.IsValid(cp)) continue;
            _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) input.TypeCharacters(_typed.ToString());
        // Seconds since this object was created; the mapper only compares them with each other to
        // time its repeats.
        _padMapper.Feed(_pad, input, _clock.Elapsed.TotalSeconds);
    }

    private void FeedPointer(InputState input)
    {
        if (_window.ReportsButtonChanges)
        {
            // Every change the window saw, each where it happened; the engine spreads them over frames.
            while (_window.TakeButtonChange() is { } change)
            {
                if (change.Down) input.PressPointer(change.At);
                else input.ReleasePointer(change.At);
            }
        }
        else
        {
            // The press goes first, so a press and release seen in one frame arrive as a click.
            if (_window.IsButtonPressed) input.PressPointer(_window.MousePosition);
            if (_window.IsButtonReleased) input.ReleasePointer(_window.MousePosition);
        }
        // The pointer may have moved on since the last button change, so its present place is
        // reported last.
        input.SetPointerPosition(_window.MousePosition);
    }

    private void FeedKeys(InputState input)
    {
        // The window's queue holds every press since the last frame, also one already released again, which the
        // key's state alone would miss.
        _pressedNow.Clear();
        for (var rk = _window.TakeKeyPressed(); rk != KeyboardKey.Null; rk = _window.TakeKeyPressed())
        {
            // Keys the engine has no counterpart for are ignored.
            if (!ByRaylibKey.TryGetValue(rk, out var key)) continue;
            input.PressKey(key);
            _pressedNow.Add(rk);
        }
        foreach (var (rk, key) in Map)
        {
            var pressedNow = _pressedNow.Contains(rk);
            // A key already pressed from the queue is not pressed again as a repeat in the same
            // frame.
            if (!pressedNow && Repeating.Contains(key) && _window.IsKeyPressedRepeat(rk)) input.PressKey(key);
            // A key that went down and up between frames may show no release in its state; being
            // queued but no longer down counts as one.
            if (_window.IsKeyReleased(rk) || (pressedNow && !_window.IsKeyDown(rk))) input.ReleaseKey(key);
        }
    }

    /// <summary>Drops what the window queued, while a script drives the input.</summary>
    public static void Discard()
    {
        // Each loop ends when Raylib returns 0 for an empty queue.
        while (Raylib.GetCharPressed() > 0) { }
        while (Raylib.GetKeyPressed() > 0) { }
        GlfwButtonHook.Clear();
    }
}
