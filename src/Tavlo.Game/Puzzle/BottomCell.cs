using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Puzzle;

/// <summary>One board cell: grid coordinates, the stack standing on it, its look, its purchase when locked, and the neighbour scan.</summary>
public sealed class BottomCell : Component
{
    public const int UnlockCost = 100;
    private const float NeighbourRayLength = 1.5f;

    // Scan directions: the cell's +z turned by i × 60° towards +x, clockwise seen from above.
    private static readonly Vector3[] ScanDirections = BuildDirections();

    public int row;
    public int column;
    public HexaColumn? hexaColumn;
    public MeshRenderer? meshRenderer;
    public Material? cellMaterial;
    public Material? cellSelectedMaterial;
    public Material? lockMaterial;
    public GameObject? lockObj;
    /// <summary>The halo round the highlighted drop target, wider than a piece so it shows round the held stack.</summary>
    public GameObject? selectGlow;
    /// <summary>The rim shown round the stack's foot while a booster can take it.</summary>
    public GameObject? targetMark;
    public bool isLock;
    public int bottomMask = PuzzleLayers.BottomCellMask;
    public List<BottomCell> nearCellList = new(6);

    public bool IsSelected { get; private set; }

    private static Vector3[] BuildDirections()
    {
        var dirs = new Vector3[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f * MathUtil.Deg2Rad;
            dirs[i] = Vector3.Normalize(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)));
        }
        return dirs;
    }

    public void InitBottomCell(bool isLockCell)
    {
        nearCellList.Clear();
        UnSelectCell();
        ShowTargetMark(false);
        isLock = isLockCell;
        if (isLock) LockCell();
        else OpenCell();
    }

    /// <summary>Puts an empty pooled stack on the cell.</summary>
    public void CreateColumn()
    {
        var pools = GameManager.Of(World)?.poolManager;
        if (pools == null) return;
        var column = pools.GetHexaColumn();
        column.InitColumn();
        column.Transform.SetParent(Transform, false);
        column.Transform.LocalPosition = Vector3.Zero;
        column.Transform.LocalRotation = Quaternion.Identity;
        column.Transform.LocalScale = Vector3.One;
        column.currentBottomCell = this;
        hexaColumn = column;
    }

    public void SelectCell()
    {
        IsSelected = true;
        selectGlow?.SetActive(true);
        if (meshRenderer == null) return;
        meshRenderer.Material = cellSelectedMaterial;
        meshRenderer.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
    }

    public void UnSelectCell()
    {
        IsSelected = false;
        selectGlow?.SetActive(false);
        if (meshRenderer == null) return;
        meshRenderer.Material = cellMaterial;
        meshRenderer.Transform.LocalPosition = Vector3.Zero;
    }

    public void LockCell()
    {
        if (meshRenderer != null) meshRenderer.Material = lockMaterial;
        lockObj?.SetActive(true);
    }

    public void OpenCell()
    {
        isLock = false;
        if (meshRenderer != null) meshRenderer.Material = cellMaterial;
        lockObj?.SetActive(false);
    }

    /// <summary>The purchase of a locked cell, on a press during play.</summary>
    public void UnLockCell()
    {
        var gm = GameManager.Of(World);
        if (gm == null || gm.currentGameState != GameManager.GAME_STATE.PLAYING || !isLock) return;
        if (gm.coinValue < UnlockCost)
        {
            ToastNotification.Show("Not enough coins: " + UnlockCost);
            return;
        }
        AudioManager.Of(World)?.clickSound?.Play();
        gm.SubCoin(UnlockCost);
        AudioManager.Of(World)?.rewardDone?.Play();
        OpenCell();
    }

    public void ShowTargetMark(bool show)
    {
        var mark = targetMark;
        if (mark != null && mark.ActiveSelf != show) mark.SetActive(show);
    }

    public bool IsTargetMarked => targetMark != null && targetMark.ActiveSelf;

    public void ClearBottomCell() => hexaColumn = null;

    /// <summary>Lists the neighbours whose stacks show this stack's top colour, in scan order.</summary>
    public void GetNearCells()
    {
        nearCellList.Clear();
        var own = hexaColumn;
        // A stack held in the air by the move booster takes no part in merging until it is put down.
        if (own == null || own.isSelected) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < 6; i++)
        {
            var dir = Vector3.Normalize(Vector3.Transform(ScanDirections[i], rotation));
            if (!World.Physics.Raycast(new Ray(origin, dir), out var hit, NeighbourRayLength, bottomMask)) continue;
            var near = hit.GameObject.GetComponent<BottomCell>();
            if (near == null || near == this) continue;
            var stack = near.hexaColumn;
            if (stack == null || stack.isSelected || stack.hexaCellList.Count == 0) continue;
            if (stack.topColorID != -1 && stack.topColorID == own.topColorID) nearCellList.Add(near);
        }
    }
}
