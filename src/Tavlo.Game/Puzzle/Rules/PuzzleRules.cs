namespace Tavlo.Game.Puzzle.Rules;

/// <summary>
/// The rules of the board as plain logic, shared by the game and the level generator's bot, so both read them
/// the same way: the clearing run, the neighbour scan order, the receiver of a resolution step and the deal
/// probability of a difficulty.
/// </summary>
public static class PuzzleRules
{
    /// <summary>A top run of this many tiles or more is cleared (a run of 9 is not).</summary>
    public const int ClearRunLength = 10;

    public static bool Clears(int topRunCount) => topRunCount >= ClearRunLength;

    /// <summary>
    /// The six neighbours of a cell as (row, column) offsets in scan order: clockwise seen from above, starting
    /// straight ahead (+row). Odd columns sit half a row higher, so their diagonal neighbours are one row up.
    /// </summary>
    public static ReadOnlySpan<(int dRow, int dCol)> ScanOffsets(int column) =>
        (column & 1) == 0 ? EvenColumnScan : OddColumnScan;

    private static readonly (int, int)[] EvenColumnScan = [(1, 0), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1)];
    private static readonly (int, int)[] OddColumnScan = [(1, 0), (1, 1), (0, 1), (-1, 0), (0, -1), (1, -1)];

    /// <summary>
    /// The receiver of a resolution step: the first stack in play whose list of matching neighbours is strictly
    /// the longest; ties go to the earlier stack. Returns its index among the stacks in play, or −1 when no stack
    /// has a matching neighbour (the chain is over).
    /// </summary>
    public static int ChooseReceiver<TBoard>(in TBoard board) where TBoard : IChainBoard
    {
        var receiver = -1;
        var best = 0;
        var count = board.InPlayCount;
        for (var i = 0; i < count; i++)
        {
            var size = board.MatchingNeighbourCount(i);
            if (size > best)
            {
                best = size;
                receiver = i;
            }
        }
        return receiver;
    }

    /// <summary>The probability that a derived run copies the board, by difficulty; an unknown value keeps the previous one.</summary>
    public static double DealProbability(int difficulty, double previous) => difficulty switch
    {
        0 => 0.75,
        1 => 0.5,
        2 => 0.25,
        _ => previous,
    };
}

/// <summary>What the receiver choice reads of a board: its stacks in play, in order, and their matching-neighbour lists.</summary>
public interface IChainBoard
{
    int InPlayCount { get; }
    int MatchingNeighbourCount(int inPlayIndex);
}
