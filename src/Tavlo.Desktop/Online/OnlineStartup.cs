using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Desktop.Cli;
using Tavlo.Desktop.Hosting;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Server;

namespace Tavlo.Desktop.Online;

/// <summary>Where the game's online layer points.</summary>
public enum OnlineMode { Embedded, Standalone, Offline }

/// <summary>
/// Decides and prepares the online layer of one run: the embedded server on a free loopback port (the default), a
/// standalone server named by --server or the profile's "server.json", or none (--offline). The app secret of a
/// standalone server comes from the environment or a file, never from the command line, and is never logged.
/// </summary>
public sealed class OnlineStartup : IAsyncDisposable
{
    public const string ConfigFileName = "server.json";
    public const string SecretFileName = "server-secret";
    public const string SecretVariable = "TAVLO_APP_SECRET";
    /// <summary>The embedded server keeps its database and generated keys here, under the profile's data folder.</summary>
    public const string ServerFolderName = "server";
    public static string OfflineNotice => TavloOnlineText.Get(TavloOnlineTextKey.StartupServerFailedOffline);

    private readonly ILogger _log;
    private Task<TavloServerHost>? _starting;
    private TavloServerHost? _server;

    private OnlineStartup(OnlineMode mode, ILogger log)
    {
        Mode = mode;
        _log = log;
    }

    public OnlineMode Mode { get; private set; }
    public string BaseUrl { get; private set; } = "";
    public string AppId { get; private set; } = "";
    public string WebClientId { get; private set; } = "";
    /// <summary>The OpenID provider of the browser sign-in: "signin.json", else the server's own (sandbox) provider.</summary>
    public BrowserSignInSettings? SignIn { get; private set; }
    private bool _ownProvider;
    private OidcBrowserSignIn? _warmSignIn;
    private string _appSecret = "";
    /// <summary>Why the run went offline against its wish; shown once as a toast.</summary>
    public string? Notice { get; private set; }
    public TavloServerHost? Server => _server;
    /// <summary>The embedded server is still starting.</summary>
    public bool IsStarting => _starting is { IsCompleted: false };

    /// <summary>Reads the command line and the profile's settings; an embedded server starts in the background at once.</summary>
    public static OnlineStartup Begin(DesktopOptions options, DataFolders folders, ILogger _log, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (options.Offline) return new OnlineStartup(OnlineMode.Offline, _log);

        var signIn = BrowserSignInSettings.Load(folders.Config, _log, env);
        var url = options.Server;
        JsonObject? file = null;
        var configPath = Path.Combine(folders.Config, ConfigFileName);
        if (File.Exists(configPath))
        {
            try { file = JsonNode.Parse(File.ReadAllText(configPath)) as JsonObject; }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                _log.Write(LogLevel.Error, $"Online: {configPath} cannot be read ({e.Message}); it is ignored.");
            }
            url ??= Text(file, "url");
        }
        if (!string.IsNullOrWhiteSpace(url))
        {
            var standalone = new OnlineStartup(OnlineMode.Standalone, _log)
            {
                SignIn = signIn,
                _ownProvider = signIn == null,
                BaseUrl = url.Trim().TrimEnd('/'),
                AppId = Text(file, "appId") ?? TavloServerOptions.DefaultAppId,
                WebClientId = Text(file, "webClientId") ?? TavloServerOptions.DefaultWebClientId,
            };
            standalone._appSecret = ReadSecret(env, file, folders.Config, _log) ?? "";
            if (standalone._appSecret.Length == 0)
            {
                _log.Write(LogLevel.Error, $"Online: no app secret for the server at {standalone.BaseUrl}: set {SecretVariable} or put it in {Path.Combine(folders.Config, SecretFileName)}. Starting offline.");
                standalone.Mode = OnlineMode.Offline;
                standalone.Notice = TavloOnlineText.Get(TavloOnlineTextKey.StartupNoAppSecretOffline);
            }
            else
            {
                _log.Write(LogLevel.Info, $"Online: standalone game server {standalone.BaseUrl}, app id {standalone.AppId}");
            }
            return standalone;
        }

        var embedded = new OnlineStartup(OnlineMode.Embedded, _log) { SignIn = signIn, _ownProvider = signIn == null };
        var dataDir = Path.Combine(folders.Data, ServerFolderName);
        embedded._starting = Task.Run(async () =>
        {
            var host = await TavloServerHost.StartAsync(new TavloServerOptions
            {
                DataDir = dataDir,
                Port = 0,
                EnableSandbox = true,
                TrustedIssuers = signIn == null ? [] : [new() { Issuer = signIn.Issuer, Aliases = [.. signIn.IssuerAliases], Audiences = [signIn.ClientId] }],
            }).ConfigureAwait(false);
            // Not awaited: they run beside the window's opening and the scene's construction. The sign-in made here
            // is the one the game's silent sign-in then uses, with its discovery, keys and connection in hand.
            if (signIn == null)
            {
                var own = new OidcBrowserSignIn(BrowserSignInSettings.ForServer(host.BaseUrl, host.Issuer, host.WebClientId), _ => false);
                embedded._warmSignIn = own;
                _ = Task.Run(() => own.WarmUpAsync(CancellationToken.None));
            }
            _ = Task.Run(() => WarmUp(host.BaseUrl, host.AppId, host.AppSecret));
            return host;
        });
        return embedded;
    }

    /// <summary>
    /// Throw-away requests beside the window's opening, so the first real ones (terms, sign-in, session, cloud save,
    /// store) find the HTTP stacks of both ends and the server's handlers warm. They read, or are refused before
    /// anything is written (no session, an unknown account, a token that is not one). Failures do not matter.
    /// </summary>
    private static async Task WarmUp(string baseUrl, string appId, string appSecret)
    {
        try
        {
            // The game's own transport, so its shared connection pool holds a connection when the flow starts.
            var game = new HttpNetworkClient();
            await Exchange(game, Signed(baseUrl + "/api/v1/legal/login-bundle?locale=en-US", "GET", "", appId, appSecret)).ConfigureAwait(false);
            await Exchange(game, Signed(baseUrl + "/api/v1/auth/google", "POST",
                "{\"id_token\":\"-\",\"nonce\":\"-\",\"display_name\":\"\",\"accepted_terms\":false}", appId, appSecret)).ConfigureAwait(false);
            await Exchange(game, Signed(baseUrl + "/api/v1/gamedata/load?key=-", "GET", "", appId, appSecret)).ConfigureAwait(false);
            // The store the desktop uses is the server's checkout; its catalogue is the first thing the shop asks.
            await Exchange(game, Signed(baseUrl + "/api/v1/checkout/products", "POST", "{\"product_ids\":[]}", appId, appSecret)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
    }

    private static NetworkRequest Signed(string url, string method, string body, string appId, string appSecret)
    {
        var request = new NetworkRequest { Url = url, Method = method, Body = body, TimeoutSeconds = 2 };
        RequestSigner.AddHeaders(request.Headers.Add, appId, appSecret, SystemClock.Instance);
        if (method == "POST") request.Headers.Add("Content-Type", "application/json");
        return request;
    }

    /// <summary>Runs a transport routine off the main thread: it only polls its exchange.</summary>
    private static async Task Exchange(INetworkClient client, NetworkRequest request)
    {
        var routine = client.Send(request, null);
        while (routine.MoveNext()) await Task.Delay(2).ConfigureAwait(false);
    }

    /// <summary>Waits for the embedded server (bounded); a server that cannot start leaves the run offline.</summary>
    public void Finish(TimeSpan timeout)
    {
        if (_starting == null) return;
        try
        {
            if (!_starting.Wait(timeout)) throw new TimeoutException($"it did not start within {timeout.TotalSeconds:0} s");
            _server = _starting.Result;
            BaseUrl = _server.BaseUrl;
            AppId = _server.AppId;
            _appSecret = _server.AppSecret;
            WebClientId = _server.WebClientId;
            _log.Write(LogLevel.Info, $"Online: embedded game server {BaseUrl}, data {_server.DataDir}");
        }
        catch (Exception e)
        {
            var why = e is AggregateException a ? a.GetBaseException().Message : e.Message;
            _log.Write(LogLevel.Error, $"Online: the embedded game server could not start ({why}); the game starts offline.");
            Mode = OnlineMode.Offline;
            Notice = OfflineNotice;
            // A server that starts late is stopped, not left running.
            _ = _starting.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = t.Result.StopAsync(); }, TaskScheduler.Default);
        }
        _starting = null;
    }

    /// <summary>What the game's online layer gets from this run.</summary>
    public OnlineHostServices HostServices(World world, IAssetSource assets)
    {
        if (Mode == OnlineMode.Offline)
        {
            return new OnlineHostServices
            {
                // Without a server the online layer is "not configured": no sign-in, no session, no error.
                ConfigureConfig = config => config.ApplyOverrides(gameServerBaseUrl: "", appSecret: "", googleWebClientId: ""),
                StartupNotice = Notice,
                Quit = w => w.RequestQuit(),
            };
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(1, GoogleSdkLocalConfig.Load(assets).timeoutSeconds));
        // Without "signin.json": the provider of the server in use (the embedded one's, or a standalone sandbox's).
        var made = _ownProvider ? _warmSignIn : null;
        var signIn = !_ownProvider && SignIn != null
            ? SignIn
            : made?.Settings ?? BrowserSignInSettings.ForServer(BaseUrl, _server?.Issuer ?? TavloServerOptions.DefaultIssuer, WebClientId);
        if (made != null) _warmSignIn = null;
        IGoogleCredentialBridge bridge = new BrowserCredentialBridge(world, signIn, signIn: made);
        var secret = _appSecret;
        return new OnlineHostServices
        {
            ConfigureConfig = config => config.ApplyOverrides(gameServerBaseUrl: BaseUrl, appId: AppId, appSecret: secret, googleWebClientId: WebClientId),
            CredentialBridge = bridge,
            // Purchases are web checkouts of the server in use (its sandbox page by default), paid in the browser.
            BillingClientFactory = () => Store.CheckoutBillingClient.ForGame(world, BaseUrl, AppId, secret, (int)timeout.TotalSeconds),
            ServerDescription = BaseUrl,
            OfferPlayOffline = Mode == OnlineMode.Standalone,
            Quit = w => w.RequestQuit(),
        };
    }

    private static string? ReadSecret(Func<string, string?> env, JsonObject? file, string configFolder, ILogger _log)
    {
        var fromEnv = env(SecretVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        var path = Text(file, "appSecretFile") is { } named
            ? Path.IsPathRooted(named) ? named : Path.Combine(configFolder, named)
            : Path.Combine(configFolder, SecretFileName);
        if (!File.Exists(path)) return null;
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Online: the app secret file {path} cannot be read ({e.Message}).");
            return null;
        }
    }

    private static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s) ? s.Trim() : null;

    /// <summary>Stops the embedded server cleanly (requests still running may finish, bounded).</summary>
    public async ValueTask DisposeAsync()
    {
        if (_starting != null)
        {
            // Never used (the window did not open): stop it without a word.
            try
            {
                if (_starting.Wait(TimeSpan.FromSeconds(10))) _server = _starting.Result;
            }
            catch (AggregateException) { }
            _starting = null;
        }
        _warmSignIn?.Dispose();
        _warmSignIn = null;
        if (_server != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await _server.StopAsync(cts.Token).ConfigureAwait(false); }
            catch (Exception e) { _log.Write(LogLevel.Warning, "Online: the embedded server did not stop cleanly: " + e.Message); }
            _server = null;
        }
    }
}
