using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>
/// Turns a gamepad into the engine's actions, so the game never sees the pad itself: each button going down is its
/// action once; the D-pad and the left stick navigate, the stick past a dead zone, repeating while it is held.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>The stick counts once its stronger axis passes this.</summary>
    public const float DeadZone = 0.5f;
    /// <summary>Seconds a held stick or D-pad waits before its first repeat, and between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.15;

    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();
    private readonly bool[] _wasDown = new bool[Buttons.Length];
    private InputAction? _held;
    private double _nextRepeat;

    public static InputAction ActionOf(PadButton button) => button switch
    {
        PadButton.A => InputAction.Confirm,
        PadButton.B => InputAction.Back,
        PadButton.X => InputAction.FaceLeft,
        PadButton.Y => InputAction.FaceTop,
        PadButton.LB => InputAction.ShoulderLeft,
        PadButton.RB => InputAction.ShoulderRight,
        PadButton.Start => InputAction.Pause,
        PadButton.Select => InputAction.Select,
        PadButton.DpadUp => InputAction.NavigateUp,
        PadButton.DpadDown => InputAction.NavigateDown,
        PadButton.DpadLeft => InputAction.NavigateLeft,
        _ => InputAction.NavigateRight,
    };

    /// <summary>Feeds this frame's pad into the input; <paramref name="now"/> is the run's time in seconds.</summary>
    public void Feed(IGamepad pad, InputState input, double now)
    {
        if (!pad.Available)
        {
            Array.Clear(_wasDown);
            _held = null;
            return;
        }
        InputAction? direction = null;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var down = pad.IsDown(Buttons[i]);
            var action = ActionOf(Buttons[i]);
            var navigates = action is InputAction.NavigateUp or InputAction.NavigateDown or InputAction.NavigateLeft or InputAction.NavigateRight;
            if (navigates) { if (down) direction = action; }
            else if (down && !_wasDown[i]) input.PressAction(action);
            _wasDown[i] = down;
        }
        direction ??= StickDirection(pad.LeftStick);
        if (direction != _held)
        {
            _held = direction;
            if (direction is { } first) input.PressAction(first);
            _nextRepeat = now + RepeatDelay;
        }
        else if (direction is { } again && now >= _nextRepeat - 1e-9)
        {
            input.PressAction(again);
            _nextRepeat = now + RepeatInterval;
        }
    }

    /// <summary>The stick's direction by its stronger axis, or none inside the dead zone.</summary>
    public static InputAction? StickDirection(Vector2 stick)
    {
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < DeadZone) return null;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X > 0 ? InputAction.NavigateRight : InputAction.NavigateLeft;
        return stick.Y > 0 ? InputAction.NavigateDown : InputAction.NavigateUp;
    }
}
