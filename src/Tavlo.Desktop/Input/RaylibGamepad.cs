/*
 * Asks Raylib anew on each call and keeps no state; GamepadMapper compares frames and turns the
 * answers into actions.
 */
using System.Numerics;
using Raylib_cs;

namespace Tavlo.Desktop.Input;

/// <summary>The window's first gamepad, through Raylib.</summary>
public sealed class RaylibGamepad : IGamepad
{
    /// <summary>
    /// Raylib counts gamepads from 0.
    /// </summary>
    private const int Pad = 0;

    public bool Available => Raylib.IsGamepadAvailable(Pad);

    /// <summary>
    /// Face buttons are matched by place, so A is the lowest one. The last arm serves DpadRight.
    /// </summary>
    public bool IsDown(PadButton button) => Raylib.IsGamepadButtonDown(Pad, button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LB => GamepadButton.LeftTrigger1,
        PadButton.RB => GamepadButton.RightTrigger1,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        _ => GamepadButton.LeftFaceRight,
    });

    /// <summary>
    /// The raw axes; the dead zone is applied later, in GamepadMapper.StickDirection.
    /// </summary>
    public Vector2 LeftStick => new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
}
