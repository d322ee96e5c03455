using System.Numerics;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The login screen while the sign-in runs in the system browser: it says so and offers Cancel (a closed tab
/// cannot be seen from here, so Cancel is the way back), and afterwards it says why the attempt did not sign in.
/// </summary>
public sealed partial class TavloLoginGateway
{
    public Button? browserCancelButton;
    private bool browserWaitShown;
    private bool problemShown = true;

    /// <summary>The platform's browser sign-in, when sign-in goes through the browser.</summary>
    public static IBrowserSignIn? BrowserSignIn => GoogleIdSignInBridge.instance?.credentialBridge as IBrowserSignIn;

    public bool IsWaitingForBrowser => browserWaitShown;

    public void OnClickBrowserCancel() => BrowserSignIn?.CancelBrowserSignIn();

    private void UpdateBrowserState()
    {
        var browser = BrowserSignIn;
        if (browser == null) return;
        // Every attempt may end with a reason of its own, also one that never got as far as the browser.
        if (isBusy) problemShown = false;
        var waiting = isBusy && browser.IsWaitingForBrowser;
        if (waiting != browserWaitShown)
        {
            browserWaitShown = waiting;
            EnsureBrowserCancelButton();
            browserCancelButton?.GameObject.SetActive(waiting);
            notNowButton?.GameObject.SetActive(!waiting && dismissRequested != null);
            if (waiting) SetStatus(TavloOnlineText.Get(TavloOnlineTextKey.BrowserWaiting));
        }
        if (!isBusy && !problemShown)
        {
            problemShown = true;
            // The flow has set its general status; the browser knows the particular reason.
            if (browser.LastProblemKey.Length > 0) SetStatus(TavloOnlineText.Get(browser.LastProblemKey));
        }
    }

    private void EnsureBrowserCancelButton()
    {
        if (browserCancelButton != null) return;
        browserCancelButton = Part<Button>("Card/BrowserCancelButton");
        if (browserCancelButton == null && Transform.Find("Card") is { } card)
        {
            var image = UiFactory.CreateImage("BrowserCancelButton", card, new Color(0.94f, 0.95f, 0.97f, 1));
            image.CornerRadius = 40;
            image.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 84));
            image.RectTransform.Pivot = new Vector2(0.5f, 0);
            browserCancelButton = image.GameObject.AddComponent<Button>();
            var label = UiFactory.CreateText("Text", image.Transform, TavloOnlineText.Get(TavloOnlineTextKey.BrowserCancel), 34, SecondaryInkColor);
            label.FontStyle = FontStyle.Bold;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RectTransform.Stretch();
        }
        Bind(browserCancelButton, OnClickBrowserCancel);
    }
}
