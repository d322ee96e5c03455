using Tavlo.LevelGen.Simulation;
using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.LevelGen.Tests;

/// <summary>Hands out a fixed list of draws and checks that each integer draw lies in its range.</summary>
internal sealed class ScriptedDraws(params double[] values) : IDraws
{
    private int next;
    public int Used => next;

    public int Range(int a, int b)
    {
        var v = (int)Take();
        if (v < a || v >= b) throw new InvalidOperationException($"scripted draw {v} outside [{a}, {b})");
        return v;
    }

    public double Fraction() => Take();

    private double Take() =>
        next < values.Length ? values[next++] : throw new InvalidOperationException("ran out of scripted draws");
}

internal static class Boards
{
    /// <summary>A board of all cells with |row| ≤ radius and |col| ≤ radius, none locked.</summary>
    public static Board Square(int radius, int goal = 1000, params (int row, int col)[] locked)
    {
        var cells = new List<(int, int, bool)>();
        for (var c = -radius; c <= radius; c++)
        for (var r = -radius; r <= radius; r++)
            cells.Add((r, c, locked.Contains((r, c))));
        return new Board(cells, goal);
    }

    public static int Cell(this Board b, int row, int col)
    {
        for (var i = 0; i < b.CellCount; i++)
            if (b.Row[i] == row && b.Col[i] == col) return i;
        throw new ArgumentException($"no cell at ({row}, {col})");
    }

    /// <summary>Puts a stack on a cell as an earlier drop would have: tiles, and a place in the stacks in play.</summary>
    public static int Place(this Board b, int row, int col, params (int color, int count)[] runs)
    {
        var cell = b.Cell(row, col);
        b.Stacks[cell].CopyFrom(runs.Select(r => new Run(r.color, r.count)).ToList());
        b.InPlay.Add(cell);
        return cell;
    }

    public static string Describe(this Board b, int row, int col) => b.Stacks[b.Cell(row, col)].ToString();
}
