using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The white card of the payment overlays over a dimmed screen, laid out in card units of a fixed design size and
/// shrunk evenly when the window is smaller.
/// </summary>
public sealed class PaymentCard
{
    public static readonly Color Dark = Color.Hex("#1F2633");
    public static readonly Color Muted = Color.Hex("#5B6577");
    private const float Margin = 24;
    private readonly RectTransform rootRect;
    private readonly RectTransform card;
    private readonly float width, height;
    private readonly List<(RectTransform Rect, float X, float Y, float W, float H, Text? Label, float Font)> placed = new();

    /// <param name="blockerClick">What a click beside the card does; null swallows it.</param>
    public PaymentCard(GameObject root, float width, float height, Action? blockerClick)
    {
        this.width = width;
        this.height = height;
        rootRect = root.GetComponent<RectTransform>()!;
        var blocker = UiFactory.CreateImage("InputBlocker", root.Transform, new Color(0, 0, 0, 0.55f));
        blocker.RectTransform.Stretch();
        var blockerButton = blocker.GameObject.AddComponent<Button>();
        blockerButton.Transition = SelectionTransition.None;
        if (blockerClick != null) blockerButton.OnClick.AddListener(() => blockerClick());
        var cardImage = UiFactory.CreateImage("Card", blocker.Transform, Color.Hex("#FFFFFF"));
        cardImage.CornerRadius = 28;
        // The card swallows its own clicks so they do not reach the blocker.
        cardImage.GameObject.AddComponent<Button>().Transition = SelectionTransition.None;
        card = cardImage.RectTransform;
        card.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        card.Pivot = new Vector2(0.5f, 0.5f);
    }

    public Text Label(string name, string value, float font, Color color, float x, float y, float w, float h, FontStyle style = FontStyle.Regular)
    {
        var text = UiFactory.CreateText(name, card.Transform, value, font, color, TextAnchor.MiddleLeft);
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.BestFit = true;
        placed.Add((text.RectTransform, x, y, w, h, text, font));
        return text;
    }

    public Button Button(string name, string label, Color background, Color labelColor, float x, float y, float w, float h, Action click)
    {
        var button = UiFactory.CreateButton(name, card.Transform, label, out var text, 40, background, labelColor);
        button.GameObject.GetComponent<Image>()!.CornerRadius = 18;
        text.FontStyle = FontStyle.Bold;
        button.OnClick.AddListener(() => click());
        placed.Add((button.RectTransform, x, y, w, h, text, 40));
        return button;
    }

    /// <summary>Places the card at its full size when it fits, shrunk evenly when the window is smaller.</summary>
    public void Layout()
    {
        var w = rootRect.Width;
        var h = rootRect.Height;
        var scale = 1f;
        if (w > 0 && h > 0) scale = Math.Min(1f, Math.Min((w - 2 * Margin) / width, (h - 2 * Margin) / height));
        scale = Math.Max(scale, 0.2f);
        card.SizeDelta = new Vector2(width * scale, height * scale);
        card.AnchoredPosition = Vector2.Zero;
        foreach (var (rect, x, y, ew, eh, label, font) in placed)
        {
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(ew * scale, eh * scale);
            rect.AnchoredPosition = new Vector2(x * scale, -y * scale);
            if (label != null) label.FontSize = font * scale;
        }
    }
}
