/*
 * Plays out piece dragging and the move, hammer and shuffle boosters through simulated pointer
 * input, then checks the board, the holder and the stored counts. Each test owns its harness: it
 * registers a level, starts it, seeds stacks with Put and pieces with SetHolder, then presses,
 * moves and releases. Some results are asserted straight after the release, before a frame runs,
 * because picking, placing and dealing take effect there. Flights and merges need the host stepped
 * first, so the step lengths are part of what is checked.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class DragDropTests
{
    private const int Red = 1, Green = 2, Blue = 3, Yellow = 4;

    /// <summary>
    /// Registers the level before starting it, since the start reads it from the harness. The
    /// returned harness is ready for a press with no further stepping, and the caller must dispose
    /// it. The level number matters only where a test depends on it, as with the arrow on level 1.
    /// </summary>
    private static PuzzleHarness Flower(int level = 3)
    {
        var h = new PuzzleHarness();
        h.AddLevel(level, Levels.Json(Levels.Flower()));
        h.StartLevel(level);
        return h;
    }

    [Fact]
    public void A_press_while_the_start_banner_shows_picks_nothing()
    {
        // Starts the level through LoadGame and PlayGame instead of Flower, because Flower returns
        // a game whose pieces can already be picked and the banner phase would be missed.
        using var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(Levels.Flower()));
        h.SetProgress(3);
        h.Game.LoadGame();
        h.Game.PlayGame();
        h.Host.StepSeconds(1f);
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
        h.PressPiece(1);
        Assert.Null(h.Board.currentHexaColumn);
        h.Host.Release();
        // Together with the first second this makes 2.3 s, just past the 2.25 s at which the
        // banner hands over to play. The earlier press must be released first, so that the next
        // one counts as a new press.
        h.Host.StepSeconds(1.3f);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
        h.PressPiece(1);
        Assert.Same(h.Piece(1), h.Board.currentHexaColumn);
        // Picked: lifted to the drag height and settling under the pointer.
        h.Host.Step(10);
        Assert.Equal(2.5f, h.Board.currentHexaColumn!.Transform.Position.Y, 3);
        // The comparison is made on screen with a 2 pixel tolerance, because the piece approaches
        // the pointer over several frames instead of jumping to it.
        Assert.True(Vector2.Distance(h.Host.Input.PointerPosition, h.ScreenOf(h.Board.currentHexaColumn.Transform.Position)) < 2f);
    }

    [Fact]
    public void A_piece_flying_back_to_its_slot_cannot_be_picked_until_it_is_home()
    {
        using var h = Flower();
        var piece = h.Piece(2);
        h.PressPiece(2);
        h.MoveTo(h.PointerOffBoard);
        h.Host.Release();
        // No frame has run since the release, so the piece must enter MOVING and leave the board's
        // hand within the release itself.
        Assert.Equal(HexaColumn.COLUMN_STATE.MOVING, piece.currentColumnState);
        Assert.Null(h.Board.currentHexaColumn);
        // The press aims at the piece where it is now, so the null pick comes from its MOVING
        // state and not from a miss.
        h.Host.Press(h.PointerOnPiece(piece));
        Assert.Null(h.Board.currentHexaColumn);
        h.Host.Release();
        // A quarter of a second covers the flight home. Slot 2 sits at x = 3 in the holder's
        // space, and the piece must be IDLE and a child of the holder before it can be picked
        // again.
        h.Host.StepSeconds(0.25f);
        Assert.Equal(HexaColumn.COLUMN_STATE.IDLE, piece.currentColumnState);
        Assert.Equal(new Vector3(3, 0, 0), piece.Transform.LocalPosition);
        Assert.Same(h.Holder.Transform, piece.Transform.Parent);
        h.PressPiece(2);
        Assert.Same(piece, h.Board.currentHexaColumn);
    }

    [Fact]
    public void Passing_over_an_occupied_cell_keeps_the_last_free_cell_as_the_target()
    {
        using var h = Flower();
        var occupied = h.Put(1, 0, (Blue, 2));
        // Red on the piece and blue on the board cannot merge, so the tile counts checked after
        // the drop come from placement alone.
        h.SetHolder(PuzzleHarness.Runs((Red, 3)));
        var free = h.Cell(0, 0);
        h.PressPiece(0);
        h.MoveTo(h.PointerOver(free));
        Assert.Same(free, h.Board.currentHitBottomCell);
        Assert.True(free.IsSelected);
        Assert.Equal(0.25f, free.meshRenderer!.Transform.LocalPosition.Y);
        Assert.Same(free.cellSelectedMaterial, free.meshRenderer.Material);

        h.MoveTo(h.PointerOver(h.Cell(1, 0)));
        // Two fields follow the drag: LastRayCell is whatever cell lies under the piece, occupied
        // or not, while currentHitBottomCell changes only to a cell that can take the drop. Here
        // they differ, and the release uses the second.
        Assert.Same(h.Cell(1, 0), h.Board.currentHexaColumn!.LastRayCell);
        Assert.Same(free, h.Board.currentHitBottomCell);
        h.Host.Release();
        Assert.Equal(3, free.hexaColumn!.TileCount);
        Assert.Equal(2, occupied.TileCount);
        Assert.False(free.IsSelected);
        Assert.Null(h.Board.currentHitBottomCell);
        Assert.Equal(1, h.Played("column_place"));
    }

    [Fact]
    public void Releasing_over_an_occupied_cell_with_no_free_cell_before_returns_the_piece()
    {
        using var h = new PuzzleHarness();
        // With just these two cells the drag reaches (1, 0) without crossing the free cell (1, 3),
        // so no earlier target is remembered. On the flower board a free neighbour could be picked
        // up on the way.
        h.AddLevel(3, Levels.Json(new[] { (1, 0), (1, 3) }));
        h.StartLevel(3);
        var occupied = h.Put(1, 0, (Blue, 2));
        var piece = h.Piece(1);
        // The piece was dealt at level start, not set by the test, so its size has to be read
        // before the drag to be compared afterwards.
        var tiles = piece.TileCount;
        h.PressPiece(1);
        h.MoveTo(h.PointerOver(h.Cell(1, 0)));
        Assert.Null(h.Board.currentHitBottomCell);
        h.Host.Release();
        h.Host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(0, 0, 0), piece.Transform.LocalPosition);
        Assert.Equal(tiles, piece.TileCount);
        Assert.Equal(2, occupied.TileCount);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        Assert.Equal(0, h.Played("column_place"));
    }

    [Fact]
    public void The_third_drop_deals_three_new_pieces_that_see_the_dropped_stack_before_it_merges()
    {
        using var h = Flower();
        // Runs are listed from the bottom up, so red is on top here and can join the red piece
        // dropped beside it later.
        h.Put(1, 0, (Yellow, 2), (Red, 3));
        h.SetHolder(PuzzleHarness.Runs((Blue, 2)), PuzzleHarness.Runs((Green, 2)), PuzzleHarness.Runs((Red, 2)));
        // Blue and green match no top colour next to them, so these two drops start no merge and
        // leave one piece, the red one, in the holder.
        h.Drop(0, 0, -1);
        h.Drop(1, -1, 0);
        Assert.Equal(1, h.Holder.currentSlots);

        // The third drop is done by hand instead of through Drop, because the random source must
        // be swapped between the last move and the release.
        h.PressPiece(2);
        h.MoveTo(h.PointerOver(h.Cell(0, 0)));
        // Copies the runs before the release, since dealing and merging change the live lists. The
        // dropped piece is appended last, matching the position it takes among the stacks in play;
        // a different order would make the same random index select another stack.
        var inPlay = h.Board.hexaColumnsInMap.Select(s => s.currentHexaColumnData.columnDataList.ToList()).ToList();
        inPlay.Add([new ColumnData(Red, 2)]);
        // Two generators with the same seed yield the same sequence, so the loop below can predict
        // the deal as long as it draws in the same order as the game. One extra or missing draw
        // would shift everything after it.
        h.World.Random = new Rng(5);
        var rng = new Rng(5);
        h.Host.Release();

        // Four stacks in play, the dropped one included: each slot derives from a stack drawn at random.
        var expected = new List<List<ColumnData>>();
        // Each slot first draws a source stack, then each of its runs draws a count followed by a
        // colour. A second draw for either happens only when the 0.75 chance of keeping the old
        // value fails.
        for (var i = 0; i < 3; i++)
        {
            var source = inPlay[rng.Range(0, 4)];
            var raw = new List<ColumnData>();
            foreach (var run in source)
            {
                var count = rng.Value <= 0.75f ? run.columnValue : rng.Range(1, 7);
                // Counts are forced into 2 to 4: a drawn 1 becomes 2, 3 stays, and 6 becomes 4.
                count = count <= 2 ? 2 : count == 3 ? 3 : 4;
                var colour = rng.Value <= 0.75f ? run.colorID : rng.Range(1, 9);
                // Neighbouring runs of one colour are joined, so a run can exceed 4: red 3
                // followed by red 4 becomes red 7.
                if (raw.Count > 0 && raw[^1].colorID == colour) raw[^1] = new ColumnData(colour, raw[^1].columnValue + count);
                else raw.Add(new ColumnData(colour, count));
            }
            expected.Add(raw);
        }
        Assert.Equal(expected, h.Holder.hexaColumnList.Select(p => p.currentHexaColumnData.columnDataList.ToList()));
        Assert.Equal(3, h.Holder.currentSlots);
        // The merge is still to come: the dropped stack has just started receiving.
        Assert.Equal(BoardController.BOARD_STATE.PROCESSING, h.Board.currentState);
        Assert.Equal(2, h.Cell(0, 0).hexaColumn!.TileCount);
        // By now the three red tiles have left the yellow stack and joined the two dropped ones: 2
        // + 3 = 5.
        h.Host.StepSeconds(0.7f);
        Assert.Equal(5, h.Cell(0, 0).hexaColumn!.TopRunCount);
    }

    [Fact]
    public void A_drop_during_a_chain_places_its_tiles_but_leaves_them_to_the_running_chain()
    {
        using var h = Flower();
        // The red top run borders (0, 0), so dropping the piece with red on top there starts the
        // chain. The green stack at (-1, -1) takes no part in it until the second drop lands
        // beside it.
        h.Put(0, 1, (Blue, 2), (Red, 3));
        var green = h.Put(-1, -1, (Green, 3));
        h.SetHolder(PuzzleHarness.Runs((Yellow, 2), (Red, 4)), PuzzleHarness.Runs((Green, 2)));
        h.Drop(0, 0, 0);
        Assert.Equal(BoardController.BOARD_STATE.PROCESSING, h.Board.currentState);

        h.Drop(1, -1, 0);
        var second = h.Cell(-1, 0).hexaColumn!;
        Assert.Equal(2, second.TileCount);
        Assert.Equal(2, h.Played("column_place"));
        // An empty neighbour list and green tiles still parented to their own stack show that the
        // second drop started no search or transfer of its own. Being listed in hexaColumnsInMap
        // is what lets the running chain find it.
        Assert.Empty(h.Cell(-1, 0).nearCellList);
        Assert.All(green.hexaCellList, t => Assert.Same(green.Transform, t.Transform.Parent));
        Assert.Contains(second, h.Board.hexaColumnsInMap);

        // At its next refresh the running chain finds the two green stacks and joins them.
        h.Host.StepSeconds(2.5f);
        // Either green stack may end up as the receiver, so the larger top run is checked: 3 + 2 =
        // 5.
        Assert.Equal(5, Math.Max(green.TopRunCount, second.TopRunCount));
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
    }

    [Fact]
    public void On_level_1_the_first_drop_dismisses_the_arrow_for_the_rest_of_the_run()
    {
        using var h = Flower(level: 1);
        var arrow = h.View.lv1Arrow!;
        Assert.True(arrow.ActiveSelf);
        h.Drop(1, 1, 0);
        Assert.False(arrow.ActiveSelf);
        Assert.True(h.View.FinishTut);
        // Going home and playing again within the same harness must not bring the arrow back,
        // since FinishTut outlives the level.
        h.Game.BackToHome();
        h.Game.PlayGame();
        Assert.False(arrow.ActiveSelf);

        // A second harness stands for a fresh run, where the arrow shows again. Leaving for home
        // without any drop dismisses it too.
        using var other = new PuzzleHarness();
        other.AddLevel(1, Levels.Json(Levels.Flower()));
        other.StartLevel(1);
        Assert.True(other.View.lv1Arrow!.ActiveSelf);
        other.Game.BackToHome();
        Assert.True(other.View.FinishTut);
        Assert.False(other.View.lv1Arrow.ActiveSelf);
    }

    [Fact]
    public void Moving_a_stack_spends_one_move_only_when_it_lands_on_a_free_cell()
    {
        using var h = Flower();
        var stack = h.Put(1, 0, (Red, 2), (Blue, 2));
        h.View.UseMove();
        Assert.Equal(GameView.BOOSTER_STATE.MOVE, h.View.currentState);

        h.Host.Press(h.PointerOnPiece(stack));
        Assert.Same(stack, h.Board.currentHexaColumn);
        h.MoveTo(h.PointerOffBoard);
        h.Host.Release();
        h.Host.StepSeconds(0.25f);
        // A release off the board sends the stack back to its own cell, spends nothing and leaves
        // the booster armed, so the next press can still move it without another UseMove.
        Assert.Same(h.Cell(1, 0).Transform, stack.Transform.Parent);
        Assert.Equal(Vector3.Zero, stack.Transform.LocalPosition);
        Assert.Equal(3, h.Game.moveBoosterValue);
        Assert.Equal(GameView.BOOSTER_STATE.MOVE, h.View.currentState);

        h.Host.Press(h.PointerOnPiece(stack));
        h.MoveTo(h.PointerOver(h.Cell(-1, 0)));
        h.Host.Release();
        // The tiles change owner, not the stack: the target cell's own column receives all four,
        // while the old column stays at its cell, empty and removed from the list of stacks in
        // play.
        var target = h.Cell(-1, 0).hexaColumn!;
        Assert.Equal(4, target.TileCount);
        Assert.Equal(0, stack.TileCount);
        Assert.DoesNotContain(stack, h.Board.hexaColumnsInMap);
        Assert.Contains(target, h.Board.hexaColumnsInMap);
        Assert.Equal(Vector3.Zero, stack.Transform.LocalPosition);
        Assert.Equal(2, h.Game.moveBoosterValue);
        Assert.Equal(2, h.Prefs.GetInt("Move"));
        Assert.Equal(GameView.BOOSTER_STATE.NONE, h.View.currentState);
    }

    [Fact]
    public void The_hammer_removes_a_tapped_stack_and_ignores_empty_cells()
    {
        using var h = Flower();
        var stack = h.Put(1, 0, (Red, 2), (Blue, 3));
        // Position and pool size are read before the tap, because the tap hands the tiles back to
        // the pool and empties the list.
        var bottom = stack.hexaCellList[0].Transform.Position;
        var pooled = h.Game.poolManager!.hexaCellPools.Count;
        h.View.UseHammer();
        Assert.Equal(GameView.BOOSTER_STATE.HAMMER, h.View.currentState);

        // Tapping a cell without tiles must neither spend the hammer nor disarm it, so the next
        // tap can still strike.
        h.Host.Tap(h.ScreenOf(h.Cell(0, 1).Transform.Position));
        Assert.Equal(GameView.BOOSTER_STATE.HAMMER, h.View.currentState);
        Assert.Equal(3, h.Game.hammerBoosterValue);

        h.Host.Tap(h.ScreenOf(h.Cell(1, 0).Transform.Position));
        Assert.Equal(0, stack.TileCount);
        Assert.Equal(-1, stack.topColorID);
        Assert.DoesNotContain(stack, h.Board.hexaColumnsInMap);
        // Both runs return to the pool, 2 + 3 = 5 tiles, and the emptied stack reports -1 as its
        // top colour.
        Assert.Equal(pooled + 5, h.Game.poolManager.hexaCellPools.Count);
        var fx = h.Game.hammerExplosionVfx!;
        Assert.Equal(1, fx.PlayCount);
        Assert.True(Vector3.Distance(bottom + new Vector3(0, 1, 0), fx.Transform.Position) < 1e-3f);
        Assert.Equal(2, h.Game.hammerBoosterValue);
        Assert.Equal(GameView.BOOSTER_STATE.NONE, h.View.currentState);
        Assert.Equal(1, h.Played("hammer"));
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
    }

    [Fact]
    public void The_shuffle_button_deals_three_new_pieces_and_spends_one_shuffle()
    {
        using var h = Flower();
        var shuffle = h.Scene.Screens.ShuffleButton.RectTransform.Rect;
        // Copied with ToList, so refilling the holder's list cannot alter the earlier pieces this
        // is compared with.
        var before = h.Holder.hexaColumnList.ToList();
        h.Host.Tap(new Vector2(shuffle.X + shuffle.Width / 2, shuffle.Y + shuffle.Height / 2));
        Assert.Equal(2, h.Game.shuffleBoosterValue);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        Assert.DoesNotContain(h.Holder.hexaColumnList, before.Contains);
        // The button is tapped through the same pointer that picks pieces, so this checks that the
        // tap did not also grab one.
        Assert.Null(h.Board.currentHexaColumn);
    }
}
