using Tavlo.Engine.Core;

namespace Tavlo.Game.Screens;

/// <summary>
/// The full settings screen: the music, sound and vibration switches of the settings popup, links to rating,
/// contact, terms and privacy, restoring purchases and quitting the game.
/// </summary>
public sealed class SettingView : BaseView
{
    /// <summary>The screen's title and the caption of the home button that opens it.</summary>
    public const string Title = "Info";

    public GameObject? musicOn;
    public GameObject? musicOff;
    public GameObject? soundOn;
    public GameObject? soundOff;
    public GameObject? vibrationOn;
    public GameObject? vibrationOff;

    public string androidGameUrl = "";
    public string iosGameUrl = "";
    public string termUrl = "";
    public string privacyUrl = "";
    public string contactUrl = "";

    public override void InitView() =>
        SettingSwitches.ShowAll(musicOn, musicOff, soundOn, soundOff, vibrationOn, vibrationOff);

    public override void ShowView()
    {
        base.ShowView();
        InitView();
    }

    public override void HideView() => base.HideView();

    public void ToggleMusic() => SettingSwitches.Flip(SettingSwitches.Kind.Music, musicOn, musicOff);
    public void ToggleSound() => SettingSwitches.Flip(SettingSwitches.Kind.Sound, soundOn, soundOff);
    public void ToggleHaptic() => SettingSwitches.Flip(SettingSwitches.Kind.Haptic, vibrationOn, vibrationOff);

    public void Rate() => OpenLink(androidGameUrl);
    public void ContactUs() => OpenLink(contactUrl);
    public void Term() => OpenLink(termUrl);
    public void Policy() => OpenLink(privacyUrl);

    public const string LinkFailedToast = "This link can't be opened right now.";

    private void OpenLink(string url)
    {
        ScreenSounds.Click();
        if (!SystemBrowser.Open(World, url)) ToastNotification.Show(LinkFailedToast);
    }

    public void Restore()
    {
        ScreenSounds.Click();
        RestoreFeedback.Request();
    }

    /// <summary>Ends the program: the preferences are flushed first, then the host is asked to stop.</summary>
    public void QuitGame()
    {
        ScreenSounds.Click();
        try
        {
            World.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SettingView: the preferences could not be saved before quitting: " + e.Message);
        }
        World.RequestQuit();
    }
}
