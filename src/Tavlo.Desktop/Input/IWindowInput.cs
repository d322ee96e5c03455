using System.Numerics;
using Raylib_cs;

namespace Tavlo.Desktop.Input;

/// <summary>What the window tells about its mouse and keyboard each frame: Raylib's in the program, a fake in tests.</summary>
public interface IWindowInput
{
    Vector2 MousePosition { get; }
    float WheelMove { get; }

    /// <summary>
    /// The left button's next change since the last frame, in order, with where the pointer was; null when there is
    /// none. Only when <see cref="ReportsButtonChanges"/>; otherwise the frame's state is all there is.
    /// </summary>
    (bool Down, Vector2 At)? TakeButtonChange();
    bool ReportsButtonChanges { get; }
    bool IsButtonPressed { get; }
    bool IsButtonReleased { get; }

    /// <summary>The next key pressed since the last frame, in order (none once the queue is empty).</summary>
    KeyboardKey TakeKeyPressed();
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyReleased(KeyboardKey key);
    bool IsKeyPressedRepeat(KeyboardKey key);

    /// <summary>The next character typed since the last frame (0 once the queue is empty).</summary>
    int TakeCharPressed();
}
