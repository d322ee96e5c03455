using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The one long-lived component of the online layer: runs the start-up behind the loading screen and is the session
/// gate every server feature passes first (sign-in state, the server session, the consent step). It builds the
/// commerce, cloud-save and gift-code services once, hands each the gate and registers them with the world
/// (<see cref="World.Services"/>); the facade forwards to them. Survives scene reloads. The gate is in the
/// ".Session" part, sign-in from the game and sign-out in ".Account".
/// </summary>
public sealed partial class TavloGoogleSdkBootstrapFlow : Component, IGoogleSdkRuntimeFlow, ISessionGate
{
    public const string ObjectName = "TavloGoogleSdkBootstrapFlow";
    public const long JwtRefreshWindowSeconds = 3600;

    /// <summary>The current world's flow (a service of the world); null when it has none.</summary>
    public static TavloGoogleSdkBootstrapFlow? instance => OnlineWorldState.Live<TavloGoogleSdkBootstrapFlow>(World.Current);

    private ILoginProvider? loginProvider;
    private ILegalLocaleProvider? legalLocaleProvider;
    private TavloLoginGateway? loginGateway;

    private bool initialized;
    private bool bootstrapStarted;
    private bool bootstrapCompleted;
    private bool interactiveAuthFatal;
    private readonly List<Action> pendingBootstrapCompleted = new();
    private string bootstrapFatalMessage = "";
    // A start-up pass is running; only then does the flow drive the loading screen.
    private bool bootstrapPassRunning;

    private CountingNetworkClient? countingClient;
    private bool noticeShown;

    public GoogleSdkLocalConfig? Config { get; private set; }
    /// <summary>The server session (stored across runs); null before the flow is initialised.</summary>
    public JwtSession? Session { get; private set; }
    public GameServerApi? Api { get; private set; }
    public Component Runner => this;
    public OnlineHostServices? HostServices { get; private set; }

    /// <summary>A sign-in (the gate) or an account reset is running; a second one waits or is refused.</summary>
    public bool IsAuthFlowRunning { get; private set; }
    /// <summary>The player chose to play offline after the server could not be reached: the gate answers false.</summary>
    public bool IsPlayingOffline { get; private set; }
    /// <summary>Why the last server call failed, in plain words; empty when unknown.</summary>
    public string LastFailureTip { get; private set; } = "";
    /// <summary>The server refused the account itself (a ban): the error panel says so instead of blaming the network.</summary>
    public bool IsAccountSuspended { get; private set; }
    /// <summary>Why the last start-up or sign-in could not go on; empty when nothing failed.</summary>
    public string FatalMessage => bootstrapFatalMessage;

    /// <summary>Server exchanges still running (quitting waits for them, bounded).</summary>
    public int RequestsInFlight => countingClient?.InFlight ?? 0;

    // The services this flow built and registered; a host or a test may have replaced any of them (ConfigureFlow).
    private IBootstrapCommerce? Commerce => World.Services.Get<IBootstrapCommerce>();
    private IBootstrapCloudSave? CloudSave => World.Services.Get<IBootstrapCloudSave>();

    public bool IsBootstrapCompleted => bootstrapCompleted;
    public bool CanUseOnlineFeatures => Session != null && Session.HasValidToken;
    public bool CanUsePayments => CanUseOnlineFeatures && Commerce is { HasBilling: true };

    /// <summary>The signed-in player's name; empty without a valid session.</summary>
    public string SignedInDisplayName => CanUseOnlineFeatures ? Session!.DisplayName ?? "" : "";

    /// <summary>A session of a run that uses it: not a stored one of a run that went offline or has no server.</summary>
    public bool IsSignedIn => CanUseOnlineFeatures && IsOnlineSignInConfigured && !IsPlayingOffline;

    /// <summary>Online sign-in is configured: a web client id and complete server settings.</summary>
    public bool IsOnlineSignInConfigured =>
        Config != null && !string.IsNullOrEmpty(Config.googleWebClientId) && Config.HasGameServerConfig;

    /// <summary>The live flow, created (kept across reloads) when there is none.</summary>
    public static TavloGoogleSdkBootstrapFlow EnsureInstance(World? world = null, OnlineHostServices? host = null)
    {
        world ??= World.Current;
        if (OnlineWorldState.Live<TavloGoogleSdkBootstrapFlow>(world) is { } live)
        {
            if (host != null && !live.initialized) live.HostServices = host;
            return live;
        }
        var go = new GameObject(ObjectName, world: world);
        // Created inactive so the host services are in place before the creation hook initialises the services.
        go.SetActive(false);
        go.DontDestroyOnReload();
        var flow = go.AddComponent<TavloGoogleSdkBootstrapFlow>();
        flow.HostServices = host;
        go.SetActive(true);
        return flow;
    }

    protected override void OnCreate()
    {
        if (OnlineWorldState.Live<TavloGoogleSdkBootstrapFlow>(World) is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy();
            return;
        }
        World.Services.Set(this);
        GameObject.DontDestroyOnReload();
        GoogleSdkRuntime.Register(this, World);
        InitializeOnce();
    }

    // Its world's services keep the destroyed flow until another replaces it; the aliases take it for none.
    protected override void OnDestroyed() => GoogleSdkRuntime.Unregister(this, World);

    protected override void OnPause(bool pauseStatus)
    {
        if (pauseStatus) CloudSave?.SaveNow("application_pause");
    }

    protected override void OnQuit() => CloudSave?.SaveNow("application_quit");

    public void InitializeOnce()
    {
        if (initialized) return;
        HostServices ??= World.Services.Get<OnlineHostServices>();
        var config = Config = GoogleSdkLocalConfig.Load(World.Assets);
        HostServices?.ConfigureConfig?.Invoke(config);
        Session = JwtSession.Load(World.Preferences, World.Secrets, World.Clock);
        countingClient = new CountingNetworkClient(HostServices?.NetworkClient ?? new HttpNetworkClient());
        Api = new GameServerApi(config, countingClient, Session, World.Clock);
        loginProvider = HostServices?.LoginProvider ?? new GoogleLoginProvider(config, HostServices?.CredentialBridge, World);
        legalLocaleProvider = new TavloLegalLocaleProvider();
        RegisterServices(config);
        loginGateway = TavloLoginGateway.EnsureInstance(World);
        loginGateway?.SetClientPolicy(config.allowLoginWhenNoLegalDocument, config.requireAgreementCheckbox);
        initialized = true;
        HostServices?.ConfigureFlow?.Invoke(this);
        Log.Info(IsOnlineSignInConfigured
            ? $"TavloGoogleSdkBootstrapFlow: game server {ServerAddress} appId={config.appId}"
            : "TavloGoogleSdkBootstrapFlow: online sign-in is not configured; the game starts without a session.");
    }

    // Each service passes this gate; any of them may be replaced by ConfigureFlow, or be absent: its start-up step is
    // then skipped and its facade requests answer "not available".
    private void RegisterServices(GoogleSdkLocalConfig config)
    {
        var cloudSave = CloudSaveRequests.For(this, config);
        World.Services.Set<IBootstrapCloudSave>(cloudSave);
        World.Services.Set<IBootstrapCommerce>(TavloCommerceServices.For(this, HostServices, SaveCloudSaveNow));
        var giftCodes = new GiftCodeRedemption(this, SaveCloudSaveNow);
        World.Services.Set<IBootstrapGiftCodes>(giftCodes);
        // Finishes what a crash or a lost reply left open, after each sign-in, once the game has read its progress.
        StartRoutine(giftCodes.ResumeAfterEachSignInRoutine());
        // Rewards an operator granted, applied once after each sign-in (after the cloud copy is merged).
        var grants = new OperatorGrantService(this, SaveCloudSaveNow);
        World.Services.Set(grants);
        StartRoutine(grants.ApplyAfterEachSignInRoutine());
    }

    // The services' own saves (a purchase, a redeemed code) are never suppressed, unlike the game's.
    private void SaveCloudSaveNow(string reason) => CloudSave?.SaveNow(reason);

    private string ServerAddress =>
        !string.IsNullOrEmpty(HostServices?.ServerDescription) ? HostServices!.ServerDescription : Config?.gameServerBaseUrl ?? "";

    public void BeginBootstrap(Action? onCompleted)
    {
        InitializeOnce();
        if (bootstrapCompleted)
        {
            onCompleted?.Invoke();
            return;
        }
        if (onCompleted != null && !pendingBootstrapCompleted.Contains(onCompleted))
            pendingBootstrapCompleted.Add(onCompleted);
        if (!bootstrapStarted) StartRoutine(BootstrapRoutine());
    }

    private IEnumerator BootstrapRoutine()
    {
        bootstrapStarted = true;
        bootstrapPassRunning = true;
        bootstrapFatalMessage = "";
        interactiveAuthFatal = false;
        LastFailureTip = "";
        IsAccountSuspended = false;
        ShowStartupNoticeOnce();
        loginProvider?.Initialize();
        UpdateLoading(0.24f, TavloOnlineTextKey.LoadingStatusCheckingGoogle);

        var authReady = false;
        yield return EnsureJwtSessionReadyRoutine(true, ok => authReady = ok, true);

        if (!authReady && IsOnlineSignInConfigured && !IsPlayingOffline)
        {
            bootstrapCompleted = false;
            ShowBlockingLoadingError(bootstrapFatalMessage);
            bootstrapStarted = false;
            bootstrapPassRunning = false;
            yield break;
        }

        UpdateLoading(0.72f, TavloOnlineTextKey.LoadingStatusPreparingServices);
        var commerce = Commerce;
        if (commerce != null)
        {
            var billing = Pending<(bool Ok, string Message)>.Run(done => commerce.InitializeBilling((ok, message) => done((ok, message ?? ""))));
            yield return billing;
            if (!billing.Result.Ok)
                Log.Warning($"TavloGoogleSdkBootstrapFlow: billing initialize failed. message={(billing.Result.Message is { Length: > 0 } m ? m : "<empty>")}");
        }

        if (Session is { HasValidToken: true })
        {
            var cloudSave = CloudSave;
            if (cloudSave != null)
            {
                UpdateLoading(0.86f, TavloOnlineTextKey.LoadingStatusSyncingAccount);
                yield return InitialSync(cloudSave);
            }
            if (commerce != null)
            {
                UpdateLoading(0.94f, TavloOnlineTextKey.LoadingStatusFinalizing);
                var recovery = Pending<(bool Ok, string Message)>.Run(done => commerce.RecoverStartup((ok, message) => done((ok, message ?? ""))));
                yield return recovery;
                if (!recovery.Result.Ok)
                    Log.Warning($"TavloGoogleSdkBootstrapFlow: startup purchase recovery finished with unresolved state. message={recovery.Result.Message}");
            }
        }

        UpdateLoading(0.98f, TavloOnlineTextKey.LoadingStatusEnteringGame);
        bootstrapCompleted = true;
        bootstrapFatalMessage = "";
        GetTavloLoginGateway(false)?.Hide();
        bootstrapPassRunning = false;
        var callbacks = pendingBootstrapCompleted.ToArray();
        pendingBootstrapCompleted.Clear();
        foreach (var callback in callbacks)
        {
            try { callback(); }
            catch (Exception ex) { Log.Error("TavloGoogleSdkBootstrapFlow: start-up completion handler failed: " + ex); }
        }
    }

    /// <summary>The cloud save's initial sync step: done when it reports, whatever the outcome.</summary>
    private Pending<bool> InitialSync(IBootstrapCloudSave cloudSave) =>
        Pending<bool>.Wait(done => cloudSave.TryInitialSync(this, () => done(true)));

    private void ShowStartupNoticeOnce()
    {
        if (noticeShown || string.IsNullOrEmpty(HostServices?.StartupNotice)) return;
        noticeShown = true;
        OnlineGame.Of(World).ShowToast(HostServices!.StartupNotice);
    }

    /// <summary>Progress on the loading screen, only while a start-up pass runs (a mid-game sign-in shows none).</summary>
    public void UpdateLoading(float progress, string? statusKey)
    {
        if (!bootstrapPassRunning) return;
        var view = LoadingView.Instance;
        if (view == null) return;
        view.SetProgress(progress);
        if (!string.IsNullOrEmpty(statusKey)) view.SetStatusText(TavloOnlineText.Get(statusKey));
    }

    public void ShowBlockingLoadingError(string? message)
    {
        var view = LoadingView.OpenView(World);
        if (view == null) return;
        view.SetStatusText(GetLocalizedTextOrFallback(TavloOnlineTextKey.LoadingDefaultStatus, "Loading"));
        var text = string.IsNullOrEmpty(message) ? TavloOnlineText.LoadingFailed : message;
        Action? playOffline = HostServices is { OfferPlayOffline: true } ? ContinueOffline : null;
        if (IsAccountSuspended)
        {
            // Nothing about the network: it works, the account is what the server refused.
            view.ShowError(text, RetryBootstrapFromLoadingError, null, null, playOffline,
                TavloOnlineText.Get(TavloOnlineTextKey.PlayerBannedTitle), showTip: false);
            return;
        }
        view.ShowError(text, RetryBootstrapFromLoadingError, null, LastFailureTip, playOffline);
    }

    public void RetryBootstrapFromLoadingError()
    {
        // A second tap on Retry finds the pass already running.
        if (bootstrapStarted) return;
        bootstrapStarted = false;
        bootstrapFatalMessage = "";
        interactiveAuthFatal = false;
        var view = LoadingView.OpenView(World);
        if (view != null)
        {
            view.SetProgress(0);
            view.SetStatusText(GetLocalizedTextOrFallback(TavloOnlineTextKey.LoadingStatusInitializing, "Initializing"));
        }
        StartRoutine(BootstrapRoutine());
    }

    /// <summary>Completes start-up without a session (a configured server that cannot be reached).</summary>
    public void ContinueOffline()
    {
        if (bootstrapStarted) return;
        IsPlayingOffline = true;
        Log.Warning($"TavloGoogleSdkBootstrapFlow: the player chose to play offline; server {ServerAddress} not used.");
        RetryBootstrapFromLoadingError();
    }

    public static string GetLocalizedText(string key)
    {
        var text = TavloOnlineText.Get(key);
        return text == key ? "" : text;
    }

    public static string GetLocalizedTextOrFallback(string key, string fallback)
    {
        var text = GetLocalizedText(key);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    public static string BuildLocalizedMessage(string key, string fallback) => GetLocalizedTextOrFallback(key, fallback);

    /// <summary>The login screen; a gateway destroyed by a reload counts as absent, and a new one gets the policy again.</summary>
    public TavloLoginGateway? GetTavloLoginGateway(bool ensureInstance = true)
    {
        if (loginGateway is { IsDestroyed: true }) loginGateway = null;
        if (loginGateway == null && ensureInstance)
        {
            loginGateway = TavloLoginGateway.EnsureInstance(World);
            if (loginGateway != null && Config != null)
                loginGateway.SetClientPolicy(Config.allowLoginWhenNoLegalDocument, Config.requireAgreementCheckbox);
        }
        return loginGateway;
    }

    public void RestartToStartScene()
    {
        GetTavloLoginGateway(false)?.Hide();
        if (World.SceneBuilder == null)
        {
            Log.Error("TavloGoogleSdkBootstrapFlow: cannot restart because the active scene is not in Build Settings.");
            return;
        }
        World.ReloadScene();
    }
}
