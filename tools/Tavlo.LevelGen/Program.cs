/*
 * Command-line entry that either writes the generated level set or checks a directory against it.
 * Run reads the options, generates all levels in both modes, then hands them to Write or Check,
 * which also has the bot play them and prints the table. The exit code is 0 for success, 1 for a
 * failed check or a level the bot never wins, and 2 for bad arguments.
 */
using System.Diagnostics;
using Tavlo.Game.Puzzle;
using Tavlo.LevelGen;

return Cli.Run(args);

static class Cli
{
    private const string Usage = """
        Usage:
          Tavlo.LevelGen --out DIR [--plays N]   generate the levels into DIR and print the bot table
          Tavlo.LevelGen --check [--dir DIR] [--plays N]
                                                 read the levels in DIR (default assets/levels), compare them
                                                 with what the generator writes, print the bot table; exits 1
                                                 when a file differs or a level is never won by the bot
        N is the number of bot games per level (default 200).
        """;

    public static int Run(string[] args)
    {
        string? outDir = null;
        string? dir = null;
        var check = false;
        var plays = 200;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without its value, fails the guard and falls to the
                // default case. The ++i steps over the value so it is not read as an option.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--dir" when i + 1 < args.Length: dir = args[++i]; break;
                case "--check": check = true; break;
                // A count that is not a number or is below one also ends in the default case, so
                // plays stays positive and win rates never divide by zero.
                case "--plays" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0: plays = p; i++; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // The first test is true when both or neither of --check and --out are given, so exactly
        // one mode is required; --dir is accepted with --check only.
        if (check == (outDir != null) || (dir != null && !check))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var watch = Stopwatch.StartNew();
        Console.WriteLine($"generating {Generator.LevelCount} levels ({Generator.CalibrationPlays} tuning games per candidate)...");
        var generated = Generator.GenerateAll();
        Console.WriteLine($"generated in {watch.Elapsed.TotalSeconds:F1} s");

        return check ? Check(dir ?? Path.Combine("assets", "levels"), generated, plays, watch) : Write(outDir!, generated, plays, watch);
    }

    private static int Write(string outDir, Generator.Candidate[] generated, int plays, Stopwatch watch)
    {
        Directory.CreateDirectory(outDir);
        var levels = new List<(int, MapDataLevelConfigSO)>();
        for (var n = 1; n <= generated.Length; n++)
        {
            var level = generated[n - 1].Level;
            var path = Path.Combine(outDir, LevelFiles.FileName(n));
            // The bytes go to a temporary name beside the target and are then moved over it, so an
            // interrupted write does not leave a half-written level under the final name.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, LevelFiles.Serialize(level));
            File.Move(tmp, path, overwrite: true);
            levels.Add((n, level));
        }
        Console.WriteLine($"wrote {levels.Count} files to {outDir}");
        var rows = BotTable.Evaluate(levels, plays);
        // Here generated covers each level in order, which the lookup by level number needs.
        BotTable.Print(rows, plays, generated.Select(g => g.WinRate).ToList());
        Console.WriteLine($"total time {watch.Elapsed.TotalSeconds:F1} s");
        // The files are already written by now; the 1 only signals that some level had no win.
        return rows.Any(r => r.Wins == 0) ? 1 : 0;
    }

    /// <summary>
    /// Gathers every problem before failing, so one run shows them all.
    /// </summary>
    private static int Check(string dir, Generator.Candidate[] generated, int plays, Stopwatch watch)
    {
        var problems = new List<string>();
        var levels = new List<(int, MapDataLevelConfigSO)>();
        for (var n = 1; n <= generated.Length; n++)
        {
            var path = Path.Combine(dir, LevelFiles.FileName(n));
            if (!File.Exists(path))
            {
                problems.Add($"{path}: missing");
                // A missing file has nothing to play, so its level is left out of the table.
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            // Compares raw bytes, so even a change in spacing or line endings counts as a
            // difference.
            if (!bytes.AsSpan().SequenceEqual(LevelFiles.Serialize(generated[n - 1].Level)))
                problems.Add($"{path}: differs from what the generator writes");
            try
            {
                // A file that differs is still parsed and played: the table describes the levels
                // on disk, not the generated ones.
                levels.Add((n, LevelFiles.Parse(bytes, path)));
            }
            catch (InvalidDataException e)
            {
                problems.Add(e.Message);
            }
        }
        if (Directory.Exists(dir))
        {
            // Catches leftovers the numbered loop cannot see, such as map_175.json in a set of
            // 174.
            var expected = Enumerable.Range(1, generated.Length).Select(LevelFiles.FileName).ToHashSet();
            foreach (var f in Directory.GetFiles(dir, "map_*.json").Select(Path.GetFileName).Order())
                if (!expected.Contains(f!)) problems.Add($"{Path.Combine(dir, f!)}: not a level of the set");
        }

        var rows = BotTable.Evaluate(levels, plays);
        BotTable.Print(rows, plays);
        foreach (var r in rows.Where(r => r.Wins == 0))
            problems.Add($"level {r.Number}: the bot never wins");
        Console.WriteLine($"total time {watch.Elapsed.TotalSeconds:F1} s");
        foreach (var p in problems) Console.Error.WriteLine("FAIL " + p);
        if (problems.Count > 0) return 1;
        Console.WriteLine("check passed");
        return 0;
    }
}
