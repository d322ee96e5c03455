namespace Tavlo.LevelGen;

/// <summary>
/// Board outlines. A shape is a height per column, columns running from -W to +W; each column is
/// centred on the board's middle line, keeping in mind that odd columns sit half a row higher.
/// </summary>
public sealed record Shape(string Name, int[] Heights, IReadOnlyList<(int row, int col)> Removed)
{
    public int HalfWidth => Heights.Length / 2;

    public List<(int row, int col)> Cells()
    {
        var cells = new List<(int row, int col)>();
        for (var i = 0; i < Heights.Length; i++)
        {
            var col = i - HalfWidth;
            var h = Heights[i];
            var odd = (col & 1) != 0;
            // Lowest row such that the column's centre is as close to the middle line as the grid allows;
            // an odd column of even height and an even column of odd height sit exactly on it.
            var lo = odd ? -(h / 2) : -((h - 1) / 2);
            for (var k = 0; k < h; k++)
            {
                var row = lo + k;
                if (!Removed.Contains((row, col))) cells.Add((row, col));
            }
        }
        return cells;
    }

    public int CellCount => Cells().Count;

    /// <summary>Rejects outlines that would sit off-centre or outside the two camera fits.</summary>
    public void Validate()
    {
        if (Heights.Length % 2 != 1 || HalfWidth > 3) throw new InvalidOperationException($"{Name}: columns must run from -W to +W with W <= 3");
        for (var i = 0; i < Heights.Length; i++)
        {
            var col = i - HalfWidth;
            var odd = (col & 1) != 0;
            if ((Heights[i] % 2 == 0) != odd) throw new InvalidOperationException($"{Name}: column {col} cannot be centred with height {Heights[i]}");
        }
        if (Cells().Any(c => Math.Abs(c.row) > 3)) throw new InvalidOperationException($"{Name}: rows beyond ±3");
    }

    /// <summary>Largest absolute row, which selects the camera fit.</summary>
    public int RowExtent => Cells().Max(c => Math.Abs(c.row));

    public static Shape Columns(string name, params int[] heights) => new(name, heights, []);

    public Shape Without(string name, params (int row, int col)[] removed) => new(name, Heights, removed);
}

public static class ShapeCatalog
{
    /// <summary>
    /// The outlines in the order a player meets them, smallest first. Rows stay within ±2 up to the
    /// first outline that needs ±3 (the wider camera fit) and within ±3 after that; columns stay within ±3.
    /// </summary>
    public static readonly Shape[] All = Build();

    private static Shape[] Build()
    {
        var list = new List<Shape>
        {
            Shape.Columns("small block", 4, 5, 4),                      // 13, rows ±2
            Shape.Columns("star", 1, 4, 3, 4, 1),                       // 13
            Shape.Columns("flat", 3, 2, 3, 2, 3),                       // 13, rows ±1
            Shape.Columns("post", 4, 7, 4),                             // 15, rows ±3
            Shape.Columns("cross", 3, 2, 5, 2, 3),                      // 15
            Shape.Columns("gem", 1, 4, 5, 4, 1),                        // 15
            Shape.Columns("barrel", 6, 5, 6),                           // 17, rows ±3
            Shape.Columns("bar", 3, 4, 3, 4, 3),                        // 17
            Shape.Columns("ladder", 2, 3, 2, 3, 2, 3, 2),               // 17
            Shape.Columns("hex", 3, 4, 5, 4, 3),                        // 19
            Shape.Columns("pillar", 6, 7, 6),                           // 19, rows ±3
            Shape.Columns("hourglass", 5, 4, 3, 4, 5),                  // 21
            Shape.Columns("lantern", 3, 4, 7, 4, 3),                    // 21
            Shape.Columns("wave", 2, 3, 4, 3, 4, 3, 2),                 // 21
            Shape.Columns("block", 5, 4, 5, 4, 5),                      // 23
            Shape.Columns("diamond", 2, 3, 4, 5, 4, 3, 2),              // 23
            Shape.Columns("crown", 3, 6, 5, 6, 3),                      // 23
            Shape.Columns("comb", 4, 3, 4, 3, 4, 3, 4),                 // 25
            Shape.Columns("tower", 5, 4, 7, 4, 5),                      // 25
            Shape.Columns("spindle", 3, 6, 7, 6, 3),                    // 25
            Shape.Columns("tall block", 5, 6, 5, 6, 5),                 // 27
            Shape.Columns("wide wave", 2, 5, 4, 5, 4, 5, 2),            // 27
            Shape.Columns("tall hex", 5, 6, 7, 6, 5).Without("tall ring", (0, 0)), // 28
            Shape.Columns("tall hex", 5, 6, 7, 6, 5),                   // 29
            Shape.Columns("split", 4, 5, 4, 3, 4, 5, 4),                // 29
            Shape.Columns("wide block", 4, 5, 4, 5, 4, 5, 4),           // 31
            Shape.Columns("shield", 2, 5, 6, 5, 6, 5, 2),               // 31
            Shape.Columns("great block", 7, 6, 7, 6, 7),                // 33
            Shape.Columns("cathedral", 4, 5, 4, 7, 4, 5, 4),            // 33
        };
        foreach (var s in list) s.Validate();
        return list.OrderBy(s => s.CellCount).ToArray();
    }
}
