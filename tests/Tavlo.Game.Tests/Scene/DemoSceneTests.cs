/*
 * Drives a small board scene without a window and checks what a player would see and do. xUnit
 * makes a new instance for each test, so the constructor gives each one a freshly built scene that
 * has run one frame. Tests turn world points into pixels through the main camera, feed those
 * pixels in as pointer input, step frames so animations advance, then read the results from the
 * scene's PieceDrag and Overlay components, the log and the audio counts.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Tests.Scene;

/// <summary>The demonstration scene driven headless, through the same camera and rays the window uses.</summary>
public class DemoSceneTests
{
    private readonly HeadlessHost _host = new(540, 960);

    public DemoSceneTests()
    {
        // The builder has to be set before LoadScene, which uses it to fill the world.
        _host.World.SceneBuilder = w => DemoScene.Build(w, DemoScene.DefaultTiles);
        _host.World.LoadScene();
        _host.Step();
        // Lays out the UI now, so that the button's rectangle is valid when a test taps its
        // centre.
        UiSystem.Of(_host.World).LayoutNow();
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = Camera.MainOf(_host.World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Looked up on each access; the same PieceDrag stays, but its Piece changes after a successful
    /// drop.
    /// </summary>
    private DemoScene.PieceDrag Drag => _host.World.FindComponent<DemoScene.PieceDrag>()!;
    private DemoScene.Overlay Overlay => _host.World.FindComponent<DemoScene.Overlay>()!;

    [Fact]
    public void The_camera_shows_plus_x_to_the_right_and_far_rows_higher_up()
    {
        var right = Screen(DemoScene.CellCenter(4, 3));
        var left = Screen(DemoScene.CellCenter(0, 3));
        var far = Screen(DemoScene.CellCenter(2, 6));
        var near = Screen(DemoScene.CellCenter(2, 0));
        // Screen Y grows downwards, so the far row 6 must have a smaller Y than row 0.
        Assert.True(right.X > left.X + 200);
        Assert.True(far.Y < near.Y - 200);
        foreach (var p in new[] { right, left, far, near, Screen(DemoScene.HolderPosition) })
            Assert.True(p.X is > 0 and < 540 && p.Y is > 0 and < 960, $"{p} is off screen");
    }

    /// <summary>
    /// The arguments are column first, then row, as in CellCenter; (0, 0) is a corner.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    [InlineData(3, 6)]
    public void Dragging_the_piece_drops_it_on_the_cell_under_the_pointer(int col, int row)
    {
        // Kept before the drag, because Drag.Piece refers to the next piece once this one is
        // placed.
        var piece = Drag.Piece!;
        _host.Drag(Screen(DemoScene.HolderPosition + new Vector3(0, 0.3f, 0)), Screen(DemoScene.CellCenter(col, row)), steps: 12);
        _host.StepSeconds(0.5f);
        Assert.Equal(1, Drag.Placed);
        Assert.Equal($"Stack {col},{row}", piece.Name);
        Assert.True(Vector3.Distance(DemoScene.CellCenter(col, row), piece.Transform.Position) < 1e-3f);
        Assert.True(_host.Logger.Contains($"DemoScene: piece placed on cell {col},{row}"));
        Assert.Equal(1, _host.Audio.Count("column_place"));
        Assert.NotSame(piece, Drag.Piece);                 // a new one waits in the holder
        Assert.True(Vector3.Distance(DemoScene.HolderPosition, Drag.Piece!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_drop_on_an_occupied_cell_or_off_the_board_returns_the_piece()
    {
        // Reusable for the second drag only because the refused piece is back in the holder by
        // then.
        var start = Screen(DemoScene.HolderPosition + new Vector3(0, 0.3f, 0));
        // The first demo stack already stands on this cell, which makes it occupied.
        var (col, row, _) = DemoScene.DemoStacks[0];
        _host.Drag(start, Screen(DemoScene.CellCenter(col, row)));
        _host.StepSeconds(0.6f);
        _host.Drag(start, new Vector2(20, 700));
        _host.StepSeconds(0.6f);
        Assert.Equal(0, Drag.Placed);
        Assert.True(Vector3.Distance(DemoScene.HolderPosition, Drag.Piece!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_button_pops_the_panel_in_with_a_bounce_and_escape_hides_it()
    {
        _host.Tap(Overlay.OpenButton.RectTransform.Rect.Center);
        Assert.True(Overlay.PanelOpen);
        var scales = new List<float>();
        for (var i = 0; i < 45; i++) { _host.Step(); scales.Add(Overlay.PanelScale); }
        Assert.Equal(1f, scales[^1], 3);
        // OutBounce: reaches full size, drops back and comes up again before settling.
        var firstTop = scales.FindIndex(s => s > 0.97f);
        // An index above 0 also rules out -1, when full size was never reached. Scales such as
        // 0.5, 0.98, 0.9, 1 pass: the first top is at index 1 and 0.9 comes after it.
        Assert.True(firstTop > 0 && scales.Skip(firstTop).Any(s => s < 0.95f), string.Join(" ", scales));
        Assert.True(_host.Logger.Contains("DemoScene: panel opened"));

        // With the panel up, the board does not take the press.
        _host.Drag(Screen(DemoScene.HolderPosition), Screen(DemoScene.CellCenter(2, 1)));
        Assert.Equal(0, Drag.Placed);

        _host.PressKey(Key.Escape);
        _host.StepSeconds(0.4f);
        Assert.False(Overlay.PanelOpen);
        Assert.Equal(0f, Overlay.PanelScale);
    }

    [Fact]
    public void The_hint_fades_out_and_in_again()
    {
        var alphas = new List<float>();
        for (var i = 0; i < 200; i++) { _host.Step(); alphas.Add(Overlay.HintAlpha); }
        Assert.True(alphas.Min() < 0.3f);
        // Searching from the lowest point onwards proves the hint came back, since brightness
        // before the fade does not count.
        var low = alphas.IndexOf(alphas.Min());
        Assert.True(alphas.Skip(low).Max() > 0.9f);
    }

    [Fact]
    public void The_measurement_mode_stacks_the_requested_tiles_over_the_board()
    {
        // Needs its own host, because the constructor has already filled _host with the default
        // tile count.
        var host = new HeadlessHost(540, 960);
        DemoScene.Build(host.World, 300);
        host.Step();
        var board = host.World.Find("Board")!;
        var renderers = new List<MeshRenderer>();
        board.GetComponentsInChildren(renderers);
        var tiles = renderers.Count(r => r.GameObject.Name.StartsWith("Tile"));
        Assert.Equal(300, tiles);
        Assert.Equal(DemoScene.Columns * DemoScene.Rows, renderers.Count(r => r.GameObject.Name.StartsWith("Cell")));
    }
}
