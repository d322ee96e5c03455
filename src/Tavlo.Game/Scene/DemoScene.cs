/*
 * Sets up a playable hexagon board from code and runs its two live parts. Build creates the
 * camera, the slab, a grid of cells with colliders and the starting stacks, then adds an Overlay
 * and a PieceDrag. PieceDrag gets the cell grid and the set of occupied cells from Build through
 * Init and goes on updating that set as pieces land. Its cycle is spawn, grab, follow the pointer,
 * then either place, which leads to the next spawn, or fly back to the holder. Overlay builds its
 * own screen elements and polls PieceDrag's Placed count each update.
 */
using System.Numerics;
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Engine.Physics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Scene;

/// <summary>
/// A small scene that exercises the layers together until the game's own scene replaces it: a board of hexagonal
/// cells with a few coloured stacks, a stack that can be dragged and snaps to the cell under the pointer, a button
/// that pops a panel in with a bounce, and a hint that fades in and out.
/// </summary>
public static class DemoScene
{
    /// <summary>0 = the few demonstration stacks; more = that many tiles spread over the whole board.</summary>
    public const int DefaultTiles = 0;
    public const int Columns = 5;
    public const int Rows = 7;
    public const float CellRadius = 1f;
    public const float CellHeight = 0.3f;
    public const float TileRadius = 0.82f;
    public const float TileHeight = 0.2f;
    /// <summary>
    /// Cells and pieces need different layers, because the grab and the cell lookup each raycast
    /// against one of them. The numbers are the same as PuzzleLayers.BottomCell and
    /// PuzzleLayers.Column.
    /// </summary>
    public const int CellLayer = 8;
    public const int PieceLayer = 9;
    /// <summary>
    /// The holder lies in front of the board: the slab's front edge is at about z = -6.4. Its
    /// height equals that of the cells' top faces.
    /// </summary>
    public static readonly Vector3 HolderPosition = new(0, CellHeight, -9.2f);
    public static readonly Color CellColor = Color.Hex("#5B6B88");
    public static readonly Color BoardColor = Color.Hex("#2D374B");
    public static readonly Color Background = Color.Hex("#DCE6F2");
    private static readonly AudioClip PlaceSound = new("column_place");
    private static readonly AudioClip ClickSound = new("click");

    /// <summary>
    /// Tile, piece and spread colours are all taken modulo this length, so colours can be added or
    /// removed, but at least one must remain or the modulo divides by zero.
    /// </summary>
    public static readonly Color[] TileColors =
    [
        Color.Hex("#E5484D"), Color.Hex("#3E8EF7"), Color.Hex("#34C759"),
        Color.Hex("#F5C518"), Color.Hex("#A463F2"), Color.Hex("#FF8A3D"),
    ];

    /// <summary>The demonstration stacks: column, row, colour index per tile from the bottom.</summary>
    public static readonly (int Col, int Row, int[] Colors)[] DemoStacks =
    [
        (4, 1, [0, 0, 0, 0, 0]),
        (1, 4, [1, 1, 2, 2]),
        (3, 3, [3, 3, 3]),
        (2, 6, [2, 2, 2]),
        (0, 5, [4, 4, 0]),
        (4, 5, [5, 1]),
    ];

    public static void Build(World world) => Build(world, DefaultTiles);

    /// <summary>
    /// Zero or fewer tiles gives the demonstration stacks; a positive count is spread over the
    /// whole grid. The occupied set has to match the stacks made here, since PieceDrag decides from
    /// it alone whether a cell is free.
    /// </summary>
    public static void Build(World world, int tiles)
    {
        var camObject = new GameObject("Main Camera", world: world);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        cam.Background = Background;
        camObject.Transform.LocalEulerAngles = new Vector3(52, 0, 0);
        var target = new Vector3(0, 0, -1.8f);
        // Backing away from the target along the view direction keeps the target in the centre of
        // the picture whatever the pitch. The view is orthographic, so the 30 units do not change
        // how large the board looks.
        camObject.Transform.Position = target - camObject.Transform.Forward * 30f;
        Camera.Main = cam;

        var board = new GameObject("Board", world: world);
        var baseSlab = new GameObject("Base", board.Transform);
        baseSlab.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(Columns * 1.5f * CellRadius + 1.1f, 0.3f,
            Rows * MathF.Sqrt(3) * CellRadius + 1.6f)), new Material("Board", BoardColor));
        // Odd columns reach √3/2 further up than even ones, so the middle of the whole grid lies
        // half of that, √3/4, above z = 0.
        baseSlab.Transform.LocalPosition = new Vector3(0, -0.1f, MathF.Sqrt(3) / 4 * CellRadius);

        var cells = new GameObject[Columns, Rows];
        for (var c = 0; c < Columns; c++)
        for (var r = 0; r < Rows; r++)
        {
            var cell = new GameObject($"Cell {c},{r}", board.Transform) { Layer = CellLayer };
            var p = CellCenter(c, r);
            // CellCenter gives the top face, while the prism is positioned by its middle, so half
            // the cell height makes it span 0 to 0.3.
            cell.Transform.LocalPosition = p with { Y = CellHeight / 2 };
            cell.AddComponent<MeshRenderer>().Set(Mesh.HexPrism(CellRadius * 0.94f, CellHeight), new Material("Cell", CellColor));
            var col = cell.AddComponent<CylinderCollider>();
            // Neighbouring centres are √3 ≈ 1.73 apart and two radii make 1.8, so the cylinders
            // overlap slightly and leave no dead strip between adjacent cells, although the
            // visible prisms have a gap.
            col.Radius = CellRadius * 0.9f;
            col.Height = CellHeight;
            cells[c, r] = cell;
        }

        var occupied = new HashSet<(int, int)>();
        if (tiles <= 0)
        {
            foreach (var (c, r, colors) in DemoStacks)
            {
                AddStack(board.Transform, $"Stack {c},{r}", CellCenter(c, r), colors);
                occupied.Add((c, r));
            }
        }
        else
        {
            var cellCount = Columns * Rows;
            var index = 0;
            for (var c = 0; c < Columns; c++)
            for (var r = 0; r < Rows; r++, index++)
            {
                // The remainder goes to the first cells, so the counts add up exactly: 100 tiles
                // on 35 cells give 3 to the first 30 and 2 to the last 5. With 20 tiles, the first
                // 20 cells get one each and the others stay empty and free.
                var count = tiles / cellCount + (index < tiles % cellCount ? 1 : 0);
                if (count == 0) continue;
                // Even indices use runs of two, odd ones runs of three: index 0 gives 0, 0, 1, 1
                // and index 1 gives 1, 1, 1, 2.
                var colors = new int[count];
                // Runs of two or three of a colour, different per cell.
                for (var i = 0; i < count; i++) colors[i] = (index + i / (2 + index % 2)) % TileColors.Length;
                AddStack(board.Transform, $"Stack {c},{r}", CellCenter(c, r), colors);
                occupied.Add((c, r));
            }
        }

        new GameObject("Overlay", world: world).AddComponent<Overlay>();
        // This comes last because Init needs the finished grid and the filled occupied set. The
        // set is passed by reference, not copied.
        new GameObject("Drag", world: world).AddComponent<PieceDrag>().Init(cells, occupied);
    }

    /// <summary>Centre of a cell's top face. Flat-top hexagons: columns 1.5 r apart, odd columns half a row up.</summary>
    public static Vector3 CellCenter(int col, int row)
    {
        // Subtracting half the span centres the grid on x = 0: the five columns lie at -3, -1.5,
        // 0, 1.5 and 3.
        var x = (col - (Columns - 1) / 2f) * 1.5f * CellRadius;
        // Cell (1, 4) gets (4 - 3) · 1.732 + 0.866 ≈ 2.6. The odd test expects a column of 0 or
        // more, as a negative odd column has remainder -1 and would not be shifted.
        var z = (row - (Rows - 1) / 2f) * MathF.Sqrt(3) * CellRadius + (col % 2 == 1 ? MathF.Sqrt(3) / 2 * CellRadius : 0);
        return new Vector3(x, CellHeight, z);
    }

    /// <summary>Top of a stack of <paramref name="tiles"/> tiles on a cell.</summary>
    public static Vector3 StackTop(int col, int row, int tiles) => CellCenter(col, row) + new Vector3(0, tiles * TileHeight, 0);

    private static GameObject AddStack(Transform parent, string name, Vector3 basePosition, int[] colors)
    {
        var stack = new GameObject(name, parent);
        stack.Transform.LocalPosition = basePosition;
        for (var i = 0; i < colors.Length; i++) AddTile(stack.Transform, i, colors[i]);
        return stack;
    }

    private static void AddTile(Transform stack, int index, int colorIndex)
    {
        var tile = new GameObject($"Tile {index}", stack);
        // The half step places a tile by its middle, so tile 0 rests on the stack's origin: the
        // middles are at 0.1, 0.3, 0.5 and so on.
        tile.Transform.LocalPosition = new Vector3(0, TileHeight * (index + 0.5f), 0);
        tile.AddComponent<MeshRenderer>().Set(Mesh.HexPrism(TileRadius, TileHeight),
            new Material($"Tile {colorIndex}", TileColors[colorIndex % TileColors.Length]));
    }

    private static MeshRenderer Set(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>The stack waiting in the holder, dragged with the pointer and dropped on an empty cell.</summary>
    public sealed class PieceDrag : Component
    {
        private const float Lift = 0.9f;
        private GameObject[,] _cells = new GameObject[0, 0];
        private HashSet<(int, int)> _occupied = new();
        /// <summary>
        /// Refers to the current piece from its spawn until the next one replaces it, so a piece
        /// just placed is still held here during its 0.16 s move onto the cell.
        /// </summary>
        private GameObject? _piece;
        private bool _dragging;
        private (int Col, int Row)? _hover;
        private int _pieces;

        public int Placed { get; private set; }
        public GameObject? Piece => _piece;
        public bool Dragging => _dragging;

        /// <summary>
        /// Has to be called once after AddComponent; until then there is no piece and OnUpdate
        /// returns early.
        /// </summary>
        internal void Init(GameObject[,] cells, HashSet<(int, int)> occupied)
        {
            _cells = cells;
            _occupied = occupied;
            SpawnPiece(pop: false);
        }

        private void SpawnPiece(bool pop)
        {
            var n = _pieces++;
            _piece = new GameObject("Piece", world: World) { Layer = PieceLayer };
            _piece.Transform.Position = HolderPosition;
            // The piece number shifts the colours, two equal tiles below a different one: the
            // first piece is 1, 1, 3 and the sixth is 0, 0, 2.
            int[] colors = [(n + 1) % TileColors.Length, (n + 1) % TileColors.Length, (n + 3) % TileColors.Length];
            for (var i = 0; i < colors.Length; i++) AddTile(_piece.Transform, i, colors[i]);
            var col = _piece.AddComponent<CylinderCollider>();
            col.Radius = TileRadius * 1.1f;
            // The collider is larger than the tiles to make grabbing easier: three tiles are 0.6
            // high and the cylinder is 1.0, centred on their middle.
            col.Height = TileHeight * colors.Length + 0.4f;
            col.Center = new Vector3(0, TileHeight * colors.Length / 2, 0);
            if (pop)
            {
                _piece.Transform.LocalScale = new Vector3(0.01f);
                // While this tween runs the piece cannot be grabbed, because OnUpdate refuses a
                // piece that is tweening.
                World.Tweens.Scale(_piece.Transform, 1f, 0.35f).SetEase(Ease.OutBack);
            }
        }

        protected override void OnUpdate()
        {
            var input = World.Input;
            var cam = Camera.Main;
            if (cam == null || _piece == null) return;
            var ray = cam.ScreenPointToRay(input.PointerPosition);

            // A drag starts only on a fresh press that is not on the UI and hits the current piece
            // at rest. The tween check covers both the pop-in and the flight back to the holder,
            // which would otherwise fight the pointer over the piece.
            if (!_dragging && input.PointerPressed && !UiSystem.Of(World).IsPressOnUi
                && World.Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.Of(PieceLayer))
                && hit.GameObject == _piece && !World.Tweens.IsTweening(_piece.Transform))
            {
                _dragging = true;
            }
            if (!_dragging) return;

            // Follow the point of the board under the pointer, lifted a little.
            if (MathF.Abs(ray.Direction.Y) > 1e-5f)
            {
                // Solves the ray for the height of the cells' top faces. A ray from height 23.64
                // that falls 0.788 per unit gives t = (0.3 - 23.64) / -0.788 ≈ 29.6. The check
                // above keeps a nearly horizontal ray from dividing by almost zero; the piece then
                // stays where it was.
                var t = (CellHeight - ray.Origin.Y) / ray.Direction.Y;
                _piece.Transform.Position = ray.Origin + ray.Direction * t + new Vector3(0, Lift, 0);
            }
            // The target is the cell under the pointer itself, not the one below the lifted piece.
            SetHover(CellUnder(ray));

            // Testing the held state as well ends the drag even if no release was reported in this
            // update.
            if (input.PointerReleased || !input.PointerHeld)
            {
                _dragging = false;
                // The target is copied first because SetHover(null), which removes the highlight,
                // also clears _hover.
                var target = _hover;
                SetHover(null);
                // A drop beside the board or on an occupied cell sends the piece back to the
                // holder, where it can be grabbed again after the move.
                if (target is { } cell && !_occupied.Contains(cell)) Place(cell);
                else World.Tweens.Move(_piece.Transform, HolderPosition, 0.3f).SetEase(Ease.OutBack);
            }
        }

        private (int, int)? CellUnder(Ray ray)
        {
            // Restricting the ray to the cell layer lets it pass through the dragged piece, which
            // is on its own layer. The object hit is then looked up in the grid by reference, and
            // null means no cell.
            if (!World.Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.Of(CellLayer))) return null;
            for (var c = 0; c < _cells.GetLength(0); c++)
            for (var r = 0; r < _cells.GetLength(1); r++)
                if (_cells[c, r] == hit.GameObject) return (c, r);
            return null;
        }

        private void SetHover((int Col, int Row)? cell)
        {
            // Called on each update of a drag, so an unchanged cell returns at once. On a change
            // the old cell is darkened before the new one lights up, which keeps at most one cell
            // highlighted.
            if (_hover == cell) return;
            if (_hover is { } old) Highlight(old, 0);
            _hover = cell;
            // A free cell glows clearly at 0.35, an occupied one barely at 0.05, showing that a
            // drop there will not be accepted.
            if (cell is { } now) Highlight(now, _occupied.Contains(now) ? 0.05f : 0.35f);
        }

        private void Highlight((int Col, int Row) cell, float emission)
        {
            // Build gives every cell a material of its own, so the glow does not spread to other
            // cells.
            if (_cells[cell.Col, cell.Row].GetComponent<MeshRenderer>()?.Material is { } m) m.Emission = emission;
        }

        /// <summary>
        /// Expects a free cell inside the grid; OnUpdate checks this before the call.
        /// </summary>
        private void Place((int Col, int Row) cell)
        {
            var piece = _piece!;
            // The cell is taken at once, before the move ends, so the set already counts it when
            // the next piece appears.
            _occupied.Add(cell);
            Placed++;
            // Leaving the piece layer and switching off the collider turns the piece into a fixed
            // stack that no later press can grab.
            piece.Layer = 0;
            if (piece.GetComponent<CylinderCollider>() is { } col) col.Enabled = false;
            piece.Name = $"Stack {cell.Col},{cell.Row}";
            Log.Info($"DemoScene: piece placed on cell {cell.Col},{cell.Row}");
            World.Audio.Play(PlaceSound, 1f, false);
            // The next piece spawns only when this one has arrived, so the holder is empty during
            // the move.
            World.Tweens.Move(piece.Transform, CellCenter(cell.Col, cell.Row), 0.16f).SetEase(Ease.OutQuad)
                .OnComplete(() => SpawnPiece(pop: true));
        }
    }

    /// <summary>
    /// The demo's screen layer, built with the UI toolkit: a title, a fading hint, a counter, a button and the panel
    /// it pops in with a bounce. Escape or the panel's button hides it again.
    /// </summary>
    public sealed class Overlay : Component
    {
        private static readonly Color Ink = Color.Hex("#1F2A3D");
        private const float DimAlpha = 0.45f;
        private Text _hint = null!;
        private Text _placed = null!;
        private CanvasGroup _popup = null!;
        private Image _dim = null!;
        private RectTransform _panel = null!;
        /// <summary>
        /// Starts at -1, a count that cannot occur, so the first update writes "Placed: 0".
        /// </summary>
        private int _shownPlaced = -1;

        public Button OpenButton { get; private set; } = null!;
        public Button CloseButton { get; private set; } = null!;
        public bool PanelOpen { get; private set; }
        /// <summary>The panel's scale while it is shown, 0 while hidden.</summary>
        public float PanelScale => _popup.Alpha > 0 ? _panel.Transform.LocalScale.X : 0f;
        public float HintAlpha => _hint.Alpha;

        protected override void OnCreate()
        {
            var canvas = UiFactory.CreateCanvas(World, "Canvas");
            var root = canvas.Transform;

            var title = UiFactory.CreateText("Title", root, "Tavlo", 88, Ink);
            title.FontStyle = FontStyle.Bold;
            title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(1080, 120));
            _hint = UiFactory.CreateText("Hint", root, "Drag the stack onto an empty cell", 38, Ink);
            _hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(1080, 60));
            _placed = UiFactory.CreateText("Placed", root, "", 34, Ink.WithAlpha(0.8f));
            _placed.FontStyle = FontStyle.Italic;
            _placed.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 244), new Vector2(1080, 60));

            OpenButton = RoundButton("OpenButton", root, "Show panel", Color.Hex("#2F80ED"), new Vector2(400, 104), 40);
            OpenButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(400, 104));
            OpenButton.OnClick.AddListener(OpenPanel);

            // The popup: a dimmed backdrop that takes every press while shown, and the panel on it.
            var popup = UiFactory.CreateRect("Popup", root).Stretch();
            _popup = popup.GameObject.AddComponent<CanvasGroup>();
            _dim = UiFactory.CreateImage("Dim", popup.Transform, new Color(0.05f, 0.08f, 0.15f, DimAlpha));
            _dim.RectTransform.Stretch();
            var panel = UiFactory.CreateImage("Panel", popup.Transform, Color.Hex("#F8FAFC"));
            panel.CornerRadius = 44;
            panel.Shadow = true;
            panel.ShadowColor = new Color(0, 0, 0, 0.35f);
            panel.ShadowBlur = 36;
            panel.ShadowOffset = new Vector2(0, -12);
            panel.OutlineWidth = 4;
            panel.OutlineColor = Color.Hex("#C9D6E8");
            panel.GameObject.AddComponent<Mask>();
            _panel = panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(800, 660));

            var heading = UiFactory.CreateText("Heading", panel.Transform, "A panel", 60, Ink);
            heading.FontStyle = FontStyle.Bold;
            heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(760, 96));
            var body = UiFactory.CreateText("Body", panel.Transform,
                "It popped in with a bounce.\n<i>Escape or Close hides it.</i>", 36, Ink);
            body.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(760, 110));
            string[] icons = ["star", "coin", "heart", "lock"];
            for (var i = 0; i < icons.Length; i++)
            {
                var icon = UiFactory.CreateImage(icons[i], panel.Transform, Color.White, new Sprite(icons[i]));
                icon.RaycastTarget = false;
                // Subtracting 1.5 centres the four icons: they stand at -240, -80, 80 and 240.
                // Another number of icons needs another offset, (count - 1) / 2.
                icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1.5f) * 160, -290), new Vector2(128, 128));
            }
            CloseButton = RoundButton("CloseButton", panel.Transform, "Close", Color.Hex("#27AE60"), new Vector2(300, 92), 38);
            CloseButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(300, 92));
            CloseButton.OnClick.AddListener(ClosePanel);
            // The popup is built fully visible, so it is hidden here before the first use.
            Hide();
        }

        /// <summary>
        /// The size is used only for the corner radius, half the height, which gives fully round
        /// ends. The caller must pass the same size to Place.
        /// </summary>
        private static Button RoundButton(string name, Transform parent, string label, Color color, Vector2 size, float fontSize)
        {
            var button = UiFactory.CreateButton(name, parent, label, out var text, fontSize, color, Color.White);
            text.FontStyle = FontStyle.Bold;
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size.Y / 2;
            image.Shadow = true;
            image.ShadowColor = new Color(0, 0, 0, 0.3f);
            image.ShadowBlur = 20;
            image.ShadowOffset = new Vector2(0, -6);
            return button;
        }

        protected override void OnStart()
        {
            // Endless back and forth: 1.4 s down to 0.15 and 1.4 s up again.
            World.Tweens.Fade(_hint, 0.15f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        protected override void OnUpdate()
        {
            if (PanelOpen && World.Input.GetKeyDown(Key.Escape)) ClosePanel();
            var placed = World.FindComponent<PieceDrag>()?.Placed ?? 0;
            if (placed != _shownPlaced)
            {
                _shownPlaced = placed;
                _placed.Value = $"Placed: {placed}";
            }
        }

        public void OpenPanel()
        {
            if (PanelOpen) return;
            PanelOpen = true;
            // A panel reopened within 0.25 s of closing is still shrinking, and that tween ends in
            // Hide. It has to be killed before the new values are set, or it would hide the open
            // panel.
            World.Tweens.Kill(_panel.Transform);
            World.Tweens.Kill(_dim);
            _popup.Alpha = 1;
            _popup.BlocksRaycasts = true;
            _popup.Interactable = true;
            // The backdrop starts from transparent and the panel from a fifth of its size,
            // whatever state the last closing left them in.
            _dim.Alpha = 0;
            World.Tweens.Fade(_dim, DimAlpha, 0.2f);
            _panel.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
            World.Tweens.Scale(_panel.Transform, new Vector3(1, 1, 1), 0.7f).SetEase(Ease.OutBounce);
            World.Audio.Play(ClickSound, 1f, false);
            Log.Info("DemoScene: panel opened");
        }

        public void ClosePanel()
        {
            if (!PanelOpen) return;
            // Cleared at once, so a second Escape or click during the closing animation does
            // nothing and OpenPanel is accepted again.
            PanelOpen = false;
            World.Audio.Play(ClickSound, 1f, false);
            // The buttons stop responding now, but BlocksRaycasts stays on until Hide, so the
            // fading popup still keeps presses from what lies behind it.
            _popup.Interactable = false;
            World.Tweens.Kill(_panel.Transform);
            World.Tweens.Fade(_dim, 0f, 0.25f);
            World.Tweens.Scale(_panel.Transform, new Vector3(0.01f, 0.01f, 1), 0.25f).SetEase(Ease.InBack).OnComplete(Hide);
        }

        private void Hide()
        {
            _popup.Alpha = 0;
            _popup.BlocksRaycasts = false;
            _popup.Interactable = false;
        }
    }
}
