using System.Globalization;
using System.Numerics;
using System.Text;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Puzzle;

/// <summary>Level files for tests, written in the shipped format.</summary>
public static class Levels
{
    /// <summary>Cells as (row, col) with an optional state; goal target; difficulty.</summary>
    public static string Json(IEnumerable<(int row, int col, int state)> cells, int goal = 200, int difficulty = 0)
    {
        var sb = new StringBuilder();
        sb.Append("{\"LevelMode\":0,\"Goals\":[{\"Type\":1,\"Target\":").Append(goal.ToString(CultureInfo.InvariantCulture))
          .Append("}],\"Difficulty\":").Append(difficulty.ToString(CultureInfo.InvariantCulture))
          .Append(",\"LevelData\":{\"Cells\":[");
        var first = true;
        foreach (var (row, col, state) in cells)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"Row\":{row},\"Col\":{col},\"State\":{state}}}");
        }
        sb.Append("]}}");
        return sb.ToString();
    }

    public static string Json(IEnumerable<(int row, int col)> cells, int goal = 200, int difficulty = 0)
        => Json(cells.Select(c => (c.row, c.col, 0)), goal, difficulty);

    /// <summary>A centre cell and its six neighbours (centre column even).</summary>
    public static (int, int)[] Flower(int row = 0, int col = 0)
    {
        var list = new List<(int, int)> { (row, col) };
        list.AddRange(Neighbours(row, col));
        return list.ToArray();
    }

    /// <summary>The six grid neighbours in scan order (clockwise from +z).</summary>
    public static (int row, int col)[] Neighbours(int r, int c)
    {
        var odd = (c & 1) != 0;
        return odd
            ? [(r + 1, c), (r + 1, c + 1), (r, c + 1), (r - 1, c), (r, c - 1), (r + 1, c - 1)]
            : [(r + 1, c), (r, c + 1), (r - 1, c + 1), (r - 1, c), (r - 1, c - 1), (r, c - 1)];
    }

    public static (int, int)[] Rect(int rows, int cols)
    {
        var list = new List<(int, int)>();
        for (var c = -cols; c <= cols; c++)
            for (var r = -rows; r <= rows; r++) list.Add((r, c));
        return list.ToArray();
    }
}

/// <summary>The real game scene in a headless host with a seeded generator, and helpers to play it.</summary>
public sealed class PuzzleHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryAssetSource Assets { get; }
    public MemoryPreferences Prefs { get; }
    public GameScene Scene { get; }
    public FakeRuntimeFlow Online { get; } = new();

    public PuzzleHarness(int? levelTest = null, int seed = 1234, Action<MemoryAssetSource>? levels = null,
        bool enter = false, MemoryPreferences? prefs = null, int width = 540, int height = 960)
    {
        RuntimeTestState.Reset();
        Assets = new MemoryAssetSource();
        levels?.Invoke(Assets);
        Prefs = prefs ?? new MemoryPreferences();
        Host = new HeadlessHost(width, height, seed, 1f / 60f, Assets, Prefs);
        Online.Register();
        Scene = GameEntry.Build(Host.World, new GameOptions { LevelTest = levelTest, EnterAtStart = enter });
        Host.Step();
    }

    public World World => Host.World;
    public GameManager Game => Scene.GameManager;
    public BoardController Board => Scene.BoardController;
    public BoardGenerator Generator => Scene.BoardGenerator;
    public CellHolder Holder => Scene.CellHolder;
    public GameView View => Scene.UIManager.gameView!;

    public void AddLevel(int n, string json) => Assets.Add(LevelLoader.PathOf(n), json);

    /// <summary>Stored progress as a returning player has it.</summary>
    public void SetProgress(int level, int coins = 500, int boosters = 3)
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetInt("CurrentLevel", level);
        Prefs.SetInt("Coin", coins);
        Prefs.SetInt("Hammer", boosters);
        Prefs.SetInt("Move", boosters);
        Prefs.SetInt("Shuffle", boosters);
    }

    /// <summary>Home screen, Play, and the start banner's 2.25 s: the level is in play.</summary>
    public void StartLevel(int level, int coins = 500)
    {
        SetProgress(level, coins);
        Game.LoadGame();
        Host.Step();
        Game.PlayGame();
        Host.StepSeconds(2.3f);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, Game.currentGameState);
    }

    public BottomCell Cell(int row, int col) =>
        Generator.CellAt(row, col) ?? throw new InvalidOperationException($"No cell at {row},{col}");

    public static HexaColumnData Runs(params (int color, int count)[] runs) =>
        new(runs.Select(r => new ColumnData(r.color, r.count)).ToArray());

    /// <summary>Puts a stack on a cell as an earlier drop would have, without starting a chain.</summary>
    public HexaColumn Put(int row, int col, params (int color, int count)[] runs)
    {
        var holder = Holder;
        var piece = holder.BuildPiece(0, Runs(runs).columnDataList)!;
        var cell = Cell(row, col);
        var target = cell.hexaColumn!;
        target.CopyColumnContents(piece);
        Board.hexaColumnsInMap.Add(target);
        holder.hexaColumnList.Remove(piece);
        piece.cellHoder = null;
        piece.EmptyColumnData();
        Game.poolManager!.RemoveHexaColumn(piece);
        return target;
    }

    /// <summary>Replaces the holder's pieces with the given ones and lets them appear.</summary>
    public void SetHolder(params HexaColumnData[] pieces)
    {
        Holder.ClearCellHolder();
        Holder.currentSlots = pieces.Length;
        for (var i = 0; i < pieces.Length; i++) Holder.BuildPiece(i, pieces[i].columnDataList);
        Host.StepSeconds(0.5f);
    }

    public HexaColumn Piece(int slot) => Holder.hexaColumnList.First(p => p.positionInHoler.X == (slot - 1) * 3f);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Scene.BoardCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The pointer position that holds a lifted piece over a cell.</summary>
    public Vector2 PointerOver(BottomCell cell) =>
        ScreenOf(cell.Transform.Position + new Vector3(0, GameScene.DragHeight, -GameScene.OffsetRaycast));

    /// <summary>The pointer position that leaves the lifted piece over no cell at all.</summary>
    public Vector2 PointerOffBoard => ScreenOf(new Vector3(0, GameScene.DragHeight, -40f + 0));

    public Vector2 PointerOnPiece(HexaColumn piece) =>
        ScreenOf(piece.Transform.Position + new Vector3(0, piece.TileCount * HexaColumn.colliderHeight * 0.5f, 0));

    /// <summary>Presses on a holder piece.</summary>
    public void PressPiece(int slot) => Host.Press(PointerOnPiece(Piece(slot)));

    /// <summary>Moves the held pointer to a point and holds it there until the piece settles.</summary>
    public void MoveTo(Vector2 pointer, int steps = 8, int settle = 12)
    {
        var from = Host.Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            Host.MovePointer(Vector2.Lerp(from, pointer, i / (float)steps));
            Host.Step();
        }
        Host.Step(settle);
    }

    /// <summary>Drags a holder piece onto a cell and releases it there.</summary>
    public void Drop(int slot, int row, int col)
    {
        PressPiece(slot);
        MoveTo(PointerOver(Cell(row, col)));
        Host.Release();
    }

    /// <summary>Steps until the condition holds and returns the number of frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 1200)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition()) return i;
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException("The condition did not come true in time.");
    }

    public int Played(string clip) => Host.Audio.Count(clip);

    public void Dispose() => RuntimeTestState.Reset();
}
