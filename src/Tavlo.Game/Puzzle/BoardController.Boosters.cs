using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    /// <summary>The hammer's target pick: a press on a cell whose stack holds tiles removes that stack.</summary>
    public void ClearColumn() => HammerAt(PressedCell());

    /// <summary>The hammer on a cell, chosen by a press or by the keys' cursor.</summary>
    public void HammerAt(BottomCell? cell)
    {
        var stack = cell?.hexaColumn;
        // A stack in the middle of a transfer or a clear is left alone; the mode stays for another press.
        if (stack == null || stack.hexaCellList.Count == 0 || IsBusy(stack) || stack.isSelected) return;
        DestroyColumnByHammer(stack);
    }

    /// <summary>
    /// While the hammer or the move waits for its target, every stack it can take wears a rim; a stack being
    /// dragged, one in the middle of a transfer or a clear, and empty or locked cells wear none.
    /// </summary>
    private void UpdateTargetMarks(GameView.BOOSTER_STATE booster)
    {
        var cells = Game?.boardGenerator?.bottomCellList;
        if (cells == null) return;
        var targeting = booster == GameView.BOOSTER_STATE.HAMMER
                        || (booster == GameView.BOOSTER_STATE.MOVE && currentHexaColumn == null);
        var any = false;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var stack = cell.hexaColumn;
            var show = targeting && stack != null && stack.hexaCellList.Count > 0 && !stack.isSelected
                       && !IsBusy(stack) && stack.currentColumnState == HexaColumn.COLUMN_STATE.IDLE;
            cell.ShowTargetMark(show);
            if (show && _markMaterial == null) _markMaterial = cell.targetMark?.GetComponent<MeshRenderer>()?.Material;
            any |= show;
        }
        // A slow pulse draws the eye to the rims (one shared material).
        if (any && _markMaterial != null)
            _markMaterial.Color = _markMaterial.Color with { A = 0.6f + 0.3f * MathF.Sin(World.Time.UnscaledTime * 5f) };
    }

    private Material? _markMaterial;

    public void DestroyColumnByHammer(HexaColumn column)
    {
        RemoveStack(column);
        var view = View;
        view?.SubHammerValue();
        view?.CloseHammer();
        AudioManager.Of(World)?.hammerSound?.Play();
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);
    }

    /// <summary>The revive's clearing: removes the first three stacks in board order.</summary>
    public void DestroyThreeColums()
    {
        var generator = Game?.boardGenerator;
        if (generator == null) return;
        var removed = 0;
        foreach (var cell in generator.bottomCellList)
        {
            var stack = cell.hexaColumn;
            if (stack == null || stack.hexaCellList.Count == 0 || IsBusy(stack) || stack.isSelected) continue;
            RemoveStack(stack);
            AudioManager.Of(World)?.hammerSound?.Play();
            HapticFeedback.Play(HapticFeedback.Strength.Heavy);
            if (++removed == 3) break;
        }
    }

    /// <summary>Removes a whole stack from the board; no resolution and no lose check follow.</summary>
    public void RemoveStack(HexaColumn column)
    {
        var gm = Game;
        if (column.hexaCellList.Count > 0)
            PlayAt(gm?.hammerExplosionVfx, column.hexaCellList[0].Transform.Position + new Vector3(0, 1, 0));
        var pools = gm?.poolManager;
        if (pools != null)
            foreach (var tile in column.hexaCellList) pools.RemoveHexaCell(tile);
        column.EmptyColumnData();
        hexaColumnsInMap.Remove(column);
    }
}
