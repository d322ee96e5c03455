using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Store;

/// <summary>
/// The desktop's store client: talks to the sandbox store of the game server in use. Every call runs on a thread
/// pool thread and answers there, like the phone's billing library, bounded by <see cref="TimeoutSeconds"/> so that
/// every callback arrives. The purchase itself is confirmed on the purchase _sheet (main thread). Purchases stay in
/// the sandbox store until the game server consumes them, so they survive a restart of the program. Every call is
/// signed like the game's API calls, and the purchase calls carry the player's session, as the web checkout's do:
/// the store acts for the signed-in player only, so another program on the machine cannot buy or complete for them.
/// </summary>
public sealed class SandboxBillingClient : IBillingClient, IDisposable
{
    private const string Prefix = "SandboxBillingClient: ";
    /// <summary>How often purchases left pending are checked, so one the store completes is reported.</summary>
    public const double PendingPollSeconds = 5;

    private readonly string _baseUrl, _appId, _appSecret;
    private readonly Func<string> _sessionToken;
    private readonly Func<string> _account;
    private readonly IPurchaseSheetPresenter _sheet;
    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly object _gate = new();
    private readonly HashSet<string> _watchedPending = new(StringComparer.Ordinal);
    // The account and session of the watched purchases, taken on the main thread: the poll runs on a timer thread.
    private string _watchedAccount = "";
    private string _watchedSession = "";
    private Action<BillingResult, IReadOnlyList<BillingPurchase>?>? _purchasesUpdated;
    private Action? _onDisconnected;
    private volatile bool _connected;
    private Timer? _pendingPoll;
    private bool _disposed;

    /// <param name="baseUrl">The game server; the sandbox store lives under "/sandbox/billing".</param>
    /// <param name="appId">The app id and secret the game signs its requests with.</param>
    /// <param name="sessionToken">The player's session (the game's JWT after sign-in); "" before it.</param>
    /// <param name="account">The store account: the signed-in account of the sandbox sign-in.</param>
    public SandboxBillingClient(string baseUrl, string appId, string appSecret, Func<string> sessionToken, Func<string> account,
        IPurchaseSheetPresenter sheet, int timeoutSeconds)
    {
        _baseUrl = (baseUrl ?? "").TrimEnd('/');
        _appId = appId ?? "";
        _appSecret = appSecret ?? "";
        _sessionToken = sessionToken ?? throw new ArgumentNullException(nameof(sessionToken));
        _account = account ?? throw new ArgumentNullException(nameof(account));
        _sheet = sheet ?? throw new ArgumentNullException(nameof(sheet));
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : HttpNetworkClient.FallbackTimeoutSeconds;
    }

    public int TimeoutSeconds { get; }
    public bool IsConnected => _connected;

    public void SetPurchasesUpdatedListener(Action<BillingResult, IReadOnlyList<BillingPurchase>?> listener) => _purchasesUpdated = listener;

    public void StartConnection(Action<BillingResult> onSetupFinished, Action onDisconnected)
    {
        _onDisconnected = onDisconnected;
        Run("connect", async ct =>
        {
            using var reply = await SendAsync(HttpMethod.Get, "/sandbox/billing/products", null, "", ct);
            if (!reply.IsSuccessStatusCode)
                return new BillingResult(BillingResult.ServiceUnavailable, $"Sandbox store answered HTTP {(int)reply.StatusCode}.");
            _connected = true;
            return BillingResult.Success;
        }, onSetupFinished);
    }

    public void QueryProductDetails(IReadOnlyList<string> productIds, Action<BillingResult, BillingProductDetailsResult?> callback)
    {
        var ids = productIds.ToArray();
        BillingProductDetailsResult? details = null;
        Run("product details", async ct =>
        {
            using var reply = await SendAsync(HttpMethod.Post, "/sandbox/billing/products", new { product_ids = ids }, "", ct);
            var body = await reply.Content.ReadAsStringAsync(ct);
            if (!reply.IsSuccessStatusCode) return new BillingResult(BillingResult.Error, $"Sandbox store answered HTTP {(int)reply.StatusCode}.");
            details = ParseProducts(body);
            return BillingResult.Success;
        }, result => callback(result, details));
    }

    public BillingResult LaunchBillingFlow(BillingFlowParams flowParams)
    {
        if (!_connected) return new BillingResult(BillingResult.ServiceDisconnected, "The sandbox store is not connected.");
        var storeAccount = _account();
        if (string.IsNullOrEmpty(storeAccount)) return new BillingResult(BillingResult.Error, "No store account is signed in.");
        var session = _sessionToken();
        if (string.IsNullOrEmpty(session)) return new BillingResult(BillingResult.Error, "No session to buy with.");
        var product = flowParams.ProductDetails;
        _sheet.Show(new PurchaseSheetRequest(product.Title, product.Description, product.FormattedPrice, storeAccount), choice =>
        {
            if (choice == PurchaseSheetChoice.Cancel)
            {
                ThreadPool.QueueUserWorkItem(_ => _purchasesUpdated?.Invoke(new BillingResult(BillingResult.UserCanceled, "The player cancelled the purchase."), null));
                return;
            }
            CommitPurchase(storeAccount, session, product.ProductId, flowParams.ObfuscatedAccountId, choice == PurchaseSheetChoice.PayLater);
        });
        return BillingResult.Success;
    }

    private void CommitPurchase(string storeAccount, string session, string productId, string obfuscatedAccountId, bool payLater)
    {
        BillingPurchase? purchase = null;
        Run("purchase", async ct =>
        {
            using var reply = await SendAsync(HttpMethod.Post, "/sandbox/billing/purchases",
                new { account = storeAccount, product_id = productId, obfuscated_account_id = obfuscatedAccountId, pending = payLater }, session, ct);
            var body = await reply.Content.ReadAsStringAsync(ct);
            if (!reply.IsSuccessStatusCode) return new BillingResult(BillingResult.Error, $"Sandbox store refused the purchase: HTTP {(int)reply.StatusCode}.");
            purchase = ParsePurchase(JsonNode.Parse(body)?["purchase"]);
            // The store holds the purchase from here on; a kill now must still end in one grant.
            TavloFaultPoints.Reach(TavloFaultPoints.StoreCommitted);
            return purchase == null ? new BillingResult(BillingResult.Error, "Sandbox store returned no purchase.") : BillingResult.Success;
        }, result =>
        {
            if (purchase is { PurchaseState: 2 }) Watch(purchase.PurchaseToken, storeAccount, session);
            _purchasesUpdated?.Invoke(result, purchase == null ? null : [purchase]);
        });
    }

    public void QueryPurchases(Action<BillingResult, IReadOnlyList<BillingPurchase>?> callback)
    {
        var storeAccount = _account();
        var session = _sessionToken();
        List<BillingPurchase>? purchases = null;
        Run("query purchases", async ct =>
        {
            if (string.IsNullOrEmpty(storeAccount)) return new BillingResult(BillingResult.Error, "No store account is signed in.");
            if (string.IsNullOrEmpty(session)) return new BillingResult(BillingResult.Error, "No session to query purchases with.");
            purchases = await FetchPurchases(storeAccount, session, ct);
            return purchases == null ? new BillingResult(BillingResult.Error, "Sandbox store purchase query failed.") : BillingResult.Success;
        }, result => callback(result, purchases));
    }

    /// <summary>
    /// A deliberate end does not call _onDisconnected. The HttpClient stays alive, so
    /// StartConnection can be used again until Dispose.
    /// </summary>
    public void EndConnection()
    {
        _connected = false;
        lock (_gate)
        {
            _watchedPending.Clear();
            _pendingPoll?.Dispose();
            _pendingPoll = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndConnection();
        _http.Dispose();
    }

    // A pending purchase that the store completes later is reported through the listener, as the phone's
    // library does; nothing waits for it, so the bridge hands it to the order recovery.
    private void Watch(string token, string storeAccount, string session)
    {
        lock (_gate)
        {
            if (_watchedAccount != storeAccount) _watchedPending.Clear();
            _watchedAccount = storeAccount;
            _watchedSession = session;
            _watchedPending.Add(token);
            _pendingPoll ??= new Timer(_ => PollPending(), null, TimeSpan.FromSeconds(PendingPollSeconds), TimeSpan.FromSeconds(PendingPollSeconds));
        }
    }

    private void PollPending()
    {
        string[] tokens;
        string storeAccount, session;
        lock (_gate)
        {
            tokens = _watchedPending.ToArray();
            storeAccount = _watchedAccount;
            session = _watchedSession;
        }
        if (tokens.Length == 0 || !_connected) return;
        if (string.IsNullOrEmpty(storeAccount)) return;
        // A session renewed since the purchase (a new sign-in of the same player) is the one to ask with.
        var renewed = _sessionToken();
        if (renewed.Length > 0) session = renewed;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        List<BillingPurchase>? purchases;
        try { purchases = FetchPurchases(storeAccount, session, cts.Token).GetAwaiter().GetResult(); }
        catch (Exception) { return; }
        if (purchases == null) return;
        var completed = new List<BillingPurchase>();
        lock (_gate)
        {
            foreach (var token in tokens)
            {
                var current = purchases.FirstOrDefault(p => p.PurchaseToken == token);
                // Gone from the unconsumed list: settled meanwhile; nothing left to report.
                if (current == null) _watchedPending.Remove(token);
                else if (current.PurchaseState == 1)
                {
                    _watchedPending.Remove(token);
                    completed.Add(current);
                }
            }
        }
        if (completed.Count > 0)
        {
            Log.Info(Prefix + "pending purchase completed by the store. count=" + completed.Count.ToString(CultureInfo.InvariantCulture));
            _purchasesUpdated?.Invoke(BillingResult.Success, completed);
        }
    }

    private async Task<List<BillingPurchase>?> FetchPurchases(string storeAccount, string session, CancellationToken ct)
    {
        using var reply = await SendAsync(HttpMethod.Get, "/sandbox/billing/purchases?account=" + Uri.EscapeDataString(storeAccount), null, session, ct);
        if (!reply.IsSuccessStatusCode) return null;
        var body = await reply.Content.ReadAsStringAsync(ct);
        var list = new List<BillingPurchase>();
        if (JsonNode.Parse(body)?["purchases"] is JsonArray array)
            foreach (var item in array)
                if (ParsePurchase(item) is { } p) list.Add(p);
        return list;
    }

    /// <summary>One call of the sandbox store: signed as the game signs its API calls, with the session when given.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string session, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, _baseUrl + path);
        RequestSigner.AddHeaders(request.Headers.Add, _appId, _appSecret, SystemClock.Instance);
        if (session.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        return await _http.SendAsync(request, ct);
    }

    /// <summary>Runs one store call off the main thread and answers exactly once, on that thread.</summary>
    private void Run(string what, Func<CancellationToken, Task<BillingResult>> call, Action<BillingResult> answer)
    {
        _ = Task.Run(async () =>
        {
            BillingResult result;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
            try
            {
                result = await call(cts.Token);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
            {
                // A cancellation is read as a timeout, since cts fires once TimeoutSeconds have
                // passed.
                var timedOut = ex is OperationCanceledException;
                Log.Warning(Prefix + what + " failed. error=" + (timedOut ? "timed out" : ex.Message));
                // Comes before the answer, so the owner hears of the lost connection before the
                // failed call's callback runs.
                LoseConnection();
                result = new BillingResult(BillingResult.ServiceDisconnected, timedOut ? "The sandbox store did not answer in time." : "The sandbox store cannot be reached.");
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                Log.Warning(Prefix + what + " failed. error=" + ex.Message);
                // The store did reply, so unlike the network failures above this leaves the
                // connection standing.
                result = new BillingResult(BillingResult.Error, "The sandbox store sent an unreadable answer.");
            }
            // Kept out of the try above: an exception from the callback would otherwise pass for a
            // store failure and lead to a second answer.
            try { answer(result); }
            catch (Exception ex) { Log.Error(Prefix + what + " callback failed. error=" + ex.Message); }
        });
    }

    private void LoseConnection()
    {
        if (!_connected) return;
        _connected = false;
        _onDisconnected?.Invoke();
    }

    /// <summary>
    /// Missing arrays give empty lists and products without an id are skipped. Invalid JSON, or a
    /// root that is an array or a plain value, throws, which Run answers as an Error.
    /// </summary>
    internal static BillingProductDetailsResult ParseProducts(string body)
    {
        var root = JsonNode.Parse(body);
        var details = new List<BillingProductDetails>();
        if (root?["products"] is JsonArray products)
        {
            foreach (var p in products)
            {
                var id = Str(p, "product_id");
                if (id.Length == 0) continue;
                details.Add(new BillingProductDetails(id, Str(p, "title"), Str(p, "description"), Str(p, "formatted_price"), ""));
            }
        }
        var unfetched = new List<string>();
        if (root?["unfetched_product_ids"] is JsonArray missing)
            foreach (var m in missing)
                if (m?.GetValueKind() == JsonValueKind.String) unfetched.Add(m.GetValue<string>());
        return new BillingProductDetailsResult(details, unfetched);
    }

    /// <summary>
    /// The token is what Watch and PollPending know a purchase by, so an entry without one is
    /// unusable and gives null.
    /// </summary>
    internal static BillingPurchase? ParsePurchase(JsonNode? node)
    {
        if (node is not JsonObject) return null;
        var token = Str(node, "purchase_token");
        if (token.Length == 0) return null;
        // A code that is absent or no integer becomes 0, which is neither watched nor reported as
        // completed: 2 reads as 2, but the text "2" reads as 0.
        var stateCode = node["purchase_state_code"] is JsonValue code && code.TryGetValue<int>(out var n) ? n : 0;
        return new BillingPurchase([Str(node, "product_id")], token, Str(node, "order_id"), stateCode, Str(node, "obfuscated_account_id"));
    }

    // Anything but an object member holding text reads as "": a malformed answer never throws.
    private static string Str(JsonNode? node, string name) =>
        node is JsonObject o && o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}
