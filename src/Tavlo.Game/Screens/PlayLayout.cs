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

    public RectTransform? goalPanel;
    public RectTransform? tutorialArrow;
    /// <summary>The camera that shows the board and the holder; the main camera when unset.</summary>
    public Camera? worldCamera;
    public readonly List<RectTransform> boosters = new();
    public readonly List<RectTransform> guidePanels = new();
    public readonly List<Text> guideMessages = new();

    private bool? _wide;

    public bool IsWide => _wide ?? false;

    protected override void OnLateUpdate()
    {
        Apply();
        PlaceHint();
    }

    /// <summary>
    /// Keeps the level-1 hint just under the holder's pieces, its arrow under the first one, so it points at them in any
    /// window shape (in a wide one the board and holder fill the height and the pieces sit far from the bottom edge).
    /// </summary>
    public void PlaceHint()
    {
        if (tutorialArrow == null || !tutorialArrow.GameObject.ActiveInHierarchy) return;
        var camera = worldCamera ?? Camera.Main;
        var holder = GameManager.instance?.cellHolder;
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

        if (goalPanel != null)
        {
            if (wide) Anchor(goalPanel, new Vector2(0, 1), new Vector2(200, -35));
            else Anchor(goalPanel, new Vector2(0.5f, 1), new Vector2(0, -185));
        }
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
            panel.SizeDelta = new Vector2(wide ? 820 : 980, panel.SizeDelta.Y);
        }
        foreach (var message in guideMessages) message.FontSize = wide ? 38 : 44;
    }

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
