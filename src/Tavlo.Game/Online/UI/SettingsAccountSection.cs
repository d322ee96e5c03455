/*
 * Shows the signed-in account inside a settings panel and lets the player change it. Attach
 * enlarges the panel, builds the text and the button in code, hands both to the new component and
 * fills them once. From then on OnUpdate polls GoogleSdkRuntime through Refresh, so no event has
 * to announce a sign-in change. A tap runs SwitchAccount, and the shared switching flag keeps the
 * button disabled until the runtime calls back.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;

namespace Orvane.Online;

/// <summary>
/// The account part of the settings popup: who is signed in, and a "Switch account" entry beside the popup's own
/// Sign out. Added to the popup's panel, which it makes taller by its own height.
/// </summary>
public sealed class SettingsAccountSection : Component
{
    public const float Height = 190;

    public Text? accountText;
    public Button? switchButton;
    private bool switching;

    public string AccountLine => accountText?.Value ?? "";

    /// <summary>Adds the section to <paramref name="panel"/> at <paramref name="top"/> units below its top edge.</summary>
    public static SettingsAccountSection Attach(RectTransform panel, float top)
    {
        // The panel and the content size of a FitToCanvas parent grow by the same amount, so the
        // fitting reckons with the taller panel.
        panel.SizeDelta += new Vector2(0, Height);
        if (panel.Transform.Parent?.GameObject.GetComponent<FitToCanvas>() is { } fit) fit.contentSize += new Vector2(0, Height);

        var rect = UiFactory.CreateRect("AccountSection", panel.Transform);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so -120 leaves 60 units free on each side; the
        // height is 190 - 20 = 170, which keeps 20 units clear below the section.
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

        var button = UiFactory.CreateButton("SwitchAccount", rect.Transform, TavloOnlineText.Get(TavloOnlineTextKey.AccountSwitch), out var label, 38, UiKit.Menu.CardSoft, UiKit.Menu.Blue);
        label.FontStyle = FontStyle.Bold;
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 36;
        button.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(420, 76));
        button.RectTransform.Pivot = new Vector2(0.5f, 0);
        button.OnClick.AddListener(section.SwitchAccount);
        section.switchButton = button;
        section.Refresh();
        return section;
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        if (accountText == null) return;
        var name = GoogleSdkRuntime.SignedInDisplayName;
        var line = name.Length > 0
            ? TavloOnlineText.Get(TavloOnlineTextKey.AccountSignedInAs, name)
            : TavloOnlineText.Get(TavloOnlineTextKey.AccountNotSignedIn);
        // The text is assigned only when the line differs, because this runs in each update.
        if (accountText.Value != line) accountText.Value = line;
        if (switchButton == null) return;
        // A tap needs a bootstrap flow to exist and no switch under way.
        switchButton.Interactable = !switching && GoogleSdkRuntime.BootstrapFlow != null;
        var shown = !GoogleSdkRuntime.IsSignInUnavailable;
        if (switchButton.GameObject.ActiveSelf != shown) switchButton.GameObject.SetActive(shown);
    }

    public void SwitchAccount()
    {
        if (switching) return;
        switching = true;
        GoogleSdkRuntime.SwitchAccount((ok, message) =>
        {
            // Nothing else clears the flag, so the button stays disabled until this callback runs.
            // It is cleared on success and failure alike.
            switching = false;
            if (!ok) ToastNotification.Show(string.IsNullOrEmpty(message) ? TavloOnlineText.Get(TavloOnlineTextKey.AccountResetFailed) : message);
        });
    }
}
