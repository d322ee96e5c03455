/*
 * Plays the real game headless and works the settings popup, the full settings screen and the quit
 * popup by tapping their buttons. Most tests start from a harness at home or in play, open a
 * popup, then compare icons and texts with the stored preferences, audio, lives and game state
 * behind them. Time is stepped after closing or leaving so that transitions end before the next
 * tap. Disposing the harness resets the shared runtime state, which is why each one is held in a
 * using.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Play;
using State = Tavlo.Game.Puzzle.GameManager.GAME_STATE;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class SettingsTests
{
    /// <summary>
    /// Needs the home screen to be showing, since it taps the button there. The popup is one object
    /// reused at each opening, so references to its buttons stay valid when a test opens it again.
    /// </summary>
    private static PopupSetting OpenSettingsFromHome(PuzzleHarness h)
    {
        h.Tap(h.Home(), "SettingButton");
        var popup = h.Ui().settingPopup!;
        Assert.True(popup.isShow);
        return popup;
    }

    /// <summary>
    /// Pairs the row's object name with the preference key that its switch stores.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "MusicRow", AudioManager.MusicKey },
        { "SoundRow", AudioManager.SoundKey },
        { "VibrationRow", AudioManager.HapticKey },
    };

    /// <summary>
    /// Serves both the popup and the full screen, whose rows share names and the Switch/On/Off
    /// layout. Both faces are found although one of them is inactive.
    /// </summary>
    private static (GameObject on, GameObject off) Faces(Component screen, string row)
    {
        var sw = PlayFixture.ButtonIn(screen, row).Transform.Find("Switch")!;
        return (sw.Find("On")!.GameObject, sw.Find("Off")!.GameObject);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_of_the_popup_flips_its_stored_state_and_its_icons_together(string row, string key)
    {
        using var h = MenuFixture.AtHome();
        var popup = OpenSettingsFromHome(h);
        var (on, off) = Faces(popup, row);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // Counted after the popup is open, so the click of opening it is not included; the
        // switches themselves must add none.
        var clicks = h.Played(AudioManager.Clips.Click);

        h.Tap(popup, row);
        // The fallback of -1 separates a key that was never stored from a stored 0 or 1.
        Assert.Equal(0, h.Prefs.GetInt(key, -1));
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        h.Tap(popup, row);
        Assert.Equal(1, h.Prefs.GetInt(key, -1));
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Assert.Equal(clicks, h.Played(AudioManager.Clips.Click));
        // The other two switches did not move.
        foreach (var other in new[] { AudioManager.MusicKey, AudioManager.SoundKey, AudioManager.HapticKey })
            Assert.Equal(1, h.Prefs.GetInt(other, -1));
    }

    [Fact]
    public void The_switches_act_on_the_audio_and_the_full_settings_screen_carries_and_flips_the_same_states()
    {
        using var h = MenuFixture.AtHome();
        var audio = AudioManager.instance!;
        var popup = OpenSettingsFromHome(h);
        // Only music and sound are turned off; vibration stays on, which gives the full screen a
        // mixed state to carry over.
        h.Tap(popup, "MusicRow");
        h.Tap(popup, "SoundRow");
        Assert.Equal(0f, audio.backgroundMusic!.Volume);
        Assert.Equal(0f, audio.clickSound!.Volume);
        h.Tap(popup, "CloseButton");
        h.Host.StepSeconds(0.3f);

        // One way in from home, and the screen holds the switches as well as the links, restore and quit.
        var info = PlayFixture.ButtonIn(h.Home(), HomeView.InfoButtonName);
        Assert.Equal(SettingView.Title, info.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        h.TapButton(info);
        h.Host.StepSeconds(0.2f);
        var view = h.SettingView();
        Assert.True(view.isShow);
        var buttons = new List<Button>();
        view.GameObject.GetComponentsInChildren(buttons);
        // The comparison covers order as well as names, so adding, moving or renaming a button on
        // this screen means changing this list.
        Assert.Equal(["BackButton", "MusicRow", "SoundRow", "VibrationRow", "RateButton", "ContactButton", "TermsButton", "PrivacyButton",
            Tavlo.Game.OnlineSide.GiftCodeEntry.SettingRowName, "RestoreButton", "QuitButton"], buttons.Select(b => b.GameObject.Name));
        Assert.All(buttons, b => Assert.True(b.IsInteractable() && b.GameObject.ActiveInHierarchy, b.GameObject.Name));
        Assert.Equal(["Music", "Sound", "Vibration"],
            new[] { "MusicRow", "SoundRow", "VibrationRow" }.Select(r => PlayFixture.ButtonIn(view, r).Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value));

        // The screen shows what the popup set, and its own taps reach the audio, the store and the popup.
        Assert.Equal((false, true), (Faces(view, "MusicRow").on.ActiveSelf, Faces(view, "MusicRow").off.ActiveSelf));
        Assert.False(Faces(view, "SoundRow").on.ActiveSelf);
        Assert.True(Faces(view, "VibrationRow").on.ActiveSelf);
        // Music, sound and vibration stand at 0, 0, 1 here; these two taps make them 1, 0, 0,
        // which the reopened popup must show below.
        h.Tap(view, "VibrationRow");
        h.Tap(view, "MusicRow");
        Assert.Equal((0, 1), (h.Prefs.GetInt(AudioManager.HapticKey, -1), h.Prefs.GetInt(AudioManager.MusicKey, -1)));
        Assert.Equal((0, 1), (audio.hapticState, audio.musicState));
        Assert.Equal((false, true), (Faces(view, "VibrationRow").on.ActiveSelf, Faces(view, "MusicRow").on.ActiveSelf));
        Assert.Equal(1f, audio.backgroundMusic.Volume);
        view.HideView();
        h.Host.StepSeconds(0.3f);
        // The popup last showed music off and vibration on, so the next check proves it picks up
        // changes made elsewhere.
        popup = OpenSettingsFromHome(h);
        Assert.Equal((true, false, false), (Faces(popup, "MusicRow").on.ActiveSelf, Faces(popup, "SoundRow").on.ActiveSelf, Faces(popup, "VibrationRow").on.ActiveSelf));
    }

    [Fact]
    public void The_home_button_shows_when_the_popup_opens_from_play_and_hides_when_it_opens_from_home()
    {
        using var h = PlayFixture.InPlay();
        var popup = h.Ui().settingPopup!;
        h.Ui().gameView!.PauseGame();
        Assert.True(popup.homeBtn!.GameObject.ActiveSelf);
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        h.Tap(popup, "CloseButton");
        // The state returns to PLAYING with the tap itself; the time stepped afterwards only lets
        // the popup finish closing.
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        h.Host.StepSeconds(0.3f);

        h.Game.BackToHome();
        h.Host.StepSeconds(0.2f);
        OpenSettingsFromHome(h);
        Assert.False(popup.homeBtn.GameObject.ActiveSelf);
        // In any other state it is left as it was.
        popup.homeBtn.GameObject.SetActive(true);
        // Set directly to get a state that is neither home nor play. The button was hidden by the
        // opening from home, so turning it on first shows that InitView does not hide it here.
        h.Game.currentGameState = State.GAME_OVER;
        popup.InitView();
        Assert.True(popup.homeBtn.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Leaving_a_level_through_the_quit_popup_costs_one_life_and_cancelling_costs_none(bool leave, int cost)
    {
        using var h = PlayFixture.InPlay();
        var lives = h.Game.livesManager!;
        // Read before pausing, so the later difference is the cost of the whole way out: one life
        // for leaving, none for staying.
        var before = lives.lives;
        h.Ui().gameView!.PauseGame();
        h.Tap(h.Ui().settingPopup!, "HomeButton");
        var quit = h.Ui().quitGamePopup!;
        Assert.True(quit.isShow);
        // The quit popup takes over from the settings popup, so the game stays paused between the
        // two.
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        h.Tap(quit, leave ? "LeaveButton" : "StayButton");
        h.Host.StepSeconds(0.3f);
        Assert.Equal(before - cost, lives.lives);
        Assert.Equal(leave ? State.HOME : State.PLAYING, h.Game.currentGameState);
        Assert.Equal(leave, h.Home().isShow);
        Assert.False(quit.isShow);
        Assert.True(h.Ui().coinView!.isShow);
    }

    [Fact]
    public void The_quit_popup_says_leaving_is_free_while_infinite_lives_run()
    {
        using var h = PlayFixture.InPlay();
        var lives = h.Game.livesManager!;
        var quit = h.Ui().quitGamePopup!;
        h.Ui().gameView!.PauseGame();
        h.Tap(h.Ui().settingPopup!, "HomeButton");
        Assert.Equal(("-1", QuitGamePopup.CostMessage), (quit.costTxt!.Value, quit.messageTxt!.Value));
        // Staying puts the game back in play, so it can be paused a second time with infinite
        // lives running.
        h.Tap(quit, "StayButton");
        h.Host.StepSeconds(0.3f);

        // Granted after the popup has already shown "-1", so its texts must be worked out again at
        // each opening.
        lives.GiveInifinite(60);
        h.Ui().gameView!.PauseGame();
        h.Tap(h.Ui().settingPopup!, "HomeButton");
        Assert.Equal(("∞", QuitGamePopup.FreeMessage), (quit.costTxt.Value, quit.messageTxt.Value));
        h.Tap(quit, "LeaveButton");
        Assert.Equal(5, lives.lives);
    }

    [Fact]
    public void Without_the_online_layer_logout_fails_with_the_facade_message_and_the_popup_stays_usable()
    {
        // Unregisters the online runtime before the game loads, which leaves nothing to handle a
        // sign-out.
        using var h = MenuFixture.AtHome(online: false);
        var popup = OpenSettingsFromHome(h);
        var logout = PlayFixture.ButtonIn(popup, PopupSetting.LogoutButtonName);
        // Nobody can be signed in without it, so Sign out is not offered; its handler still answers safely.
        Assert.False(logout.GameObject.ActiveInHierarchy);
        // Called directly because the hidden button cannot be tapped. The failure is reported at
        // once: no frame is stepped before the warning, the toast and the reset button are
        // checked.
        popup.Logout();
        Assert.Contains("PopupSetting: logout failed. Online services are not initialized.", h.Warnings());
        Assert.Equal("Online services are not initialized.", h.Toast());
        Assert.True(popup.isShow);
        Assert.True(logout.Interactable);
        Assert.False(popup.LogoutInProgress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_out_and_switch_account_are_offered_only_when_the_run_can_sign_in(bool canSignIn)
    {
        using var h = MenuFixture.AtHome();
        // Set before the popup opens, because the offered buttons are chosen at opening.
        h.Online.IsOnlineSignInConfigured = canSignIn;
        var popup = OpenSettingsFromHome(h);
        h.Host.Step();
        var logout = PlayFixture.ButtonIn(popup, PopupSetting.LogoutButtonName);
        var switchAccount = PlayFixture.ButtonIn(popup, "SwitchAccount");
        Assert.Equal(canSignIn, logout.GameObject.ActiveInHierarchy);
        Assert.Equal(canSignIn, switchAccount.GameObject.ActiveInHierarchy);
        // At home without Sign out the row of Home and Sign out is empty: the panel leaves it out.
        Assert.Equal(canSignIn, popup.actionsRow!.GameObject.ActiveSelf);
        // Kept as the base for the height after the setting is reversed.
        var height = popup.rootTrans!.SizeDelta.Y;

        // The same popup follows the run it is opened in.
        popup.HideView();
        h.Host.StepSeconds(0.5f);
        h.Online.IsOnlineSignInConfigured = !canSignIn;
        popup = OpenSettingsFromHome(h);
        h.Host.Step();
        Assert.Equal(!canSignIn, logout.GameObject.ActiveInHierarchy);
        Assert.Equal(!canSignIn, switchAccount.GameObject.ActiveInHierarchy);
        // The panel changes by exactly one row. Starting with sign-in, the row disappears and the
        // height falls by actionsRowHeight; starting without it, the row appears and the height
        // grows by the same amount.
        Assert.Equal(height + (canSignIn ? -1 : 1) * popup.actionsRowHeight, popup.rootTrans!.SizeDelta.Y);
    }

    [Fact]
    public void During_play_a_run_that_cannot_sign_in_still_offers_the_way_home()
    {
        using var h = MenuFixture.AtHome();
        h.Online.IsOnlineSignInConfigured = false;
        h.StartLevel(1);
        var popup = h.Ui().settingPopup!;
        // InitView chooses the buttons for the current state, here PLAYING, so it runs before the
        // popup is shown.
        popup.InitView();
        popup.ShowView();
        h.Host.Step();
        // Active in the hierarchy means the row around the button must be showing too, even with
        // Sign out missing from it.
        Assert.True(popup.homeBtn!.GameObject.ActiveInHierarchy);
        Assert.False(PlayFixture.ButtonIn(popup, PopupSetting.LogoutButtonName).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_running_logout_ignores_further_taps_until_the_popup_is_opened_again()
    {
        using var h = MenuFixture.AtHome();
        var popup = OpenSettingsFromHome(h);
        var logout = PlayFixture.ButtonIn(popup, PopupSetting.LogoutButtonName);
        h.TapButton(logout);
        // The tap has already disabled the button, so the second attempt calls the handler itself;
        // a single recorded SignOut shows it was ignored.
        popup.Logout();
        Assert.Equal(["SignOut"], h.Online.Calls);
        Assert.False(logout.Interactable);
        Assert.True(popup.LogoutInProgress);
        // The sign-out is still pending here, so it is InitView that clears the flag and enables
        // the button again.
        popup.InitView();
        Assert.True(logout.Interactable);
        Assert.False(popup.LogoutInProgress);
    }

    [Fact]
    public void A_settings_popup_without_a_logout_button_warns_once_and_still_works()
    {
        // No harness is used here, so the shared runtime state is reset by hand; with no online
        // layer registered, Logout then gives the "not initialized" failure.
        Tavlo.Game.Tests.Online.Runtime.RuntimeTestState.Reset();
        var host = new HeadlessHost(540, 960);
        // The popup is built outside any game scene, so its world is made current explicitly.
        host.World.MakeCurrent();
        var go = new GameObject("PopupSetting", world: host.World);
        go.AddComponent<RectTransform>();
        var popup = go.AddComponent<PopupSetting>();
        // The object has no children, so the button lookup fails as soon as the component is
        // added. Comparing the whole list proves there was exactly one warning.
        Assert.Equal(["PopupSetting: Logout button was not found."], host.Logger.Messages(LogLevel.Warning));
        popup.InitView();
        // Both calls must cope with the missing button; Logout still gets as far as reporting its
        // own failure.
        popup.Logout();
        Assert.Contains("PopupSetting: logout failed. Online services are not initialized.", host.Logger.Messages(LogLevel.Warning));
    }
}
