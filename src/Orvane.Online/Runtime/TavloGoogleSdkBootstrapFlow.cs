using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The one long-lived component of the online layer: builds every online service once, runs the start-up behind
/// the loading screen and offers the session gate every server feature passes first. Survives scene reloads.
/// Sign-in and consent are in the ".Session" part, sign-out in ".Account", the facade's requests in ".Services".
/// </summary>
public sealed partial class TavloGoogleSdkBootstrapFlow : Component, IGoogleSdkRuntimeFlow
{
    public const string ObjectName = "TavloGoogleSdkBootstrapFlow";
    public const long JwtRefreshWindowSeconds = 3600;

    public static TavloGoogleSdkBootstrapFlow? instance;

    public GoogleSdkLocalConfig? config;
    public JwtSession? jwtSession;
    public GameServerApi? gameServerApi;
    public ILoginProvider? loginProvider;
    public ILegalLocaleProvider? legalLocaleProvider;
    public TavloLoginGateway? loginGateway;

    // ---- attach points --------------------------------------------------------------------------------------
    // Built by the purchase, cloud-save and gift-code layers in their Initialize…Services parts (partial methods
    // below). Any of them may be absent: its start-up step is skipped and its facade requests answer "not available".
    /// <summary>Billing bridge, order recovery, reward service and purchase flow.</summary>
    public IBootstrapCommerce? commerce;
    /// <summary>Cloud save service.</summary>
    public IBootstrapCloudSave? cloudSave;
    /// <summary>Gift-code redemption.</summary>
    public IBootstrapGiftCodes? giftCodes;

    partial void InitializeCommerceServices();
    partial void InitializeCloudSaveServices();
    partial void InitializeGiftCodeServices();
    // ----------------------------------------------------------------------------------------------------------

    public bool initialized;
    public bool bootstrapStarted;
    public bool bootstrapCompleted;
    public bool authFlowRunning;
    public bool purchaseFlowRunning;
    public bool interactiveAuthFatal;
    public readonly List<Action> pendingBootstrapCompleted = new();
    public string bootstrapFatalMessage = "";

    /// <summary>A start-up pass is running; only then does the flow drive the loading screen.</summary>
    public bool bootstrapPassRunning;
    /// <summary>The player chose to play offline after the server could not be reached: the gate answers false.</summary>
    public bool playingOffline;
    /// <summary>Why the last server call failed, in plain words; empty when unknown.</summary>
    public string lastFailureTip = "";
    /// <summary>The server refused the account itself (a ban): the error panel says so instead of blaming the network.</summary>
    public bool accountSuspended;

    public OnlineHostServices? hostServices;
    private CountingNetworkClient? countingClient;
    private bool noticeShown;

    /// <summary>Server exchanges still running (quitting waits for them, bounded).</summary>
    public int RequestsInFlight => countingClient?.InFlight ?? 0;

    public bool IsBootstrapCompleted => bootstrapCompleted;
    public bool CanUseOnlineFeatures => jwtSession != null && jwtSession.HasValidToken;
    public bool CanUsePayments => CanUseOnlineFeatures && commerce is { HasBilling: true };

    /// <summary>The signed-in player's name; empty without a valid session.</summary>
    public string SignedInDisplayName => CanUseOnlineFeatures ? jwtSession!.DisplayName ?? "" : "";

    /// <summary>A session of a run that uses it: not a stored one of a run that went offline or has no server.</summary>
    public bool IsSignedIn => CanUseOnlineFeatures && IsOnlineSignInConfigured && !playingOffline;

    /// <summary>Online sign-in is configured: a web client id and complete server settings.</summary>
    public bool IsOnlineSignInConfigured =>
        config != null && !string.IsNullOrEmpty(config.googleWebClientId) && config.HasGameServerConfig;

    /// <summary>The live flow, created (kept across reloads) when there is none.</summary>
    public static TavloGoogleSdkBootstrapFlow EnsureInstance(World? world = null, OnlineHostServices? host = null)
    {
        world ??= World.Current;
        // A flow of another world (an earlier test host) is not this world's flow.
        if (instance is { IsDestroyed: false } live && (world == null || live.World == world))
        {
            if (host != null && !live.initialized) live.hostServices = host;
            return live;
        }
        var go = new GameObject(ObjectName, world: world);
        // Created inactive so the host services are in place before the creation hook initialises the services.
        go.SetActive(false);
        go.DontDestroyOnReload();
        var flow = go.AddComponent<TavloGoogleSdkBootstrapFlow>();
        flow.hostServices = host;
        go.SetActive(true);
        return flow;
    }

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } other && !ReferenceEquals(other, this) && other.World == World)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnReload();
        GoogleSdkRuntime.Register(this);
        InitializeOnce();
    }

    protected override void OnDestroyed()
    {
        GoogleSdkRuntime.Unregister(this);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnPause(bool pauseStatus)
    {
        if (pauseStatus) SaveCloudSaveNow("application_pause");
    }

    protected override void OnQuit() => SaveCloudSaveNow("application_quit");

    public void InitializeOnce()
    {
        if (initialized) return;
        hostServices ??= World.Services.Get<OnlineHostServices>();
        config = GoogleSdkLocalConfig.Load(World.Assets);
        hostServices?.ConfigureConfig?.Invoke(config);
        jwtSession = JwtSession.Load(World.Preferences, World.Secrets, World.Clock);
        countingClient = new CountingNetworkClient(hostServices?.NetworkClient ?? new HttpNetworkClient());
        gameServerApi = new GameServerApi(config, countingClient, jwtSession, World.Clock);
        loginProvider = hostServices?.LoginProvider ?? new GoogleLoginProvider(config, hostServices?.CredentialBridge, World);
        legalLocaleProvider = new TavloLegalLocaleProvider();
        InitializeCommerceServices();
        InitializeCloudSaveServices();
        InitializeGiftCodeServices();
        loginGateway = TavloLoginGateway.EnsureInstance(World);
        loginGateway?.SetClientPolicy(config.allowLoginWhenNoLegalDocument, config.requireAgreementCheckbox);
        initialized = true;
        hostServices?.ConfigureFlow?.Invoke(this);
        Log.Info(IsOnlineSignInConfigured
            ? $"TavloGoogleSdkBootstrapFlow: game server {ServerAddress} appId={config.appId}"
            : "TavloGoogleSdkBootstrapFlow: online sign-in is not configured; the game starts without a session.");
    }

    private string ServerAddress =>
        !string.IsNullOrEmpty(hostServices?.ServerDescription) ? hostServices!.ServerDescription : config?.gameServerBaseUrl ?? "";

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
        lastFailureTip = "";
        accountSuspended = false;
        ShowStartupNoticeOnce();
        loginProvider?.Initialize();
        UpdateLoading(0.24f, TavloOnlineTextKey.LoadingStatusCheckingGoogle);

        var authReady = false;
        yield return EnsureJwtSessionReadyRoutine(true, ok => authReady = ok, true);

        if (!authReady && IsOnlineSignInConfigured && !playingOffline)
        {
            bootstrapCompleted = false;
            ShowBlockingLoadingError(bootstrapFatalMessage);
            bootstrapStarted = false;
            bootstrapPassRunning = false;
            yield break;
        }

        UpdateLoading(0.72f, TavloOnlineTextKey.LoadingStatusPreparingServices);
        if (commerce != null)
        {
            var billingDone = false;
            var billingOk = false;
            var billingMessage = "";
            yield return commerce.InitializeBilling((ok, message) => { billingOk = ok; billingMessage = message ?? ""; billingDone = true; });
            while (!billingDone) yield return null;
            if (!billingOk)
                Log.Warning($"TavloGoogleSdkBootstrapFlow: billing initialize failed. message={(billingMessage.Length > 0 ? billingMessage : "<empty>")}");
        }

        if (jwtSession is { HasValidToken: true })
        {
            if (cloudSave != null)
            {
                UpdateLoading(0.86f, TavloOnlineTextKey.LoadingStatusSyncingAccount);
                var synced = false;
                cloudSave.TryInitialSync(this, () => synced = true);
                while (!synced) yield return null;
            }
            if (commerce != null)
            {
                UpdateLoading(0.94f, TavloOnlineTextKey.LoadingStatusFinalizing);
                var recovered = false;
                var recoveryOk = false;
                var recoveryMessage = "";
                yield return commerce.RecoverStartup((ok, message) => { recoveryOk = ok; recoveryMessage = message ?? ""; recovered = true; });
                while (!recovered) yield return null;
                if (!recoveryOk)
                    Log.Warning($"TavloGoogleSdkBootstrapFlow: startup purchase recovery finished with unresolved state. message={recoveryMessage}");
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

    private void ShowStartupNoticeOnce()
    {
        if (noticeShown || string.IsNullOrEmpty(hostServices?.StartupNotice)) return;
        noticeShown = true;
        OnlineGame.Host.ShowToast(hostServices!.StartupNotice);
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
        Action? playOffline = hostServices is { OfferPlayOffline: true } ? ContinueOffline : null;
        if (accountSuspended)
        {
            // Nothing about the network: it works, the account is what the server refused.
            view.ShowError(text, RetryBootstrapFromLoadingError, null, null, playOffline,
                TavloOnlineText.Get(TavloOnlineTextKey.PlayerBannedTitle), showTip: false);
            return;
        }
        view.ShowError(text, RetryBootstrapFromLoadingError, null, lastFailureTip, playOffline);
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
        playingOffline = true;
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
            if (loginGateway != null && config != null)
                loginGateway.SetClientPolicy(config.allowLoginWhenNoLegalDocument, config.requireAgreementCheckbox);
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
