using System.Numerics;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// The four arrows on the board's six directions. Columns stand upright on screen and odd columns sit half a cell
/// higher. Up and Down go along the column; Left and Right go to the next column keeping the row number, which is
/// always a neighbour (up-right from an even column, down-right from an odd one), so holding Right runs along a row
/// in a zig-zag; when that cell is missing, the other neighbour on that side. Where both are missing (a hole or the
/// edge), the next cell along the column for Up and Down, and for all four the nearest cell that lies in the arrow's
/// direction.
/// </summary>
public static class HexCursor
{
    public enum Step { Up, Down, Left, Right }

    /// <summary>The cell an arrow goes to from <paramref name="from"/>, or null when none lies that way.</summary>
    public static BottomCell? Next(IReadOnlyList<BottomCell> cells, BottomCell from, Step step)
    {
        int row = from.row, col = from.column;
        var odd = (col & 1) != 0;
        var side = step == Step.Right ? 1 : -1;
        var found = step switch
        {
            Step.Up => AlongColumn(cells, row, col, 1),
            Step.Down => AlongColumn(cells, row, col, -1),
            _ => Find(cells, row, col + side) ?? Find(cells, odd ? row + 1 : row - 1, col + side),
        };
        return found ?? NearestToward(cells, from, step);
    }

    /// <summary>The next cell up or down the column, over any hole.</summary>
    private static BottomCell? AlongColumn(IReadOnlyList<BottomCell> cells, int row, int col, int dir)
    {
        BottomCell? best = null;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.column != col || (c.row - row) * dir <= 0 || !c.GameObject.ActiveInHierarchy) continue;
            if (best == null || Math.Abs(c.row - row) < Math.Abs(best.row - row)) best = c;
        }
        return best;
    }

    private static BottomCell? Find(IReadOnlyList<BottomCell> cells, int row, int col)
    {
        for (var i = 0; i < cells.Count; i++)
            if (cells[i].row == row && cells[i].column == col && cells[i].GameObject.ActiveInHierarchy) return cells[i];
        return null;
    }

    /// <summary>Across a hole: the nearest cell within about 45° of the arrow's direction on the board plane.</summary>
    private static BottomCell? NearestToward(IReadOnlyList<BottomCell> cells, BottomCell from, Step step)
    {
        var dir = step switch
        {
            Step.Up => new Vector2(0, 1),
            Step.Down => new Vector2(0, -1),
            Step.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = Flat(from);
        BottomCell? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c == from || !c.GameObject.ActiveInHierarchy) continue;
            var d = Flat(c) - origin;
            var length = d.Length();
            if (length < 1e-3f || Vector2.Dot(d / length, dir) < 0.7f) continue;
            if (length < bestDistance)
            {
                bestDistance = length;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Flat(BottomCell c)
    {
        var p = c.Transform.LocalPosition;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Where the cursor starts: the free cell nearest to <paramref name="near"/>, or to the board's middle.</summary>
    public static BottomCell? FreeCellNear(IReadOnlyList<BottomCell> cells, BottomCell? near)
    {
        var target = near != null ? Flat(near) : Middle(cells);
        BottomCell? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (!c.GameObject.ActiveInHierarchy || c.isLock || c.hexaColumn == null || c.hexaColumn.hexaCellList.Count > 0) continue;
            var distance = Vector2.DistanceSquared(Flat(c), target);
            if (distance < bestDistance - 1e-4f)
            {
                bestDistance = distance;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Middle(IReadOnlyList<BottomCell> cells)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < cells.Count; i++) sum += Flat(cells[i]);
        return cells.Count == 0 ? sum : sum / cells.Count;
    }
}
