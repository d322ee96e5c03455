namespace Tavlo.LevelGen.Simulation;

/// <summary>
/// The piece holder: three pieces per deal, a new deal only when all three are placed. The first deal
/// is random; later deals copy the stacks in play, faithfully with the difficulty's probability.
/// </summary>
public sealed class Holder
{
    public const int SlotsPerDeal = 3;

    private readonly IDraws rng;
    private readonly List<List<Run>> pieces = [];

    public IReadOnlyList<IReadOnlyList<Run>> Pieces => pieces;
    public int CurrentSlots { get; private set; }
    public double ProbabilityValue { get; private set; }

    /// <param name="previousProbability">The deal probability kept by a difficulty value the game does not know.</param>
    public Holder(IDraws rng, int difficulty, double previousProbability = 0.75)
    {
        this.rng = rng;
        CurrentSlots = SlotsPerDeal;
        CreateFirstPiece();
        // The first deal ignores the difficulty; it is read only afterwards.
        ProbabilityValue = ProbabilityFor(difficulty, previousProbability);
    }

    public static double ProbabilityFor(int difficulty, double previous) => difficulty switch
    {
        0 => 0.75,
        1 => 0.5,
        2 => 0.25,
        _ => previous,
    };

    private void CreateFirstPiece()
    {
        for (var i = 0; i < CurrentSlots; i++) pieces.Add(RandomPiece());
    }

    private List<Run> RandomPiece()
    {
        // Draw order: colour, count, colour, count.
        var c1 = rng.Range(1, 9);
        var n1 = rng.Range(2, 4);
        var c2 = rng.Range(1, 9);
        var n2 = rng.Range(2, 5);
        return Merge([new Run(c1, n1), new Run(c2, n2)]);
    }

    private void CreateNextPiece(Board board)
    {
        for (var i = 0; i < CurrentSlots; i++)
        {
            var m = board.InPlay.Count;
            if (i >= m) pieces.Add(RandomPiece());
            else if (m < 4) pieces.Add(Derive(board.Stacks[board.InPlay[i]]));
            else pieces.Add(Derive(board.Stacks[board.InPlay[rng.Range(0, m)]]));
        }
    }

    private List<Run> Derive(Stack source)
    {
        var raw = new List<Run>(source.Runs.Count);
        foreach (var run in source.Runs)
        {
            var count = rng.Fraction() <= ProbabilityValue ? run.Count : rng.Range(1, 7);
            count = count <= 2 ? 2 : count >= 4 ? 4 : 3;
            var color = rng.Fraction() <= ProbabilityValue ? run.Color : rng.Range(1, 9);
            raw.Add(new Run(color, count));
        }
        return Merge(raw);
    }

    public static List<Run> Merge(IEnumerable<Run> raw)
    {
        var merged = new List<Run>();
        foreach (var r in raw)
        {
            if (merged.Count > 0 && merged[^1].Color == r.Color)
                merged[^1] = merged[^1] with { Count = merged[^1].Count + r.Count };
            else
                merged.Add(r);
        }
        return merged;
    }

    /// <summary>
    /// The holder's side of a drop, after the piece's tiles went to the board: a new deal when the last
    /// piece of a deal was placed (so it sees the new stack), then the placed piece leaves the holder.
    /// </summary>
    public void OnPiecePlaced(int pieceIndex, Board board)
    {
        var placed = pieces[pieceIndex];
        CurrentSlots--;
        if (CurrentSlots == 0)
        {
            CurrentSlots = SlotsPerDeal;
            CreateNextPiece(board);
        }
        pieces.Remove(placed);
    }
}
