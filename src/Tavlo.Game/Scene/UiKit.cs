using System.Numerics;
using Tavlo.Engine;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Scene;

/// <summary>The look shared by every screen: palette and the small builders the screens are made of.</summary>
public static partial class UiKit
{
    public static readonly Color Ink = Color.Hex("#263040");
    public static readonly Color Panel = Color.Hex("#FBF8F2");
    public static readonly Color Pill = new(0.13f, 0.17f, 0.24f, 0.78f);
    public static readonly Color Accent = Color.Hex("#2F9E5B");
    public static readonly Color Warm = Color.Hex("#F29A2E");


    public static RectTransform Full(string name, Transform parent) => UiFactory.CreateRect(name, parent).Stretch();

    public static CanvasGroup Hidden(GameObject go)
    {
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return group;
    }

    public static Text Label(string name, Transform parent, string value, float size, Color color, bool bold = false)
    {
        var text = UiFactory.CreateText(name, parent, value, size, color);
        if (bold) text.FontStyle = FontStyle.Bold;
        return text;
    }

    public static Image Decor(string name, Transform parent, Color color, float radius = 0)
    {
        var image = UiFactory.CreateImage(name, parent, color);
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    public static Button MakeButton(string name, Transform parent, string label, Color background, Vector2 size, float fontSize = 52)
    {
        var button = UiFactory.CreateButton(name, parent, label, out var text, fontSize, background, Color.White);
        text.FontStyle = FontStyle.Bold;
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        image.Shadow = true;
        button.RectTransform.SetSize(size.X, size.Y);
        return button;
    }


    public static (RectTransform rect, Image root, CanvasGroup content) PopupFrame(Transform parent, string name, Vector2 size)
    {
        var rect = Full(name, parent);
        var dim = UiFactory.CreateImage("Dim", rect.Transform, new Color(0.05f, 0.07f, 0.12f, 0.6f));
        dim.RectTransform.Stretch();
        var root = UiFactory.CreateImage("Root", rect.Transform, Panel);
        root.CornerRadius = 56;
        root.Shadow = true;
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var content = UiFactory.CreateRect("Content", root.Transform).Stretch();
        var group = content.GameObject.AddComponent<CanvasGroup>();
        return (rect, root, group);
    }
}
