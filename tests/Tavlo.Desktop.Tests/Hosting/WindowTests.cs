/*
 * Runs the built program as a child process through ProgramRunner and judges it by its exit code,
 * output streams, log and screenshot. The pixel checks get their expected places from ScreenOf,
 * which builds the same demo scene in a headless host and projects world points through its
 * camera, so screenshot and host must agree on 540 × 960. Colours are then compared around those
 * points with the Pixels helpers. The tests marked WindowFact expect exit 0, while the plain Fact
 * ones run headless and expect the program to stop with an error code. Files go into a TempDir
 * that lasts as long as its test, so the log and picture must be read before the method ends.
 */
using System.Numerics;
using Tavlo.Desktop.Tests.Support;
using static Tavlo.Desktop.Tests.Support.Pixels;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Scene;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>The real program in a real window (under Xvfb when there is no display), checked through its screenshots.</summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>Screen positions in the default 540 × 960 window, from the scene's own camera.</summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        // The projection gives pixels of this host's size, so it has to match the window's 540 ×
        // 960; another size would shift the expected points away from what the screenshot shows.
        var host = new HeadlessHost(540, 960);
        DemoScene.Build(host.World, DemoScene.DefaultTiles);
        var p = Camera.MainOf(host.World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void A_screenshot_of_the_last_frame_shows_the_board()
    {
        using var dir = new TempDir();
        var shot = dir.File("board.png");
        // No sound device: the game runs silent and says so once.
        var r = ProgramRunner.RunWindowed(ProgramRunner.SoundDevice(dir.File("home"), working: false),
            "--demo", "--frames", "120", "--screenshot", shot, "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("Audio: no sound device could be opened; the game runs silent."));
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var colours = new HashSet<int>();
        // Samples one pixel in seven (four bytes a pixel) and packs red, green and blue into one
        // int, leaving alpha out. As 540 is not a multiple of 7, the sampled columns shift from
        // row to row.
        for (var i = 0; i < png.Rgba.Length; i += 4 * 7) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: blank?");

        // Cell tops fill a good part of the board's area.
        var a = ScreenOf(DemoScene.CellCenter(0, DemoScene.Rows - 1));
        // The first column's last row and the last column's first row are opposite corners, top
        // left and bottom right on the screen. If the camera turned so that they swapped, the
        // loops would count nothing and 0 > 0 would fail the test instead of passing it.
        var b = ScreenOf(DemoScene.CellCenter(DemoScene.Columns - 1, 0));
        var cell = TopColour(DemoScene.CellColor);
        int inBox = 0, cellPixels = 0;
        for (var y = (int)a.Y; y <= (int)b.Y; y++)
        for (var x = (int)a.X; x <= (int)b.X; x++, inBox++)
            if (Near(png[x, y], cell)) cellPixels++;
        Assert.True(cellPixels > inBox / 5, $"{cellPixels} of {inBox} pixels are cell tops");

        // Drawn where the camera says: the red stack at +x appears at its projected point, on the right,
        // and the mirrored cell on the left is bare.
        var (col, row, tiles) = DemoScene.DemoStacks[0];
        // Pins the demo data that the checks below rest on: with the stack in column 4, its top
        // must lie right of the middle (x 270 of 540) and column 0 of the same row must be bare.
        Assert.Equal((4, 1), (col, row));
        // The last entry of the stack is its top tile, the one whose colour is seen from above.
        var red = TopColour(DemoScene.TileColors[tiles[^1]]);
        var stackTop = ScreenOf(DemoScene.StackTop(col, row, tiles.Length));
        Assert.True(stackTop.X > 270);
        Assert.True(Shows(png, stackTop, red), $"no stack top colour at {stackTop}: {png[(int)stackTop.X, (int)stackTop.Y]}");
        var mirrored = ScreenOf(DemoScene.CellCenter(0, row));
        Assert.True(Shows(png, mirrored, cell), $"no bare cell at {mirrored}: {png[(int)mirrored.X, (int)mirrored.Y]}");
        // Together with the stack found on the right, this catches a picture drawn mirrored from
        // left to right, which the colour count and the cell share above would let through.
        Assert.False(Shows(png, mirrored, red));
    }

    [WindowFact]
    public void A_scripted_drag_drops_the_piece_on_the_cell_under_the_pointer()
    {
        using var dir = new TempDir();
        var from = ScreenOf(DemoScene.HolderPosition + new Vector3(0, 0.3f, 0));
        var to = ScreenOf(DemoScene.CellCenter(2, 1));
        // Invariant formatting keeps the dot as decimal mark on a machine of any culture; a comma
        // would make the time unreadable to the script parser.
        var lines = new List<string> { FormattableString.Invariant($"0.30 press {from.X:0} {from.Y:0}") };
        for (var i = 1; i <= 10; i++)
        {
            // Ten even steps: i = 1 moves at 0.34 s and i = 10 at 0.70 s, exactly on the target.
            // The times must not run backwards, since the parser refuses an event earlier than the
            // one before it, and the last move must come before the release at 0.80.
            var p = Vector2.Lerp(from, to, i / 10f);
            lines.Add(FormattableString.Invariant($"{0.30 + i * 0.04:0.00} move {p.X:0} {p.Y:0}"));
        }
        lines.Add("0.80 release");
        // No frame count is passed, so this event ends the run. The 0.8 s after the release let
        // the piece settle before the last frame is captured.
        lines.Add("1.60 quit");
        File.WriteAllLines(dir.File("drag.txt"), lines);
        var shot = dir.File("drag.png");
        var profile = dir.File("profile");

        var r = ProgramRunner.RunWindowed("--demo", "--script", dir.File("drag.txt"), "--screenshot", shot, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("DemoScene: piece placed on cell 2,1", File.ReadAllText(Path.Combine(profile, "logs", "tavlo.log")));
        // The first piece's top tile now sits on that cell.
        var png = Png.Read(shot);
        // The two 3s are unrelated: here it is the number of tiles in the stack, which sets the
        // height of its top, and in TileColors it is the index of the top tile's colour.
        var top = ScreenOf(DemoScene.StackTop(2, 1, 3));
        Assert.True(Shows(png, top, TopColour(DemoScene.TileColors[3])), $"no piece at {top}: {png[(int)top.X, (int)top.Y]}");
    }

    [WindowFact]
    public void With_a_sound_device_the_clips_load_from_the_assets()
    {
        using var dir = new TempDir();
        // The last word of a wait-text line is its limit in seconds, so this waits up to 2 s for
        // the text "Placed: 0". Script time stands still meanwhile, so the quit comes 0.4 s after
        // the text shows.
        File.WriteAllText(dir.File("tap.txt"), "0.3 tap-text Show panel\n0.4 wait-text Placed: 0 2\n0.8 quit\n");
        var profile = dir.File("profile");
        var r = ProgramRunner.RunWindowed(ProgramRunner.SoundDevice(dir.File("home"), working: true),
            "--demo", "--script", dir.File("tap.txt"), "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(profile, "logs", "tavlo.log"));
        Assert.Contains("AUDIO: Device initialized successfully", log);
        Assert.Contains("DemoScene: panel opened", log);
        Assert.Matches(@"assets/audio/click\.wav\] File loaded successfully", log);
        // The comparison is case-sensitive: "Audio:" starts the program's own complaint, as in the
        // silent run, and does not match the "AUDIO:" line expected in the log.
        Assert.DoesNotContain("Audio:", r.Stderr);
    }

    [WindowFact]
    public void Stats_print_the_frame_time_figures()
    {
        using var dir = new TempDir();
        var r = ProgramRunner.RunWindowed("--frames", "30", "--stats", "--demo-tiles", "300", "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The figures differ from machine to machine, so the pattern fixes just the frame count
        // and the number of decimals.
        Assert.Matches(@"tavlo: frames 30, frame time median \d+\.\d\d ms, p99 \d+\.\d\d ms, \d+\.\d fps", r.Stdout);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempDir();
        var r = ProgramRunner.RunHeadless("--frames", "5", "--profile", dir.File("profile"));
        Assert.Equal(1, r.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so a single entry
        // means one line of output.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Tavlo: cannot open the window: no display is set", lines[0]);
        // Lines of a .NET stack trace begin this way, so this proves that the error was reported
        // without one.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_bad_option_exits_2_with_the_usage()
    {
        var r = ProgramRunner.RunHeadless("--frames", "many");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Stderr);
    }

    [Fact]
    public void A_broken_script_exits_2_naming_the_line()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.txt"), "0.5 press 1 2\n0.6 fly\n");
        var r = ProgramRunner.RunHeadless("--script", dir.File("bad.txt"), "--profile", dir.File("profile"));
        // Exit 2 and not 1, although there is no display here either: the script has to be read
        // before the window is tried.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2: unknown event \"fly\"", r.Stderr);
    }
}
