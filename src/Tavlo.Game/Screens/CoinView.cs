using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Screens;

/// <summary>
/// The coin and lives bar: the balance, the lives and the time to the next life, the shop and refill buttons, and
/// the coin flight that ends with a pulse of the coin icon.
/// </summary>
public sealed class CoinView : BaseView
{
    public const float CoinFlightDuration = 0.75f;
    public const float CoinPillWidth = 400;
    public const float CoinFontSize = 54;
    /// <summary>The balance label's width: the pill less the coin icon on its left and the plus button on its right.</summary>
    public const float CoinTextWidth = CoinPillWidth - 90 - 96;

    public RectTransform? coinContent;
    public RectTransform? lifeContent;
    /// <summary>Template of the flying coin.</summary>
    public Func<Transform?, GameObject>? coinPrefab;
    public RectTransform? targetRoot;
    public RectTransform? coinImage;
    public Text? coinTxt;
    public Text? heartTxt;
    public Text? heartFullTxt;
    /// <summary>The camera whose view the coins start from; the main camera when unset.</summary>
    public Camera? worldCamera;

    private readonly RewardFlight _flight = new();
    private readonly List<Vector3> arcPoint = new(RewardFlight.SamplesPerArc * 2);
    private Vector3 midlePoint;

    private PlayerWallet? _boundWallet;
    private LivesManager? _boundLives;
    private readonly Action<WalletChange> _walletChanged;
    private readonly Action _timeChanged;
    private readonly Action _pulseBack;

    public CoinView()
    {
        _walletChanged = OnWalletChanged;
        _timeChanged = OnTimeToNextLifeChanged;
        _pulseBack = PulseBack;
    }

    private int? _shownCoins;
    private bool _risePending;
    private bool _counting;
    private int _countFrom;
    private int _countTo;
    private float _countElapsed;

    private RectTransform? coinObj1 => _flight[0];
    private RectTransform? coinObj2 => _flight[1];
    private RectTransform? coinObj3 => _flight[2];

    /// <summary>The three flying coins (for inspection).</summary>
    public IReadOnlyList<RectTransform?> FlyingCoins => [coinObj1, coinObj2, coinObj3];
    /// <summary>The points of the latest flight path.</summary>
    public IReadOnlyList<Vector3> ArcPoints => arcPoint;
    public Vector3 MidlePoint => midlePoint;
    /// <summary>Number of coin flights started.</summary>
    public int FlightCount { get; private set; }

    private GameManager? Game => GameManager.Of(World);

    protected override void OnCreate() => BindLives();

    /// <summary>Developer key C: consume a life, as the bar's debug button does.</summary>
    protected override void OnUpdate()
    {
        StepCount();
        var gm = Game;
        if (gm == null || !gm.developerKeysEnabled || !World.Input.GetKeyDown(Key.C)) return;
        if (UiSystem.Of(World).IsTextInputActive) return;
        OnButtonConsumePressed();
    }

    public override void InitView()
    {
        _flight.EnsureCreated(coinPrefab, Transform, "FlyingCoin");
        _flight.HideAll();
        BindLives();
        // No coins are flying any more, so the balance shows as it stands.
        _counting = false;
        _risePending = false;
        _shownCoins = null;
        UpdateCoinTxt();
        OnLivesChanged();
        OnTimeToNextLifeChanged();
    }

    /// <summary>
    /// Shows the balance. A rise is held back for a moment: when a coin flight starts with it, the label counts up as
    /// the coins land; otherwise (a restore, a refresh) it shows at the end of the frame. A fall shows at once.
    /// </summary>
    public void UpdateCoinTxt()
    {
        var coins = Game?.coinValue ?? 0;
        if (_counting)
        {
            // A gain while coins fly joins the running count; spending ends it.
            if (coins >= (_shownCoins ?? _countFrom)) { _countTo = coins; return; }
            _counting = false;
        }
        if (_shownCoins is { } shown && coins > shown)
        {
            _risePending = true;
            return;
        }
        ShowCoins(coins);
    }

    /// <summary>The balance the label shows now (behind the real one while a gain is counted up).</summary>
    public int ShownCoins => _shownCoins ?? Game?.coinValue ?? 0;

    private void ShowCoins(int coins)
    {
        _risePending = false;
        if (_shownCoins == coins && coinTxt != null && coinTxt.Length > 0) return;
        _shownCoins = coins;
        if (coinTxt == null) return;
        coinTxt.SetNumber(coins);
        LabelFit.ToWidth(coinTxt, CoinTextWidth, CoinFontSize, 24);
    }

    private void BeginCount()
    {
        var coins = Game?.coinValue ?? 0;
        _countFrom = _shownCoins ?? coins;
        _countTo = coins;
        _countElapsed = 0;
        _counting = _countTo > _countFrom;
        _risePending = false;
    }

    /// <summary>
    /// The counted balance follows the coins' arrivals: a third of the gain as each of the three lands (they land
    /// at the flight's duration and 0.1 s and 0.2 s later), counting smoothly in between.
    /// </summary>
    private void StepCount()
    {
        if (_risePending && !_counting)
        {
            ShowCoins(Game?.coinValue ?? 0);
            return;
        }
        if (!_counting) return;
        _countElapsed += World.Time.DeltaTime;
        var landed = Math.Clamp((_countElapsed - (CoinFlightDuration - 0.1f)) / 0.3f, 0f, 1f);
        var shown = _countFrom + (int)((_countTo - (long)_countFrom) * landed);
        if (landed >= 1f)
        {
            _counting = false;
            shown = _countTo;
        }
        ShowCoins(shown);
    }

    public void OnLivesChanged()
    {
        var lives = Game?.livesManager;
        if (heartTxt != null && lives != null) heartTxt.Value = lives.LivesText;
    }

    public void OnTimeToNextLifeChanged()
    {
        var lives = Game?.livesManager;
        if (lives == null) return;
        // Written into a buffer: the countdown ticks every second and would otherwise make a string each time.
        Span<char> buffer = stackalloc char[LivesManager.RemainingTimeMaxChars];
        var time = buffer[..lives.WriteRemainingTime(buffer)];
        heartFullTxt?.SetValue(time);
        var refill = Game?.uiManager?.fillLivesPopup;
        refill?.textTime?.SetValue(time);
    }

    // The balance and the lives follow the wallet's changes; the countdown, which is no possession, the lives manager's ticks.
    private void BindLives()
    {
        var wallet = Game?.wallet;
        if (wallet != null && wallet != _boundWallet)
        {
            if (_boundWallet != null) _boundWallet.Changed -= _walletChanged;
            wallet.Changed += _walletChanged;
            _boundWallet = wallet;
        }
        var lives = Game?.livesManager;
        if (lives == null || lives == _boundLives) return;
        if (_boundLives != null) _boundLives.OnRecoveryTimeChanged -= _timeChanged;
        lives.OnRecoveryTimeChanged += _timeChanged;
        _boundLives = lives;
    }

    private void OnWalletChanged(WalletChange change)
    {
        if ((change.Parts & WalletParts.Coins) != 0) UpdateCoinTxt();
        if ((change.Parts & WalletParts.Lives) != 0) OnLivesChanged();
    }

    protected override void OnDestroyed()
    {
        if (_boundWallet != null) _boundWallet.Changed -= _walletChanged;
        _boundWallet = null;
        if (_boundLives != null) _boundLives.OnRecoveryTimeChanged -= _timeChanged;
        _boundLives = null;
    }

    /// <summary>Shows or hides the coin and the lives groups.</summary>
    public void SetGroups(bool coins, bool lives)
    {
        coinContent?.GameObject.SetActive(coins);
        lifeContent?.GameObject.SetActive(lives);
    }

    /// <summary>The coin "+": opens the shop.</summary>
    public void MoreCoin()
    {
        ScreenSounds.Click();
        var shop = Game?.uiManager?.shopPopup;
        if (shop == null) return;
        shop.InitView();
        shop.ShowView();
    }

    /// <summary>The lives "+": opens the refill-lives popup.</summary>
    public void ShowFillLives()
    {
        ScreenSounds.Click();
        var refill = Game?.uiManager?.fillLivesPopup;
        if (refill == null) return;
        refill.InitView();
        refill.ShowView();
    }

    /// <summary>Three coins fly from a point of the game world to the bar; the coin icon pulses when they arrive.</summary>
    public void SpawnCoin(Vector3 spawnPos)
    {
        if (_flight.IsFlying) return;
        _flight.EnsureCreated(coinPrefab, Transform, "FlyingCoin");
        if (!_flight.Start(World, worldCamera ?? Camera.Main, spawnPos, targetRoot ?? coinImage, CoinFlightDuration,
                arcPoint, ref midlePoint)) return;
        FlightCount++;
        if (_risePending) BeginCount();
        if (coinImage == null) return;
        World.Tweens.Scale(coinImage.Transform, 1.25f, 0.25f).SetEase(Ease.OutBounce).SetDelay(CoinFlightDuration)
            .OnComplete(_pulseBack);
    }

    private void PulseBack()
    {
        if (coinImage != null) World.Tweens.Scale(coinImage.Transform, 1f, 0.25f).SetEase(Ease.OutBounce);
    }

    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t) =>
        RewardFlight.SampleParabola(start, end, height, t);

    // ---- developer controls of the lives system ----

    public void OnButtonConsumePressed()
    {
        var lives = Game?.livesManager;
        if (lives == null) return;
        Log.Info(lives.ConsumeLife() ? "A life was consumed and the player can continue!" : "Not enough lives to play!");
    }

    public void OnButtonGiveOnePressed() => Game?.livesManager?.GiveOneLife();

    public void OnButtonFillPressed() => Game?.livesManager?.FillLives();

    public void OnButtonInfinitePressed() => Game?.livesManager?.GiveInifinite(30);

    public void OnButtonIncreaseMaxPressed()
    {
        var lives = Game?.livesManager;
        if (lives == null) return;
        lives.AddLifeSlots(1, false);
        Log.Info("Max lives is now " + lives.MaxLives.ToString(CultureInfo.InvariantCulture));
    }

    public void OnButtonResetPressed()
    {
        var lives = Game?.livesManager;
        if (lives == null) return;
        lives.ResetPrefs();
        OnLivesChanged();
        OnTimeToNextLifeChanged();
        Log.Info("Max lives is now " + lives.MaxLives.ToString(CultureInfo.InvariantCulture));
    }
}
