/*
 * Plays small made-up levels through a headless harness to check the hexagonal board: neighbour
 * scans, cell placement, camera fit, paid unlocking and the conditions for losing. Each test adds
 * a level as JSON, starts it, fills cells with Put or drops a holder piece with Drop, then reads
 * the state of the cells, game and screens. Put places a stack directly, while Drop goes through
 * play and so can end the level. Runs are listed from bottom to top, so the last pair gives the
 * colour that neighbours are matched on.
 */
using System.Numerics;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class BoardTests
{
    private const int Red = 1, Blue = 3;

    /// <summary>
    /// Odd columns sit half a row higher, so the row offsets of the diagonal neighbours depend on
    /// column parity. Negative columns are included because -1 % 2 is -1 in C#, which a test for a
    /// remainder of 1 would miss.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]    // even column
    [InlineData(0, 1)]    // odd column
    [InlineData(-1, -1)]  // negative odd column
    [InlineData(1, -2)]   // negative even column
    public void The_neighbour_scan_lists_same_top_neighbours_clockwise_from_straight_ahead(int row, int col)
    {
        using var h = new PuzzleHarness();
        h.AddLevel(2, Levels.Json(Levels.Rect(3, 3)));
        h.StartLevel(2);
        // The expected list comes in scan order, and all of its cells get a red top over blue, so
        // none may be dropped from the result.
        var expected = Levels.Neighbours(row, col);
        // Put them in reverse so the list order cannot come from the order of play.
        foreach (var (r, c) in expected.Reverse()) h.Put(r, c, (Blue, 2), (Red, 2));
        var centre = h.Put(row, col, (Red, 3));
        h.Cell(row, col).GetNearCells();
        Assert.Equal(expected, h.Cell(row, col).nearCellList.Select(n => (n.row, n.column)));
        Assert.Equal(Red, centre.topColorID);
    }

    [Fact]
    public void The_scan_skips_other_colours_empty_cells_locked_cells_and_cells_two_steps_away()
    {
        using var h = new PuzzleHarness();
        // The third value marks a locked cell; here only (-1,0) gets 1.
        var cells = Levels.Rect(3, 3).Select(c => (c.Item1, c.Item2, c == (-1, 0) ? 1 : 0));
        h.AddLevel(2, Levels.Json(cells));
        h.StartLevel(2);
        // (0,0): (1,0) red, (0,1) blue, (-1,1) empty, (-1,0) locked, (-1,-1) red, (0,-1) red; two away: (2,0) red.
        h.Put(1, 0, (Red, 2));
        h.Put(0, 1, (Blue, 2));
        h.Put(-1, -1, (Red, 2));
        h.Put(0, -1, (Red, 2));
        h.Put(2, 0, (Red, 2));
        h.Put(0, 0, (Red, 2));
        h.Cell(0, 0).GetNearCells();
        // The scan order around (0,0) is (1,0), (0,1), (-1,1), (-1,0), (-1,-1), (0,-1). Removing
        // blue, empty and locked leaves these three, still in that order.
        Assert.Equal([(1, 0), (-1, -1), (0, -1)], h.Cell(0, 0).nearCellList.Select(n => (n.row, n.column)));
        Assert.True(h.Cell(-1, 0).isLock);
        Assert.True(h.Cell(-1, 0).lockObj!.ActiveSelf);
    }

    [Fact]
    public void Cells_are_placed_on_the_grid_with_odd_columns_half_a_row_higher_and_the_camera_fits_the_rows()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(4, Levels.Json(new[] { (0, 0), (0, 1), (0, -1), (3, 0), (-3, 2) }));
        h.AddLevel(5, Levels.Json(new[] { (0, 0), (2, 0), (-2, 1) }));
        h.StartLevel(4);
        var dz = MathF.Sqrt(3f);
        // X is 1.5 per column and Z is √3 per row, plus half a row for odd columns. Cell (-3,2) is
        // in an even column, so it lands at (3, 0, -3√3) with no half step.
        Assert.Equal(new Vector3(1.5f, 0, dz * 0.5f), h.Cell(0, 1).Transform.LocalPosition);
        Assert.Equal(new Vector3(-1.5f, 0, dz * 0.5f), h.Cell(0, -1).Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 0, -3 * dz), h.Cell(-3, 2).Transform.LocalPosition);
        // The sizes are distances from the centre and not spans: the columns reach 2 and the rows
        // reach 3, over five cells.
        Assert.Equal((2, 3, 5), (h.Generator.widthOfMap, h.Generator.heighOfMap, h.Generator.currentMapSlots));
        Assert.Equal(13f, h.Scene.BoardCamera.OrthographicSize);
        Assert.Equal(new Vector3(0, 0, -9.25f), h.Holder.Transform.LocalPosition);

        // The second level reaches two rows out instead of three. The camera size falls from 13 to
        // 11 and the holder moves in from -9.25 to -7.5.
        h.Game.BackToHome();
        h.SetProgress(5);
        h.Game.LoadGameData();
        h.Game.PlayGame();
        Assert.Equal(11f, h.Scene.BoardCamera.OrthographicSize);
        Assert.Equal(new Vector3(0, 0, -7.5f), h.Holder.Transform.LocalPosition);
        // Three cells, not eight: those of the first level are gone from the list after going
        // home.
        Assert.Equal(3, h.Generator.bottomCellList.Count);
    }

    [Fact]
    public void The_whole_board_and_holder_are_in_view_with_room_for_the_screens()
    {
        using var h = new PuzzleHarness();
        // The widest and tallest outline the shipped levels use: columns and rows within ±3.
        h.AddLevel(6, Levels.Json(Levels.Rect(3, 3)));
        h.StartLevel(6);
        foreach (var cell in h.Generator.bottomCellList)
        {
            var p = h.ScreenOf(cell.Transform.Position);
            // Screen Y grows downwards, so the holder at negative Z has the larger values. The two
            // Y bands overlap between 600 and 720.
            Assert.InRange(p.X, 20, 520);
            Assert.InRange(p.Y, 150, 720);
        }
        foreach (var piece in h.Holder.hexaColumnList)
        {
            var p = h.ScreenOf(piece.Transform.Position);
            Assert.InRange(p.Y, 600, 840);
        }
    }

    [Fact]
    public void A_locked_cell_opens_for_exactly_100_coins_during_play_only()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(2, Levels.Json(new[] { (0, 0, 0), (1, 0, 1), (0, 1, 0) }));
        // One coin short of the price, so the tap must leave both lock and coins alone and only
        // show the message.
        h.StartLevel(2, coins: 99);
        var locked = h.Cell(1, 0);
        var press = h.ScreenOf(locked.Transform.Position);

        h.Host.Tap(press);
        Assert.True(locked.isLock);
        Assert.Equal(99, h.Game.coinValue);
        Assert.Equal("Not enough coins: 100", ToastNotification.instance!.Message);

        h.Game.coinValue = 150;
        // The player can now afford the cell, which leaves the popup state as the only thing that
        // blocks the tap.
        h.Game.currentGameState = GameManager.GAME_STATE.SHOW_POPUP;
        h.Host.Tap(press);
        Assert.True(locked.isLock);
        Assert.Equal(150, h.Game.coinValue);

        h.Game.currentGameState = GameManager.GAME_STATE.PLAYING;
        h.Host.Tap(press);
        Assert.False(locked.isLock);
        Assert.False(locked.lockObj!.ActiveSelf);
        // 150 - 100 = 50, and the saved preference must match the value in memory.
        Assert.Equal(50, h.Game.coinValue);
        Assert.Equal(50, h.Prefs.GetInt("Coin"));
        Assert.Equal(1, h.Played("reward_done"));
        // The opened cell takes a piece.
        h.Drop(0, 1, 0);
        Assert.True(locked.hexaColumn!.TileCount > 0);
    }

    [Fact]
    public void A_lost_board_with_a_locked_cell_left_depends_on_whether_the_player_can_pay()
    {
        foreach (var (coins, lost) in new[] { (99, true), (100, false) })
        {
            using var h = new PuzzleHarness();
            // The cells lie two rows apart, so no stack has a neighbour and the dropped piece
            // cannot transfer. Once (0,0) and (2,0) are filled, only the locked cell is left.
            h.AddLevel(2, Levels.Json(new[] { (0, 0, 0), (2, 0, 0), (4, 0, 1) }));
            h.StartLevel(2, coins);
            h.Put(0, 0, (Red, 2));
            h.SetHolder(PuzzleHarness.Runs((Blue, 2)));
            h.Drop(0, 2, 0);
            Assert.Equal(lost ? GameManager.GAME_STATE.GAME_OVER : GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
            Assert.Equal(lost, h.Host.Logger.Contains("Game Over"));
        }
    }

    [Fact]
    public void A_full_board_is_lost_even_with_pieces_left_and_the_lose_popup_follows_a_second_later()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(9, Levels.Json(new[] { (0, 0), (2, 0) }));
        h.StartLevel(9);
        h.Put(0, 0, (Red, 2));
        // Two pieces are offered and one is dropped, so the loss comes from the full board while a
        // piece is still in the holder.
        h.SetHolder(PuzzleHarness.Runs((Blue, 2)), PuzzleHarness.Runs((Blue, 3)));
        h.Drop(0, 2, 0);
        Assert.Equal(GameManager.GAME_STATE.GAME_OVER, h.Game.currentGameState);
        Assert.Single(h.Holder.hexaColumnList);
        Assert.Equal(1, h.Played("win"));
        var popup = h.Scene.UIManager.popupLose!;
        // The checks at 0.95 s and 1.05 s bracket the one-second delay.
        h.Host.StepSeconds(0.95f);
        Assert.False(popup.isShow);
        h.Host.StepSeconds(0.1f);
        Assert.True(popup.isShow);
        Assert.Equal(9, h.Game.levelIndex);

        // Giving up costs a life and goes home with the board returned to the pools (tapped once the panel has popped in).
        h.Host.StepSeconds(0.3f);
        var lives = h.Game.livesManager!.lives;
        // The var pattern matches any value, so it only names the rectangle for working out the
        // button's centre; the default branch is not reached.
        h.Host.Tap(h.Scene.Screens.GiveUpButton.RectTransform.Rect is var r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : default);
        Assert.Equal(GameManager.GAME_STATE.HOME, h.Game.currentGameState);
        Assert.Equal(lives - 1, h.Game.livesManager.lives);
        Assert.Empty(h.Generator.bottomCellList);
        Assert.Empty(h.Holder.hexaColumnList);
    }
}
