namespace Orvane.Online;

/// <summary>
/// The part of the player's state that the cloud copy carries. Field names are the JSON names and the declaration
/// order is the order in which they are written; keep both when editing.
/// </summary>
public sealed class GameCloudSaveData
{
    public int version = 1;
    /// <summary>Unix seconds (UTC) of the last change of the saved values on the side that wrote the snapshot.</summary>
    public long saved_at;
    public int first_game;
    public int coin;
    public int current_level;
    public int hammer;
    public int move;
    public int shuffle;
    public int max_lives;
    public int lives;
    /// <summary>Decimal tick count of the local wall clock; "" for none.</summary>
    public string lives_recovery_time = "";
    /// <summary>Decimal tick count of the local wall clock; "" for none.</summary>
    public string infinite_lives_start_time = "";
    public int infinite_lives_minutes;
    public int music;
    public int sound;
    public int haptic;
    /// <summary>
    /// Every device's totals gained and spent of coins and boosters, by device id; the balances above are their sum.
    /// Absent (null) in copies written before the totals existed.
    /// </summary>
    public Dictionary<string, PossessionTotals>? possession_totals;

    /// <summary>
    /// Whether both describe the same game state. <see cref="saved_at"/> and <see cref="version"/> are not compared,
    /// and a timer's start only counts while it runs (lives missing, infinite minutes granted).
    /// </summary>
    public bool SameValuesAs(GameCloudSaveData? other) =>
        other != null
        && first_game == other.first_game && coin == other.coin && current_level == other.current_level
        && hammer == other.hammer && move == other.move && shuffle == other.shuffle
        && max_lives == other.max_lives && lives == other.lives
        && (lives >= max_lives || (lives_recovery_time ?? "") == (other.lives_recovery_time ?? ""))
        && infinite_lives_minutes == other.infinite_lives_minutes
        && (infinite_lives_minutes <= 0 || (infinite_lives_start_time ?? "") == (other.infinite_lives_start_time ?? ""))
        && music == other.music && sound == other.sound && haptic == other.haptic
        && SameTotals(possession_totals, other.possession_totals);

    private static bool SameTotals(Dictionary<string, PossessionTotals>? a, Dictionary<string, PossessionTotals>? b)
    {
        if (a == null || b == null) return a == b;
        return a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && other != null && e.Value != null && other.SameAs(e.Value));
    }
}

/// <summary>Snapshot, merge, apply and JSON of the game's cloud copy.</summary>
public interface ICloudSaveAdapter
{
    GameCloudSaveData BuildSnapshot();
    GameCloudSaveData? Merge(GameCloudSaveData? localData, GameCloudSaveData? remoteData);
    void ApplySnapshot(GameCloudSaveData? snapshot);
    string Serialize(GameCloudSaveData snapshot);
    GameCloudSaveData? Deserialize(string? json);
    /// <summary>
    /// Takes into the device state (and the running game) what <paramref name="remote"/> knows of other devices'
    /// gains and spends, before the device's copy replaces it on the server. True when anything changed.
    /// </summary>
    bool TakePossessions(GameCloudSaveData remote);
    /// <summary>A deep copy.</summary>
    GameCloudSaveData Clone(GameCloudSaveData source);
    /// <summary>A new player's state, keeping the device's own settings of <paramref name="device"/>.</summary>
    GameCloudSaveData BuildFreshSnapshot(GameCloudSaveData device);
    /// <summary>Nothing stored yet, or only what a new player is given.</summary>
    bool IsUnplayed(GameCloudSaveData snapshot);
}
