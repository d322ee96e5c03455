using System.Numerics;
using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Engine.UI;
using Tavlo.Game;
using Tavlo.Game.Puzzle;
using Tavlo.Server;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>A real game server on 127.0.0.1 with a throw-away data folder, shared by a test class.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("tavlo-startup-");

    public TavloServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = _dataDir.FullName, Port = 0, EnableSandbox = true });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { _dataDir.Delete(recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One run of the game on one profile, headless: the real scene with the loading screen, the bootstrap flow, the
/// desktop's browser sign-in with the sandbox provider's page (driven by <see cref="Opener"/>), against a real server. A profile is its preferences and secrets.
/// </summary>
public sealed class OnlineRun
{
    public static readonly string AssetRoot = FindAssets();

    public HeadlessHost Host { get; }
    public BrowserCredentialBridge? Bridge { get; }
    public SandboxPageOpener Opener { get; } = new();
    /// <summary>Every change of the loading screen's bar or status line, across reloads.</summary>
    public List<(float Progress, string Status)> Progress { get; } = new();
    private LoadingView? _watched;

    public OnlineRun(LiveServer? live, MemoryPreferences prefs, MemorySecretStore secrets, string? baseUrl = null,
        Action<TavloGoogleSdkBootstrapFlow>? configureFlow = null, OnlineHostServices? services = null,
        Func<World, IAssetSource, OnlineHostServices>? servicesFor = null)
    {
        if (GoogleSdkRuntime.BootstrapFlow is { } old) GoogleSdkRuntime.Unregister(old);
        // The server checks request time stamps against its own clock, so the game's clock is the real one.
        Host = new HeadlessHost(540, 960, assets: new FileAssetSource(AssetRoot), preferences: prefs, secrets: secrets,
            clock: new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
        if (servicesFor != null) services = servicesFor(Host.World, Host.World.Assets);
        if (services == null)
        {
            var url = baseUrl ?? live!.Server.BaseUrl;
            var server = live?.Server;
            Bridge = new BrowserCredentialBridge(Host.World,
                BrowserSignInSettings.ForServer(url, server?.Issuer ?? TavloServerOptions.DefaultIssuer, server?.WebClientId ?? TavloServerOptions.DefaultWebClientId),
                Opener.Open);
            services = new OnlineHostServices
            {
                ConfigureConfig = c => c.ApplyOverrides(url, server?.AppId ?? "tavlo-desktop", server?.AppSecret ?? "secret",
                    server?.WebClientId ?? TavloServerOptions.DefaultWebClientId, 5),
                CredentialBridge = Bridge,
                ServerDescription = url,
                ConfigureFlow = configureFlow,
            };
        }
        GameEntry.Build(Host.World, new GameOptions { Online = services });
        Watch();
    }

    public World World => Host.World;
    public TavloGoogleSdkBootstrapFlow Flow => TavloGoogleSdkBootstrapFlow.instance!;
    public TavloLoginGateway? Gateway => TavloLoginGateway.instance is { IsDestroyed: false } g && g.World == World ? g : null;
    public LoadingView? Loading => LoadingView.Instance;
    /// <summary>The provider's subject of the stored browser credential ("" when none).</summary>
    public string RememberedAccount => Bridge?.RememberedAccount ?? "";
    public bool GatewayVisible => Gateway is { IsVisible: true };
    public bool AtHome => GameManager.instance is { IsDestroyed: false } gm && gm.currentGameState == GameManager.GAME_STATE.HOME
                          && Loading is not { GameObject.ActiveInHierarchy: true };

    /// <summary>The progress rows with one entry per bar value (the last status shown at that value).</summary>
    public List<(float Progress, string Status)> ProgressRows()
    {
        var rows = new List<(float, string)>();
        foreach (var (p, s) in Progress)
        {
            if (rows.Count > 0 && MathF.Abs(rows[^1].Item1 - p) < 1e-4f) rows[^1] = (p, s);
            else rows.Add((p, s));
        }
        return rows;
    }

    private void Watch()
    {
        var view = GameEntry.Current?.Loading;
        if (view == null || ReferenceEquals(view, _watched)) return;
        _watched = view;
        view.ProgressChanged += (p, s) => Progress.Add((MathF.Round(p, 2), s));
    }

    /// <summary>Steps frames (with real time passing for the network) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what);
            Host.Step();
            Watch();
            Thread.Sleep(1);
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) { Host.Step(); Watch(); }
    }

    public void Tap(Component target)
    {
        UiSystem.Of(World).LayoutNow();
        var rect = target.GetComponent<RectTransform>()!.Rect;
        Host.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Watch();
    }

    public void Key(Key key)
    {
        Host.PressKey(key);
        Watch();
    }

    public void WaitForLoginScreen() => Until(() => GatewayVisible, "the login screen");

    /// <summary>On the login screen: tick the box (unless ticked) and tap the button; the opener does <paramref name="choice"/>.</summary>
    public void TickAndContinue(PageChoice? choice = null)
    {
        WaitForLoginScreen();
        if (!Gateway!.agreementAccepted) Tap(Gateway.agreementToggleButton!);
        Assert.True(Gateway.agreementAccepted);
        var opened = Opener.Opened;
        if (choice != null) Opener.Next = () => choice;
        Tap(Gateway.signInButton!);
        Until(() => Opener.Opened > opened, "the browser");
    }

    /// <summary>The whole first run: login screen, box, the provider's page, that account, home.</summary>
    public void SignInThroughBrowser(int account = 0)
    {
        TickAndContinue(new PageChoice.Pick(account));
        Until(() => AtHome, "the home screen");
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Config", "GoogleSdkLocalConfig.json"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("The repository's assets folder was not found.");
    }
}

/// <summary>A profile: what stays on the machine between runs.</summary>
public sealed class Profile
{
    public MemoryPreferences Prefs { get; } = new();
    public MemorySecretStore Secrets { get; } = new();
}
