namespace Tavlo.Game.Puzzle;

/// <summary>One run of a stack: a colour id and how many tiles of it lie on each other.</summary>
public struct ColumnData
{
    public int colorID;
    public int columnValue;

    public ColumnData(int mColorID, int mColumnValue)
    {
        colorID = mColorID;
        columnValue = mColumnValue;
    }

    public override readonly string ToString() => $"{colorID}x{columnValue}";
}

/// <summary>A stack's runs, bottom run first.</summary>
public sealed class HexaColumnData
{
    public List<ColumnData> columnDataList = new();

    public HexaColumnData() { }

    public HexaColumnData(params ColumnData[] runs) => columnDataList.AddRange(runs);

    public int RunCount => columnDataList.Count;

    /// <summary>Sum of the runs' counts.</summary>
    public int TileCount
    {
        get
        {
            var n = 0;
            foreach (var run in columnDataList) n += run.columnValue;
            return n;
        }
    }

    public override string ToString() => string.Join(" ", columnDataList);
}
