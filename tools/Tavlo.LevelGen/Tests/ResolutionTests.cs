using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

public class ResolutionTests
{
    private static ChainOutcome Drop(Board board, int row, int col, params (int color, int count)[] runs)
    {
        var cell = board.Place(row, col, runs);
        board.GetNearCells(cell);
        return Resolution.Run(board);
    }

    [Fact]
    public void WorkedExampleTransfersTwiceAndClearsTwelve()
    {
        // Red is colour 1. The neighbour at scan position 3 was placed before the one at position 1.
        var board = Boards.Square(2);
        board.Place(-1, 0, (1, 5));
        board.Place(0, 1, (1, 3));

        var outcome = Drop(board, 0, 0, (2, 2), (1, 4));

        // 3 red fly onto the dropped stack (7), then the earlier stack in play takes those 7 (12) and clears.
        Assert.Equal(ChainOutcome.Idle, outcome);
        Assert.Equal(12, board.CurrentGoalNumber);
        Assert.Equal("2x2", board.Describe(0, 0));
        Assert.False(board.Stacks[board.Cell(-1, 0)].HasTiles);
        Assert.False(board.Stacks[board.Cell(0, 1)].HasTiles);
        Assert.Equal([board.Cell(0, 0)], board.InPlay);
    }

    [Fact]
    public void AtTheFirstStepOnlyTheDroppedStackHasAFreshList()
    {
        // Rescanned, both stacks would list each other once and the one placed earlier would receive.
        // The neighbour's list is still the empty one of the last chain, so the dropped stack receives.
        var board = Boards.Square(2);
        board.Place(1, 0, (3, 2), (1, 3));
        Drop(board, 0, 0, (1, 4));

        Assert.Equal("1x7", board.Describe(0, 0));
        Assert.Equal("3x2", board.Describe(1, 0));
    }

    [Fact]
    public void EqualListsGoToTheStackEarlierInPlay()
    {
        // Two separate pairs of matching stacks. After the first (empty-handed) drop both pairs list each
        // other once; the pair placed first in play resolves first and its earlier member receives.
        var board = Boards.Square(3);
        var a = board.Place(-2, -2, (4, 2));
        var b = board.Place(-1, -2, (4, 3));
        var c = board.Place(2, 2, (6, 2));
        var d = board.Place(1, 2, (6, 2));
        board.RefreshAllNearCells();

        var stats = new ChainStats();
        Resolution.Run(board, stats);

        Assert.Equal(2, stats.Transfers);
        Assert.Equal("4x5", board.Stacks[a].ToString());
        Assert.False(board.Stacks[b].HasTiles);
        Assert.Equal("6x4", board.Stacks[c].ToString());
        Assert.False(board.Stacks[d].HasTiles);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 4, false)]
    [InlineData(8, 6, true)]
    public void ARunOfTenOrMoreIsCleared(int receiverRun, int giverRun, bool cleared)
    {
        var board = Boards.Square(1);
        board.Place(1, 0, (2, giverRun));
        Drop(board, 0, 0, (2, receiverRun));
        Assert.Equal(cleared ? receiverRun + giverRun : 0, board.CurrentGoalNumber);
    }

    [Fact]
    public void AClearUncoversTheRunBelowWhichCanMergeAgain()
    {
        var board = Boards.Square(2);
        board.Place(1, 0, (3, 4), (2, 6));
        board.Place(2, 0, (3, 2));
        // The dropped 4 green take the 6 green from (1,0), clearing 10; (1,0) then shows its 4 blue,
        // which match (2,0): 2 + 4 = 6 more blue gather without another clear.
        Drop(board, 0, 0, (2, 4));

        Assert.Equal(10, board.CurrentGoalNumber);
        Assert.False(board.Stacks[board.Cell(0, 0)].HasTiles);
        Assert.Equal("3x6", board.Describe(1, 0));
        Assert.False(board.Stacks[board.Cell(2, 0)].HasTiles);
        Assert.Equal([board.Cell(1, 0)], board.InPlay);
    }

    [Fact]
    public void OnlyTheReceiverIsTestedForAClear()
    {
        // A piece that already shows 11 of one colour stays as it is when it gives nothing and receives nothing.
        var board = Boards.Square(1);
        Drop(board, 0, 0, (5, 11));
        Assert.Equal(0, board.CurrentGoalNumber);
        Assert.Equal(11, board.Stacks[board.Cell(0, 0)].TopCount);
    }

    [Fact]
    public void ReachingTheGoalWinsAtOnceEvenWithMatchesLeft()
    {
        var board = Boards.Square(2, goal: 10);
        board.Place(1, 0, (2, 3), (1, 6));
        board.Place(2, 0, (2, 3));
        var outcome = Drop(board, 0, 0, (1, 4));

        Assert.Equal(ChainOutcome.Won, outcome);
        Assert.Equal(10, board.CurrentGoalNumber);
        // The green run uncovered at (1,0) still matches (2,0): the chain stopped at the win.
        Assert.Equal("2x3", board.Describe(1, 0));
        Assert.Equal("2x3", board.Describe(2, 0));
    }
}
