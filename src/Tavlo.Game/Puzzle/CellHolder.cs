using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Tweening;
using Tavlo.Game.Economy;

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
    private readonly Stack<PieceAppear> _appearPool = new();

    /// <summary>The probability that a derived run copies the board.</summary>
    public float ProbabilityValue => probabilityValue;

    private Rng Random => World.Random;

    public void InitHolder()
    {
        if (hexaColumnList.Count > 0) ClearCellHolder();
        currentSlots = 3;
        hexaColumnList = new List<HexaColumn>(4);
        CreateFirstPiece();
        var difficulty = GameManager.instance?.boardGenerator?.levelConfig?.Difficulty ?? EnumConfigDiffTypeOfMap.Easy;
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
        probabilityValue = currentDifficult switch
        {
            DIFFICULT_LEVEL.MEDIUM => 0.5f,
            DIFFICULT_LEVEL.HARD => 0.25f,
            _ => 0.75f,
        };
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
        var inMap = GameManager.instance?.boardController?.hexaColumnsInMap;
        for (var i = 0; i < currentSlots; i++)
        {
            var m = inMap?.Count ?? 0;
            _raw.Clear();
            if (i >= m)
            {
                DrawRandomRuns();
            }
            else
            {
                var source = m < 4 ? inMap![i] : inMap![Random.Range(0, m)];
                foreach (var run in source.currentHexaColumnData.columnDataList)
                {
                    var count = Random.Value <= probabilityValue ? run.columnValue : Random.Range(1, 7);
                    count = count <= 2 ? 2 : count == 3 ? 3 : 4;
                    var colour = Random.Value <= probabilityValue ? run.colorID : Random.Range(1, 9);
                    _raw.Add(new ColumnData(colour, count));
                }
            }
            BuildPiece(i, _raw);
        }
    }

    private void DrawRandomRuns()
    {
        var c1 = Random.Range(1, 9);
        var n1 = Random.Range(2, 4);
        var c2 = Random.Range(1, 9);
        var n2 = Random.Range(2, 5);
        _raw.Add(new ColumnData(c1, n1));
        _raw.Add(new ColumnData(c2, n2));
    }

    /// <summary>Builds the piece of slot <paramref name="i"/> from raw runs, merging neighbours of one colour, and lets it appear.</summary>
    public HexaColumn? BuildPiece(int i, List<ColumnData> rawRuns)
    {
        var merged = _merged.columnDataList;
        merged.Clear();
        foreach (var run in rawRuns)
        {
            if (merged.Count > 0 && merged[^1].colorID == run.colorID)
            {
                var last = merged[^1];
                last.columnValue += run.columnValue;
                merged[^1] = last;
            }
            else merged.Add(run);
        }

        var pools = GameManager.instance?.poolManager;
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
        var pools = GameManager.instance?.poolManager;
        var board = GameManager.instance?.boardController;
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
            if (AudioManager.Exists) AudioManager.instance!.columnSpawnSfx?.Play();
            p.GameObject.SetActive(true);
            p.Transform.LocalScale = new Vector3(0.5f);
            _holder.World.Tweens.Scale(p.Transform, 1f, AppearDuration).SetEase(Ease.Linear);
        }
    }
}
