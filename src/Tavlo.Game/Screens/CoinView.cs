using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Tweening;
using Tavlo.Engine.UI;

namespace Tavlo.Game;

/// <summary>The coin and lives bar: the balance, the lives and the time to the next life, and a pulse when coins arrive.</summary>
public sealed class CoinView : BaseView
{
    public RectTransform? coinContent;
    public RectTransform? lifeContent;
    public RectTransform? coinImage;
    public Text? coinTxt;
    public Text? heartTxt;
    public Text? heartFullTxt;

    private LivesManager? _boundLives;
    private Action? _livesChanged;
    private Action? _timeChanged;
    private Action? _pulseBack;

    /// <summary>Developer key C: consume a life, as the bar's debug button does.</summary>
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.developerKeysEnabled || !World.Input.GetKeyDown(Tavlo.Engine.Key.C)) return;
        if (UiSystem.Of(World).IsTextInputActive) return;
        OnButtonConsumePressed();
    }

    public void OnButtonConsumePressed()
    {
        var lives = GameManager.instance?.livesManager;
        if (lives == null) return;
        Tavlo.Engine.Log.Info(lives.ConsumeLife() ? "A life was consumed and the player can continue!" : "Not enough lives to play!");
    }

    public override void InitView()
    {
        BindLives();
        UpdateCoinTxt();
        OnLivesChanged();
        OnTimeToNextLifeChanged();
    }

    public void UpdateCoinTxt()
    {
        if (coinTxt != null) coinTxt.Value = (GameManager.instance?.coinValue ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnLivesChanged()
    {
        var lives = GameManager.instance?.livesManager;
        if (heartTxt != null && lives != null) heartTxt.Value = lives.LivesText;
    }

    public void OnTimeToNextLifeChanged()
    {
        var lives = GameManager.instance?.livesManager;
        if (heartFullTxt != null && lives != null) heartFullTxt.Value = lives.RemainingTimeString;
    }

    private void BindLives()
    {
        var lives = GameManager.instance?.livesManager;
        if (lives == null || lives == _boundLives) return;
        if (_boundLives != null)
        {
            _boundLives.OnLivesChanged -= _livesChanged;
            _boundLives.OnRecoveryTimeChanged -= _timeChanged;
        }
        _livesChanged ??= OnLivesChanged;
        _timeChanged ??= OnTimeToNextLifeChanged;
        lives.OnLivesChanged += _livesChanged;
        lives.OnRecoveryTimeChanged += _timeChanged;
        _boundLives = lives;
    }

    /// <summary>Shows or hides the coin and the lives groups.</summary>
    public void SetGroups(bool coins, bool lives)
    {
        coinContent?.GameObject.SetActive(coins);
        lifeContent?.GameObject.SetActive(lives);
    }

    /// <summary>Coins gained: the coin icon pulses when they would arrive.</summary>
    public void SpawnCoin(Vector3 spawnPos)
    {
        if (coinImage == null) return;
        World.Tweens.Scale(coinImage.Transform, 1.25f, 0.25f).SetEase(Ease.OutBounce).SetDelay(0.75f)
            .OnComplete(_pulseBack ??= PulseBack);
    }

    private void PulseBack()
    {
        if (coinImage != null) World.Tweens.Scale(coinImage.Transform, 1f, 0.25f).SetEase(Ease.OutBounce);
    }
}
