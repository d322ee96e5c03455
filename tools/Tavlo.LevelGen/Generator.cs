using Tavlo.Game.Puzzle;
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen;

/// <summary>
/// Makes the level set. The outline, the difficulty and a goal curve follow a fixed schedule; then the
/// number of open cells and the exact goal are tuned with the bot so that its win rate follows a gently
/// falling target. Everything is seeded, so the same code always writes the same levels.
/// </summary>
public static class Generator
{
    public const int LevelCount = 174;
    public const int CalibrationPlays = 1000;
    private const int ScreenPlays = 150;
    private const int Finalists = 5;
    private const ulong ScreenStream = 0x5C4EE;
    private const ulong CalibrationStream = 0xCA11B;
    private const ulong LayoutStream = 0x1A70;
    private const int MinOpen = 8;
    private const int LayoutVariants = 3;
    private const int MaxLockedOpen = 17;

    public sealed record LevelPlan(int Number, Shape[] Shapes, LockPattern Locks, EnumConfigDiffTypeOfMap Difficulty, int GoalCurve, double TargetWinRate);

    public static double Progress(int n) => (n - 1) / (double)(LevelCount - 1);

    public static EnumConfigDiffTypeOfMap DifficultyOf(int n)
    {
        if (n <= 9) return EnumConfigDiffTypeOfMap.Easy;
        var d = n % 10;
        // A hard level closes every ten; later tens get a second one and more medium levels.
        if (d == 0 || (n > 100 && d == 5)) return EnumConfigDiffTypeOfMap.Hard;
        if (d == 5 || d == 8 || (n > 60 && d == 3) || (n > 120 && d == 7)) return EnumConfigDiffTypeOfMap.Medium;
        return EnumConfigDiffTypeOfMap.Easy;
    }

    /// <summary>Outline tiers by level; within a tier the outlines take turns.</summary>
    private static readonly (int lastLevel, string[] names)[] ShapeTiers =
    [
        (1, ["small block"]),
        (12, ["small block", "star", "flat"]),
        (30, ["post", "gem", "cross"]),
        (50, ["barrel", "bar", "ladder"]),
        (70, ["hex", "pillar"]),
        (95, ["hourglass", "lantern", "wave"]),
        (118, ["block", "diamond", "crown"]),
        (140, ["comb", "tower", "spindle"]),
        (160, ["tall block", "wide wave"]),
        (LevelCount, ["tall ring", "tall hex", "split"]),
    ];

    /// <summary>The outlines a level may take; the first is the planned one, the others are fallbacks for tuning.</summary>
    public static Shape[] ShapesOf(int n)
    {
        var names = ShapeTiers.First(t => n <= t.lastLevel).names;
        return Enumerable.Range(0, names.Length)
            .Select(k => ShapeCatalog.All.First(s => s.Name == names[(n + k) % names.Length]))
            .ToArray();
    }

    public static int GoalCurve(int n) => n == 1 ? 10 : RoundTo5(20 + 330 * Math.Pow(Progress(n), 1.15));

    public static double TargetWinRate(int n, EnumConfigDiffTypeOfMap difficulty)
    {
        if (n <= 5) return 1.0;
        var t = (n - 5) / (double)(LevelCount - 5);
        var offset = difficulty switch
        {
            EnumConfigDiffTypeOfMap.Hard => 0.08,
            EnumConfigDiffTypeOfMap.Medium => 0.03,
            _ => 0.0,
        };
        return 0.98 - 0.43 * t - offset;
    }

    public static LevelPlan Plan(int n)
    {
        var difficulty = DifficultyOf(n);
        return new LevelPlan(n, ShapesOf(n), (LockPattern)(n % 3), difficulty, GoalCurve(n), TargetWinRate(n, difficulty));
    }

    public static int RoundTo5(double v) => Math.Max(5, (int)Math.Round(v / 5.0) * 5);

    public sealed record Candidate(int Open, int Goal, double WinRate, double Cost, MapDataLevelConfigSO Level);

    private sealed record Layout(Shape Shape, LockPattern Pattern, HashSet<(int row, int col)> Locks, ulong Seed);

    /// <summary>
    /// Builds one level. Screens the outlines of the level's tier with each lock pattern, each number of
    /// open cells and a few lock layouts on a small number of seeded games, then plays the most promising
    /// layouts again on more games and keeps the layout and goal that fit the target best.
    /// </summary>
    public static Candidate Generate(int n)
    {
        var plan = Plan(n);
        var tutorial = n == 1;
        var goalLow = tutorial ? plan.GoalCurve : RoundTo5(plan.GoalCurve * 0.7);
        var goalHigh = tutorial ? plan.GoalCurve : RoundTo5(plan.GoalCurve * 1.3);

        var screened = new List<(Layout layout, double cost)>();
        foreach (var shape in tutorial ? plan.Shapes[..1] : plan.Shapes)
        {
            var cells = shape.Cells();
            var opens = Enumerable.Range(MinOpen, Math.Max(0, Math.Min(MaxLockedOpen, cells.Count - 1) - MinOpen + 1)).ToList();
            opens.Add(cells.Count);
            if (tutorial) opens = [cells.Count];
            foreach (var pattern in Enum.GetValues<LockPattern>())
            {
                var tried = new HashSet<string>();
                // From few open cells to many: more room only makes it easier.
                foreach (var open in opens)
                {
                    // Without locks every pattern gives the same board.
                    if (open == cells.Count && pattern != plan.Locks) continue;
                    var tooEasy = true;
                    for (var variant = 0; variant < LayoutVariants; variant++)
                    {
                        var seed = Rng.Mix(LayoutStream, (ulong)n, (ulong)Array.IndexOf(plan.Shapes, shape), (ulong)pattern, (ulong)open, (ulong)variant);
                        var locks = LevelBuilder.ChooseLocks(cells, cells.Count - open, pattern, new Rng(seed), variant * 0.4);
                        if (!tried.Add(string.Join(";", locks.Order()))) continue;
                        var layout = new Layout(shape, pattern, locks, seed);
                        var reached = Reach(layout, plan, goalHigh, ScreenPlays, ScreenStream);
                        screened.Add((layout, BestGoal(reached, layout, plan, goalLow, goalHigh).cost));
                        if (reached.Count(r => r >= goalHigh) / (double)reached.Length <= plan.TargetWinRate + 0.15) tooEasy = false;
                    }
                    if (tooEasy) break;
                }
            }
        }

        Candidate? best = null;
        foreach (var (layout, _) in screened.OrderBy(x => x.cost).Take(Finalists))
        {
            var reached = Reach(layout, plan, goalHigh, CalibrationPlays, CalibrationStream);
            var (goal, rate, cost) = BestGoal(reached, layout, plan, goalLow, goalHigh);
            if (best == null || cost < best.Cost)
            {
                var level = LevelBuilder.Build(layout.Shape.Cells(), layout.Locks, plan.Difficulty, goal, tutorial);
                best = new Candidate(level.LevelData.Cells.Count - layout.Locks.Count, goal, rate, cost, level);
            }
        }
        return best!;
    }

    /// <summary>
    /// Tiles each seeded game clears before it is lost, playing up to the highest goal. The bot never
    /// looks at the goal, so a game's course is the same for every lower goal and these counts tell the
    /// outcome for each of them.
    /// </summary>
    private static int[] Reach(Layout layout, LevelPlan plan, int goalHigh, int plays, ulong stream)
    {
        var cells = layout.Shape.Cells();
        var board = new BoardLayout(cells.Select(c => (c.row, c.col, layout.Locks.Contains(c))).ToList());
        var reached = new int[plays];
        for (var i = 0; i < plays; i++)
            reached[i] = Playthrough.Play(board, (int)plan.Difficulty, goalHigh, Rng.Mix(stream, layout.Seed, (ulong)i)).TilesCleared;
        return reached;
    }

    private static (int goal, double rate, double cost) BestGoal(int[] reached, Layout layout, LevelPlan plan, int goalLow, int goalHigh)
    {
        var best = (goal: 0, rate: 0.0, cost: double.MaxValue);
        for (var goal = goalLow; goal <= goalHigh; goal += 5)
        {
            var rate = reached.Count(r => r >= goal) / (double)reached.Length;
            // Close to the target first; then few locks, a goal near the curve, and the planned outline
            // and pattern, which keep neighbouring levels varied.
            var cost = Math.Abs(rate - plan.TargetWinRate)
                       + 0.002 * layout.Locks.Count
                       + 0.1 * Math.Abs(Math.Log(goal / (double)plan.GoalCurve))
                       + (layout.Shape == plan.Shapes[0] ? 0 : 0.01)
                       + (layout.Pattern == plan.Locks ? 0 : 0.004);
            if (cost < best.cost) best = (goal, rate, cost);
        }
        return best;
    }

    public static Candidate[] GenerateAll()
    {
        var result = new Candidate[LevelCount];
        Parallel.For(1, LevelCount + 1, n => result[n - 1] = Generate(n));
        return result;
    }
}
