using System.Numerics;
using Tavlo.Engine;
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
    public const int CellLayer = 8;
    public const int PieceLayer = 9;
    public static readonly Vector3 HolderPosition = new(0, CellHeight, -9.2f);
    public static readonly Color CellColor = Color.Hex("#5B6B88");
    public static readonly Color BoardColor = Color.Hex("#2D374B");
    public static readonly Color Background = Color.Hex("#DCE6F2");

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

    public static void Build(World world, int tiles)
    {
        var camObject = new GameObject("Main Camera", world: world);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        cam.Background = Background;
        camObject.Transform.LocalEulerAngles = new Vector3(52, 0, 0);
        var target = new Vector3(0, 0, -1.8f);
        camObject.Transform.Position = target - camObject.Transform.Forward * 30f;
        Camera.Main = cam;

        var board = new GameObject("Board", world: world);
        var baseSlab = new GameObject("Base", board.Transform);
        baseSlab.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(Columns * 1.5f * CellRadius + 1.1f, 0.3f,
            Rows * MathF.Sqrt(3) * CellRadius + 1.6f)), new Material("Board", BoardColor));
        baseSlab.Transform.LocalPosition = new Vector3(0, -0.1f, MathF.Sqrt(3) / 4 * CellRadius);

        var cells = new GameObject[Columns, Rows];
        for (var c = 0; c < Columns; c++)
        for (var r = 0; r < Rows; r++)
        {
            var cell = new GameObject($"Cell {c},{r}", board.Transform) { Layer = CellLayer };
            var p = CellCenter(c, r);
            cell.Transform.LocalPosition = p with { Y = CellHeight / 2 };
            cell.AddComponent<MeshRenderer>().Set(Mesh.HexPrism(CellRadius * 0.94f, CellHeight), new Material("Cell", CellColor));
            var col = cell.AddComponent<CylinderCollider>();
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
                var count = tiles / cellCount + (index < tiles % cellCount ? 1 : 0);
                if (count == 0) continue;
                var colors = new int[count];
                // Runs of two or three of a colour, different per cell.
                for (var i = 0; i < count; i++) colors[i] = (index + i / (2 + index % 2)) % TileColors.Length;
                AddStack(board.Transform, $"Stack {c},{r}", CellCenter(c, r), colors);
                occupied.Add((c, r));
            }
        }

        var overlayObject = new GameObject("Overlay", world: world);
        var overlay = overlayObject.AddComponent<Overlay>();

        var dragObject = new GameObject("Drag", world: world);
        var drag = dragObject.AddComponent<PieceDrag>();
        drag.Init(cells, occupied, overlay);
    }

    /// <summary>Centre of a cell's top face. Flat-top hexagons: columns 1.5 r apart, odd columns half a row up.</summary>
    public static Vector3 CellCenter(int col, int row)
    {
        var x = (col - (Columns - 1) / 2f) * 1.5f * CellRadius;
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
        private Overlay? _overlay;
        private GameObject? _piece;
        private bool _dragging;
        private (int Col, int Row)? _hover;
        private int _pieces;

        public int Placed { get; private set; }
        public GameObject? Piece => _piece;
        public bool Dragging => _dragging;

        internal void Init(GameObject[,] cells, HashSet<(int, int)> occupied, Overlay overlay)
        {
            _cells = cells;
            _occupied = occupied;
            _overlay = overlay;
            SpawnPiece(pop: false);
        }

        private void SpawnPiece(bool pop)
        {
            var n = _pieces++;
            _piece = new GameObject("Piece", world: World) { Layer = PieceLayer };
            _piece.Transform.Position = HolderPosition;
            int[] colors = [(n + 1) % TileColors.Length, (n + 1) % TileColors.Length, (n + 3) % TileColors.Length];
            for (var i = 0; i < colors.Length; i++) AddTile(_piece.Transform, i, colors[i]);
            var col = _piece.AddComponent<CylinderCollider>();
            col.Radius = TileRadius * 1.1f;
            col.Height = TileHeight * colors.Length + 0.4f;
            col.Center = new Vector3(0, TileHeight * colors.Length / 2, 0);
            if (pop)
            {
                _piece.Transform.LocalScale = new Vector3(0.01f);
                World.Tweens.Scale(_piece.Transform, 1f, 0.35f).SetEase(Ease.OutBack);
            }
        }

        protected override void OnUpdate()
        {
            var input = World.Input;
            var cam = Camera.Main;
            if (cam == null || _piece == null) return;
            var ray = cam.ScreenPointToRay(input.PointerPosition);

            if (!_dragging && input.PointerPressed && _overlay?.Blocks(input.PointerPosition) != true
                && World.Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.Of(PieceLayer))
                && hit.GameObject == _piece && !World.Tweens.IsTweening(_piece.Transform))
            {
                _dragging = true;
            }
            if (!_dragging) return;

            // Follow the point of the board under the pointer, lifted a little.
            if (MathF.Abs(ray.Direction.Y) > 1e-5f)
            {
                var t = (CellHeight - ray.Origin.Y) / ray.Direction.Y;
                _piece.Transform.Position = ray.Origin + ray.Direction * t + new Vector3(0, Lift, 0);
            }
            SetHover(CellUnder(ray));

            if (input.PointerReleased || !input.PointerHeld)
            {
                _dragging = false;
                var target = _hover;
                SetHover(null);
                if (target is { } cell && !_occupied.Contains(cell)) Place(cell);
                else World.Tweens.Move(_piece.Transform, HolderPosition, 0.3f).SetEase(Ease.OutBack);
            }
        }

        private (int, int)? CellUnder(Ray ray)
        {
            if (!World.Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.Of(CellLayer))) return null;
            for (var c = 0; c < _cells.GetLength(0); c++)
            for (var r = 0; r < _cells.GetLength(1); r++)
                if (_cells[c, r] == hit.GameObject) return (c, r);
            return null;
        }

        private void SetHover((int Col, int Row)? cell)
        {
            if (_hover == cell) return;
            if (_hover is { } old) Highlight(old, 0);
            _hover = cell;
            if (cell is { } now) Highlight(now, _occupied.Contains(now) ? 0.05f : 0.35f);
        }

        private void Highlight((int Col, int Row) cell, float emission)
        {
            if (_cells[cell.Col, cell.Row].GetComponent<MeshRenderer>()?.Material is { } m) m.Emission = emission;
        }

        private void Place((int Col, int Row) cell)
        {
            var piece = _piece!;
            _occupied.Add(cell);
            Placed++;
            piece.Layer = 0;
            if (piece.GetComponent<CylinderCollider>() is { } col) col.Enabled = false;
            piece.Name = $"Stack {cell.Col},{cell.Row}";
            Log.Info($"DemoScene: piece placed on cell {cell.Col},{cell.Row}");
            World.Tweens.Move(piece.Transform, CellCenter(cell.Col, cell.Row), 0.16f).SetEase(Ease.OutQuad)
                .OnComplete(() => SpawnPiece(pop: true));
        }
    }

    /// <summary>
    /// The demo's screen layer, drawn straight into a UI draw list: a title, a fading hint, a button and the panel it
    /// pops in. Laid out on a 540 × 960 reference scaled to the window.
    /// </summary>
    public sealed class Overlay : Component
    {
        private const float RefWidth = 540, RefHeight = 960;
        private readonly FadingText _hint = new();
        private float _panel;         // 0 hidden .. 1 shown (animated)
        private bool _panelOpen;
        private int _pressed;         // 0 none, 1 open button, 2 close button
        private int _hot;

        public UiDrawList DrawList { get; } = new();
        public bool PanelOpen => _panelOpen;
        public float PanelScale => _panel;
        public float HintAlpha => _hint.Alpha;

        private sealed class FadingText : IAlphaTarget
        {
            public float Alpha { get; set; } = 1f;
        }

        protected override void OnStart()
        {
            World.Tweens.Fade(_hint, 0.15f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        private float Scale => MathF.Min(World.Screen.Width / RefWidth, World.Screen.Height / RefHeight);
        private float OffsetX => (World.Screen.Width - RefWidth * Scale) / 2;
        private float OffsetY => (World.Screen.Height - RefHeight * Scale) / 2;

        private RectangleF Ref(float x, float y, float w, float h)
            => new(OffsetX + x * Scale, OffsetY + y * Scale, w * Scale, h * Scale);

        public RectangleF OpenButton => Ref(170, 880, 200, 52);
        public RectangleF PanelRect => Ref(70, 300, 400, 330);
        public RectangleF CloseButton => Ref(195, 560, 150, 46);

        /// <summary>Whether a press at <paramref name="p"/> belongs to the screen layer rather than the board.</summary>
        public bool Blocks(System.Numerics.Vector2 p) => _panelOpen || _panel > 0 || OpenButton.Contains(p);

        protected override void OnUpdate()
        {
            var input = World.Input;
            var p = input.PointerPosition;
            var over = _panelOpen ? (CloseButton.Contains(p) ? 2 : 0) : (OpenButton.Contains(p) && _panel <= 0 ? 1 : 0);
            _hot = over;
            if (input.PointerPressed) _pressed = over;
            if (input.PointerReleased)
            {
                if (_pressed != 0 && _pressed == over)
                {
                    if (over == 1) OpenPanel();
                    else ClosePanel();
                }
                _pressed = 0;
            }
            if (input.GetKeyDown(Key.Escape) && _panelOpen) ClosePanel();
        }

        public void OpenPanel()
        {
            if (_panelOpen) return;
            _panelOpen = true;
            World.Tweens.Kill(this);
            World.Tweens.Float(this, MathF.Max(_panel, 0.2f), 1f, 0.7f, v => _panel = v).SetEase(Ease.OutBounce);
            Log.Info("DemoScene: panel opened");
        }

        public void ClosePanel()
        {
            if (!_panelOpen) return;
            _panelOpen = false;
            World.Tweens.Kill(this);
            World.Tweens.Float(this, _panel, 0f, 0.25f, v => _panel = v).SetEase(Ease.InBack).OnComplete(() => _panel = 0);
        }

        protected override void OnLateUpdate()
        {
            var list = DrawList;
            list.Clear();
            var s = Scale;
            var m = World.TextMeasurer;
            var ink = Color.Hex("#1F2A3D");

            CenteredText(list, "Tavlo", Ref(0, 26, RefWidth, 60), 44 * s, FontStyle.Bold, ink);
            CenteredText(list, "Drag the stack onto an empty cell", Ref(0, 86, RefWidth, 30), 19 * s, FontStyle.Regular,
                ink.WithAlpha(_hint.Alpha));
            var placed = World.FindComponent<PieceDrag>()?.Placed ?? 0;
            CenteredText(list, $"Placed: {placed}", Ref(0, 808, RefWidth, 30), 17 * s, FontStyle.Italic, ink.WithAlpha(0.8f));

            // Open button with shadow and press tint.
            var b = OpenButton;
            var blue = Color.Hex("#2F80ED");
            var tint = _pressed == 1 && _hot == 1 ? 0.8f : _hot == 1 ? 1.08f : 1f;
            Shadow(list, b with { Y = b.Y + 3 * s }, 26 * s, 10 * s, new Color(0, 0, 0, 0.3f));
            Rect(list, b, 26 * s, new Color(blue.R * tint, blue.G * tint, blue.B * tint));
            CenteredText(list, "Show panel", b, 20 * s, FontStyle.Bold, Color.White);

            if (_panel > 0.001f)
            {
                Rect(list, new RectangleF(0, 0, World.Screen.Width, World.Screen.Height), 0, new Color(0.05f, 0.08f, 0.15f, 0.45f * Math.Clamp(_panel, 0, 1)));
                var full = PanelRect;
                var k = _panel;
                var c = full.Center;
                RectangleF Scaled(RectangleF r) => new(c.X + (r.X - c.X) * k, c.Y + (r.Y - c.Y) * k, r.Width * k, r.Height * k);

                var panel = Scaled(full);
                Shadow(list, panel with { Y = panel.Y + 6 * s * k }, 22 * s * k, 18 * s * k, new Color(0, 0, 0, 0.35f));
                Rect(list, panel, 22 * s * k, Color.Hex("#F8FAFC"));
                ref var outline = ref list.Add(UiDrawKind.RectOutline);
                outline.Rect = panel;
                outline.CornerRadius = 22 * s * k;
                outline.Thickness = MathF.Max(1, 2 * s * k);
                outline.Color = Color.Hex("#C9D6E8");

                ref var clip = ref list.Add(UiDrawKind.PushClip);
                clip.Rect = panel;
                CenteredText(list, "A panel", Scaled(Ref(70, 320, 400, 50)), 30 * s * k, FontStyle.Bold, ink);
                CenteredText(list, "It popped in with a bounce.", Scaled(Ref(70, 372, 400, 28)), 18 * s * k, FontStyle.Regular, ink);
                CenteredText(list, "Escape or Close hides it.", Scaled(Ref(70, 400, 400, 28)), 18 * s * k, FontStyle.Italic,
                    ink.WithAlpha(0.75f));
                string[] icons = ["star", "coin", "heart", "lock"];
                for (var i = 0; i < icons.Length; i++)
                {
                    ref var icon = ref list.Add(UiDrawKind.Sprite);
                    icon.Rect = Scaled(Ref(118 + i * 80, 450, 64, 64));
                    icon.Sprite = new Sprite(icons[i]);
                }
                var cb = Scaled(CloseButton);
                var green = Color.Hex("#27AE60");
                var ct = _pressed == 2 && _hot == 2 ? 0.8f : 1f;
                Rect(list, cb, 23 * s * k, new Color(green.R * ct, green.G * ct, green.B * ct));
                CenteredText(list, "Close", cb, 19 * s * k, FontStyle.Bold, Color.White);
                list.Add(UiDrawKind.PopClip);
            }

            void CenteredText(UiDrawList l, string text, RectangleF box, float size, FontStyle style, Color color)
            {
                if (size <= 0.5f) return;
                var w = m.MeasureWidth(text, size, style);
                var h = m.LineHeight(size);
                ref var t = ref l.Add(UiDrawKind.Text);
                t.Rect = new RectangleF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
                t.Text = text;
                t.FontSize = size;
                t.FontStyle = style;
                t.Color = color;
            }
        }

        private static void Rect(UiDrawList l, RectangleF r, float radius, Color color)
        {
            ref var c = ref l.Add(UiDrawKind.Rect);
            c.Rect = r;
            c.CornerRadius = radius;
            c.Color = color;
        }

        private static void Shadow(UiDrawList l, RectangleF r, float radius, float blur, Color color)
        {
            ref var c = ref l.Add(UiDrawKind.Shadow);
            c.Rect = r;
            c.CornerRadius = radius;
            c.Thickness = blur;
            c.Color = color;
        }
    }
}
