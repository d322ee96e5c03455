/*
 * Carries the player's progress between the running game, the preferences and GameCloudSaveData
 * snapshots. BuildSnapshot reads the device, Merge combines two snapshots into one, and
 * ApplySnapshot stores a snapshot in the preferences before ApplyLiveState passes it on to the
 * live objects. TakePossessions is the narrower path: it brings in only coins and boosters and
 * leaves level, lives and switches alone. Coins and boosters are compared and merged as totals
 * through PossessionLedger, and the plain balances in a snapshot are worked out from those totals.
 * The class holds no state of its own, but reading or writing the preferences needs a running
 * world.
 */
using System.Globalization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Orvane.Online;

namespace Tavlo.Game.OnlineSide;

/// <summary>
/// The game's side of the cloud copy: reads the device state (the live controller and lives manager where they
/// exist, the preferences otherwise), merges two snapshots so that progress and possessions never go down, and writes
/// a snapshot back into the preferences and the running game.
/// </summary>
public sealed class TavloCloudSaveAdapter : ICloudSaveAdapter
{
    public const int CurrentVersion = 1;
    public const int DefaultLevel = 1;
    /// <summary>
    /// Used as the fallback for both the cap and the current count when nothing is stored, and in
    /// place of a cap of zero or less when snapshots are merged or applied.
    /// </summary>
    public const int DefaultMaxLives = 5;
    /// <summary>What the game gives a new player (the controller's first start).</summary>
    public const int NewPlayerCoins = 50;
    /// <summary>
    /// Given for each of hammer, move and shuffle. IsUnplayed compares balances with this and
    /// NewPlayerCoins, so changing either value also changes which devices count as unplayed.
    /// </summary>
    public const int NewPlayerBoosters = 1;

    public const string EmptySnapshotError = "TavloCloudSaveAdapter: cannot apply an empty snapshot.";
    public const string InvalidSnapshotError = "TavloCloudSaveAdapter: invalid cloud snapshot. ";

    /// <summary>
    /// The smallest DateTime, so a side without infinite lives loses to a side that has them, and
    /// two sides without them tie and are decided by save time.
    /// </summary>
    private static readonly DateTime NoExpiry = DateTime.MinValue;

    /// <summary>
    /// Throws without a world because there is then no place to read or store progress, whereas the
    /// clock below can fall back to the system's.
    /// </summary>
    private static IPreferences Prefs => World.Current?.Preferences ?? throw new InvalidOperationException("The cloud save needs a running world.");
    private static IClock Clock => World.Current?.Clock ?? SystemClock.Instance;

    public GameCloudSaveData BuildSnapshot()
    {
        // Read once, so that every stored value in the snapshot comes from the same preferences.
        var prefs = Prefs;
        var gm = GameManager.instance is { IsDestroyed: false } g ? g : null;
        // Before the stored progress is read the controller holds zeros, which must never stand for the device state.
        var live = gm is { gameDataLoaded: true } ? gm : null;
        // Taken from gm rather than live, so an existing lives manager supplies the cap and count
        // even while the controller's own data is still unread.
        var lives = gm?.livesManager is { IsDestroyed: false } lm ? lm : null;
        // One ledger feeds both the four shown balances and possession_totals, which keeps the two
        // in agreement within the snapshot.
        var ledger = live?.CurrentPossessions() ?? PossessionLedger.Load(prefs);
        // A level played in test mode, or a level index below 1, is replaced by the stored level
        // so that it never reaches the cloud copy. The recovery and infinite-lives values come
        // from the preferences even when the lives manager is live. The switches default to 1, so
        // a device that never stored them reports them as on.
        return new GameCloudSaveData
        {
            version = CurrentVersion,
            saved_at = OnlineJson.UnixNow(Clock),
            first_game = prefs.GetInt(GameManager.FirstGameKey, 0),
            coin = ledger.Shown(PossessionKind.Coin),
            current_level = live is { levelIndex: >= 1 } && !live.isTestMode ? live.levelIndex : prefs.GetInt(GameManager.CurrentLevelKey, DefaultLevel),
            hammer = ledger.Shown(PossessionKind.Hammer),
            move = ledger.Shown(PossessionKind.Move),
            shuffle = ledger.Shown(PossessionKind.Shuffle),
            max_lives = lives?.MaxLives ?? prefs.GetInt(LivesManager.MaxLivesKey, DefaultMaxLives),
            lives = lives?.lives ?? prefs.GetInt(LivesManager.LivesKey, DefaultMaxLives),
            lives_recovery_time = prefs.GetString(LivesManager.LivesRecoveryTimeKey, "") ?? "",
            infinite_lives_start_time = prefs.GetString(LivesManager.InfiniteLivesStartTimeKey, "") ?? "",
            infinite_lives_minutes = prefs.GetInt(LivesManager.InfiniteLivesMinutesKey, 0),
            music = prefs.GetInt(AudioManager.MusicKey, 1),
            sound = prefs.GetInt(AudioManager.SoundKey, 1),
            haptic = prefs.GetInt(AudioManager.HapticKey, 1),
            possession_totals = ledger.Totals,
        };
    }

    /// <summary>
    /// Each group of fields has its own rule: progress takes the larger value, life states are
    /// taken from one side, and switches follow the newer copy. With local level 12 saved at 100
    /// and remote level 9 saved at 200, the result has level 12, the remote switches and saved_at
    /// 200. If one side is null the other is cloned, and two nulls give null.
    /// </summary>
    public GameCloudSaveData? Merge(GameCloudSaveData? localData, GameCloudSaveData? remoteData)
    {
        if (localData == null) return Clone(remoteData);
        if (remoteData == null) return Clone(localData);
        // Strictly greater, so on equal save times the device keeps its own switches.
        var remoteNewer = remoteData.saved_at > localData.saved_at;
        // A cap of zero or less counts as 5 before the comparison: 0 against 3 gives 5, not 3.
        var maxLives = Math.Max(SanitizePositive(localData.max_lives, DefaultMaxLives), SanitizePositive(remoteData.max_lives, DefaultMaxLives));
        // The life count and its recovery time are both read from the one side chosen here,
        // because a count paired with the other device's timer would describe a state neither
        // device had. Infinite lives are chosen separately and may come from the other side.
        var lifeSide = SelectLifeState(localData, remoteData);
        var infiniteSide = SelectInfiniteLifeState(localData, remoteData);
        var switches = remoteNewer ? remoteData : localData;
        // Coins and boosters are counters: each device's larger totals, so no device's gain or spend is lost.
        var totals = PossessionLedger.Merge(TotalsOf(localData), TotalsOf(remoteData));
        // Lives are clamped to the merged cap, so 8 lives under a cap of 5 become 5. The shown
        // balances are computed from the merged totals, not from either side's coin or booster
        // fields.
        return new GameCloudSaveData
        {
            version = Math.Max(1, Math.Max(localData.version, remoteData.version)),
            saved_at = Math.Max(localData.saved_at, remoteData.saved_at),
            first_game = Math.Max(localData.first_game, remoteData.first_game),
            coin = PossessionLedger.ShownOf(totals, PossessionKind.Coin),
            current_level = Math.Max(DefaultLevel, Math.Max(localData.current_level, remoteData.current_level)),
            hammer = PossessionLedger.ShownOf(totals, PossessionKind.Hammer),
            move = PossessionLedger.ShownOf(totals, PossessionKind.Move),
            shuffle = PossessionLedger.ShownOf(totals, PossessionKind.Shuffle),
            max_lives = maxLives,
            lives = Math.Clamp(lifeSide.lives, 0, maxLives),
            lives_recovery_time = lifeSide.lives_recovery_time ?? "",
            infinite_lives_start_time = infiniteSide.infinite_lives_start_time ?? "",
            infinite_lives_minutes = Math.Max(0, infiniteSide.infinite_lives_minutes),
            music = NormalizeToggle(switches.music),
            sound = NormalizeToggle(switches.sound),
            haptic = NormalizeToggle(switches.haptic),
            possession_totals = totals,
        };
    }

    /// <summary>
    /// Replaces the device state rather than merging with it, so a caller that wants to keep local
    /// gains must pass a snapshot already merged with them. A null snapshot is logged and changes
    /// nothing. Every value is brought into range on its way into the preferences.
    /// </summary>
    public void ApplySnapshot(GameCloudSaveData? snapshot)
    {
        if (snapshot == null)
        {
            Log.Error(EmptySnapshotError);
            return;
        }
        var prefs = Prefs;
        // The cap is settled first because the life count is clamped against it; it is at least 1
        // here, and Math.Clamp would throw if its upper bound were below 0.
        var maxLives = SanitizePositive(snapshot.max_lives, DefaultMaxLives);
        var lives = Math.Clamp(snapshot.lives, 0, maxLives);
        var ledger = LedgerOf(prefs, snapshot);
        prefs.SetInt(GameManager.FirstGameKey, Math.Max(0, snapshot.first_game));
        prefs.SetInt(GameManager.CurrentLevelKey, Math.Max(DefaultLevel, snapshot.current_level));
        PlayerWallet.StoreLedger(prefs, ledger);
        prefs.SetInt(LivesManager.MaxLivesKey, maxLives);
        prefs.SetInt(LivesManager.LivesKey, lives);
        // Text that is not a valid tick count is stored as the current time, so this key and the
        // next one receive parseable ticks whatever the snapshot holds.
        prefs.SetString(LivesManager.LivesRecoveryTimeKey, SanitizeTicks(snapshot.lives_recovery_time));
        prefs.SetString(LivesManager.InfiniteLivesStartTimeKey, SanitizeTicks(snapshot.infinite_lives_start_time));
        prefs.SetInt(LivesManager.InfiniteLivesMinutesKey, Math.Max(0, snapshot.infinite_lives_minutes));
        prefs.SetInt(AudioManager.MusicKey, NormalizeToggle(snapshot.music));
        prefs.SetInt(AudioManager.SoundKey, NormalizeToggle(snapshot.sound));
        prefs.SetInt(AudioManager.HapticKey, NormalizeToggle(snapshot.haptic));
        prefs.Save();
        // Must come after the writes above, because the lives manager reloads itself from the
        // preferences and would otherwise pick up the old values.
        ApplyLiveState(snapshot);
    }

    /// <summary>
    /// Merges the remote coin and booster totals into the device's and returns true only if that
    /// changed them. On false nothing has been written or refreshed.
    /// </summary>
    public bool TakePossessions(GameCloudSaveData remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        var prefs = Prefs;
        // A controller that has not loaded its data is treated as absent: the stored ledger is
        // merged instead, and only the preferences are updated.
        var gm = GameManager.instance is { IsDestroyed: false, gameDataLoaded: true } g ? g : null;
        var ledger = gm?.CurrentPossessions() ?? PossessionLedger.Load(prefs);
        var merged = PossessionLedger.Merge(ledger.Totals, TotalsOf(remote));
        // The comparison is with the device's totals, not the remote's, so a remote copy that adds
        // nothing new ends here without a save or a screen refresh.
        if (PossessionLedger.SameTotals(merged, ledger.Totals)) return false;
        var taken = PossessionLedger.From(prefs, merged);
        PlayerWallet.StoreLedger(prefs, taken);
        prefs.Save();
        if (gm != null)
        {
            // The controller holds possessions of its own, which BuildSnapshot prefers over the
            // stored ones, so it has to receive the merged ledger too.
            gm.ReplacePossessions(taken);
            RefreshUi(gm.uiManager);
        }
        return true;
    }

    /// <summary>A copy's totals; a copy written before they existed reads as its balances under the legacy entry.</summary>
    public static IReadOnlyDictionary<string, PossessionTotals> TotalsOf(GameCloudSaveData snapshot) =>
        snapshot.possession_totals ?? PossessionLedger.LegacyTotals([snapshot.coin, snapshot.hammer, snapshot.move, snapshot.shuffle]);

    /// <summary>
    /// Goes through TotalsOf, so a snapshot's plain balances matter only when it has no totals.
    /// </summary>
    private static PossessionLedger LedgerOf(IPreferences prefs, GameCloudSaveData snapshot) =>
        PossessionLedger.From(prefs, TotalsOf(snapshot));

    /// <summary>
    /// Throws on null, unlike Deserialize, which answers bad input with null.
    /// </summary>
    public string Serialize(GameCloudSaveData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return OnlineJson.Serialize(snapshot);
    }

    /// <summary>
    /// Returns null for blank text, for a JSON null and for text that cannot be read. Only the last
    /// is logged, so the return value alone does not tell a missing copy from a broken one.
    /// </summary>
    public GameCloudSaveData? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var data = OnlineJson.Deserialize<GameCloudSaveData>(json);
            if (data == null) return null;
            data.lives_recovery_time ??= "";
            data.infinite_lives_start_time ??= "";
            // Loaded totals are cleaned before other methods see them, as they take part in merges
            // where a negative total or a null entry would distort or break the result.
            data.possession_totals = Sanitize(data.possession_totals);
            return data;
        }
        catch (Exception ex)
        {
            Log.Error(InvalidSnapshotError + ex.Message);
            return null;
        }
    }

    // ---- helpers ----

    // Entries without totals are dropped, and a total is never below 0.
    private static Dictionary<string, PossessionTotals>? Sanitize(Dictionary<string, PossessionTotals>? totals)
    {
        // Null is kept as null, not turned into an empty dictionary, because TotalsOf falls back
        // to the plain balances only on null.
        if (totals == null) return null;
        var clean = new Dictionary<string, PossessionTotals>(StringComparer.Ordinal);
        // Entries with an empty id are dropped as well.
        foreach (var (id, t) in totals)
            if (t != null && id.Length > 0) clean[id] = PossessionTotals.Max(t, new PossessionTotals());
        return clean;
    }

    /// <summary>More lives wins; on equal lives the server's side when it is newer, else the device's.</summary>
    public static GameCloudSaveData SelectLifeState(GameCloudSaveData local, GameCloudSaveData remote)
    {
        // Negative counts are read as 0, so -3 against 0 is a tie and the save time decides.
        var l = Math.Max(0, local.lives);
        var r = Math.Max(0, remote.lives);
        if (l != r) return r > l ? remote : local;
        return remote.saved_at > local.saved_at ? remote : local;
    }

    /// <summary>The later expiry wins; on equal expiries the server's side when it is newer, else the device's.</summary>
    public static GameCloudSaveData SelectInfiniteLifeState(GameCloudSaveData local, GameCloudSaveData remote)
    {
        // Compares when infinite lives end, not when they began: 30 minutes from 10:00 ends at
        // 10:30 and beats 15 minutes from 10:10, which ends at 10:25.
        var l = GetInfiniteLifeExpiry(local);
        var r = GetInfiniteLifeExpiry(remote);
        if (l != r) return r > l ? remote : local;
        return remote.saved_at > local.saved_at ? remote : local;
    }

    /// <summary>
    /// The expiry is the start time plus the minutes. No minutes, or a start that cannot be parsed,
    /// gives NoExpiry.
    /// </summary>
    public static DateTime GetInfiniteLifeExpiry(GameCloudSaveData snapshot)
    {
        if (snapshot.infinite_lives_minutes <= 0 || !TryParseTicks(snapshot.infinite_lives_start_time, out var start)) return NoExpiry;
        // AddMinutes throws when the result passes DateTime.MaxValue. A start 10 minutes before
        // that limit with 30 minutes to run is therefore treated as having no expiry.
        if ((DateTime.MaxValue - start).TotalMinutes < snapshot.infinite_lives_minutes) return NoExpiry;
        return start.AddMinutes(snapshot.infinite_lives_minutes);
    }

    /// <summary>
    /// Sets the controller's values directly (no toast, no coin flight), reloads the lives manager's state and timers,
    /// refreshes the visible screens and applies the audio switches.
    /// </summary>
    public static void ApplyLiveState(GameCloudSaveData snapshot)
    {
        // Parts of the game that do not exist yet are skipped. The preferences must already hold
        // the snapshot's life values when this is called.
        var gm = GameManager.instance;
        if (gm is { IsDestroyed: false })
        {
            // Uses the preferences of the controller's own world, not those of the current one.
            gm.ReplacePossessions(LedgerOf(gm.World.Preferences, snapshot));
            // A test level keeps its forced level number.
            if (!gm.isTestMode) gm.levelIndex = Math.Max(DefaultLevel, snapshot.current_level);
            if (gm.livesManager is { IsDestroyed: false } lives)
            {
                // Lives come from the preferences rather than from the snapshot argument, and the
                // timers are started after the reload so that they work from the new values.
                lives.RetrievePrefs();
                lives.InitTimer();
            }
            RefreshUi(gm.uiManager);
        }
        if (AudioManager.Exists)
        {
            var audio = AudioManager.instance!;
            audio.ToogleMusic(snapshot.music != 0);
            audio.ToogleSound(snapshot.sound != 0);
            audio.ToogleHaptic(snapshot.haptic != 0);
        }
    }

    /// <summary>
    /// Tolerates a missing or destroyed manager and skips views that are not there, so it can be
    /// called from any screen.
    /// </summary>
    public static void RefreshUi(UIManager? uiManager)
    {
        if (uiManager == null || uiManager.IsDestroyed) return;
        uiManager.coinView?.UpdateCoinTxt();
        uiManager.homeView?.InitView();
        uiManager.gameView?.UpdateBoosterView();
        uiManager.shopPopup?.InitView();
    }

    /// <summary>
    /// Any non-zero value counts as on, so 7 and -1 both become 1.
    /// </summary>
    public static int NormalizeToggle(int value) => value != 0 ? 1 : 0;

    /// <summary>
    /// Zero is replaced as well as negatives: 0 with a fallback of 5 gives 5, while 3 stays 3.
    /// </summary>
    public static int SanitizePositive(int value, int fallback) => value <= 0 ? fallback : value;

    /// <summary>The tick count written back as text; the current local time's ticks when the text is not one.</summary>
    public static string SanitizeTicks(string? text) =>
        (TryParseTicks(text, out var time) ? time.Ticks : Clock.Now.Ticks).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// On failure the result is false and time is left at its default, so callers must check the
    /// return value.
    /// </summary>
    public static bool TryParseTicks(string? text, out DateTime time)
    {
        time = default;
        // The invariant culture matches the one SanitizeTicks writes with, so stored text reads
        // the same under any device language.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) return false;
        // The DateTime constructor throws outside this range, so such counts are rejected before
        // it is called.
        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks) return false;
        time = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }

    /// <summary>
    /// The static Clone returns null only for a null source, which is what the null-forgiving mark
    /// relies on.
    /// </summary>
    GameCloudSaveData ICloudSaveAdapter.Clone(GameCloudSaveData source) => Clone(source)!;

    /// <summary>
    /// A save time of 0 makes the fresh state older than any copy with a positive one, so that copy
    /// wins ties and switches in Merge.
    /// </summary>
    GameCloudSaveData ICloudSaveAdapter.BuildFreshSnapshot(GameCloudSaveData device) => BuildFreshSnapshot(device, 0);

    /// <summary>Nothing stored yet, or only what a new player is given: level 1, full lives, no infinite lives.</summary>
    public bool IsUnplayed(GameCloudSaveData s)
    {
        // The four balances must match one starting set as a whole: all zero, or 50 coins with one
        // of each booster. 50 coins with no boosters matches neither and counts as played.
        bool All(int n) => s.coin == (n == 0 ? 0 : NewPlayerCoins) && s.hammer == n && s.move == n && s.shuffle == n;
        // A device's own gains and spends show it was played on, even where they cancel out.
        var ownTotals = s.possession_totals?.Keys.Any(id => id != PossessionLedger.LegacyId) ?? false;
        // A missing life is enough to count as played: the new player's balances at level 1 with 4
        // of 5 lives give false.
        return (All(0) || All(NewPlayerBoosters)) && s.current_level <= DefaultLevel
            && s.lives >= s.max_lives && s.infinite_lives_minutes <= 0 && !ownTotals;
    }

    /// <summary>
    /// Null totals stay null so that the copy still reads through the legacy fallback, while null
    /// time texts become empty. A field added to GameCloudSaveData has to be added here, in
    /// BuildSnapshot, in Merge and in BuildFreshSnapshot, or it is silently lost on that path.
    /// </summary>
    public static GameCloudSaveData? Clone(GameCloudSaveData? source) => source == null ? null : new GameCloudSaveData
    {
        version = source.version,
        saved_at = source.saved_at,
        first_game = source.first_game,
        coin = source.coin,
        current_level = source.current_level,
        hammer = source.hammer,
        move = source.move,
        shuffle = source.shuffle,
        max_lives = source.max_lives,
        lives = source.lives,
        lives_recovery_time = source.lives_recovery_time ?? "",
        infinite_lives_start_time = source.infinite_lives_start_time ?? "",
        infinite_lives_minutes = source.infinite_lives_minutes,
        music = source.music,
        sound = source.sound,
        haptic = source.haptic,
        possession_totals = source.possession_totals == null ? null : PossessionLedger.Merge(source.possession_totals, new Dictionary<string, PossessionTotals>()),
    };

    /// <summary>
    /// A new player's state, for an account that has no cloud copy when the device last held another account's
    /// progress. The sound switches belong to the device and are kept.
    /// </summary>
    public static GameCloudSaveData BuildFreshSnapshot(GameCloudSaveData device, long savedAt) => new()
    {
        version = CurrentVersion,
        saved_at = savedAt,
        first_game = 1,
        coin = NewPlayerCoins,
        current_level = DefaultLevel,
        hammer = NewPlayerBoosters,
        move = NewPlayerBoosters,
        shuffle = NewPlayerBoosters,
        max_lives = DefaultMaxLives,
        lives = DefaultMaxLives,
        lives_recovery_time = "",
        infinite_lives_start_time = "",
        infinite_lives_minutes = 0,
        music = device.music,
        sound = device.sound,
        haptic = device.haptic,
        possession_totals = PossessionLedger.LegacyTotals([NewPlayerCoins, NewPlayerBoosters, NewPlayerBoosters, NewPlayerBoosters]),
    };
}
