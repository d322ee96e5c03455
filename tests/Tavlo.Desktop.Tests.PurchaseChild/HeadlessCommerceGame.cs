using System.Collections;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Desktop.Store;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game;
using Tavlo.Game.Puzzle;

namespace Tavlo.Desktop.Tests.PurchaseChild;

/// <summary>Where the game server is and who plays.</summary>
public sealed record CommerceSettings(string BaseUrl, string AppId, string AppSecret, string WebClientId, string Account)
{
    /// <summary>Where the store client goes; the game server's own sandbox store unless a test points it elsewhere.</summary>
    public string? StoreUrl { get; init; }

    /// <summary>Set: purchases are web checkouts, and every page the game opens is appended to this file.</summary>
    public string? CheckoutOpenedFile { get; init; }
}

/// <summary>The real transport, with a switch that makes the server's submit calls fail as if it were down.</summary>
public sealed class SwitchableNetworkClient : INetworkClient
{
    private readonly HttpNetworkClient inner = new();
    public bool SubmitDown { get; set; }

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        // The switch is read when Send is called, not while the routine runs, so flipping it
        // leaves a request already handed out untouched. Other paths still reach the server while
        // it is on.
        if (SubmitDown && request.Url.Contains(GameServerApi.RechargeSubmitPath, StringComparison.Ordinal))
            return Refused(callback);
        return inner.Send(request, callback);
    }

    private static IEnumerator Refused(Action<NetworkResponse>? callback)
    {
        // Waits one frame first, so the failure arrives later, like a network reply, and not
        // inside the caller's own call. Status 0 stands for no HTTP answer at all.
        yield return null;
        callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = "Connection refused" });
    }
}

/// <summary>
/// A start-up flow for headless runs: the real payment services, the desktop store client with the purchase sheet
/// and a session gate that signs in through the sandbox sign-in. Registered with the online facade, its payment
/// services and a recording cloud save with the world.
/// </summary>
public sealed class HeadlessCommerceFlow : Component, IGoogleSdkRuntimeFlow, ISessionGate, IBootstrapCloudSave
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public CommerceSettings Settings = null!;
    public TavloCommerceServices Commerce = null!;
    public GoogleSdkLocalConfig Config = null!;
    public JwtSession JwtSession = null!;
    public GameServerApi ServerApi = null!;
    /// <summary>
    /// Stays null until the billing bridge calls the factory given to it in Setup.
    /// </summary>
    public SandboxBillingClient? StoreClient;
    public SwitchableNetworkClient Network = new();
    public TavloPurchaseSheet Sheet = null!;
    public bool SignInAllowed = true;

    public Component Runner => this;
    public JwtSession? Session => JwtSession;
    public GameServerApi? Api => ServerApi;
    public List<string> CloudSaves { get; } = new();

    public void Setup(CommerceSettings settings)
    {
        Settings = settings;
        GameObject.DontDestroyOnReload();
        Config = new GoogleSdkLocalConfig { timeoutSeconds = 10 };
        Config.ApplyOverrides(gameServerBaseUrl: settings.BaseUrl, appId: settings.AppId, appSecret: settings.AppSecret);
        JwtSession = JwtSession.Load();
        ServerApi = new GameServerApi(Config, Network, JwtSession);
        Sheet = TavloPurchaseSheet.EnsureCreated(World);
        var bridge = new GooglePlayBillingBridge(() => StoreClient = new SandboxBillingClient(settings.StoreUrl ?? settings.BaseUrl, settings.AppId, settings.AppSecret,
            () => JwtSession.Token, () => settings.Account, Sheet, Config.timeoutSeconds));
        Commerce = new TavloCommerceServices(this, bridge, SaveCloudSaveNow);
        World.Services.Set<IBootstrapCommerce>(Commerce);
        World.Services.Set<IBootstrapCloudSave>(this);
        GoogleSdkRuntime.Register(this);
    }

    protected override void OnDestroyed()
    {
        GoogleSdkRuntime.Unregister(this);
        StoreClient?.Dispose();
    }

    /// <summary>Whether the waiting overlay was up each time the gate ran (a login screen would sit under it).</summary>
    public List<bool> GateSawOverlay { get; } = new();

    public IEnumerator EnsureJwtSessionReadyRoutine(bool allowInteractive, Action<bool>? callback, bool requireFreshGoogleAuth = false)
    {
        yield return Gate(requireFreshGoogleAuth, ok => callback?.Invoke(ok));
    }

    private IEnumerator Gate(bool requireFreshGoogleAuth, Action<bool> callback)
    {
        GateSawOverlay.Add(TavloPaymentWaitingOverlay.IsVisible);
        if (JwtSession.HasValidToken && !requireFreshGoogleAuth)
        {
            callback(true);
            yield break;
        }
        if (!SignInAllowed)
        {
            callback(false);
            yield break;
        }
        var nonce = Guid.NewGuid().ToString("N");
        var token = Task.Run(async () =>
        {
            using var reply = await Http.PostAsJsonAsync(Settings.BaseUrl + "/sandbox/signin/token",
                new { account_id = Settings.Account, nonce, audience = Settings.WebClientId });
            return reply.IsSuccessStatusCode ? JsonNode.Parse(await reply.Content.ReadAsStringAsync())?["id_token"]?.GetValue<string>() : null;
        });
        while (!token.IsCompleted) yield return null;
        if (token.IsFaulted || string.IsNullOrEmpty(token.Result))
        {
            callback(false);
            yield break;
        }
        ServiceResult<AuthResponseData>? auth = null;
        ServerApi.AuthenticateWithGoogle(this, new GoogleAuthRequest { id_token = token.Result, nonce = nonce, display_name = "Player", accepted_terms = true }, r => auth = r);
        while (auth == null) yield return null;
        if (!auth.Success)
        {
            callback(false);
            yield break;
        }
        JwtSession.UpdateFromAuth(auth.Data);
        JwtSession.Save();
        callback(true);
    }

    /// <summary>
    /// Only notes the reason, so a test can see which events asked for a save.
    /// </summary>
    public void SaveCloudSaveNow(string reason) => CloudSaves.Add(reason);

    // The cloud save as the facade and the payment services reach it: only immediate saves are recorded.
    public void SaveNow(string reason) => SaveCloudSaveNow(reason);
    public void MarkDirty(string reason) { }
    public void TryInitialSync(Component runner, Action onCompleted) => onCompleted();
    public void BeforeAccountReset(Component runner, Action onCompleted) => onCompleted();

    public bool CanUseOnlineFeatures => JwtSession.HasValidToken;
    public bool CanUsePayments => CanUseOnlineFeatures && Commerce.Billing != null;
    public bool IsBootstrapCompleted { get; set; }
    public void SignOut(Action<bool, string>? callback) => callback?.Invoke(false, "");
    public void SwitchAccount(Action<bool, string>? callback) { }
}

/// <summary>The game scene, its stored progress and the headless start-up flow, stepped on the real clock.</summary>
public sealed class HeadlessCommerceGame : SteppedGame, IDisposable
{
    public HeadlessCommerceFlow Flow { get; }
    public GameManager Game => GameManager.instance!;

    /// <summary>
    /// The clock does not advance with frames, because Step sets it to the real time before each
    /// frame.
    /// </summary>
    public HeadlessCommerceGame(CommerceSettings settings, IPreferences preferences, string assetsDir)
        : base(new HeadlessHost(540, 960, preferences: preferences, assets: new FileAssetSource(assetsDir), clock: new FakeClock(DateTime.UtcNow))
        {
            ClockFollowsFrames = false,
        })
    {
        // The catalog instance is static and outlives a single game, so it is cleared before the
        // scene is built.
        RechargeProductCatalog.SetInstance(null);
        GameEntry.Build(Host.World, new GameOptions { EnterAtStart = false, DeveloperKeys = false });
        Flow = new GameObject("HeadlessCommerceFlow", world: Host.World).AddComponent<HeadlessCommerceFlow>();
        Flow.Setup(settings);
        Step(1);
    }

    /// <summary>The start-up steps that concern payments, in the order of the real start-up: progress, session, billing, recovery.</summary>
    public OrderRecoveryResult? StartUp(out int storedCoins, double timeoutSeconds = 30, bool recover = true)
    {
        // The balance is read before sign-in and recovery. If recovery then adds 150 to a stored
        // 50, storedCoins stays 50 while the game shows 200, and the difference is the recovered
        // reward.
        Game.LoadGame();
        storedCoins = Game.coinValue;
        bool? gate = null;
        Flow.StartRoutine(Flow.EnsureJwtSessionReadyRoutine(true, ok => gate = ok, false));
        // Null means no answer yet, which a plain bool could not tell from a refusal. The time
        // limit applies to each wait separately, so three waits of 30 s can take about 90 s in
        // all.
        Until(() => gate != null, timeoutSeconds);
        if (gate != true) throw new InvalidOperationException("sign-in failed");
        bool? billing = null;
        Flow.StartRoutine(Flow.Commerce.InitializeBillingRoutine((ok, _) => billing = ok));
        // Either answer ends this wait; a billing start that reports false does not stop the
        // start-up.
        Until(() => billing != null, timeoutSeconds);
        // Without recovery the start-up still counts as completed, and the null result tells the
        // caller that no recovery ran.
        if (!recover)
        {
            Flow.IsBootstrapCompleted = true;
            return null;
        }
        OrderRecoveryResult? recovered = null;
        Flow.StartRoutine(Flow.Commerce.RecoverStartupRoutine(r => recovered = r));
        Until(() => recovered != null, timeoutSeconds);
        Flow.IsBootstrapCompleted = true;
        return recovered;
    }


    /// <summary>
    /// Destroying the flow's object leads to OnDestroyed, which unregisters the flow and disposes
    /// the store client; the extra step gives the world a frame to finish that.
    /// </summary>
    public void Dispose()
    {
        Flow.GameObject.Destroy();
        Host.Step();
    }
}
