using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    /// <summary>A top run longer than this is cleared (the shared rule: <see cref="PuzzleRules.ClearRunLength"/> or more).</summary>
    public const int ClearThreshold = PuzzleRules.ClearRunLength - 1;
    public const float ArcHeight = 4f;
    public const int ArcSamples = 10;
    public const float FlightDuration = 0.5f;
    public const float FlightStagger = 0.05f;
    public const float ShrinkDuration = 0.15f;
    public const float ShrinkStagger = 0.15f;
    public const float SpinDuration = 2f;

    // Bumped whenever the board is rebuilt or cleared, so animation callbacks of an abandoned chain do nothing.
    private int _generation;
    // The stacks of the step that is animating: receiver and giver of a transfer, or the stack being cleared.
    private HexaColumn? _busyA;
    private HexaColumn? _busyB;
    // Sized for the most tiles in flight or shrinking at once, so a long chain never grows them.
    private readonly Stack<TileFlight> _flightPool = new(64);
    private readonly Stack<TileShrink> _shrinkPool = new(64);
    private readonly List<HexaColumn> _emptyScratch = new(8);
    private readonly Vector3[] _arc = new Vector3[ArcSamples];
    private readonly Action _afterSpin;
    private int _spinGeneration;

    // The first long chain would otherwise make its jobs mid-play; they are made with the board instead.
    private const int PrewarmedJobs = 32;

    public BoardController()
    {
        _afterSpin = AfterSpin;
        for (var i = 0; i < PrewarmedJobs; i++)
        {
            _flightPool.Push(new TileFlight(this));
            _shrinkPool.Push(new TileShrink(this));
        }
    }

    /// <summary>Whether a stack is giving, receiving or being cleared right now.</summary>
    public bool IsBusy(HexaColumn stack) => stack == _busyA || stack == _busyB;

    private void BeginNewBoard()
    {
        _generation++;
        _busyA = _busyB = null;
    }

    /// <summary>Called when the board's cells go back to the pools.</summary>
    internal void OnBoardCleared()
    {
        BeginNewBoard();
        if (currentHexaColumn != null && currentHexaColumn.currentBottomCell != null) ForgetDragged(currentHexaColumn);
        ClearHighlight();
    }

    /// <summary>One resolution step: the stack with the most matching neighbours receives, or the chain ends.</summary>
    public void CleanHexaMap()
    {
        var index = PuzzleRules.ChooseReceiver(new StacksInPlay(hexaColumnsInMap));
        var receiver = index < 0 ? null : hexaColumnsInMap[index];
        if (receiver == null)
        {
            EndChain();
            return;
        }
        var giver = receiver.currentBottomCell!.nearCellList[0].hexaColumn;
        if (giver == null)
        {
            EndChain();
            return;
        }
        TransferDoubleCells(receiver, giver);
    }

    private void EndChain()
    {
        _busyA = _busyB = null;
        currentState = BOARD_STATE.IDLE;
        CheckSlotsInMap();
    }

    /// <summary>Flies the top run of <paramref name="cell2"/> onto <paramref name="cell1"/>.</summary>
    public void TransferDoubleCells(HexaColumn cell1, HexaColumn cell2)
    {
        var h = cell1.hexaCellList.Count;
        var n = cell2.TopRunCount;
        if (n <= 0)
        {
            // Cannot happen with fresh neighbour lists; ending the chain keeps the board from waiting for ever.
            EndChain();
            return;
        }
        _busyA = cell1;
        _busyB = cell2;
        var count = cell2.hexaCellList.Count;
        for (var q = 0; q < n && count - 1 - q >= 0; q++)
        {
            var tile = cell2.hexaCellList[count - 1 - q].Transform;
            tile.SetParent(cell1.Transform, true);
            MoveCell(tile, new Vector3(0, (h + q + 1) * HexaColumn.localSpacingY, 0), q, n - 1, cell1, cell2);
        }
    }

    /// <summary>The flight of one tile on the arc, flipping on the way.</summary>
    public void MoveCell(Transform cell, Vector3 targetPos, int queue, int lastQueue, HexaColumn cell1, HexaColumn cell2)
    {
        var start = cell.LocalPosition;
        for (var i = 0; i < ArcSamples; i++)
            _arc[i] = SampleParabola(start, targetPos, ArcHeight, i / (float)(ArcSamples - 1));

        var job = _flightPool.Count > 0 ? _flightPool.Pop() : new TileFlight(this);
        job.Set(cell, queue, lastQueue, cell1, cell2, _generation);
        var delay = queue * FlightStagger;
        World.Tweens.Path(cell, _arc, FlightDuration, local: true).SetEase(Ease.Linear).SetDelay(delay).OnComplete(job.Arrive);
        World.Tweens.RotateBy(cell, FlipFor(cell1, cell2), FlightDuration).SetEase(Ease.Linear).SetDelay(delay).OnComplete(job.FlipDone);
    }

    /// <summary>The turn of a flying tile, by where the giver stands relative to the receiver.</summary>
    public static Vector3 FlipFor(HexaColumn receiver, HexaColumn giver)
    {
        var r = receiver.currentBottomCell;
        var g = giver.currentBottomCell;
        if (r == null || g == null) return new Vector3(-180, 0, 0);
        if (r.column == g.column) return g.row < r.row ? new Vector3(180, 0, 0) : new Vector3(-180, 0, 0);
        return g.column < r.column ? new Vector3(0, 0, -180) : new Vector3(0, 0, 180);
    }

    private void OnTileArrived(TileFlight flight)
    {
        if (flight.generation != _generation) return;
        AudioManager.Of(World)?.columnJumpSfx?.Play();
        if (flight.queue != flight.lastQueue) return;
        var receiver = flight.receiver!;
        var giver = flight.giver!;
        receiver.Pop(giver);
        giver.Push();
        _busyA = _busyB = null;
        if (CheckTopLayer(receiver))
        {
            ClearTopLayer(receiver);
            return;
        }
        RefreshAllNearCells();
        CleanHexaMap();
    }

    public bool CheckTopLayer(HexaColumn cell) => PuzzleRules.Clears(cell.TopRunCount);

    /// <summary>Shrinks the top run away from its topmost tile downwards.</summary>
    public void ClearTopLayer(HexaColumn cell)
    {
        var n = cell.TopRunCount;
        var count = cell.hexaCellList.Count;
        _busyA = cell;
        _busyB = null;
        for (var q = 0; q < n && count - 1 - q >= 0; q++)
            RemoveElementInTop(cell.hexaCellList[count - 1 - q].Transform, q, n - 1, cell);
    }

    public void RemoveElementInTop(Transform element, int queue, int lastQueue, HexaColumn cell)
    {
        var job = _shrinkPool.Count > 0 ? _shrinkPool.Pop() : new TileShrink(this);
        job.Set(element, queue, lastQueue, cell, _generation);
        World.Tweens.Scale(element, 0f, ShrinkDuration).SetEase(Ease.Linear).SetDelay(queue * ShrinkStagger).OnComplete(job.Done);
    }

    private void OnTileShrunk(TileShrink shrink)
    {
        if (shrink.generation != _generation) return;
        var gm = Game;
        AudioManager.Of(World)?.columnSellSfx?.Play();
        var cell = shrink.cell!;
        var n = cell.TopRunCount;
        var tilePos = shrink.tile!.Position;
        var generator = gm?.boardGenerator;
        if (shrink.queue == 0)
        {
            PlayAt(clearHexaColumVfx1, tilePos);
            flyingStar?.SpawnStar(tilePos);
            if (generator != null) generator.currentGoalNumber += n;
            View?.UpdateGoalBar();
        }
        if (shrink.queue != shrink.lastQueue) return;
        var runs = cell.currentHexaColumnData.columnDataList;
        if (runs.Count == 1) PlayAt(clearHexaColumVfx2, tilePos);

        var pools = gm?.poolManager;
        for (var k = 0; k < n && cell.hexaCellList.Count > 0; k++)
        {
            var last = cell.hexaCellList.Count - 1;
            var tile = cell.hexaCellList[last];
            pools?.RemoveHexaCell(tile);
            cell.hexaCellList.RemoveAt(last);
            if (cell.cellColorList.Count > 0) cell.cellColorList.RemoveAt(cell.cellColorList.Count - 1);
        }
        if (runs.Count > 0) runs.RemoveAt(runs.Count - 1);
        _busyA = _busyB = null;
        if (cell.hexaCellList.Count > 0) cell.topColorID = runs.Count > 0 ? runs[^1].colorID : -1;
        else
        {
            cell.topColorID = -1;
            RemoveEmptyElements();
        }

        if (generator != null && generator.currentGoalNumber >= generator.goalNumber)
        {
            gm!.ShowGameWin();
            return;
        }
        RefreshAllNearCells();
        CleanHexaMap();
    }

    private static void PlayAt(ParticleEffect? effect, Vector3 position)
    {
        if (effect == null || effect.IsDestroyed) return;
        if (!effect.GameObject.ActiveSelf) effect.GameObject.SetActive(true);
        effect.Transform.Position = position;
        effect.Play();
    }

    public void RefreshAllNearCells()
    {
        for (var i = 0; i < hexaColumnsInMap.Count; i++)
            hexaColumnsInMap[i].currentBottomCell?.GetNearCells();
    }

    public void RemoveEmptyElements()
    {
        _emptyScratch.Clear();
        foreach (var stack in hexaColumnsInMap)
            if (stack.hexaCellList.Count == 0) _emptyScratch.Add(stack);
        foreach (var stack in _emptyScratch) hexaColumnsInMap.Remove(stack);
        _emptyScratch.Clear();
    }

    /// <summary>
    /// The lose check at the end of a chain: every cell holds tiles, or every open cell does while a locked cell
    /// is left that the player cannot pay to open.
    /// </summary>
    public void CheckSlotsInMap()
    {
        var gm = Game;
        var generator = gm?.boardGenerator;
        if (gm == null || generator == null) return;
        int filled = 0, open = 0;
        foreach (var cell in generator.bottomCellList)
        {
            if (!cell.isLock) open++;
            if (HoldsTiles(cell)) filled++;
        }
        var allFilled = filled == generator.currentMapSlots;
        var stuck = filled == open && open < generator.bottomCellList.Count && gm.coinValue < BottomCell.UnlockCost;
        if (!allFilled && !stuck) return;
        Log.Info("Game Over");
        gm.ShowGameLose();
    }

    /// <summary>Returns the tiles of every stack in play to the pool (a won level).</summary>
    public void ClearBoard()
    {
        _generation++;
        _busyA = _busyB = null;
        foreach (var stack in hexaColumnsInMap) stack.ClearAllElements();
    }

    /// <summary>The win spin: one turn about the vertical axis, then the board goes back to the pools.</summary>
    public void RotateAnim()
    {
        _spinGeneration = _generation;
        World.Tweens.RotateBy(Transform, new Vector3(0, 360, 0), SpinDuration).SetEase(Ease.Linear).OnComplete(_afterSpin);
    }

    private void AfterSpin()
    {
        Transform.LocalRotation = Quaternion.Identity;
        // A board rebuilt during the spin is not the one that was won.
        if (_spinGeneration != _generation) return;
        Game?.boardGenerator?.ClearMap();
    }

    /// <summary>A point of the flight arc at fraction <paramref name="t"/>.</summary>
    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t)
    {
        var travel = end - start;
        var basePoint = start + travel * t;
        var lift = MathF.Sin(MathF.PI * t) * height;
        if (MathF.Abs(start.Y - end.Y) < 0.1f) return basePoint + new Vector3(0, lift, 0);
        var level = new Vector3(end.X - start.X, 0, end.Z - start.Z);
        var right = Vector3.Cross(travel, level);
        var up = Vector3.Cross(right, level);
        if (end.Y > start.Y) up = -up;
        var len = up.Length();
        var dir = len <= 1e-5f ? Vector3.Zero : up / len;
        return basePoint + dir * lift;
    }

    /// <summary>The stacks in play as the shared receiver rule reads them.</summary>
    private readonly struct StacksInPlay(List<HexaColumn> stacks) : IChainBoard
    {
        public int InPlayCount => stacks.Count;
        public int MatchingNeighbourCount(int inPlayIndex) => stacks[inPlayIndex].currentBottomCell?.nearCellList.Count ?? 0;
    }

    private sealed class TileFlight
    {
        private readonly BoardController _board;
        public Transform? tile;
        public int queue;
        public int lastQueue;
        public HexaColumn? receiver;
        public HexaColumn? giver;
        public int generation;
        private int _pending;
        public readonly Action Arrive;
        public readonly Action FlipDone;

        public TileFlight(BoardController board)
        {
            _board = board;
            Arrive = OnArrive;
            FlipDone = OnFlipDone;
        }

        public void Set(Transform t, int q, int last, HexaColumn r, HexaColumn g, int gen)
        {
            tile = t; queue = q; lastQueue = last; receiver = r; giver = g; generation = gen;
            _pending = 2;
        }

        private void OnArrive()
        {
            try { _board.OnTileArrived(this); }
            finally { Release(); }
        }

        private void OnFlipDone()
        {
            if (tile != null && generation == _board._generation) tile.LocalRotation = Quaternion.Identity;
            Release();
        }

        private void Release()
        {
            if (--_pending > 0) return;
            tile = null; receiver = null; giver = null;
            _board._flightPool.Push(this);
        }
    }

    private sealed class TileShrink
    {
        private readonly BoardController _board;
        public Transform? tile;
        public int queue;
        public int lastQueue;
        public HexaColumn? cell;
        public int generation;
        public readonly Action Done;

        public TileShrink(BoardController board)
        {
            _board = board;
            Done = OnDone;
        }

        public void Set(Transform t, int q, int last, HexaColumn c, int gen)
        {
            tile = t; queue = q; lastQueue = last; cell = c; generation = gen;
        }

        private void OnDone()
        {
            try { _board.OnTileShrunk(this); }
            finally
            {
                tile = null; cell = null;
                _board._shrinkPool.Push(this);
            }
        }
    }
}
