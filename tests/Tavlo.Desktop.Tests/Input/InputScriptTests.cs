/*
 * Covers the input script from text to game input: InputScript.Parse turns lines into timed events
 * or throws an error naming the line, and ScriptPlayer plays them into an InputState. The player
 * tests step time by hand: Feed with the current time, then BeginFrame, then the queries on the
 * input. Steps that look for text also need a screen passed to Feed, here FakeScreen, whose
 * contents a test changes between frames. Several events may fall due in one Feed, and much of
 * what is checked is how the player spreads them over frames so that the game can see each press
 * and release.
 */
using System.Numerics;
using Tavlo.Desktop.Input;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Reads_every_event_kind()
    {
        var script = InputScript.Parse("""
            # a drag, then keys
            0.50 press 270 480
            0.60 move 300.5 500

            0.70 release
            0.75 release 10 20
            0.80 tap 1 2
            1.00 key Escape
            1.05 key 7
            1.10 key f11
            1.20 type hello  world
            1.30 wheel -1.5
            5 quit
            """);
        var e = script.Events;
        Assert.Equal(11, e.Count);
        Assert.Equal(new ScriptEvent(0.5, ScriptEventKind.Press, new Vector2(270, 480), Line: 2), e[0]);
        Assert.Equal(new Vector2(300.5f, 500), e[1].Position);
        // A release without coordinates carries no position, and the pointer is then let go
        // wherever it is.
        Assert.Null(e[2].Position);
        Assert.Equal(new Vector2(10, 20), e[3].Position);
        Assert.Equal(ScriptEventKind.Tap, e[4].Kind);
        Assert.Equal(Key.Escape, e[5].Key);
        // A single digit names the key in the number row, and key names ignore case, as f11 shows.
        Assert.Equal(Key.Num7, e[6].Key);
        Assert.Equal(Key.F11, e[7].Key);
        // The text is taken as it stands, with both inner spaces, and not rebuilt from split
        // words.
        Assert.Equal("hello  world", e[8].Text);
        Assert.Equal(-1.5f, e[9].Amount);
        Assert.Equal((5.0, ScriptEventKind.Quit, 13), (e[10].Time, e[10].Kind, e[10].Line));
    }

    [Theory]
    [InlineData("abc press 1 2", "line 1", "not a time")]
    [InlineData("-1 press 1 2", "line 1", "not a time")]
    [InlineData("0.5", "line 1", "missing")]
    [InlineData("0.5 jump", "line 1", "unknown event \"jump\"")]
    [InlineData("0.5 press 1", "line 1", "two coordinates")]
    [InlineData("0.5 move x y", "line 1", "two coordinates")]
    [InlineData("0.5 release 1", "line 1", "two coordinates")]
    [InlineData("0.5 key Banana", "line 1", "not a key name")]
    [InlineData("0.5 key 12", "line 1", "not a key name")]
    [InlineData("0.5 key", "line 1", "not a key name")]
    [InlineData("0.5 key Alt+V", "line 1", "not a key name")]
    [InlineData("0.5 key Ctrl+", "line 1", "not a key name")]
    [InlineData("0.5 key Ctrl+Ctrl+V", "line 1", "not a key name")]
    [InlineData("0.5 key Ctrl + V", "line 1", "not a key name")]
    [InlineData("0.5 type", "line 1", "text")]
    [InlineData("0.5 wheel up", "line 1", "amount")]
    [InlineData("0.5 quit now", "line 1", "no arguments")]
    [InlineData("1.0 tap 1 1\n# ok\n0.5 tap 2 2", "line 3", "earlier")]
    [InlineData("0.5 tap-text", "line 1", "tap-text needs the text")]
    [InlineData("0.5 wait-text Play", "line 1", "time limit")]
    [InlineData("0.5 wait-text 5", "line 1", "time limit")]
    [InlineData("0.5 wait-text Play -1", "line 1", "time limit")]
    [InlineData("0.5 screenshot", "line 1", "screenshot needs the file")]
    [InlineData("0.5 ui-dump   ", "line 1", "ui-dump needs the file")]
    public void Bad_lines_are_reported_with_their_number(string text, string where, string what)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "demo.txt"));
        // The second argument of Parse is the name that the message opens with, ahead of the line
        // number.
        Assert.StartsWith($"demo.txt {where}:", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error()
    {
        // The file system's error arrives as the same exception type as a bad line, so a caller
        // has one kind to handle.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/tavlo-script.txt"));
        Assert.Contains("cannot read the script", e.Message);
    }

    [Fact]
    public void Events_arrive_when_due_and_a_press_and_release_never_share_a_frame()
    {
        var player = new ScriptPlayer(InputScript.Parse("0.10 press 5 6\n0.11 move 7 8\n0.12 release\n0.50 quit"));
        var input = new InputState();

        player.Feed(input, 0.05);
        input.BeginFrame();
        Assert.False(input.PointerPressed);

        player.Feed(input, 0.2);            // all three are due; the release waits a frame
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
        // The move was due as well, yet the press frame still reports the press's own point. The
        // move to 7, 8 shows in the next frame, together with the release.
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);

        player.Feed(input, 0.21);
        input.BeginFrame();
        Assert.True(input.PointerReleased);
        Assert.Equal(new Vector2(7, 8), input.PointerPosition);
        Assert.True(player.Active);
        Assert.False(player.QuitRequested);

        player.Feed(input, 0.5);
        // Feed sets this itself, so no BeginFrame is needed before asking.
        Assert.True(player.QuitRequested);
        Assert.False(player.Active);
    }

    [Fact]
    public void Tap_and_key_release_on_the_next_frame()
    {
        // All three events are due at 0, so the order of lines decides. The frames are: pointer
        // down; pointer up with Enter down and the text typed; Enter up.
        var player = new ScriptPlayer(InputScript.Parse("0 tap 3 4\n0 key Enter\n0 type hi"));
        var input = new InputState();
        player.Feed(input, 0);
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.False(input.GetKeyDown(Key.Enter)); // the tap's release frame comes first

        player.Feed(input, 0.016);
        input.BeginFrame();
        Assert.True(input.PointerReleased);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.Equal("hi", input.TypedText);

        player.Feed(input, 0.033);
        input.BeginFrame();
        Assert.False(input.GetKey(Key.Enter));
        Assert.False(player.Active);
    }

    /// <summary>
    /// Modifier names ignore case, Ctrl and Control mean the same, and several are joined as flags.
    /// </summary>
    [Theory]
    [InlineData("Ctrl+V", Key.V, KeyModifiers.Control)]
    [InlineData("shift+tab", Key.Tab, KeyModifiers.Shift)]
    [InlineData("Ctrl+Shift+Z", Key.Z, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData("Control+1", Key.Num1, KeyModifiers.Control)]
    [InlineData("Enter", Key.Enter, KeyModifiers.None)]
    public void A_key_may_be_a_combination_with_modifiers(string name, Key key, KeyModifiers modifiers)
    {
        var e = Assert.Single(InputScript.Parse($"0.5 key {name}").Events);
        Assert.Equal((key, modifiers), (e.Key, e.Modifiers));
    }

    [Fact]
    public void A_combination_holds_its_modifiers_with_the_key_for_one_frame_and_lets_all_go_on_the_next()
    {
        // Both keys are due at once, but V has to wait until the modifiers are up; in the same
        // frame the game would take it for Ctrl+Shift+V.
        var player = new ScriptPlayer(InputScript.Parse("0 key Ctrl+Shift+Z\n0 key V"));
        var input = new InputState();
        player.Feed(input, 0);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Z));
        Assert.True(input.ControlHeld);
        Assert.True(input.ShiftHeld);

        player.Feed(input, 0.016);
        input.BeginFrame();
        Assert.False(input.GetKey(Key.Z));
        Assert.False(input.ControlHeld);
        Assert.False(input.ShiftHeld);
        Assert.True(input.GetKeyDown(Key.V)); // the next key, alone

        player.Feed(input, 0.033);
        input.BeginFrame();
        Assert.False(input.GetKey(Key.V));
        Assert.False(player.Active);
    }

    /// <summary>A screen whose texts and buttons a test switches on as it goes.</summary>
    private sealed class FakeScreen : IScriptScreen
    {
        public readonly HashSet<string> Texts = new();
        public readonly Dictionary<string, Vector2> Buttons = new();
        /// <summary>
        /// Null tells the player that no such button is there yet, which keeps a tap-text step
        /// waiting.
        /// </summary>
        public Vector2? FindTappable(string text) => Buttons.TryGetValue(text, out var p) ? p : null;
        public bool ShowsText(string text) => Texts.Contains(text);
    }

    [Fact]
    public void Text_steps_parse_with_their_text_and_limit()
    {
        // Spaces around the text are trimmed and inner ones kept. For wait-text just the last word
        // is the limit, so the 12 stays in the text; tap-text takes no limit and gets the player's
        // fixed one.
        var e = InputScript.Parse("0.5 tap-text  Give up ♥ −1 \n0.6 wait-text Level 12 complete 7.5").Events;
        Assert.Equal((ScriptEventKind.TapText, "Give up ♥ −1", ScriptPlayer.TapTextWaitSeconds), (e[0].Kind, e[0].Text, e[0].Amount));
        Assert.Equal((ScriptEventKind.WaitText, "Level 12 complete", 7.5f), (e[1].Kind, e[1].Text, e[1].Amount));
    }

    [Fact]
    public void Wait_text_holds_the_script_clock_until_the_text_shows()
    {
        var screen = new FakeScreen();
        // The wait starts at 0.5 and ends in the Feed at 3.1, where script time is still 0.5. The
        // tap at 0.7 is therefore due at 3.1 + 0.2 = 3.3: not yet at 3.25, but at 3.31.
        var player = new ScriptPlayer(InputScript.Parse("0.5 wait-text Level 2 10\n0.7 tap 9 9"));
        var input = new InputState();

        player.Feed(input, 0.6, screen);
        player.Feed(input, 3.0, screen);          // still waiting: nothing after the wait plays
        input.BeginFrame();
        Assert.False(input.PointerPressed);

        screen.Texts.Add("Level 2");
        player.Feed(input, 3.1, screen);          // the wait ends; the tap is still 0.2 s after it
        input.BeginFrame();
        Assert.False(input.PointerPressed);
        player.Feed(input, 3.25, screen);
        input.BeginFrame();
        Assert.False(input.PointerPressed);
        player.Feed(input, 3.31, screen);
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.Null(player.Failure);
    }

    [Fact]
    public void Tap_text_presses_the_centre_the_screen_gives_and_releases_on_the_next_frame()
    {
        var screen = new FakeScreen();
        // Enter has the same time as the tap, so it waits first for the button to appear and then
        // for the frame that releases the pointer.
        var player = new ScriptPlayer(InputScript.Parse("0.1 tap-text Play\n0.1 key Enter"));
        var input = new InputState();

        player.Feed(input, 0.2, screen);          // not there yet: waits
        input.BeginFrame();
        Assert.False(input.PointerPressed);

        // The button appears well inside the limit for tap-text. Its point is looked up anew in
        // this Feed, so a button may show up or move while the script waits.
        screen.Buttons["Play"] = new Vector2(270, 640);
        player.Feed(input, 1.0, screen);
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(270, 640), input.PointerPosition);
        player.Feed(input, 1.016, screen);
        input.BeginFrame();
        Assert.True(input.PointerReleased);
        Assert.True(input.GetKeyDown(Key.Enter));
    }

    /// <summary>
    /// The limit runs from 0.1, when the step falls due: 2 s end at 2.1, between 2.05 and 2.2, and
    /// the fixed 5 s of tap-text end at 5.1, between 5.05 and 5.2.
    /// </summary>
    [Theory]
    [InlineData("0.1 wait-text Level 9 2", 2.05, 2.2, "script line 1: no text reading \"Level 9\" showed within 2 s")]
    [InlineData("# tap\n0.1 tap-text Continue", 5.05, 5.2, "script line 2: no button reading \"Continue\" showed within 5 s")]
    public void A_text_that_never_shows_ends_the_script_naming_it(string text, double stillWaiting, double givenUp, string failure)
    {
        var player = new ScriptPlayer(InputScript.Parse(text + "\n9 quit"));
        var input = new InputState();
        player.Feed(input, 0.1, new FakeScreen());
        player.Feed(input, stillWaiting, new FakeScreen());
        Assert.Null(player.Failure);
        Assert.True(player.Active);
        player.Feed(input, givenUp, new FakeScreen());
        Assert.Equal(failure, player.Failure);
        Assert.False(player.Active);
        // Time is now past the quit at 9, which must not play after a failure. QuitRequested stays
        // false, so whoever runs the player has to look at Failure too.
        player.Feed(input, 20, new FakeScreen());
        Assert.False(player.QuitRequested);
    }

    [Fact]
    public void A_capture_is_of_the_frame_after_a_tap_released_and_holds_back_what_follows()
    {
        // Event names ignore case, and a file name runs to the end of its line, so it may hold
        // spaces.
        var script = InputScript.Parse("0 tap 3 4\n0 SCREENSHOT /tmp/shots/busy one.png\n0 ui-dump busy.json\n0 key Enter");
        Assert.Equal("/tmp/shots/busy one.png", script.Events[1].Text);
        var player = new ScriptPlayer(script);
        var input = new InputState();

        player.Feed(input, 0);
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.Empty(player.TakeCaptures());      // the tap has not been released yet

        player.Feed(input, 0.016);
        input.BeginFrame();
        Assert.True(input.PointerReleased);
        // Two captures in a row share one frame, and each carries its script line. They are asked
        // for after BeginFrame, once the tap's release is part of the frame.
        Assert.Equal(
            [new ScriptCapture(ScriptEventKind.Screenshot, "/tmp/shots/busy one.png", 2), new ScriptCapture(ScriptEventKind.UiDump, "busy.json", 3)],
            player.TakeCaptures());
        Assert.False(input.GetKeyDown(Key.Enter)); // after the captures: not in their frame

        player.Feed(input, 0.033);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Enter));
        // Taking the captures also clears them, so a frame without new ones gives an empty list
        // and no picture is taken twice.
        Assert.Empty(player.TakeCaptures());
    }
}
