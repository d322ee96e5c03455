/*
 * Talks to the game server over HTTP to sell products through a checkout paid in the browser.
 * Connecting, product details and purchase queries go through Run, which works on a pool thread
 * and hands the outcome to the caller's callback. A launch returns at once, and its real outcome
 * comes later through the purchases listener: CheckoutAsync creates the checkout and opens the
 * page, then WatchAsync polls until the status settles. StartConnection must have succeeded before
 * a launch is accepted. Background work shares one cancellation source, which EndConnection
 * cancels to stop polls and requests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Store;

/// <summary>
/// The desktop's store client for a web checkout. Launch asks the game server for a checkout of the created order,
/// opens its page in the browser and watches it until the server says paid, pending or cancelled; the purchase
/// token is the checkout's id. Query purchases lists the paid (and pending) checkouts the server has not settled,
/// so a purchase paid while the game was closed is recovered. Every call runs off the main thread and answers once.
/// The watch polls with back-off rather than holding a long poll: every request stays short and bounded by the
/// time-out, any instance of a several-instance server can answer it, and the server holds nothing open per player.
/// </summary>
public sealed class CheckoutBillingClient : IBillingClient, IDisposable
{
    private const string Prefix = "CheckoutBillingClient: ";
    /// <summary>Fault points of the checkout path (TAVLO_FAULT_POINT).</summary>
    public const string FaultBrowserOpen = "checkout_browser_open";
    /// <summary>
    /// Reached once a status poll has said paid, but before the listener hears of it.
    /// </summary>
    public const string FaultPaidUnseen = "checkout_paid_unseen";
    public static readonly TimeSpan FirstPoll = TimeSpan.FromMilliseconds(400);
    public static readonly TimeSpan LongestPoll = TimeSpan.FromSeconds(4);

    private readonly string _baseUrl, _appId, _appSecret;
    /// <summary>
    /// Asked anew at each launch and each purchase query, so a session that changes between them is
    /// picked up without a new client.
    /// </summary>
    private readonly Func<string> _sessionToken;
    private readonly ICheckoutBrowser _browser;
    private readonly ICheckoutPrompt _prompt;
    /// <summary>
    /// HttpClient's own limit is switched off so that it cannot cut in before TimeoutSeconds, which
    /// Call applies to each request through a linked token.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    /// <summary>
    /// Cancelled by EndConnection and not renewed, so ending the connection is final for this
    /// instance.
    /// </summary>
    private readonly CancellationTokenSource _ended = new();
    private Action<BillingResult, IReadOnlyList<BillingPurchase>?>? _purchasesUpdated;
    /// <summary>
    /// Volatile because a pool thread sets it in StartConnection while LaunchBillingFlow reads it
    /// on the caller's thread.
    /// </summary>
    private volatile bool _connected;
    private bool _disposed;

    public CheckoutBillingClient(string baseUrl, string appId, string appSecret, Func<string> sessionToken, ICheckoutBrowser browser, ICheckoutPrompt prompt, int timeoutSeconds)
    {
        // The request paths begin with a slash, so a trailing one here would double it.
        _baseUrl = (baseUrl ?? "").TrimEnd('/');
        _appId = appId ?? "";
        _appSecret = appSecret ?? "";
        _sessionToken = sessionToken ?? throw new ArgumentNullException(nameof(sessionToken));
        _browser = browser ?? throw new ArgumentNullException(nameof(browser));
        _prompt = prompt ?? throw new ArgumentNullException(nameof(prompt));
        // Zero or a negative number selects the fallback; Call would otherwise cancel its requests
        // at once or reject the time span.
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : HttpNetworkClient.FallbackTimeoutSeconds;
    }

    public int TimeoutSeconds { get; }
    public bool IsConnected => _connected;

    /// <summary>The store client of the game: the system browser, the game's own prompt, the flow's session.</summary>
    public static CheckoutBillingClient ForGame(World world, string baseUrl, string appId, string appSecret, int timeoutSeconds) =>
        new(baseUrl, appId, appSecret, () => world.Services.Get<TavloGoogleSdkBootstrapFlow>() is { IsDestroyed: false } flow ? flow.Session?.Token ?? "" : "",
            new SystemCheckoutBrowser(), TavloCheckoutPrompt.EnsureCreated(world), timeoutSeconds);

    /// <summary>
    /// Holds a single listener: a second call replaces the first. Launch results reach it on a pool
    /// thread, so a listener that touches main-thread state has to switch threads itself.
    /// </summary>
    public void SetPurchasesUpdatedListener(Action<BillingResult, IReadOnlyList<BillingPurchase>?> listener) => _purchasesUpdated = listener;

    /// <summary>
    /// The client counts as connected only after the health request returns a success status; an
    /// error status or a failed request leaves the flag as it was and is reported through the
    /// callback.
    /// </summary>
    public void StartConnection(Action<BillingResult> onSetupFinished, Action onDisconnected)
    {
        Run("connect", async ct =>
        {
            using var reply = await _http.GetAsync(_baseUrl + "/health", ct);
            if (!reply.IsSuccessStatusCode) return new BillingResult(BillingResult.ServiceUnavailable, $"The game server answered HTTP {(int)reply.StatusCode}.");
            _connected = true;
            return BillingResult.Success;
        }, onSetupFinished);
    }

    public void QueryProductDetails(IReadOnlyList<string> productIds, Action<BillingResult, BillingProductDetailsResult?> callback)
    {
        // Built before Run starts the task, so the caller's list is read on the caller's own
        // thread and may change after this method returns.
        var body = new JsonObject { ["product_ids"] = new JsonArray(productIds.Select(id => (JsonNode?)id).ToArray()) }.ToJsonString();
        // Shared by the two lambdas below. Run awaits the first before it calls the second, so the
        // callback sees the parsed products, or null when the call failed.
        BillingProductDetailsResult? details = null;
        Run("product details", async ct =>
        {
            var (result, data) = await Call(HttpMethod.Post, "/api/v1/checkout/products", body, "", ct);
            if (data != null) details = SandboxBillingClient.ParseProducts(data.ToJsonString());
            return result;
        }, result => callback(result, details));
    }

    /// <summary>
    /// Success here means only that the checkout has started. The two refusals below are returned
    /// directly and do not reach the listener, whereas after Success the outcome arrives through
    /// Answer.
    /// </summary>
    public BillingResult LaunchBillingFlow(BillingFlowParams flowParams)
    {
        if (!_connected) return new BillingResult(BillingResult.ServiceDisconnected, "The game server is not connected.");
        // Read once and kept for the create, status and cancel calls of this launch, so they all
        // act for the same session.
        var token = _sessionToken();
        if (string.IsNullOrEmpty(token)) return new BillingResult(BillingResult.Error, "No session to buy with.");
        var product = flowParams.ProductDetails;
        var checkoutId = "";
        // The player may cancel before the server has returned a checkout id. The flag remembers
        // that, and the created callback below reports it once the id is known.
        var cancelRequested = 0;
        var ticket = _prompt.Show(new CheckoutPromptRequest(product.Title, product.FormattedPrice),
            onCancel: () =>
            {
                Interlocked.Exchange(ref cancelRequested, 1);
                // An empty id means the create call has not come back yet; CheckoutAsync then
                // sends the cancel itself.
                var id = Volatile.Read(ref checkoutId);
                if (id.Length > 0) RequestCancel(id, token);
            },
            onReopen: address => _browser.Open(new Uri(address)));
        _ = Task.Run(async () =>
        {
            // The callback publishes the id for onCancel and returns whether a cancel is already
            // waiting. The id is written before the flag is read, so that a cancel arriving in
            // between finds an id to use.
            var (result, purchases) = await CheckoutAsync(flowParams.ObfuscatedAccountId, token, ticket,
                id => { Volatile.Write(ref checkoutId, id); return Volatile.Read(ref cancelRequested) == 1; });
            // Closed before the listener runs, and for a pending result too, although the watch
            // for its payment goes on in the background.
            ticket.Close();
            Answer(result, purchases);
        });
        return BillingResult.Success;
    }

    /// <summary>Create, open, watch: the one answer of a launch.</summary>
    private async Task<(BillingResult, IReadOnlyList<BillingPurchase>?)> CheckoutAsync(string orderNo, string token, CheckoutPromptTicket ticket, Func<string, bool> created)
    {
        var ct = _ended.Token;
        var body = new JsonObject { ["order_no"] = orderNo }.ToJsonString();
        var (made, checkout) = await Guard("create checkout", () => Call(HttpMethod.Post, "/api/v1/checkout/create", body, token, ct));
        if (made.ResponseCode != BillingResult.Ok || checkout == null) return (made, null);
        var id = Str(checkout, "checkout_id");
        var url = Str(checkout, "url");
        Log.Info(Prefix + "checkout created. orderNo=" + orderNo + " checkout=" + TavloPurchaseFlow.GetTokenPrefix(id));
        // With a cancel already waiting, the page is not opened. The watch below still runs,
        // because the server's status decides the answer: a cancelled checkout ends as
        // UserCanceled.
        if (created(id)) RequestCancel(id, token);
        else if (Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            // Set before the browser is tried, so the prompt already has an address to reopen if
            // that fails.
            ticket.Address = url;
            if (!_browser.Open(address)) Log.Warning(Prefix + "the browser could not be opened; the prompt offers the page again.");
            TavloFaultPoints.Reach(FaultBrowserOpen);
        }
        return await WatchAsync(id, token, ct, reportPending: true);
    }

    /// <summary>Polls the checkout until it settles one way; a pending one is answered and watched on until paid.</summary>
    private async Task<(BillingResult, IReadOnlyList<BillingPurchase>?)> WatchAsync(string id, string token, CancellationToken ct, bool reportPending)
    {
        var wait = FirstPoll;
        // The id is escaped because it goes into a query string, where a character such as & would
        // end the value early.
        var path = "/api/v1/checkout/status?checkout_id=" + Uri.EscapeDataString(id);
        while (!ct.IsCancellationRequested)
        {
            // The first poll goes out at once; the delay comes after it. Guard turns a network
            // failure into a result, so one lost request does not end the watch.
            var (result, data) = await Guard("checkout status", () => Call(HttpMethod.Get, path, "", token, ct));
            if (result.ResponseCode == BillingResult.Ok && data != null)
            {
                switch (Str(data, "status"))
                {
                    case "paid":
                        // The provider holds the money: a kill from here on must still end in one grant.
                        TavloFaultPoints.Reach(FaultPaidUnseen);
                        return (BillingResult.Success, [Purchase(data)]);
                    case "pending" when reportPending:
                        // Answered like the phone's pending purchase; watched on so that its completion is reported.
                        _ = Task.Run(async () =>
                        {
                            // This second watch starts again at FirstPoll. With reportPending
                            // false, a pending status matches no case and polling simply
                            // continues. Only paid can then give Ok, so a later cancellation, a
                            // 401 or a closed client is not reported to the listener.
                            var (later, paid) = await WatchAsync(id, token, ct, reportPending: false);
                            if (later.ResponseCode == BillingResult.Ok) Answer(later, paid);
                        });
                        return (BillingResult.Success, [Purchase(data)]);
                    case "cancelled":
                        return (new BillingResult(BillingResult.UserCanceled, "The player cancelled the checkout."), null);
                }
            }
            else if (result.DebugMessage.Contains("401", StringComparison.Ordinal))
            {
                // Call puts the HTTP status in its message, so this catches a refused session,
                // which polling again with the same token would not cure. Other failures, such as
                // a time-out or HTTP 500, fall through to the delay and are tried again.
                return (result, null);
            }
            try { await Task.Delay(wait, ct); }
            catch (OperationCanceledException) { break; }
            // Each wait is half as long again as the last, up to LongestPoll: 400, 600, 900, 1350,
            // 2025, 3037.5 and then 4000 ms. Failed polls lengthen it as well.
            wait = TimeSpan.FromTicks(Math.Min(LongestPoll.Ticks, (long)(wait.Ticks * 1.5)));
        }
        return (new BillingResult(BillingResult.ServiceDisconnected, "The store client was closed."), null);
    }

    /// <summary>
    /// Only asks the server and does not stop the watch, which learns the outcome from a later
    /// status poll. If the request fails, it is logged and the watch carries on.
    /// </summary>
    private void RequestCancel(string id, string token)
    {
        var body = new JsonObject { ["checkout_id"] = id }.ToJsonString();
        _ = Task.Run(async () =>
        {
            var (result, _) = await Guard("cancel checkout", () => Call(HttpMethod.Post, "/api/v1/checkout/cancel", body, token, _ended.Token));
            if (result.ResponseCode != BillingResult.Ok) Log.Warning(Prefix + "cancel failed. error=" + result.DebugMessage);
        });
    }

    public void QueryPurchases(Action<BillingResult, IReadOnlyList<BillingPurchase>?> callback)
    {
        var token = _sessionToken();
        List<BillingPurchase>? purchases = null;
        Run("query purchases", async ct =>
        {
            // Checked inside Run rather than before it, so a missing session is also answered
            // through the callback on the pool thread.
            if (string.IsNullOrEmpty(token)) return new BillingResult(BillingResult.Error, "No session to list purchases with.");
            var (result, data) = await Call(HttpMethod.Get, "/api/v1/checkout/unconsumed", "", token, ct);
            if (result.ResponseCode != BillingResult.Ok || data == null) return result;
            // Created only after a successful reply: the callback gets null on failure, but an
            // empty list when the server has nothing unsettled. Entries without an id are skipped,
            // since the id serves as the purchase token.
            purchases = new List<BillingPurchase>();
            if (data["checkouts"] is JsonArray list)
                foreach (var item in list)
                    if (item is JsonObject c && Str(c, "checkout_id").Length > 0) purchases.Add(Purchase(c));
            return BillingResult.Success;
        }, result => callback(result, purchases));
    }

    public void EndConnection()
    {
        // Cleared first, so new launches are refused before running work is cancelled.
        _connected = false;
        if (!_ended.IsCancellationRequested) _ended.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Has to come before the disposals, since cancelling a disposed source throws.
        EndConnection();
        _http.Dispose();
        _ended.Dispose();
    }

    private void Answer(BillingResult result, IReadOnlyList<BillingPurchase>? purchases)
    {
        // Runs inside tasks that nobody awaits, where an exception from the listener would
        // otherwise go unnoticed.
        try { _purchasesUpdated?.Invoke(result, purchases); }
        catch (Exception ex) { Log.Error(Prefix + "listener failed. error=" + ex.Message); }
    }

    /// <summary>
    /// The checkout id fills two arguments. The state is 1 for paid and 2 for any other status,
    /// which covers the pending ones.
    /// </summary>
    private static BillingPurchase Purchase(JsonObject c) =>
        new([Str(c, "product_id")], Str(c, "checkout_id"), Str(c, "checkout_id"), Str(c, "status") == "paid" ? 1 : 2, Str(c, "order_no"));

    /// <summary>One signed call of the game protocol; the envelope's data on code 0.</summary>
    private async Task<(BillingResult, JsonObject?)> Call(HttpMethod method, string path, string body, string token, CancellationToken ct)
    {
        // Ends the request on whichever comes first, the client's closing or the time-out. Both
        // surface as OperationCanceledException, which Guard turns into ServiceDisconnected.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        using var request = new HttpRequestMessage(method, _baseUrl + path);
        RequestSigner.AddHeaders(request.Headers.Add, _appId, _appSecret, SystemClock.Instance);
        // Calls that need no session, such as product details, pass an empty token and go out
        // without this header.
        if (token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (method == HttpMethod.Post) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await _http.SendAsync(request, timeout.Token);
        // The body is read under the same token, so the time-out covers the whole exchange and not
        // just the headers.
        var text = await reply.Content.ReadAsStringAsync(timeout.Token);
        if (!reply.IsSuccessStatusCode) return (new BillingResult(BillingResult.Error, $"The game server answered HTTP {(int)reply.StatusCode}."), null);
        var root = JsonNode.Parse(text) as JsonObject;
        var code = root?["code"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        if (code != 0) return (new BillingResult(BillingResult.Error, Str(root, "message")), null);
        // A reply without a data object yields an empty one, so data is null only when the result
        // is an error.
        return (BillingResult.Success, root?["data"] as JsonObject ?? new JsonObject());
    }

    /// <summary>
    /// Turns the expected network, time-out and parsing exceptions into a ServiceDisconnected
    /// result. Other exception types pass through to the caller.
    /// </summary>
    private static async Task<(BillingResult, JsonObject?)> Guard(string what, Func<Task<(BillingResult, JsonObject?)>> call)
    {
        try { return await call(); }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
        {
            Log.Warning(Prefix + what + " failed. error=" + (ex is OperationCanceledException ? "timed out" : ex.Message));
            return (new BillingResult(BillingResult.ServiceDisconnected, "The game server cannot be reached."), null);
        }
    }

    /// <summary>Runs one call off the main thread and answers exactly once, on that thread.</summary>
    private void Run(string what, Func<CancellationToken, Task<BillingResult>> call, Action<BillingResult> answer)
    {
        _ = Task.Run(async () =>
        {
            // Wraps the plain result in the pair Guard expects. The answer is called outside
            // Guard, so an exception thrown by the callback cannot be mistaken for a failed call
            // and answered a second time.
            var (result, _) = await Guard(what, async () => (await call(_ended.Token), null));
            try { answer(result); }
            catch (Exception ex) { Log.Error(Prefix + what + " callback failed. error=" + ex.Message); }
        });
    }

    /// <summary>
    /// Gives an empty string for a missing node, a missing name or a value that is not a JSON
    /// string, so the number 12 reads as empty. Callers test the length and need no null check.
    /// </summary>
    private static string Str(JsonNode? node, string name) =>
        node is JsonObject o && o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}
