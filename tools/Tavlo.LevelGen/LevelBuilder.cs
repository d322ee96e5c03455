using Tavlo.Game.Puzzle;
using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.LevelGen;

/// <summary>Where the locked cells gather: a ring around the middle, the side columns, or the top and bottom rows.</summary>
public enum LockPattern
{
    Ring,
    Sides,
    Ends,
}

public static class LevelBuilder
{
    public const int UnlockCoinCost = 100;

    /// <summary>
    /// Picks locked cells from the outside in, so the open cells form a compact middle area that grows
    /// as cells are bought. Cells go in mirror pairs (row, col) and (row, -col), keeping the board
    /// symmetric; cells of the middle column make odd counts. Equally distant groups are taken in a
    /// seeded random order.
    /// </summary>
    /// <param name="roughness">How far, in row spacings, the random order may reach across rings: 0 keeps the
    /// outline strictly outside-in, larger values give more ragged open areas.</param>
    public static HashSet<(int row, int col)> ChooseLocks(IReadOnlyList<(int row, int col)> cells, int count, LockPattern pattern, IDraws rng,
        double roughness = 0)
    {
        var present = cells.ToHashSet();
        // A cell without a mirror partner (only in a lopsided outline) forms a group of its own.
        var groups = cells
            .Where(c => c.col < 0 || c.col == 0 || !present.Contains((c.row, -c.col)))
            .Select(c => c.col != 0 && present.Contains((c.row, -c.col)) ? new[] { c, (c.row, -c.col) } : new[] { c })
            .Select(g => (cells: g, dist: Math.Round(Distance(g[0], pattern) + roughness * rng.Fraction(), 6), order: rng.Range(0, 1 << 20)))
            .OrderByDescending(g => g.dist).ThenBy(g => g.order)
            .ToList();

        var locks = new HashSet<(int, int)>();
        for (var i = 0; i < groups.Count && locks.Count < count; i++)
        {
            var g = groups[i];
            if (g.cells.Length <= count - locks.Count)
            {
                locks.UnionWith(g.cells);
                continue;
            }
            // One lock left and a pair next: a middle-column cell almost as far out keeps the board
            // symmetric; otherwise one cell of the pair is locked rather than a cell deep inside.
            var single = groups.Skip(i + 1).Where(h => h.cells.Length == 1 && h.dist >= g.dist - MirrorSlack).Select(h => h.cells[0]);
            locks.Add(single.Any() ? single.First() : g.cells[0]);
        }
        return locks;
    }

    private const double MirrorSlack = 0.75;

    /// <summary>How far out a cell lies for a lock pattern, in row spacings; the farthest cells lock first.</summary>
    public static double Distance((int row, int col) c, LockPattern pattern)
    {
        var x = Math.Abs(c.col * Math.Sqrt(3) / 2);
        var z = Math.Abs(c.row + ((c.col & 1) != 0 ? 0.5 : 0));
        return pattern switch
        {
            LockPattern.Sides => x * 10 + z,
            LockPattern.Ends => z * 10 + x,
            _ => Math.Sqrt(x * x + z * z),
        };
    }

    public static MapDataLevelConfigSO Build(IReadOnlyList<(int row, int col)> cells, ISet<(int row, int col)> locks,
        EnumConfigDiffTypeOfMap difficulty, int goal, bool tutorial)
    {
        var level = new MapDataLevelConfigSO
        {
            LevelMode = EnumModeGameplayOfMap.Classic,
            TutorialSteps = tutorial ? 1 : 0,
            Goals = [new DataConfigMaxGoalOfMap { Type = EnumMapTypeOfGoal.AnyColor, Target = goal }],
            CellsForTutorial = tutorial ? [new Vector2Int { x = 0, y = 0 }] : [],
            Difficulty = difficulty,
        };
        foreach (var (row, col) in cells)
        {
            var locked = locks.Contains((row, col));
            level.LevelData.Cells.Add(new MapDataBottomCellConfig
            {
                Row = row,
                Col = col,
                CoinCost = locked ? UnlockCoinCost : 0,
                State = locked ? EnumStateOfBottomCell.RV : EnumStateOfBottomCell.Open,
            });
        }
        return level;
    }
}
