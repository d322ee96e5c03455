using Tavlo.Game.Puzzle;
using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.LevelGen.Simulation;

/// <summary>
/// The piece holder: three pieces per deal, a new deal only when all three are placed. The first deal
/// is random; later deals copy the stacks in play, faithfully with the difficulty's probability. The pieces
/// themselves come from the game's own deal rules.
/// </summary>
public sealed class Holder
{
    public const int SlotsPerDeal = PieceDeal.SlotsPerDeal;

    private readonly IDraws rng;
    private readonly List<List<Run>> pieces = [];
    private readonly List<ColumnData> source = new(16);
    private readonly List<ColumnData> raw = new(16);
    private readonly List<ColumnData> merged = new(16);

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

    public static double ProbabilityFor(int difficulty, double previous) => PuzzleRules.DealProbability(difficulty, previous);

    private void CreateFirstPiece()
    {
        for (var i = 0; i < CurrentSlots; i++) pieces.Add(RandomPiece());
    }

    private List<Run> RandomPiece()
    {
        raw.Clear();
        PieceDeal.RandomRuns(rng, raw);
        return Merged();
    }

    private void CreateNextPiece(Board board)
    {
        for (var i = 0; i < CurrentSlots; i++)
        {
            var index = PieceDeal.SourceIndex(i, board.InPlay.Count, rng);
            pieces.Add(index < 0 ? RandomPiece() : Derive(board.Stacks[board.InPlay[index]]));
        }
    }

    private List<Run> Derive(Stack stack)
    {
        source.Clear();
        foreach (var run in stack.Runs) source.Add(new ColumnData(run.Color, run.Count));
        raw.Clear();
        PieceDeal.DerivedRuns(source, ProbabilityValue, rng, raw);
        return Merged();
    }

    private List<Run> Merged()
    {
        PieceDeal.Merge(raw, merged);
        var piece = new List<Run>(merged.Count);
        foreach (var run in merged) piece.Add(new Run(run.colorID, run.columnValue));
        return piece;
    }

    public static List<Run> Merge(IEnumerable<Run> runs)
    {
        var rawRuns = runs.Select(r => new ColumnData(r.Color, r.Count)).ToList();
        var joined = new List<ColumnData>(rawRuns.Count);
        PieceDeal.Merge(rawRuns, joined);
        return joined.Select(r => new Run(r.colorID, r.columnValue)).ToList();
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
