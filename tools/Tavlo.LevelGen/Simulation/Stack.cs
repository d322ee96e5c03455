namespace Tavlo.LevelGen.Simulation;

/// <summary>One run of a stack: a colour id (1..8) and its tile count.</summary>
public readonly record struct Run(int Color, int Count);

/// <summary>
/// A pile of tiles as its run list, bottom run first. Adjacent runs of a piece are merged when it is
/// built; afterwards only the top run changes.
/// </summary>
public sealed class Stack
{
    private readonly List<Run> runs = [];

    public IReadOnlyList<Run> Runs => runs;
    public int TileCount { get; private set; }
    public bool HasTiles => TileCount > 0;
    public int TopColor => runs.Count == 0 ? -1 : runs[^1].Color;
    public int TopCount => runs.Count == 0 ? 0 : runs[^1].Count;

    public Stack() { }

    public Stack(IEnumerable<Run> source)
    {
        foreach (var r in source) AppendRun(r);
    }

    /// <summary>Takes over a piece's runs (the drop onto an empty cell); runs without tiles are skipped.</summary>
    public void CopyFrom(IReadOnlyList<Run> source)
    {
        if (TileCount != 0) throw new InvalidOperationException("target stack is not empty");
        foreach (var r in source)
            if (r.Count > 0) AppendRun(r);
    }

    private void AppendRun(Run r)
    {
        runs.Add(r);
        TileCount += r.Count;
    }

    /// <summary>Receiver side of a transfer: the top run grows by the giver's top run.</summary>
    public void Receive(int count)
    {
        var top = runs[^1];
        runs[^1] = top with { Count = top.Count + count };
        TileCount += count;
    }

    /// <summary>Removes the top run (given away or cleared) and returns its tile count.</summary>
    public int RemoveTopRun()
    {
        var top = runs[^1];
        runs.RemoveAt(runs.Count - 1);
        TileCount -= top.Count;
        return top.Count;
    }

    public override string ToString() => string.Join(" ", runs.Select(r => $"{r.Color}x{r.Count}"));
}
