/*
 * Builds the sign-in screen as a tree of named objects, binding no click handlers and leaving most
 * text empty. Register hands Build to the world's template registry; Build creates the root canvas
 * and dim layer, fills the login card from top to bottom, and ends with BuildDocumentOverlay,
 * which adds the document reader beside the card under the same root. Small helpers create the
 * text, the link buttons and the sizes the agreement row's layout reads. Object names and nesting
 * act as the contract with the gateway, so renaming or reparenting a child breaks its lookup.
 * Nothing is kept between builds except constants and colours.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The view template "UI/LoginGatewayView": the login card and the document overlay, built in code with the child
/// paths the gateway looks up. Sizes are in units of the game canvas (1080 wide).
/// </summary>
public static class LoginGatewayTemplate
{
    /// <summary>
    /// Taken from the gateway, as is SortOrder, so the registered path and the one the gateway uses
    /// cannot drift apart.
    /// </summary>
    public const string Path = TavloLoginGateway.TemplatePath;
    public const int SortOrder = TavloLoginGateway.SortOrder;
    /// <summary>
    /// The height is a budget for fixed offsets: the rows hung from the top end at 520 + 64 = 584,
    /// and the Not now button, 84 high and 50 above the bottom, starts at 760 - 134 = 626. That
    /// leaves 42 units free, so a taller row needs a taller card.
    /// </summary>
    public static readonly Vector2 CardSize = new(940, 760);
    public static readonly Vector2 DocumentCardSize = new(960, 1560);

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>
    /// Channels run from 0 to 1; the f suffix matters, since 12 / 255 in integers would be 0.
    /// </summary>
    private static readonly Color Scrim = new(12 / 255f, 18 / 255f, 31 / 255f, 235 / 255f);
    private static readonly Color Surface = new(248 / 255f, 250 / 255f, 252 / 255f, 1);
    private static readonly Color Ink = new(32 / 255f, 33 / 255f, 36 / 255f, 1);
    private static readonly Color Secondary = new(95 / 255f, 99 / 255f, 104 / 255f, 1);

    public static GameObject Build(Transform? parent)
    {
        var rootRect = UiFactory.CreateRect("LoginGatewayView", parent!).Stretch();
        var root = rootRect.GameObject;
        // Drawn over every screen of the game and over the loading screen; only toasts sit higher.
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = SortOrder;
        var scrim = root.AddComponent<Image>();
        // Same tint as the document overlay but at 0.55 opacity instead of 235 / 255, about 0.92,
        // so the game shows through more here than the login card does behind a document.
        scrim.Color = new Color(Scrim.R, Scrim.G, Scrim.B, 0.55f);

        var card = UiFactory.CreateImage("Card", root.Transform, Surface);
        card.CornerRadius = 40;
        card.Shadow = true;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        // Shrinks the card to fit a small window.
        card.GameObject.AddComponent<FitToCanvas>().contentSize = CardSize;

        var title = Text("Title", card.Transform, 64, FontStyle.Bold, Ink);
        TopRow(title.RectTransform, 60, 90);
        var description = Text("Description", card.Transform, 32, FontStyle.Regular, Secondary);
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        TopRow(description.RectTransform, 160, 60);

        var button = UiFactory.CreateImage("GoogleSignInButton", card.Transform, Color.White);
        button.CornerRadius = 60;
        button.OutlineWidth = 3;
        button.OutlineColor = new Color(0.85f, 0.87f, 0.9f, 1);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(760, 120));
        // With the pivot on the top edge, the -250 offset is the distance to the button's top, so
        // it covers 250 to 370 below the card's top.
        button.RectTransform.Pivot = new Vector2(0.5f, 1);
        button.GameObject.AddComponent<Button>();
        var buttonText = Text("ButtonText", button.Transform, 42, FontStyle.Bold, Ink);
        buttonText.RectTransform.Stretch();

        var status = Text("Status", card.Transform, 32, FontStyle.Regular, Secondary);
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        TopRow(status.RectTransform, 395, 90);

        var row = UiFactory.CreateRect("AgreementRow", card.Transform);
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(860, 64));
        row.Pivot = new Vector2(0.5f, 1);
        // Children are laid out in creation order, so toggle, prefix, terms link, connector and
        // privacy link must be created in reading order.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var fitter = row.GameObject.AddComponent<ContentSizeFitter>();
        // The width follows the children instead of the 860 set above, and the centred pivot keeps
        // the row in the middle as its texts change length.
        fitter.HorizontalFit = FitMode.PreferredSize;

        var toggle = UiFactory.CreateImage("AgreementToggle", row.Transform, Color.White);
        toggle.CornerRadius = 10;
        Sized(toggle.GameObject, 52, 52);
        toggle.GameObject.AddComponent<Button>();
        var check = Text("Checkmark", toggle.Transform, 40, FontStyle.Bold, Color.White);
        check.RectTransform.Stretch();

        var prefix = Text("AgreementPrefix", row.Transform, 32, FontStyle.Regular, Ink);
        Sized(prefix.GameObject, -1, 52);
        Link(row.Transform, "TermsLink");
        var connector = Text("AgreementConnector", row.Transform, 32, FontStyle.Regular, Ink);
        Sized(connector.GameObject, -1, 52);
        Link(row.Transform, "PrivacyLink");

        // Mid-game only: leaves the screen without signing in.
        var notNow = UiFactory.CreateImage("NotNowButton", card.Transform, new Color(0.94f, 0.95f, 0.97f, 1));
        notNow.CornerRadius = 40;
        notNow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 84));
        notNow.RectTransform.Pivot = new Vector2(0.5f, 0);
        notNow.GameObject.AddComponent<Button>();
        var notNowText = Text("Text", notNow.Transform, 34, FontStyle.Bold, Secondary);
        notNowText.RectTransform.Stretch();
        // The one caption set at build time; the other labels start empty.
        notNowText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginNotNow);

        // Comes after the card so the overlay is the later sibling and is drawn on top of it.
        BuildDocumentOverlay(root.Transform);
        return root;
    }

    private static void BuildDocumentOverlay(Transform root)
    {
        var overlay = UiFactory.CreateImage("LegalPopupOverlay", root, Scrim);
        overlay.RectTransform.Stretch();
        overlay.GameObject.AddComponent<Button>();
        var hint = Text("TapHint", overlay.Transform, 34, FontStyle.Regular, new Color(1, 1, 1, 0.85f));
        hint.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        hint.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The hint fills 20 to 100 units above the bottom edge. ReadingCardFit's default margin of
        // 220 leaves 110 below the centred card, so a larger hint needs a larger margin.
        hint.RectTransform.SizeDelta = new Vector2(0, 80);
        hint.RectTransform.AnchoredPosition = new Vector2(0, 20);

        var card = UiFactory.CreateImage("PopupCard", overlay.Transform, Surface);
        card.CornerRadius = 36;
        card.Shadow = true;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, DocumentCardSize);
        // Leaves room for the tap hint below the card in a short window; a wide one gets a reading width at full size.
        card.GameObject.AddComponent<ReadingCardFit>().tallSize = DocumentCardSize;

        var header = UiFactory.CreateRect("Header", card.Transform);
        header.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        header.Pivot = new Vector2(0.5f, 1);
        // Spans 40 to 210 below the card's top. The title gets the upper 110 units and the meta
        // line the lower 60, which is why their insets are 60 and 110.
        header.SizeDelta = new Vector2(-96, 170);
        header.AnchoredPosition = new Vector2(0, -40);
        var title = Text("Title", header.Transform, 48, FontStyle.Bold, Ink);
        title.Alignment = TextAnchor.UpperLeft;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.RectTransform.Stretch(0, 60, 0, 0);
        var meta = Text("Meta", header.Transform, 30, FontStyle.Regular, Secondary);
        meta.Alignment = TextAnchor.LowerLeft;
        meta.RectTransform.Stretch(0, 0, 0, 110);

        var scroll = UiFactory.CreateScrollView("ScrollView", card.Transform, 0);
        // The top inset of 230 starts the text 20 units below the header's end at 210; change both
        // together.
        scroll.RectTransform.Stretch(48, 48, 48, 230);
        var content = scroll.Content!;
        content.GameObject.Name = "Content";
    }

    private static void Link(Transform row, string name)
    {
        var hit = UiFactory.CreateImage(name, row, new Color(0.1f, 0.45f, 0.91f, 1));
        hit.GameObject.AddComponent<Button>();
        Sized(hit.GameObject, 120, 52);
        var label = Text("Text", hit.Transform, 32, FontStyle.Bold, Ink);
        label.RectTransform.Stretch();
    }

    private static Text Text(string name, Transform parent, float size, FontStyle style, Color color)
    {
        var text = UiFactory.CreateText(name, parent, "", size, color);
        text.FontStyle = style;
        return text;
    }

    /// <summary>
    /// Stretches a row across the card with 48 units free on each side, its top edge the given
    /// distance below the card's. On the 940-wide card a row is 844 wide, and the title (60, 90)
    /// covers 60 to 150.
    /// </summary>
    private static void TopRow(RectTransform rect, float top, float height)
    {
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-96, height);
        rect.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>
    /// Sets minimum and preferred size alike so the layout group does not squeeze the element. A
    /// negative value skips that axis: the prefix and connector pass -1 and keep the width of their
    /// text.
    /// </summary>
    private static void Sized(GameObject go, float width, float height)
    {
        var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        if (width >= 0) { element.PreferredWidth = width; element.MinWidth = width; }
        if (height >= 0) { element.PreferredHeight = height; element.MinHeight = height; }
    }
}
