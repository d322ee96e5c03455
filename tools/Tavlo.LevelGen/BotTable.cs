/*
 * Measures how often the bot wins each level and prints the result as text tables. Evaluate plays
 * the seeded games and returns one Row per level in input order; Print takes those rows and writes
 * a line per level, a summary per ten rows and the two extremes.
 */
using Tavlo.Game.Puzzle;
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen;

public static class BotTable
{
    // Games for the table use their own seeds, apart from those that tuned the levels.
    private const ulong EvaluationStream = 0xE7A1;

    public sealed record Row(int Number, int Cells, int Locked, int Goal, EnumConfigDiffTypeOfMap Difficulty, int RowExtent, int Wins, int Plays)
    {
        /// <summary>
        /// The cast avoids integer division: 150 wins in 200 plays give 0.75, not 0.
        /// </summary>
        public double WinRate => Wins / (double)Plays;
    }

    public static Row[] Evaluate(IReadOnlyList<(int number, MapDataLevelConfigSO level)> levels, int plays)
    {
        var rows = new Row[levels.Count];
        // Levels run in parallel without a lock because each pass writes only its own slot. Seeds
        // come from the level number and game index, so they do not depend on thread timing.
        Parallel.For(0, levels.Count, k =>
        {
            var (n, level) = levels[k];
            var wins = 0;
            for (var i = 0; i < plays; i++)
                if (Playthrough.Play(level, Rng.Mix(EvaluationStream, (ulong)n, (ulong)i)).Won) wins++;
            var cells = level.LevelData.Cells;
            rows[k] = new Row(n, cells.Count, cells.Count(c => c.State == EnumStateOfBottomCell.RV), level.Goals[0].Target,
                level.Difficulty, cells.Max(c => Math.Abs(c.Row)), wins, plays);
        });
        return rows;
    }

    /// <summary>
    /// The tuned rates are looked up by level number minus one, not by row position, so the list
    /// must reach the highest level number in rows.
    /// </summary>
    public static void Print(IReadOnlyList<Row> rows, int plays, IReadOnlyList<double>? tuned = null)
    {
        Console.WriteLine($"bot win rate over {plays} games per level");
        Console.WriteLine("level  cells  locked  open  rows  goal  difficulty  win rate" + (tuned != null ? "  (tuning games)" : ""));
        foreach (var r in rows)
            Console.WriteLine($"{r.Number,5}  {r.Cells,5}  {r.Locked,6}  {r.Cells - r.Locked,4}  ±{r.RowExtent,-3} {r.Goal,5}  {r.Difficulty,-10}  {r.WinRate * 100,6:F1} %" +
                              (tuned != null ? $"  ({tuned[r.Number - 1] * 100:F1} %)" : ""));
        // The averages and extremes below need at least one row.
        if (rows.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("levels     cells  locked  goal  E/M/H    mean win  min    max");
        // Groups go by position in rows: 174 rows make 18 groups, the last holding four. If a
        // level is absent, later groups shift.
        for (var start = 0; start < rows.Count; start += 10)
        {
            var g = rows.Skip(start).Take(10).ToList();
            Console.WriteLine($"{g[0].Number,3}-{g[^1].Number,-3}  {g.Average(r => r.Cells),6:F1}  {g.Average(r => r.Locked),6:F1}  {g.Average(r => r.Goal),4:F0}  " +
                              $"{g.Count(r => r.Difficulty == EnumConfigDiffTypeOfMap.Easy)}/{g.Count(r => r.Difficulty == EnumConfigDiffTypeOfMap.Medium)}/{g.Count(r => r.Difficulty == EnumConfigDiffTypeOfMap.Hard),-4}  " +
                              $"{g.Average(r => r.WinRate) * 100,6:F1} %  {g.Min(r => r.WinRate) * 100,5:F1}  {g.Max(r => r.WinRate) * 100,5:F1}");
        }
        var min = rows.MinBy(r => r.WinRate)!;
        var max = rows.MaxBy(r => r.WinRate)!;
        Console.WriteLine($"lowest win rate {min.WinRate * 100:F1} % (level {min.Number}), highest {max.WinRate * 100:F1} % (level {max.Number})");
    }
}
