using System.Numerics;

namespace Tavlo.Desktop.Input;

/// <summary>The buttons of a gamepad, by place: the face buttons by the names most pads print on them.</summary>
public enum PadButton { A, B, X, Y, LB, RB, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>What a gamepad tells each frame: Raylib's first pad in the program, a script's pad in a scripted run.</summary>
public interface IGamepad
{
    bool Available { get; }
    bool IsDown(PadButton button);
    /// <summary>The left stick, each axis −1 to 1; x to the right, y down (as window pixels run).</summary>
    Vector2 LeftStick { get; }
}
