/*
 * Plays gamepad lines of an input script through ScriptPlayer into an InputState and checks which
 * actions come out in which frame. Play does the work for the timing tests, running a simulated
 * clock so that no real time passes, while the last test checks the parser's refusals alone.
 */
using Tavlo.Desktop.Input;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Input;

public class GamepadScriptTests
{
    /// <summary>Plays a script at 60 frames a second and lists, per frame, the actions the game saw.</summary>
    private static List<(int Frame, InputAction Action)> Play(string script, double seconds)
    {
        var player = new ScriptPlayer(InputScript.Parse(script));
        var input = new InputState();
        var seen = new List<(int, InputAction)>();
        // Frames count from 1 and frame f stands at f / 60 s, so an event at 0.1 s falls due in
        // frame 6.
        for (var f = 1; f <= seconds * 60; f++)
        {
            // Feed has to come before BeginFrame, which turns the fed input into what this frame's
            // queries see.
            player.Feed(input, f / 60.0);
            input.BeginFrame();
            foreach (var a in Enum.GetValues<InputAction>())
                if (input.GetPadActionDown(a)) seen.Add((f, a));
        }
        return seen;
    }

    [Fact]
    public void Buttons_map_to_actions_and_two_presses_of_one_button_never_share_or_touch_a_frame()
    {
        var seen = Play("0.1 pad A\n0.1 pad A\n0.2 pad Start\n0.3 pad lb\n0.4 pad DpadLeft\n", 1);
        Assert.Equal(new[] { InputAction.Confirm, InputAction.Confirm, InputAction.Pause, InputAction.ShoulderLeft, InputAction.NavigateLeft },
            seen.Select(s => s.Action));
        // The first press shows in frame 6, its release takes frame 7 and the second press shows
        // in frame 8. A gap of 1 would leave no frame with the button up between them.
        Assert.Equal(2, seen[1].Frame - seen[0].Frame);
    }

    [Fact]
    public void The_stick_needs_the_dead_zone_and_repeats_while_held()
    {
        Assert.Empty(Play("0.1 stick 0.3 0.2 1\n", 1.5));
        // Negative y is up. The smaller sideways part, 0.2, must not add a NavigateRight.
        var held = Play("0.1 stick 0.2 -0.9 1\n", 1.5);
        Assert.All(held, s => Assert.Equal(InputAction.NavigateUp, s.Action));
        // First at once, then after 0.4 s, then every 0.15 s until the stick goes back at 1.1 s.
        var times = held.Select(s => s.Frame / 60.0).ToArray();
        // These are frames 6, 30, 39, 48 and 57. The next repeat would fall in frame 66, at 1.1 s,
        // just when the stick goes back, so it must not appear.
        Assert.Equal(new[] { 0.1, 0.5, 0.65, 0.8, 0.95 }, times.Select(t => Math.Round(t, 2)));
        // Each push lasts 0.1 s, less than the 0.4 s before a repeat, so it gives one action.
        var tapped = Play("0.1 stick 1 0 0.1\n0.5 stick 1 0 0.1\n", 1);
        Assert.Equal(new[] { InputAction.NavigateRight, InputAction.NavigateRight }, tapped.Select(s => s.Action));
    }

    /// <summary>
    /// A number is no button name, a stick value of 2 is out of range, and the third stick value,
    /// the seconds it is held, must be present and above zero.
    /// </summary>
    [Theory]
    [InlineData("1 pad Z", "\"Z\" is not a gamepad button")]
    [InlineData("1 pad 3", "\"3\" is not a gamepad button")]
    [InlineData("1 stick 2 0 1", "stick needs")]
    [InlineData("1 stick 1 0", "stick needs")]
    [InlineData("1 stick 1 0 0", "stick needs")]
    public void Bad_pad_lines_say_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));
        Assert.Contains("line 1", e.Message);
        Assert.Contains(message, e.Message);
    }
}
