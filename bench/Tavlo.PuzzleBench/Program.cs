/*
 * Builds a game world on a headless host with a generated 45-cell level, then lets a Bot drag
 * pieces onto it with simulated pointer input. Each recorded frame goes through Frame, which times
 * the logic step and the UI draw list and notes the bytes both allocate. The main loop waits until
 * the bot is ready, asks it for a plan and plays the drag, or revives the level after a game over.
 * Frames after the warm-up drops are summed up by Report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;

// Plays drops with a bot on a full board through the headless host at 60 frames per second and reports the logic
// time and the managed allocation per frame once the pools are warm.
//   dotnet run -c Release --project bench/Tavlo.PuzzleBench [-- --drops N --warmup N --seed N --greed PERCENT]
// --greed sets how many drops go to the best cell (the rest go anywhere, so the board fills up and is revived);
// --tags groups the allocating frames by what happened in them; --trace-alloc samples allocations by type.

var drops = Arg("--drops", 1000);
var warmup = Arg("--warmup", 150);
var seed = Arg("--seed", 20261);
var greed = Arg("--greed", 20);
using var tracer = args.Contains("--trace-alloc") ? new AllocationTracer() : null;

var assets = new MemoryAssetSource();
// The generated board takes the place of level 1, and the preferences below make the game start at
// that level.
assets.Add(LevelLoader.PathOf(1), FullBoardLevel());
var prefs = new MemoryPreferences();
prefs.SetInt(GameManager.FirstGameKey, 1);
prefs.SetInt(GameManager.CurrentLevelKey, 1);
prefs.SetInt(GameManager.CoinKey, 0);
var host = new HeadlessHost(540, 960, seed, 1f / 60f, assets, prefs);
// The headless host's recording audio backend and capturing logger keep every event in growing lists; the
// benchmark measures the game, so it plays into a silent backend and drops log lines.
host.World.Audio = new SilentAudio();
host.World.Logger = new DiscardLogger();
var scene = GameEntry.Build(host.World, new GameOptions { DeveloperKeys = false });
var ui = UiSystem.Of(host.World);
var gm = scene.GameManager;
// The greed option is a percentage, so the default of 20 becomes 0.2 here.
var bot = new Bot(scene, new Random(seed), greed / 100.0);

// One step comes before PlayGame, then 2.4 s of game time (144 frames) for the level to start.
// These frames go directly to the host and are not recorded.
host.Step();
gm.PlayGame();
host.StepSeconds(2.4f);

// Allows 400 frames per drop, 460,000 with the defaults. The arrays are allocated up front so that
// recording does not grow anything during the run.
var maxFrames = (drops + warmup) * 400;
var stepTicks = new long[maxFrames];
var uiTicks = new long[maxFrames];
var stepBytes = new long[maxFrames];
var uiBytes = new long[maxFrames];
var fullness = new float[maxFrames];
var tags = new string?[maxFrames];
string? pendingTag = null;
var frame = 0;
// Negative until the warm-up drops are done; afterwards the index of the first measured frame.
var measuredFrom = -1;
var revives = 0;
var totalDrops = 0;
var cleared = 0;

// Runs and records one frame. The byte counter covers the current thread only, so work done on
// other threads does not show up in it.
void Frame()
{
    var b0 = GC.GetAllocatedBytesForCurrentThread();
    var t0 = Stopwatch.GetTimestamp();
    host.Step();
    var t1 = Stopwatch.GetTimestamp();
    var b1 = GC.GetAllocatedBytesForCurrentThread();
    ui.BuildDrawList();
    var t2 = Stopwatch.GetTimestamp();
    var b2 = GC.GetAllocatedBytesForCurrentThread();
    if (frame < maxFrames)
    {
        stepTicks[frame] = t1 - t0;
        uiTicks[frame] = t2 - t1;
        stepBytes[frame] = b1 - b0;
        uiBytes[frame] = b2 - b1;
        // Filling rate and tag are worked out after the last reading, so the tag strings built
        // here are not charged to the frame.
        fullness[frame] = bot.Fullness();
        if (b1 - b0 > 0) tags[frame] = (pendingTag ?? "-") + " " + gm.currentGameState + "/" + scene.BoardController.currentState;
    }
    // The tag labels just the first frame after a press, release or revive.
    pendingTag = null;
    frame++;
}

var goalBefore = 0;
// Stops 1,000 entries before the arrays end, because a pass records several frames before this
// test comes round again; a drop takes 16.
while (totalDrops < drops + warmup && frame < maxFrames - 1000)
{
    // The drop count can stay at this value for several passes while the bot waits, so the second
    // test makes the measurement start only once.
    if (totalDrops == warmup && measuredFrom < 0)
    {
        measuredFrom = frame;
        if (tracer != null) tracer.Active = true;
        goalBefore = scene.BoardGenerator.currentGoalNumber;
    }
    if (gm.currentGameState == GameManager.GAME_STATE.GAME_OVER)
    {
        // A full board: wait for the lose popup and continue the level, as a player reviving would.
        while (!(scene.UIManager.popupLose?.isShow ?? true)) Frame();
        scene.UIManager.popupLose!.Retrive();
        pendingTag = "revive";
        revives++;
        // Half a second of game time before the board is looked at again.
        for (var i = 0; i < 30; i++) Frame();
        continue;
    }
    if (!bot.Ready())
    {
        Frame();
        continue;
    }
    if (!bot.Plan(out var piece, out var from, out var to))
    {
        Frame();
        continue;
    }
    // One drop takes 16 frames: the press, six steps along the line that end exactly on the
    // target, eight frames of holding still there, and the release.
    host.Input.SetPointerPosition(from);
    host.Input.PressPointer();
    pendingTag = "press";
    Frame();
    for (var i = 1; i <= 6; i++)
    {
        host.Input.SetPointerPosition(Vector2.Lerp(from, to, i / 6f));
        Frame();
    }
    for (var i = 0; i < 8; i++) Frame();
    host.Input.ReleasePointer();
    pendingTag = "release";
    Frame();
    totalDrops++;
}
var measuredFrames = frame - measuredFrom;
// Only the progress since the end of the warm-up counts, so the value from that moment is
// subtracted.
cleared = scene.BoardGenerator.currentGoalNumber - goalBefore;

Report();
return 0;

void Report()
{
    var ms = 1000.0 / Stopwatch.Frequency;
    var all = Enumerable.Range(measuredFrom, measuredFrames).ToArray();
    // On the 45-cell board, 80 % means at least 36 cells with a stack.
    var full = all.Where(i => fullness[i] >= 0.8f).ToArray();
    // Average and Max throw on an empty sequence, so a run in which the board never got this full
    // prints "n/a".
    string Stats(int[] frames, long[] ticks) => frames.Length == 0 ? "n/a" : string.Format(CultureInfo.InvariantCulture,
        "mean {0:0.0000} ms, p50 {1:0.0000} ms, p99 {2:0.0000} ms, max {3:0.000} ms",
        frames.Average(i => ticks[i] * ms), Pct(frames, ticks, 0.5) * ms, Pct(frames, ticks, 0.99) * ms, frames.Max(i => ticks[i]) * ms);
    string Bytes(int[] frames, long[] bytes) => frames.Length == 0 ? "n/a" : string.Format(CultureInfo.InvariantCulture,
        "{0:0.00} B/frame mean, {1} frames of {2} allocated, max {3} B, total {4} B",
        frames.Average(i => (double)bytes[i]), frames.Count(i => bytes[i] > 0), frames.Length, frames.Max(i => bytes[i]), frames.Sum(i => bytes[i]));

    var sb = new StringBuilder();
    sb.AppendLine("Tavlo puzzle benchmark: bot drops on a full board (45 cells), headless host at 60 frames per second");
    sb.AppendLine(CultureInfo.InvariantCulture, $"drops measured {drops} after {warmup} warm-up drops; frames {measuredFrames} ({measuredFrames / 60.0:0.0} s of game time); revives {revives}; tiles cleared {cleared}");
    sb.AppendLine(CultureInfo.InvariantCulture, $"pools: cells {scene.PoolManager.bottomCellPools.Count}, stacks {scene.PoolManager.hexaColumnPools.Count}, tiles {scene.PoolManager.hexaCellPools.Count} waiting");
    sb.AppendLine("logic (World.Step), all frames:        " + Stats(all, stepTicks));
    sb.AppendLine("logic (World.Step), board >= 80% full: " + Stats(full, stepTicks) + $" [{full.Length} frames]");
    sb.AppendLine("UI draw list (BuildDrawList):          " + Stats(all, uiTicks));
    sb.AppendLine("allocated by logic:                    " + Bytes(all, stepBytes));
    sb.AppendLine("allocated by UI draw list:             " + Bytes(all, uiBytes));
    // The runtime counts collections from the start of the process, so set-up and warm-up are
    // included in these numbers.
    sb.AppendLine(CultureInfo.InvariantCulture, $"GC collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
    if (args.Contains("--tags"))
    {
        sb.AppendLine("allocating frames by what happened in them:");
        foreach (var g in all.Where(i => stepBytes[i] > 0).GroupBy(i => tags[i] ?? "?").OrderByDescending(g => g.Sum(i => stepBytes[i])))
            sb.AppendLine($"  {g.Count(),6} frames {g.Sum(i => stepBytes[i]),9} B  {g.Key}");
    }
    if (tracer != null)
    {
        // Switched off before the dictionary is read, since adding a type during the enumeration
        // would make it throw.
        tracer.Active = false;
        sb.AppendLine("allocation samples by type (about one per 100 KB, whole process):");
        foreach (var (type, n) in tracer.ByType.OrderByDescending(p => p.Value)) sb.AppendLine($"  {n,5} {type}");
    }
    Console.Write(sb.ToString());
}

static long Pct(int[] frames, long[] ticks, double q)
{
    // Sorts the chosen frames' values and takes the one at q times their number, in ticks: for 200
    // frames and 0.99 that is index 198. The limit keeps q = 1 inside the array.
    var sorted = frames.Select(i => ticks[i]).OrderBy(x => x).ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}

// Falls back to the default when the option is absent, has no value after it or is not followed by
// an integer.
int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string FullBoardLevel()
{
    // Columns -3..3 with heights 6,7,6,7,6,7,6, centred as the shipped outlines are: 45 open cells.
    var heights = new[] { 6, 7, 6, 7, 6, 7, 6 };
    var sb = new StringBuilder("{\"Goals\":[{\"Type\":1,\"Target\":100000000}],\"Difficulty\":0,\"LevelData\":{\"Cells\":[");
    var first = true;
    for (var i = 0; i < heights.Length; i++)
    {
        var col = i - 3;
        var h = heights[i];
        // Centres a column on row 0. Odd columns have height 6 and run from -3 to 2; even ones
        // have height 7 and run from -3 to 3. Four of 6 and three of 7 make the 45 cells.
        var lo = (col & 1) != 0 ? -(h / 2) : -((h - 1) / 2);
        for (var k = 0; k < h; k++)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"Row\":{lo + k},\"Col\":{col},\"State\":0}}");
        }
    }
    return sb.Append("]}}").ToString();
}

/// <summary>Chooses a piece and a free cell: the cell with the most neighbours showing the piece's top colour.</summary>
sealed class Bot
{
    private readonly GameScene _scene;
    private readonly Random _random;
    private readonly double _greed;
    /// <summary>
    /// Cells by row and column, so that Plan can look up neighbours without searching the list.
    /// </summary>
    private readonly Dictionary<(int, int), BottomCell> _cells = new();
    private List<BottomCell>? _indexed;

    /// <param name="greed">Share of drops placed on the best cell; the others go to a random free cell, so boards fill up.</param>
    public Bot(GameScene scene, Random random, double greed)
    {
        _scene = scene;
        _random = random;
        _greed = greed;
    }

    private void Index()
    {
        var list = _scene.BoardGenerator.bottomCellList;
        // The index is rebuilt only when the generator holds a different list object; changes
        // within the same list are not noticed here.
        if (ReferenceEquals(list, _indexed)) return;
        _cells.Clear();
        foreach (var c in list) _cells[(c.row, c.column)] = c;
        _indexed = list;
    }

    public float Fullness()
    {
        var list = _scene.BoardGenerator.bottomCellList;
        // Without cells there is nothing to divide by, and the board counts as empty.
        if (list.Count == 0) return 0;
        var filled = 0;
        foreach (var c in list)
            if (c.hexaColumn is { } s && s.hexaCellList.Count > 0) filled++;
        return filled / (float)list.Count;
    }

    /// <summary>Play state, an idle board and a holder whose pieces have appeared.</summary>
    public bool Ready()
    {
        var gm = _scene.GameManager;
        if (gm.currentGameState != GameManager.GAME_STATE.PLAYING) return false;
        if (_scene.BoardController.currentState != BoardController.BOARD_STATE.IDLE) return false;
        // A single piece that is hidden, busy or still growing holds back the bot; scale 0.999
        // leaves room for rounding at the end of the growth.
        foreach (var p in _scene.CellHolder.hexaColumnList)
            if (!p.GameObject.ActiveSelf || p.currentColumnState != HexaColumn.COLUMN_STATE.IDLE || p.Transform.LocalScale.X < 0.999f) return false;
        return _scene.CellHolder.hexaColumnList.Count > 0;
    }

    /// <summary>
    /// Scores each piece on each free cell and returns the drag of the best pair as two screen
    /// points. Returns false, with piece left null, when there is no free cell or no piece.
    /// </summary>
    public bool Plan(out HexaColumn piece, out Vector2 from, out Vector2 to)
    {
        Index();
        piece = null!;
        from = to = default;
        var best = -1.0;
        BottomCell? target = null;
        // Drawn once per plan, so the whole drop is either greedy or random.
        var greedy = _random.NextDouble() < _greed;
        foreach (var p in _scene.CellHolder.hexaColumnList)
        {
            foreach (var cell in _scene.BoardGenerator.bottomCellList)
            {
                if (cell.isLock || cell.hexaColumn == null || cell.hexaColumn.hexaCellList.Count > 0) continue;
                // The random part stays below 0.5 while one matching neighbour adds at least 2, so
                // it only decides between close scores. In a random drop it is the entire score,
                // which gives each pair the same chance.
                var score = _random.NextDouble() * 0.5;
                if (!greedy)
                {
                    if (score > best) { best = score; piece = p; target = cell; }
                    continue;
                }
                foreach (var (r, c) in Neighbours(cell.row, cell.column))
                {
                    if (!_cells.TryGetValue((r, c), out var n) || n.hexaColumn is not { } s || s.hexaCellList.Count == 0) continue;
                    // A longer run of the same colour on top of the neighbour counts for more: a
                    // run of 4 adds 2 + 1.2 = 3.2.
                    if (s.topColorID == p.topColorID) score += 2 + s.TopRunCount * 0.3;
                }
                if (score > best)
                {
                    best = score;
                    piece = p;
                    target = cell;
                }
            }
        }
        if (target == null) return false;
        var camera = _scene.BoardCamera;
        // The press aims at half the height of the piece's stack, not at its base, and the drop
        // point is shifted by the game's own drag constants. Both are then projected to the
        // screen, because the bot plays through pointer input.
        var pickAt = piece.Transform.Position + new Vector3(0, piece.TileCount * HexaColumn.colliderHeight * 0.5f, 0);
        var dropAt = target.Transform.Position + new Vector3(0, GameScene.DragHeight, -GameScene.OffsetRaycast);
        var a = camera.WorldToScreenPoint(pickAt);
        var b = camera.WorldToScreenPoint(dropAt);
        from = new Vector2(a.X, a.Y);
        to = new Vector2(b.X, b.Y);
        return true;
    }

    /// <summary>
    /// Odd columns are offset by half a cell, so the side neighbours depend on the column's parity.
    /// Cell (0, 0) touches rows -1 and 0 of columns -1 and 1, while (0, 1) touches rows 0 and 1 of
    /// columns 0 and 2.
    /// </summary>
    private static (int, int)[] Neighbours(int r, int c) => (c & 1) != 0
        ? [(r + 1, c), (r + 1, c + 1), (r, c + 1), (r - 1, c), (r, c - 1), (r + 1, c - 1)]
        : [(r + 1, c), (r, c + 1), (r - 1, c + 1), (r - 1, c), (r - 1, c - 1), (r, c - 1)];
}

/// <summary>
/// Hands out rising handles starting at 1 and reports each sound as not playing, so nothing is kept
/// per sound.
/// </summary>
sealed class SilentAudio : IAudioBackend
{
    private int _next;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
    public void SetVolume(int handle, float volume) { }
}

sealed class DiscardLogger : ILogger
{
    public void Write(LogLevel level, string message) { }
}
