/*
 * Builds the login screen from a template and turns taps and keys into calls back to whoever
 * showed it. EnsureInstance places the view in a canvas; OnCreate then finds the parts, styles and
 * binds them, and leaves the screen hidden until Show. What the player can use follows from
 * legalBundle, agreementAccepted, isBusy and the two policy flags, so a change to one of them must
 * be followed by RefreshAgreementRow and RefreshSignInButton, as the setters do. SetLegalBundle
 * belongs before Show, which picks its default status message from the bundle held at that moment.
 * OpenDocument renders a legal document into text blocks, and BottomSpacing sets each block's
 * height once layout has given it a width.
 */
using System.Collections;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;

namespace Orvane.Online;

/// <summary>
/// The login screen: title, description, the sign-in button, a status line and the agreement row with links to
/// the legal documents, each opened in an overlay. It signs in by nothing itself: an accepted tap is reported to the
/// start-up flow, which reports back through the status operations.
/// </summary>
public sealed class TavloLoginGateway : Component
{
    public const string TemplatePath = LoginGatewayTemplate.Path;
    /// <summary>Names the scene canvas may have; the game's own is "GameCanvas".</summary>
    public static readonly string[] SceneCanvasNames = ["Canvas", "GameCanvas"];
    /// <summary>The document renderer's sizes are in the units of a 540-wide screen; the game canvas is 1080 wide.</summary>
    public const float DocumentScale = 1.6f;

    /// <summary>
    /// Set in OnCreate and cleared in OnDestroyed. EnsureInstance reuses it when it is not
    /// destroyed and belongs to the requested world.
    /// </summary>
    public static TavloLoginGateway? instance;
    public static GameObject? viewObject;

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

    public Action? signInRequested;
    /// <summary>Set by <see cref="Show"/> when the player may leave the screen (mid-game); null during start-up.</summary>
    public Action? dismissRequested;
    /// <summary>
    /// Null until SetLegalBundle is called; without documents the agreement row is hidden and
    /// sign-in depends on allowLoginWhenNoLegalDocument.
    /// </summary>
    public LoginLegalBundleResponseData? legalBundle;
    /// <summary>
    /// Mirrors what LoginLegalConsentStore holds for the current bundle: SetLegalBundle reads it
    /// from there and OnToggleAgreement writes it back.
    /// </summary>
    public bool agreementAccepted;
    public bool isBusy;
    public bool allowLoginWhenNoLegalDocument;
    public bool requireAgreementCheckbox = true;
    /// <summary>
    /// The running shake, or null when the row is at rest; held so that a second refused tap can
    /// stop the first shake.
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
    /// The two underlines are found or created by StyleLink, not by FindParts.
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
    /// Taken from the first link image that carries a sprite and shared by both underlines, since
    /// StyleLink strips the sprite from the links themselves.
    /// </summary>
    public Sprite? linkUnderlineSprite;

    /// <summary>
    /// The row's position before any shake moved it; each shake is drawn as an offset from here and
    /// ends here.
    /// </summary>
    private Vector2 agreementRowRest;
    private bool restKnown;
    /// <summary>
    /// Position in the Tab order of FocusTarget, 0 to 4; -1 means nothing has keyboard focus.
    /// </summary>
    private int focusIndex = -1;
    private Image? focusedImage;
    /// <summary>
    /// The focused image's own outline, kept while the focus outline replaces it and put back by
    /// SetFocus.
    /// </summary>
    private float focusedOutlineWidth;
    private Color focusedOutlineColor;

    /// <summary>
    /// Looks at this object's own active flag, so an inactive parent does not make it false.
    /// </summary>
    public bool IsVisible => !IsDestroyed && GameObject.ActiveSelf;
    public bool IsDocumentOpen => legalPopupOverlay is { ActiveSelf: true };
    public string StatusText => statusText?.Value ?? "";
    public string DocumentTitle => legalPopupTitleText?.Value ?? "";

    /// <summary>
    /// Returns the live gateway of the world or builds one. The result is null when there is no
    /// world, template or canvas, so callers must check it. A newly built gateway is hidden, and
    /// Show has to be called to display it.
    /// </summary>
    public static TavloLoginGateway? EnsureInstance(World? world = null)
    {
        world ??= World.Current;
        if (world == null) return null;
        // A gateway left from another world is not reused, because its view hangs under that
        // world's canvas.
        if (instance is { IsDestroyed: false } live && live.World == world) return live;
        if (!world.Templates.Has(TemplatePath))
        {
            Log.Error("Login gateway prefab could not be loaded from Resources/UI/LoginGatewayView.");
            return null;
        }
        GameObject? canvas = null;
        // The names are tried in array order and the first match wins. Inactive canvases count
        // too, so the view can be built before its canvas is shown.
        foreach (var name in SceneCanvasNames)
        {
            canvas = world.Find(name, includeInactive: true);
            if (canvas != null) break;
        }
        if (canvas == null)
        {
            Log.Error("Login gateway requires a scene Canvas.");
            return null;
        }
        // Prefers the canvas's "PopupUI" child as parent and falls back to the canvas itself.
        var parent = canvas.Transform.Find("PopupUI") ?? canvas.Transform;
        var view = world.Templates.Instantiate(TemplatePath, parent);
        if (view == null)
        {
            Log.Error("Login gateway prefab could not be loaded from Resources/UI/LoginGatewayView.");
            return null;
        }
        view.Transform.SetAsLastSibling();
        var canvasOnView = view.GetComponent<Canvas>();
        // With its own sort order the view's place no longer depends on sibling order alone; a
        // template without a Canvas relies on the SetAsLastSibling above.
        if (canvasOnView != null) { canvasOnView.OverrideSorting = true; canvasOnView.SortOrder = LoginGatewayTemplate.SortOrder; }
        // Uses the component the template brings, or adds one when the template has none.
        var gateway = view.GetComponent<TavloLoginGateway>() ?? view.AddComponent<TavloLoginGateway>();
        if (gateway == null)
        {
            Log.Error("Login gateway prefab is missing TavloLoginGateway.");
            // Removes the view that was just created, so that a failed attempt leaves nothing
            // behind in the canvas.
            view.Destroy();
            return null;
        }
        viewObject = view;
        return gateway;
    }

    /// <summary>
    /// The order matters: styling, copy and binding all work on the parts FindParts has stored and
    /// skip those that are null. Hide comes last, so the prepared screen stays out of sight until
    /// Show.
    /// </summary>
    protected override void OnCreate()
    {
        instance = this;
        FindParts();
        ApplyVisualStyle();
        ApplyStaticCopy();
        BindButtons();
        Hide();
    }

    protected override void OnDestroyed()
    {
        // Clears the static fields only when they still point here; otherwise the late destruction
        // of an old gateway would wipe out the reference to its replacement.
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(viewObject, GameObject)) viewObject = null;
    }

    // ---- operations of the start-up flow ----

    public void SetClientPolicy(bool allowLoginWhenNoLegalDocument, bool requireAgreementCheckbox)
    {
        // Both flags feed the predicates below, so the row and the button are refreshed at once,
        // even while the screen is showing.
        this.allowLoginWhenNoLegalDocument = allowLoginWhenNoLegalDocument;
        this.requireAgreementCheckbox = requireAgreementCheckbox;
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    /// <summary>
    /// Replaces the documents and reloads the stored consent for them, so an earlier tick does not
    /// carry over by itself to a new bundle. An open document is closed because it belongs to the
    /// previous bundle. ApplyStaticCopy ends by refreshing the row and the button.
    /// </summary>
    public void SetLegalBundle(LoginLegalBundleResponseData? bundle)
    {
        legalBundle = bundle;
        agreementAccepted = LoginLegalConsentStore.IsAccepted(bundle);
        CloseDocument();
        ApplyStaticCopy();
    }

    /// <summary>
    /// Can be called again on a visible screen: both callbacks are replaced, and the open document,
    /// busy state and focus are reset. Passing null for onDismiss hides the "not now" button and
    /// makes Escape do nothing.
    /// </summary>
    public void Show(Action? onSignInRequested, string? legalStatusMessage = "", Action? onDismiss = null)
    {
        signInRequested = onSignInRequested;
        dismissRequested = onDismiss;
        // Looks again for parts that were missing earlier; those already found are kept.
        FindParts();
        ApplyVisualStyle();
        ApplyStaticCopy();
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        CloseDocument();
        SetBusy(false);
        notNowButton?.GameObject.SetActive(onDismiss != null);
        SetFocus(-1);
        var message = legalStatusMessage ?? "";
        // The default failure text appears only when sign-in is impossible for want of documents
        // and the caller gave no message of its own. With allowLoginWhenNoLegalDocument set, the
        // status stays empty.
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
    /// While busy, the sign-in button and the agreement toggle are disabled, but the document links
    /// stay usable. The caller must set it back to false after a failed sign-in, or the button
    /// stays dead until the next Show.
    /// </summary>
    public void SetBusy(bool busy)
    {
        isBusy = busy;
        if (signInButtonText != null) signInButtonText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginButton);
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    /// <summary>
    /// Closes the document and drops the focus first, so the next Show does not start with an open
    /// overlay or a leftover outline.
    /// </summary>
    public void Hide()
    {
        CloseDocument();
        SetFocus(-1);
        if (!IsDestroyed) GameObject.SetActive(false);
    }

    // ---- predicates ----

    public bool HasDocument => FindDocument("terms_of_service", 0) != null || FindDocument("privacy_policy", 1) != null;

    /// <summary>
    /// Leaves the agreement out on purpose of the tap: with the box unticked the button still
    /// responds, and OnClickSignIn answers with a toast and a shake instead of staying silent.
    /// </summary>
    public bool IsButtonUsable => !isBusy && (HasDocument || allowLoginWhenNoLegalDocument);

    /// <summary>
    /// The tick is demanded when either the client policy or the bundle asks for it. Without
    /// documents there is nothing to agree to, so nothing blocks.
    /// </summary>
    public bool AgreementBlocksSignIn =>
        HasDocument && !agreementAccepted && (requireAgreementCheckbox || legalBundle is { require_checkbox: true });

    /// <summary>
    /// Matches by type, ignoring case, and otherwise falls back to a position. With two documents
    /// of unknown type, terms (index 0) gets the first and privacy (index 1) the second; with a
    /// single one, privacy gets null and its link is hidden.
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
        // Repeats the button's own condition because the Enter key calls this method directly,
        // past the button's Interactable flag.
        if (isBusy || (!HasDocument && !allowLoginWhenNoLegalDocument)) return;
        if (AgreementBlocksSignIn)
        {
            ToastNotification.Show(TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementRequired));
            ShakeAgreementRow();
            return;
        }
        // Status and busy state are set before the callback runs, so anything the callback reports
        // straight away, such as an error text or SetBusy(false), is not overwritten. The busy
        // state also turns away a second tap.
        SetStatus(TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginStatusOpening));
        SetBusy(true);
        signInRequested?.Invoke();
    }

    public void OnToggleAgreement()
    {
        // The Space key arrives here without going through the button, so the guard cannot be left
        // to Interactable.
        if (!HasDocument || isBusy) return;
        agreementAccepted = !agreementAccepted;
        // Stores the new state at once, for unticking as well as ticking, so that SetLegalBundle
        // finds it when this bundle is set again.
        LoginLegalConsentStore.SetAccepted(legalBundle, agreementAccepted);
        RefreshAgreementRow();
        RefreshSignInButton();
    }

    public void OnClickTerms() => OpenDocument(FindDocument("terms_of_service", 0));

    public void OnClickPrivacy() => OpenDocument(FindDocument("privacy_policy", 1));

    public void OnClickLegalOverlay() => CloseDocument();

    /// <summary>
    /// Also reached from Escape, with or without a visible button; a null callback means the screen
    /// may not be left.
    /// </summary>
    private void OnClickNotNow()
    {
        var dismiss = dismissRequested;
        if (dismiss == null) return;
        // The callback is cleared before it is called, so a repeated tap cannot dismiss twice.
        // Hiding comes before the call, so a callback that calls Show again ends with the screen
        // visible.
        dismissRequested = null;
        Hide();
        dismiss();
    }

    // ---- keyboard ----

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (IsDocumentOpen)
        {
            // While a document is open it takes the keyboard: Escape closes just the document, and
            // the return below keeps Tab, Space and Enter from reaching the controls behind it.
            if (input.GetKeyDown(Key.Escape)) CloseDocument();
            else if (legalPopupScrollRect != null)
            {
                if (input.GetKeyDown(Key.Down)) legalPopupScrollRect.ScrollOffset += 80;
                if (input.GetKeyDown(Key.Up)) legalPopupScrollRect.ScrollOffset -= 80;
            }
            return;
        }
        if (input.GetKeyDown(Key.Escape)) { OnClickNotNow(); return; }
        if (input.GetKeyDown(Key.Tab)) MoveFocus(input.ShiftHeld ? -1 : 1);
        // Space toggles the agreement whichever control has the focus.
        if (input.GetKeyDown(Key.Space)) OnToggleAgreement();
        if (input.GetKeyDown(Key.Enter))
        {
            var focused = FocusTarget(focusIndex);
            // Enter presses the focused control. With no focus, or with the focus on the sign-in
            // button, it signs in through OnClickSignIn, whose guards then apply.
            if (focused != null && focused != signInButton) focused.OnClick.Invoke();
            else OnClickSignIn();
        }
    }

    /// <summary>
    /// The numbers define the Tab order. Adding a control means changing the count of 5 in
    /// MoveFocus as well. An index outside the list, such as -1, gives null.
    /// </summary>
    private Button? FocusTarget(int index) => index switch
    {
        0 => agreementToggleButton,
        1 => termsLinkButton,
        2 => privacyLinkButton,
        3 => signInButton,
        4 => notNowButton,
        _ => null,
    };

    private void MoveFocus(int step)
    {
        // Tries up to five positions in the direction of step, passing over missing, hidden or
        // disabled controls. The fifth try comes back to the current control; if nothing
        // qualifies, the focus is left as it was.
        for (var n = 1; n <= 5; n++)
        {
            // Adding 50 keeps the sum positive, as % in C# keeps a negative sign. Without focus,
            // Tab gives (-1 + 1 + 50) % 5 = 0, the first control, and Shift+Tab gives (0 - 1 + 50)
            // % 5 = 4, the last.
            var next = ((focusIndex < 0 ? (step > 0 ? -1 : 0) : focusIndex) + step * n + 50) % 5;
            var target = FocusTarget(next);
            if (target != null && target.GameObject.ActiveInHierarchy && target.Interactable)
            {
                SetFocus(next);
                return;
            }
        }
    }

    private void SetFocus(int index)
    {
        // The old outline is restored before the new one is saved. Otherwise, focusing the same
        // control again would store the focus outline as its normal look.
        if (focusedImage != null)
        {
            focusedImage.OutlineWidth = focusedOutlineWidth;
            focusedImage.OutlineColor = focusedOutlineColor;
            focusedImage = null;
        }
        focusIndex = index;
        var image = FocusTarget(index)?.GetComponent<Image>();
        // The focus index is already set here, so a control without an Image can still be pressed
        // with Enter; it just shows no outline.
        if (image == null) return;
        focusedImage = image;
        focusedOutlineWidth = image.OutlineWidth;
        focusedOutlineColor = image.OutlineColor;
        image.OutlineWidth = 5;
        image.OutlineColor = FocusColor;
    }

    // ---- look ----

    private void FindParts()
    {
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
        // The close button sits on the overlay object itself, so a tap on the overlay closes the
        // document.
        legalPopupCloseButton ??= Part<Button>("LegalPopupOverlay");
        legalPopupTapHintText ??= Part<Text>("LegalPopupOverlay/TapHint");
        legalPopupTitleText ??= Part<Text>("LegalPopupOverlay/PopupCard/Header/Title");
        legalPopupMetaText ??= Part<Text>("LegalPopupOverlay/PopupCard/Header/Meta");
        legalPopupScrollRect ??= Part<ScrollView>("LegalPopupOverlay/PopupCard/ScrollView");
        legalPopupContentRoot ??= Part<RectTransform>("LegalPopupOverlay/PopupCard/ScrollView/Viewport/Content");
        // Recorded once only. Show calls this method again, and a second reading during a shake
        // would take a shifted position for the resting one.
        if (agreementRowRect != null && !restKnown)
        {
            agreementRowRest = agreementRowRect.AnchoredPosition;
            restKnown = true;
        }
    }

    /// <summary>
    /// The path is relative to this view; a missing child or a missing component both give null.
    /// </summary>
    private T? Part<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Runs on creation, on each Show and each time a document opens, so its steps must give the
    /// same result when repeated.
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

    private void StyleLink(Image? linkImage, ref Image? underline)
    {
        if (linkImage == null) return;
        // The sprite has to be saved before the next line clears it. On later runs the link's
        // sprite is already null and the saved one is kept.
        if (linkUnderlineSprite == null && linkImage.Sprite != null) linkUnderlineSprite = linkImage.Sprite;
        linkImage.Sprite = null;
        // The link's image turns invisible but remains a raycast target, so the whole link area
        // takes taps, not just the letters.
        linkImage.Color = Color.Clear;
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
        // Anchored along the bottom edge and stretched to the link's width: no extra width, 2
        // units thick, centred 4 units above the edge.
        var rect = underline.RectTransform;
        rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(0, 2);
        rect.AnchoredPosition = new Vector2(0, 4);
        underline.Sprite = linkUnderlineSprite;
        underline.Type = ImageType.Simple;
        // The line must not catch taps meant for the link it lies on.
        underline.RaycastTarget = false;
    }

    private void ApplyStaticCopy()
    {
        if (titleText != null) titleText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginTitle);
        if (descriptionText != null)
        {
            descriptionText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginDescription);
            // An empty description is switched off instead of being kept as an empty text.
            descriptionText.GameObject.SetActive(descriptionText.Value.Length > 0);
        }
        if (signInButtonText != null) signInButtonText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginButton);
        if (agreementPrefixText != null) agreementPrefixText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementPrefix);
        if (agreementConnectorText != null) agreementConnectorText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginAgreementConnector);
        if (legalPopupTapHintText != null) legalPopupTapHintText.Value = TavloOnlineText.Get(TavloOnlineTextKey.GoogleLoginTapToClose);
        // Comes after the texts are set, because the refresh sizes the prefix and connector from
        // their current wording.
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

    private static void Bind(Button? button, Action handler)
    {
        if (button == null) return;
        // Removing first keeps a repeated bind from adding the handler twice; a doubled
        // OnToggleAgreement would tick and untick in one tap.
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    /// <summary>
    /// Redraws the whole row from the current state. It must run after a change to legalBundle,
    /// agreementAccepted or isBusy, and after the label texts change.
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
        if (agreementToggleButton != null) agreementToggleButton.Interactable = hasDocument && !isBusy;
        if (agreementPrefixText != null)
        {
            agreementPrefixText.HorizontalOverflow = HorizontalWrapMode.Overflow;
            agreementPrefixText.VerticalOverflow = VerticalWrapMode.Overflow;
            SizeToLabel(agreementPrefixText.GameObject, agreementPrefixText, 0);
        }
        termsLinkButton?.GameObject.SetActive(termsEnabled);
        privacyLinkButton?.GameObject.SetActive(privacyEnabled);
        if (agreementConnectorText != null)
        {
            // The connecting word makes sense only between two links, so it goes when either
            // document is missing.
            agreementConnectorText.GameObject.SetActive(termsEnabled && privacyEnabled);
            SizeToLabel(agreementConnectorText.GameObject, agreementConnectorText, 0);
        }
    }

    /// <summary>
    /// Prepares one link and returns whether it has a document, which the caller uses to show or
    /// hide it. The busy state plays no part, so documents can be read during a sign-in.
    /// </summary>
    private bool SetUpLink(Button? button, Text? label, Image? underline, string titleKey, LoginLegalDocumentData? document)
    {
        var enabled = document != null;
        var title = TavloOnlineText.Get(titleKey);
        // The game's own wording wins; the document's title is used when that text is empty.
        if (string.IsNullOrEmpty(title)) title = document != null ? LegalTextFormatter.CleanForDisplay(document.title) : "";
        if (label != null)
        {
            // The title can come from the document, so markup in it is shown as plain characters.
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
            underline.GameObject.SetActive(enabled && title.Length > 0);
            underline.Color = LinkActiveColor;
        }
        return enabled;
    }

    /// <summary>
    /// Fixes the target to the measured size of its label, with the minimum width equal to the
    /// preferred one so that a layout cannot squeeze it. For a measured width of 100.2 and an extra
    /// of 4 the width is 105. Font size 24 gives a height of 32 (31.2 rounded up), while size 20
    /// gives 26 and is raised to 28.
    /// </summary>
    private static void SizeToLabel(GameObject target, Text label, float extra)
    {
        var element = target.GetComponent<LayoutElement>() ?? target.AddComponent<LayoutElement>();
        var width = MathF.Ceiling(label.PreferredWidth + extra);
        var height = MathF.Max(28, MathF.Ceiling(label.FontSize * 1.3f));
        element.PreferredWidth = width;
        element.MinWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = 0;
        element.FlexibleHeight = 0;
        target.GetComponent<RectTransform>()?.SetSize(width, height);
    }

    /// <summary>
    /// Derives the button's look from IsButtonUsable. When it is unusable, all its states share one
    /// colour, so hovering or pressing shows no reaction.
    /// </summary>
    private void RefreshSignInButton()
    {
        var usable = IsButtonUsable;
        if (signInButton != null)
        {
            signInButton.Interactable = usable;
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
        // No shake is started on a hidden screen or when the row is missing; the toast from
        // OnClickSignIn is then the only hint.
        if (agreementRowRect == null || !GameObject.ActiveInHierarchy) return;
        if (agreementShakeRoutine != null) StopRoutine(agreementShakeRoutine);
        // A stopped shake may have left the row off to one side, so it is put back before the new
        // one starts.
        agreementRowRect.AnchoredPosition = agreementRowRest;
        agreementShakeRoutine = StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        var elapsed = 0f;
        try
        {
            while (elapsed < 0.36f)
            {
                var t = Math.Clamp(elapsed / 0.36f, 0f, 1f);
                // Four full swings (8π) in 0.36 seconds, fading from 14 units to nothing. At
                // 0.0225 s, t is 0.0625 and the sine is 1, so the row stands 0.9375 * 14 = 13.125
                // units to the side.
                agreementRowRect!.AnchoredPosition = agreementRowRest + new Vector2((1 - t) * MathF.Sin(8 * MathF.PI * t) * 14, 0);
                yield return null;
                // Unscaled time keeps the shake at its normal speed when game time is slowed or
                // paused.
                elapsed += World.Time.UnscaledDeltaTime;
            }
        }
        finally
        {
            // In a finally block, so the row also returns to rest when the routine is disposed
            // partway. The null check is needed because the row may be gone by then.
            if (agreementRowRect != null) agreementRowRect.AnchoredPosition = agreementRowRest;
            agreementShakeRoutine = null;
        }
    }

    public Vector2 AgreementRowPosition => agreementRowRect?.AnchoredPosition ?? Vector2.Zero;
    public Vector2 AgreementRowRest => agreementRowRest;

    // ---- documents ----

    public void OpenDocument(LoginLegalDocumentData? document)
    {
        if (document == null || legalPopupOverlay == null || legalPopupContentRoot == null) return;
        ApplyVisualStyle();
        legalPopupOverlay.SetActive(true);
        var title = LegalTextFormatter.CleanForDisplay(document.title);
        // A document without a usable title gets the game's privacy title if its type is
        // "privacy_policy", and the terms title for any other type.
        if (title.Length == 0)
            title = TavloOnlineText.Get(string.Equals(document.document_type, "privacy_policy", StringComparison.OrdinalIgnoreCase)
                ? TavloOnlineTextKey.GoogleLoginPrivacyTitle
                : TavloOnlineTextKey.GoogleLoginTermsTitle);
        if (legalPopupTitleText != null)
        {
            legalPopupTitleText.RichText = false;
            legalPopupTitleText.Value = title;
        }
        if (legalPopupMetaText != null)
        {
            // Empty fields are left out along with their separator: version "3" alone gives "v3",
            // and with an effective date the two are joined by " | ".
            var parts = new List<string>();
            if (!string.IsNullOrEmpty(document.version)) parts.Add("v" + document.version);
            if (!string.IsNullOrEmpty(document.effective_at)) parts.Add(document.effective_at);
            legalPopupMetaText.Value = string.Join(" | ", parts);
        }
        RenderDocument(document);
        // The new blocks are laid out before the scroll offset is reset, so a document opens at
        // its top and not where the previous one was left.
        UiSystem.Of(World).LayoutNow();
        if (legalPopupScrollRect != null) legalPopupScrollRect.ScrollOffset = 0;
    }

    public void CloseDocument() => legalPopupOverlay?.SetActive(false);

    /// <summary>The rendered blocks, in order (for checks and the window tests' dumps).</summary>
    public IEnumerable<Text> DocumentTexts()
    {
        if (legalPopupContentRoot == null) yield break;
        foreach (var child in legalPopupContentRoot.Transform.Children)
            if (child.GameObject.GetComponent<Text>() is { } text) yield return text;
    }

    private void RenderDocument(LoginLegalDocumentData document)
    {
        var content = legalPopupContentRoot!.Transform;
        // Goes backwards so that the remaining indexes stay valid if a destroyed child leaves the
        // list at once.
        for (var i = content.ChildCount - 1; i >= 0; i--) content.GetChild(i).GameObject.Destroy();
        var produced = false;
        if (document.blocks is { Count: > 0 } blocks)
            foreach (var block in blocks)
                if (block != null) produced |= RenderBlock(block);
        // The raw text is a fallback for when no block produced anything. A block with empty text
        // still counts as produced; a list with neither items nor text does not.
        if (produced) return;
        var raw = LegalTextFormatter.NormalizeLegal(document.raw_text);
        foreach (var piece in raw.Split("\n\n"))
        {
            // Three or more line breaks in a row leave empty pieces after the split, and these are
            // dropped here. The rest is escaped because TextBlock reads its value as rich text.
            var trimmed = piece.Trim();
            if (trimmed.Length > 0) TextBlock(LegalTextFormatter.Escape(trimmed), 20, FontStyle.Regular, InkColor, 12);
        }
    }

    /// <summary>
    /// Draws one block and returns whether it added anything. A missing type counts as a paragraph,
    /// and an unknown type is drawn as one, so its text still appears.
    /// </summary>
    private bool RenderBlock(LoginLegalBlockData block)
    {
        var type = string.IsNullOrEmpty(block.type) ? "paragraph" : block.type.ToLowerInvariant();
        switch (type)
        {
            case "heading":
                // Level 1 gives size 28, level 2 gives 24 and any other level 20, before
                // DocumentScale; a level 1 heading ends up at 28 * 1.6 = 44.8.
                TextBlock(BlockText(block.runs, block.text), block.level == 1 ? 28 : block.level == 2 ? 24 : 20, FontStyle.Bold, InkColor, 16);
                return true;
            case "list":
                return RenderList(block);
            case "divider":
                Divider();
                return true;
            case "quote":
                TextBlock(BlockText(block.runs, block.text), 20, FontStyle.Italic, SecondaryInkColor, 12);
                return true;
            default:
                TextBlock(BlockText(block.runs, block.text), 20, FontStyle.Regular, InkColor, 12);
                return true;
        }
    }

    private bool RenderList(LoginLegalBlockData block)
    {
        if (block.items is { Count: > 0 } items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var prefix = block.ordered ? (i + 1) + ". " : "• ";
                var item = items[i];
                // A null item still gets its line, so later numbers keep matching their place in
                // the list: a null second item shows "2. " alone.
                var text = item == null ? "" : BlockText(item.runs, item.text);
                TextBlock(prefix + text, 20, FontStyle.Regular, InkColor, 10);
            }
            return true;
        }
        // A list without items but with text becomes a single entry, "1. " or a bullet; with
        // neither, false lets the raw text step in.
        if (string.IsNullOrEmpty(block.text)) return false;
        TextBlock((block.ordered ? "1. " : "• ") + LegalTextFormatter.Escape(LegalTextFormatter.NormalizeLegal(block.text)), 20, FontStyle.Regular, InkColor, 10);
        return true;
    }

    /// <summary>
    /// Formatted runs take precedence over the plain text, which is normalised first and then
    /// escaped for the rich-text label.
    /// </summary>
    private static string BlockText(List<LoginLegalInlineRunData?>? runs, string? text) =>
        runs is { Count: > 0 } ? LegalTextFormatter.BuildRichText(runs) : LegalTextFormatter.Escape(LegalTextFormatter.NormalizeLegal(text));

    /// <summary>
    /// Adds one paragraph at the end of the document. The value is parsed as rich text, so plain
    /// text must be escaped by the caller. Size and spacing are given unscaled and multiplied by
    /// DocumentScale here.
    /// </summary>
    private void TextBlock(string value, float size, FontStyle style, Color color, float spacing)
    {
        var text = UiFactory.CreateText("TextBlock", legalPopupContentRoot!.Transform, value, size * DocumentScale, color, TextAnchor.UpperLeft);
        text.FontStyle = style;
        text.RichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.LineSpacing = 1.24f;
        text.RaycastTarget = false;
        var rect = text.RectTransform;
        // Stretched across the content's width with the pivot at the top, so a block grows
        // downwards as its text wraps.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        var element = text.GameObject.AddComponent<LayoutElement>();
        // Keeps room for one line before the real height is known: size 20 with spacing 12 gives
        // 32 * 1.6 = 51.2.
        element.MinHeight = (size + spacing) * DocumentScale;
        // The group's own spacing is set to zero because each block brings its own; otherwise the
        // two gaps would add up.
        var group = legalPopupContentRoot.GameObject.GetComponent<VerticalLayoutGroup>();
        if (group != null) group.Spacing = 0;
        // The bottom spacing of a block is carried as padding under its text.
        element.PreferredHeight = -1;
        // The wrapped height depends on a width that layout has yet to assign, so this component
        // works it out afterwards.
        text.GameObject.AddComponent<BottomSpacing>().spacing = spacing * DocumentScale;
    }

    private void Divider()
    {
        var line = UiFactory.CreateImage("Divider", legalPopupContentRoot!.Transform, new Color(0.09f, 0.11f, 0.15f, 0.12f));
        line.RaycastTarget = false;
        var rect = line.RectTransform;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.SizeDelta = new Vector2(0, 1);
        var element = line.GameObject.AddComponent<LayoutElement>();
        // Reserves 20 * 1.6 = 32 units in the layout, which leaves space around the line.
        element.PreferredHeight = 20 * DocumentScale;
        element.MinHeight = 20 * DocumentScale;
    }

    /// <summary>
    /// Converts channels of 0 to 255 into the 0 to 1 range that Color takes; the scrim's alpha of
    /// 235 becomes about 0.92. Values outside the range are not clamped here.
    /// </summary>
    private static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>Space under a text block inside a layout: the block's preferred height plus the spacing.</summary>
public sealed class BottomSpacing : Component
{
    /// <summary>
    /// Already scaled by DocumentScale when TextBlock sets it.
    /// </summary>
    public float spacing;

    /// <summary>
    /// Recalculated each frame, so a block follows a change in width or text without being told.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var text = GetComponent<Text>();
        var element = GetComponent<LayoutElement>();
        if (text == null || element == null) return;
        var width = text.RectTransform.Width;
        // Before the first layout the width can still be zero, and no useful wrapped height can be
        // measured from that.
        if (width <= 0) return;
        var wanted = text.GetPreferredHeight(width) + spacing;
        // Text 60 high with a spacing of 19.2 asks for 79.2. Differences of up to half a unit are
        // ignored, so rounding does not keep changing the layout element.
        if (MathF.Abs(element.PreferredHeight - wanted) > 0.5f) element.PreferredHeight = wanted;
    }
}
