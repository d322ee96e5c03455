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
        Assert.Null(e[2].Position);
        Assert.Equal(new Vector2(10, 20), e[3].Position);
        Assert.Equal(ScriptEventKind.Tap, e[4].Kind);
        Assert.Equal(Key.Escape, e[5].Key);
        Assert.Equal(Key.Num7, e[6].Key);
        Assert.Equal(Key.F11, e[7].Key);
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
    [InlineData("0.5 type", "line 1", "text")]
    [InlineData("0.5 wheel up", "line 1", "amount")]
    [InlineData("0.5 quit now", "line 1", "no arguments")]
    [InlineData("1.0 tap 1 1\n# ok\n0.5 tap 2 2", "line 3", "earlier")]
    public void Bad_lines_are_reported_with_their_number(string text, string where, string what)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "demo.txt"));
        Assert.StartsWith($"demo.txt {where}:", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error()
    {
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
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);

        player.Feed(input, 0.21);
        input.BeginFrame();
        Assert.True(input.PointerReleased);
        Assert.Equal(new Vector2(7, 8), input.PointerPosition);
        Assert.True(player.Active);
        Assert.False(player.QuitRequested);

        player.Feed(input, 0.5);
        Assert.True(player.QuitRequested);
        Assert.False(player.Active);
    }

    [Fact]
    public void Tap_and_key_release_on_the_next_frame()
    {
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
}
