using Tavlo.Game.Puzzle.Rules;
namespace Tavlo.LevelGen.Simulation;

/// <summary>
/// A simple player: tries every piece of the holder on every free cell and takes the placement with
/// the most neighbours showing the piece's top colour, then the most tiles those merges gather. With
/// no match anywhere it keeps to cells with free room around them. Equal choices are broken at random.
/// It never buys a locked cell and never uses a booster.
/// </summary>
public sealed class GreedyBot(IDraws rng)
{
    public (int piece, int cell) Choose(Board board, Holder holder)
    {
        var bestScore = int.MinValue;
        var ties = 0;
        (int, int) choice = (-1, -1);
        for (var p = 0; p < holder.Pieces.Count; p++)
        {
            var piece = holder.Pieces[p];
            var top = piece[^1];
            for (var c = 0; c < board.CellCount; c++)
            {
                if (!board.IsFreeForDrop(c)) continue;
                var score = Score(board, c, top);
                if (score > bestScore)
                {
                    bestScore = score;
                    ties = 1;
                    choice = (p, c);
                }
                else if (score == bestScore && rng.Range(0, ++ties) == 0)
                {
                    choice = (p, c);
                }
            }
        }
        if (choice.Item1 < 0) throw new InvalidOperationException("no free cell for the bot");
        return choice;
    }

    public static int Score(Board board, int cell, Run top)
    {
        var matches = 0;
        var gathered = 0;
        var room = 0;
        foreach (var n in board.Neighbours[cell])
        {
            if (n < 0) continue;
            var s = board.Stacks[n];
            if (s.HasTiles && s.TopColor == top.Color)
            {
                matches++;
                gathered += s.TopCount;
            }
            else if (board.IsFreeForDrop(n))
            {
                room++;
            }
        }
        return matches > 0 ? 1000 * matches + 10 * (gathered + top.Count) + room : room;
    }
}
