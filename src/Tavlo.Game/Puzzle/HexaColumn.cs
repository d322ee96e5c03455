using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Tweening;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// A stack of tiles, in a holder slot or on a board cell. Kept twice and always in agreement: the tile objects
/// with their colour ids, bottom first, and the runs of equal colour, bottom run first.
/// </summary>
public sealed class HexaColumn : Component
{
    public enum COLUMN_STATE { IDLE = 0, MOVING = 1 }

    public const float localSpacingY = 0.25f;
    public const float colliderHeight = 0.26f;
    private const float PickWidth = 2.25f;
    private const float DragWidth = 1f;
    private const float DropRayLength = 10f;

    // Stacks are pooled and reused for the whole run: lists sized for the tallest stacks of play up front, so
    // growing a stack during a chain never allocates.
    public const int TileCapacity = 64;
    private const int RunCapacity = 32;

    public List<HexaCell> hexaCellList = new(TileCapacity);
    public List<int> cellColorList = new(TileCapacity);
    public int topColorID = -1;
    public HexaColumnData currentHexaColumnData = new() { columnDataList = new List<ColumnData>(RunCapacity) };
    public BoxCollider? boxCollider;
    public BottomCell? currentBottomCell;
    public CellHolder? cellHoder;
    public Vector3 positionInHoler;
    public bool isSelected;
    /// <summary>Offset along z of the drop ray's origin, so the target is the cell the lifted piece is seen over.</summary>
    public float offsetRaycast;
    public COLUMN_STATE currentColumnState;
    public int bottomCellMaksk = PuzzleLayers.BottomCellMask;

    private RaycastHit hit;
    private BottomCell? hitBottomCell;
    private readonly Action _setIdle;

    private Action SetIdleAction => _setIdle;

    public HexaColumn() => _setIdle = () => currentColumnState = COLUMN_STATE.IDLE;

    /// <summary>The cell the last drop ray found.</summary>
    public BottomCell? LastRayCell => hitBottomCell;

    public int TileCount => hexaCellList.Count;

    /// <summary>Count of the top run, 0 without runs.</summary>
    public int TopRunCount
    {
        get
        {
            var runs = currentHexaColumnData.columnDataList;
            return runs.Count == 0 ? 0 : runs[^1].columnValue;
        }
    }

    private PoolManager? Pools => GameManager.Of(World)?.poolManager;

    /// <summary>Makes the stack empty and idle.</summary>
    public void InitColumn()
    {
        hexaCellList.Clear();
        cellColorList.Clear();
        boxCollider = GetComponent<BoxCollider>();
        isSelected = false;
        currentHexaColumnData.columnDataList.Clear();
        currentBottomCell = null;
        topColorID = -1;
        currentColumnState = COLUMN_STATE.IDLE;
    }

    /// <summary>Builds the tiles of a new piece from its runs.</summary>
    public void CreateColumn(HexaColumnData hexaColumnData)
    {
        // The runs are copied into the stack's own record: the holder reuses one scratch record for every piece.
        var runs = currentHexaColumnData.columnDataList;
        if (!ReferenceEquals(hexaColumnData, currentHexaColumnData))
        {
            runs.Clear();
            runs.AddRange(hexaColumnData.columnDataList);
        }
        var pools = Pools;
        foreach (var run in runs)
        {
            for (var k = 0; k < run.columnValue; k++)
            {
                if (pools == null) break;
                var tile = pools.GetHexaCell();
                PlaceOnTop(tile);
                tile.InitCell(run.colorID);
                cellColorList.Add(run.colorID);
                hexaCellList.Add(tile);
            }
        }
        topColorID = runs.Count > 0 && runs[^1].columnValue > 0 ? runs[^1].colorID : -1;
        UpdateColliderHeight();
    }

    /// <summary>Takes over the contents of another stack; this stack must be empty. The caller empties the source.</summary>
    public void CopyColumnContents(HexaColumn? sourceColumn)
    {
        var runs = currentHexaColumnData.columnDataList;
        runs.Clear();
        if (sourceColumn == null)
        {
            Log.Warning("Cannot copy contents from a null HexaColumn.");
        }
        else
        {
            foreach (var run in sourceColumn.currentHexaColumnData.columnDataList)
                if (run.columnValue > 0) runs.Add(new ColumnData(run.colorID, run.columnValue));
            foreach (var tile in sourceColumn.hexaCellList)
            {
                PlaceOnTop(tile);
                hexaCellList.Add(tile);
            }
        }
        UpdateColliderHeight();
        UpdateColorList();
    }

    public void AddCellColumn(HexaColumn addCellColumn) => CopyColumnContents(addCellColumn);
    public void AddMovingCells(HexaColumn addCellColumn) => CopyColumnContents(addCellColumn);

    /// <summary>Receives the top run of <paramref name="addColumn"/> onto this stack's top run of the same colour.</summary>
    public void Pop(HexaColumn addColumn)
    {
        var giverRuns = addColumn.currentHexaColumnData.columnDataList;
        if (giverRuns.Count == 0) return;
        var n = giverRuns[^1].columnValue;
        var c = giverRuns[^1].colorID;
        var count = addColumn.hexaCellList.Count;
        for (var k = 0; k < n && count - 1 - k >= 0; k++)
        {
            cellColorList.Add(c);
            hexaCellList.Add(addColumn.hexaCellList[count - 1 - k]);
        }
        var runs = currentHexaColumnData.columnDataList;
        if (runs.Count > 0 && runs[^1].colorID == c)
        {
            var top = runs[^1];
            top.columnValue += n;
            runs[^1] = top;
        }
        else
        {
            runs.Add(new ColumnData(c, n));
        }
    }

    /// <summary>Drops the top run after <see cref="Pop"/> handed its tiles to another stack.</summary>
    public void Push()
    {
        var runs = currentHexaColumnData.columnDataList;
        if (runs.Count == 0) return;
        var n = runs[^1].columnValue;
        RemoveLast(cellColorList, n);
        RemoveLast(hexaCellList, n);
        runs.RemoveAt(runs.Count - 1);
        if (hexaCellList.Count == 0)
        {
            topColorID = -1;
            GameManager.Of(World)?.boardController?.hexaColumnsInMap.Remove(this);
        }
        else
        {
            topColorID = runs.Count > 0 ? runs[^1].colorID : -1;
        }
    }

    private static void RemoveLast<T>(List<T> list, int n)
    {
        n = Math.Min(n, list.Count);
        if (n > 0) list.RemoveRange(list.Count - n, n);
    }

    public bool HasColumnContents()
    {
        if (hexaCellList.Count == 0) return false;
        var runs = currentHexaColumnData.columnDataList;
        if (runs.Count == 0) return false;
        var sum = 0;
        foreach (var run in runs)
        {
            if (run.columnValue <= 0) return false;
            sum += run.columnValue;
        }
        return sum == hexaCellList.Count;
    }

    /// <summary>Adds uncoloured pooled tiles on top; the runs are not changed.</summary>
    public void AddNewHexaCell(int numberCell)
    {
        var pools = Pools;
        if (pools == null) return;
        for (var i = 0; i < numberCell; i++)
        {
            var tile = pools.GetHexaCell();
            PlaceOnTop(tile);
            hexaCellList.Add(tile);
        }
        UpdateColliderHeight();
    }

    private void PlaceOnTop(HexaCell tile)
    {
        var t = tile.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = new Vector3(0, (hexaCellList.Count + 1) * localSpacingY, 0);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public void UpdateColliderHeight()
    {
        if (boxCollider == null) return;
        var h = hexaCellList.Count * colliderHeight;
        boxCollider.Size = new Vector3(PickWidth, h, PickWidth);
        boxCollider.Center = new Vector3(0, h * 0.5f, 0);
    }

    public void ExtendColliderHeight()
    {
        if (boxCollider == null) return;
        boxCollider.Size = new Vector3(DragWidth, hexaCellList.Count * colliderHeight + 2f, DragWidth);
    }

    /// <summary>Rebuilds the colour of every tile from the runs.</summary>
    public void UpdateColorList()
    {
        cellColorList.Clear();
        topColorID = -1;
        foreach (var run in currentHexaColumnData.columnDataList)
        {
            if (run.columnValue <= 0) continue;
            for (var k = 0; k < run.columnValue; k++) cellColorList.Add(run.colorID);
            topColorID = run.colorID;
        }
    }

    /// <summary>Sends a released stack back to its holder slot, or to its cell.</summary>
    public void MoveBack()
    {
        Transform? parent;
        Vector3 target;
        if (cellHoder != null) { parent = cellHoder.Transform; target = positionInHoler; }
        else if (currentBottomCell != null) { parent = currentBottomCell.Transform; target = Vector3.Zero; }
        else
        {
            Log.Warning("Cannot move HexaColumn back because it has no valid parent.");
            currentColumnState = COLUMN_STATE.IDLE;
            return;
        }
        AnimateHome(parent, target);
    }

    /// <summary>Sends a board stack back to its cell after a cancelled move.</summary>
    public void MoveToLastBottom()
    {
        if (currentBottomCell == null)
        {
            MoveBack();
            return;
        }
        AnimateHome(currentBottomCell.Transform, Vector3.Zero);
    }

    private void AnimateHome(Transform parent, Vector3 target)
    {
        currentColumnState = COLUMN_STATE.MOVING;
        Transform.SetParent(parent, true);
        World.Tweens.MoveLocal(Transform, target, 0.2f).SetEase(Ease.Linear).OnComplete(SetIdleAction);
    }

    public void MoveToTarget(Vector3 targetPos)
    {
        currentColumnState = COLUMN_STATE.MOVING;
        Log.Info("START MOVE");
        World.Tweens.MoveLocal(Transform, targetPos, 0.1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log.Info("FINISH MOVE");
            currentColumnState = COLUMN_STATE.IDLE;
        });
    }

    /// <summary>Returns every tile to the pool and empties the stack.</summary>
    public void ClearAllElements()
    {
        var pools = Pools;
        if (pools != null)
            foreach (var tile in hexaCellList) pools.RemoveHexaCell(tile);
        EmptyColumnData();
    }

    /// <summary>Forgets tiles, runs and colours without pooling anything.</summary>
    public void EmptyColumnData()
    {
        hexaCellList.Clear();
        currentHexaColumnData.columnDataList.Clear();
        cellColorList.Clear();
        topColorID = -1;
        UpdateColliderHeight();
    }

    /// <summary>The drop target under a dragged stack: highlights the free cell below, keeping the last one over occupied cells.</summary>
    public void GetBottomCell()
    {
        var board = GameManager.Of(World)?.boardController;
        if (board == null) return;
        var origin = Transform.Position + new Vector3(0, 0, offsetRaycast);
        var ray = new Ray(origin, -Transform.Up);
        if (!World.Physics.Raycast(ray, out hit, DropRayLength, bottomCellMaksk) || hit.GameObject.Tag != PuzzleLayers.BottomCellTag)
        {
            if (board.currentHitBottomCell != null)
            {
                board.currentHitBottomCell.UnSelectCell();
                board.currentHitBottomCell = null;
            }
            return;
        }
        var cell = hit.GameObject.GetComponent<BottomCell>();
        hitBottomCell = cell;
        if (cell == null) return;
        var current = board.currentHitBottomCell;
        if (current == cell) return;
        if (cell.isLock || cell.hexaColumn == null || cell.hexaColumn.hexaCellList.Count > 0) return;
        current?.UnSelectCell();
        board.currentHitBottomCell = cell;
        cell.SelectCell();
    }

    protected override void OnUpdate()
    {
        if (isSelected) GetBottomCell();
    }
}
