using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;

namespace Tavlo.Engine.UI;

/// <summary>Builds common UI elements in code with plain defaults.</summary>
public static class UiFactory
{
    /// <summary>A root canvas (screen overlay) scaled from a 1080 × 1920 reference, matching width and height half and half.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name, null, world);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A nested canvas that sorts on its own.</summary>
    public static Canvas CreateNestedCanvas(string name, Transform parent, int sortOrder)
    {
        var rt = CreateRect(name, parent).Stretch();
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle (centre anchored, 100 × 100).</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A label that does not catch the pointer.</summary>
    public static Text CreateText(string name, Transform parent, string value, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = CreateRect(name, parent).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a background image and a centred child label "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, out Text labelText,
        float fontSize = 40, Color? background = null, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, background ?? Color.White);
        img.RectTransform.SetSize(320, 96);
        var button = img.GameObject.AddComponent<Button>();
        labelText = CreateText("Text", img.Transform, label, fontSize, labelColor ?? Color.Black);
        labelText.RectTransform.Stretch();
        return button;
    }

    public static Button CreateButton(string name, Transform parent, string label, float fontSize = 40)
        => CreateButton(name, parent, label, out _, fontSize);

    /// <summary>A toggle: a box image with a child "Checkmark" text shown while on.</summary>
    public static Toggle CreateToggle(string name, Transform parent, bool isOn = false, float size = 48)
    {
        var box = CreateImage(name, parent, Color.White);
        box.RectTransform.SetSize(size, size);
        var toggle = box.GameObject.AddComponent<Toggle>();
        var check = CreateText("Checkmark", box.Transform, "✓", size * 0.8f, Color.Black);
        check.FontStyle = FontStyle.Bold;
        check.RectTransform.Stretch();
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A single-line field: a background image with children "Placeholder" and "Text".</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, out Text text,
        float fontSize = 40, Color? textColor = null)
    {
        var bg = CreateImage(name, parent, Color.White);
        bg.RectTransform.SetSize(600, 96);
        var field = bg.GameObject.AddComponent<InputField>();
        var ph = CreateText("Placeholder", bg.Transform, placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        ph.FontStyle = FontStyle.Italic;
        ph.RectTransform.Stretch(20, 8, 20, 8);
        text = CreateText("Text", bg.Transform, "", fontSize, textColor ?? Color.Black, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(20, 8, 20, 8);
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (a transparent raycast image with a mask) holding "Content", which stacks
    /// its children top to bottom and grows to their height.
    /// </summary>
    public static ScrollView CreateScrollView(string name, Transform parent, float spacing = 0)
    {
        var bg = CreateImage(name, parent, Color.Clear);
        bg.RectTransform.SetSize(800, 1000);
        var sv = bg.GameObject.AddComponent<ScrollView>();
        var viewport = CreateImage("Viewport", bg.Transform, Color.Clear);
        viewport.RectTransform.Stretch();
        viewport.GameObject.AddComponent<Mask>();
        var content = CreateRect("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        sv.Viewport = viewport.RectTransform;
        sv.Content = content;
        return sv;
    }
}
