/*
 * Checks the level files stored in the repository together with the code that parses, generates
 * and shapes them. LevelsDir finds the asset folder by climbing from the test binaries, and Load
 * reads one numbered file from it through LevelFiles, so tests built on these two need the
 * repository around the build output. The others work from inline JSON or from ShapeCatalog and
 * LevelBuilder directly. No state is shared between tests, so they can run in any order.
 */
using System.Text.Json;
using Tavlo.Game.Puzzle;
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

public class LevelSetTests
{
    private static string LevelsDir()
    {
        // The loop ends either at the folder holding Tavlo.slnx or with null once the drive root
        // has no parent. Moving or renaming the solution file therefore breaks each test that
        // reads shipped levels.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavlo.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "assets", "levels");
    }

    private static MapDataLevelConfigSO Load(int n)
    {
        // The path is also handed to Parse next to the bytes, where the inline tests pass a plain
        // label such as "minimal".
        var path = Path.Combine(LevelsDir(), LevelFiles.FileName(n));
        return LevelFiles.Parse(File.ReadAllBytes(path), path);
    }

    [Fact]
    public void EveryShippedLevelFitsTheCameraAndIsPlayable()
    {
        for (var n = 1; n <= Generator.LevelCount; n++)
        {
            var level = Load(n);
            var cells = level.LevelData.Cells;
            Assert.All(cells, c => Assert.InRange(Math.Abs(c.Row), 0, 3));
            Assert.All(cells, c => Assert.InRange(Math.Abs(c.Col), 0, 3));
            // Comparing the distinct coordinate count with the full count catches two cells
            // sharing one position.
            Assert.Equal(cells.Count, cells.Select(c => (c.Row, c.Col)).Distinct().Count());
            Assert.True(level.Goals[0].Target > 0, $"level {n} has no goal");
            Assert.InRange((int)level.Difficulty, 0, 2);
            Assert.Contains(cells, c => c.State != EnumStateOfBottomCell.RV);
        }
        // Looks one number past the end, so raising the number of files without raising LevelCount
        // fails here instead of leaving the extra level unchecked.
        Assert.False(File.Exists(Path.Combine(LevelsDir(), LevelFiles.FileName(Generator.LevelCount + 1))));
    }

    [Fact]
    public void LevelOneIsAnOpenBoardWithTheLowestGoal()
    {
        var first = Load(1);
        Assert.DoesNotContain(first.LevelData.Cells, c => c.State == EnumStateOfBottomCell.RV);
        Assert.Contains(first.LevelData.Cells, c => c.Row == 0 && c.Col == 0);
        Assert.Equal(EnumConfigDiffTypeOfMap.Easy, first.Difficulty);
        // Range takes a start and a count, so LevelCount - 1 numbers from 2 end exactly at
        // LevelCount. Later levels may equal the first goal but not go below it.
        Assert.All(Enumerable.Range(2, Generator.LevelCount - 1), n => Assert.True(Load(n).Goals[0].Target >= first.Goals[0].Target));
    }

    [Fact]
    public void LevelsGrowAndMixTheDifficulties()
    {
        var levels = Enumerable.Range(1, Generator.LevelCount).Select(Load).ToList();
        // Level numbers start at 1 and list positions at 0, hence the from - 1: Avg(151, 174)
        // skips 150 levels and averages the next 24. Take shortens silently when the list runs
        // out, and Average throws if nothing is left, so the bands assume at least 151 levels.
        double Avg(int from, int to, Func<MapDataLevelConfigSO, double> f) => levels.Skip(from - 1).Take(to - from + 1).Average(f);
        Assert.True(Avg(151, 174, l => l.LevelData.Cells.Count) > Avg(1, 24, l => l.LevelData.Cells.Count));
        Assert.True(Avg(151, 174, l => l.Goals[0].Target) > 5 * Avg(1, 24, l => l.Goals[0].Target));
        Assert.True(Avg(151, 174, l => l.LevelData.Cells.Count(c => c.State == EnumStateOfBottomCell.RV)) >
                    Avg(1, 24, l => l.LevelData.Cells.Count(c => c.State == EnumStateOfBottomCell.RV)));
        foreach (var d in Enum.GetValues<EnumConfigDiffTypeOfMap>())
            Assert.Contains(levels, l => l.Difficulty == d);
    }

    [Fact]
    public void FilesUseTheRecordFieldNamesInDeclarationOrder()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(LevelsDir(), LevelFiles.FileName(40))));
        var root = doc.RootElement;
        // EnumerateObject yields properties in document order, so this sequence comparison fails
        // on a reordered field as well as on a missing or added one.
        Assert.Equal(["LevelMode", "Time", "Moves", "PreCreatedHex", "FlipTime", "TutorialSteps", "Goals", "CellsForTutorial",
            "Difficulty", "Thresholds", "LevelData"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Type", "Target"], root.GetProperty("Goals")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Cells", "Pieces"], root.GetProperty("LevelData").EnumerateObject().Select(p => p.Name));
        var cell = root.GetProperty("LevelData").GetProperty("Cells")[0];
        Assert.Equal(["Row", "Col", "Types", "Cost", "CoinCost", "NeighbourSortPriority", "RequiredType", "State"],
            cell.EnumerateObject().Select(p => p.Name));
        // Enumerations are stored as numbers.
        Assert.Equal(JsonValueKind.Number, cell.GetProperty("State").ValueKind);
        Assert.Equal(JsonValueKind.Number, root.GetProperty("Difficulty").ValueKind);
    }

    [Fact]
    public void ALockedCellIsStateOneAndAMinimalFileReadsWithDefaults()
    {
        // The first cell leaves out State and must read as open, while the second sets it to 1 and
        // must read as locked. That gives the Locked array false, true and one open cell.
        // Thresholds is absent too and has to come back empty, not null.
        var minimal = """{"Goals":[{"Target":30}],"Difficulty":2,"LevelData":{"Cells":[{"Row":0,"Col":0},{"Row":1,"Col":-1,"State":1}]}}"""u8.ToArray();
        var level = LevelFiles.Parse(minimal, "minimal");
        var board = Board.FromLevel(level);
        Assert.Equal(30, board.GoalNumber);
        Assert.Equal(new[] { false, true }, board.Locked);
        Assert.Equal(1, board.OpenCellCount);
        Assert.Empty(level.Thresholds);
    }

    /// <summary>
    /// The cases are, in order: text that is not JSON, no goal, no cells, a single cell that is
    /// locked, and two cells at one position. Assert.Throws accepts only the exact exception type,
    /// so a JsonException escaping from the parser would fail the first case.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Goals":[],"LevelData":{"Cells":[{"Row":0,"Col":0}]}}""")]
    [InlineData("""{"Goals":[{"Target":5}],"LevelData":{"Cells":[]}}""")]
    [InlineData("""{"Goals":[{"Target":5}],"LevelData":{"Cells":[{"Row":0,"Col":0,"State":1}]}}""")]
    [InlineData("""{"Goals":[{"Target":5}],"LevelData":{"Cells":[{"Row":0,"Col":0},{"Row":0,"Col":0}]}}""")]
    public void BrokenFilesAreReportedNotPlayed(string text)
    {
        Assert.Throws<InvalidDataException>(() => LevelFiles.Parse(System.Text.Encoding.UTF8.GetBytes(text), "broken"));
    }

    [Fact]
    public void GenerationIsRepeatableAndMatchesTheCommittedFiles()
    {
        foreach (var n in new[] { 1, 2, 11 })
        {
            var a = LevelFiles.Serialize(Generator.Generate(n).Level);
            var b = LevelFiles.Serialize(Generator.Generate(n).Level);
            Assert.Equal(a, b);
            // The comparison is byte for byte, so a change to the generator or to the serializer's
            // formatting needs the committed files regenerated. Only these three levels are
            // sampled.
            Assert.Equal(File.ReadAllBytes(Path.Combine(LevelsDir(), LevelFiles.FileName(n))), a);
        }
    }

    [Fact]
    public void RingLocksOfTheSmallHexAreItsSixCorners()
    {
        var cells = ShapeCatalog.All.First(s => s.Name == "hex").Cells();
        var locks = LevelBuilder.ChooseLocks(cells, 6, LockPattern.Ring, new Rng(9));
        // The locks are sorted before comparing, by row and then column, so the order in which
        // ChooseLocks returns them does not matter.
        Assert.Equal(new[] { (-2, 0), (-1, -2), (-1, 2), (1, -2), (1, 2), (2, 0) }, locks.Order().ToArray());
    }

    [Theory]
    [InlineData(LockPattern.Ring)]
    [InlineData(LockPattern.Sides)]
    [InlineData(LockPattern.Ends)]
    public void LocksComeFromTheOutsideInAndKeepTheBoardNearlySymmetric(LockPattern pattern)
    {
        var cells = ShapeCatalog.All.First(s => s.Name == "tall block").Cells();
        for (var count = 0; count <= 20; count++)
        {
            var locks = LevelBuilder.ChooseLocks(cells, count, pattern, new Rng((ulong)count));
            Assert.Equal(count, locks.Count);
            // Counts locks off the middle column whose mirror cell is open. One is tolerated,
            // because an odd number of locks cannot always be split into mirrored pairs.
            Assert.True(locks.Count(c => c.col != 0 && !locks.Contains((c.row, -c.col))) <= 1, $"{count} locks are lopsided");
            // Min throws on an empty sequence, so the distance check needs at least one lock.
            if (count == 0) continue;
            var farthestOpen = cells.Where(c => !locks.Contains(c)).Max(c => LevelBuilder.Distance(c, pattern));
            var nearestLocked = locks.Min(c => LevelBuilder.Distance(c, pattern));
            // With the farthest open cell at distance 3, a lock may lie as near as 2.25. The extra
            // 1e-5 absorbs floating-point rounding.
            Assert.True(nearestLocked >= farthestOpen - 0.75 - 1e-5, $"{count} locks: an open cell lies well beyond a locked one");
        }
    }

    [Fact]
    public void EveryOutlineIsCentredAndWithinTheFits()
    {
        foreach (var shape in ShapeCatalog.All)
        {
            // No assertion wraps this call, so it can fail the test only by throwing.
            shape.Validate();
            var cells = shape.Cells();
            // Mirror symmetry about the middle column.
            Assert.All(cells, c => Assert.Contains((c.row, -c.col), cells));
        }
    }
}
