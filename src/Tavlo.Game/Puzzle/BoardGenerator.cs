using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Game.Puzzle;

/// <summary>Builds the board of the current level from its record, holds the goal counters and fits camera and holder.</summary>
public sealed class BoardGenerator : Component
{
    public const int maxCountOfMapFile = 174;

    /// <summary>Column spacing along x; √3/2 of the row spacing on a regular grid.</summary>
    public float XtileDistance = 1.5f;
    /// <summary>Row spacing along z.</summary>
    public float ZtileDistance = MathF.Sqrt(3f);
    public MapDataLevelConfigSO? levelConfig;
    public Transform? cellHolder;
    public Camera? boardCamera;

    private int maxRow;
    /// <summary>Reset with the counters; the board does not use it otherwise.</summary>
    public int MaxRow => maxRow;
    public int goalNumber;
    public int currentGoalNumber;
    public int widthOfMap;
    public int heighOfMap;
    public int currentMapSlots;
    public List<BottomCell> bottomCellList = new();

    /// <summary>The shipped level file the board was built from (0 for the built-in board).</summary>
    public int playedLevelNumber;

    public void InitBoardGenerator()
    {
        maxRow = 0;
        goalNumber = 0;
        currentGoalNumber = 0;
        widthOfMap = 0;
        heighOfMap = 0;
        GenMap();
    }

    public void GenMap()
    {
        var gm = GameManager.Of(World);
        var levelIndex = gm?.levelIndex ?? 1;
        levelConfig = LevelLoader.Load(World.Assets, levelIndex, maxCountOfMapFile, out playedLevelNumber);
        // A board still standing would stay in the scene for good, its cells catching the rays of the new one.
        if (bottomCellList.Count > 0) ClearMap();
        bottomCellList = new List<BottomCell>(levelConfig.LevelData.Cells.Count);
        var pools = gm?.poolManager;
        foreach (var entry in levelConfig.LevelData.Cells)
        {
            if (pools == null) break;
            var cell = pools.GetBottomCell();
            cell.Transform.SetParent(Transform, false);
            cell.Transform.LocalRotation = Quaternion.Identity;
            cell.Transform.LocalScale = Vector3.One;
            cell.row = entry.Row;
            cell.column = entry.Col;
            var z = ZtileDistance * entry.Row;
            if ((entry.Col & 1) != 0) z += ZtileDistance * 0.5f;
            cell.Transform.LocalPosition = new Vector3(XtileDistance * entry.Col, 0, z);
            cell.InitBottomCell(entry.State == EnumStateOfBottomCell.RV);
            cell.CreateColumn();
            bottomCellList.Add(cell);
            widthOfMap = Math.Max(widthOfMap, Math.Abs(entry.Col));
            heighOfMap = Math.Max(heighOfMap, Math.Abs(entry.Row));
        }
        SetCam();
        goalNumber = levelConfig.Goals[0].Target;
        currentMapSlots = levelConfig.LevelData.Cells.Count;
    }

    /// <summary>The camera's size in a tall window: a board reaching three rows from its centre needs more room.</summary>
    public float PortraitCameraSize => heighOfMap == 3 ? 13f : 11f;

    public void SetCam()
    {
        var wide = heighOfMap == 3;
        if (boardCamera != null) boardCamera.OrthographicSize = PortraitCameraSize;
        if (cellHolder != null) cellHolder.LocalPosition = wide ? new Vector3(0, 0, -9.25f) : new Vector3(0, 0, -7.5f);
    }

    /// <summary>Returns every cell and its stack to the pools.</summary>
    public void ClearMap()
    {
        var gm = GameManager.Of(World);
        var pools = gm?.poolManager;
        gm?.boardController?.OnBoardCleared();
        foreach (var cell in bottomCellList)
        {
            var stack = cell.hexaColumn;
            if (stack != null)
            {
                stack.ClearAllElements();
                stack.cellHoder = null;
                stack.currentBottomCell = null;
                stack.isSelected = false;
                pools?.RemoveHexaColumn(stack);
            }
            cell.hexaColumn = null;
            cell.UnSelectCell();
            pools?.RemoveBottomCell(cell);
        }
        bottomCellList.Clear();
    }

    /// <summary>The cell at a grid position, or null.</summary>
    public BottomCell? CellAt(int row, int column)
    {
        foreach (var cell in bottomCellList)
            if (cell.row == row && cell.column == column) return cell;
        return null;
    }
}
