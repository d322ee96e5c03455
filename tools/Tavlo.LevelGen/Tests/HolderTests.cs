using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

public class HolderTests
{
    private static string Show(IReadOnlyList<Run> piece) => string.Join(" ", piece.Select(r => $"{r.Color}x{r.Count}"));

    [Fact]
    public void FirstDealDrawsColourCountColourCountPerSlotAndMergesEqualColours()
    {
        var draws = new ScriptedDraws(
            1, 2, 8, 4,
            6, 3, 6, 2,
            3, 3, 5, 2);
        var holder = new Holder(draws, difficulty: 2);

        Assert.Equal(["1x2 8x4", "6x5", "3x3 5x2"], holder.Pieces.Select(Show));
        Assert.Equal(12, draws.Used);
        Assert.Equal(0.25, holder.ProbabilityValue);
    }

    [Theory]
    [InlineData(0, 0.75)]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.25)]
    [InlineData(7, 0.75)]
    public void DifficultySetsTheCopyProbability(int difficulty, double expected)
    {
        var holder = new Holder(new ScriptedDraws(Enumerable.Repeat(2.0, 12).ToArray()), difficulty);
        Assert.Equal(expected, holder.ProbabilityValue);
    }

    [Fact]
    public void NextDealDerivesFromStacksInPlayAndClampsCounts()
    {
        var first = Enumerable.Repeat(2.0, 12);
        var next = new double[]
        {
            // Slot 0 from stack 0 (runs 4x7, 5x1): copy count 7 -> 4, copy colour; fresh count 1 -> 2, fresh colour 6.
            0.1, 0.2, 0.9, 1, 0.9, 6,
            // Slot 1 from stack 1 (run 3x3): fresh count 6 -> 4, copy colour (F equal to the probability copies).
            0.8, 6, 0.75,
            // Slot 2: only two stacks in play, so a random piece.
            7, 3, 7, 2,
        };
        var draws = new ScriptedDraws([.. first, .. next]);
        var holder = new Holder(draws, difficulty: 0);
        var board = Boards.Square(2);

        // Place the three dealt pieces by hand so the last drop triggers the next deal.
        board.Place(0, 0, (4, 7), (5, 1));
        holder.OnPiecePlaced(0, board);
        board.Place(1, 0, (3, 3));
        holder.OnPiecePlaced(0, board);
        holder.OnPiecePlaced(0, board);

        Assert.Equal(3, holder.CurrentSlots);
        Assert.Equal(["4x4 6x2", "3x4", "7x5"], holder.Pieces.Select(Show));
        Assert.Equal(12 + next.Length, draws.Used);
    }

    [Fact]
    public void WithFourOrMoreStacksEachSlotPicksASourceAtRandom()
    {
        var first = Enumerable.Repeat(2.0, 12);
        var next = new double[]
        {
            3, 0, 0,   // slot 0: source index 3, copy count and colour
            3, 0, 0,   // slot 1: the same source again
            0, 0, 0,   // slot 2: source 0
        };
        var draws = new ScriptedDraws([.. first, .. next]);
        var holder = new Holder(draws, difficulty: 1);
        var board = Boards.Square(2);
        board.Place(0, 0, (1, 2));
        board.Place(0, 1, (2, 2));
        board.Place(1, 1, (3, 9));
        board.Place(1, 0, (4, 3));

        for (var i = 0; i < 3; i++) holder.OnPiecePlaced(0, board);

        Assert.Equal(["4x3", "4x3", "1x2"], holder.Pieces.Select(Show));
    }

    [Fact]
    public void MergeJoinsOnlyAdjacentEqualColours()
    {
        var merged = Holder.Merge([new Run(2, 2), new Run(2, 4), new Run(3, 2), new Run(2, 3)]);
        Assert.Equal("2x6 3x2 2x3", Show(merged));
    }
}
