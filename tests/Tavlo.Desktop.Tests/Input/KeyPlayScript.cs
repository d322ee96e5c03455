/*
 * Drives a headless copy of the game and records each input as a timed script line, so that the
 * same run can be replayed in a real window. Write is the way in: it leads from the home screen
 * through the drops and the win popup to level 2, then back home through the pause popup. Best
 * picks a move, TakePiece lifts the piece and ArrowsTo gives the walk to the cell. Press and
 * StickStep record through Emit before they step the host, because Emit stamps the host's current
 * time. Host, script and drop count last as long as the instance, so a second Write would carry on
 * from the first.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavlo.Desktop.Input;
using Tavlo.Engine.Core;
using InputAction = Tavlo.Engine.Core.InputAction;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;

namespace Tavlo.Desktop.Tests.Input;

/// <summary>
/// Plays the game headless from the home screen with the keys or the gamepad alone (a greedy choice of piece and
/// cell, the cursor walked there by the shortest run of arrows) and writes what it pressed as a window script.
/// The window, seeded the same way and stepping 1/60 s a frame, deals the same pieces and plays the same game.
/// </summary>
internal sealed class KeyPlayScript
{
    private const float Frame = 1f / 60f;
    private readonly bool _pad;
    private readonly HeadlessHost _host;
    private readonly GameScene _scene;
    private readonly StringBuilder _script = new();
    /// <summary>
    /// Tab and Down share a button because the D-pad does both jobs. The number keys are missing
    /// since Press turns them into RB itself; any other key without an entry throws in gamepad
    /// mode.
    /// </summary>
    private readonly Dictionary<Key, string> _padOf = new()
    {
        [Key.Enter] = "A", [Key.Escape] = "B", [Key.Tab] = "DpadDown", [Key.Up] = "DpadUp", [Key.Down] = "DpadDown", [Key.Left] = "DpadLeft", [Key.Right] = "DpadRight",
    };

    public KeyPlayScript(int seed, bool pad)
    {
        _pad = pad;
        _host = new HeadlessHost(540, 960, seed, Frame, new FileAssetSource(System.IO.Path.Combine(AppContext.BaseDirectory, "assets")));
        _scene = GameEntry.Build(_host.World, new GameOptions());
    }

    /// <summary>
    /// Goes up once for each confirming press in Write, and is checked there against maxDrops.
    /// </summary>
    public int Drops { get; private set; }
    public GameManager Game => _scene.GameManager;

    // Halfway into the frame the event belongs to, so rounding never moves it to a neighbouring frame.
    private void Emit(string line) => _script.Append((_host.World.Time.Time + Frame / 2).ToString("0.0000", CultureInfo.InvariantCulture))
        .Append(' ').AppendLine(line);

    /// <summary>A key (or its gamepad button), then a few frames for the game to act on it.</summary>
    private void Press(Key key, int settle = 4)
    {
        if (_pad)
        {
            var name = key >= Key.Num1 && key <= Key.Num3 ? "RB" : _padOf[key];
            Emit("pad " + name);
            // The name must be a PadButton member, or Enum.Parse throws. Taking the action from
            // GamepadMapper keeps the headless run on the program's own mapping. With the single
            // step below, a gamepad press steps settle + 1 frames, 5 by default.
            _host.Input.PressAction(GamepadMapper.ActionOf(Enum.Parse<PadButton>(name)));
            _host.Step();
        }
        else
        {
            Emit("key " + key);
            _host.PressKey(key);
        }
        _host.Step(settle);
    }

    private void StickStep(Key arrow)
    {
        // Screen directions, so y grows downwards: Down gives (0, 1). Anything but Up, Down or
        // Left counts as right.
        var (x, y) = arrow switch { Key.Up => (0, -1), Key.Down => (0, 1), Key.Left => (-1, 0), _ => (1, 0) };
        Emit(string.Create(CultureInfo.InvariantCulture, $"stick {x} {y} 0.1"));
        _host.Input.PressAction(GamepadMapper.StickDirection(new Vector2(x, y))!.Value);
        _host.Step(10);
    }

    public string Write(int maxDrops = 40)
    {
        var ui = Tavlo.Engine.UI.UiSystem.Of(_host.World);
        if (!_host.StepUntil(() => ui.FindTappable("Play") != null)) throw new InvalidOperationException("no home screen");
        Emit("wait-text Play 20");
        _host.Step(30);
        Emit("screenshot {home}");
        Press(Key.Enter);
        if (!_host.StepUntil(() => Game.currentGameState == GameManager.GAME_STATE.PLAYING)) throw new InvalidOperationException("the level did not start");
        _host.StepSeconds(0.5f);
        var board = _scene.BoardController;
        var cells = _scene.BoardGenerator.bottomCellList;
        // Ends on the drop limit, when the game leaves PLAYING, or when Best finds no move. The
        // wait for the Next button further down decides whether that was a win.
        while (Drops < maxDrops && Game.currentGameState == GameManager.GAME_STATE.PLAYING)
        {
            if (Best() is not { } best) break;
            TakePiece(best.Slot);
            // Read after the piece is taken, since the walk has to start from where the cursor
            // stands at that moment.
            var cursor = board.GameObject.GetComponent<BoardKeys>()!.cursor
                         ?? throw new InvalidOperationException("no cursor after taking a piece");
            var path = ArrowsTo(cells, cursor, best.Cell);
            for (var i = 0; i < path.Count; i++)
            {
                // On the gamepad the first arrow goes by the stick and the rest by the D-pad, so
                // one script covers both ways of moving. A piece whose target is already under the
                // cursor needs no arrows and so no stick line.
                if (_pad && i == 0) StickStep(path[i]);
                else Press(path[i]);
            }
            // Taken with the first piece over its cell and not yet dropped.
            if (Drops == 0) Emit("screenshot {held}");
            Press(Key.Enter, settle: 2);
            Drops++;
            // Waits for the board to finish the drop before the next move is chosen, for at most
            // 1800 frames, which is 30 s of game time.
            for (var f = 0; f < 60 * 30 && board.currentState == BoardController.BOARD_STATE.PROCESSING; f++) _host.Step();
            _host.StepSeconds(0.3f);
        }
        if (Game.currentGameState != GameManager.GAME_STATE.GAME_WIN)
            _host.StepUntil(() => Game.currentGameState == GameManager.GAME_STATE.GAME_WIN, 600);
        if (!_host.StepUntil(() => ui.FindTappable("Next") != null, 600)) throw new InvalidOperationException($"no win after {Drops} drops");
        _host.StepSeconds(1.5f); // the popup's content fades in
        Emit("wait-text Level complete! 20");
        Emit("screenshot {win}");
        // Moves the clock on, so the press gets a later time than the screenshot; without a step
        // both lines would carry the same stamp.
        _host.Step(5);
        Press(Key.Enter);
        // Next goes on to level 2; the way home is the pause popup's Home and the question after it.
        if (!_host.StepUntil(() => Game.currentGameState == GameManager.GAME_STATE.PLAYING, 900)) throw new InvalidOperationException($"level 2 did not start: {Game.currentGameState}, focus {ui.FocusedControl?.GameObject.Name}, level {Game.levelIndex}");
        _host.StepSeconds(0.5f);
        if (_pad)
        {
            Emit("pad Start");
            // Goes round Press because the button table has no entry for Start.
            _host.Input.PressAction(InputAction.Pause);
            _host.Step(40);
        }
        else Press(Key.Escape, settle: 40);
        FocusAndPress(ui, "HomeButton");
        _host.StepSeconds(0.5f);
        // The question is answered only if it came up.
        if (ui.FindTappable("Leave") != null) FocusAndPress(ui, "LeaveButton");
        if (!_host.StepUntil(() => ui.FindTappable("Play") != null, 600)) throw new InvalidOperationException("no way home");
        Emit("wait-text Play 20");
        _host.Step(30);
        Emit("screenshot {back}");
        _host.Step(5);
        Emit("quit");
        return _script.ToString();
    }

    /// <summary>Moves the focus to a button (Tab on the keyboard, the D-pad towards it on the gamepad) and presses it.</summary>
    private void FocusAndPress(Tavlo.Engine.UI.UiSystem ui, string name)
    {
        // Gives up after 12 presses; the check after the loop turns that into an error.
        for (var n = 0; n < 12 && ui.FocusedControl?.GameObject.Name != name; n++)
        {
            // Without a focused control there is no point to steer from, so the gamepad first
            // presses Down to get one.
            if (!_pad || ui.FocusedControl == null) { Press(_pad ? Key.Down : Key.Tab); continue; }
            var target = ui.FindTappable(TextOf(name))?.Rect.Center ?? throw new InvalidOperationException($"no {name}");
            var d = target - ui.FocusedControl.RectTransform.Rect.Center;
            // Steers along the longer axis, worked out anew after each press. With d = (120, -40)
            // the key is Right; with (30, -40) it is Up. Equal distances go up or down.
            Press(MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
        }
        if (ui.FocusedControl?.GameObject.Name != name) throw new InvalidOperationException($"the focus never reached {name}");
        Press(Key.Enter, settle: 10);
    }

    /// <summary>
    /// The focus is compared by object name but buttons are found by their text. Every name except
    /// HomeButton gives Leave, so another button needs its own case here.
    /// </summary>
    private static string TextOf(string buttonName) => buttonName == "HomeButton" ? "Home" : "Leave";

    private void TakePiece(int slot)
    {
        var board = _scene.BoardController;
        var wanted = _scene.CellHolder.hexaColumnList.First(p => SlotOf(p) == slot);
        if (!_pad)
        {
            // Slot 0 is Num1, slot 1 Num2 and slot 2 Num3, which relies on the number keys being
            // consecutive in Key.
            Press(Key.Num1 + slot);
            return;
        }
        // RB has no slot of its own, so it is pressed until the board's current piece is the
        // wanted one. Num1 merely stands for RB here.
        for (var n = 0; n < 4 && board.currentHexaColumn != wanted; n++) Press(Key.Num1);
    }

    /// <summary>
    /// Pieces lie 3 units apart around x = 0: -3 gives slot 0, 0 gives 1 and 3 gives 2. Rounding
    /// absorbs small offsets.
    /// </summary>
    private static int SlotOf(HexaColumn piece) => (int)MathF.Round(piece.positionInHoler.X / 3f) + 1;

    /// <summary>The piece and free cell with the most neighbours showing the piece's top colour.</summary>
    private (int Slot, BottomCell Cell)? Best()
    {
        (int Slot, BottomCell Cell, int Score)? best = null;
        var cells = _scene.BoardGenerator.bottomCellList;
        foreach (var piece in _scene.CellHolder.hexaColumnList)
        {
            if (!piece.GameObject.ActiveSelf || piece.currentColumnState != HexaColumn.COLUMN_STATE.IDLE) continue;
            foreach (var cell in cells)
            {
                // A free cell is unlocked and has a column object that holds no tiles.
                if (cell.isLock || cell.hexaColumn == null || cell.hexaColumn.TileCount > 0) continue;
                var score = cells.Count(o => o != cell && o.hexaColumn is { TileCount: > 0 } s && s.topColorID == piece.topColorID
                                             && Vector3.Distance(o.Transform.Position, cell.Transform.Position) < 1.9f);
                // Strictly greater, so the first pair found wins a tie and the choice is
                // repeatable: scores 0, 2, 2 keep the second pair. A score of 0 is still taken
                // when nothing better exists; null comes back only when no idle piece or no free
                // cell is left.
                if (best == null || score > best.Value.Score) best = (SlotOf(piece), cell, score);
            }
        }
        return best is { } b ? (b.Slot, b.Cell) : null;
    }

    /// <summary>The shortest run of arrows from one cell to another, over the cursor's own moves.</summary>
    private static List<Key> ArrowsTo(List<BottomCell> cells, BottomCell from, BottomCell to)
    {
        var steps = new[] { (HexCursor.Step.Up, Key.Up), (HexCursor.Step.Down, Key.Down), (HexCursor.Step.Left, Key.Left), (HexCursor.Step.Right, Key.Right) };
        var back = new Dictionary<BottomCell, (BottomCell From, Key Key)>();
        var queue = new Queue<BottomCell>([from]);
        var seen = new HashSet<BottomCell> { from };
        // Breadth first, so the first time a cell is seen is by a shortest way, and the search can
        // stop once the target has been seen.
        while (queue.Count > 0 && !seen.Contains(to))
        {
            var c = queue.Dequeue();
            foreach (var (step, key) in steps)
            {
                // Add is false for a cell already seen, which keeps its first, shortest way back
                // from being overwritten.
                if (HexCursor.Next(cells, c, step) is not { } n || !seen.Add(n)) continue;
                back[n] = (c, key);
                queue.Enqueue(n);
            }
        }
        var path = new List<Key>();
        // Walks back from the target and puts each key in front: Right to B, then Down to the
        // target, is collected as Down, then Right before it. Equal cells give an empty path; a
        // target the search never reached has no entry and throws.
        for (var c = to; c != from; c = back[c].From) path.Insert(0, back[c].Key);
        return path;
    }
}
