using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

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

    public RectTransform? goalPanel;
    public RectTransform? tutorialArrow;
    public readonly List<RectTransform> boosters = new();
    public readonly List<RectTransform> guidePanels = new();
    public readonly List<Text> guideMessages = new();

    private bool? _wide;

    public bool IsWide => _wide ?? false;

    protected override void OnLateUpdate() => Apply();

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
