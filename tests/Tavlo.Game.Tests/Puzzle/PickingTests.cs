using System.Numerics;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Tests.Puzzle;

/// <summary>Which cell a held piece targets and a press lands on, over every visible point of the board.</summary>
public sealed class PickingTests
{
    /// <summary>
    /// Colour ids for the runs of a stack. They differ so that red and blue tiles never count as
    /// one run.
    /// </summary>
    private const int Red = 1, Blue = 3;
    /// <summary>
    /// Distance from the centre of a hexagon of radius 1 to the middle of an edge, about 0.866.
    /// </summary>
    private static readonly float Sin60 = MathF.Sqrt(3f) / 2f;

    private static PuzzleHarness Board((int, int)[] cells, int coins = 500, int width = 540, int height = 960)
    {
        var h = new PuzzleHarness(width: width, height: height);
        h.AddLevel(3, Levels.Json(cells));
        h.StartLevel(3, coins);
        return h;
    }

    /// <summary>Board points of a cell's top: centre, the six corners, the six edge midpoints and points in between.</summary>
    private static IEnumerable<Vector3> PlatePoints(BottomCell cell)
    {
        var c = cell.Transform.Position;
        var top = c.Y + PuzzleLook.CellHeight / 2;
        yield return new Vector3(c.X, top, c.Z);
        for (var k = 0; k < 6; k++)
        {
            var (s, co) = MathF.SinCos(k * MathF.PI / 3);
            var (s2, co2) = MathF.SinCos((k + 1) * MathF.PI / 3);
            var corner = new Vector3(co, 0, s);
            var next = new Vector3(co2, 0, s2);
            yield return new Vector3(c.X, top, c.Z) + corner;
            yield return new Vector3(c.X, top, c.Z) + (corner + next) * 0.5f;
            yield return new Vector3(c.X, top, c.Z) + corner * 0.9f + next * 0.05f;
            yield return new Vector3(c.X, top, c.Z) + corner * 0.5f;
        }
    }

    /// <summary>
    /// Tests the footprint only, ignoring height. The radius is a hair above 1 so that rounding
    /// cannot push a point on a shared edge out of both cells; such a point is covered by each cell
    /// that touches it.
    /// </summary>
    private static bool Covers(BottomCell cell, Vector3 point)
    {
        var d = point - cell.Transform.Position;
        return HexPrism.Contains(d.X, d.Z, 1.0001f);
    }

    // The tall window has the fixed view; the wide ones zoom and move the camera to fill their height.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_point_of_the_board_corners_and_edges_included_is_the_target_of_the_cell_it_lies_on(int width, int height)
    {
        using var h = Board(Levels.Rect(2, 2), width: width, height: height);
        h.PressPiece(1);
        h.MoveTo(h.PointerOver(h.Cell(0, 0)));
        var piece = h.Board.currentHexaColumn!;
        var misses = new List<string>();
        var cells = h.Generator.bottomCellList;
        foreach (var cell in cells)
        foreach (var edge in PlatePoints(cell))
        {
            // On the board's outer rim only the drawn plate is visible (taken just inside its edge); inside, corners
            // and edges are shared.
            var inside = Enumerable.Range(0, 12).All(k =>
            {
                var (s, c) = MathF.SinCos(k * MathF.PI / 6);
                var near = edge + new Vector3(c, 0, s) * 0.01f;
                return cells.Any(other => Covers(other, near));
            });
            var p = inside ? edge : Vector3.Lerp(cell.Transform.Position, edge, PuzzleLook.CellRadius * 0.995f) with { Y = edge.Y };
            // The drop ray starts offsetRaycast ahead of the lifted piece.
            piece.Transform.Position = new Vector3(p.X, GameScene.DragHeight, p.Z - GameScene.OffsetRaycast);
            piece.GetBottomCell();
            var target = h.Board.currentHitBottomCell;
            if (target == null || !Covers(target, p)) misses.Add($"drop {p} -> {target?.row},{target?.column}");

            var pressed = h.Board.CellOnRay(h.Scene.BoardCamera.ScreenPointToRay(h.ScreenOf(p)), 100f);
            if (pressed == null || !Covers(pressed, p)) misses.Add($"press {p} -> {pressed?.row},{pressed?.column}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_sideways_drag_along_the_line_between_occupied_neighbours_keeps_the_last_free_cell(int width, int height)
    {
        using var h = Board(Levels.Rect(1, 2), width: width, height: height);
        var free = h.Cell(0, 0);
        foreach (var cell in h.Generator.bottomCellList)
            if (cell != free) h.Put(cell.row, cell.column, (Blue, 2));
        h.SetHolder(PuzzleHarness.Runs((Red, 3)));
        h.PressPiece(0);
        h.MoveTo(h.PointerOver(free));
        Assert.Same(free, h.Board.currentHitBottomCell);
        Assert.True(free.selectGlow!.ActiveSelf);

        // z = 0 runs through the corners of the centre cell and along the edges shared by (0, ±1) and (−1, ±1).
        var right = h.PointerOver(h.Cell(0, 2));
        var left = h.PointerOver(h.Cell(0, -2));
        var start = h.Host.Input.PointerPosition;
        var lost = 0;
        foreach (var (from, to) in new[] { (start, right), (right, left), (left, right) })
            for (var i = 1; i <= 60; i++)
            {
                h.Host.MovePointer(Vector2.Lerp(from, to, i / 60f));
                h.Host.Step();
                if (h.Board.currentHitBottomCell != free) lost++;
            }
        Assert.Equal(0, lost);
        h.Host.Release();
        Assert.Equal(3, free.hexaColumn!.TileCount);
        Assert.False(free.selectGlow.ActiveSelf);
    }

    [Fact]
    public void The_drop_target_glows_wider_than_the_piece_held_over_it()
    {
        using var h = Board(Levels.Flower());
        h.PressPiece(1);
        h.MoveTo(h.PointerOver(h.Cell(0, 0)));
        var glow = h.Cell(0, 0).selectGlow!;
        Assert.True(glow.ActiveSelf);
        Assert.False(h.Cell(1, 0).selectGlow!.ActiveSelf);
        var radius = glow.GetComponent<Tavlo.Engine.Rendering.MeshRenderer>()!.Mesh.Size.X;
        // Seen from the camera, the held piece covers the cell; the glow must reach past its tiles.
        Assert.True(radius > PuzzleLook.TileRadius * 1.3f, $"glow radius {radius}");
        h.MoveTo(h.PointerOffBoard);
        Assert.False(glow.ActiveSelf);
    }

    public enum Press { Hammer, Move, Unlock }

    /// <summary>A board with a stack of <paramref name="front"/> tiles on (0, 0) and the cell (1, 0) behind it, seen past it.</summary>
    private static PuzzleHarness FrontAndBehind(int front, int behind, bool lockBehind = false)
    {
        var cells = Levels.Flower().Select(c => (c.Item1, c.Item2, lockBehind && c == (1, 0) ? 1 : 0));
        var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(cells));
        h.StartLevel(3, 500);
        h.Put(0, 0, (Red, front));
        if (behind > 0) h.Put(1, 0, (Blue, behind));
        return h;
    }

    /// <summary>The drawn top of what stands on a cell: its top tile, or the plate.</summary>
    private static float DrawnTop(BottomCell cell)
    {
        var n = cell.hexaColumn!.TileCount;
        return n == 0 ? PuzzleLook.CellHeight / 2 : n * HexaColumn.localSpacingY + PuzzleLook.TileHeight / 2;
    }

    private static void PressAndStep(PuzzleHarness h, Press mode, Vector3 world)
    {
        if (mode == Press.Hammer) h.View.UseHammer();
        if (mode == Press.Move) h.View.UseMove();
        h.Host.Press(h.ScreenOf(world));
        h.Host.Step();
    }

    // The camera looks along +z, 60° down, so (1, 0) is the cell behind (0, 0). Tiles are drawn narrower than the cell,
    // so a strip of the cell behind shows past the top of the stack in front; each point here lies in that strip,
    // inside the cell's own outline, where the cell's full outline raised to the stack's top would still cover it.
    [Theory]
    [InlineData(Press.Hammer, 6, 2, 0f, -0.33f)]    // the near part of the top of the stack behind
    [InlineData(Press.Hammer, 7, 1, 0f, -0.04f)]    // about its centre
    [InlineData(Press.Hammer, 5, 1, 0.2f, -0.33f)]
    [InlineData(Press.Move, 6, 2, 0f, -0.33f)]
    [InlineData(Press.Move, 7, 1, 0.2f, -0.04f)]
    [InlineData(Press.Unlock, 4, 0, 0f, -0.34f)]   // the near part of a locked plate
    public void A_press_on_the_visible_part_of_a_cell_behind_a_tall_stack_takes_that_cell(Press mode, int front, int behind,
        float x, float z)
    {
        using var h = FrontAndBehind(front, behind, lockBehind: mode == Press.Unlock);
        var back = h.Cell(1, 0);
        var frontStack = h.Cell(0, 0).hexaColumn!;
        PressAndStep(h, mode, back.Transform.Position + new Vector3(x, DrawnTop(back), z));
        switch (mode)
        {
            case Press.Hammer:
                Assert.Equal(0, back.hexaColumn!.TileCount);
                Assert.Equal(front, frontStack.TileCount);
                Assert.Equal(2, h.Game.hammerBoosterValue);
                break;
            case Press.Move:
                Assert.Same(back.hexaColumn, h.Board.currentHexaColumn);
                break;
            default:
                Assert.False(back.isLock);
                Assert.Equal(400, h.Game.coinValue);
                break;
        }
    }

    // Points of the drawn stack of 6 on (0, 0) in its cell's frame: its top (centre and far part), the front face and
    // a front corner face. The cell behind holds a taller stack, which the ray meets further on.
    [Theory]
    [InlineData(Press.Hammer, 0f, 1f, 0f)]
    [InlineData(Press.Hammer, 0.2f, 1f, 0.7f)]
    [InlineData(Press.Hammer, 0f, 0.5f, -0.77f)]
    [InlineData(Press.Hammer, -0.66f, 0.2f, -0.38f)]
    [InlineData(Press.Move, 0.2f, 1f, 0.7f)]
    [InlineData(Press.Move, 0f, 0.5f, -0.77f)]
    public void A_press_on_the_drawn_top_or_sides_of_a_tall_stack_takes_that_stack(Press mode, float x, float height, float z)
    {
        using var h = FrontAndBehind(6, 9);
        var cell = h.Cell(0, 0);
        var stack = cell.hexaColumn!;
        var behind = h.Cell(1, 0).hexaColumn!;
        // Height as a share of the stack, from the foot of its bottom tile to the top of its top tile.
        var foot = HexaColumn.localSpacingY - PuzzleLook.TileHeight / 2;
        var y = foot + (DrawnTop(cell) - foot) * height;
        PressAndStep(h, mode, cell.Transform.Position + new Vector3(x, y, z));
        if (mode == Press.Hammer)
        {
            Assert.Equal(0, stack.TileCount);
            Assert.Equal(9, behind.TileCount);
        }
        else
        {
            Assert.Same(stack, h.Board.currentHexaColumn);
        }
    }

    [Fact]
    public void A_piece_held_over_the_visible_part_of_a_free_cell_behind_a_tall_stack_is_dropped_there()
    {
        using var h = FrontAndBehind(6, 0);
        var back = h.Cell(1, 0);
        h.SetHolder(PuzzleHarness.Runs((Blue, 2)));
        h.PressPiece(0);
        // The pointer on the strip of the free plate that shows past the stack, as the press tests above use it.
        var seen = back.Transform.Position + new Vector3(0, DrawnTop(back), -0.04f);
        h.MoveTo(h.ScreenOf(seen + new Vector3(0, GameScene.DragHeight, -GameScene.OffsetRaycast)));
        Assert.Same(back, h.Board.currentHitBottomCell);
        h.Host.Release();
        Assert.Equal(2, back.hexaColumn!.TileCount);
        Assert.Equal(6, h.Cell(0, 0).hexaColumn!.TileCount);
    }

    [Theory]
    [InlineData(0)]   // a corner, just inside
    [InlineData(1)]   // an edge midpoint, just inside
    public void A_press_near_the_rim_of_a_locked_cell_offers_its_purchase(int spot)
    {
        // Board gives every cell state 0, so the level is built by hand here with state 1 for the
        // centre, which loads as locked.
        var cells = Levels.Flower().Select(c => (c.Item1, c.Item2, c == (0, 0) ? 1 : 0));
        using var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(cells));
        h.StartLevel(3, 500);
        var locked = h.Cell(0, 0);
        Assert.True(locked.isLock);
        // Both spots stop at 97 percent of the way to the rim: 0.97 along +x for the corner, about
        // 0.84 along -z for the edge midpoint.
        var rim = spot == 0 ? new Vector3(0.97f, 0, 0) : new Vector3(0, 0, -0.97f * Sin60);
        h.Host.Tap(h.ScreenOf(locked.Transform.Position + rim + new Vector3(0, 0.1f, 0)));
        Assert.False(locked.isLock);
        // The single tap both unlocks the cell and takes 100 of the 500 coins.
        Assert.Equal(400, h.Game.coinValue);
    }

    /// <summary>
    /// Walks through idle, hammer, closed, move and carrying. A host step precedes each reading so
    /// that the marks reflect the latest state.
    /// </summary>
    [Fact]
    public void While_a_booster_waits_for_its_target_every_stack_it_can_take_is_marked()
    {
        using var h = Board(Levels.Flower());
        var a = h.Put(0, 0, (Red, 2));
        var b = h.Put(1, 0, (Blue, 3));
        bool Marked(HexaColumn s) => s.currentBottomCell!.IsTargetMarked;
        h.Host.Step();
        Assert.False(Marked(a) || Marked(b));

        h.View.UseHammer();
        h.Host.Step();
        Assert.True(Marked(a) && Marked(b));
        Assert.False(h.Cell(-1, 0).IsTargetMarked);
        // The rim reaches past the plate, so it shows round the stack's foot.
        Assert.True(b.currentBottomCell!.targetMark!.GetComponent<Tavlo.Engine.Rendering.MeshRenderer>()!.Mesh.Size.X > 1f);
        h.View.CloseHammer();
        h.Host.Step();
        Assert.False(Marked(a) || Marked(b));

        h.View.UseMove();
        h.Host.Step();
        Assert.True(Marked(a) && Marked(b));
        // The move booster lets a press lift a stack straight from the board. Stack a stays where
        // it is but loses its mark.
        h.Host.Press(h.PointerOnPiece(b));
        h.Host.Step();
        Assert.Same(b, h.Board.currentHexaColumn);
        Assert.False(Marked(a), "while a stack is carried, the board shows the drop target instead");
    }
}
