using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavlo.Desktop.Tests.Support;
using Xunit.Sdk;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>The real program on virtual displays of laptop, desktop and small sizes: fitted, then as the player left it.</summary>
[Collection("Window")]
public partial class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768, 373, 664)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(800, 600, 279, 496)]
    public void The_first_window_fits_the_screen_and_the_next_comes_back_where_it_was_left(int sw, int sh, int w, int h)
    {
        if (ProgramRunner.XvfbRun == null) return; // the displays of given sizes are Xvfb's
        using var dir = new TempDir();
        var profile = dir.File("profile");

        var first = RunUntilPlaced(profile, sw, sh);
        Assert.Equal((w, h, "fitted"), (first.Width, first.Height, first.How));
        Assert.Equal(((sw - w) / 2, 48 + (sh - 104 - h) / 2), (first.X, first.Y));
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "config", "window.json"))).RootElement;
        Assert.Equal((first.X, first.Y, w, h), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32(),
            saved.GetProperty("width").GetInt32(), saved.GetProperty("height").GetInt32()));

        // Left partly off the screen's bottom right in full screen: back on the screen, whole, in full screen.
        File.WriteAllText(Path.Combine(profile, "config", "window.json"),
            $$"""{"x":{{sw - 100}},"y":{{sh - 200}},"width":300,"height":500,"fullScreen":true}""");
        var second = RunUntilPlaced(profile, sw, sh);
        Assert.Equal((sw - 300, sh - 500, 300, 500, "as last time, full screen"), (second.X, second.Y, second.Width, second.Height, second.How));
        saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "config", "window.json"))).RootElement;
        Assert.True(saved.GetProperty("fullScreen").GetBoolean());
        Assert.Equal((sw - 300, 300), (saved.GetProperty("x").GetInt32(), saved.GetProperty("width").GetInt32()));
    }

    [Theory]
    // The work area a window manager would set: one desktop, or the second of two (the current one).
    [InlineData("0, 30, 1366, 700", null)]
    [InlineData("0, 0, 1366, 768, 0, 30, 1366, 700", "1")]
    public void The_first_window_fits_the_work_area_the_window_manager_reports(string workArea, string? desktop)
    {
        if (ProgramRunner.XvfbRun == null) return;
        using var dir = new TempDir();
        var profile = dir.File("profile");
        var set = $"xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA '{workArea}'"
            + (desktop == null ? "" : $" && xprop -root -f _NET_CURRENT_DESKTOP 32c -set _NET_CURRENT_DESKTOP {desktop}");
        var placed = RunOnce(profile, 1366, 768, set);
        // 0, 30, 1366, 700 less a title bar: 668 high from y 62, the portrait shape 375 wide, centred.
        Assert.Equal((495, 62, 375, 668, "fitted"), (placed.X, placed.Y, placed.Width, placed.Height, placed.How));
        Assert.Contains("Window: 1366 × 668 at (0, 62) usable, the system's work area", ReadShared(Path.Combine(profile, "logs", "tavlo.log")));
    }

    [Fact]
    public void At_a_display_scale_of_two_the_first_window_has_twice_the_pixels_as_far_as_the_screen_allows()
    {
        if (ProgramRunner.XvfbRun == null) return;
        using var dir = new TempDir();
        var profile = dir.File("profile");
        // The window library reads X11's scale from Xft.dpi (96 is a scale of 1).
        var placed = RunOnce(profile, 1920, 1080, "echo 'Xft.dpi: 192' | xrdb -merge");
        // 1080 × 1920 wanted; 1080 less twice the allowances leaves 872 from y 96, and 490 wide keeps the shape.
        Assert.Equal((715, 96, 490, 872, "fitted"), (placed.X, placed.Y, placed.Width, placed.Height, placed.How));
        Assert.Contains("usable, allowing for panels (the system reports no work area), display scale 2", ReadShared(Path.Combine(profile, "logs", "tavlo.log")));
    }

    private sealed record Placed(int X, int Y, int Width, int Height, string How);

    [GeneratedRegex(@"Window: (\d+) × (\d+) at \((-?\d+), (-?\d+)\) on a \d+ × \d+ monitor, (.+)$", RegexOptions.Multiline)]
    private static partial Regex PlacedLine();

    /// <summary>
    /// Starts the program on a display of the given size, waits for it to place its window, and closes it as a
    /// player would (SIGTERM saves like the close button). On a busy machine a new virtual display is now and then
    /// not ready when the window library opens it, which then dies of a signal before the window exists; such a
    /// start is tried once more.
    /// </summary>
    private static Placed RunUntilPlaced(string profile, int screenWidth, int screenHeight) => RunOnce(profile, screenWidth, screenHeight);

    private sealed class DiedOpeningWindow(string message) : XunitException(message);

    /// <param name="before">A shell command run on the display before the program starts (the display then does
    /// not reset when that command's connection, its only client, closes).</param>
    private static Placed RunOnce(string profile, int screenWidth, int screenHeight, string? before = null)
    {
        var psi = new ProcessStartInfo(ProgramRunner.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] command = ["dotnet", ProgramRunner.ProgramDll, "--offline", "--profile", profile];
        var args = before == null
            ? ["-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24", .. command]
            : new[] { "-a", "-s", $"-noreset -screen 0 {screenWidth}x{screenHeight}x24", "sh", "-c", before + " && exec \"$@\"", "sh" }.Concat(command);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var log = Path.Combine(profile, "logs", "tavlo.log");
        if (File.Exists(log)) File.Delete(log); // the last run's, which would tell of its window
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(60);
        Match? m = null;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            m = File.Exists(log) ? PlacedLine().Match(ReadShared(log)) : null;
            if (m is { Success: true } && ReadShared(log).Contains("Start-up: the game was entered")) break;
            Thread.Sleep(100);
        }
        var program = FindProgram(profile);
        // SIGTERM: the program closes as it does from the window's close button.
        if (program != null) Process.Start("kill", ["-TERM", program.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            if (FindProgram(profile) is { } left) Process.GetProcessById(left).Kill();
            throw new XunitException("the program did not close on SIGTERM within 30 s");
        }
        if (m is not { Success: true } && p.ExitCode > 128 && File.Exists(log) && ReadShared(log).Contains("Failed to initialize GLFW"))
            throw new DiedOpeningWindow($"exit {p.ExitCode} opening the window");
        if (m is not { Success: true }) throw new XunitException($"no placement in the log; stderr: {stderr.Result}{stdout.Result}");
        int I(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new Placed(I(3), I(4), I(1), I(2), m.Groups[5].Value.Trim());
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The program's own process (not xvfb-run's, whose command line names it too), found by its profile folder.</summary>
    private static int? FindProgram(string profile)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (Path.GetFileName(cmd[0]) == "dotnet" && cmd.Contains(ProgramRunner.ProgramDll) && cmd.Contains(profile)) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
