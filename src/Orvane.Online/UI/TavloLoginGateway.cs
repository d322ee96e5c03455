/*
 * Creates the login view, holds its state and hands accepted sign-in taps to the callback given to
 * Show. EnsureInstance places the template in the scene canvas; OnCreate then registers the
 * screen, finds and binds its parts and hides it until Show. The legal bundle, the agreement, the
 * busy flag and the client policy feed the predicates, and the Refresh methods carry them to the
 * view, so they have to run after a change. An accepted tap leaves the screen busy until
 * SetBusy(false), which Show also calls.
 */
using System.Collections;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The login screen: title, description, the sign-in button, a status line and the agreement row with links to
/// the legal documents, each opened in an overlay. It signs in by nothing itself: an accepted tap is reported to the
/// start-up flow, which reports back through the status operations.
/// </summary>
public sealed partial class TavloLoginGateway : Component
{
    /// <summary>The view template the game registers (its login card and document overlay).</summary>
    public const string TemplatePath = "UI/LoginGatewayView";
    /// <summary>Over every screen of the game and over the loading screen; only toasts sit higher.</summary>
    public const int SortOrder = 5000;
    /// <summary>Names the scene canvas may have; the game's own is "GameCanvas".</summary>
    public static readonly string[] SceneCanvasNames = ["Canvas", "GameCanvas"];
    /// <summary>The document renderer's sizes are in the units of a 540-wide screen; the game canvas is 1080 wide.</summary>
    public const float DocumentScale = 1.6f;

    /// <summary>The current world's login screen (a service of the world); null when it has none.</summary>
    public static TavloLoginGateway? instance => OnlineWorldState.Live<TavloLoginGateway>(World.Current);
    /// <summary>The current world's login screen object.</summary>
    public static GameObject? viewObject => instance?.GameObject;

    public static readonly Color PageScrimColor = Rgb(12, 18, 31, 235);
    public static readonly Color SurfaceColor = Rgb(248, 250, 252);
    public static readonly Color SurfaceSecondaryColor = Rgb(241, 245, 249);
    public static readonly Color InkColor = Rgb(32, 33, 36);
    public static readonly Color SecondaryInkColor = Rgb(95, 99, 104);
    public static readonly Color StatusColor = Rgb(95, 99, 104);
    public static readonly Color AgreementUncheckedColor = Rgb(230, 236, 244);
    public static readonly Color AgreementCheckedColor = Rgb(26, 115, 232);
    public static readonly Color LinkActiveColor = Rgb(26, 115, 232);
    public static readonly Color LinkDisabledColor = Rgb(154, 160, 166);
    public static readonly Color PrimaryButtonColor = Rgb(255, 255, 255);
    public static readonly Color PrimaryButtonDisabledColor = Rgb(244, 246, 248);
    public static readonly Color PrimaryButtonTextColor = Rgb(32, 33, 36);
    public static readonly Color PrimaryButtonTextDisabledColor = Rgb(154, 160, 166);
    public static readonly Color AgreementCheckmarkColor = Rgb(255, 255, 255);
    public static readonly Color AgreementCheckmarkIdleColor = Rgb(121, 132, 145);
    private static readonly Color FocusColor = Rgb(26, 115, 232);

    /// <summary>
    /// Replaced by each Show and invoked by OnClickSignIn once the screen is busy.
    /// </summary>
    public Action? signInRequested;
    /// <summary>Set by <see cref="Show"/> when the player may leave the screen (mid-game); null during start-up.</summary>
    public Action? dismissRequested;
    /// <summary>
    /// Change it through SetLegalBundle, which also reloads the agreement and refreshes the row; a
    /// direct assignment leaves the view as it was.
    /// </summary>
    public LoginLegalBundleResponseData? legalBundle;
    /// <summary>
    /// Read from LoginLegalConsentStore when a bundle is set and written back on each toggle.
    /// </summary>
    public bool agreementAccepted;
    /// <summary>
    /// Blocks sign-in and the agreement toggle, while the document links and Not now keep working.
    /// SetBusy is the way to change it, since it also refreshes the buttons.
    /// </summary>
    public bool isBusy;
    /// <summary>
    /// When false, sign-in stays disabled as long as the bundle has no document.
    /// </summary>
    public bool allowLoginWhenNoLegalDocument;
    /// <summary>
    /// A bundle with require_checkbox set demands the agreement even when this is false.
    /// </summary>
    public bool requireAgreementCheckbox = true;
    /// <summary>
    /// The running shake, or null once it has ended.
    /// </summary>
    public Routine? agreementShakeRoutine;

    // View parts (each may be missing; whatever depends on a missing part is skipped).
    public Image? rootImage;
    public Image? cardImage;
    public Text? titleText;
    public Text? descriptionText;
    public Button? signInButton;
    public Image? signInButtonImage;
    public Text? signInButtonText;
    public Text? statusText;
    public RectTransform? agreementRowRect;
    public Button? agreementToggleButton;
    public Image? agreementToggleImage;
    public Text? agreementCheckmarkText;
    public Text? agreementPrefixText;
    public Text? agreementConnectorText;
    public Button? termsLinkButton;
    public Image? termsLinkImage;
    public Text? termsLinkText;
    public Button? privacyLinkButton;
    public Image? privacyLinkImage;
    public Text? privacyLinkText;
    /// <summary>
    /// StyleLink fills in the two underlines, not FindParts: it looks for one under the link and
    /// creates it when there is none.
    /// </summary>
    public Image? termsLinkUnderlineImage;
    public Image? privacyLinkUnderlineImage;
    public Button? notNowButton;
    public GameObject? legalPopupOverlay;
    public Button? legalPopupCloseButton;
    public Text? legalPopupTapHintText;
    public Text? legalPopupTitleText;
    public Text? legalPopupMetaText;
    public ScrollView? legalPopupScrollRect;
    public RectTransform? legalPopupContentRoot;
    /// <summary>
    /// Taken from the first link image that has a sprite, before StyleLink clears it, and shared by
    /// both underlines.
    /// </summary>
    public Sprite? linkUnderlineSprite;

    /// <summary>
    /// The row's position before any shake. FindParts runs again on each Show, and restKnown keeps
    /// it from recording a position in mid-shake.
    /// </summary>
    private Vector2 agreementRowRest;
    private bool restKnown;
    /// <summary>
    /// Index understood by FocusTarget, 0 to 4, or -1 for no focus.
    /// </summary>
    private int focusIndex = -1;
    /// <summary>
    /// The image that carries the focus outline; the two fields below hold its own outline so that
    /// SetFocus can put it back.
    /// </summary>
    private Image? focusedImage;
    private float focusedOutlineWidth;
    private Color focusedOutlineColor;

    /// <summary>
    /// Looks at the screen's own active flag, so an inactive parent does not make this false.
    /// </summary>
    public bool IsVisible => !IsDestroyed && GameObject.ActiveSelf;
    public bool IsDocumentOpen => legalPopupOverlay is { ActiveSelf: true };
    public string StatusText => statusText?.Value ?? "";
    public string DocumentTitle => legalPopupTitleText?.Value ?? "";

    /// <summary>
    /// Returns the world's live screen or creates one, which starts hidden. The result is null
    /// without a world, and also, with an error logged, without the template, a canvas or a view.
    /// </summary>
    public static TavloLoginGateway? EnsureInstance(World? world = null)
    {
        world ??= World.Current;
        if (world == null) return null;
        if (OnlineWorldState.Live<TavloLoginGateway>(world) is { } live) return live;
        if (!world.Templates.Has(TemplatePath))
        {
            Log.Error("Login gateway prefab could not be loaded from Resources/UI/LoginGatewayView.");
            return null;
        }
        GameObject? canvas = null;
        foreach (var name in SceneCanvasNames)
        {
            // Names are tried in order and the first hit wins. Inactive objects count too, so a
            // canvas that is switched off at the moment is still found.
            canvas = world.Find(name, includeInactive: true);
            if (canvas != null) break;
        }
        if (canvas == null)
        {
            Log.Error("Login gateway requires a scene Canvas.");
            return null;
        }
        // A child called "PopupUI" is the preferred parent; without one the view goes directly
        // under the canvas.
        var parent = canvas.Transform.Find("PopupUI") ?? canvas.Transform;
        var view = world.Templates.Instantiate(TemplatePath, parent);
        if (view == null)
        {
            Log.Error("Login gateway prefab could not be loaded from Resources/UI/LoginGatewayView.");
            return null;
        }
        view.Transform.SetAsLastSibling();
        var canvasOnView = view.GetComponent<Canvas>();
        if (canvasOnView != null)
        {
            canvasOnView.OverrideSorting = true;
            canvasOnView.SortOrder = SortOrder;
            // The screen moves its own focus (see the keyboard part); the gamepad reaches it through the same keys.
            canvasOnView.KeyNavigation = false;
        }
        // The template may carry the component itself; it is added when it does not.
        var gateway = view.GetComponent<TavloLoginGateway>() ?? view.AddComponent<TavloLoginGateway>();
        if (gateway == null)
        {
            Log.Error("Login gateway prefab is missing TavloLoginGateway.");
            // Without its component the view would stay in the canvas with nothing to control it.
            view.Destroy();
            return null;
        }
        return gateway;
    }

    /// <summary>
    /// The parts must be found before they are styled, filled or bound, because each of those steps
    /// skips a part that is still null. Hide comes last, so the screen is inactive until Show.
    /// </summary>
    protected override void OnCreate()
    {
        World.Services.Set(this);
        FindParts();
        ApplyVisualStyle();
        ApplyStaticCopy();
        BindButtons();
        Hide();
    }

    // ---- operations of the start-up flow ----

    public void SetClientPolicy(bool allowLoginWhenNoLegalDocument, bool requireAgreementCheckbox)
    {
        this.allowLoginWhenNoLegalDocument = allowLoginWhenNoLegalDocument;
        this.requireAgreementCheckbox = requireAgreementCheckbox;
        // The first flag decides whether the sign-in button is usable; the second is read by
        // AgreementBlocksSignIn at the moment of a tap.
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    /// <summary>
    /// A null bundle is allowed: it has no documents, so the agreement row disappears.
    /// </summary>
    public void SetLegalBundle(LoginLegalBundleResponseData? bundle)
    {
        legalBundle = bundle;
        // Consent is looked up for this bundle, so a tick made for the previous one is not simply
        // carried over.
        agreementAccepted = LoginLegalConsentStore.IsAccepted(bundle);
        // An open document may belong to the bundle that was just replaced.
        CloseDocument();
        ApplyStaticCopy();
    }

    /// <summary>
    /// Brings the screen to the front in a fresh state: callbacks are replaced, not added, an open
    /// document is closed, and busy and focus are reset. It can therefore be called again after a
    /// failed attempt. Passing onDismiss is what makes the Not now button appear.
    /// </summary>
    public void Show(Action? onSignInRequested, string? legalStatusMessage = "", Action? onDismiss = null)
    {
        signInRequested = onSignInRequested;
        dismissRequested = onDismiss;
        FindParts();
        ApplyVisualStyle();
        ApplyStaticCopy();
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        // The loading view's progress is hidden while this screen is up; Hide turns it on again.
        LoadingView.Instance?.SetProgressVisible(false);
        CloseDocument();
        SetBusy(false);
        notNowButton?.GameObject.SetActive(onDismiss != null);
        SetFocus(-1);
        var message = legalStatusMessage ?? "";
        // A message from the caller wins. The failure text appears just when there is no document,
        // the policy demands one and the caller gave no explanation.
        if (!HasDocument && !allowLoginWhenNoLegalDocument && message.Length == 0)
            message = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginLegalFailed);
        SetStatus(message);
    }

    public void SetStatus(string? message)
    {
        if (statusText != null) statusText.Value = message ?? "";
    }

    public void SetStatusByKey(string key) => SetStatus(TavloOnlineText.Get(key));

    /// <summary>
    /// The label is the same whether busy or not; the state shows through the Interactable flags
    /// and colours set by the two refreshes.
    /// </summary>
    public void SetBusy(bool busy)
    {
        isBusy = busy;
        if (signInButtonText != null) signInButtonText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginButton);
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    public void Hide()
    {
        CloseDocument();
        // Clearing the focus also gives the focused image its own outline back, so the highlight
        // is not there at the next Show.
        SetFocus(-1);
        if (!IsDestroyed) GameObject.SetActive(false);
        LoadingView.Instance?.SetProgressVisible(true);
    }

    // ---- predicates ----

    public bool HasDocument => FindDocument("terms_of_service", 0) != null || FindDocument("privacy_policy", 1) != null;

    /// <summary>
    /// A missing agreement does not disable the button: the tap has to get through so that
    /// OnClickSignIn can show the toast and shake the row.
    /// </summary>
    public bool IsButtonUsable => !isBusy && (HasDocument || allowLoginWhenNoLegalDocument);

    /// <summary>
    /// Either the client policy or the bundle can demand the tick: with a document, no tick, the
    /// policy off and require_checkbox on, sign-in is blocked. Without a document there is nothing
    /// to agree to, so it does not block.
    /// </summary>
    public bool AgreementBlocksSignIn =>
        HasDocument && !agreementAccepted && (requireAgreementCheckbox || legalBundle is { require_checkbox: true });

    /// <summary>
    /// Looks for the type without regard to case, then falls back to the position. For a single
    /// document of an unknown type, index 0 returns it and index 1 returns null, because 1 is not
    /// below the count.
    /// </summary>
    public LoginLegalDocumentData? FindDocument(string type, int fallbackIndex)
    {
        var docs = legalBundle?.documents;
        if (docs == null || docs.Count == 0) return null;
        foreach (var doc in docs)
            if (doc != null && string.Equals(doc.document_type, type, StringComparison.OrdinalIgnoreCase)) return doc;
        return fallbackIndex < docs.Count ? docs[fallbackIndex] : null;
    }

    // ---- taps ----

    public void OnClickSignIn()
    {
        // The Enter key calls this directly, past the button's Interactable flag, so the
        // conditions are checked again here.
        if (isBusy || (!HasDocument && !allowLoginWhenNoLegalDocument)) return;
        if (AgreementBlocksSignIn)
        {
            OnlineGame.Host.ShowToast(TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementRequired));
            ShakeAgreementRow();
            return;
        }
        SetStatus(TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginStatusOpening));
        // Status and busy are set before the callback, so whatever the callback sets on the screen
        // straight away is not overwritten, and a second tap meanwhile is ignored.
        SetBusy(true);
        signInRequested?.Invoke();
    }

    public void OnToggleAgreement()
    {
        // The Space key also comes here without passing the button's Interactable flag.
        if (!HasDocument || isBusy) return;
        agreementAccepted = !agreementAccepted;
        // The choice is stored at once, in both directions, and does not wait for a sign-in.
        LoginLegalConsentStore.SetAccepted(legalBundle, agreementAccepted);
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    public void OnClickTerms() => OpenDocument(FindDocument("terms_of_service", 0));

    public void OnClickPrivacy() => OpenDocument(FindDocument("privacy_policy", 1));

    public void OnClickLegalOverlay() => CloseDocument();

    private void OnClickNotNow()
    {
        // Does nothing when no onDismiss was given. The callback is taken out and cleared before
        // it runs, so a second press cannot call it twice and a Show made inside it keeps its own
        // callback.
        var dismiss = dismissRequested;
        if (dismiss == null) return;
        dismissRequested = null;
        Hide();
        dismiss();
    }

    // ---- look ----

    private void FindParts()
    {
        // Parts already set are kept and the missing ones are looked up again, so repeated calls
        // are cheap on a complete view. A path that does not exist leaves null, which the users of
        // the part check for.
        rootImage ??= GetComponent<Image>();
        cardImage ??= Part<Image>("Card");
        titleText ??= Part<Text>("Card/Title");
        descriptionText ??= Part<Text>("Card/Description");
        signInButton ??= Part<Button>("Card/GoogleSignInButton");
        signInButtonImage ??= Part<Image>("Card/GoogleSignInButton");
        signInButtonText ??= Part<Text>("Card/GoogleSignInButton/ButtonText");
        statusText ??= Part<Text>("Card/Status");
        agreementRowRect ??= Part<RectTransform>("Card/AgreementRow");
        agreementToggleButton ??= Part<Button>("Card/AgreementRow/AgreementToggle");
        agreementToggleImage ??= Part<Image>("Card/AgreementRow/AgreementToggle");
        agreementCheckmarkText ??= Part<Text>("Card/AgreementRow/AgreementToggle/Checkmark");
        agreementPrefixText ??= Part<Text>("Card/AgreementRow/AgreementPrefix");
        agreementConnectorText ??= Part<Text>("Card/AgreementRow/AgreementConnector");
        termsLinkButton ??= Part<Button>("Card/AgreementRow/TermsLink");
        termsLinkImage ??= Part<Image>("Card/AgreementRow/TermsLink");
        termsLinkText ??= Part<Text>("Card/AgreementRow/TermsLink/Text");
        privacyLinkButton ??= Part<Button>("Card/AgreementRow/PrivacyLink");
        privacyLinkImage ??= Part<Image>("Card/AgreementRow/PrivacyLink");
        privacyLinkText ??= Part<Text>("Card/AgreementRow/PrivacyLink/Text");
        notNowButton ??= Part<Button>("Card/NotNowButton");
        legalPopupOverlay ??= Transform.Find("LegalPopupOverlay")?.GameObject;
        // The Button component is on the overlay object itself, not on a child of it.
        legalPopupCloseButton ??= Part<Button>("LegalPopupOverlay");
        legalPopupTapHintText ??= Part<Text>("LegalPopupOverlay/TapHint");
        legalPopupTitleText ??= Part<Text>("LegalPopupOverlay/PopupCard/Header/Title");
        legalPopupMetaText ??= Part<Text>("LegalPopupOverlay/PopupCard/Header/Meta");
        legalPopupScrollRect ??= Part<ScrollView>("LegalPopupOverlay/PopupCard/ScrollView");
        legalPopupContentRoot ??= Part<RectTransform>("LegalPopupOverlay/PopupCard/ScrollView/Viewport/Content");
        if (agreementRowRect != null && !restKnown)
        {
            agreementRowRest = agreementRowRect.AnchoredPosition;
            restKnown = true;
        }
    }

    /// <summary>
    /// The path is relative to this view; null means that either the object or the component is
    /// missing.
    /// </summary>
    private T? Part<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Runs on creation, on Show and on each OpenDocument, so its steps must give the same result
    /// when repeated.
    /// </summary>
    private void ApplyVisualStyle()
    {
        if (signInButtonText != null) signInButtonText.BestFit = false;
        if (legalPopupScrollRect != null) legalPopupScrollRect.ScrollSensitivity = 18 * DocumentScale;
        if (agreementCheckmarkText != null) agreementCheckmarkText.FontStyle = FontStyle.Bold;
        StyleLink(termsLinkImage, ref termsLinkUnderlineImage);
        StyleLink(privacyLinkImage, ref privacyLinkUnderlineImage);
        RefreshSignInButton();
    }

    /// <summary>
    /// Turns the link's image into an invisible tap area and gives its sprite to a thin underline.
    /// </summary>
    private void StyleLink(Image? linkImage, ref Image? underline)
    {
        if (linkImage == null) return;
        // Must come before the sprite is cleared below. On later calls the image has no sprite any
        // more, and the one saved first is kept.
        if (linkUnderlineSprite == null && linkImage.Sprite != null) linkUnderlineSprite = linkImage.Sprite;
        linkImage.Sprite = null;
        linkImage.Color = Color.Clear;
        // The image is fully transparent now but must still receive the taps meant for the link.
        linkImage.RaycastTarget = true;
        if (underline == null)
        {
            underline = linkImage.Transform.Find("Underline")?.GameObject.GetComponent<Image>();
            if (underline == null)
            {
                underline = UiFactory.CreateImage("Underline", linkImage.Transform, LinkActiveColor, linkUnderlineSprite);
                underline.Transform.SetAsFirstSibling();
            }
        }
        var rect = underline.RectTransform;
        // Stretched along the link's bottom edge: 2 units high and centred 4 units up, the line
        // covers heights 3 to 5.
        rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(0, 2);
        rect.AnchoredPosition = new Vector2(0, 4);
        underline.Sprite = linkUnderlineSprite;
        underline.Type = ImageType.Simple;
        // Otherwise the line could take taps that belong to the link beneath it.
        underline.RaycastTarget = false;
    }

    /// <summary>
    /// Texts are fetched again on each call, so Show and SetLegalBundle pick up texts that have
    /// changed. The refreshes come last because they size the labels to the values set here.
    /// </summary>
    private void ApplyStaticCopy()
    {
        if (titleText != null) titleText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginTitle);
        if (descriptionText != null)
        {
            descriptionText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginDescription);
            // An empty description hides its object altogether.
            descriptionText.GameObject.SetActive(descriptionText.Value.Length > 0);
        }
        if (signInButtonText != null) signInButtonText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginButton);
        if (agreementPrefixText != null) agreementPrefixText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementPrefix);
        if (agreementConnectorText != null) agreementConnectorText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementConnector);
        if (legalPopupTapHintText != null) legalPopupTapHintText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginTapToClose);
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    private void BindButtons()
    {
        Bind(signInButton, OnClickSignIn);
        Bind(agreementToggleButton, OnToggleAgreement);
        Bind(termsLinkButton, OnClickTerms);
        Bind(privacyLinkButton, OnClickPrivacy);
        Bind(legalPopupCloseButton, OnClickLegalOverlay);
        Bind(notNowButton, OnClickNotNow);
    }

    /// <summary>
    /// Removing the handler first keeps a repeated binding from running it twice. This works with a
    /// freshly made delegate, since two delegates for the same method and target are equal.
    /// </summary>
    private static void Bind(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    /// <summary>
    /// Rebuilds the whole row from the bundle, the agreement and the busy flag, so it can be called
    /// after any change to them. Labels get their text before SizeToLabel measures them.
    /// </summary>
    private void RefreshAgreementRow()
    {
        var hasDocument = HasDocument;
        agreementRowRect?.GameObject.SetActive(hasDocument);
        if (agreementCheckmarkText != null)
        {
            agreementCheckmarkText.Value = agreementAccepted ? "✓" : "";
            agreementCheckmarkText.Color = agreementAccepted ? AgreementCheckmarkColor : AgreementCheckmarkIdleColor;
        }
        if (agreementToggleImage != null) agreementToggleImage.Color = agreementAccepted ? AgreementCheckedColor : AgreementUncheckedColor;
        var termsEnabled = SetUpLink(termsLinkButton, termsLinkText, termsLinkUnderlineImage, TavloOnlineTextKey.GoogleLoginTermsTitle, FindDocument("terms_of_service", 0));
        var privacyEnabled = SetUpLink(privacyLinkButton, privacyLinkText, privacyLinkUnderlineImage, TavloOnlineTextKey.GoogleLoginPrivacyTitle, FindDocument("privacy_policy", 1));
        // Depends on the busy flag, unlike the links, which stay open for reading during a
        // sign-in.
        if (agreementToggleButton != null) agreementToggleButton.Interactable = hasDocument && !isBusy;
        if (agreementPrefixText != null)
        {
            agreementPrefixText.HorizontalOverflow = HorizontalWrapMode.Overflow;
            agreementPrefixText.VerticalOverflow = VerticalWrapMode.Overflow;
            SizeToLabel(agreementPrefixText.GameObject, agreementPrefixText, 0);
        }
        // A link without a document is hidden, not just disabled, and the connector between the
        // links needs both: with terms alone the row reads prefix, terms link.
        termsLinkButton?.GameObject.SetActive(termsEnabled);
        privacyLinkButton?.GameObject.SetActive(privacyEnabled);
        if (agreementConnectorText != null)
        {
            agreementConnectorText.GameObject.SetActive(termsEnabled && privacyEnabled);
            SizeToLabel(agreementConnectorText.GameObject, agreementConnectorText, 0);
        }
    }

    /// <summary>
    /// Prepares one link and returns whether it has a document; the caller uses that to show or
    /// hide the button.
    /// </summary>
    private bool SetUpLink(Button? button, Text? label, Image? underline, string titleKey, LoginLegalDocumentData? document)
    {
        var enabled = document != null;
        var title = TavloOnlineText.Get(titleKey);
        // The app's own text comes first, and the document's title is used when that text is
        // empty.
        if (string.IsNullOrEmpty(title)) title = document != null ? LegalTextFormatter.CleanForDisplay(document.title) : "";
        if (label != null)
        {
            label.RichText = false;
            label.Value = title;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            label.FontStyle = enabled ? FontStyle.Bold : FontStyle.Regular;
            label.Color = enabled ? LinkActiveColor : LinkDisabledColor;
        }
        if (button != null)
        {
            button.Interactable = enabled;
            if (label != null) SizeToLabel(button.GameObject, label, 4);
        }
        if (underline != null)
        {
            // Without a title there is no label for the line to run under.
            underline.GameObject.SetActive(enabled && title.Length > 0);
            underline.Color = LinkActiveColor;
        }
        return enabled;
    }

    /// <summary>
    /// Fixes the target's size to its label, rounded up to whole units. A preferred width of 101.3
    /// with 4 extra gives 106; a font size of 34 gives a height of 45, and one of 20 would give 26
    /// but is raised to 28.
    /// </summary>
    private static void SizeToLabel(GameObject target, Text label, float extra)
    {
        var element = target.GetComponent<LayoutElement>() ?? target.AddComponent<LayoutElement>();
        var width = MathF.Ceiling(label.PreferredWidth + extra);
        var height = MathF.Max(28, MathF.Ceiling(label.FontSize * 1.3f));
        element.PreferredWidth = width;
        // With minimum and preferred width equal and no flexible share, the layout has no room to
        // squeeze or stretch the label.
        element.MinWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = 0;
        element.FlexibleHeight = 0;
        target.GetComponent<RectTransform>()?.SetSize(width, height);
    }

    /// <summary>
    /// Reads IsButtonUsable, so it has to run after changes to the busy flag, the bundle or the
    /// policy.
    /// </summary>
    private void RefreshSignInButton()
    {
        var usable = IsButtonUsable;
        if (signInButton != null)
        {
            signInButton.Interactable = usable;
            // An unusable button has the disabled colour in all its states, so no hover or press
            // effect suggests that it works.
            signInButton.Colors = usable
                ? new ColorBlock
                {
                    Normal = PrimaryButtonColor, Highlighted = Rgb(246, 248, 250), Selected = Rgb(246, 248, 250),
                    Pressed = Rgb(238, 241, 244), Disabled = PrimaryButtonDisabledColor, ColorMultiplier = 1, FadeDuration = 0.12f,
                }
                : new ColorBlock
                {
                    Normal = PrimaryButtonDisabledColor, Highlighted = PrimaryButtonDisabledColor, Selected = PrimaryButtonDisabledColor,
                    Pressed = PrimaryButtonDisabledColor, Disabled = PrimaryButtonDisabledColor, ColorMultiplier = 1, FadeDuration = 0.12f,
                };
        }
        if (signInButtonImage != null) signInButtonImage.Color = usable ? PrimaryButtonColor : PrimaryButtonDisabledColor;
        if (signInButtonText != null) signInButtonText.Color = usable ? PrimaryButtonTextColor : PrimaryButtonTextDisabledColor;
    }

    // ---- agreement shake ----

    private void ShakeAgreementRow()
    {
        // Skipped when the row is missing or the screen is not active in the hierarchy.
        if (agreementRowRect == null || !GameObject.ActiveInHierarchy) return;
        if (agreementShakeRoutine != null) StopRoutine(agreementShakeRoutine);
        // A stopped shake may have left the row off to one side; the new one starts from rest.
        agreementRowRect.AnchoredPosition = agreementRowRest;
        agreementShakeRoutine = StartRoutine(Shake());
    }

    /// <summary>
    /// Swings the row sideways for 0.36 seconds, four full swings that fade to nothing. At t = 1/16
    /// the sine is 1 and the offset is 15/16 of 14, about 13 units to the right; at t = 1 it is
    /// zero.
    /// </summary>
    private IEnumerator Shake()
    {
        var elapsed = 0f;
        try
        {
            while (elapsed < 0.36f)
            {
                var t = Math.Clamp(elapsed / 0.36f, 0f, 1f);
                agreementRowRect!.AnchoredPosition = agreementRowRest + new Vector2((1 - t) * MathF.Sin(8 * MathF.PI * t) * 14, 0);
                yield return null;
                // Unscaled time keeps the shake at its normal speed when game time is slowed or
                // paused.
                elapsed += World.Time.UnscaledDeltaTime;
            }
        }
        finally
        {
            // In the finally block, so the row is put back and the handle cleared also when the
            // iterator is disposed before its end.
            if (agreementRowRect != null) agreementRowRect.AnchoredPosition = agreementRowRest;
            agreementShakeRoutine = null;
        }
    }

    /// <summary>
    /// The difference from AgreementRowRest is the current shake offset; a missing row gives zero.
    /// </summary>
    public Vector2 AgreementRowPosition => agreementRowRect?.AnchoredPosition ?? Vector2.Zero;
    public Vector2 AgreementRowRest => agreementRowRest;

}
