using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Game.Economy;

/// <summary>What a change of the player's state touched.</summary>
[Flags]
public enum WalletParts
{
    None = 0,
    Coins = 1,
    Boosters = 2,
    Level = 4,
    Lives = 8,
}

/// <summary>
/// One change of the player's state: what it touched, and whether it brought values from elsewhere (a cloud copy, or
/// the store again after a dropped batch) rather than a change made here.
/// </summary>
public readonly record struct WalletChange(WalletParts Parts, bool FromCopy);

/// <summary>
/// The one owner of the player's possessions and progress: the coins and boosters (behind them the ledger of every
/// device's totals), the level reached, and the lives (kept by <see cref="LivesManager"/>, announced here). It reads
/// and writes them in the world's preferences and raises <see cref="Changed"/> for every change; inside a
/// preferences batch the change is told once, after the batch's flush (and values dropped with the batch are read
/// back). The coin and lives bar listens to it, and so can the cloud save.
/// </summary>
public sealed class PlayerWallet
{
    public const string FirstGameKey = "FirstGame";
    public const string CoinKey = "Coin";
    public const string HammerKey = "Hammer";
    public const string MoveKey = "Move";
    public const string ShuffleKey = "Shuffle";
    public const string CurrentLevelKey = "CurrentLevel";

    private readonly Func<IPreferences> _store;
    // The balances as shown; a value set here directly (not through a change) is recorded in the ledger at the next
    // change or snapshot, as one set without the ledger would be.
    private readonly int[] _shown = new int[PossessionLedger.Kinds.Length];
    private WalletChange _pending;
    private readonly Action _tellPending;
    private readonly Action _readBack;
    private readonly Action _livesChanged;
    private LivesManager? _lives;

    /// <param name="store">The store as it is at each use: the world's, or its open batch.</param>
    public PlayerWallet(Func<IPreferences> store)
    {
        _store = store;
        _tellPending = TellPending;
        _readBack = ReadBack;
        _livesChanged = () => Tell(WalletParts.Lives);
    }

    /// <summary>The wallet of <paramref name="world"/>'s game, null before the game is built.</summary>
    public static PlayerWallet? Of(World? world) => world?.Services.Get<PlayerWallet>();

    /// <summary>Every change of the player's state; once per batch inside a preferences batch.</summary>
    public event Action<WalletChange>? Changed;

    /// <summary>The stored progress has been read; before that the balances are zeros and nobody's spend.</summary>
    public bool Loaded { get; set; }

    /// <summary>Every device's totals behind the balances; read with the stored progress.</summary>
    public PossessionLedger? Ledger { get; private set; }

    /// <summary>The level being played (the test level in test mode).</summary>
    public int Level { get; set; }

    public int Coins { get => Shown(PossessionKind.Coin); set => SetShown(PossessionKind.Coin, value); }
    public int Hammers { get => Shown(PossessionKind.Hammer); set => SetShown(PossessionKind.Hammer, value); }
    public int Moves { get => Shown(PossessionKind.Move); set => SetShown(PossessionKind.Move, value); }
    public int Shuffles { get => Shown(PossessionKind.Shuffle); set => SetShown(PossessionKind.Shuffle, value); }

    public int Shown(PossessionKind kind) => _shown[(int)kind];

    /// <summary>Sets a balance as shown, without a change of its own (the ledger takes it at the next change).</summary>
    public void SetShown(PossessionKind kind, int value) => _shown[(int)kind] = value;

    /// <summary>The lives the wallet announces; their own state stays with the lives manager.</summary>
    public LivesManager? Lives
    {
        get => _lives;
        set
        {
            if (ReferenceEquals(_lives, value)) return;
            if (_lives != null) _lives.OnLivesChanged -= _livesChanged;
            _lives = value;
            if (value != null) value.OnLivesChanged += _livesChanged;
        }
    }

    /// <summary>
    /// Reads the stored progress; a first start gives the new player's coins and boosters and level 1.
    /// <paramref name="testLevel"/>, when set, is the level played instead (and never stored).
    /// </summary>
    public void Load(int? testLevel = null)
    {
        var prefs = _store();
        if (prefs.GetInt(FirstGameKey, 0) != 0)
        {
            Level = prefs.GetInt(CurrentLevelKey, 0);
            // The balances are the ledger's; stored values it does not know of become this device's change.
            Ledger = PossessionLedger.Load(prefs);
            ShowLedger(Ledger);
            Ledger.Save(prefs);
        }
        else
        {
            Level = 1;
            // Every device gives a new player the same start, so it goes under the shared entry and a second device
            // of the same account does not add it again.
            Ledger = PossessionLedger.From(prefs, PossessionLedger.LegacyTotals([50, 1, 1, 1]));
            ShowLedger(Ledger);
            prefs.SetInt(FirstGameKey, 1);
            prefs.SetInt(CoinKey, Coins);
            prefs.SetInt(HammerKey, Hammers);
            prefs.SetInt(MoveKey, Moves);
            prefs.SetInt(ShuffleKey, Shuffles);
            prefs.SetInt(CurrentLevelKey, Level);
            Ledger.Save(prefs);
        }
        if (testLevel is { } level) Level = level;
        Loaded = true;
    }

    /// <summary>A level won: the next one is stored as reached, and flushed.</summary>
    public void AdvanceLevel()
    {
        Level += 1;
        var prefs = _store();
        prefs.SetInt(CurrentLevelKey, Level);
        prefs.Save();
        Tell(WalletParts.Level);
    }

    /// <summary>
    /// A signed change of a balance made on this device (a gain when positive): this device's entry in the ledger,
    /// written with the balance it shows (no flush), so a merge with another device's copy neither loses nor repeats it.
    /// </summary>
    public void Change(PossessionKind kind, long amount)
    {
        var ledger = CurrentPossessions();
        ledger.Add(kind, amount);
        ShowLedger(ledger);
        Store(ledger);
        Tell(kind == PossessionKind.Coin ? WalletParts.Coins : WalletParts.Boosters);
    }

    /// <summary>
    /// The ledger behind the balances, with any balance that was set directly recorded as this device's change first.
    /// </summary>
    public PossessionLedger CurrentPossessions()
    {
        var prefs = _store();
        var ledger = Ledger ??= PossessionLedger.Load(prefs);
        if (Loaded && ledger.Reconcile(_shown)) Store(ledger);
        return ledger;
    }

    /// <summary>Takes a ledger that a copy from elsewhere brought (its balances are shown as they are).</summary>
    public void Replace(PossessionLedger ledger)
    {
        Ledger = ledger;
        ShowLedger(ledger);
        Tell(WalletParts.Coins | WalletParts.Boosters, fromCopy: true);
    }

    private void Store(PossessionLedger ledger) => StoreLedger(_store(), ledger);

    /// <summary>
    /// How possessions are stored: the totals and the balances go in together (no flush), so a restart never sees one
    /// without the other. Also for a copy taken in while no game is loaded.
    /// </summary>
    public static void StoreLedger(IPreferences prefs, PossessionLedger ledger)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(ledger);
        ledger.Save(prefs);
        foreach (var kind in PossessionLedger.Kinds) prefs.SetInt(PossessionLedger.KeyOf(kind), ledger.Shown(kind));
    }

    private void ShowLedger(PossessionLedger ledger)
    {
        foreach (var kind in PossessionLedger.Kinds) _shown[(int)kind] = ledger.Shown(kind);
    }

    private void Tell(WalletParts parts, bool fromCopy = false)
    {
        if (_store() is PreferencesBatch { IsOpen: true } batch)
        {
            _pending = new WalletChange(_pending.Parts | parts, _pending.FromCopy || fromCopy);
            batch.AfterCommit(this, _tellPending);
            batch.AfterDrop(this, _readBack);
            return;
        }
        Changed?.Invoke(new WalletChange(parts, fromCopy));
    }

    private void TellPending()
    {
        var change = _pending;
        _pending = default;
        if (change.Parts != WalletParts.None) Changed?.Invoke(change);
    }

    // What a dropped batch held never happened: the balances and the level go back to what the store has.
    private void ReadBack()
    {
        var change = _pending;
        _pending = default;
        var prefs = _store();
        if (Ledger != null)
        {
            Ledger = PossessionLedger.Load(prefs);
            ShowLedger(Ledger);
        }
        if ((change.Parts & WalletParts.Level) != 0) Level = prefs.GetInt(CurrentLevelKey, Level);
        // Told as values read, not as a change made here: nothing new to send anywhere.
        if (change.Parts != WalletParts.None) Changed?.Invoke(change with { FromCopy = true });
    }
}

/// <summary>
/// The wallet changes of one world, whichever wallet raised them: each game scene has its own wallet and a scene
/// reload makes a new one, so a listener that outlives scenes (the cloud save) listens here.
/// </summary>
public sealed class WalletEvents
{
    /// <summary>Every change of the current scene's wallet, as <see cref="PlayerWallet.Changed"/> tells it.</summary>
    public event Action<WalletChange>? Changed;

    public static WalletEvents Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new WalletEvents());
    }

    internal void Raise(WalletChange change) => Changed?.Invoke(change);
}
