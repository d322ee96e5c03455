using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The account part of the settings popup: who is signed in, with "Switch account" beside the popup's own Sign out;
/// "Sign in" in a run that can sign in but is not signed in; "Offline" in a run without a server. Added to the
/// popup's panel, which it makes taller by its own height.
/// </summary>
public sealed class SettingsAccountSection : Component
{
    public const float Height = 190;
    public const string SwitchButtonName = "SwitchAccount";
    public const string SignInButtonName = "SignIn";

    /// <summary>What the section offers.</summary>
    public enum AccountState { Offline, SignedOut, SignedIn }

    public Text? accountText;
    public Button? switchButton;
    public Button? signInButton;
    private bool switching;
    private bool signingIn;
    private AccountState? shownState;

    public string AccountLine => accountText?.Value ?? "";

    /// <summary>
    /// Offline: no online layer, or a run without a server (nothing syncs, whatever session is stored). SignedOut: the
    /// run can sign in and nobody is, also after "Play offline". SignedIn: a player the run talks to the server for.
    /// </summary>
    public static AccountState State =>
        GoogleSdkRuntime.BootstrapFlow is not { IsOnlineSignInConfigured: true } ? AccountState.Offline
        : GoogleSdkRuntime.IsSignedIn ? AccountState.SignedIn
        : AccountState.SignedOut;

    /// <summary>Adds the section to <paramref name="panel"/> at <paramref name="top"/> units below its top edge.</summary>
    public static SettingsAccountSection Attach(RectTransform panel, float top)
    {
        panel.SizeDelta += new Vector2(0, Height);
        if (panel.Transform.Parent?.GameObject.GetComponent<FitToCanvas>() is { } fit) fit.contentSize += new Vector2(0, Height);

        var rect = UiFactory.CreateRect("AccountSection", panel.Transform);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-120, Height - 20);
        rect.AnchoredPosition = new Vector2(0, -top);
        var section = rect.GameObject.AddComponent<SettingsAccountSection>();

        var text = UiFactory.CreateText("AccountName", rect.Transform, TavloOnlineText.Get(TavloOnlineTextKey.AccountNotSignedIn), 40, UiKit.Menu.Ink);
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RectTransform.SetAnchors(new Vector2(0, 0.55f), new Vector2(1, 1));
        text.RectTransform.OffsetMin = Vector2.Zero;
        text.RectTransform.OffsetMax = Vector2.Zero;
        section.accountText = text;

        section.switchButton = SectionButton(rect.Transform, SwitchButtonName, TavloOnlineText.Get(TavloOnlineTextKey.AccountSwitch), section.SwitchAccount);
        section.signInButton = SectionButton(rect.Transform, SignInButtonName, TavloOnlineText.Get(TavloOnlineTextKey.AccountSignIn), section.SignIn);
        section.Refresh();
        return section;
    }

    private static Button SectionButton(Transform parent, string name, string caption, Action onClick)
    {
        var button = UiFactory.CreateButton(name, parent, caption, out var label, 38, UiKit.Menu.CardSoft, UiKit.Menu.Blue);
        label.FontStyle = FontStyle.Bold;
        button.GetComponent<Image>()!.CornerRadius = 36;
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(420, 76));
        button.RectTransform.Pivot = new Vector2(0.5f, 0);
        button.OnClick.AddListener(onClick);
        return button;
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        if (accountText == null) return;
        var state = State;
        var name = GoogleSdkRuntime.SignedInDisplayName;
        var line = state switch
        {
            AccountState.Offline => TavloOnlineText.Get(TavloOnlineTextKey.AccountOffline),
            AccountState.SignedIn when name.Length > 0 => TavloOnlineText.Get(TavloOnlineTextKey.AccountSignedInAs, name),
            AccountState.SignedIn => TavloOnlineText.Get(TavloOnlineTextKey.AccountSignedIn),
            _ => TavloOnlineText.Get(TavloOnlineTextKey.AccountNotSignedIn),
        };
        if (accountText.Value != line) accountText.Value = line;
        Show(switchButton, state == AccountState.SignedIn, !switching);
        Show(signInButton, state == AccountState.SignedOut, !signingIn);
        if (shownState != state)
        {
            // The popup's Sign out follows the same state, also when it changes while the popup is open.
            var first = shownState == null;
            shownState = state;
            if (!first) GameObject.GetComponentInParent<PopupSetting>()?.RefreshAccountActions();
        }
    }

    private static void Show(Button? button, bool shown, bool interactable)
    {
        if (button == null) return;
        if (button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
        button.Interactable = interactable;
    }

    public void SwitchAccount()
    {
        if (switching) return;
        switching = true;
        GoogleSdkRuntime.SwitchAccount((ok, message) =>
        {
            switching = false;
            if (!ok) ToastNotification.Show(string.IsNullOrEmpty(message) ? TavloOnlineText.Get(TavloOnlineTextKey.AccountResetFailed) : message);
        });
    }

    /// <summary>Runs the login screen over the game; once signed in, the section shows the account.</summary>
    public void SignIn()
    {
        if (signingIn) return;
        signingIn = true;
        ScreenSounds.Click();
        GoogleSdkRuntime.SignIn((ok, message) =>
        {
            signingIn = false;
            // Leaving the login screen needs no message; a server that still cannot be reached says so.
            if (!ok && !string.IsNullOrEmpty(message)) ToastNotification.Show(message);
        });
    }
}
