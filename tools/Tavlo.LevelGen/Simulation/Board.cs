using Tavlo.Game.Puzzle;
using Tavlo.Game.Puzzle.Rules;
namespace Tavlo.LevelGen.Simulation;

/// <summary>The fixed part of a board: cells in record order, locks and the neighbour table.</summary>
public sealed class BoardLayout
{
    public int CellCount { get; }
    public int[] Row { get; }
    public int[] Col { get; }
    public bool[] Locked { get; }
    public int[][] Neighbours { get; }
    public int OpenCellCount { get; }

    public BoardLayout(IReadOnlyList<(int row, int col, bool locked)> cells)
    {
        CellCount = cells.Count;
        Row = new int[CellCount];
        Col = new int[CellCount];
        Locked = new bool[CellCount];
        Neighbours = new int[CellCount][];

        var index = new Dictionary<(int, int), int>();
        for (var i = 0; i < CellCount; i++)
        {
            (Row[i], Col[i], Locked[i]) = cells[i];
            if (!Locked[i]) OpenCellCount++;
            // A duplicate position would leave one of the two cells unreachable by the scan.
            if (!index.TryAdd((Row[i], Col[i]), i))
                throw new ArgumentException($"two cells at row {Row[i]}, column {Col[i]}");
        }

        for (var i = 0; i < CellCount; i++)
        {
            // The game's scan order, clockwise from straight ahead.
            var scan = PuzzleRules.ScanOffsets(Col[i]);
            Neighbours[i] = new int[6];
            for (var d = 0; d < 6; d++)
                Neighbours[i][d] = index.TryGetValue((Row[i] + scan[d].dRow, Col[i] + scan[d].dCol), out var n) ? n : -1;
        }
    }

    /// <summary>State 1 (RV) locks a cell; every other state gives an open cell.</summary>
    public static BoardLayout FromLevel(MapDataLevelConfigSO level) =>
        new(level.LevelData.Cells.Select(c => (c.Row, c.Col, c.State == EnumStateOfBottomCell.RV)).ToList());
}

/// <summary>
/// The board of one level: its cells in record order, each with a stack and its list of matching
/// neighbours as of the last scan, the stacks in play in the order they got their first tiles, and
/// the goal counters.
/// </summary>
public sealed class Board
{
    public BoardLayout Layout { get; }
    public int CellCount => Layout.CellCount;
    public int[] Row => Layout.Row;
    public int[] Col => Layout.Col;
    public bool[] Locked => Layout.Locked;

    /// <summary>Neighbour cell index per scan direction, or -1 where the level has no cell.</summary>
    public int[][] Neighbours => Layout.Neighbours;

    public int OpenCellCount => Layout.OpenCellCount;
    public Stack[] Stacks { get; }

    /// <summary>Matching neighbours per cell, in scan order, as of that cell's last scan.</summary>
    public List<int>[] NearCells { get; }

    /// <summary>Cells whose stacks are in play (hold tiles), in the order they received their first tiles.</summary>
    public List<int> InPlay { get; } = [];

    public int GoalNumber { get; }
    public int CurrentGoalNumber { get; set; }

    public Board(BoardLayout layout, int goalNumber)
    {
        Layout = layout;
        GoalNumber = goalNumber;
        Stacks = new Stack[CellCount];
        NearCells = new List<int>[CellCount];
        for (var i = 0; i < CellCount; i++)
        {
            Stacks[i] = new Stack();
            NearCells[i] = [];
        }
    }

    public Board(IReadOnlyList<(int row, int col, bool locked)> cells, int goalNumber)
        : this(new BoardLayout(cells), goalNumber)
    {
    }

    public static Board FromLevel(MapDataLevelConfigSO level, int? goalOverride = null) =>
        new(BoardLayout.FromLevel(level), goalOverride ?? level.Goals[0].Target);

    public bool IsFreeForDrop(int cell) => !Locked[cell] && !Stacks[cell].HasTiles;

    /// <summary>Rescans the neighbours of one cell for stacks that show its top colour.</summary>
    public void GetNearCells(int cell)
    {
        var list = NearCells[cell];
        list.Clear();
        var top = Stacks[cell].TopColor;
        foreach (var n in Neighbours[cell])
        {
            if (n < 0) continue;
            var other = Stacks[n];
            if (other.HasTiles && other.TopColor != -1 && other.TopColor == top)
                list.Add(n);
        }
    }

    public void RefreshAllNearCells()
    {
        foreach (var cell in InPlay) GetNearCells(cell);
    }

    public void RemoveEmptyElements() => InPlay.RemoveAll(c => !Stacks[c].HasTiles);

    public int FilledCellCount()
    {
        var n = 0;
        foreach (var s in Stacks)
            if (s.HasTiles) n++;
        return n;
    }
}
