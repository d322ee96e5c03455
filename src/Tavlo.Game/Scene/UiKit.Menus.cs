using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Scene;

public static partial class UiKit
{
    /// <summary>The pieces the menu screens (home, shop, settings and their popups) are made of.</summary>
    public static class Menu
    {
        // The shared basics, under the names the menu builders use.
        public static readonly Color Ink = UiKit.Ink;
        public static readonly Color Warm = UiKit.Warm;
        public static RectTransform Full(string name, Transform parent) => UiKit.Full(name, parent);
        public static CanvasGroup Hidden(GameObject go) => UiKit.Hidden(go);
        public static Image Decor(string name, Transform parent, Color color, float radius = 0) => UiKit.Decor(name, parent, color, radius);
        public static Text Label(string name, Transform parent, string value, float size, Color color, bool bold = false) =>
            UiKit.Label(name, parent, value, size, color, bold);
        public static Button MakeButton(string name, Transform parent, string label, Color background, Vector2 size, float fontSize = 52) =>
            UiKit.MakeButton(name, parent, label, background, size, fontSize);

        public static readonly Color Sky = Color.Hex("#DDEBFA");
        public static readonly Color SkyDeep = Color.Hex("#C4DBF3");
        public static readonly Color Card = Color.Hex("#FFFFFF");
        public static readonly Color CardSoft = Color.Hex("#EEF3FA");
        public static readonly Color InkSoft = Color.Hex("#5E6A7D");
        public static readonly Color Green = Color.Hex("#2F9E5B");
        public static readonly Color Red = Color.Hex("#E5484D");
        public static readonly Color Blue = Color.Hex("#3D7BE0");
        public static readonly Color Purple = Color.Hex("#8E5CD9");
        public static readonly Color Grey = Color.Hex("#9AA5B5");
        public static readonly Color Gold = Color.Hex("#F6B73C");
        public static readonly Color Pink = Color.Hex("#F27A9B");
        public static readonly Color Dim = new(0.05f, 0.08f, 0.16f, 0.62f);
        public static readonly Color SoftShadow = new(0.1f, 0.16f, 0.3f, 0.22f);

        /// <summary>The width every menu screen is laid out for; narrower windows scale the screens down.</summary>
        public const float DesignWidth = 1080;
        /// <summary>Space kept free at the top of full screens for the coin and lives bar.</summary>
        public const float BarSpace = 200;

        /// <summary>An icon by sprite name: pictures keep their colours under white, glyphs take the tint.</summary>
        public static Image Icon(string name, Transform parent, string sprite, float size, Color? tint = null)
        {
            var image = Decor(name, parent, tint ?? Color.White);
            image.Sprite = new Sprite(sprite);
            image.RectTransform.SetSize(size, size);
            return image;
        }

        public static Text TextLabel(string name, Transform parent, string value, float size, Color color, bool bold = false,
            TextAnchor align = TextAnchor.MiddleCenter)
        {
            var text = Label(name, parent, value, size, color, bold);
            text.Alignment = align;
            return text;
        }

        /// <summary>A rounded card with a soft shadow.</summary>
        public static Image CardPanel(string name, Transform parent, Color color, float radius = 44)
        {
            var card = Decor(name, parent, color, radius);
            card.Shadow = true;
            card.ShadowColor = SoftShadow;
            card.ShadowBlur = 28;
            card.ShadowOffset = new Vector2(0, -10);
            return card;
        }

        /// <summary>A pill button with a bold label, optionally led by an icon.</summary>
        public static Button PillButton(string name, Transform parent, string label, Color color, Vector2 size,
            float fontSize = 54, string? icon = null)
        {
            var button = MakeButton(name, parent, label, color, size, fontSize);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size.Y / 2;
            image.ShadowColor = SoftShadow;
            if (icon != null)
            {
                // Icon and label centred together as one group.
                var text = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
                var iconSize = size.Y * 0.6f;
                const float gap = 16;
                var width = text.PreferredWidth;
                var total = iconSize + gap + width;
                Icon("Icon", button.Transform, icon, iconSize).RectTransform
                    .Place(new Vector2(0.5f, 0.5f), new Vector2(-total / 2 + iconSize / 2, 0), new Vector2(iconSize, iconSize));
                text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(total / 2 - width / 2, 0), new Vector2(width + 8, size.Y));
            }
            return button;
        }

        /// <summary>A white glyph on a coloured disc (boosters and other glyph icons shown as pictures).</summary>
        public static Image GlyphBadge(string name, Transform parent, string glyph, Color color, float size)
        {
            var disc = Decor(name, parent, color, size / 2);
            disc.RectTransform.SetSize(size, size);
            var icon = Icon("Glyph", disc.Transform, glyph, size * 0.58f);
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.58f, size * 0.58f));
            return disc;
        }

        /// <summary>A rounded icon button with a caption under it (the home screen's bottom row).</summary>
        public static Button RoundButton(string name, Transform parent, string icon, string caption, Color color, float size = 170)
        {
            var button = UiFactory.CreateButton(name, parent, "", out var label, 40, color, Color.White);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size * 0.32f;
            image.Shadow = true;
            image.ShadowColor = SoftShadow;
            button.RectTransform.SetSize(size, size);
            Icon("Icon", button.Transform, icon, size * 0.62f).RectTransform
                .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
            label.Value = caption;
            label.FontSize = 38;
            label.FontStyle = FontStyle.Bold;
            label.Color = Ink;
            label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -58), new Vector2(size + 80, 50));
            return button;
        }

        /// <summary>The round red cross in a panel's top right corner.</summary>
        public static Button CloseButton(Transform panel, Action close, float size = 110)
        {
            var button = UiFactory.CreateButton("CloseButton", panel, "", out var label, 10, Red);
            label.GameObject.SetActive(false);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size / 2;
            image.Shadow = true;
            image.ShadowColor = SoftShadow;
            image.ShadowBlur = 12;
            image.ShadowOffset = new Vector2(0, -5);
            button.RectTransform.Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(size, size));
            Icon("Cross", button.Transform, "close", size * 0.5f).RectTransform
                .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
            button.OnClick.AddListener(close);
            return button;
        }

        /// <summary>The round back button of the full screens.</summary>
        public static Button BackButton(Transform parent, Action back, float size = 120)
        {
            var button = UiFactory.CreateButton("BackButton", parent, "‹", out var label, size * 0.8f, Card, Ink);
            label.FontStyle = FontStyle.Bold;
            label.RectTransform.Stretch(0, 10, 6, 0);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = size / 2;
            image.Shadow = true;
            image.ShadowColor = SoftShadow;
            button.RectTransform.SetSize(size, size);
            button.OnClick.AddListener(back);
            return button;
        }

        /// <summary>A switch: a track holding an "On" and an "Off" face, exactly one of them shown.</summary>
        public static RectTransform Switch(string name, Transform parent, out GameObject on, out GameObject off)
        {
            var rect = UiFactory.CreateRect(name, parent);
            rect.SetSize(200, 96);
            on = SwitchFace("On", rect.Transform, Green, knobRight: true, "ON");
            off = SwitchFace("Off", rect.Transform, Grey, knobRight: false, "OFF");
            off.SetActive(false);
            return rect;
        }

        private static GameObject SwitchFace(string name, Transform parent, Color color, bool knobRight, string caption)
        {
            var track = Decor(name, parent, color, 48);
            track.RectTransform.Stretch();
            var knob = Decor("Knob", track.Transform, Color.White, 38);
            knob.Shadow = true;
            knob.ShadowColor = SoftShadow;
            knob.ShadowBlur = 10;
            knob.ShadowOffset = new Vector2(0, -3);
            knob.RectTransform.Place(new Vector2(knobRight ? 1 : 0, 0.5f), new Vector2(knobRight ? -10 : 10, 0), new Vector2(76, 76));
            knob.RectTransform.Pivot = new Vector2(knobRight ? 1 : 0, 0.5f);
            var text = TextLabel("Caption", track.Transform, caption, 34, Color.White, bold: true);
            text.RectTransform.Stretch(knobRight ? 18 : 92, 0, knobRight ? 92 : 18, 0);
            return track.GameObject;
        }

        /// <summary>A rounded progress bar: a track and a horizontally filled value with a centred label.</summary>
        public static Image ProgressBar(string name, Transform parent, Vector2 size, Color fill, out Text label)
        {
            var track = Decor(name, parent, Color.Hex("#DCE3EE"), size.Y / 2);
            track.RectTransform.SetSize(size.X, size.Y);
            var value = Decor("Value", track.Transform, fill, size.Y / 2);
            value.RectTransform.Stretch();
            value.Type = ImageType.Filled;
            value.FillMethod = FillMethod.Horizontal;
            label = TextLabel("Label", track.Transform, "", size.Y * 0.58f, Ink, bold: true);
            label.RectTransform.Stretch();
            return value;
        }

        /// <summary>
        /// A popup: the dimmed backdrop over the whole canvas, and the panel (its <c>rootTrans</c>) with a title,
        /// centred in a frame that scales it down on windows too small for it.
        /// </summary>
        public static (RectTransform rect, Image root) Popup(Transform parent, string name, Vector2 size, string title)
        {
            var rect = Full(name, parent);
            rect.GameObject.AddComponent<CoversScreen>();
            var dim = UiFactory.CreateImage("Dim", rect.Transform, Dim);
            dim.RectTransform.Stretch();
            var fit = Full("Fit", rect.Transform);
            var root = UiFactory.CreateImage("Root", fit.Transform, Card);
            root.CornerRadius = 60;
            root.Shadow = true;
            root.ShadowColor = new Color(0, 0, 0, 0.3f);
            root.ShadowBlur = 40;
            root.ShadowOffset = new Vector2(0, -14);
            root.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var band = Decor("TitleBand", root.Transform, CardSoft, 60);
            band.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            band.RectTransform.Pivot = new Vector2(0.5f, 1);
            band.RectTransform.SizeDelta = new Vector2(0, 170);
            band.RectTransform.AnchoredPosition = Vector2.Zero;
            // Square off the band's lower corners.
            var bandBase = Decor("TitleBandBase", band.Transform, CardSoft);
            bandBase.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            bandBase.RectTransform.Pivot = new Vector2(0.5f, 0);
            bandBase.RectTransform.SizeDelta = new Vector2(0, 60);
            bandBase.RectTransform.AnchoredPosition = Vector2.Zero;
            // The title keeps clear of the close button; a long one takes a smaller size rather than a second line.
            var heading = TextLabel("Title", root.Transform, title, 72, Ink, bold: true);
            heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(size.X - 300, 110));
            LabelFit.ToWidth(heading, size.X - 340, 72, 48);
            var fitter = fit.GameObject.AddComponent<MenuFit>();
            fitter.content = root.RectTransform;
            return (rect, root);
        }

        /// <summary>
        /// The content frame of a full screen: <see cref="DesignWidth"/> wide and as tall as the canvas, scaled down
        /// when the canvas is narrower than the design width or lower than <paramref name="minHeight"/>.
        /// </summary>
        public static RectTransform ScreenFrame(string name, Transform parent, float minHeight)
        {
            var frame = UiFactory.CreateRect(name, parent);
            frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignWidth, minHeight));
            var fitter = frame.GameObject.AddComponent<MenuFit>();
            fitter.stretchHeight = true;
            fitter.minHeight = minHeight;
            return frame;
        }

        // ---- screen and popup scaffolding ----

        /// <summary>
        /// The soft sky of the full screens, with hills and a few pale tiles drifting at the edges unless
        /// <paramref name="plain"/> (the shop, whose cards cover it and which must stay cheap to draw over a full board).
        /// </summary>
        public static void SoftBackground(Transform parent, bool plain = false)
        {
            // A full screen with its own sky hides what lies under it.
            parent.GameObject.AddComponent<CoversScreen>();
            var sky = UiFactory.CreateImage("Background", parent, Sky);
            sky.RectTransform.Stretch();
            if (plain) return;
            // Two soft hills along the bottom.
            var hills = new (Vector2 offset, float size)[] { (new Vector2(-300, -1200), 1700), (new Vector2(640, -1320), 1900) };
            foreach (var (offset, size) in hills)
            {
                var hill = Decor("Hill", parent, new Color(SkyDeep.R, SkyDeep.G, SkyDeep.B, 0.75f), size / 2);
                hill.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size, size));
                hill.RectTransform.Pivot = new Vector2(0.5f, 0);
                hill.RectTransform.AnchoredPosition = offset;
            }
            var tiles = new (Vector2 anchor, Vector2 offset, float size, float angle, Color color)[]
            {
                (new Vector2(0, 1), new Vector2(60, -330), 220, 12, new Color(1, 1, 1, 0.45f)),
                (new Vector2(1, 1), new Vector2(-40, -520), 170, -8, new Color(1, 1, 1, 0.4f)),
                (new Vector2(0, 0.5f), new Vector2(-30, -60), 150, 20, new Color(1, 1, 1, 0.35f)),
                (new Vector2(1, 0.5f), new Vector2(10, 120), 240, 4, new Color(1, 1, 1, 0.35f)),
                (new Vector2(0, 0), new Vector2(120, 520), 130, -14, new Color(1, 1, 1, 0.5f)),
                (new Vector2(1, 0), new Vector2(-140, 430), 190, 26, new Color(1, 1, 1, 0.45f)),
            };
            foreach (var (anchor, offset, size, angle, color) in tiles)
            {
                var tile = Icon("Tile", parent, "hexagon", size, color);
                tile.RectTransform.Place(anchor, offset, new Vector2(size, size));
                tile.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            }
        }

        /// <summary>A hidden popup of type <typeparamref name="T"/> with its titled panel and a close button.</summary>
        public static (T popup, Image root) ClosablePopup<T>(Transform parent, string name, Vector2 size, string title)
            where T : BasePopup, new()
        {
            var (rect, root) = Popup(parent, name, size, title);
            var popup = rect.GameObject.AddComponent<T>();
            popup.canvasGroup = Hidden(rect.GameObject);
            popup.rootTrans = root.RectTransform;
            CloseButton(root.Transform, popup.HideView);
            return (popup, root);
        }

        /// <summary>A full-screen root built inactive, so its components are created with their children in place.</summary>
        public static RectTransform Begin(string name, Transform parent)
        {
            var rect = Full(name, parent);
            rect.GameObject.SetActive(false);
            return rect;
        }

        /// <summary>Activates a screen built by <see cref="Begin"/>, which creates its components.</summary>
        public static T End<T>(RectTransform rect, T screen) where T : Component
        {
            rect.GameObject.SetActive(true);
            return screen;
        }

        /// <summary>Centres a group on a point given as a fraction of its parent.</summary>
        public static void Centre(RectTransform rect, Vector2 anchor, Vector2 size)
        {
            rect.SetAnchors(anchor, anchor);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = size;
        }

        /// <summary>Fixes a layout child's height or width (a negative value leaves it free).</summary>
        public static void Element(GameObject go, float height = -1, float width = -1)
        {
            var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
            if (height >= 0) { element.PreferredHeight = height; element.MinHeight = height; }
            if (width >= 0) { element.PreferredWidth = width; element.MinWidth = width; }
        }
    }
}

/// <summary>
/// Keeps a screen readable at any window size. A popup frame scales its panel down when the canvas is too small to
/// show it whole with a margin; a full-screen frame stays <see cref="UiKit.Menu.DesignWidth"/> wide, takes the
/// canvas height, and scales down when the canvas is narrower than that width or lower than its minimum height.
/// </summary>
public sealed class MenuFit : Component
{
    /// <summary>The panel whose laid-out size must fit (popups).</summary>
    public RectTransform? content;
    public float margin = 36;
    public bool stretchHeight;
    public float minHeight = 1500;
    /// <summary>The width a full-screen frame is laid out for (wider in a wide window).</summary>
    public float width = UiKit.Menu.DesignWidth;

    protected override void OnCreate() => Apply();
    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return;
        var size = canvas.RootCanvas.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        float scale;
        if (stretchHeight)
        {
            scale = MathF.Min(1f, MathF.Min(size.X / width, size.Y / minHeight));
            var height = size.Y / scale;
            if (MathF.Abs(rect.SizeDelta.Y - height) > 0.01f || rect.SizeDelta.X != width)
                rect.SizeDelta = new Vector2(width, height);
        }
        else
        {
            var panel = content?.SizeDelta ?? Vector2.Zero;
            if (panel.X <= 0 || panel.Y <= 0) return;
            scale = MathF.Min(1f, MathF.Min((size.X - 2 * margin) / panel.X, (size.Y - 2 * margin) / panel.Y));
        }
        scale = MathF.Max(0.2f, scale);
        var current = Transform.LocalScale;
        if (MathF.Abs(current.X - scale) > 1e-4f || MathF.Abs(current.Y - scale) > 1e-4f)
            Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
