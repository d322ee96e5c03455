using Tavlo.Game.Puzzle;
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

using Game = Tavlo.LevelGen.Simulation.Game;

public class GameTests
{
    [Fact]
    public void TheThirdDropDealsBeforeItsChainAndTheDealSeesTheDroppedStack()
    {
        // First deal: 1x4, 2x4, 1x4 (the second run of each piece repeats the colour and merges).
        var first = new double[] { 1, 2, 1, 2, 2, 2, 2, 2, 1, 2, 1, 2 };
        // Next deal with three stacks in play: each slot copies its stack (every fraction draw 0).
        var next = Enumerable.Repeat(0.0, 6);
        var game = new Game(Boards.Square(2), new ScriptedDraws([.. first, .. next]), difficulty: 0);
        var b = game.Board;

        game.Drop(0, b.Cell(0, 0));
        game.Drop(0, b.Cell(2, 2));
        // The third piece lands beside the first one and merges with it, but only after the deal, which
        // still saw three stacks of four tiles.
        game.Drop(0, b.Cell(1, 0));

        Assert.Equal(["1x4", "2x4", "1x4"], game.Holder.Pieces.Select(p => string.Join(" ", p.Select(r => $"{r.Color}x{r.Count}"))));
        Assert.Equal("1x8", b.Describe(1, 0));
        Assert.False(b.Stacks[b.Cell(0, 0)].HasTiles);
    }

    [Fact]
    public void LostWhenEveryOpenCellIsFilledWhileALockedCellRemains()
    {
        var board = new Board([(0, 0, false), (1, 0, false), (5, 5, true)], 100);
        var draws = new ScriptedDraws(1, 2, 1, 2, 2, 2, 2, 2, 3, 2, 3, 2);
        var game = new Game(board, draws, difficulty: 0);

        Assert.Equal(DropOutcome.Continue, game.Drop(0, 0));
        // Green next to red: no merge, and the two open cells are full.
        Assert.Equal(DropOutcome.Lost, game.Drop(0, 1));
    }

    [Fact]
    public void ALockedOrFilledCellTakesNoPiece()
    {
        var board = new Board([(0, 0, false), (1, 0, true)], 100);
        var game = new Game(board, new ScriptedDraws(1, 2, 1, 2, 2, 2, 2, 2, 3, 2, 3, 2), difficulty: 0);
        Assert.Throws<InvalidOperationException>(() => game.Drop(0, 1));
        game.Drop(0, 0);
        Assert.Throws<InvalidOperationException>(() => game.Drop(0, 0));
    }

    [Fact]
    public void BotPrefersTheCellWithMostMatchingNeighbours()
    {
        var board = Boards.Square(2);
        board.Place(0, 0, (4, 3));
        board.Place(-1, 0, (4, 2));
        board.Place(2, 2, (4, 5));
        // (-1,1) and (-1,-1) touch both (0,0) and (-1,0); the cells beside (2,2) touch one match only.
        var holder = new Holder(new ScriptedDraws(4, 2, 4, 2, 7, 2, 7, 2, 8, 2, 8, 2), difficulty: 0);
        var bot = new GreedyBot(new Rng(1));

        var (piece, cell) = bot.Choose(board, holder);

        Assert.Equal(0, piece);
        Assert.Contains(cell, new[] { board.Cell(-1, 1), board.Cell(-1, -1) });
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        var level = LevelBuilder.Build(ShapeCatalog.All.First(s => s.Name == "hex").Cells(), new HashSet<(int, int)>(),
            EnumConfigDiffTypeOfMap.Medium, 200, false);
        var a = Playthrough.Play(level, 42);
        var b = Playthrough.Play(level, 42);
        var c = Playthrough.Play(level, 43);
        Assert.Equal(a, b);
        Assert.True(a.Drops > 0 && a.TilesCleared > 0);
        Assert.NotEqual(a, c);
    }
}
