using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// Turns the pointer into moves on the board (pick, drag, drop, locked-cell purchase, boosters) and resolves the
/// board after each drop: transfers between matching neighbours and clears of ten or more.
/// </summary>
public sealed partial class BoardController : Component
{
    public enum BOARD_STATE { IDLE = 0, PROCESSING = 1 }

    private const float PressRayLength = 100f;
    private const float DragHeight = 2.5f;

    public int columnMask = PuzzleLayers.ColumnMask;
    public int bottomMask = PuzzleLayers.BottomCellMask;
    public HexaColumn? currentHexaColumn;
    public BottomCell? currentHitBottomCell;
    /// <summary>Board stacks holding tiles, each once, in the order they received their first tiles.</summary>
    public List<HexaColumn> hexaColumnsInMap = new();
    private Vector3 mousePos;
    private Vector3 mouseWorldPos;
    private Vector3 lastMousePos;
    public CellHolder? cellHolder;
    public BOARD_STATE currentState;
    public ParticleEffect? clearHexaColumVfx1;
    public ParticleEffect? clearHexaColumVfx2;
    public FlyingStarRoot? flyingStar;
    /// <summary>The camera the pointer is read through.</summary>
    public Camera? boardCamera;

    private GameManager? Game => GameManager.Of(World);
    private GameView? View => Game?.uiManager?.gameView;

    /// <summary>Resets input and resolution for a new level and deals the first pieces.</summary>
    public void InitBoardController()
    {
        BeginNewBoard();
        currentHexaColumn = null;
        currentHitBottomCell = null;
        hexaColumnsInMap = new List<HexaColumn>(64);
        cellHolder?.InitHolder();
        currentState = BOARD_STATE.IDLE;
    }

    protected override void OnUpdate()
    {
        var gm = Game;
        if (gm == null || boardCamera == null) return;
        var input = World.Input;
        // A press that lands on a button or panel is the screen's, not the board's.
        var pressed = input.PointerPressed && !UiSystem.Of(World).IsPressOnUi;
        var booster = View?.currentState ?? GameView.BOOSTER_STATE.NONE;
        // The pointer takes over from the keys: a piece they hold goes back first.
        if (pressed && heldByKeys) CancelHeld();
        UpdateTargetMarks(booster);
        var playing = gm.currentGameState == GameManager.GAME_STATE.PLAYING;

        if (booster == GameView.BOOSTER_STATE.HAMMER && pressed)
        {
            ClearColumn();
            return;
        }

        if (booster == GameView.BOOSTER_STATE.MOVE)
        {
            if (pressed) PickHexaColumnInMaps();
            if (input.PointerHeld)
            {
                if (!playing) return;
                if (currentHexaColumn != null) DragCurrentColumn();
            }
            if (input.PointerReleased && playing) DropMovedStack();
            return;
        }

        if (pressed)
        {
            if (!playing) return;
            PickHexaColumn();
            PickBottomCell();
        }
        if (input.PointerHeld)
        {
            if (!playing || currentHexaColumn == null) return;
            DragCurrentColumn();
        }
        if (input.PointerReleased && playing && currentHexaColumn != null) DropHolderPiece();
    }

    /// <summary>The end of a drag from the holder: onto the highlighted free cell, or back to the slot.</summary>
    public void DropHolderPiece()
    {
        if (currentHitBottomCell == null || HoldsTiles(currentHitBottomCell)) ReleaseFocusCell();
        else PutColumnInHolder();
    }

    /// <summary>The end of a move-booster drag: onto the highlighted free cell, or back to its own cell.</summary>
    public void DropMovedStack()
    {
        if (currentHitBottomCell == null || HoldsTiles(currentHitBottomCell)) ReleaseMovingCell();
        else PutColumnInNewPlace();
    }

    private static bool HoldsTiles(BottomCell cell) => cell.hexaColumn != null && cell.hexaColumn.hexaCellList.Count > 0;

    private bool PressRay(int mask, string tag, out RaycastHit hit)
    {
        hit = default;
        if (boardCamera == null) return false;
        var ray = boardCamera.ScreenPointToRay(World.Input.PointerPosition);
        return World.Physics.Raycast(ray, out hit, PressRayLength, mask) && hit.GameObject.Tag == tag;
    }

    /// <summary>A press in normal play: picks a holder piece.</summary>
    public bool PickHexaColumn()
    {
        if (!PressRay(columnMask, PuzzleLayers.ColumnTag, out var hit)) return false;
        var piece = hit.GameObject.GetComponent<HexaColumn>();
        if (piece == null || piece.cellHoder == null || piece.currentColumnState != HexaColumn.COLUMN_STATE.IDLE
            || !piece.HasColumnContents()) return false;
        StartDrag(piece);
        return true;
    }

    /// <summary>A press in move mode: picks a board stack.</summary>
    public bool PickHexaColumnInMaps()
    {
        // Board stacks are picked by the cell they stand on, so a press never reaches past a stack to its neighbour.
        var stack = PressedCell()?.hexaColumn;
        if (stack == null || stack.currentBottomCell == null || stack.currentColumnState != HexaColumn.COLUMN_STATE.IDLE
            || !stack.HasColumnContents() || IsBusy(stack)) return false;
        StartDrag(stack);
        return true;
    }

    private void StartDrag(HexaColumn stack)
    {
        heldByKeys = false;
        currentHexaColumn = stack;
        stack.Transform.SetParent(null, true);
        stack.ExtendColliderHeight();
        stack.isSelected = true;
        MoveToDragPos();
    }

    /// <summary>A press in normal play on a locked cell offers its purchase.</summary>
    public void PickBottomCell()
    {
        var cell = PressedCell();
        if (cell != null && cell.isLock) cell.UnLockCell();
    }

    private Vector3 PointerWorld(HexaColumn stack)
    {
        var depth = boardCamera!.WorldToScreenPoint(stack.Transform.Position).Z;
        var pointer = World.Input.PointerPosition;
        mousePos = new Vector3(pointer.X, pointer.Y, depth);
        mouseWorldPos = boardCamera.ScreenToWorldPoint(mousePos);
        return mouseWorldPos;
    }

    /// <summary>The picked stack jumps under the pointer, lifted to the drag height.</summary>
    public void MoveToDragPos()
    {
        if (currentHexaColumn == null || boardCamera == null) return;
        var w = PointerWorld(currentHexaColumn);
        lastMousePos = new Vector3(w.X, DragHeight, w.Z);
        currentHexaColumn.Transform.Position = lastMousePos;
    }

    /// <summary>The dragged stack follows the pointer's movement at the drag height.</summary>
    public void DragCurrentColumn()
    {
        if (currentHexaColumn == null || boardCamera == null) return;
        var w = PointerWorld(currentHexaColumn);
        var t = currentHexaColumn.Transform;
        t.Position += new Vector3(w.X - lastMousePos.X, 0, w.Z - lastMousePos.Z);
        lastMousePos = new Vector3(w.X, DragHeight, w.Z);
    }

    public bool CanPlaceCurrentColumn()
    {
        if (currentHexaColumn == null || !currentHexaColumn.HasColumnContents()) return false;
        var cell = currentHitBottomCell;
        return cell != null && cell.hexaColumn != null && cell.hexaColumn.hexaCellList != null
               && cell.hexaColumn.hexaCellList.Count == 0;
    }

    /// <summary>Cancels a drag from the holder: the piece goes back to its slot.</summary>
    public void ReleaseFocusCell()
    {
        if (currentHexaColumn != null)
        {
            currentHexaColumn.MoveBack();
            currentHexaColumn.isSelected = false;
            currentHexaColumn = null;
        }
        ClearHighlight();
    }

    /// <summary>Cancels a move-booster drag: the stack goes back to its own cell.</summary>
    public void ReleaseMovingCell()
    {
        if (currentHexaColumn != null)
        {
            currentHexaColumn.MoveToLastBottom();
            currentHexaColumn.isSelected = false;
            currentHexaColumn = null;
        }
        ClearHighlight();
    }

    private void ClearHighlight()
    {
        heldByKeys = false;
        if (currentHitBottomCell == null) return;
        currentHitBottomCell.UnSelectCell();
        currentHitBottomCell = null;
    }

    /// <summary>Drops a holder piece on the highlighted cell and starts the resolution when the board is idle.</summary>
    public void PutColumnInHolder()
    {
        if (!CanPlaceCurrentColumn())
        {
            ReleaseFocusCell();
            return;
        }
        var gm = Game!;
        AudioManager.Of(World)?.columnPlaceSfx?.Play();
        if (gm.levelIndex == 1) View?.DisableArrow();
        HapticFeedback.Play(HapticFeedback.Strength.Medium);

        var piece = currentHexaColumn!;
        var cell = currentHitBottomCell!;
        var target = cell.hexaColumn!;
        target.CopyColumnContents(piece);
        cell.UnSelectCell();
        hexaColumnsInMap.Add(target);
        target.cellHoder = null;

        cellHolder?.CheckPiecesInHolder();

        piece.isSelected = false;
        cellHolder?.hexaColumnList.Remove(piece);
        piece.cellHoder = null;
        piece.currentBottomCell = null;
        piece.EmptyColumnData();
        gm.poolManager?.RemoveHexaColumn(piece);
        currentHexaColumn = null;

        StartOrDeferResolution(cell);
    }

    /// <summary>Drops a board stack on another free cell in move mode.</summary>
    public void PutColumnInNewPlace()
    {
        if (!CanPlaceCurrentColumn())
        {
            ReleaseMovingCell();
            return;
        }
        var view = View;
        view?.SubMoveValue();
        view?.CloseMove();
        AudioManager.Of(World)?.columnPlaceSfx?.Play();
        HapticFeedback.Play(HapticFeedback.Strength.Medium);

        var source = currentHexaColumn!;
        var cell = currentHitBottomCell!;
        var target = cell.hexaColumn!;
        target.CopyColumnContents(source);
        if (!hexaColumnsInMap.Contains(target)) hexaColumnsInMap.Add(target);
        hexaColumnsInMap.Remove(source);
        source.EmptyColumnData();

        cell.UnSelectCell();
        if (source.currentBottomCell != null)
        {
            source.Transform.SetParent(source.currentBottomCell.Transform, false);
            source.Transform.LocalPosition = Vector3.Zero;
            source.Transform.LocalRotation = Quaternion.Identity;
        }
        source.isSelected = false;
        currentHexaColumn = null;

        StartOrDeferResolution(cell);
    }

    private void StartOrDeferResolution(BottomCell target)
    {
        if (currentState == BOARD_STATE.IDLE)
        {
            currentState = BOARD_STATE.PROCESSING;
            target.GetNearCells();
            currentHitBottomCell = null;
            CleanHexaMap();
        }
        else
        {
            // The running chain takes the new stack into account at its next refresh.
            currentHitBottomCell = null;
        }
    }

    /// <summary>Drops the reference to a stack that is being taken back to the pool while it is dragged.</summary>
    internal void ForgetDragged(HexaColumn stack)
    {
        if (currentHexaColumn != stack) return;
        stack.isSelected = false;
        currentHexaColumn = null;
        ClearHighlight();
    }
}
