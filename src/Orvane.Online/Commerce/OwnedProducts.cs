using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The one-time products the signed-in account owns, as the server last said. Kept per user in the preferences, so
/// the shop shows a pack owned from the first frame of the next start and while offline; the server's answer
/// replaces it whenever one comes. Main thread only.
/// </summary>
public sealed class OwnedProducts
{
    public const string PrefsKey = "owned_one_time_products";
    /// <summary>The server's refusal of a second order (or payment) of a one-time product.</summary>
    public const string AlreadyOwnedError = "product_already_owned";

    private readonly ISessionGate gate;
    private bool refreshing;

    public OwnedProducts(ISessionGate gate) => this.gate = gate ?? throw new ArgumentNullException(nameof(gate));

    /// <summary>What is stored: whose list it is and the product ids.</summary>
    public sealed class Record
    {
        public string? userId;
        public List<string>? productIds;
    }

    /// <summary>A query to the server is in flight (a second refresh meanwhile is folded into it).</summary>
    public bool IsRefreshing => refreshing;

    private string CurrentUser => gate.Session?.UserId ?? "";

    public bool IsOwned(string? productId)
    {
        if (string.IsNullOrEmpty(productId) || CurrentUser.Length == 0) return false;
        var record = PrefsJsonStore.Load<Record>(gate.Runner.World.Preferences, PrefsKey);
        return record.userId == CurrentUser && record.productIds?.Contains(productId, StringComparer.Ordinal) == true;
    }

    public void MarkOwned(string productId)
    {
        var user = CurrentUser;
        if (user.Length == 0 || string.IsNullOrEmpty(productId) || IsOwned(productId)) return;
        var record = PrefsJsonStore.Load<Record>(gate.Runner.World.Preferences, PrefsKey);
        var ids = record.userId == user ? record.productIds ?? new List<string>() : new List<string>();
        ids.Add(productId);
        Store(user, ids);
    }

    /// <summary>
    /// Asks the server; <paramref name="changed"/> runs when the answer changed what is known. Without a session, or
    /// when the server cannot answer (offline, or a server that predates the query), what is known stays.
    /// </summary>
    public void Refresh(Action? changed)
    {
        var api = gate.Api;
        var user = CurrentUser;
        if (refreshing || api == null || gate.Session is not { HasValidToken: true } || user.Length == 0) return;
        refreshing = true;
        api.QueryOwnedProducts(gate.Runner, result =>
        {
            refreshing = false;
            if (!result.Success || result.Data == null || CurrentUser != user) return;
            var ids = (result.Data.product_ids ?? new List<string>()).Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal).ToList();
            var known = PrefsJsonStore.Load<Record>(gate.Runner.World.Preferences, PrefsKey);
            var same = known.userId == user && known.productIds != null && known.productIds.Count == ids.Count
                       && ids.All(id => known.productIds.Contains(id, StringComparer.Ordinal));
            if (same) return;
            Store(user, ids);
            Log.Info("OwnedProducts: owned one-time products updated. count=" + ids.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            changed?.Invoke();
        });
    }

    /// <summary>
    /// The server refused the purchase because the account owns the product already: remembered as owned, the shop
    /// refreshed and the player told (with <paramref name="refunded"/>, that the second payment went back). False for
    /// any other outcome, which the caller handles as before.
    /// </summary>
    public bool TellIfAlreadyOwned(string? error, RechargeProductDefinition definition, bool refunded)
    {
        if (error != AlreadyOwnedError) return false;
        MarkOwned(definition.ProductId);
        TavloPurchaseSuccessUiBridge.RefreshProjectUi();
        OnlineGame.Host.ShowToast(refunded
            ? TavloPurchaseFlow.GetLocalizedTextOrFallback(TavloOnlineTextKey.PaymentAlreadyOwnedRefunded, TavloOnlineText.PurchaseAlreadyOwnedRefunded)
            : TavloPurchaseFlow.GetLocalizedTextOrFallback(TavloOnlineTextKey.PaymentAlreadyOwned, TavloOnlineText.PurchaseAlreadyOwned));
        return true;
    }

    private void Store(string user, List<string> ids) =>
        PrefsJsonStore.Save(gate.Runner.World.Preferences, PrefsKey, new Record { userId = user, productIds = ids });
}
