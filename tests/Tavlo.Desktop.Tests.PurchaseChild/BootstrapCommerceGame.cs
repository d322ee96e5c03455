using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Desktop.Store;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game;
using Tavlo.Game.Puzzle;

namespace Tavlo.Desktop.Tests.PurchaseChild;

/// <summary>
/// The game as the desktop starts it, headless: the scene with the loading screen and the real start-up flow
/// (legal bundle, session, billing, initial sync, order recovery), the desktop credential bridge and the desktop store
/// client with the purchase sheet, or the web checkout client whose "browser" writes each page it opens to a file (the test
/// plays the player on that page, also after this process is gone). The profile is prepared like one that has signed in before (a remembered account
/// and the consent to the server's current documents), so the flow signs in silently without the account chooser.
/// </summary>
public sealed class BootstrapCommerceGame : SteppedGame, IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public DesktopCredentialBridge Bridge { get; }
    public TavloPurchaseSheet Sheet { get; }
    public TavloCheckoutPrompt Prompt { get; }
    public SwitchableNetworkClient Network { get; } = new();
    public GameManager Game => GameManager.instance!;
    public TavloGoogleSdkBootstrapFlow Flow => TavloGoogleSdkBootstrapFlow.instance!;
    public TavloCommerceServices Commerce => Flow.World.CommerceServices()!;

    public BootstrapCommerceGame(CommerceSettings settings, IPreferences preferences, ISecretStore secrets, string assetsDir)
        : base(CreateHost(settings, preferences, secrets, assetsDir))
    {
        RechargeProductCatalog.SetInstance(null);
        var timeout = TimeSpan.FromSeconds(10);
        Bridge = new DesktopCredentialBridge(Host.World, new SandboxSignInClient(settings.BaseUrl, timeout));
        Sheet = TavloPurchaseSheet.EnsureCreated(Host.World);
        Prompt = TavloCheckoutPrompt.EnsureCreated(Host.World);
        var bridge = Bridge;
        var storeUrl = settings.StoreUrl ?? settings.BaseUrl;
        var services = new OnlineHostServices
        {
            ConfigureConfig = c => c.ApplyOverrides(settings.BaseUrl, settings.AppId, settings.AppSecret, settings.WebClientId, (int)timeout.TotalSeconds),
            CredentialBridge = bridge,
            NetworkClient = Network,
            // As the desktop does it: a web checkout of the game server, or the sandbox store with the account of the sandbox sign-in;
            // both signed, with the flow's session.
            BillingClientFactory = settings.CheckoutOpenedFile is { } opened
                ? () => new CheckoutBillingClient(settings.BaseUrl, settings.AppId, settings.AppSecret,
                    () => TavloGoogleSdkBootstrapFlow.instance?.Session?.Token ?? "", new FileCheckoutBrowser(opened), Prompt, (int)timeout.TotalSeconds)
                : () => new SandboxBillingClient(storeUrl, settings.AppId, settings.AppSecret,
                    () => TavloGoogleSdkBootstrapFlow.instance?.Session?.Token ?? "", () => bridge.RememberedAccount, Sheet, (int)timeout.TotalSeconds),
            ServerDescription = settings.BaseUrl,
        };
        GameEntry.Build(Host.World, new GameOptions { Online = services, DeveloperKeys = false });
        if (GameEntry.Current?.Loading is { } loading)
            loading.ProgressChanged += (_, status) =>
            {
                if (status.Length > 0 && (StartupSteps.Count == 0 || StartupSteps[^1] != status)) StartupSteps.Add(status);
            };
    }

    /// <summary>The loading screen's status lines of the start-up, in order.</summary>
    public List<string> StartupSteps { get; } = new();

    /// <summary>
    /// What a profile that has signed in before holds: the account the silent sign-in uses and the policy set the
    /// player agreed to (the server's current one, so the consent matches).
    /// </summary>
    private static void RememberSignIn(CommerceSettings settings, IPreferences preferences)
    {
        if (preferences.GetString(DesktopCredentialBridge.RememberedAccountKey, "").Length == 0)
            preferences.SetString(DesktopCredentialBridge.RememberedAccountKey, settings.Account);
        if (preferences.GetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, "").Length == 0)
        {
            // The bundle request is signed like every request of the game.
            var config = new GoogleSdkLocalConfig();
            config.ApplyOverrides(settings.BaseUrl, settings.AppId, settings.AppSecret, settings.WebClientId, 10);
            var api = new GameServerApi(config, new HttpNetworkClient(), new JwtSession(new MemoryPreferences(), new MemorySecretStore()));
            var request = api.BuildRequest(GameServerApi.LegalBundlePath + "?locale=en-US", "GET", null, requiresAuth: false);
            using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
            foreach (var (name, value) in request.Headers) message.Headers.TryAddWithoutValidation(name, value);
            using var reply = Http.Send(message);
            var body = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"legal bundle: {(int)reply.StatusCode} {body}");
            var root = JsonNode.Parse(body);
            var id = (root?["data"]?["policy_set_id"] ?? root?["policy_set_id"])?.GetValue<string>();
            if (string.IsNullOrEmpty(id)) throw new InvalidOperationException("the server's legal bundle has no policy set id");
            preferences.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, id);
        }
        preferences.Save();
    }

    /// <summary>Steps the real start-up to its end: the home screen with the session up; throws when it blocks.</summary>
    public void StartUp(double timeoutSeconds = 60)
    {
        Until(() => TavloGoogleSdkBootstrapFlow.instance is { IsBootstrapCompleted: true } || TavloLoginGateway.instance is { IsDestroyed: false, IsVisible: true },
            timeoutSeconds);
        if (!Flow.IsBootstrapCompleted) throw new InvalidOperationException("start-up stopped at the login screen: the silent sign-in failed");
        if (!Flow.CanUseOnlineFeatures) throw new InvalidOperationException("start-up ended without a session");
        Until(() => GameManager.instance is { IsDestroyed: false, gameDataLoaded: true }, timeoutSeconds);
    }

    public void Dispose() => Bridge.Dispose();

    private static HeadlessHost CreateHost(CommerceSettings settings, IPreferences preferences, ISecretStore secrets, string assetsDir)
    {
        RememberSignIn(settings, preferences);
        // The server checks request time stamps against its own clock, so the game's clock is the real one.
        return new HeadlessHost(540, 960, preferences: preferences, secrets: secrets, assets: new FileAssetSource(assetsDir),
            clock: new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
    }
}
