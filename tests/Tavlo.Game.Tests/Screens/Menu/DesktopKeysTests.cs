/*
 * Checks what the Escape and F11 keys do on the home screen and in play, and what the quit button
 * does. The fixtures bring the game to a known screen; a key is then pressed through the host, and
 * the tests read the visible popups, the game state and the count of click sounds. Game state is
 * often read directly after the key press, while the popups are checked after a short wait because
 * they close with an animation.
 */
using Tavlo.Engine.Core;
using Tavlo.Game.Economy;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Screens.Play;
using State = Tavlo.Game.Puzzle.GameManager.GAME_STATE;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class DesktopKeysTests
{
    /// <summary>
    /// Two screens are stacked, the shop and then the refill popup. Each Escape must close just one
    /// of them, from the top down.
    /// </summary>
    [Fact]
    public void Escape_closes_the_topmost_popup_as_its_close_control_would_then_the_shop_under_it()
    {
        using var h = MenuFixture.AtHome();
        var shop = h.OpenShop();
        var refill = h.Ui().fillLivesPopup!;
        refill.InitView();
        refill.ShowView();
        var clicks = h.Played(AudioManager.Clips.Click);

        h.Host.PressKey(Key.Escape);
        Assert.Equal(State.HOME, h.Game.currentGameState);
        // One more click than before shows that Escape took the same path as the close control,
        // and only once.
        Assert.Equal(clicks + 1, h.Played(AudioManager.Clips.Click));
        // A second Escape during the closing animation goes to the screen below.
        h.Host.PressKey(Key.Escape);
        // No step is made between the two presses, so the popup is still closing at the second
        // one; this wait lets both finish.
        h.Host.StepSeconds(0.3f);
        Assert.False(refill.isShow);
        Assert.False(shop.isShow);
        Assert.True(h.Home().isShow);

        // Nothing left to close on the home screen: nothing happens.
        clicks = h.Played(AudioManager.Clips.Click);
        h.Host.PressKey(Key.Escape);
        h.Host.StepSeconds(0.3f);
        Assert.Equal(clicks, h.Played(AudioManager.Clips.Click));
        Assert.True(h.Home().isShow);
    }

    /// <summary>
    /// The state returns to PLAYING at once on the second press, while the popup needs its closing
    /// time before isShow turns false.
    /// </summary>
    [Fact]
    public void During_play_escape_opens_the_pause_popup_and_a_second_escape_returns_to_play()
    {
        using var h = PlayFixture.InPlay();
        h.Host.PressKey(Key.Escape);
        var popup = h.Ui().settingPopup!;
        Assert.True(popup.isShow);
        Assert.True(popup.homeBtn!.GameObject.ActiveSelf);
        Assert.Equal(State.SHOW_POPUP, h.Game.currentGameState);
        h.Host.PressKey(Key.Escape);
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        h.Host.StepSeconds(0.3f);
        Assert.False(popup.isShow);
    }

    /// <summary>
    /// The guide takes priority over pausing, and one key press must not do both: the booster state
    /// clears and the pause popup stays hidden.
    /// </summary>
    [Fact]
    public void During_a_booster_guide_escape_closes_the_guide_instead_of_pausing()
    {
        using var h = PlayFixture.InPlay();
        var game = h.Ui().gameView!;
        h.TapButton(h.Scene.Screens.HammerButton);
        Assert.Equal(GameView.BOOSTER_STATE.HAMMER, game.currentState);
        h.Host.PressKey(Key.Escape);
        Assert.Equal(GameView.BOOSTER_STATE.NONE, game.currentState);
        Assert.False(h.Ui().settingPopup!.isShow);
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
    }

    [Fact]
    public void Escape_leaves_a_popup_without_a_close_control_alone()
    {
        using var h = PlayFixture.InPlay();
        h.Game.ShowGameLose();
        h.Host.StepSeconds(1.5f);
        var lose = h.Ui().popupLose!;
        Assert.True(lose.isShow);
        // Read after the defeat has been shown, so that the later comparison covers the Escape
        // press alone.
        var lives = h.Game.livesManager!.lives;
        h.Host.PressKey(Key.Escape);
        h.Host.StepSeconds(0.5f);
        Assert.True(lose.isShow);
        Assert.False(h.Ui().settingPopup!.isShow);
        Assert.Equal(State.GAME_OVER, h.Game.currentGameState);
        Assert.Equal(lives, h.Game.livesManager.lives);
    }

    /// <summary>
    /// The key only sets a request flag that the window acts on. If the full-screen state has
    /// already changed in the same frame, a request would toggle it straight back.
    /// </summary>
    [Fact]
    public void F11_asks_the_window_to_toggle_full_screen_unless_the_window_already_did()
    {
        using var h = MenuFixture.AtHome();
        var screen = h.World.Screen;
        h.Host.PressKey(Key.F11);
        Assert.True(screen.FullScreenToggleRequested);

        // A host that toggles on its own key shows the change in the same frame.
        screen.FullScreenToggleRequested = false;
        screen.FullScreen = true;
        h.Host.PressKey(Key.F11);
        Assert.False(screen.FullScreenToggleRequested);
    }

    [Fact]
    public void Quit_game_flushes_the_preferences_and_asks_the_host_to_stop()
    {
        using var h = MenuFixture.AtHome();
        h.Tap(h.Home(), HomeView.InfoButtonName);
        h.Host.StepSeconds(0.2f);
        h.Prefs.SetInt("Coin", 321);
        // Read after the coin change, so the one extra save must come from the quit button.
        var saves = h.Prefs.SaveCount;
        Assert.False(h.World.QuitRequested);
        h.Tap(h.SettingView(), "QuitButton");
        Assert.Equal(saves + 1, h.Prefs.SaveCount);
        Assert.True(h.World.QuitRequested);
    }

    /// <summary>
    /// The info button on the home screen opens these settings, and unlike the pause popup they are
    /// reached without a level in play.
    /// </summary>
    [Fact]
    public void Escape_closes_the_full_settings_screen()
    {
        using var h = MenuFixture.AtHome();
        h.Tap(h.Home(), HomeView.InfoButtonName);
        h.Host.StepSeconds(0.2f);
        Assert.True(h.SettingView().isShow);
        h.Host.PressKey(Key.Escape);
        h.Host.StepSeconds(0.2f);
        Assert.False(h.SettingView().isShow);
    }
}
