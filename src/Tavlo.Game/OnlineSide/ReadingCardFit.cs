using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// Sizes the document card. A tall window keeps the card's built size, shrunk to fit a short window; a wide one gives
/// it the window's height and a line length that reads well, at full scale, so the text keeps its normal size instead
/// of shrinking with a card made for a portrait screen.
/// </summary>
public sealed class ReadingCardFit : Component
{
    /// <summary>The card as built for a tall window, canvas units.</summary>
    public Vector2 tallSize;
    /// <summary>Room kept free above and below the card together (the tap hint sits under it).</summary>
    public float margin = 220;
    /// <summary>The widest the card gets in a wide window: about seventy characters of body text a line.</summary>
    public float readingWidth = 1320;
    /// <summary>Room kept free left and right of the card together.</summary>
    public float sideMargin = 120;

    protected override void OnLateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var area = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rect == null || area == null || tallSize.X <= 0 || tallSize.Y <= 0) return;
        var size = area.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        Vector2 wanted;
        float scale;
        if (AspectLayout.IsWideScreen(World))
        {
            wanted = new Vector2(MathF.Min(readingWidth, size.X - sideMargin), MathF.Min(tallSize.Y, size.Y - margin));
            scale = 1;
        }
        else
        {
            wanted = tallSize;
            scale = Math.Clamp(MathF.Min((size.X - margin) / tallSize.X, (size.Y - margin) / tallSize.Y), 0.3f, 1f);
        }
        if (Vector2.DistanceSquared(rect.SizeDelta, wanted) > 0.25f) rect.SizeDelta = wanted;
        if (MathF.Abs(Transform.LocalScale.X - scale) > 1e-4f) Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
