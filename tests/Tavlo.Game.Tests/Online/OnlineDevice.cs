using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Tests.Online.Runtime;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online;

/// <summary>
/// Sign-in as the platform would answer it: an ID token of a sandbox account from the live server, bound to a
/// fresh nonce. No chooser; every sign-in (silent or not) succeeds for the account it was made with.
/// </summary>
public sealed class SandboxLoginProvider(LiveServerFixture live, string accountId) : ILoginProvider
{
    public string AccountId { get; set; } = accountId;
    public bool IsAvailable => true;
    public void Initialize() { }
    public void TrySilentSignIn(Component runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(SignIn());
    public void SignInInteractively(Component runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(SignIn());
    public void SignOut(Component runner, Action<PlatformSignOutResult>? callback) => callback?.Invoke(new PlatformSignOutResult { Success = true });

    private PlatformSignInResult SignIn()
    {
        var (token, nonce) = live.IdToken(AccountId);
        return new PlatformSignInResult { Success = true, IdToken = token, Nonce = nonce, DisplayName = "Player" };
    }
}

/// <summary>
/// One installation of the game in the headless host: the real scene started through the loading screen and the
/// real start-up flow, against the live server on loopback, with consent already given.
/// </summary>
public sealed class OnlineDevice : IDisposable
{
    public OnlineDevice(LiveServerFixture live, string accountId, MemoryPreferences? prefs = null, int level = 3, int coins = 500,
        INetworkClient? network = null, bool offerPlayOffline = false)
    {
        ResetStatics();
        Prefs = prefs ?? new MemoryPreferences();
        Assets = new MemoryAssetSource();
        Assets.Add(LevelLoader.PathOf(level), Tavlo.Game.Tests.Puzzle.Levels.Json(Tavlo.Game.Tests.Puzzle.Levels.Flower()));
        if (!Prefs.HasKey("FirstGame"))
        {
            Prefs.SetInt("FirstGame", 1);
            Prefs.SetInt("CurrentLevel", level);
            Prefs.SetInt("Coin", coins);
        }
        Prefs.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, live.Server.PolicySetId);
        Login = new SandboxLoginProvider(live, accountId);
        Host = new HeadlessHost(540, 960, 7, 1f / 60f, Assets, Prefs, clock: new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
        var server = live.Server;
        Scene = GameEntry.Build(Host.World, new GameOptions
        {
            EnterAtStart = false,
            Online = new OnlineHostServices
            {
                ConfigureConfig = c => c.ApplyOverrides(server.BaseUrl, server.AppId, server.AppSecret, server.WebClientId, 10),
                LoginProvider = Login,
                NetworkClient = network,
                OfferPlayOffline = offerPlayOffline,
            },
        });
        var started = StepUntil(() => GameManager.instance is { currentGameState: GameManager.GAME_STATE.HOME, gameDataLoaded: true }
            && TavloGoogleSdkBootstrapFlow.instance is { IsBootstrapCompleted: true }, 20);
        Assert.True(started, "start-up did not reach the home screen: "
            + string.Join(" | ", Host.Logger.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).TakeLast(5)));
    }

    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; }
    public MemoryAssetSource Assets { get; }
    public SandboxLoginProvider Login { get; }
    public Tavlo.Game.Scene.GameScene Scene { get; }
    public World World => Host.World;
    public GameManager Game => GameManager.instance!;
    public TavloGoogleSdkBootstrapFlow Flow => World.Services.Get<TavloGoogleSdkBootstrapFlow>()!;
    public CloudSaveService CloudSave => Flow.World.CloudSaveService()!;

    /// <summary>Steps frames with the real clock (the server checks time stamps) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Clock.UtcNow = DateTime.UtcNow;
            Host.Step();
        }
    }

    /// <summary>
    /// Switches to another account from inside the game: the old session ends, the scene restarts from the loading
    /// screen and the new account signs in (its consent given as the new player would). True once it is home again.
    /// </summary>
    public bool SwitchTo(string accountId, LiveServerFixture live)
    {
        (bool ok, string message)? answer = null;
        Login.AccountId = accountId;
        Flow.SwitchAccount((ok, message) =>
        {
            answer = (ok, message);
            Prefs.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, live.Server.PolicySetId);
        });
        return StepUntil(() => answer is { ok: true } && Flow.IsBootstrapCompleted
            && GameManager.instance is { IsDestroyed: false, currentGameState: GameManager.GAME_STATE.HOME, gameDataLoaded: true }, 20);
    }

    /// <summary>Quits as the desktop does: the quit notice, then frames while requests are in flight (bounded).</summary>
    public void Quit()
    {
        World.NotifyQuit();
        StepUntil(() => Flow.RequestsInFlight == 0 && !CloudSave.IsBusy, 3);
    }

    public static void ResetStatics()
    {
        RuntimeTestState.Reset();
        TavloGiftCodeView.CloseView();
    }

    public void Dispose() => ResetStatics();
}
