using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// The tray of three pieces below the board. The first deal of a level is random; later deals copy the stacks
/// in play, more faithfully on easier levels.
/// </summary>
public sealed class CellHolder : Component
{
    public enum DIFFICULT_LEVEL { EASY = 0, MEDIUM = 1, HARD = 2 }

    private const float SlotSpacing = 3f;
    private const float AppearStagger = 0.15f;
    private const float AppearDuration = 0.15f;

    public List<HexaColumn> hexaColumnList = new();
    public HexaColumn? hexaColumn;
    public int currentSlots;
    public DIFFICULT_LEVEL currentDifficult = DIFFICULT_LEVEL.EASY;
    private float probabilityValue = 0.75f;

    // Scratch records reused for every piece, so dealing creates nothing once the pools are warm.
    private readonly List<ColumnData> _raw = new(8);
    private readonly HexaColumnData _merged = new();
    private readonly Stack<PieceAppear> _appearPool = new(8);

    /// <summary>The probability that a derived run copies the board.</summary>
    public float ProbabilityValue => probabilityValue;


    public void InitHolder()
    {
        if (hexaColumnList.Count > 0) ClearCellHolder();
        currentSlots = 3;
        hexaColumnList = new List<HexaColumn>(4);
        CreateFirstPiece();
        var difficulty = GameManager.Of(World)?.boardGenerator?.levelConfig?.Difficulty ?? EnumConfigDiffTypeOfMap.Easy;
        ApplyDifficulty(difficulty);
    }

    /// <summary>Maps a level's difficulty to the deal probability; an unknown value keeps the current difficulty.</summary>
    public void ApplyDifficulty(EnumConfigDiffTypeOfMap difficulty)
    {
        switch (difficulty)
        {
            case EnumConfigDiffTypeOfMap.Easy: currentDifficult = DIFFICULT_LEVEL.EASY; break;
            case EnumConfigDiffTypeOfMap.Medium: currentDifficult = DIFFICULT_LEVEL.MEDIUM; break;
            case EnumConfigDiffTypeOfMap.Hard: currentDifficult = DIFFICULT_LEVEL.HARD; break;
        }
        probabilityValue = (float)PuzzleRules.DealProbability((int)currentDifficult, probabilityValue);
    }

    /// <summary>Deals <see cref="currentSlots"/> random pieces.</summary>
    public void CreateFirstPiece()
    {
        for (var i = 0; i < currentSlots; i++)
        {
            _raw.Clear();
            DrawRandomRuns();
            BuildPiece(i, _raw);
        }
    }

    /// <summary>Deals <see cref="currentSlots"/> pieces derived from the stacks in play.</summary>
    public void CreateNextPiece()
    {
        var inMap = GameManager.Of(World)?.boardController?.hexaColumnsInMap;
        var draws = Draws;
        for (var i = 0; i < currentSlots; i++)
        {
            _raw.Clear();
            var source = PieceDeal.SourceIndex(i, inMap?.Count ?? 0, draws);
            if (source < 0) PieceDeal.RandomRuns(draws, _raw);
            else PieceDeal.DerivedRuns(inMap![source].currentHexaColumnData.columnDataList, probabilityValue, draws, _raw);
            BuildPiece(i, _raw);
        }
    }

    private void DrawRandomRuns() => PieceDeal.RandomRuns(Draws, _raw);

    /// <summary>Where the deals draw from; the world's generator when unset (a check can hand in its own sequence).</summary>
    public IDraws? dealDraws;

    private IDraws Draws => dealDraws ?? (_draws ??= new WorldDraws(World));
    private WorldDraws? _draws;

    /// <summary>The shared deal rules draw from the world's generator, whichever the world holds at the time.</summary>
    private sealed class WorldDraws(World world) : IDraws
    {
        public int Range(int minInclusive, int maxExclusive) => world.Random.Range(minInclusive, maxExclusive);
        public double Fraction() => world.Random.Value;
    }

    /// <summary>Builds the piece of slot <paramref name="i"/> from raw runs, merging neighbours of one colour, and lets it appear.</summary>
    public HexaColumn? BuildPiece(int i, List<ColumnData> rawRuns)
    {
        PieceDeal.Merge(rawRuns, _merged.columnDataList);

        var pools = GameManager.Of(World)?.poolManager;
        if (pools == null) return null;
        var piece = pools.GetHexaColumn();
        piece.InitColumn();
        var slot = new Vector3((i - 1) * SlotSpacing, 0, 0);
        piece.Transform.SetParent(Transform, false);
        piece.Transform.LocalPosition = slot;
        piece.Transform.LocalRotation = Quaternion.Identity;
        piece.Transform.LocalScale = Vector3.One;
        piece.cellHoder = this;
        piece.positionInHoler = slot;
        piece.CreateColumn(_merged);
        hexaColumnList.Add(piece);
        piece.GameObject.SetActive(false);

        var job = _appearPool.Count > 0 ? _appearPool.Pop() : new PieceAppear(this);
        job.piece = piece;
        // The timer runs on the piece, so a piece taken back before it appears never shows.
        World.Tweens.Float(piece.Transform, 0, 1, 0, PieceAppear.NoSetter).SetDelay(i * AppearStagger).OnComplete(job.Appear);
        return piece;
    }

    /// <summary>Returns every piece to the pools.</summary>
    public void ClearCellHolder()
    {
        var pools = GameManager.Of(World)?.poolManager;
        var board = GameManager.Of(World)?.boardController;
        foreach (var piece in hexaColumnList)
        {
            board?.ForgetDragged(piece);
            piece.ClearAllElements();
            piece.cellHoder = null;
            piece.currentBottomCell = null;
            piece.isSelected = false;
            pools?.RemoveHexaColumn(piece);
        }
        hexaColumnList.Clear();
    }

    public void ShuffleHolder()
    {
        ClearCellHolder();
        currentSlots = 3;
        CreateFirstPiece();
    }

    /// <summary>One piece of the deal was placed; the next deal follows the last one.</summary>
    public void CheckPiecesInHolder()
    {
        currentSlots -= 1;
        if (currentSlots == 0)
        {
            currentSlots = 3;
            CreateNextPiece();
        }
    }

    private sealed class PieceAppear
    {
        public static readonly Action<float> NoSetter = static _ => { };
        private readonly CellHolder _holder;
        public HexaColumn? piece;
        public readonly Action Appear;

        public PieceAppear(CellHolder holder)
        {
            _holder = holder;
            Appear = Run;
        }

        private void Run()
        {
            var p = piece;
            piece = null;
            _holder._appearPool.Push(this);
            if (p == null || p.IsDestroyed || p.cellHoder != _holder) return;
            AudioManager.Of(_holder.World)?.columnSpawnSfx?.Play();
            p.GameObject.SetActive(true);
            p.Transform.LocalScale = new Vector3(0.5f);
            _holder.World.Tweens.Scale(p.Transform, 1f, AppearDuration).SetEase(Ease.Linear);
        }
    }
}
