/*
 * Plays through the settings popup in the built game scene and compares the account line, the sync
 * line and the usable account buttons with what a player should see. Start builds the scene,
 * StepUntil runs frames until something has happened, OpenSettings gets to the popup by taps, and
 * Seen sums it up in one tuple. One test reuses a signed-in profile in a run without a server; the
 * other starts unreachable, plays offline and later signs in. Start must come first, since the
 * other helpers work on the host it stores.
 */
using System.Collections;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Screens.Play;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.UI;

/// <summary>
/// The account part of the settings popup in the real scene, against the live server: what a run without a
/// server, a run that went offline, and a sign-in from inside the game show.
/// </summary>
public sealed class SettingsAccountTests : IClassFixture<LiveServerFixture>, IDisposable
{
    private readonly LiveServerFixture live;
    private HeadlessHost? host;

    public SettingsAccountTests(LiveServerFixture live) => this.live = live;

    public void Dispose() => OnlineDevice.ResetStatics();

    /// <summary>A transport that fails as an unreachable server does until it is switched on.</summary>
    private sealed class SwitchableNetwork : INetworkClient
    {
        private readonly HttpNetworkClient inner = new();
        /// <summary>
        /// Starts false and is read at each Send, so a test can bring the server back mid-run and
        /// the next request goes through.
        /// </summary>
        public bool Up { get; set; }

        public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback) =>
            Up ? inner.Send(request, callback) : Refuse(callback);

        private static IEnumerator Refuse(Action<NetworkResponse>? callback)
        {
            yield return null;
            callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = "Connection refused" });
        }
    }

    /// <summary>
    /// Passing the preferences and secrets of an earlier run continues that profile; fresh
    /// preferences begin a new one.
    /// </summary>
    private HeadlessHost Start(MemoryPreferences prefs, OnlineHostServices online, ISecretStore? secrets = null)
    {
        OnlineDevice.ResetStatics();
        var assets = new MemoryAssetSource();
        assets.Add(LevelLoader.PathOf(3), Tavlo.Game.Tests.Puzzle.Levels.Json(Tavlo.Game.Tests.Puzzle.Levels.Flower()));
        // A profile that already has this key keeps its own progress. A new one is set to level 3,
        // the only level put into the assets above.
        if (!prefs.HasKey("FirstGame"))
        {
            prefs.SetInt("FirstGame", 1);
            prefs.SetInt("CurrentLevel", 3);
        }
        // The clock does not follow the frames because StepUntil sets it to real time, to match
        // the live server.
        host = new HeadlessHost(540, 960, 7, 1f / 60f, assets, prefs, secrets, new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
        GameEntry.Build(host.World, new GameOptions { EnterAtStart = false, Online = online });
        return host;
    }

    /// <summary>
    /// The limit is in real seconds, not frames, because answers come from a live server. Each
    /// round moves the host clock to now, runs a frame and sleeps briefly so that the loop does not
    /// spin. The condition is tested once more after the deadline, so a change made by the last
    /// frame still counts.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            host!.Clock.UtcNow = DateTime.UtcNow;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// False while there is no GameManager, and also while the home state is reached but the game
    /// data is not loaded yet.
    /// </summary>
    private static bool AtHome => GameManager.instance is { currentGameState: GameManager.GAME_STATE.HOME, gameDataLoaded: true };

    /// <summary>
    /// The tap goes to the centre of the button's rectangle, so the layout is refreshed first; the
    /// step after it lets the game react before the caller looks.
    /// </summary>
    private void Tap(Button button)
    {
        UiSystem.Of(host!.World).LayoutNow();
        host.Tap(PlayFixture.Centre(button.RectTransform));
        host.Step();
    }

    private PopupSetting OpenSettings()
    {
        var ui = GameManager.instance!.uiManager!;
        // A condition that is never true makes this a plain wait: frames run for 0.3 seconds. The
        // same is done after the tap, before the popup is checked.
        StepUntil(() => false, 0.3);
        Tap(PlayFixture.ButtonIn(ui.homeView!, "SettingButton"));
        StepUntil(() => false, 0.3);
        Assert.True(ui.settingPopup!.isShow);
        return ui.settingPopup;
    }

    /// <summary>The account line, the sync line, and the account buttons a player can press.</summary>
    private static (string account, string sync, string buttons) Seen(PopupSetting popup)
    {
        var panel = popup.rootTrans!.Transform;
        var account = panel.Find("AccountSection/AccountName")!.GameObject.GetComponent<Text>()!.Value;
        var sync = panel.Find(GiftCodeEntry.SyncLineName)!.GameObject.GetComponent<Text>()!.Value;
        var all = new List<Button>();
        popup.GameObject.GetComponentsInChildren(all);
        // Hidden or disabled buttons are left out, so an empty string means that the player can
        // press none of the three. A button without a "Text" child is listed by its object name.
        var buttons = all
            .Where(b => b.GameObject.Name is SettingsAccountSection.SignInButtonName or SettingsAccountSection.SwitchButtonName or PopupSetting.LogoutButtonName)
            .Where(b => b.GameObject.ActiveInHierarchy && b.IsInteractable())
            .Select(b => b.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value ?? b.GameObject.Name);
        return (account, sync, string.Join(", ", buttons));
    }

    [Fact]
    public void A_run_without_a_server_on_a_profile_that_remembers_an_account_says_offline()
    {
        var prefs = new MemoryPreferences();
        ISecretStore secrets;
        using (var first = new OnlineDevice(live, live.NewAccount(), prefs))
        {
            // Waits for a first cloud sync, so that the profile handed on has really been used
            // with an account.
            Assert.True(first.StepUntil(() => first.CloudSave.LastSyncedAt > 0));
            first.Quit();
            // Taken while the first device still exists; the second run gets the same store and
            // with it the saved session.
            secrets = first.World.Secrets;
        }

        // As the desktop starts with --offline: the online layer has no server and no sign-in.
        Start(prefs, new OnlineHostServices
        {
            ConfigureConfig = c => c.ApplyOverrides(gameServerBaseUrl: "", appSecret: "", googleWebClientId: ""),
        }, secrets);
        Assert.True(StepUntil(() => AtHome));
        // The stored session is still there and valid; only this run has no server.
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
        var popup = OpenSettings();
        // No sync line and no buttons: the remembered session alone must not make this run look
        // signed in.
        Assert.Equal(("Offline", "", ""), Seen(popup));
    }

    [Fact]
    public void After_play_offline_the_settings_offer_sign_in_which_runs_the_login_screen_and_then_show_the_account()
    {
        // Down from the start, which is what brings up the error screen with its offline button.
        var network = new SwitchableNetwork();
        var login = new SandboxLoginProvider(live, live.NewAccount());
        var server = live.Server;
        Start(new MemoryPreferences(), new OnlineHostServices
        {
            ConfigureConfig = c => c.ApplyOverrides(server.BaseUrl, server.AppId, server.AppSecret, server.WebClientId, 10),
            LoginProvider = login,
            NetworkClient = network,
            OfferPlayOffline = true,
            ServerDescription = server.BaseUrl,
        });
        Assert.True(StepUntil(() => LoadingView.Instance is { IsErrorShown: true }));
        Tap(LoadingView.Instance!.playOfflineButton!);
        Assert.True(StepUntil(() => AtHome));

        var popup = OpenSettings();
        Assert.Equal(("Not signed in", "Offline", "Sign in"), Seen(popup));

        // The server is still out of reach: the player is told so and stays in the game, not on the error screen.
        var signIn = PlayFixture.ButtonIn(popup, SettingsAccountSection.SignInButtonName);
        Tap(signIn);
        // The refusal comes back through a routine some frames after the tap, so the toast is
        // waited for.
        Assert.True(StepUntil(() => ToastNotification.instance is { Message.Length: > 0 }));
        Assert.Contains("cannot be reached", ToastNotification.instance!.Message);
        host!.Step();
        Assert.False(LoadingView.Instance is { GameObject.ActiveInHierarchy: true });
        Assert.True(popup.isShow && GameManager.instance!.uiManager!.homeView!.isShow);
        Assert.Equal(("Not signed in", "Offline", "Sign in"), Seen(popup));

        // Reachable now: Sign in opens the login screen over the game; agreeing and continuing signs the player in.
        network.Up = true;
        // The same button object is tapped again: the failed attempt left the popup open and its
        // sign-in button usable.
        Tap(signIn);
        var gateway = TavloLoginGateway.instance!;
        Assert.True(StepUntil(() => gateway.IsVisible));
        // The agreement is ticked before the sign-in button is pressed; the test covers only this
        // order.
        Tap(gateway.agreementToggleButton!);
        Tap(gateway.signInButton!);
        // Both must hold at once: the login screen is gone and the popup, open all along, has
        // updated its account line.
        Assert.True(StepUntil(() => !gateway.IsVisible && Seen(popup).account == "Signed in as Player"));
        Assert.True(StepUntil(() => Seen(popup).sync == "Synced just now"));
        Assert.Equal("Switch account, Sign out", Seen(popup).buttons);
        var flow = TavloGoogleSdkBootstrapFlow.instance!;
        // The cloud save must have been loaded for the very user who holds the session, not left
        // over from the offline play.
        Assert.Equal(flow.Session!.UserId, flow.World.CloudSaveService()!.LoadedUserId);
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.True(popup.isShow);
    }
}
