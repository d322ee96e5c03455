/*
 * Polls Raylib for the mouse, wheel, keys and typed characters and passes them on as calls to an
 * InputState. Feed does one frame's worth, using a key table built once for the type and a text
 * buffer reused between calls. Key presses and typed text travel separately: keys go through the
 * table, text comes from Raylib's character queue, which Discard empties without passing anything
 * on.
 */
using System.Text;
using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>Copies the window's mouse and keyboard into the engine's input, once per frame before the step.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Map = BuildMap();
    // Editing keys repeat while held, as they do in any text field.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];
    private readonly StringBuilder _typed = new();

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Relies on both enums numbering these keys in a row, so that A + 2 is C on either side;
        // the loops below do the same.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        // Keypad digits share the engine keys of the top row.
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

    public void Feed(InputState input)
    {
        // Set before the button calls, so a press follows this frame's position, the order
        // ScriptPlayer keeps too.
        input.SetPointerPosition(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer();
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        foreach (var (rk, key) in Map)
        {
            // IsKeyPressed is true only in the frame the key goes down; repeats arrive as further
            // presses with no release between.
            if (Raylib.IsKeyPressed(rk) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rk))) input.PressKey(key);
            if (Raylib.IsKeyReleased(rk)) input.ReleaseKey(key);
        }

        _typed.Clear();
        // Each call takes one code point off the queue and 0 means empty, so several characters
        // typed in one frame stay together in order.
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            // Skips control characters and DEL, and surrogate values, on which ConvertFromUtf32
            // would throw. Code points above U+FFFF pass and become two chars.
            if (cp < 0x20 || cp == 0x7F || !Rune.IsValid(cp)) continue;
            _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) input.TypeCharacters(_typed.ToString());
    }

    /// <summary>Drops what the window queued, while a script drives the input.</summary>
    public static void Discard()
    {
        while (Raylib.GetCharPressed() > 0) { }
    }
}
