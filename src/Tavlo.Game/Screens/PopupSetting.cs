using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>
/// The settings popup: music, sound and vibration switches, sign-out, and during play the way back home through
/// the quit popup.
/// </summary>
public sealed class PopupSetting : BasePopup
{
    public const string LogoutButtonName = "Logout";
    public const string LogoutButtonMissingWarning = "PopupSetting: Logout button was not found.";
    public const string LogoutFailedWarning = "PopupSetting: logout failed. ";

    private bool logoutInProgress;

    public GameObject? musicOn;
    public GameObject? musicOff;
    public GameObject? soundOn;
    public GameObject? soundOff;
    public GameObject? vibrationOn;
    public GameObject? vibrationOff;
    /// <summary>Leaves the level; shown only while a level is played.</summary>
    public RectTransform? homeBtn;
    /// <summary>The row of Home and Sign out, and the height the panel gives it; dropped while both are hidden.</summary>
    public RectTransform? actionsRow;
    public float actionsRowHeight;
    private bool actionsDropped;

    // Link addresses of the shipped game; this popup opens none of them.
    public string androidGameUrl = "";
    public string iosGameUrl = "";
    public string termUrl = "";
    public string privacyUrl = "";
    public string contactUrl = "";

    private Action? _logout;
    private Action<bool, string>? _logoutFinished;
    private readonly List<Button> _buttons = new();

    /// <summary>A sign-out request is running.</summary>
    public bool LogoutInProgress => logoutInProgress;

    protected override void OnCreate() => BindLogoutButton();

    private Button? FindLogoutButton()
    {
        _buttons.Clear();
        GameObject.GetComponentsInChildren(_buttons, includeInactive: true);
        foreach (var button in _buttons)
            if (button.GameObject.Name == LogoutButtonName) return button;
        return null;
    }

    private void BindLogoutButton()
    {
        var button = FindLogoutButton();
        if (button == null)
        {
            Log.Warning(LogoutButtonMissingWarning);
            return;
        }
        _logout ??= Logout;
        button.OnClick.RemoveListener(_logout);
        button.OnClick.AddListener(_logout);
    }

    private void SetLogoutInteractable(bool interactable)
    {
        var button = FindLogoutButton();
        if (button != null) button.Interactable = interactable;
    }

    public override void InitView()
    {
        logoutInProgress = false;
        if (FindLogoutButton() is { } logout)
        {
            logout.Interactable = true;
            ShowLogout(logout);
        }
        var state = GameManager.Of(World)?.currentGameState;
        if (homeBtn != null)
        {
            if (state == GameManager.GAME_STATE.PLAYING) homeBtn.GameObject.SetActive(true);
            else if (state == GameManager.GAME_STATE.HOME) homeBtn.GameObject.SetActive(false);
        }
        SettingSwitches.ShowAll(musicOn, musicOff, soundOn, soundOff, vibrationOn, vibrationOff);
        FitActionsRow();
    }

    // Sign out only for a player who is signed in; a run that cannot sign in, or is not signed in, has nobody to sign out.
    private static void ShowLogout(Button logout)
    {
        var shown = GoogleSdkRuntime.IsSignedIn;
        if (logout.GameObject.ActiveSelf != shown) logout.GameObject.SetActive(shown);
    }

    /// <summary>Follows a sign-in or sign-out while the popup is open.</summary>
    public void RefreshAccountActions()
    {
        if (FindLogoutButton() is { } logout) ShowLogout(logout);
        FitActionsRow();
    }

    // Opened at home with nobody signed in, the popup has neither Home nor Sign out: it drops their row instead of
    // showing an empty band at its foot.
    private void FitActionsRow()
    {
        if (actionsRow == null || rootTrans == null) return;
        var row = actionsRow.Transform;
        var empty = true;
        for (var i = 0; i < row.ChildCount && empty; i++)
            if (row.GetChild(i).GameObject.ActiveSelf) empty = false;
        if (empty == actionsDropped) return;
        actionsDropped = empty;
        var change = new System.Numerics.Vector2(0, empty ? -actionsRowHeight : actionsRowHeight);
        rootTrans.SizeDelta += change;
        if (rootTrans.Transform.Parent?.GameObject.GetComponent<FitToCanvas>() is { } fit) fit.contentSize += change;
        actionsRow.GameObject.SetActive(!empty);
    }

    public void ToggleMusic() => SettingSwitches.Flip(SettingSwitches.Kind.Music, musicOn, musicOff);
    public void ToggleSound() => SettingSwitches.Flip(SettingSwitches.Kind.Sound, soundOn, soundOff);
    public void ToggleHaptic() => SettingSwitches.Flip(SettingSwitches.Kind.Haptic, vibrationOn, vibrationOff);

    /// <summary>Leave the level: this popup closes (back to play) and the quit popup asks for confirmation.</summary>
    public void BackToHome()
    {
        ScreenSounds.Click();
        HideView();
        GameManager.Of(World)?.uiManager?.quitGamePopup?.ShowView();
    }

    public void Logout()
    {
        if (logoutInProgress) return;
        logoutInProgress = true;
        SetLogoutInteractable(false);
        ScreenSounds.Click();
        GoogleSdkRuntime.SignOut(_logoutFinished ??= OnLogoutFinished);
    }

    private void OnLogoutFinished(bool success, string message)
    {
        logoutInProgress = false;
        SetLogoutInteractable(true);
        if (success)
        {
            HideView();
            return;
        }
        var reason = string.IsNullOrEmpty(message) ? "Unknown error." : message;
        Log.Warning(LogoutFailedWarning + reason);
        // The message is meant for the player; the popup stays open.
        ToastNotification.Show(reason);
    }

    public override void HideView()
    {
        base.HideView();
        GameManager.Of(World)?.uiManager?.coinView?.ShowView();
    }
}
