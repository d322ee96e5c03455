using System.Numerics;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    /// <summary>The hammer's target pick: a press on a cell whose stack holds tiles removes that stack.</summary>
    public void ClearColumn()
    {
        if (!PressRay(bottomMask, PuzzleLayers.BottomCellTag, out var hit)) return;
        var cell = hit.GameObject.GetComponent<BottomCell>();
        var stack = cell?.hexaColumn;
        // A stack in the middle of a transfer or a clear is left alone; the mode stays for another press.
        if (stack == null || stack.hexaCellList.Count == 0 || IsBusy(stack) || stack.isSelected) return;
        DestroyColumnByHammer(stack);
    }

    public void DestroyColumnByHammer(HexaColumn column)
    {
        RemoveStack(column);
        var view = View;
        view?.SubHammerValue();
        view?.CloseHammer();
        if (AudioManager.Exists) AudioManager.instance!.hammerSound?.Play();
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
            if (AudioManager.Exists) AudioManager.instance!.hammerSound?.Play();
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
