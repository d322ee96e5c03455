using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Keeps the server's copy of the player's progress. Once per start-up it loads the server's copy, merges it into
/// the device state and, where the server lacks something, uploads the union; afterwards every reported change is
/// uploaded, close changes coalesced into one upload taken right before it is sent.
/// Nothing is uploaded for an account whose copy has not been loaded in this run, so a device that started offline
/// or whose load failed never replaces a better server copy with a stale one. Failed uploads stay pending (also
/// across restarts) and are retried with a growing delay. Main thread only.
/// </summary>
public sealed class CloudSaveService
{
    public const float DelayedSaveSeconds = 10f;
    public const float FirstRetrySeconds = 30f;
    public const float MaxRetrySeconds = 300f;

    public const string UploadFailedWarning = "CloudSaveService: cloud save failed and remains pending. message={0}";
    public const string UnknownError = "Unknown cloud save error.";
    public const string ConflictRetryInfo = "CloudSaveService: the cloud copy changed during the upload; it is taken in and sent again.";
    /// <summary>The server's answer to a save whose revision the stored copy no longer has.</summary>
    public const int RevisionConflictCode = 3005;
    /// <summary>Uploads tried on one pass while other devices keep replacing the copy; then it waits like any failure.</summary>
    public const int MaxConflictAttempts = 5;

    public readonly GameServerApi gameServerApi;
    public readonly ICloudSaveAdapter adapter;
    public readonly GoogleSdkLocalConfig config;

    // The dirty flag is the stored one (state.dirty: changes the server does not have, kept across restarts). This
    // marks that the upload under way carries every change made so far; a change after its snapshot clears it.
    private bool changesInUpload;
    private bool saveQueuedAfterCurrent;
    private Routine? delayedSaveCoroutine;
    private Routine? saveCoroutine;
    private Routine? syncCoroutine;
    private Routine? retryCoroutine;
    private int failedAttempts;
    // Waits draw from a generator of their own: the world's is seeded for repeatable deals, and how often an
    // upload met another device's must not change the next deal. Seeded from the secure source, not the clock: two
    // services started in the same tick would otherwise wait alike.
    private readonly Rng jitter;
    // The account whose server copy this run has loaded; uploads go to it alone.
    private string loadedUserId = "";
    private CloudSaveLocalState state;

    /// <param name="jitter">The generator of the retry waits' spread; tests seed one.</param>
    public CloudSaveService(GameServerApi gameServerApi, ICloudSaveAdapter adapter, GoogleSdkLocalConfig config, Rng? jitter = null)
    {
        this.jitter = jitter ?? new Rng(BitConverter.ToInt32(SecureRandom.GetBytes(4)));
        this.gameServerApi = gameServerApi ?? throw new ArgumentNullException(nameof(gameServerApi));
        this.adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        state = PrefsJsonStore.Load<CloudSaveLocalState>(Prefs, CloudSaveLocalState.Key);
        state.held_aside ??= new List<CloudSaveHeldSnapshot>();
        state.synced_user_id ??= "";
        state.values_fingerprint ??= "";
        state.placeholder_user_id ??= "";
        // A change that had not reached the server when the program ended is still pending (state.dirty).
    }

    /// <summary>Changes the server does not have, and that no upload under way carries.</summary>
    public bool IsDirty => state.dirty && !changesInUpload;
    /// <summary>An upload or a load is running.</summary>
    public bool IsBusy => IsRunning(saveCoroutine) || IsRunning(syncCoroutine);
    /// <summary>The account whose copy was loaded in this run; "" before that.</summary>
    public string LoadedUserId => loadedUserId;
    /// <summary>The account whose copy the device state was last synced with (kept across runs).</summary>
    public string SyncedUserId => state.synced_user_id;
    public long LastSyncedAt => state.last_synced_at;
    public int FailedAttempts => failedAttempts;

    private static IPreferences Prefs => World.Current?.Preferences ?? throw new InvalidOperationException("The cloud save needs a running world.");
    private static long Now => OnlineJson.UnixNow();
    private JwtSession Session => gameServerApi.jwtSession;
    // Test mode plays a forced level; nothing of it may reach the player's copy.
    private static bool InTestMode => OnlineGame.Host.IsTestMode;

    private bool SessionValid => Session.HasValidToken && !string.IsNullOrEmpty(Session.UserId);
    private bool CanUpload => !InTestMode && SessionValid && loadedUserId.Length > 0 && loadedUserId == Session.UserId;

    // ---- entry points ----

    /// <summary>Starts the initial sync; <paramref name="onCompleted"/> runs when it is over, whatever its outcome.</summary>
    public Routine? TryInitialSync(Component runner, Action? onCompleted)
    {
        if (runner == null || InTestMode)
        {
            onCompleted?.Invoke();
            return null;
        }
        return StartSync(runner, onCompleted);
    }

    /// <summary>Notes a change; it is uploaded 10 s after the first change of a burst.</summary>
    public void MarkDirty(Component? runner, string reason, bool canUseOnlineFeatures)
    {
        if (InTestMode || !NoteChangeAndCanUpload(runner, canUseOnlineFeatures)) return;
        if (IsRunning(saveCoroutine))
        {
            saveQueuedAfterCurrent = true;
            return;
        }
        if (!IsRunning(delayedSaveCoroutine)) delayedSaveCoroutine = runner.StartRoutine(DelayedSaveRoutine(runner));
    }

    /// <summary>Records a local change; true when it may be uploaded now (a device not yet synced syncs first).</summary>
    private bool NoteChangeAndCanUpload([NotNullWhen(true)] Component? runner, bool canUseOnlineFeatures)
    {
        NoteLocalChange();
        SetDirty(true);
        if (!canUseOnlineFeatures || runner == null) return false;
        if (CanUpload) return true;
        StartSync(runner, null);
        return false;
    }

    /// <summary>Notes a change and uploads it as soon as possible.</summary>
    public void SaveNow(Component? runner, string reason, bool canUseOnlineFeatures)
    {
        if (InTestMode || !NoteChangeAndCanUpload(runner, canUseOnlineFeatures)) return;
        CancelDelayedSave(runner);
        QueueImmediateSave(runner);
    }

    /// <summary>
    /// Sends what is pending and waits for it, at most <paramref name="maxSeconds"/> of real time: before the
    /// signed-in account changes, and when the program ends.
    /// </summary>
    public IEnumerator FlushRoutine(Component runner, string reason, float maxSeconds)
    {
        if (IsDirty && CanUpload) SaveNow(runner, reason, true);
        var end = World.Current!.Time.UnscaledTimeExact + maxSeconds;
        while (IsBusy && World.Current!.Time.UnscaledTimeExact < end) yield return null;
    }

    /// <summary>The signed-in account is gone: the next account must load its own copy before anything is sent.</summary>
    public void OnAccountChanged(Component? runner)
    {
        loadedUserId = "";
        if (runner != null)
        {
            CancelDelayedSave(runner);
            runner.StopRoutine(retryCoroutine);
        }
        retryCoroutine = null;
        failedAttempts = 0;
    }

    // ---- status ----

    public enum SyncState { Offline, NotSynced, Synced }

    public SyncState GetSyncState()
    {
        if (!SessionValid) return SyncState.Offline;
        if (IsDirty || state.last_synced_at <= 0 || state.synced_user_id != Session.UserId) return SyncState.NotSynced;
        return SyncState.Synced;
    }

    /// <summary>The settings popup's line: "Offline", "Not synced yet", "Synced just now", "Synced 5 min ago" …</summary>
    public string DescribeSyncState()
    {
        switch (GetSyncState())
        {
            case SyncState.Offline: return TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveOffline);
            case SyncState.NotSynced: return TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveNotSynced);
        }
        var ago = Math.Max(0, Now - state.last_synced_at);
        if (ago < 60) return TavloOnlineText.Get(TavloOnlineTextKey.CloudSaveSyncedJustNow);
        var (key, amount) = ago switch
        {
            < 3600 => (TavloOnlineTextKey.CloudSaveSyncedMinutesAgo, ago / 60),
            < 86400 => (TavloOnlineTextKey.CloudSaveSyncedHoursAgo, ago / 3600),
            _ => (TavloOnlineTextKey.CloudSaveSyncedDaysAgo, ago / 86400),
        };
        return TavloOnlineText.Get(key).Replace("{0}", amount.ToString(CultureInfo.InvariantCulture));
    }

    // ---- sync ----

    private Routine? StartSync(Component runner, Action? onCompleted)
    {
        if (IsRunning(syncCoroutine))
        {
            // One load at a time; a second caller waits for the running one.
            if (onCompleted != null) runner.StartRoutine(WaitThen(syncCoroutine!, onCompleted));
            return syncCoroutine;
        }
        syncCoroutine = runner.StartRoutine(InitialSyncRoutine(runner, onCompleted));
        return syncCoroutine;
    }

    private static IEnumerator WaitThen(Routine routine, Action then)
    {
        yield return routine;
        then();
    }

    private IEnumerator InitialSyncRoutine(Component runner, Action? onCompleted)
    {
        var userId = Session.UserId ?? "";
        if (!SessionValid)
        {
            onCompleted?.Invoke();
            yield break;
        }

        var call = gameServerApi.LoadCloudData(runner, config.GetCloudSaveKey());
        yield return call;
        var result = call.Result;

        // The account changed while the copy was on its way: the answer belongs to nobody here.
        if (result is not { Success: true } || Session.UserId != userId)
        {
            if (Session.UserId == userId) ShowPlaceholderAfterSwitch(userId);
            ScheduleRetry(runner);
            onCompleted?.Invoke();
            yield break;
        }

        var remoteText = result.Data?.value;
        var remote = string.IsNullOrEmpty(remoteText) ? null : adapter.Deserialize(remoteText);
        NoteLocalChange();
        var local = BuildStampedSnapshot();
        GameCloudSaveData merged;
        var previousUser = state.synced_user_id ?? "";
        if (state.placeholder_user_id == userId && !IsDirty)
        {
            // Nothing was played on the stand-in state: the account's own copy is taken as it is.
            merged = remote != null ? adapter.Clone(remote) : local;
        }
        else if (previousUser.Length > 0 && previousUser != userId)
        {
            // The device holds another account's progress: keep what that account has not received, and give this
            // account its own copy (or a new player's state) instead of the other's possessions.
            if (IsDirty) HoldAside(previousUser, adapter.Serialize(local));
            merged = remote != null ? adapter.Clone(remote) : adapter.BuildFreshSnapshot(local);
        }
        else if (previousUser.Length == 0 && !IsDirty && remote != null && adapter.IsUnplayed(local))
        {
            // A device never played on (a new install, a fresh profile) has nothing of its own to add: merging its
            // defaults would refill the account's lives on every new machine.
            merged = adapter.Clone(remote);
        }
        else
        {
            merged = adapter.Merge(local, remote)!;
        }
        var held = TakeHeldAside(userId);
        if (held != null) merged = adapter.Merge(merged, held)!;

        adapter.ApplySnapshot(merged);
        loadedUserId = userId;
        failedAttempts = 0;
        state.synced_user_id = userId;
        state.placeholder_user_id = "";
        state.values_fingerprint = Fingerprint(merged);
        state.local_changed_at = merged.saved_at;
        var serverHasIt = remote != null && merged.SameValuesAs(remote);
        if (serverHasIt && !IsDirty) state.last_synced_at = Now;
        SaveState();

        onCompleted?.Invoke();
        syncCoroutine = null;
        // The server gets the union: whatever it lacked, or changes reported while the copy was loading.
        if (!serverHasIt || IsDirty) SaveNow(runner, "initial_sync_resume", true);
    }

    /// <summary>
    /// The first load of a newly signed-in account failed while the device still holds another account's state:
    /// that state is held aside for its owner (when unsent) and the new account plays a new player's state until its
    /// own copy loads. Nothing is sent for it before then.
    /// </summary>
    private void ShowPlaceholderAfterSwitch(string userId)
    {
        var previousUser = state.synced_user_id ?? "";
        if (userId.Length == 0 || previousUser.Length == 0 || previousUser == userId) return;
        var local = BuildStampedSnapshot();
        if (IsDirty) HoldAside(previousUser, adapter.Serialize(local));
        var fresh = adapter.BuildFreshSnapshot(local);
        adapter.ApplySnapshot(fresh);
        state.synced_user_id = userId;
        state.placeholder_user_id = userId;
        state.values_fingerprint = Fingerprint(fresh);
        state.local_changed_at = 0;
        state.last_synced_at = 0;
        changesInUpload = false;
        state.dirty = false;
        SaveState();
        Log.Info("CloudSaveService: the account's copy could not be loaded; a new player's state is shown until it loads.");
    }

    // ---- uploads ----

    private IEnumerator DelayedSaveRoutine(Component runner)
    {
        yield return new WaitRealSeconds(DelayedSaveSeconds);
        delayedSaveCoroutine = null;
        if (IsDirty) QueueImmediateSave(runner);
    }

    private void CancelDelayedSave(Component runner)
    {
        if (delayedSaveCoroutine != null) runner.StopRoutine(delayedSaveCoroutine);
        delayedSaveCoroutine = null;
    }

    private void QueueImmediateSave(Component? runner)
    {
        if (runner == null) return;
        if (IsRunning(saveCoroutine))
        {
            saveQueuedAfterCurrent = true;
            return;
        }
        if (!CanUpload)
        {
            if (SessionValid) StartSync(runner, null);
            return;
        }
        runner.StopRoutine(retryCoroutine);
        retryCoroutine = null;
        saveCoroutine = runner.StartRoutine(SaveRoutine(runner));
    }

    private IEnumerator SaveRoutine(Component runner)
    {
        while (IsDirty || saveQueuedAfterCurrent)
        {
            saveQueuedAfterCurrent = false;
            if (!IsDirty) break;
            if (!CanUpload) break;
            var userId = loadedUserId;
            changesInUpload = true;
            // The server's copy may hold another device's gains and spends made since this one loaded it; they are
            // taken in first, and the upload names the copy's revision, so a copy replaced meanwhile refuses it:
            // then it is loaded and taken in again, a few times, before the upload counts as failed.
            var saved = false;
            string? message = null;
            for (var attempt = 1; ; attempt++)
            {
                var load = gameServerApi.LoadCloudData(runner, config.GetCloudSaveKey());
                yield return load;
                var pulled = load.Result;
                message = pulled?.ErrorMessage;
                if (pulled is not { Success: true } || userId != Session.UserId) break;
                var remoteText = pulled.Data?.value;
                if (!string.IsNullOrEmpty(remoteText) && adapter.Deserialize(remoteText) is { } remote) adapter.TakePossessions(remote);
                // Taken at this moment, so the upload carries the latest state.
                NoteLocalChange();
                var text = adapter.Serialize(BuildStampedSnapshot());
                var request = new CloudSaveRequest { key = config.GetCloudSaveKey(), value = text, revision = pulled.Data?.revision };
                var call = gameServerApi.SaveCloudData(runner, request);
                yield return call;
                var result = call.Result;
                saved = result is { Success: true };
                message = result?.ErrorMessage;
                if (saved || !IsRevisionConflict(result) || attempt >= MaxConflictAttempts || userId != Session.UserId) break;
                Log.Info(ConflictRetryInfo);
                yield return new WaitRealSeconds(ConflictBackoff(attempt, jitter));
            }
            if (!saved || userId != Session.UserId)
            {
                SetDirty(true);
                saveQueuedAfterCurrent = false;
                Log.Warning(UploadFailedWarning.Replace("{0}", string.IsNullOrEmpty(message) ? UnknownError : message));
                saveCoroutine = null;
                ScheduleRetry(runner);
                yield break;
            }
            failedAttempts = 0;
            if (!IsDirty)
            {
                changesInUpload = false;
                state.dirty = false;
                state.last_synced_at = Now;
                SaveState();
            }
        }
        saveCoroutine = null;
    }

    /// <summary>The short wait before the next attempt after a refused upload: 0.2 s doubling, each with jitter.</summary>
    public static float ConflictBackoff(int attempt, Rng random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var ceiling = 0.2 * Math.Pow(2, Math.Clamp(attempt - 1, 0, 5));
        return (float)(ceiling * (0.5 + 0.5 * random.Value));
    }

    private static bool IsRevisionConflict(ServiceResult<System.Text.Json.Nodes.JsonNode>? result)
    {
        if (result == null || result.Success || string.IsNullOrEmpty(result.RawBody)) return false;
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(result.RawBody) is System.Text.Json.Nodes.JsonObject body
                && body["code"] is System.Text.Json.Nodes.JsonValue code && code.TryGetValue<int>(out var value) && value == RevisionConflictCode;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>After a failed load or upload: try again after 30 s, doubling up to 5 min, each with jitter.</summary>
    private void ScheduleRetry(Component runner)
    {
        failedAttempts++;
        if (runner == null || runner.IsDestroyed || IsRunning(retryCoroutine)) return;
        var delay = RetryDelay(failedAttempts, jitter);
        retryCoroutine = runner.StartRoutine(RetryRoutine(runner, delay));
    }

    /// <summary>
    /// The wait before retry number <paramref name="attempt"/>: a random point in the upper half of 30 s doubling up
    /// to 5 min, so clients that failed together in an outage do not all come back in the same second.
    /// </summary>
    public static float RetryDelay(int attempt, Rng random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var ceiling = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Clamp(attempt - 1, 0, 10)));
        return (float)(ceiling * (0.5 + 0.5 * random.Value));
    }

    private IEnumerator RetryRoutine(Component runner, float delay)
    {
        yield return new WaitRealSeconds(delay);
        retryCoroutine = null;
        if (!SessionValid || InTestMode) yield break;
        if (!CanUpload) StartSync(runner, null);
        else if (IsDirty) QueueImmediateSave(runner);
    }

    /// <summary>The next retry's delay in seconds, or 0 when none is pending (for diagnosis and tests).</summary>
    public bool RetryPending => IsRunning(retryCoroutine);

    // ---- local state ----

    private GameCloudSaveData BuildStampedSnapshot()
    {
        var snapshot = adapter.BuildSnapshot();
        snapshot.saved_at = state.local_changed_at;
        return snapshot;
    }

    /// <summary>
    /// Moves the device's "saved at" to now when a player-made value (progress, possessions, switches) differs from
    /// the last look. Lives and their timers change with the clock alone and do not count, or a device that merely
    /// regenerated lives would always win the switches.
    /// </summary>
    private void NoteLocalChange()
    {
        var fingerprint = Fingerprint(adapter.BuildSnapshot());
        if (fingerprint == state.values_fingerprint) return;
        // The first look at a device knows nothing of when its values were set, so they count as oldest.
        state.local_changed_at = state.values_fingerprint.Length == 0 ? 0 : Now;
        state.values_fingerprint = fingerprint;
        SaveState();
    }

    private static int NormalizeToggle(int value) => value != 0 ? 1 : 0;

    private static string Fingerprint(GameCloudSaveData s) => string.Join(',',
        s.first_game, s.coin, s.current_level, s.hammer, s.move, s.shuffle, s.max_lives,
        NormalizeToggle(s.music), NormalizeToggle(s.sound), NormalizeToggle(s.haptic));

    private void SetDirty(bool dirty)
    {
        changesInUpload = false;
        if (state.dirty == dirty) return;
        state.dirty = dirty;
        SaveState();
    }

    private void HoldAside(string userId, string value)
    {
        state.held_aside.RemoveAll(h => h.user_id == userId);
        state.held_aside.Add(new CloudSaveHeldSnapshot { user_id = userId, value = value });
        // A handful of accounts on one device at most; the oldest goes first.
        if (state.held_aside.Count > 8) state.held_aside.RemoveAt(0);
    }

    private GameCloudSaveData? TakeHeldAside(string userId)
    {
        var entry = state.held_aside.Find(h => h.user_id == userId);
        if (entry == null) return null;
        state.held_aside.Remove(entry);
        // Marked dirty so the merged result, held-aside progress included, is sent at once.
        changesInUpload = false;
        state.dirty = true;
        return adapter.Deserialize(entry.value);
    }

    private void SaveState() => PrefsJsonStore.Save(Prefs, CloudSaveLocalState.Key, state);

    private static bool IsRunning(Routine? routine) => routine is { IsDone: false };
}
