using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// The game controller: the player's progress (level, coins, boosters), the game state, and the way into a level
/// and out of it again on a win, a loss or a return home. Every game component reaches its collaborators through it.
/// </summary>
public sealed class GameManager : Component
{
    public enum GAME_STATE { HOME = 0, READY = 1, PLAYING = 2, SHOW_POPUP = 3, GAME_WIN = 4, GAME_OVER = 5 }

    public const string FirstGameKey = PlayerWallet.FirstGameKey;
    public const string CoinKey = PlayerWallet.CoinKey;
    public const string HammerKey = PlayerWallet.HammerKey;
    public const string MoveKey = PlayerWallet.MoveKey;
    public const string ShuffleKey = PlayerWallet.ShuffleKey;
    public const string CurrentLevelKey = PlayerWallet.CurrentLevelKey;

    /// <summary>The current world's game manager; assigning makes one its world's (null takes the current world's away).</summary>
    public static GameManager? instance
    {
        get => WorldObjects.Current<GameManager>();
        set => WorldObjects.Assign(value);
    }

    /// <summary>The game manager of <paramref name="world"/>, null when it has none.</summary>
    public static GameManager? Of(World? world) => WorldObjects.Of<GameManager>(world);

    public BoardController? boardController;
    public BoardGenerator? boardGenerator;
    public CellHolder? cellHolder;
    public ColorConfig? colorConfig;
    public PoolManager? poolManager;
    public UIManager? uiManager;
    public LivesManager? livesManager { get => wallet.Lives; set => wallet.Lives = value; }
    public ParticleEffect? confetiVfx;
    public ParticleEffect? hammerExplosionVfx;

    /// <summary>The player's possessions and progress; the fields below read and write it.</summary>
    public PlayerWallet wallet { get; }

    public int levelIndex { get => wallet.Level; set => wallet.Level = value; }
    public int levelTest;
    public bool isTestMode;
    /// <summary>Developer keys (G adds 1000 coins); the program's options may turn them off.</summary>
    public bool developerKeysEnabled;
    public int coinValue { get => wallet.Coins; set => wallet.Coins = value; }
    /// <summary>Stored progress has been read; rewards from outside wait for it so they never add to a blank state.</summary>
    public bool gameDataLoaded { get => wallet.Loaded; set => wallet.Loaded = value; }
    public int hammerBoosterValue { get => wallet.Hammers; set => wallet.Hammers = value; }
    public int moveBoosterValue { get => wallet.Moves; set => wallet.Moves = value; }
    public int shuffleBoosterValue { get => wallet.Shuffles; set => wallet.Shuffles = value; }
    /// <summary>Every device's totals gained and spent behind the four balances above; read with the stored progress.</summary>
    public PossessionLedger? possessions => wallet.Ledger;
    public GAME_STATE currentGameState;

    private AudioManager? Audio => AudioManager.Of(World);
    // This scene's wallet changes, passed on to the world's listeners that outlive the scene.
    private Action<WalletChange>? _relay;

    protected override void OnCreate()
    {
        WorldObjects.Claim(this);
        World.Services.Set(wallet);
        _relay ??= WalletEvents.Of(World).Raise;
        wallet.Changed += _relay;
        World.Time.TargetFrameRate = 60;
    }

    protected override void OnDestroyed()
    {
        WorldObjects.Release(this);
        World.Services.Remove(wallet);
        wallet.Lives = null;
        if (_relay != null) wallet.Changed -= _relay;
    }

    protected override void OnUpdate()
    {
        // Typing into a field must not trigger the developer key.
        if (developerKeysEnabled && World.Input.GetKeyDown(Key.G) && !UiSystem.Of(World).IsTextInputActive) AddCoin(1000);
    }

    /// <summary>Enters the game after start-up: progress, then the home screen.</summary>
    public void LoadGame()
    {
        LoadGameData();
        ShowHome();
    }

    /// <summary>Enters the game straight into the level of test mode, without the home screen.</summary>
    public void LoadTestLevel()
    {
        LoadGameData();
        poolManager?.InitPool();
        var coinView = uiManager?.coinView;
        coinView?.InitView();
        InitGame();
    }

    public void LoadGameData() => wallet.Load(isTestMode ? levelTest : null);

    public void ShowHome()
    {
        currentGameState = GAME_STATE.HOME;
        poolManager?.InitPool();
        ShowHomeScreens();
    }

    private void ShowHomeScreens()
    {
        var ui = uiManager;
        if (ui == null) return;
        ui.homeView?.InitView();
        ui.homeView?.ShowView();
        ui.coinView?.InitView();
        ui.coinView?.ShowView();
        ui.coinView?.SetGroups(coins: true, lives: true);
    }

    public void PlayGame() => InitGame();

    public void InitGame()
    {
        currentGameState = GAME_STATE.READY;
        boardGenerator?.InitBoardGenerator();
        boardController?.InitBoardController();
        var ui = uiManager;
        if (ui == null) return;
        ui.homeView?.HideView();
        ui.coinView?.ShowView();
        ui.coinView?.SetGroups(coins: true, lives: false);
        ui.gameView?.InitView();
        ui.gameView?.ShowView();
        ui.startGoalPanel?.InitView();
        ui.startGoalPanel?.ShowView();
        // The lose popup reads the catalogue and makes its offer texts while the level is built, not at the loss.
        ui.popupLose?.InitView();
    }

    public void ShowGameWin()
    {
        currentGameState = GAME_STATE.GAME_WIN;
        Audio?.winSound?.Play();
        cellHolder?.ClearCellHolder();
        boardController?.ClearBoard();
        boardController?.RotateAnim();
        // A hammer or move aimed while the winning chain ran ends here, so the coin bar is back for the reward.
        uiManager?.gameView?.EndBoosterMode(showGameView: false);
        uiManager?.gameView?.HideView();
        if (confetiVfx != null)
        {
            if (!confetiVfx.GameObject.ActiveSelf) confetiVfx.GameObject.SetActive(true);
            confetiVfx.Play();
        }
        StartRoutine(WinRoutine());
    }

    private IEnumerator WinRoutine()
    {
        yield return new WaitSeconds(2f);
        uiManager?.popupWin?.InitView();
        uiManager?.popupWin?.ShowView();
        if (isTestMode) yield break;
        wallet.AdvanceLevel();
        GoogleSdkRuntime.SaveCloudSaveNow("level_progress");
    }

    public void ShowGameLose()
    {
        currentGameState = GAME_STATE.GAME_OVER;
        Audio?.winSound?.Play();
        uiManager?.gameView?.EndBoosterMode(showGameView: true);
        // The lose routine's one wait, as a delayed call with a cached callback: losing allocates nothing.
        World.Tweens.Float(this, 0, 1, 0, NoSetter).SetDelay(LoseDelay).OnComplete(_showLosePopup);
    }

    private const float LoseDelay = 1f;
    private static readonly Action<float> NoSetter = static _ => { };
    private readonly Action _showLosePopup;

    // Callbacks are bound once here: a delegate made on first use would allocate during play.
    public GameManager()
    {
        _showLosePopup = ShowLosePopup;
        wallet = new PlayerWallet(() => World.Preferences);
    }

    private void ShowLosePopup()
    {
        uiManager?.popupLose?.InitView();
        uiManager?.popupLose?.ShowView();
    }

    public void NextLevel()
    {
        uiManager?.popupWin?.HideView();
        InitGame();
    }

    public void Replay() => NextLevel();

    public void BackToHome()
    {
        currentGameState = GAME_STATE.HOME;
        cellHolder?.ClearCellHolder();
        boardGenerator?.ClearMap();
        var ui = uiManager;
        if (ui == null) return;
        ui.gameView?.DisableArrow();
        // A level left while a booster is still aimed takes its guide panel away too.
        ui.gameView?.EndBoosterMode(showGameView: false);
        ui.gameView?.HideView();
        ShowHomeScreens();
    }

    public void AddCoin(int moreCoin) => AddCoin(moreCoin, showToast: true);

    /// <summary>A purchase that names the coins in its own toast passes false, so the player sees one message.</summary>
    public void AddCoin(int moreCoin, bool showToast)
    {
        if (moreCoin <= 0) return;
        ChangePossession(PossessionKind.Coin, moreCoin);
        World.Preferences.Save();
        uiManager?.coinView?.UpdateCoinTxt();
        if (showToast) ToastNotification.Show("Coin +{0}".Replace("{0}", moreCoin.ToString(CultureInfo.InvariantCulture)));
        StartRoutine(CoinRoutine());
    }

    private IEnumerator CoinRoutine()
    {
        Audio?.coinFlySound?.Play();
        uiManager?.coinView?.SpawnCoin(new Vector3(0, -10, 0));
        yield return new WaitSeconds(0.75f);
        var audio = Audio;
        audio?.coinFlySound?.Stop();
        audio?.coinCollectSound?.Play();
    }

    public void SubCoin(int subCoin)
    {
        ChangePossession(PossessionKind.Coin, -(long)subCoin);
        uiManager?.coinView?.UpdateCoinTxt();
    }

    public void AddHammerBooster(int moreValue) => ChangePossession(PossessionKind.Hammer, moreValue);

    public void AddMoveBooster(int moreValue) => ChangePossession(PossessionKind.Move, moreValue);

    public void AddShuffleBooster(int moreValue) => ChangePossession(PossessionKind.Shuffle, moreValue);

    /// <summary>
    /// The ledger behind the balances, with any balance that was set directly on a field recorded as this device's
    /// change first.
    /// </summary>
    public PossessionLedger CurrentPossessions() => wallet.CurrentPossessions();

    /// <summary>Takes a ledger that a cloud copy brought (its balances are shown as they are).</summary>
    public void ReplacePossessions(PossessionLedger ledger) => wallet.Replace(ledger);

    // The cloud save hears of it through the wallet's change event.
    private void ChangePossession(PossessionKind kind, long amount) => wallet.Change(kind, amount);
}
