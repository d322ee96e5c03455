using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>
/// Arranges the game screen for the window's shape. A tall window keeps the goal panel above the board and the
/// boosters in a row below the holder; a wide one (where the board fills the height) moves the goal panel beside the
/// pause button, the boosters into a column on the right and the guide panels to the left, clear of the board.
/// </summary>
public sealed class PlayLayout : Component
{
    /// <summary>Width over height above which the window counts as wide.</summary>
    public const float WideAspect = 0.85f;

    /// <summary>Gap between the pieces and the level-1 hint under them, canvas units.</summary>
    public const float HintGap = 18f;
    /// <summary>In a tall window the hint stays above the booster row.</summary>
    public const float HintFloorTall = 330f;
    public const float HintFloorWide = 24f;
    /// <summary>Centre of the hint's arrow from the hint's left edge, canvas units.</summary>
    public const float PointerOffset = 68f;

    // What a wide window keeps clear of the board, canvas units: the left column with the pause button, the goal card and
    // the guide panels; the coin bar at the top right; the booster column on the right; the hint's band at the bottom.
    public const float LeftColumnWidth = 524f;
    public const float LeftColumnHeight = 504f;
    public const float CoinBarWidth = 480f;
    public const float CoinBarHeight = 170f;
    public const float BoosterColumnWidth = 380f;
    public const float HintBand = 140f;
    public const float Margin = 24f;

    /// <summary>The goal card and the guide panels in a wide window: narrow enough for the left column.</summary>
    public static readonly Vector2 WideGoalSize = new(420, 250);
    public static readonly Vector2 TallGoalSize = new(640, 210);
    public static readonly Vector2 WideGuideSize = new(460, 440);
    public static readonly Vector2 TallGuideSize = new(980, 260);

    public RectTransform? goalPanel;
    public RectTransform? tutorialArrow;
    /// <summary>The camera that shows the board and the holder; the main camera when unset.</summary>
    public Camera? worldCamera;
    public readonly List<RectTransform> boosters = new();
    public readonly List<RectTransform> guidePanels = new();
    public readonly List<Text> guideMessages = new();

    private bool? _wide;
    // Filled each frame in a wide window, kept to spare the garbage.
    private readonly RectangleF[] _areas = new RectangleF[3];

    public bool IsWide => _wide ?? false;

    protected override void OnLateUpdate()
    {
        Apply();
        FrameBoard();
        PlaceHint();
    }

    /// <summary>Fits the board and the holder into the window: the fixed view when tall, the free space when wide.</summary>
    public void FrameBoard()
    {
        var camera = worldCamera ?? Camera.Main;
        var generator = GameManager.Of(World)?.boardGenerator;
        if (camera == null || generator == null) return;
        var screen = World.Screen;
        BoardFraming.Frame(camera, generator, IsWide ? FreeAreas() : null, screen.Width, screen.Height);
    }

    /// <summary>
    /// The parts of a wide window the board may fill, in screen pixels: right of the left column and left of the coin
    /// bar; right of the left column and below the coin bar; or below the left column's panels, left of the boosters.
    /// </summary>
    public IReadOnlyList<RectangleF> FreeAreas()
    {
        var screen = World.Screen;
        var canvas = goalPanel?.GameObject.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor ?? 0;
        if (scale <= 0 || screen.Width <= 0 || screen.Height <= 0) return [];
        float w = screen.Width / scale, h = screen.Height / scale;
        var bottom = h - HintBand;
        _areas[0] = Area(LeftColumnWidth, Margin, w - CoinBarWidth);
        _areas[1] = Area(LeftColumnWidth, CoinBarHeight, w - BoosterColumnWidth);
        _areas[2] = Area(Margin, LeftColumnHeight, w - BoosterColumnWidth);
        return _areas;

        RectangleF Area(float left, float top, float right) =>
            new(left * scale, top * scale, Math.Max(0, right - left) * scale, Math.Max(0, bottom - top) * scale);
    }

    /// <summary>
    /// Keeps the level-1 hint just under the holder's pieces, its arrow under the first one, so it points at them in any
    /// window shape (in a wide one the board and holder fill the height and the pieces sit far from the bottom edge).
    /// </summary>
    public void PlaceHint()
    {
        if (tutorialArrow == null || !tutorialArrow.GameObject.ActiveInHierarchy) return;
        var camera = worldCamera ?? Camera.Main;
        var holder = GameManager.Of(World)?.cellHolder;
        var canvas = tutorialArrow.GameObject.GetComponentInParent<Canvas>();
        if (camera == null || holder == null || canvas == null) return;
        var scale = canvas.ScaleFactor;
        if (scale <= 0) return;
        float bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        var pieces = holder.hexaColumnList;
        for (var i = 0; i < pieces.Count; i++) Extend(pieces[i].Transform.Position);
        if (pieces.Count == 0)
        {
            // Between deals: the three slots around the holder.
            var at = holder.Transform.Position;
            Extend(at + new Vector3(-3, 0, 0));
            Extend(at + new Vector3(3, 0, 0));
        }
        var screen = World.Screen;
        var floor = IsWide ? HintFloorWide : HintFloorTall;
        var top = (screen.Height - bottom) / scale - HintGap;
        var y = Math.Max(floor, top - tutorialArrow.SizeDelta.Y);
        // The arrow sits at the bubble's left end: the bubble goes right from the first piece, so the arrow is
        // under it, but never past the window's edge.
        var half = tutorialArrow.SizeDelta.X / 2;
        var x = (left - screen.Width / 2f) / scale - PointerOffset + half;
        var limit = Math.Max(0, screen.Width / scale / 2 - half - HintFloorWide);
        x = Math.Clamp(x, -limit, limit);
        var target = new Vector2(x, y);
        if (Vector2.DistanceSquared(tutorialArrow.AnchoredPosition, target) > 0.25f) tutorialArrow.AnchoredPosition = target;

        void Extend(Vector3 p)
        {
            // The near bottom corner of a piece is its lowest point on the screen.
            var near = camera.WorldToScreenPoint(p + new Vector3(0, 0, -1f));
            bottom = Math.Max(bottom, near.Y);
            left = Math.Min(left, near.X);
            right = Math.Max(right, near.X);
        }
    }

    /// <summary>Lays the screen out for the current window if its shape class changed.</summary>
    public void Apply()
    {
        var screen = World.Screen;
        var wide = screen.Height > 0 && screen.Width / (float)screen.Height > WideAspect;
        if (_wide == wide) return;
        _wide = wide;

        if (goalPanel != null) ArrangeGoal(goalPanel, wide);
        if (tutorialArrow != null)
            Anchor(tutorialArrow, new Vector2(0.5f, 0), new Vector2(0, wide ? 40 : 345));
        for (var i = 0; i < boosters.Count; i++)
        {
            var b = boosters[i];
            if (wide)
            {
                Anchor(b, new Vector2(1, 0.5f), new Vector2(-240, (1 - i) * 250f));
                b.Pivot = new Vector2(0.5f, 0.5f);
            }
            else
            {
                Anchor(b, new Vector2(0.5f, 0), new Vector2((i - 1) * 300f, 60));
            }
        }
        foreach (var panel in guidePanels)
        {
            // The slide owns the y position; only the side and the width change here.
            var y = panel.AnchoredPosition.Y;
            var anchor = wide ? new Vector2(0, 1) : new Vector2(0.5f, 1);
            panel.SetAnchors(anchor, anchor);
            panel.Pivot = anchor;
            panel.AnchoredPosition = new Vector2(wide ? 40 : 0, y);
            panel.SizeDelta = wide ? WideGuideSize : TallGuideSize;
            ArrangeGuide(panel, wide);
        }
        foreach (var message in guideMessages) message.FontSize = wide ? 34 : 44;
    }

    /// <summary>A wide window stacks the goal card under the pause button, its level over a shorter bar.</summary>
    private static void ArrangeGoal(RectTransform panel, bool wide)
    {
        if (wide) panel.Place(new Vector2(0, 1), new Vector2(40, -185), WideGoalSize);
        else panel.Place(new Vector2(0.5f, 1), new Vector2(0, -185), TallGoalSize);
        Child(panel, "LevelTxt")?.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(panel.SizeDelta.X - 40, 80));
        Child(panel, "GoalBarBack")?.Place(new Vector2(0.5f, 0), new Vector2(30, wide ? 40 : 34), new Vector2(wide ? 300 : 500, 64));
    }

    /// <summary>
    /// A guide panel: a row of icon, title and message in a tall window; in a wide one a card with the icon and the close
    /// button on top and the title and the message under them.
    /// </summary>
    private static void ArrangeGuide(RectTransform panel, bool wide)
    {
        var icon = Child(panel, "IconHolder");
        var title = Child(panel, "Title");
        var message = Child(panel, "Message");
        if (wide)
        {
            icon?.Place(new Vector2(0, 1), new Vector2(36, -36), new Vector2(130, 130));
            title?.Place(new Vector2(0, 1), new Vector2(40, -186), new Vector2(panel.SizeDelta.X - 80, 80));
            message?.Place(new Vector2(0, 1), new Vector2(40, -282), new Vector2(panel.SizeDelta.X - 80, 160));
        }
        else
        {
            icon?.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170));
            title?.Stretch(240, 130, 150, 40);
            message?.Stretch(240, 30, 60, 140);
        }
    }

    private static RectTransform? Child(RectTransform parent, string name) =>
        parent.Transform.Find(name)?.GameObject.GetComponent<RectTransform>();

    private static void Anchor(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}

/// <summary>Shrinks its object (a popup's panel holder) so that a panel of the given size fits the canvas.</summary>
public sealed class FitToCanvas : Component
{
    public Vector2 contentSize;
    public float margin = 60;

    protected override void OnLateUpdate()
    {
        var area = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (area == null || contentSize.X <= 0 || contentSize.Y <= 0) return;
        var size = area.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var scale = MathF.Min(1f, MathF.Min((size.X - margin) / contentSize.X, (size.Y - margin) / contentSize.Y));
        scale = MathF.Max(0.3f, scale);
        if (MathF.Abs(Transform.LocalScale.X - scale) > 1e-4f) Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
