namespace Tavlo.Game.Puzzle.Rules;

/// <summary>
/// How pieces are dealt, with the draws in the order the game makes them: a random piece is two runs (colour
/// 1–8 and 2–3 tiles, then colour 1–8 and 2–4 tiles); a derived piece copies a stack in play run by run, each
/// run's count and colour kept with the deal probability or drawn afresh, counts held to 2–4.
/// </summary>
public static class PieceDeal
{
    public const int SlotsPerDeal = 3;

    /// <summary>Appends the raw runs of a random piece.</summary>
    public static void RandomRuns(IDraws rng, List<ColumnData> raw)
    {
        var c1 = rng.Range(1, 9);
        var n1 = rng.Range(2, 4);
        var c2 = rng.Range(1, 9);
        var n2 = rng.Range(2, 5);
        raw.Add(new ColumnData(c1, n1));
        raw.Add(new ColumnData(c2, n2));
    }

    /// <summary>
    /// The stack in play a slot of a later deal copies: slot i copies stack i while fewer than four are in play,
    /// a stack drawn at random otherwise; −1 when the slot is random (fewer stacks than slots).
    /// </summary>
    public static int SourceIndex(int slot, int inPlayCount, IDraws rng)
    {
        if (slot >= inPlayCount) return -1;
        return inPlayCount < 4 ? slot : rng.Range(0, inPlayCount);
    }

    /// <summary>Appends the raw runs derived from a source stack's runs.</summary>
    public static void DerivedRuns(IReadOnlyList<ColumnData> source, double probability, IDraws rng, List<ColumnData> raw)
    {
        for (var i = 0; i < source.Count; i++)
        {
            var run = source[i];
            var count = rng.Fraction() <= probability ? run.columnValue : rng.Range(1, 7);
            count = count <= 2 ? 2 : count == 3 ? 3 : 4;
            var colour = rng.Fraction() <= probability ? run.colorID : rng.Range(1, 9);
            raw.Add(new ColumnData(colour, count));
        }
    }

    /// <summary>Writes the raw runs into <paramref name="merged"/> with neighbouring runs of one colour joined.</summary>
    public static void Merge(IReadOnlyList<ColumnData> raw, List<ColumnData> merged)
    {
        merged.Clear();
        for (var i = 0; i < raw.Count; i++)
        {
            var run = raw[i];
            if (merged.Count > 0 && merged[^1].colorID == run.colorID)
            {
                var last = merged[^1];
                last.columnValue += run.columnValue;
                merged[^1] = last;
            }
            else merged.Add(run);
        }
    }
}
