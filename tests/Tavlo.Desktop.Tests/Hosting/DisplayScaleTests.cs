using System.Diagnostics;
using System.Numerics;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Scene;
using static Tavlo.Desktop.Tests.Support.Pixels;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>The real program on an X display that asks for a larger scale (Xft.dpi), as a high-density desktop does.</summary>
[Collection("Window")]
public class DisplayScaleTests
{
    [Theory]
    [InlineData(96)]
    [InlineData(192)]
    public void The_screenshot_is_the_framebuffer_and_shows_the_board_where_the_camera_puts_it(int dpi)
    {
        if (ProgramRunner.XvfbRun == null) return; // the scale is set on a display of its own
        using var dir = new TempDir();
        var shot = dir.File("board.png");
        var (code, output) = RunOnScaledDisplay(dpi, "--demo", "--frames", "60", "--screenshot", shot, "--profile", dir.File("profile"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var png = Png.Read(shot);
        // The window asked for 540 × 960 pixels; the picture is that, not that times the scale.
        Assert.Equal((540, 960), (png.Width, png.Height));

        var host = new HeadlessHost(540, 960);
        DemoScene.Build(host.World, DemoScene.DefaultTiles);
        var camera = Camera.MainOf(host.World)!;
        Vector2 At(Vector3 world) { var p = camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }
        var (col, row, tiles) = DemoScene.DemoStacks[0];
        var stackTop = At(DemoScene.StackTop(col, row, tiles.Length));
        Assert.True(Shows(png, stackTop, TopColour(DemoScene.TileColors[tiles[^1]])), $"no stack top at {stackTop}: {png[(int)stackTop.X, (int)stackTop.Y]}");
        var bare = At(DemoScene.CellCenter(0, row));
        Assert.True(Shows(png, bare, TopColour(DemoScene.CellColor)), $"no bare cell at {bare}: {png[(int)bare.X, (int)bare.Y]}");
    }

    /// <summary>Runs the program on a new Xvfb display whose resources set Xft.dpi; the exit code and its output.</summary>
    private static (int Code, string Output) RunOnScaledDisplay(int dpi, params string[] args)
    {
        var psi = new ProcessStartInfo(ProgramRunner.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: xrdb is the display's only client, and a reset on its leaving would drop the resource it set.
        foreach (var a in new[] { "-a", "-s", "-noreset -screen 0 1280x1024x24", "sh", "-c", $"echo 'Xft.dpi: {dpi}' | xrdb -merge && exec \"$@\"", "sh", "dotnet", ProgramRunner.ProgramDll })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
