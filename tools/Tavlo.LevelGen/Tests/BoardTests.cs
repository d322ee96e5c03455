/*
 * Checks the neighbour table built by BoardLayout and the matching lists GetNearCells derives from
 * it. Place adds stacks without scanning, so the matching tests call GetNearCells themselves
 * before reading NearCells. Order matters in the expected values, because Resolution takes the
 * first listed neighbour as giver.
 */
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

public class BoardTests
{
    [Theory]
    // Even column: (r+1,c) (r,c+1) (r-1,c+1) (r-1,c) (r-1,c-1) (r,c-1)
    [InlineData(0, 0, "1,0 0,1 -1,1 -1,0 -1,-1 0,-1")]
    [InlineData(0, 2, "1,2 0,3 -1,3 -1,2 -1,1 0,1")]
    // Odd columns, including negative ones, sit half a row higher.
    [InlineData(0, 1, "1,1 1,2 0,2 -1,1 0,0 1,0")]
    [InlineData(0, -1, "1,-1 1,0 0,0 -1,-1 0,-2 1,-2")]
    [InlineData(-1, -3, "0,-3 0,-2 -1,-2 -2,-3 -1,-4 0,-4")]
    public void NeighboursFollowTheScanOrder(int row, int col, string expected)
    {
        // Radius 4 reaches column -4, which the last case needs; a -1 entry would make Row[n]
        // throw.
        var board = Boards.Square(4);
        var got = board.Neighbours[board.Cell(row, col)].Select(n => $"{board.Row[n]},{board.Col[n]}");
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void CellsMissingFromTheLevelAreNoNeighbours()
    {
        var board = new Board([(0, 0, false), (1, 0, false), (0, 1, false)], 10);
        // Entries are record indices: (1,0) is 1 and (0,1) is 2.
        Assert.Equal([1, 2, -1, -1, -1, -1], board.Neighbours[0]);
    }

    [Fact]
    public void TwoCellsOnOnePositionAreRejected()
    {
        // Position alone is the key, so differing locks don't help.
        Assert.Throws<ArgumentException>(() => new Board([(0, 0, false), (0, 0, true)], 10));
    }

    [Fact]
    public void NearCellsListOnlyFilledNeighboursWithTheSameTopInScanOrder()
    {
        var board = Boards.Square(2, locked: (0, -1));
        var centre = board.Place(0, 0, (3, 2));
        board.Place(-1, 0, (3, 1));      // scan 3, matches
        board.Place(1, 0, (5, 1), (3, 2)); // scan 0, top matches
        board.Place(0, 1, (4, 2));       // scan 1, other colour
        // (-1,1) scan 2 and (-1,-1) scan 4 stay empty; (0,-1) scan 5 is locked.
        board.GetNearCells(centre);
        // (1,0) leads despite being placed later: scan 0 precedes scan 3.
        Assert.Equal([board.Cell(1, 0), board.Cell(-1, 0)], board.NearCells[centre]);
    }

    [Fact]
    public void AnEmptyCellHasNoMatches()
    {
        var board = Boards.Square(1);
        board.Place(1, 0, (3, 2));
        var centre = board.Cell(0, 0);
        // The empty centre's top colour is -1, which never equals the neighbour's 3.
        board.GetNearCells(centre);
        Assert.Empty(board.NearCells[centre]);
    }
}
