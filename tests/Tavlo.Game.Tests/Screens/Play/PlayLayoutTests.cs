/*
 * Tests that the play screen, its popups, the board and the first-level hint fit windows of many
 * shapes. Each test puts a small level into an in-memory asset source, builds the real scene with
 * GameEntry.Build and steps 2.5 s so that the level is in play. It then compares rectangles in
 * screen pixels: those of the interface come from a forced layout, those of the board and the
 * pieces from projecting world points through the board camera. Runtime state shared between tests
 * is reset around each one.
 */
using System.Numerics;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Online.Runtime;
using Tavlo.Game.Tests.Puzzle;

namespace Tavlo.Game.Tests.Screens.Play;

public sealed class PlayLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so this constructor and Dispose bracket
    /// each row of a theory, and no row inherits state from another.
    /// </summary>
    public PlayLayoutTests() => RuntimeTestState.Reset();

    public void Dispose() => RuntimeTestState.Reset();

    /// <summary>
    /// Half a pixel of slack absorbs rounding in the layout: a left edge at -0.4 still counts as
    /// inside a window starting at 0, one at -0.6 doesn't.
    /// </summary>
    private static bool Inside(RectangleF outer, RectangleF r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle ending at x = 100 doesn't overlap one
    /// that begins there.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The last value is the expected IsWide. A square window counts as wide, so 1000 × 1000
    /// expects true while 600 × 800 expects false.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(600, 800, false)]
    [InlineData(400, 1000, false)]
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1000, 1000, true)]
    [InlineData(800, 600, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1920, 1080, true)]
    public void The_play_screen_and_its_popups_fit_any_window_without_overlapping(int width, int height, bool wide)
    {
        var assets = new MemoryAssetSource();
        // The level is stored under the path of number 3 and LevelTest names the same number; the
        // two have to change together.
        assets.Add(LevelLoader.PathOf(3), Levels.Json(Levels.Flower(), goal: 20));
        var host = new HeadlessHost(width, height, 1, 1f / 60f, assets, new MemoryPreferences());
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = 3 });
        host.StepSeconds(2.5f);
        var ui = scene.UIManager;
        var view = ui.gameView!;

        var system = UiSystem.Of(host.World);
        system.LayoutNow();
        var screen = new RectangleF(0, 0, width, height);
        // The goal panel is reached as the grandparent of its value bar, so a change to that
        // nesting alters which rectangle is tested.
        var parts = new (string name, RectangleF rect)[]
        {
            ("pause", scene.Screens.PauseButton.RectTransform.Rect),
            ("goal", view.goalValueBar!.Transform.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!.Rect),
            ("coins", ui.coinView!.coinContent!.Rect),
            ("hammer", scene.Screens.HammerButton.RectTransform.Rect),
            ("move", scene.Screens.MoveButton.RectTransform.Rect),
            ("shuffle", scene.Screens.ShuffleButton.RectTransform.Rect),
        };
        foreach (var (name, rect) in parts) Assert.True(Inside(screen, rect), $"{name} {rect} leaves {screen}");
        // Starting j after i compares each pair once and no part with itself: six parts give 15
        // pairs.
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
                Assert.False(Overlap(parts[i].rect, parts[j].rect), $"{parts[i].name} overlaps {parts[j].name}");

        // Nothing of the screen covers the board or the holder.
        var camera = scene.BoardCamera;
        // Each cell and holder place contributes two opposite corners, 0.9 to either side in x and
        // 0.8 in z, because the positions alone would leave out the outer halves of the edge
        // cells.
        var points = scene.BoardGenerator.bottomCellList.Select(c => c.Transform.Position)
            .Concat(scene.CellHolder.hexaColumnList.Select(p => p.Transform.Position))
            .SelectMany(p => new[] { p + new System.Numerics.Vector3(-0.9f, 0, -0.8f), p + new System.Numerics.Vector3(0.9f, 0, 0.8f) })
            .Select(p => camera.WorldToScreenPoint(p)).ToList();
        var board = new RectangleF(points.Min(p => p.X), points.Min(p => p.Y),
            points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
        foreach (var (name, rect) in parts) Assert.False(Overlap(board, rect), $"{name} {rect} covers the board {board}");

        // The price tags stay on screen too.
        view.GameObject.SetActive(true);
        // With no hammer or shuffle boosters left, their price tags come into use. The view must
        // be updated and laid out again before the tags are measured.
        scene.GameManager.hammerBoosterValue = 0;
        scene.GameManager.shuffleBoosterValue = 0;
        view.UpdateBoosterView();
        system.LayoutNow();
        foreach (var tag in new[] { view.hammerPriceTag!, view.shufflePriceTag! })
            Assert.True(Inside(screen, tag.GetComponent<RectTransform>()!.Rect), $"price tag {tag.GetComponent<RectTransform>()!.Rect}");

        // The tallest popup, opened, fits the window with its header.
        ui.popupLose!.ShowView();
        host.StepSeconds(0.4f);
        system.LayoutNow();
        var panel = ui.popupLose.rootTrans!.Rect;
        var header = ui.popupLose.rootTrans.Transform.Find("Header")!.GameObject.GetComponent<RectTransform>()!.Rect;
        Assert.True(Inside(screen, panel), $"lose popup {panel} leaves {screen}");
        Assert.True(Inside(screen, header), $"lose header {header} leaves {screen}");
        Assert.Equal(wide, view.GameObject.GetComponent<PlayLayout>()!.IsWide);
    }

    /// <summary>
    /// Gives the bounding box of the board and holder in pixels, with the same corner offsets as
    /// above. It depends only on the camera and the window, so no interface layout is needed first.
    /// </summary>
    private static RectangleF BoardAndHolderOnScreen(GameScene scene)
    {
        var camera = scene.BoardCamera;
        var points = scene.BoardGenerator.bottomCellList.Select(c => c.Transform.Position)
            .Concat(scene.CellHolder.hexaColumnList.Select(p => p.Transform.Position))
            .SelectMany(p => new[] { p + new Vector3(-0.9f, 0, -0.8f), p + new Vector3(0.9f, 0, 0.8f) })
            .Select(p => camera.WorldToScreenPoint(p)).ToList();
        return new RectangleF(points.Min(p => p.X), points.Min(p => p.Y),
            points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
    }

    // A board taller than wide fills the height; one wider than tall meets the side columns first in a 4:3 window.
    [Theory]
    [InlineData(1280, 720, 2, 1, 0.72f)]
    [InlineData(800, 600, 2, 1, 0.72f)]
    [InlineData(1280, 720, 1, 2, 0.72f)]
    [InlineData(800, 600, 1, 2, 0.6f)]
    [InlineData(1920, 1080, 3, 2, 0.72f)]
    [InlineData(1366, 768, 3, 3, 0.72f)]
    public void A_wide_window_fills_its_height_with_the_board_and_a_tall_one_gets_the_fixed_view_back(int width, int height,
        int rows, int cols, float fill)
    {
        var assets = new MemoryAssetSource();
        assets.Add(LevelLoader.PathOf(3), Levels.Json(Levels.Rect(rows, cols), goal: 20));
        var host = new HeadlessHost(540, 960, 1, 1f / 60f, assets, new MemoryPreferences());
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = 3 });
        host.StepSeconds(2.5f);
        var camera = scene.BoardCamera;
        // The tall view is recorded before the window changes, as the reference for the return at
        // the end.
        var tallSize = camera.OrthographicSize;
        var tallPosition = camera.Transform.Position;
        var tall = BoardAndHolderOnScreen(scene);
        Assert.InRange(tall.Height / 960, 0.3f, 0.9f);

        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step();
        var wide = BoardAndHolderOnScreen(scene);
        // The box must exceed the given share of the window height: 0.72 of 720 is 518.4 pixels,
        // and 0.6 of 600 is 360.
        Assert.True(wide.Height / height > fill, $"board and holder {wide} in a {width}x{height} window");
        Assert.True(wide.Y >= 0 && wide.Bottom <= height && wide.X >= 0 && wide.Right <= width, $"{wide} leaves the window");

        host.World.Screen.Width = 540;
        host.World.Screen.Height = 960;
        host.Step();
        // These comparisons are exact, so the camera has to return to the very same values; even a
        // small drift from the wide view would fail.
        Assert.Equal(tallSize, camera.OrthographicSize);
        Assert.Equal(tallPosition, camera.Transform.Position);
        Assert.Equal(tall, BoardAndHolderOnScreen(scene));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1000, 1000)]
    [InlineData(400, 1000)]
    [InlineData(800, 600)]
    public void The_first_level_hint_sits_just_under_the_pieces_with_its_arrow_below_them(int width, int height)
    {
        var assets = new MemoryAssetSource();
        assets.Add(LevelLoader.PathOf(1), Levels.Json(Levels.Rect(2, 1), goal: 20));
        var host = new HeadlessHost(width, height, 1, 1f / 60f, assets, new MemoryPreferences());
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = 1 });
        host.StepSeconds(2.5f);
        var arrow = scene.UIManager.gameView!.lv1Arrow!;
        Assert.True(arrow.ActiveInHierarchy);
        UiSystem.Of(host.World).LayoutNow();
        var hint = arrow.GetComponent<RectTransform>()!.Rect;
        var pointer = arrow.Transform.Find("Pointer")!.GameObject.GetComponent<RectTransform>()!.Rect;

        var camera = scene.BoardCamera;
        // The offset of -1 in z takes the near edge of each piece instead of its centre. Screen y
        // grows downwards, so the largest y is the lowest edge.
        var pieces = scene.CellHolder.hexaColumnList.Select(p => camera.WorldToScreenPoint(p.Transform.Position + new System.Numerics.Vector3(0, 0, -1f))).ToList();
        Assert.Equal(3, pieces.Count);
        float piecesBottom = pieces.Max(p => p.Y), piecesLeft = pieces.Min(p => p.X), piecesRight = pieces.Max(p => p.X);
        // The canvas scale follows the tighter side: 1280 × 720 gives min(1.19, 0.375) = 0.375.
        // The gap check below uses at least 0.5, allowing 80 × 0.5 + 2 = 42 pixels there, and
        // about 43.7 in the 1000 × 1000 window, where the scale is 0.52.
        var scale = Math.Min(width / 1080f, height / 1920f);
        // Under the pieces, close to them, and its arrow within their span.
        Assert.InRange(hint.Y - piecesBottom, 0, 80 * Math.Max(scale, 0.5f) + 2);
        Assert.InRange(pointer.Center.X, piecesLeft - 20, piecesRight + 20);
        Assert.True(Inside(new RectangleF(0, 0, width, height), hint), $"hint {hint} leaves the window");
        foreach (var booster in new[] { scene.Screens.HammerButton, scene.Screens.MoveButton, scene.Screens.ShuffleButton })
            Assert.False(Overlap(hint, booster.RectTransform.Rect), $"hint {hint} covers {booster.GameObject.Name}");
    }
}
