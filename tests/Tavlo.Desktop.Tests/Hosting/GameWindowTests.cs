/*
 * Starts the program in a window with a fixed seed, lets it end after a number of frames or by a
 * script, then examines the screenshot and the JSON dump of the interface it leaves behind. The
 * dump tells which texts and buttons exist and where, and the pixels tell whether they were drawn
 * there. For the board, a headless copy of the scene supplies the expected positions and colours.
 * Temporary folders hold the profile and results, so runs share no saved state.
 */
using System.Numerics;
using System.Text.Json;
using Tavlo.Desktop.Tests.Support;
using static Tavlo.Desktop.Tests.Support.Pixels;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Storage;
using Tavlo.Game;
using Tavlo.Game.Puzzle;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>
/// The real game (not the demonstration scene) in a real window: its screenshots are checked against what the
/// same scene, built headless with the same seed, says should be on screen, and its UI dump names what shows.
/// </summary>
[Collection("Window")]
public class GameWindowTests
{
    /// <summary>
    /// The program and the headless copy must get the same seed, or the dealt pieces would differ
    /// and the colour checks would compare unrelated boards.
    /// </summary>
    private const int Seed = 7;
    private const int Tolerance = 14;

    /// <summary>
    /// One element of the dump in window pixels. X and Y are the top left corner and y grows
    /// downwards, so Center adds half the size to each.
    /// </summary>
    private sealed record Dumped(string Kind, string Text, bool Interactable, float X, float Y, float W, float H)
    {
        public Vector2 Center => new(X + W / 2, Y + H / 2);
    }

    /// <summary>
    /// An element without "interactable" counts as not interactable, while any other missing
    /// property throws. ToList has to run inside this method, because the query is lazy and the
    /// JsonDocument is disposed on return.
    /// </summary>
    private static List<Dumped> ReadDump(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("elements").EnumerateArray().Select(e => new Dumped(
            e.GetProperty("kind").GetString()!, e.GetProperty("text").GetString()!,
            e.TryGetProperty("interactable", out var i) && i.GetBoolean(),
            e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
            e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle())).ToList();
    }

    /// <summary>Pixels inside a rectangle that differ clearly from the colour at its corner (the text on a plain background).</summary>
    private static int InkPixels(Png png, Dumped e)
    {
        // The background is sampled one pixel inside the corner, so this only works for text on a
        // plain surface whose corner is free of letters.
        var bg = png[(int)e.X + 1, (int)e.Y + 1];
        var ink = 0;
        for (var y = (int)e.Y; y < (int)(e.Y + e.H); y++)
        for (var x = (int)e.X; x < (int)(e.X + e.W); x++)
            if (!Near(png[x, y], (bg.R, bg.G, bg.B), 40)) ink++;
        return ink;
    }

    /// <summary>The point at the middle of a prism's top face, pushed towards +x by a share of its radius.</summary>
    private static Vector3 TopFace(MeshRenderer r, float towardsX = 0)
        => r.Transform.TransformPoint(new Vector3(r.Mesh.Size.X * towardsX, r.Mesh.Size.Y / 2, 0));

    [WindowFact]
    public void The_home_screen_shows_its_title_level_and_play_button()
    {
        using var dir = new TempDir();
        var shot = dir.File("home.png");
        var dump = dir.File("home.json");
        // Offline mode enters the game without signing in, so a fresh profile gets as far as the
        // home screen.
        var r = ProgramRunner.RunWindowed("--offline", "--frames", "60", "--seed", $"{Seed}", "--screenshot", shot, "--ui-dump", dump,
            "--profile", dir.File("profile"));
        // Assert.True is used instead of Assert.Equal so that a failing run shows the program's
        // error output in the test report.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var elements = ReadDump(dump);
        // Single also fails on a second match, so a button that was built twice is noticed.
        var play = Assert.Single(elements, e => e.Kind == "button" && e.Text == "Play");
        Assert.True(play.Interactable);
        var title = Assert.Single(elements, e => e.Kind == "text" && e.Text == "Tavlo");
        var level = Assert.Single(elements, e => e.Kind == "text" && e.Text == "Level 1");
        Assert.True(title.Y < level.Y && level.Y < play.Y, "title, level and Play read top to bottom");
        foreach (var name in new[] { "Settings", "Shop", "Piggy Bank" })
            Assert.Contains(elements, e => e.Kind == "button" && e.Text == name && e.Interactable);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The texts are drawn where the dump says: ink inside each rectangle, the green of Play behind its label.
        Assert.True(InkPixels(png, title) > 500, "no title drawn");
        Assert.True(InkPixels(png, level) > 100, "no level label drawn");
        var behindPlay = png[(int)(play.X + 12), (int)play.Center.Y];
        // The channels are compared with each other and not with a fixed colour: green has to lead
        // red by more than 40 and blue by more than 20, which a grey or white pixel cannot do.
        Assert.True(behindPlay.G > behindPlay.R + 40 && behindPlay.G > behindPlay.B + 20, $"Play is not green: {behindPlay}");
    }

    [WindowFact]
    public void A_level_shows_its_board_cells_and_the_dealt_pieces_where_the_camera_puts_them()
    {
        const int level = 3;
        using var dir = new TempDir();
        var shot = dir.File("level.png");
        var dump = dir.File("level.json");
        var r = ProgramRunner.RunWindowed("--level", $"{level}", "--frames", "150", "--seed", $"{Seed}",
            "--screenshot", shot, "--ui-dump", dump, "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var elements = ReadDump(dump);
        Assert.Contains(elements, e => e.Kind == "text" && e.Text == $"Level {level}");
        Assert.Contains(elements, e => e.Kind == "text" && e.Text == "0/20");
        Assert.Contains(elements, e => e.Kind == "button" && e.Text.StartsWith("Hammer", StringComparison.Ordinal));

        // The same scene headless, seeded the same way, says where the cells and pieces are and what colour.
        var host = new HeadlessHost(540, 960, Seed, 1f / 60f, new FileAssetSource(Path.Combine(AppContext.BaseDirectory, "assets")));
        // LevelTest plays the part that --level plays for the real program, so both start on the
        // same level.
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = level });
        // The positions are only read once the game has reached PLAYING; before that the level is
        // not ready to be compared.
        host.StepUntil(() => scene.GameManager.currentGameState == GameManager.GAME_STATE.PLAYING);
        Vector2 Screen(Vector3 w) { var p = scene.BoardCamera.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }

        var png = Png.Read(shot);
        // Locked cells are left out, and so are cells without a renderer, which have neither a
        // mesh to find the top face of nor a material to take the colour from.
        var cells = scene.BoardGenerator.bottomCellList.Where(c => !c.isLock && c.meshRenderer != null).ToList();
        // Without a minimum count, an empty list would let the loop below pass without checking a
        // single cell.
        Assert.True(cells.Count >= 10, $"{cells.Count} cells");
        foreach (var cell in cells)
        {
            var at = Screen(TopFace(cell.meshRenderer!));
            Assert.True(Shows(png, at, TopColour(cell.meshRenderer!.Material!.Color), Tolerance), $"no cell top at {at}: {png[(int)at.X, (int)at.Y]}");
        }

        var pieces = scene.CellHolder.hexaColumnList;
        Assert.Equal(3, pieces.Count);
        // The last entry of hexaCellList is the tile on top of the piece, the only one whose top
        // face is in view. The sample point lies 0.6 of the mesh's X size from its middle.
        foreach (var piece in pieces)
        {
            // Beside the icon in the middle of the top tile.
            var top = piece.hexaCellList[^1].meshRenderer!;
            var at = Screen(TopFace(top, towardsX: 0.6f));
            Assert.True(Shows(png, at, TopColour(top.Material!.Color), Tolerance), $"no piece top at {at}: {png[(int)at.X, (int)at.Y]}");
        }
    }

    [WindowFact]
    public void A_script_finds_play_by_its_label_and_waits_for_the_level_to_show()
    {
        using var dir = new TempDir();
        // The last number of a wait-text line is its limit, so this waits up to 5 s for "Level 1".
        // The script clock stands still meanwhile, which puts the quit 0.3 s after the text shows,
        // however long loading takes.
        File.WriteAllText(dir.File("play.txt"), "0.2 tap-text Play\n0.2 wait-text Level 1 5\n0.5 quit\n");
        var dump = dir.File("play.json");
        var r = ProgramRunner.RunWindowed("--offline", "--script", dir.File("play.txt"), "--seed", $"{Seed}", "--ui-dump", dump,
            "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var elements = ReadDump(dump);
        // The counter is there and Play is gone, so the dump was taken in the level and not on the
        // home screen.
        Assert.Contains(elements, e => e.Kind == "text" && e.Text == "0/10");
        Assert.DoesNotContain(elements, e => e.Kind == "button" && e.Text == "Play");
    }

    [WindowFact]
    public void A_text_that_never_shows_ends_the_run_with_status_2_naming_it()
    {
        using var dir = new TempDir();
        // The text is "Level 1 complete" and the limit 0.5 s. The wait gives up long before the
        // quit at 5 s, so the exit status comes from the failed step and not from a normal end.
        File.WriteAllText(dir.File("missing.txt"), "0.1 wait-text Level 1 complete 0.5\n5 quit\n");
        var r = ProgramRunner.RunWindowed("--script", dir.File("missing.txt"), "--profile", dir.File("profile"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Tavlo: script line 1: no text reading \"Level 1 complete\" showed within 0.5 s", r.Stderr);
    }
}
