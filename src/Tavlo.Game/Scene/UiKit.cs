using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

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
        rect.GameObject.AddComponent<CoversScreen>();
        var dim = UiFactory.CreateImage("Dim", rect.Transform, new Color(0.05f, 0.07f, 0.12f, 0.6f));
        dim.RectTransform.Stretch();
        // The panel sits in a holder that shrinks it to fit a short window; the show and hide scale the panel itself.
        var fit = UiFactory.CreateRect("Fit", rect.Transform).Stretch();
        fit.GameObject.AddComponent<FitToCanvas>().contentSize = size + new Vector2(0, 120);
        var root = UiFactory.CreateImage("Root", fit.Transform, Panel);
        root.CornerRadius = 56;
        root.Shadow = true;
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var content = UiFactory.CreateRect("Content", root.Transform).Stretch();
        var group = content.GameObject.AddComponent<CanvasGroup>();
        return (rect, root, group);
    }

    /// <summary>The look of the play screens (game screen, banner, win and lose popups, coin bar).</summary>
    public static class Play
    {
        /// <summary>Primary blue of buttons and headers.</summary>
        public static readonly Color Sky = Color.Hex("#3A8DDE");
        public static readonly Color Danger = Color.Hex("#E5484D");
        public static readonly Color Gold = Color.Hex("#FFC83D");
        public static readonly Color Muted = Color.Hex("#7A8597");
        /// <summary>Empty part of bars and quiet wells inside panels.</summary>
        public static readonly Color Track = Color.Hex("#E4E8EF");
        public static readonly Color Paper = Color.White;
        public static readonly Color Grape = Color.Hex("#8E5BD6");
        public static readonly Color Teal = Color.Hex("#17A589");

        /// <summary>An icon by sprite name, drawn in its own colours.</summary>
        public static Image Icon(string name, Transform parent, string sprite, float size)
        {
            var image = Decor(name, parent, Color.White);
            image.Sprite = new Sprite(sprite);
            image.RectTransform.SetSize(size, size);
            return image;
        }

        /// <summary>A rounded panel with a soft shadow that does not take the pointer.</summary>
        public static Image Card(string name, Transform parent, Color color, float radius, Vector2 size)
        {
            var image = Decor(name, parent, color, radius);
            image.Shadow = true;
            image.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.22f);
            image.RectTransform.SetSize(size.X, size.Y);
            return image;
        }

        /// <summary>A round button carrying an icon.</summary>
        public static Button RoundIconButton(string name, Transform parent, string sprite, Color background, float size, float iconScale = 0.62f,
            Color? iconColor = null)
        {
            var button = UiFactory.CreateButton(name, parent, "", out var label, 10, background, Color.White);
            label.GameObject.SetActive(false);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size / 2;
            image.Shadow = true;
            image.ShadowColor = new Color(0.1f, 0.16f, 0.3f, 0.25f);
            button.RectTransform.SetSize(size, size);
            var icon = Icon("Icon", button.Transform, sprite, size * iconScale);
            icon.Color = iconColor ?? Color.White;
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * iconScale));
            return button;
        }

        /// <summary>A row that lays its children side by side at their preferred widths, centred as asked.</summary>
        public static RectTransform Row(string name, Transform parent, float spacing, TextAnchor alignment = TextAnchor.MiddleCenter)
        {
            var rect = UiFactory.CreateRect(name, parent);
            var group = rect.GameObject.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = spacing;
            group.ChildAlignment = alignment;
            group.ChildControlWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandWidth = false;
            group.ChildForceExpandHeight = false;
            return rect;
        }

        /// <summary>Gives a row child (an icon, which has no size of its own in a layout) a fixed size.</summary>
        public static T Sized<T>(T component, float width, float height) where T : Component
        {
            var element = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
            element.PreferredWidth = width;
            element.PreferredHeight = height;
            element.MinWidth = width;
            element.MinHeight = height;
            return component;
        }

        /// <summary>The coloured band across the top edge of a popup panel, with its title.</summary>
        public static Text PopupHeader(Transform panel, string title, Color color, float width = 700, float height = 150)
        {
            var band = Card("Header", panel, color, height * 0.4f, new Vector2(width, height));
            band.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, height * 0.2f), new Vector2(width, height));
            var text = Label("Title", band.Transform, title, height * 0.5f, Color.White, bold: true);
            text.RectTransform.Stretch(20, 0, 20, 0);
            return text;
        }
    }
}
