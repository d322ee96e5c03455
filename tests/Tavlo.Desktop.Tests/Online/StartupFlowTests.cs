/*
 * Drives the whole game headless through OnlineRun and checks what the player sees from the
 * loading screen to home, the login screen or the blocking error. Each test makes a Profile and
 * steps frames until a condition holds; a second OnlineRun on the same Profile acts as a restart.
 * The tests of StartupFlowTests share one live server, so accounts created on the page get unique
 * addresses. The fakes record the calls that the start-up makes to payments and cloud save.
 * BlockingErrorTests needs no server and works with local ports that refuse or never answer.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Engine.Core;
using Tavlo.Game.Screens;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>The start-up of the real scene against a real server: loading screen, login screen, the provider page in the browser, session.</summary>
// The game keeps world-wide statics (the current world, singletons): one headless world at a time in this assembly.
[Collection("Window")]
public class StartupFlowTests : IClassFixture<LiveServer>
{
    private readonly LiveServer _live;

    public StartupFlowTests(LiveServer live) => _live = live;

    /// <summary>
    /// The status lines as the player reads them, so a changed wording in the game must be changed
    /// here too.
    /// </summary>
    private const string Init = "Initializing...";
    private const string Checking = "Checking Google sign-in...";
    private const string Legal = "Fetching the latest terms...";
    private const string Verifying = "Verifying login...";
    private const string Success = "Login successful, continuing...";
    private const string Services = "Preparing online services...";
    private const string Syncing = "Syncing account data...";
    private const string Finalizing = "Finalizing startup...";
    private const string Entering = "Entering game...";

    /// <summary>
    /// Each name selects a branch of the switch in the theory below; a name without its own case
    /// falls into the default branch, which expects the blocking error.
    /// </summary>
    public static TheoryData<string> Cases => new() { "not configured", "first run", "returning player", "with account services", "server down", "wrong app secret" };

    /// <summary>
    /// Compares the complete sequence of bar values and status lines, so an added, missing or
    /// reordered step fails the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_start_up_shows_its_progress_and_then_enters_the_game_or_blocks(string name)
    {
        var profile = new Profile();
        (float, string)[] expected;
        OnlineRun run;
        // Created for all cases, but only "with account services" attaches them to the flow.
        var commerce = new FakeCommerce();
        var cloud = new FakeCloudSave();
        switch (name)
        {
            case "not configured":
                run = new OnlineRun(null, profile.Prefs, profile.Secrets, services: new OnlineHostServices
                {
                    ConfigureConfig = c => c.ApplyOverrides(gameServerBaseUrl: "", appSecret: "", googleWebClientId: ""),
                });
                run.Until(() => run.AtHome, "home");
                // Without a server address the terms, login and account steps are absent, and the
                // bar goes from 0.24 straight to 0.72.
                expected = [(0.05f, Init), (0.24f, Checking), (0.72f, Services), (0.98f, Entering), (1f, Entering)];
                break;
            case "first run":
                run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
                run.SignInThroughBrowser();
                // Payments and the cloud save are always attached; with a session they are the "Syncing" and "Finalizing" steps.
                expected = [(0.05f, Init), (0.24f, Checking), (0.34f, Legal), (0.46f, Verifying), (0.6f, Success), (0.72f, Services), (0.86f, Syncing), (0.94f, Finalizing), (0.98f, Entering), (1f, Entering)];
                break;
            case "returning player":
            case "with account services":
                // This first run only fills the profile with a session, a credential and the
                // consent; the run that is measured comes next.
                new OnlineRun(_live, profile.Prefs, profile.Secrets).SignInThroughBrowser();
                // The fakes are set through configureFlow, which is how this case replaces the
                // payments and cloud save services that the other case uses.
                run = name == "returning player"
                    ? new OnlineRun(_live, profile.Prefs, profile.Secrets)
                    : new OnlineRun(_live, profile.Prefs, profile.Secrets, configureFlow: f => { f.World.Services.Set<IBootstrapCommerce>(commerce); f.World.Services.Set<IBootstrapCloudSave>(cloud); });
                run.Until(() => run.AtHome, "home");
                Assert.False(run.GatewayVisible);
                // Differs from the first run by the extra row at 0.4, where the remembered account
                // is checked silently after the terms have been fetched.
                expected = [(0.05f, Init), (0.24f, Checking), (0.34f, Legal), (0.4f, Checking), (0.46f, Verifying), (0.6f, Success), (0.72f, Services), (0.86f, Syncing), (0.94f, Finalizing), (0.98f, Entering), (1f, Entering)];
                break;
            default:
                // Both failures stop at the same bar value and show the same main message. Only
                // the tip tells them apart, which is why it is asserted separately.
                run = name == "server down"
                    ? new OnlineRun(null, profile.Prefs, profile.Secrets, baseUrl: "http://127.0.0.1:" + ClosedPort())
                    : new OnlineRun(null, profile.Prefs, profile.Secrets, services: new OnlineHostServices
                    {
                        ConfigureConfig = c => c.ApplyOverrides(_live.Server.BaseUrl, _live.Server.AppId, "not-the-secret", _live.Server.WebClientId, 5),
                    });
                run.Until(() => run.Loading is { IsErrorShown: true }, "the blocking error");
                Assert.Equal("Loading failed. Please check your network or contact customer support.", run.Loading!.errorMessageText!.Value);
                Assert.Contains(name == "server down" ? "cannot be reached" : "app secret does not match", run.Loading.errorTipText!.Value);
                Assert.Equal("Connection failed. Please check your network and try again.", run.Loading.StatusText);
                Assert.False(run.GatewayVisible);
                expected = [(0.05f, Init), (0.24f, Checking), (0.34f, "Connection failed. Please check your network and try again.")];
                break;
        }
        // OnlineRun rounds recorded values to two places, so the expected floats are rounded the
        // same way to compare exactly. ProgressRows also merges neighbouring entries with the same
        // bar value and keeps the last status.
        Assert.Equal(expected.Select(e => (MathF.Round(e.Item1, 2), e.Item2)), run.ProgressRows());
        if (name == "with account services")
        {
            // Billing answers with a failure in the fake, yet "recover" follows and the game
            // reached home: a missing store does not block the start-up.
            Assert.Equal(["billing", "recover"], commerce.Calls);
            Assert.Equal(["sync"], cloud.Calls);
            // Pause and quit ask for an immediate save; resuming does nothing.
            run.World.SetPaused(true);
            // Adds no entry, so the list below goes from the pause directly to the quit.
            run.World.SetPaused(false);
            run.World.NotifyQuit();
            Assert.Equal(["sync", "save:application_pause", "save:application_quit"], cloud.Calls);
        }
        // The two failing cases are left out because they end at the blocking error, before the
        // bootstrap has completed.
        if (name is not ("server down" or "wrong app secret")) Assert.True(GoogleSdkRuntime.IsBootstrapCompleted);
    }

    /// <summary>
    /// The two runs share preferences and secrets only; everything else is built anew, as after
    /// closing the program.
    /// </summary>
    [Fact]
    public void First_run_signs_in_through_the_browser_and_a_second_run_signs_in_silently()
    {
        var profile = new Profile();
        var first = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        first.WaitForLoginScreen();
        // Documents readable, box unticked, and the button alone only shakes the row.
        Assert.False(first.Gateway!.agreementAccepted);
        // Tapped without ticking first, so the opener's count must stay at zero and the toast must
        // name the reason.
        first.Tap(first.Gateway.signInButton!);
        Assert.Equal(0, first.Opener.Opened);
        Assert.Equal("Please agree to the terms before continuing", ToastNotification.instance!.Message);
        // Ticks the box itself, since it is still unticked. The index is zero-based, so 1 picks
        // "Sandbox Player Two".
        first.SignInThroughBrowser(account: 1);
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.Equal("Sandbox Player Two", GoogleSdkRuntime.SignedInDisplayName);
        Assert.NotEqual("", first.RememberedAccount);

        var second = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        // Updated on every check of the condition, once per frame, so a login screen that appears
        // briefly and goes away before home is noticed too.
        var sawLogin = false;
        second.Until(() => { sawLogin |= second.GatewayVisible || second.Opener.Opened > 0; return second.AtHome; }, "home");
        Assert.False(sawLogin);
        Assert.Equal("Sandbox Player Two", GoogleSdkRuntime.SignedInDisplayName);
    }

    /// <summary>
    /// All three tries happen in one run, which shows that a canceled sign-in leaves the gateway
    /// ready for another.
    /// </summary>
    [Fact]
    public void Cancel_on_the_page_and_in_the_game_keep_the_login_screen_and_the_third_try_signs_in()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        run.TickAndContinue(new PageChoice.Cancel());
        // Waits for the button as well as the text, because the next try needs a button that can
        // be tapped.
        run.Until(() => run.Gateway!.StatusText == "Login canceled." && run.Gateway.IsButtonUsable, "the cancel on the page");
        // The opener reads the account list before it posts the cancel, so the list is filled
        // although nobody was picked.
        Assert.Contains("Sandbox Player One", run.Opener.LastAccounts);

        // The tab left open: the login screen waits for the browser and offers Cancel.
        run.TickAndContinue(new PageChoice.Hold());
        // Hold opens nothing and sends no redirect, so only the Cancel button of the game can end
        // this wait.
        run.Until(() => run.Gateway!.IsWaitingForBrowser, "the wait for the browser");
        run.Tap(run.Gateway!.browserCancelButton!);
        run.Until(() => run.Gateway.StatusText == "Login canceled." && run.Gateway.IsButtonUsable, "the cancel in the game");

        run.SignInThroughBrowser(account: 0);
        Assert.Contains((0.6f, Success), run.ProgressRows());
    }

    /// <summary>
    /// The second half reuses the profile with a damaged refresh token to see how a failed silent
    /// sign-in ends.
    /// </summary>
    [Fact]
    public void A_new_account_made_on_the_page_signs_in_and_a_spent_credential_falls_back_to_the_login_screen()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        // The address has a fresh Guid because the server, and the accounts on it, are shared by
        // the tests of this class.
        run.TickAndContinue(new PageChoice.Create("Page Maker", $"m{Guid.NewGuid():N}@sandbox.test"));
        run.Until(() => run.AtHome, "home");
        Assert.Equal("Page Maker", GoogleSdkRuntime.SignedInDisplayName);

        // A refresh token the provider no longer takes: forgotten, and the login screen asks.
        var stored = StoredBrowserCredential.Load(profile.Secrets, run.Bridge!.Settings)!;
        (stored with { RefreshToken = "spent-or-forged" }).Save(profile.Secrets);
        // Starts from the same secrets, so the silent sign-in finds the forged token and offers it
        // to the provider.
        var next = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        next.WaitForLoginScreen();
        // The refused credential must be gone from the store, or each later start would try it
        // again.
        Assert.Null(StoredBrowserCredential.Load(profile.Secrets, next.Bridge!.Settings));
        // Only the credential was refused. The consent stays in the preferences, so the box is
        // already ticked.
        Assert.True(next.Gateway!.agreementAccepted);
        // The silent try must not open a browser by itself; that is left to the player's tap on
        // the button.
        Assert.Equal(0, next.Opener.Opened);
    }

    /// <summary>
    /// The consent key is deleted inside the opener's callback, which runs after the tap has passed
    /// the tick check and before the page is requested.
    /// </summary>
    [Fact]
    public void A_server_that_wants_consent_unticks_the_box_and_the_next_try_sends_it()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        // Consent withdrawn between the tick and the answer: a new account is refused by the server.
        run.Opener.Next = () =>
        {
            profile.Prefs.DeleteKey(LoginLegalConsentStore.AcceptedPolicySetIdKey);
            return new PageChoice.Create("New Player", $"n{Guid.NewGuid():N}@sandbox.tavlo.invalid");
        };
        // Called without a choice on purpose: passing one would replace the callback set above and
        // the consent would not be withdrawn.
        run.TickAndContinue();
        run.Until(() => run.Gateway!.StatusText == "Continue to sign in.", "the consent prompt");
        Assert.True(run.GatewayVisible);
        Assert.False(run.Gateway!.agreementAccepted);
        Assert.False(profile.Prefs.HasKey(LoginLegalConsentStore.AcceptedPolicySetIdKey));

        // Ticks the box again and replaces the opener's callback with a plain pick, so the consent
        // survives this time.
        run.SignInThroughBrowser();
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
    }

    [Fact]
    public void Sign_out_forgets_the_session_the_account_and_the_consent_and_shows_the_login_screen()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        run.SignInThroughBrowser();
        (bool, string)? answer = null;
        // The answer arrives through a callback, so it starts as null and the frames are stepped
        // until it is set.
        GoogleSdkRuntime.SignOut((ok, message) => answer = (ok, message));
        run.Until(() => answer != null, "the sign-out answer");
        Assert.Equal((true, ""), answer);
        run.WaitForLoginScreen();

        // The default "x" differs from the expected value, so a missing key would fail here; the
        // sign-out writes a blank value and does not just delete the key.
        Assert.Equal("", profile.Prefs.GetString("auth_user_id", "x"));
        Assert.Equal("0", profile.Prefs.GetString("auth_expires_at"));
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.Equal("", run.RememberedAccount);
        Assert.False(profile.Prefs.HasKey(LoginLegalConsentStore.AcceptedPolicySetIdKey));
        Assert.False(run.Gateway!.agreementAccepted);
        Assert.True(run.Loading is { GameObject.ActiveInHierarchy: true });
        Assert.Equal("", GoogleSdkRuntime.SignedInDisplayName);
    }

    [Fact]
    public void Switch_account_from_the_settings_popup_asks_again_and_signs_in_the_other_person()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        run.SignInThroughBrowser(account: 0);
        // User id and remembered account are read before the switch, as it clears what they are
        // compared with at the end.
        var firstUser = profile.Prefs.GetString("auth_user_id");
        var firstAccount = run.RememberedAccount;
        // Inactive objects are included because the settings popup has not been opened in this
        // test.
        var section = run.World.FindComponent<SettingsAccountSection>(includeInactive: true);
        Assert.NotNull(section);

        section!.SwitchAccount();
        run.WaitForLoginScreen();
        // The person switching in has agreed to nothing yet, and the bar under the card steps aside.
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.False(run.Gateway!.agreementAccepted);
        Assert.False(profile.Prefs.HasKey(LoginLegalConsentStore.AcceptedPolicySetIdKey));
        Assert.False(run.Loading!.IsProgressVisible);

        // The box is unticked after the switch, so this ticks it again for the second person
        // before the page opens.
        run.TickAndContinue(new PageChoice.Pick(1));
        run.Until(() => run.AtHome, "the home screen");
        // Compared with the name that the page itself listed at index 1, so the test does not
        // depend on the sandbox's account names.
        Assert.Equal(run.Opener.LastAccounts[1], GoogleSdkRuntime.SignedInDisplayName);
        Assert.NotEqual(firstUser, profile.Prefs.GetString("auth_user_id"));
        Assert.NotEqual(firstAccount, run.RememberedAccount);
        Assert.True(run.Loading!.IsProgressVisible);
    }

    /// <summary>
    /// Runs the session gate twice after home was reached: the first request is left with Escape,
    /// the second is completed.
    /// </summary>
    [Fact]
    public void A_sign_in_asked_for_mid_game_leaves_no_loading_screen_and_the_player_may_leave_it()
    {
        var profile = new Profile();
        var run = new OnlineRun(_live, profile.Prefs, profile.Secrets);
        run.SignInThroughBrowser();
        var flow = run.Flow;
        // As a purchase would find it: no session, and the terms not agreed to.
        flow.Session!.Clear();
        profile.Prefs.DeleteKey(LoginLegalConsentStore.AcceptedPolicySetIdKey);
        // Kept to prove at the end that neither request moved the loading bar or changed its
        // status line.
        var progressBefore = run.Progress.Count;

        bool? answer = null;
        flow.StartRoutine(flow.EnsureJwtSessionReadyRoutine(true, ok => answer = ok));
        run.WaitForLoginScreen();
        Assert.False(run.Loading!.GameObject.ActiveInHierarchy);
        // "Not now" is offered here because the player is already in the game and can go on
        // without a session.
        Assert.True(run.Gateway!.notNowButton!.GameObject.ActiveInHierarchy);
        run.Key(Key.Escape);
        run.Until(() => answer != null, "the gate's answer");
        // Leaving the login screen answers the gate with false, so its caller is told and does not
        // wait for ever.
        Assert.False(answer);
        Assert.False(run.GatewayVisible);

        // Cleared first; otherwise the wait below would end at once on the answer of the first
        // request.
        answer = null;
        flow.StartRoutine(flow.EnsureJwtSessionReadyRoutine(true, ok => answer = ok));
        run.TickAndContinue(new PageChoice.Pick(0));
        run.Until(() => answer != null, "the second answer");
        Assert.True(answer);
        Assert.False(run.Loading.GameObject.ActiveInHierarchy);
        Assert.False(run.GatewayVisible);
        Assert.Equal(progressBefore, run.Progress.Count);
        Assert.True(run.AtHome);
    }

    /// <summary>
    /// The drain gets its step and its clock from the test, so the three-second limit can be
    /// checked without waiting that long.
    /// </summary>
    [Fact]
    public void Quitting_steps_the_world_while_a_request_runs_but_no_longer_than_three_seconds()
    {
        var profile = new Profile();
        var run = new OnlineRun(null, profile.Prefs, profile.Secrets, services: new OnlineHostServices
        {
            ConfigureConfig = c => c.ApplyOverrides(gameServerBaseUrl: "", appSecret: "", googleWebClientId: ""),
        });
        run.Until(() => run.AtHome, "home");
        var flow = run.Flow;
        // Simulated seconds: each step adds 1/60, however long the frame really took.
        var real = 0.0;

        // A request to the real server finishes during the wait.
        flow.Api!.config.ApplyOverrides(_live.Server.BaseUrl, _live.Server.AppId, _live.Server.AppSecret);
        ServiceResult<LoginLegalBundleResponseData>? result = null;
        flow.StartRoutine(flow.LoadLoginLegalBundle(r => result = r));
        // The request counts as in flight as soon as the routine starts, before any frame is
        // stepped. The drain depends on this to know that it has something to wait for.
        Assert.Equal(1, flow.RequestsInFlight);
        // The short sleep gives the network real time. With 180 simulated frames to the limit, the
        // local server has at least 360 ms to answer.
        var frames = OnlineQuit.NotifyQuitAndDrain(run.World, () => { run.Host.Step(); Thread.Sleep(2); real += 1 / 60.0; }, () => real);
        Assert.True(frames > 0);
        Assert.True(result is { Success: true }, result?.ErrorMessage);
        Assert.Equal(0, flow.RequestsInFlight);

        // A server that never answers: the wait ends after 3 s of (here simulated) real time.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The listener accepts nothing: the system completes the connection, but no reply is ever
        // written, so the request stays open.
        flow.Api.config.ApplyOverrides("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        flow.StartRoutine(flow.LoadLoginLegalBundle(_ => { }));
        // Back to zero so that the second drain is measured from its own start.
        real = 0;
        frames = OnlineQuit.NotifyQuitAndDrain(run.World, () => { run.Host.Step(); real += 1 / 60.0; }, () => real);
        // Three seconds at 1/60 s per frame are 180 frames. One frame either way allows for
        // rounding in the summed fractions.
        Assert.InRange(frames, 179, 181);
        // The drain gives up on the request without ending it, so the count is still one.
        Assert.Equal(1, flow.RequestsInFlight);
    }

    /// <summary>
    /// Covers the path from OnlineStartup to the game: the failure is logged as an error, the mode
    /// becomes Offline and the player gets a toast.
    /// </summary>
    [Fact]
    public void An_embedded_server_that_cannot_start_gives_an_offline_start_with_one_notice()
    {
        using var dir = new Support.TempDir();
        // An ordinary file sits where the data folder should be, so the server cannot create or
        // use the folder.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var folders = new Tavlo.Desktop.Hosting.DataFolders(dir.File("config"), blocker, dir.File("logs"));
        var log = new CapturingLogger();
        var startup = OnlineStartup.Begin(new Tavlo.Desktop.Cli.DesktopOptions(), folders, log);
        startup.Finish(TimeSpan.FromSeconds(10));
        Assert.Equal(OnlineMode.Offline, startup.Mode);
        Assert.True(log.Contains("the embedded game server could not start", LogLevel.Error));

        var profile = new Profile();
        // The startup builds its services for a given world, so they are passed as a function that
        // OnlineRun calls once its host exists.
        var run = new OnlineRun(null, profile.Prefs, profile.Secrets, servicesFor: startup.HostServices);
        run.Until(() => run.AtHome, "home");
        Assert.Equal(OnlineStartup.OfflineNotice, ToastNotification.instance!.Message);
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.False(run.GatewayVisible);
    }

    /// <summary>
    /// The lock is tried twice within one process, so it has to refuse a second holder there too
    /// and not just another program.
    /// </summary>
    [Fact]
    public void A_second_copy_cannot_take_a_profile_in_use()
    {
        using var dir = new Support.TempDir();
        Directory.CreateDirectory(dir.File("data"));
        using (var first = Tavlo.Desktop.Hosting.ProfileLock.TryAcquire(dir.File("data")))
        {
            Assert.NotNull(first);
            Assert.Null(Tavlo.Desktop.Hosting.ProfileLock.TryAcquire(dir.File("data")));
        }
        // The first lock was released at the end of its using block, so the folder can be taken
        // again; a leftover lock must not shut the player out.
        using var again = Tavlo.Desktop.Hosting.ProfileLock.TryAcquire(dir.File("data"));
        Assert.NotNull(again);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read before the using declaration
    /// closes the listener, so the caller gets a port on which this listener no longer answers.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>
/// Finds a component by the name of its game object among the root's children, inactive ones
/// included. The first match wins, and First throws when no object has that name.
/// </summary>
internal static class ComponentSearch
{
    public static T GetComponentInChildrenByName<T>(this Component root, string name) where T : class
    {
        var list = new List<T>();
        root.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list.First(c => (c as Component)!.GameObject.Name == name);
    }
}

/// <summary>
/// Payments without a store: billing reports failure, recovery reports success, and both calls are
/// recorded in order.
/// </summary>
internal sealed class FakeCommerce : IBootstrapCommerce
{
    public List<string> Calls { get; } = new();
    public bool HasBilling => true;
    public bool IsPurchaseRunning => false;
    /// <summary>
    /// As an iterator it runs only when the routine is stepped, so the entry in Calls proves that
    /// the flow ran it and did not merely create it.
    /// </summary>
    public IEnumerator InitializeBilling(Action<bool, string> callback) { Calls.Add("billing"); callback(false, "no store"); yield break; }
    public IEnumerator RecoverStartup(Action<bool, string> callback) { Calls.Add("recover"); callback(true, ""); yield break; }
    public string GetLocalizedPrice(RechargeProductDefinition definition) => "";
    public void StartPurchase(RechargeProductDefinition definition) { }
    public void RestorePurchases(Action<bool, string>? callback) { }
}

/// <summary>
/// Completes its work at once, so the start-up never waits for it. Reasons are joined to the call
/// name, as in "save:application_pause".
/// </summary>
internal sealed class FakeCloudSave : IBootstrapCloudSave
{
    public List<string> Calls { get; } = new();
    public void TryInitialSync(Component runner, Action onCompleted) { Calls.Add("sync"); onCompleted(); }
    public void MarkDirty(string reason) => Calls.Add("dirty:" + reason);
    public void SaveNow(string reason) => Calls.Add("save:" + reason);
    public void BeforeAccountReset(Component runner, Action onCompleted) { Calls.Add("flush"); onCompleted(); }
}

/// <summary>The blocking error panel's keys and its Retry.</summary>
[Collection("Window")]
public class BlockingErrorTests
{
    /// <summary>
    /// Attempts are counted by their log lines, since two retries at the same moment would look
    /// like one on the screen.
    /// </summary>
    [Fact]
    public void Retry_twice_in_a_row_starts_one_attempt_and_escape_does_not_quit()
    {
        var profile = new Profile();
        // Reserves a port just long enough to learn its number, then frees it. The first attempt
        // is refused there, and the same port is listened on later.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var run = new OnlineRun(null, profile.Prefs, profile.Secrets, baseUrl: "http://127.0.0.1:" + port);
        run.Until(() => run.Loading is { IsErrorShown: true }, "the blocking error");
        var logger = (CapturingLogger)run.World.Logger;
        // Reads the log anew at each call. The text must match the start of the flow's own
        // message, or the count stays at zero.
        int Attempts() => logger.Lines.Count(l => l.Message.StartsWith("TavloGoogleSdkBootstrapFlow: legal bundle load failed", StringComparison.Ordinal));
        Assert.Equal(1, Attempts());

        run.Key(Key.Escape);
        Assert.False(run.World.QuitRequested);
        Assert.True(run.Loading!.IsErrorShown);

        // A listener that never answers keeps the retried attempt in flight while the second tap and Enter
        // arrive; closing it then resets the waiting connection, so the attempt fails and the error returns.
        var silent = new TcpListener(IPAddress.Loopback, port);
        silent.Start();
        try
        {
            run.Tap(run.Loading.retryButton!);
            run.Tap(run.Loading.retryButton!);
            run.Key(Key.Enter);
            // The error is hidden as soon as the retry starts, which takes its buttons and its
            // Enter key away from the later inputs.
            Assert.False(run.Loading.IsErrorShown);
        }
        finally
        {
            silent.Stop();
        }
        run.Until(() => run.Loading.IsErrorShown, "the error again");
        // One failure at the start and one from the retry. Had each of the three inputs started an
        // attempt, there would be four.
        Assert.Equal(2, Attempts());

        run.Key(Key.Enter);
        // The port is closed again, so this attempt fails quickly. The count is checked too,
        // because the error panel from the second attempt may still be showing.
        run.Until(() => Attempts() == 3 && run.Loading.IsErrorShown, "a third attempt by Enter");
        // These services do not set OfferPlayOffline, so the panel offers only to retry or to
        // quit.
        Assert.False(run.Loading.playOfflineButton!.GameObject.ActiveSelf);
        run.Tap(run.Loading.quitButton!);
        Assert.True(run.World.QuitRequested);
    }

    /// <summary>
    /// The counterpart to the test above: OfferPlayOffline is set, and leaving the error this way
    /// must still complete the bootstrap.
    /// </summary>
    [Fact]
    public void A_standalone_server_that_cannot_be_reached_can_be_left_to_play_offline()
    {
        var profile = new Profile();
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port;
        // From here on nothing listens on the port, so connecting is refused and the error appears
        // without waiting for the timeout.
        probe.Stop();
        var run = new OnlineRun(null, profile.Prefs, profile.Secrets, services: new OnlineHostServices
        {
            ConfigureConfig = c => c.ApplyOverrides(url, "tavlo-desktop", "secret", "web", 5),
            OfferPlayOffline = true,
            ServerDescription = url,
        });
        run.Until(() => run.Loading is { IsErrorShown: true }, "the blocking error");
        Assert.True(run.Loading!.playOfflineButton!.GameObject.ActiveInHierarchy);
        // ServerDescription supplies the address in this tip, so the player can see which server
        // was tried.
        Assert.Equal($"The game server at {url} cannot be reached.", run.Loading.errorTipText!.Value);
        run.Tap(run.Loading.playOfflineButton);
        run.Until(() => run.AtHome, "home");
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.True(GoogleSdkRuntime.IsBootstrapCompleted);
        // Later requests of the session gate answer at once: no session, no login screen.
        bool? answer = null;
        run.Flow.StartRoutine(run.Flow.EnsureJwtSessionReadyRoutine(true, ok => answer = ok));
        // No frame is stepped after StartRoutine, so an answer that came later would still be null
        // here and fail the assert.
        Assert.False(answer);
        Assert.False(run.GatewayVisible);
    }
}
