using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Redemptions that have not ended, kept under <see cref="Key"/> so that nothing is lost to a crash or a lost
/// reply: an attempt is written (with its request id) before the code is sent, the server's answer is written the
/// moment it arrives, and the record is removed, and its request id entered in <see cref="GiftCodeAppliedLedger"/>,
/// in the same write that applies the rewards. Main thread only.
/// </summary>
public static class GiftCodePendingStore
{
    public const string Key = "tavlo_gift_code_pending";
    /// <summary>More than any player keeps open at once; the oldest goes first.</summary>
    public const int Capacity = 16;

    public sealed class Record
    {
        public string code = "";
        public string request_id = "";
        public string user_id = "";
        /// <summary>The server's answer arrived and is in <see cref="reward"/>.</summary>
        public bool answered;
        /// <summary>The answer's reward as compact JSON; "" until answered.</summary>
        public string reward = "";
        public long created_at;
    }

    public sealed class Store
    {
        public List<Record> records = new();
    }

    private static IPreferences Prefs => World.Current?.Preferences ?? throw new InvalidOperationException("Gift codes need a running world.");

    public static List<Record> All() => Load().records;

    public static Record? Find(string code, string userId) =>
        Load().records.Find(r => Same(r.code, code) && r.user_id == userId);

    /// <summary>
    /// The attempt for <paramref name="code"/>: an open one of the same user keeps its request id (so a repeat after
    /// a lost reply is answered with the first result); otherwise a new one. Durable when this returns.
    /// </summary>
    public static Record Begin(string code, string userId)
    {
        var store = Load();
        var record = store.records.Find(r => Same(r.code, code) && r.user_id == userId);
        if (record != null) return record;
        record = new Record
        {
            code = code,
            request_id = Guid.NewGuid().ToString("N"),
            user_id = userId,
            created_at = OnlineJson.UnixNow(),
        };
        store.records.Add(record);
        if (store.records.Count > Capacity) store.records.RemoveAt(0);
        Save(store);
        return record;
    }

    /// <summary>
    /// Keeps the server's answer for the attempt <paramref name="requestId"/> at once (durable when this returns).
    /// An answer for an attempt whose rewards are already applied is not kept again.
    /// </summary>
    public static void Answer(string code, string userId, string requestId, string rewardJson)
    {
        if (GiftCodeAppliedLedger.Contains(Prefs, requestId)) return;
        var store = Load();
        var record = store.records.Find(r => Same(r.code, code) && r.user_id == userId);
        if (record == null)
        {
            record = new Record { code = code, request_id = requestId, user_id = userId, created_at = OnlineJson.UnixNow() };
            store.records.Add(record);
        }
        record.answered = true;
        record.reward = rewardJson ?? "";
        Save(store);
    }

    /// <summary>Ends an attempt; written (not flushed) so that it can share the flush of the grant.</summary>
    public static void Remove(IPreferences preferences, string code, string userId)
    {
        var store = Load(preferences);
        if (store.records.RemoveAll(r => Same(r.code, code) && r.user_id == userId) == 0) return;
        preferences.SetString(Key, OnlineJson.Serialize(store));
    }

    public static void Drop(string code, string userId)
    {
        Remove(Prefs, code, userId);
        Prefs.Save();
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static Store Load(IPreferences? preferences = null)
    {
        var store = PrefsJsonStore.Load<Store>(preferences ?? Prefs, Key);
        store.records ??= new List<Record>();
        store.records.RemoveAll(r => r == null || string.IsNullOrEmpty(r.code));
        return store;
    }

    private static void Save(Store store) => PrefsJsonStore.Save(Prefs, Key, store);
}
