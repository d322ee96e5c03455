using System.Numerics;

namespace Tavlo.Game.Puzzle;

public sealed partial class BoardController
{
    // The held stack was taken by the keys, not the pointer: it floats over the cursor cell instead of the pointer.
    private bool heldByKeys;

    /// <summary>A stack is in hand and the keys put it there.</summary>
    public bool IsHeldByKeys => heldByKeys && currentHexaColumn != null;

    /// <summary>Takes a holder piece into hand as a press on it would, floating it over <paramref name="over"/>.</summary>
    public bool HoldHolderPiece(HexaColumn piece, BottomCell over)
    {
        if (currentHexaColumn != null || piece.cellHoder == null || !piece.GameObject.ActiveSelf
            || piece.currentColumnState != HexaColumn.COLUMN_STATE.IDLE || !piece.HasColumnContents()) return false;
        StartKeyHold(piece, over);
        return true;
    }

    /// <summary>Takes a board stack into hand for the move booster, as a press on its cell would.</summary>
    public bool HoldBoardStack(BottomCell cell)
    {
        var stack = cell.hexaColumn;
        if (currentHexaColumn != null || stack == null || stack.currentBottomCell == null
            || stack.currentColumnState != HexaColumn.COLUMN_STATE.IDLE || !stack.HasColumnContents() || IsBusy(stack)) return false;
        StartKeyHold(stack, cell);
        return true;
    }

    private void StartKeyHold(HexaColumn stack, BottomCell over)
    {
        currentHexaColumn = stack;
        stack.Transform.SetParent(null, true);
        stack.ExtendColliderHeight();
        stack.isSelected = true;
        heldByKeys = true;
        HoldOver(over);
    }

    /// <summary>
    /// Floats the held stack at the drag height where its drop ray meets <paramref name="cell"/>, so the drag's own
    /// target search highlights the cell as it would under a dragged stack.
    /// </summary>
    public void HoldOver(BottomCell cell)
    {
        var stack = currentHexaColumn;
        if (stack == null) return;
        var p = cell.Transform.Position;
        stack.Transform.Position = new Vector3(p.X, DragHeight, p.Z - stack.offsetRaycast);
        stack.GetBottomCell();
    }

    /// <summary>Drops what the keys hold, by the same path as a pointer's release.</summary>
    public void DropHeld(bool moveBooster)
    {
        if (!IsHeldByKeys) return;
        currentHexaColumn!.GetBottomCell();
        if (moveBooster) DropMovedStack();
        else DropHolderPiece();
    }

    /// <summary>Puts back what the keys hold: a piece to its slot, a moved stack to its cell. False when nothing was held.</summary>
    public bool CancelHeld()
    {
        if (!IsHeldByKeys) return false;
        var stack = currentHexaColumn!;
        if (stack.cellHoder != null) ReleaseFocusCell();
        else ReleaseMovingCell();
        return true;
    }
}
