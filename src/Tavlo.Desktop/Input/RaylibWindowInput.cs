/*
 * Passes each question straight to Raylib, except for the left button's changes, which
 * GlfwButtonHook queues. The Take methods remove what they return, so only one reader should use
 * them.
 */
using System.Numerics;
using Raylib_cs;

namespace Tavlo.Desktop.Input;

/// <summary>The open window's input, through Raylib; the button's changes come from <see cref="GlfwButtonHook"/>.</summary>
public sealed class RaylibWindowInput : IWindowInput
{
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public float WheelMove => Raylib.GetMouseWheelMove();
    public (bool Down, Vector2 At)? TakeButtonChange() => GlfwButtonHook.Take();
    /// <summary>
    /// While this is false, RaylibInput uses the two button states below.
    /// </summary>
    public bool ReportsButtonChanges => GlfwButtonHook.Installed;
    public bool IsButtonPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool IsButtonReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
    /// <summary>
    /// An empty queue gives 0, the KeyboardKey.Null that ends the loop in RaylibInput.FeedKeys.
    /// </summary>
    public KeyboardKey TakeKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public int TakeCharPressed() => Raylib.GetCharPressed();
}
