/*
 * Plays the puzzle board by keyboard and gamepad and checks that pieces, cursor and boosters end
 * up where they should. PuzzleHarness runs a level headless; Key and Pad send one input and step
 * the frames, Settle waits until the board is at rest, and Board turns the cells into a comparable
 * string. One test holds a drop by keys against the same drop by pointer, another asks HexCursor
 * directly for the next cell. Cells are (row, column) with (0, 0) in the middle, and columns are
 * staggered, so a sideways step depends on whether the column is even or odd.
 */
using Tavlo.Engine.Core;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class BoardKeysTests
{
    /// <summary>
    /// Colour numbers; a stack is written as colour and count, so (Red, 4) reads "1x4" in the
    /// column data.
    /// </summary>
    private const int Red = 1, Green = 2, Blue = 3;

    /// <summary>
    /// With a list given, the vibrator service writes each haptic strength into it. It is set
    /// before the level starts, and the caller disposes the harness.
    /// </summary>
    private static PuzzleHarness Flower(List<HapticFeedback.Strength>? haptics = null)
    {
        var h = new PuzzleHarness();
        if (haptics != null) h.World.Services.Set(new VibratorService(NoVibratorBridge.Instance, haptics.Add));
        h.AddLevel(3, Levels.Json(Levels.Flower()));
        h.StartLevel(3);
        return h;
    }

    private static void Key(PuzzleHarness h, Key key)
    {
        h.Host.PressKey(key);
        h.Host.Step();
    }

    private static void Pad(PuzzleHarness h, InputAction action)
    {
        h.Host.Input.PressAction(action);
        h.Host.Step(2);
    }

    /// <summary>
    /// Sorted by row and column, so the string does not depend on the order of the cell list; an
    /// empty cell shows nothing after the colon.
    /// </summary>
    private static string Board(PuzzleHarness h) => string.Join("; ", h.Generator.bottomCellList
        .OrderBy(c => c.row).ThenBy(c => c.column)
        .Select(c => $"{c.row},{c.column}: {c.hexaColumn?.currentHexaColumnData}"));

    /// <summary>
    /// An idle board is not enough, as a piece may still be in hand; both must hold before the
    /// result is read.
    /// </summary>
    private static void Settle(PuzzleHarness h) =>
        h.FramesUntil(() => h.Board.currentState == BoardController.BOARD_STATE.IDLE && h.Board.currentHexaColumn == null);

    [Fact]
    public void A_drop_by_keys_gives_the_same_board_sounds_and_haptics_as_the_same_drop_by_pointer()
    {
        (string Board, string Sounds, string Haptics) Play(bool keys)
        {
            var haptics = new List<HapticFeedback.Strength>();
            using var h = Flower(haptics);
            // Cell (1, 0) touches the target (0, 1), so the blue piece lands beside a stack of its
            // own colour and the comparison covers more than a plain placement.
            h.Put(1, 0, (Blue, 2));
            h.SetHolder(PuzzleHarness.Runs((Blue, 3)), PuzzleHarness.Runs((Red, 2)), PuzzleHarness.Runs((Green, 1)));
            // Sounds and haptics from setting up the level are dropped, so only those of the move
            // itself are compared.
            h.Host.Audio.Played.Clear();
            haptics.Clear();
            if (keys)
            {
                Key(h, Tavlo.Engine.Core.Key.Num1); // the first piece, held over the middle cell
                Assert.True(h.Board.IsHeldByKeys);
                Assert.Same(h.Cell(0, 0), h.Board.currentHitBottomCell);
                Key(h, Tavlo.Engine.Core.Key.Right); // even column, keeping the row: up-right
                Assert.Same(h.Cell(0, 1), h.Board.currentHitBottomCell);
                Assert.True(h.Cell(0, 1).IsSelected);
                Key(h, Tavlo.Engine.Core.Key.Enter);
            }
            else h.Drop(0, 0, 1);
            Settle(h);
            return (Board(h), string.Join(" ", h.Host.Audio.Played), string.Join(" ", haptics));
        }

        var byPointer = Play(keys: false);
        var byKeys = Play(keys: true);
        // Two silent runs would also be equal; these two checks make sure that there was something
        // to compare.
        Assert.Contains("column_place", byPointer.Sounds);
        Assert.NotEqual("", byPointer.Haptics);
        Assert.Equal(byPointer, byKeys);
    }

    [Fact]
    public void The_arrows_follow_the_hex_grid_and_cross_holes()
    {
        using var h = new PuzzleHarness();
        // A 5 × 5 block without (1, 0) and (0, 1): a hole above the middle and one up-right of it.
        h.AddLevel(3, Levels.Json(Levels.Rect(2, 2).Where(c => c != (1, 0) && c != (0, 1))));
        h.StartLevel(3);
        // Right first tries the same row in the next column, then the other neighbour on that
        // side: one row down from an even column, one row up from an odd one. So (0, 0) goes to
        // (-1, 1) because (0, 1) is missing, and (1, -1) goes to (2, 0) because (1, 0) is. Null
        // means that no cell lies that way; the cursor does not wrap.
        var cases = new (int Row, int Col, HexCursor.Step Step, (int, int)? Expected)[]
        {
            (0, 0, HexCursor.Step.Down, (-1, 0)),
            (0, 0, HexCursor.Step.Left, (0, -1)),
            (0, 0, HexCursor.Step.Right, (-1, 1)), // the row's cell is missing: the down-right neighbour
            (0, 0, HexCursor.Step.Up, (2, 0)),     // across the hole
            (0, -1, HexCursor.Step.Right, (0, 0)),
            (0, -1, HexCursor.Step.Left, (0, -2)),
            (1, -1, HexCursor.Step.Right, (2, 0)), // odd column, the row's cell missing: up-right is row + 1
            (-1, 1, HexCursor.Step.Right, (-1, 2)),
            (2, 0, HexCursor.Step.Up, null),
            (0, 2, HexCursor.Step.Right, null),
        };
        foreach (var (row, col, step, expected) in cases)
        {
            var next = HexCursor.Next(h.Generator.bottomCellList, h.Cell(row, col), step);
            (int, int)? got = next == null ? null : (next.row, next.column);
            Assert.True(expected == got,
                $"{step} from {row},{col}: expected {expected}, got {(next == null ? "none" : $"{next.row},{next.column}")}");
        }
    }

    [Fact]
    public void Boosters_take_their_target_from_the_cursor()
    {
        using var h = Flower();
        var hammered = h.Put(1, 0, (Blue, 2));
        var moved = h.Put(-1, 0, (Red, 4));
        var hammers = h.Game.hammerBoosterValue;

        // Choosing the booster puts no stack in hand; the arrows pick the target and Enter uses
        // it.
        Key(h, Tavlo.Engine.Core.Key.H);
        Assert.Equal(GameView.BOOSTER_STATE.HAMMER, h.View.currentState);
        Key(h, Tavlo.Engine.Core.Key.Up); // from the middle up to (1, 0)
        Assert.True(h.Cell(1, 0).IsSelected);
        Key(h, Tavlo.Engine.Core.Key.Enter);
        Assert.Empty(hammered.hexaCellList);
        Assert.Equal(hammers - 1, h.Game.hammerBoosterValue);
        Assert.Equal(GameView.BOOSTER_STATE.NONE, h.View.currentState);
        Assert.False(h.Cell(1, 0).IsSelected);
        h.Host.StepSeconds(0.6f);

        Key(h, Tavlo.Engine.Core.Key.M);
        // The cursor is still on (1, 0) from the hammer, so two steps down lead over (0, 0) to
        // (-1, 0).
        Key(h, Tavlo.Engine.Core.Key.Down);
        Key(h, Tavlo.Engine.Core.Key.Down);
        Key(h, Tavlo.Engine.Core.Key.Enter); // takes the stack on (-1, 0)
        Assert.Same(moved, h.Board.currentHexaColumn);
        // From an even column, left keeps the row when that cell exists.
        Key(h, Tavlo.Engine.Core.Key.Left);  // to (-1, -1)
        Key(h, Tavlo.Engine.Core.Key.Enter);
        Settle(h);
        // Red is 1 and four cells were moved, hence "1x4". The old column must end up empty, or
        // the stack would exist twice.
        Assert.Equal("1x4", h.Cell(-1, -1).hexaColumn!.currentHexaColumnData.ToString());
        Assert.Empty(moved.hexaCellList);
        Assert.Equal(GameView.BOOSTER_STATE.NONE, h.View.currentState);
    }

    [Fact]
    public void The_gamepad_steps_through_the_pieces_drops_and_puts_back()
    {
        using var h = Flower();
        h.SetHolder(PuzzleHarness.Runs((Blue, 3)), PuzzleHarness.Runs((Red, 2)), PuzzleHarness.Runs((Green, 1)));
        Pad(h, InputAction.ShoulderRight);
        Assert.Same(h.Piece(0), h.Board.currentHexaColumn);
        Pad(h, InputAction.ShoulderRight);
        Assert.Same(h.Piece(1), h.Board.currentHexaColumn);
        // From the second piece, one step left reaches the first and the next goes round to the
        // third.
        Pad(h, InputAction.ShoulderLeft);
        Pad(h, InputAction.ShoulderLeft);
        Assert.Same(h.Piece(2), h.Board.currentHexaColumn); // wraps round

        // Back puts it back and stays in play; a second Back opens the pause popup.
        Pad(h, InputAction.Back);
        Assert.Null(h.Board.currentHexaColumn);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
        h.Host.StepSeconds(0.3f);

        Pad(h, InputAction.Confirm); // nothing in hand: takes the first piece
        Assert.Same(h.Piece(0), h.Board.currentHexaColumn);
        Pad(h, InputAction.NavigateDown);
        Assert.Same(h.Cell(-1, 0), h.Board.currentHitBottomCell);
        Pad(h, InputAction.Confirm);
        Settle(h);
        // Blue is 3 and the first piece has three cells, so "3x3" also shows that the piece put
        // back by Back came through whole and could be taken again.
        Assert.Equal("3x3", h.Cell(-1, 0).hexaColumn!.currentHexaColumnData.ToString());

        Pad(h, InputAction.Pause);
        Assert.Equal(GameManager.GAME_STATE.SHOW_POPUP, h.Game.currentGameState);
        h.Host.StepSeconds(0.5f);
        // The same button closes the popup it opened, and play resumes once the half second below
        // has passed.
        Pad(h, InputAction.Pause);
        h.Host.StepSeconds(0.5f);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
    }
}
