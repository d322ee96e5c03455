using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>
/// Feeds a script's events into the engine's input as the run's time passes. A pointer button change ends the
/// frame's pointer events, so a press is seen where it happened and a press and its release never share a frame.
/// A text step (tap-text, wait-text) that finds no such text holds the script's clock, so the events after it keep
/// their distance to it; one that waits past its limit ends the script with <see cref="Failure"/>.
/// A screenshot or UI dump step ends its frame's events: the host captures that frame, drawn after everything
/// before the step took effect and nothing after it.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>How long tap-text waits for its button to show.</summary>
    public const float TapTextWaitSeconds = 5;

    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;
    private readonly List<Key> _keysToRelease = new();
    private bool _releaseAfterTap;
    private double _held;
    private double? _waitingSince;
    private readonly List<ScriptCapture> _captures = new();
    private readonly ScriptGamepad _pad = new();
    private readonly GamepadMapper _padMapper = new();

    public ScriptPlayer(InputScript script) => _events = script.Events;

    /// <summary>True while events are left to play (including the second half of a tap or key).</summary>
    public bool Active => Failure == null && (_next < _events.Count || _keysToRelease.Count > 0 || _releaseAfterTap || _pad.Pressing);

    public bool QuitRequested { get; private set; }

    /// <summary>Why the script could not go on (a text that never showed); the run should end with status 2.</summary>
    public string? Failure { get; private set; }

    /// <summary>Applies every event due by <paramref name="time"/> (seconds since the start of the run).</summary>
    public void Feed(InputState input, double time) => Feed(input, time, null);

    /// <summary>As <see cref="Feed(InputState, double)"/>, with text steps answered by <paramref name="screen"/>.</summary>
    public void Feed(InputState input, double time, IScriptScreen? screen)
    {
        if (Failure != null) return;
        // The script's pad goes through the same mapping as a real one: edges, dead zone, repeats.
        var padReleasing = _pad.Pressing;
        _pad.NextFrame(time);
        FeedEvents(input, time, screen, padReleasing);
        _padMapper.Feed(_pad, input, time);
    }

    private void FeedEvents(InputState input, double time, IScriptScreen? screen, bool padReleasing)
    {
        var buttonChanged = false;
        foreach (var k in _keysToRelease) input.ReleaseKey(k);
        _keysToRelease.Clear();
        if (_releaseAfterTap)
        {
            input.ReleasePointer();
            _releaseAfterTap = false;
            buttonChanged = true;
        }
        while (_next < _events.Count && _events[_next].Time <= time - _held + 1e-9)
        {
            var e = _events[_next];
            var isPointer = e.Kind is ScriptEventKind.Press or ScriptEventKind.Release or ScriptEventKind.Tap
                or ScriptEventKind.Move or ScriptEventKind.TapText;
            // After a button change the frame's pointer is settled: the game sees the press where it happened.
            if (isPointer && buttonChanged) break;
            // A key needs its release frame before the next key.
            if (e.Kind == ScriptEventKind.Key && _keysToRelease.Count > 0) break;
            // A pad button needs a frame up between two presses, as a key does.
            if (e.Kind == ScriptEventKind.Pad && (padReleasing || _pad.Pressing)) break;
            Vector2? tapAt = null;
            if (e.Kind is ScriptEventKind.TapText or ScriptEventKind.WaitText)
            {
                var found = e.Kind == ScriptEventKind.TapText
                    ? (tapAt = screen?.FindTappable(e.Text)) != null
                    : screen?.ShowsText(e.Text) == true;
                if (!found)
                {
                    Hold(e, time);
                    return;
                }
                // A wait that held the clock ends now: what follows keeps its distance to this moment.
                if (_waitingSince != null) _held = time - e.Time;
                _waitingSince = null;
            }
            _next++;
            switch (e.Kind)
            {
                case ScriptEventKind.Press:
                    input.SetPointerPosition(e.Position!.Value);
                    input.PressPointer();
                    buttonChanged = true;
                    break;
                case ScriptEventKind.Tap:
                case ScriptEventKind.TapText:
                    input.SetPointerPosition(tapAt ?? e.Position!.Value);
                    input.PressPointer();
                    buttonChanged = true;
                    _releaseAfterTap = true;
                    break;
                case ScriptEventKind.Release:
                    if (e.Position is { } p) input.SetPointerPosition(p);
                    input.ReleasePointer();
                    buttonChanged = true;
                    break;
                case ScriptEventKind.Move:
                    input.SetPointerPosition(e.Position!.Value);
                    break;
                case ScriptEventKind.Key:
                    // The modifiers go down first and come up with the key, on the next frame.
                    if (e.Modifiers.HasFlag(KeyModifiers.Control)) _keysToRelease.Add(Key.LeftControl);
                    if (e.Modifiers.HasFlag(KeyModifiers.Shift)) _keysToRelease.Add(Key.LeftShift);
                    _keysToRelease.Add(e.Key);
                    foreach (var k in _keysToRelease) input.PressKey(k);
                    break;
                case ScriptEventKind.Pad:
                    _pad.Press(e.Button);
                    break;
                case ScriptEventKind.Stick:
                    _pad.Stick(e.Position!.Value, time + e.Amount);
                    break;
                case ScriptEventKind.Type:
                    input.TypeCharacters(e.Text);
                    break;
                case ScriptEventKind.Wheel:
                    input.AddWheel(e.Amount);
                    break;
                case ScriptEventKind.Quit:
                    QuitRequested = true;
                    break;
                case ScriptEventKind.WaitText:
                    break;
                case ScriptEventKind.Screenshot:
                case ScriptEventKind.UiDump:
                    _captures.Add(new ScriptCapture(e.Kind, e.Text, e.Line));
                    break;
            }
            if (_releaseAfterTap) break;
            // Captures due together (a screenshot and a dump) share the frame; any other event waits for the next.
            if (IsCapture(e.Kind) && !(_next < _events.Count && IsCapture(_events[_next].Kind))) break;
        }
    }

    /// <summary>The screenshots and UI dumps owed of the frame the host draws next, in script order; the list empties.</summary>
    public ScriptCapture[] TakeCaptures()
    {
        var taken = _captures.ToArray();
        _captures.Clear();
        return taken;
    }

    private static bool IsCapture(ScriptEventKind kind) => kind is ScriptEventKind.Screenshot or ScriptEventKind.UiDump;

    /// <summary>Keeps the script's clock at the waiting step, or gives up once its limit has passed.</summary>
    private void Hold(ScriptEvent e, double time)
    {
        _waitingSince ??= time;
        if (time - _waitingSince.Value >= e.Amount)
        {
            var limit = e.Amount.ToString("0.###", CultureInfo.InvariantCulture);
            Failure = $"script line {e.Line}: no {(e.Kind == ScriptEventKind.TapText ? "button" : "text")} reading \"{e.Text}\" showed within {limit} s";
            return;
        }
        _held = time - e.Time;
    }
}

/// <summary>A screenshot or UI dump a script asked for, with the file to write and the script line.</summary>
public readonly record struct ScriptCapture(ScriptEventKind Kind, string File, int Line);
