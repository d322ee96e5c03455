using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// The level by keys and gamepad. 1, 2, 3 (or the shoulder buttons, which step through the pieces) take a holder
/// piece into hand over a cursor cell; the arrows, D-pad or stick move the cursor (see <see cref="HexCursor"/>);
/// Enter, Space or A drops it, by the very path a pointer's release takes. An arrow or Enter with nothing in hand
/// takes the first piece. H (X), M (Y) and S (select) are the hammer, the move and the shuffle; in the hammer's and
/// the move's targeting the cursor picks the stack. Escape or B puts back what is in hand (see <see cref="DesktopKeys"/>).
/// While the level has the keys, the screen's focus waits.
/// </summary>
public sealed class BoardKeys : Component
{
    private const int Slots = 3;

    public BoardController? board;
    /// <summary>The cell the keys point at; kept between drops so the next piece starts near the last.</summary>
    public BottomCell? cursor;
    private BottomCell? _marked;
    private readonly Func<bool> _ownsKeys;

    public BoardKeys() => _ownsKeys = OwnsKeys;

    private GameManager? Game => GameManager.Of(World);

    protected override void OnStart()
    {
        var ui = UiSystem.Of(World);
        ui.NavigationSuspended ??= _ownsKeys;
    }

    protected override void OnDestroyed()
    {
        var ui = UiSystem.Of(World);
        if (ui.NavigationSuspended == _ownsKeys) ui.NavigationSuspended = null;
    }

    /// <summary>A level is under way and no screen or popup covers it.</summary>
    public bool OwnsKeys()
    {
        var gm = Game;
        var ui = gm?.uiManager;
        var view = ui?.gameView;
        if (gm == null || view == null) return false;
        if (gm.currentGameState is not (GameManager.GAME_STATE.PLAYING or GameManager.GAME_STATE.READY)) return false;
        if (ui!.shopPopup is { isShow: true }) return false;
        return view.isShow || view.currentState != GameView.BOOSTER_STATE.NONE;
    }

    protected override void OnUpdate()
    {
        var gm = Game;
        var b = board;
        var view = gm?.uiManager?.gameView;
        if (gm == null || b == null || view == null) return;
        var cells = gm.boardGenerator?.bottomCellList;
        if (cells == null) return;
        if (cursor != null && (!cursor.GameObject.ActiveInHierarchy || !cells.Contains(cursor))) cursor = null;
        var playing = gm.currentGameState == GameManager.GAME_STATE.PLAYING && OwnsKeys();
        if (!playing || UiSystem.Of(World).IsTextInputActive)
        {
            if (gm.currentGameState != GameManager.GAME_STATE.PLAYING) b.CancelHeld();
            Mark(null);
            return;
        }

        var input = World.Input;
        var mode = view.currentState;
        if (Booster(input, view, b)) return;
        mode = view.currentState;

        if (mode == GameView.BOOSTER_STATE.NONE && PieceKey(input) is { } pick) TakePiece(b, cells, pick);

        var step = Arrow(input);
        var confirm = input.GetActionDown(InputAction.Confirm);
        if ((step != null || confirm) && mode == GameView.BOOSTER_STATE.NONE && !b.IsHeldByKeys && b.currentHexaColumn == null)
        {
            TakePiece(b, cells, NextPiece(b, 1));
            if (b.IsHeldByKeys) { step = null; confirm = false; }
        }
        if (step is { } s && (b.IsHeldByKeys || mode != GameView.BOOSTER_STATE.NONE))
        {
            cursor ??= HexCursor.FreeCellNear(cells, null) ?? (cells.Count > 0 ? cells[0] : null);
            if (cursor != null && HexCursor.Next(cells, cursor, s) is { } next) cursor = next;
            if (b.IsHeldByKeys && cursor != null) b.HoldOver(cursor);
        }
        if (mode != GameView.BOOSTER_STATE.NONE && cursor == null) cursor = HexCursor.FreeCellNear(cells, null) ?? (cells.Count > 0 ? cells[0] : null);

        if (confirm) Confirm(b, mode);
        mode = view.currentState;
        Mark(mode != GameView.BOOSTER_STATE.NONE && !b.IsHeldByKeys ? cursor : null);
    }

    private void Confirm(BoardController b, GameView.BOOSTER_STATE mode)
    {
        switch (mode)
        {
            case GameView.BOOSTER_STATE.HAMMER:
                b.HammerAt(cursor);
                break;
            case GameView.BOOSTER_STATE.MOVE:
                if (b.IsHeldByKeys) b.DropHeld(moveBooster: true);
                else if (cursor != null)
                {
                    Mark(null);
                    b.HoldBoardStack(cursor);
                }
                break;
            default:
                b.DropHeld(moveBooster: false);
                break;
        }
    }

    /// <summary>The booster keys; true when one was used this frame.</summary>
    private bool Booster(InputState input, GameView view, BoardController b)
    {
        Action? use = null;
        if (input.GetKeyDown(Key.H) || input.GetPadActionDown(InputAction.FaceLeft)) use = view.UseHammer;
        else if (input.GetKeyDown(Key.M) || input.GetPadActionDown(InputAction.FaceTop)) use = view.UseMove;
        else if (input.GetKeyDown(Key.S) || input.GetPadActionDown(InputAction.Select)) use = view.UseShuffle;
        if (use == null || view.currentState != GameView.BOOSTER_STATE.NONE) return false;
        b.CancelHeld();
        use();
        return true;
    }

    /// <summary>The slot the number keys or the shoulder buttons ask for, or null.</summary>
    private int? PieceKey(InputState input)
    {
        for (var i = 0; i < Slots; i++)
            if (input.GetKeyDown(Key.Num1 + i)) return i;
        var b = board!;
        if (input.GetActionDown(InputAction.ShoulderRight)) return NextPiece(b, 1);
        if (input.GetActionDown(InputAction.ShoulderLeft)) return NextPiece(b, -1);
        return null;
    }

    /// <summary>The next slot holding a piece after the one in hand (or from the start), stepping by <paramref name="dir"/>.</summary>
    private int NextPiece(BoardController b, int dir)
    {
        var held = b.IsHeldByKeys ? SlotOf(b.currentHexaColumn!) : (dir > 0 ? -1 : Slots);
        for (var n = 1; n <= Slots; n++)
        {
            var slot = ((held + dir * n) % Slots + Slots) % Slots;
            if (PieceIn(slot) is { } p && p != b.currentHexaColumn && p.GameObject.ActiveSelf) return slot;
        }
        return held;
    }

    private void TakePiece(BoardController b, List<BottomCell> cells, int slot)
    {
        if (PieceIn(slot) is not { } piece || piece == b.currentHexaColumn) return;
        if (b.currentHexaColumn != null && !b.CancelHeld()) return;
        var over = HexCursor.FreeCellNear(cells, cursor) ?? cursor ?? (cells.Count > 0 ? cells[0] : null);
        if (over == null) return;
        if (b.HoldHolderPiece(piece, over)) cursor = over;
    }

    private HexaColumn? PieceIn(int slot)
    {
        var holder = board?.cellHolder;
        if (holder == null) return null;
        foreach (var p in holder.hexaColumnList)
            if (SlotOf(p) == slot && p.cellHoder == holder) return p;
        return null;
    }

    private static int SlotOf(HexaColumn piece) => (int)MathF.Round(piece.positionInHoler.X / 3f) + 1;

    private static HexCursor.Step? Arrow(InputState input)
    {
        if (input.GetActionDown(InputAction.NavigateUp)) return HexCursor.Step.Up;
        if (input.GetActionDown(InputAction.NavigateDown)) return HexCursor.Step.Down;
        if (input.GetActionDown(InputAction.NavigateLeft)) return HexCursor.Step.Left;
        if (input.GetActionDown(InputAction.NavigateRight)) return HexCursor.Step.Right;
        return null;
    }

    /// <summary>In a booster's targeting the cursor cell wears the drop target's highlight.</summary>
    private void Mark(BottomCell? cell)
    {
        if (_marked == cell) return;
        if (_marked != null && _marked != board?.currentHitBottomCell) _marked.UnSelectCell();
        _marked = cell;
        cell?.SelectCell();
    }
}
