using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.LevelGen.Simulation;

public enum ChainOutcome
{
    /// <summary>No stack has a matching neighbour any more; the lose check follows.</summary>
    Idle,
    /// <summary>A clear brought the goal count to the goal.</summary>
    Won,
}

/// <summary>
/// The merge-and-clear chain as plain logic: the same steps in the same order as the animated chain,
/// with every animation completing at once; the receiver choice and the clear rule are the game's own.
/// </summary>
public static class Resolution
{
    public const int ClearThreshold = PuzzleRules.ClearRunLength;

    /// <summary>Runs resolution steps until the chain ends or the level is won.</summary>
    public static ChainOutcome Run(Board board, ChainStats? stats = null)
    {
        while (true)
        {
            // Stacks not rescanned since the last chain still hold the empty lists it left behind.
            var chosen = PuzzleRules.ChooseReceiver(new InPlayView(board));
            if (chosen < 0) return ChainOutcome.Idle;
            var receiver = board.InPlay[chosen];

            var giver = board.NearCells[receiver][0];
            var r = board.Stacks[receiver];
            var g = board.Stacks[giver];
            var n = g.TopCount;
            if (n <= 0 || r.TopColor != g.TopColor)
                throw new InvalidOperationException($"transfer from cell {giver} to {receiver} has no matching run");

            r.Receive(n);
            g.RemoveTopRun();
            if (!g.HasTiles) board.InPlay.Remove(giver);
            if (stats != null) stats.Transfers++;

            // Only the receiver is tested for a clear.
            if (PuzzleRules.Clears(r.TopCount))
            {
                var cleared = r.TopCount;
                board.CurrentGoalNumber += cleared;
                r.RemoveTopRun();
                if (!r.HasTiles) board.RemoveEmptyElements();
                if (stats != null)
                {
                    stats.Clears++;
                    stats.TilesCleared += cleared;
                }
                if (board.CurrentGoalNumber >= board.GoalNumber) return ChainOutcome.Won;
            }

            board.RefreshAllNearCells();
        }
    }
}

internal readonly struct InPlayView(Board board) : IChainBoard
{
    public int InPlayCount => board.InPlay.Count;
    public int MatchingNeighbourCount(int inPlayIndex) => board.NearCells[board.InPlay[inPlayIndex]].Count;
}

public sealed class ChainStats
{
    public int Transfers { get; set; }
    public int Clears { get; set; }
    public int TilesCleared { get; set; }
}
