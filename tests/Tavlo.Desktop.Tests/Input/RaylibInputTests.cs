/*
 * Tests how mouse, keyboard and clipboard input reach the game, at two levels. RaylibInputTests
 * feeds RaylibInput from a fake window and reads the result from InputState, with no real window
 * open. The other two test classes start the real program, act on it through the X display or a
 * script, and then read the texts in its UI dump. Those need a display, so they carry DisplayFact,
 * which skips them where there is none.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Tavlo.Desktop.Input;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Input;

/// <summary>
/// Each simulated frame is a Feed followed by BeginFrame, and the assertions read the state after
/// that pair.
/// </summary>
public class RaylibInputTests
{
    /// <summary>A window that reports what a test puts in its queues and states.</summary>
    private sealed class FakeWindow : IWindowInput
    {
        public readonly Queue<(bool Down, Vector2 At)> Buttons = new();
        public readonly Queue<KeyboardKey> KeysPressed = new();
        public readonly HashSet<KeyboardKey> Down = new();
        /// <summary>
        /// When false, the fake claims it cannot report single button changes, and Pressed has to
        /// supply the click.
        /// </summary>
        public bool Changes = true;
        public bool Pressed;
        public Vector2 MousePosition { get; set; }
        public float WheelMove => 0;
        /// <summary>
        /// Hands out one change per call, oldest first, and null once the queue is empty.
        /// </summary>
        public (bool Down, Vector2 At)? TakeButtonChange() => Buttons.TryDequeue(out var c) ? c : null;
        public bool ReportsButtonChanges => Changes;
        public bool IsButtonPressed => Pressed;
        public bool IsButtonReleased => false;
        /// <summary>
        /// Null is the end mark of the key queue, as in Raylib itself.
        /// </summary>
        public KeyboardKey TakeKeyPressed() => KeysPressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        /// <summary>
        /// Reading does not clear this set, unlike the queues, so a key stays held over frames
        /// until the test removes it.
        /// </summary>
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyReleased(KeyboardKey key) => false;
        public bool IsKeyPressedRepeat(KeyboardKey key) => false;
        public int TakeCharPressed() => 0;
    }

    [Fact]
    public void A_click_between_two_frames_reaches_the_game_as_a_press_where_it_was_then_a_release()
    {
        // The resting position differs from both click points, so each assertion shows which
        // source the pointer position came from.
        var window = new FakeWindow { MousePosition = new Vector2(300, 400) };
        window.Buttons.Enqueue((true, new Vector2(100, 200)));
        window.Buttons.Enqueue((false, new Vector2(101, 201)));
        var source = new RaylibInput(window);
        var input = new InputState();

        // Both changes are queued already, yet this frame must show the press alone. The release
        // waits for the next Feed, and only with the queue empty does the pointer go to the
        // resting position.
        source.Feed(input);
        input.BeginFrame();
        Assert.Equal((true, false, new Vector2(100, 200)), (input.PointerPressed, input.PointerReleased, input.PointerPosition));
        source.Feed(input);
        input.BeginFrame();
        Assert.Equal((false, true, new Vector2(101, 201)), (input.PointerPressed, input.PointerReleased, input.PointerPosition));
        source.Feed(input);
        input.BeginFrame();
        Assert.Equal((false, false, new Vector2(300, 400)), (input.PointerPressed, input.PointerReleased, input.PointerPosition));
    }

    [Fact]
    public void Without_the_changes_the_frame_state_of_the_button_is_used()
    {
        // No change is queued, so the press can only come from the button's frame state.
        var window = new FakeWindow { Changes = false, Pressed = true, MousePosition = new Vector2(7, 8) };
        var input = new InputState();
        new RaylibInput(window).Feed(input);
        input.BeginFrame();
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(7, 8), input.PointerPosition);
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_two_frames_is_seen_with_the_modifier_held_then()
    {
        var window = new FakeWindow();
        window.KeysPressed.Enqueue(KeyboardKey.LeftControl);
        window.KeysPressed.Enqueue(KeyboardKey.V);
        window.Down.Add(KeyboardKey.LeftControl); // Ctrl still down, V already up again
        var source = new RaylibInput(window);
        var input = new InputState();
        source.Feed(input);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.V));
        Assert.True(input.ControlHeld);

        source.Feed(input);
        input.BeginFrame();
        // V was in the queue of pressed keys but never in the held set, so it lasts one frame,
        // while Control is still held.
        Assert.False(input.GetKey(Key.V));
        Assert.True(input.ControlHeld);
    }
}

/// <summary>A click delivered by the X server within one frame, in the real program's window.</summary>
[Collection("Window")]
public class QuickClickWindowTests
{
    [DisplayFact]
    public void A_click_shorter_than_a_frame_on_Play_starts_the_level()
    {
        using var pointer = XTestPointer.Open();
        Assert.NotNull(pointer);
        using var dir = new TempDir();
        var dump = dir.File("dump.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The frame limit makes the program end by itself, after which its exit code and dump can
        // be read.
        foreach (var a in new[] { ProgramRunner.ProgramDll, "--offline", "--frames", "900", "--ui-dump", dump, "--profile", dir.File("profile") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Completed from the thread that reads standard error. TrySetResult does not throw if the
        // line turns up again.
        var entered = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Start-up: the game was entered", StringComparison.Ordinal) == true) entered.TrySetResult(); };
        // The output is thrown away but still has to be read, since a full pipe would block the
        // program.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(entered.Task.Wait(TimeSpan.FromSeconds(60)), "the home screen never came");
            Thread.Sleep(1500); // the home screen's entrance
            var window = pointer.FindWindow("Tavlo");
            Assert.NotEqual(0UL, window);
            pointer.QuickClick(window, 270, 642); // the Play button of the 540 x 960 window
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the run did not end");
        }
        finally
        {
            // Reached with the program still running only when something above failed; it must not
            // outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var texts = doc.RootElement.GetProperty("elements").EnumerateArray()
            .Select(e => e.TryGetProperty("text", out var t) ? t.GetString() : null).ToList();
        Assert.Contains("Drag a stack onto the board", texts);
        Assert.DoesNotContain("Play", texts);
    }
}

/// <summary>A scripted run pastes, with Ctrl+V, what another program put on the display's clipboard.</summary>
[Collection("Window")]
public class PasteWindowTests
{
    [DisplayFact]
    public void Ctrl_V_in_a_script_pastes_the_clipboard_into_the_gift_code_field()
    {
        // Stays open during the whole run, because X keeps no copy of the clipboard: the owner is
        // asked for the text at the moment of the paste.
        using var clipboard = XClipboardOwner.Open("PASTE42");
        Assert.NotNull(clipboard);
        using var dir = new TempDir();
        var dump = dir.File("dump.json");
        // Open the gift code popup, focus its field, paste.
        File.WriteAllText(dir.File("paste.txt"), $"1.5 tap-text Gift code\n2.0 tap 270 527\n2.3 key Ctrl+V\n2.6 ui-dump {dump}\n2.7 quit\n");
        var r = ProgramRunner.RunWindowed("--offline", "--script", dir.File("paste.txt"), "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var texts = doc.RootElement.GetProperty("elements").EnumerateArray()
            .Select(e => e.TryGetProperty("text", out var t) ? t.GetString() : null).ToList();
        // The code must be shown and the field's placeholder gone, which together mean the text
        // landed in the field.
        Assert.Contains("PASTE42", texts);
        Assert.DoesNotContain("Type or paste your code", texts);
    }
}

/// <summary>A test that sends events to the display the program opens on: skipped without DISPLAY.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // A null Skip lets the test run, so it is set only when there is no display.
        if (!ProgramRunner.HasDisplay) Skip = "needs a display (DISPLAY), for example under xvfb-run";
    }
}
