/*
 * Checks the data behind a stack of tiles and the pools that tiles, stacks and cells are drawn
 * from. A stack keeps its tile objects, their colour ids and a list of colour runs side by side,
 * and the tests make sure that merging, copying and emptying leave these in agreement. Merging and
 * copying take two steps: the receiver first takes over the tiles, then the source drops its own
 * record of them. The pool tests follow objects out and back, across a second load and after a
 * return to the home screen.
 */
using System.Numerics;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class StackAndPoolTests
{
    /// <summary>
    /// Starts level 2 on a centre cell with six neighbours, all empty. The caller disposes the
    /// harness.
    /// </summary>
    private static PuzzleHarness Started()
    {
        var h = new PuzzleHarness();
        h.AddLevel(2, Levels.Json(Levels.Flower()));
        h.StartLevel(2);
        return h;
    }

    /// <summary>
    /// Runs (3, 2) and (5, 3) give five tiles from bottom to top, so the last run sets the top
    /// colour and tile n, counted from 1, sits at n times 0.25.
    /// </summary>
    [Fact]
    public void A_piece_lays_its_tiles_bottom_first_a_quarter_unit_apart_with_a_matching_pick_volume()
    {
        using var h = Started();
        h.SetHolder(PuzzleHarness.Runs((3, 2), (5, 3)));
        var piece = h.Piece(0);
        Assert.Equal([3, 3, 5, 5, 5], piece.cellColorList);
        Assert.Equal(5, piece.topColorID);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.25f], piece.hexaCellList.Select(t => t.Transform.LocalPosition.Y));
        Assert.Equal([3, 3, 5, 5, 5], piece.hexaCellList.Select(t => t.colorID));
        // A colour id is used directly as the index into the configured colour list.
        Assert.Same(h.Game.colorConfig!.colorList[5].material, piece.hexaCellList[4].meshRenderer!.Material);
        Assert.Equal("sym_star", piece.hexaCellList[4].icon1!.Sprite!.Name);
        Assert.Equal("sym_star", piece.hexaCellList[4].icon2!.Sprite!.Name);
        Assert.True(piece.HasColumnContents());
        Assert.Equal(new Vector3(2.25f, 1.3f, 2.25f), piece.boxCollider!.Size);
        // Half of the height 1.3, so the pick volume starts at the stack's base.
        Assert.Equal(0.65f, piece.boxCollider.Center.Y, 4);
        // Makes the volume 2 units taller, from 1.3 to 3.3, and narrows its footprint from 2.25 to
        // 1.
        piece.ExtendColliderHeight();
        Assert.Equal(new Vector3(1f, 3.3f, 1f), piece.boxCollider.Size);
    }

    /// <summary>
    /// The receiver's top run of 2 grows by the giver's 3 into one run of 5, with no second run of
    /// the same colour. Pop reads the giver's top run, so it has to come before Push, which removes
    /// that run.
    /// </summary>
    [Fact]
    public void Pop_hands_the_givers_top_run_over_topmost_first_and_push_takes_exactly_those_tiles_away()
    {
        using var h = Started();
        var receiver = h.Put(0, 0, (2, 2), (5, 2));
        var giver = h.Put(1, 0, (1, 2), (5, 3));
        // Taken before the merge: the giver's tiles at indexes 4, 3 and 2, the order in which they
        // must arrive.
        var moving = giver.hexaCellList.Skip(2).Reverse().ToList();
        receiver.Pop(giver);
        Assert.Equal(new ColumnData(5, 5), receiver.currentHexaColumnData.columnDataList[^1]);
        Assert.Equal(moving, receiver.hexaCellList.Skip(4));
        Assert.Equal([2, 2, 5, 5, 5, 5, 5], receiver.cellColorList);
        giver.Push();
        Assert.Equal(2, giver.TileCount);
        Assert.Equal([1, 1], giver.cellColorList);
        Assert.Equal(1, giver.topColorID);
        // A stack that still holds tiles stays in the board's list; the single-run stack below is
        // emptied by Push and leaves it.
        Assert.Contains(giver, h.Board.hexaColumnsInMap);

        var last = h.Put(-1, 0, (5, 2));
        receiver.Pop(last);
        last.Push();
        Assert.Equal(-1, last.topColorID);
        Assert.DoesNotContain(last, h.Board.hexaColumnsInMap);
    }

    /// <summary>
    /// Covers the agreement check, the copy and empty sequence that the harness also uses in Put,
    /// and two failing calls that log a message instead of throwing.
    /// </summary>
    [Fact]
    public void Contents_must_agree_with_the_runs_and_copying_moves_the_tiles()
    {
        using var h = Started();
        var empty = h.Cell(0, 0).hexaColumn!;
        Assert.False(empty.HasColumnContents());
        var stack = h.Put(1, 0, (4, 3));
        // Only the run is changed, to 2, while three tiles remain, so the check must fail until
        // the run says 3 again.
        stack.currentHexaColumnData.columnDataList[0] = new ColumnData(4, 2);
        Assert.False(stack.HasColumnContents());
        stack.currentHexaColumnData.columnDataList[0] = new ColumnData(4, 3);
        Assert.True(stack.HasColumnContents());

        // A separate list, because emptying the source clears its own.
        var tiles = stack.hexaCellList.ToList();
        empty.CopyColumnContents(stack);
        stack.EmptyColumnData();
        Assert.Equal(0, stack.TileCount);
        Assert.Empty(stack.currentHexaColumnData.columnDataList);
        Assert.Equal(-1, stack.topColorID);
        Assert.Equal(0f, stack.boxCollider!.Size.Y);
        Assert.Equal(tiles, empty.hexaCellList);
        Assert.All(tiles, t => Assert.Same(empty.Transform, t.Transform.Parent));
        // The run data must be a separate object; if both stacks shared it, emptying the source
        // would wipe the target's runs as well.
        Assert.NotSame(stack.currentHexaColumnData, empty.currentHexaColumnData);
        Assert.Equal([4, 4, 4], empty.cellColorList);

        var other = h.Cell(-1, 0).hexaColumn!;
        other.CopyColumnContents(null);
        Assert.True(h.Host.Logger.Contains("Cannot copy contents from a null HexaColumn."));
        Assert.Empty(other.currentHexaColumnData.columnDataList);

        // Without a cell or a holder there is nowhere to return to. The stack must still end up
        // idle.
        other.currentBottomCell = null;
        other.cellHoder = null;
        other.MoveBack();
        Assert.True(h.Host.Logger.Contains("Cannot move HexaColumn back because it has no valid parent."));
        Assert.Equal(HexaColumn.COLUMN_STATE.IDLE, other.currentColumnState);
    }

    /// <summary>
    /// Changes a tile's scale and position before returning it, to prove that the next user gets it
    /// without traces of the last one.
    /// </summary>
    [Fact]
    public void Pools_hand_out_the_oldest_first_create_when_empty_and_reset_returned_objects()
    {
        using var h = Started();
        var pools = h.Game.poolManager!;
        var a = pools.GetHexaCell();
        var b = pools.GetHexaCell();
        a.Transform.LocalScale = Vector3.Zero;
        a.Transform.LocalPosition = new Vector3(4, 5, 6);
        pools.RemoveHexaCell(a);
        pools.RemoveHexaCell(b);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(pools.poolParent, a.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);

        // Drain the pool: the two returned tiles come last, oldest first, at full size.
        var drained = new List<HexaCell>();
        while (pools.hexaCellPools.Count > 0) drained.Add(pools.GetHexaCell());
        Assert.Equal([a, b], drained.TakeLast(2));
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Null(a.Transform.Parent);

        // The pool is now empty, so this call has to create a tile, which must be in the same
        // state as a reused one: active, without a parent and at the origin.
        var fresh = pools.GetHexaCell();
        Assert.DoesNotContain(fresh, drained);
        Assert.True(fresh.GameObject.ActiveSelf);
        Assert.Null(fresh.Transform.Parent);
        Assert.Equal(Vector3.Zero, fresh.Transform.Position);
        pools.RemoveHexaCell(fresh);
        Assert.Single(pools.hexaCellPools);
        foreach (var t in drained) pools.RemoveHexaCell(t);
    }

    /// <summary>
    /// Loads twice without playing. The pool parent's child count must not grow, which would show
    /// old objects piling up.
    /// </summary>
    [Fact]
    public void Entering_the_game_again_replaces_the_pools_without_leaving_the_old_objects_behind()
    {
        using var h = new PuzzleHarness();
        h.Game.LoadGame();
        // Peek leaves the tile in the pool, so the second load has to deal with it.
        var old = h.Game.poolManager!.hexaCellPools.Peek();
        var count = h.World.Find("PoolParent")!.Transform.ChildCount;
        h.Game.LoadGame();
        h.Host.Step();
        Assert.True(old.IsDestroyed);
        Assert.Equal(count, h.World.Find("PoolParent")!.Transform.ChildCount);
    }

    /// <summary>
    /// Comparing with the initial sizes catches both a lost object and one returned twice. This
    /// holds while the level needs no more objects than the pools start with.
    /// </summary>
    [Fact]
    public void A_board_returned_home_gives_every_cell_stack_and_tile_back()
    {
        using var h = Started();
        var pools = h.Game.poolManager!;
        h.Put(0, 0, (1, 3));
        h.Put(1, 0, (2, 4));
        h.Game.BackToHome();
        Assert.Equal(Tavlo.Game.Scene.GameScene.InitialBottomCells, pools.bottomCellPools.Count);
        Assert.Equal(Tavlo.Game.Scene.GameScene.InitialHexaColumns, pools.hexaColumnPools.Count);
        Assert.Equal(Tavlo.Game.Scene.GameScene.InitialHexaCells, pools.hexaCellPools.Count);
    }
}
