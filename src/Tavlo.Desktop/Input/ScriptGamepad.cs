using System.Numerics;

namespace Tavlo.Desktop.Input;

/// <summary>The gamepad a script plays: a button is down for one frame, the stick stays where it was put until its time is up.</summary>
public sealed class ScriptGamepad : IGamepad
{
    private readonly HashSet<PadButton> _down = new();
    private double _stickUntil;
    private Vector2 _stick;

    /// <summary>Connected once the script has used it.</summary>
    public bool Available { get; private set; }

    public bool IsDown(PadButton button) => _down.Contains(button);

    public Vector2 LeftStick => _stick;

    /// <summary>A button held this frame; <see cref="NextFrame"/> lets it go.</summary>
    public void Press(PadButton button)
    {
        Available = true;
        _down.Add(button);
    }

    public void Stick(Vector2 at, double until)
    {
        Available = true;
        _stick = at;
        _stickUntil = until;
    }

    /// <summary>Whether a button is still down from the last frame (it needs a frame up before another press).</summary>
    public bool Pressing => _down.Count > 0;

    /// <summary>Lets the buttons go and the stick return once its time is over.</summary>
    public void NextFrame(double now)
    {
        _down.Clear();
        if (now >= _stickUntil - 1e-9) _stick = Vector2.Zero;
    }
}
