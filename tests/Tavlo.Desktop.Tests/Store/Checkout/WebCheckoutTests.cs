/*
 * Drives the desktop store client, a live sandbox server and a chromium page together, and checks
 * that all three agree on how a checkout ended. Launch signs in a fresh account, creates an order
 * and starts the billing flow. The test then takes the opened page from the browser, acts on it as
 * the player, and reads the outcome from Reports, which the client's listener fills. Server state
 * is checked through signed HTTP calls. xUnit builds a new instance for each test, so server, data
 * directory and browser are not shared between tests.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Orvane.Online;
using Tavlo.Desktop.Store;
using Tavlo.Server;

namespace Tavlo.Desktop.Tests.Store.Checkout;

/// <summary>
/// The web checkout end to end: the desktop store client against a real server, its sandbox page in a real chromium.
/// Pay, pay later then complete, cancel on the page, close the tab, and the game's own Cancel.
/// </summary>
public sealed class WebCheckoutTests : IAsyncLifetime
{
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("tavlo-checkout-it-");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private TavloServerHost _server = null!;
    private CheckoutBrowser? _browser;

    /// <summary>
    /// Port 0 conventionally asks for any free port, so addresses are built from the server's
    /// BaseUrl. Without the chromium executable _browser stays null; a test that runs anyway, as in
    /// CI, fails once it needs a page.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = _dataDir.FullName, Port = 0, EnableSandbox = true });
        if (File.Exists(ChromiumFactAttribute.Executable)) _browser = await CheckoutBrowser.StartAsync();
    }

    /// <summary>
    /// The browser goes before the server its pages talk to, and the data directory goes last
    /// because the server uses it while running. An IOException on deletion is swallowed, so a file
    /// still held open does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_browser != null) await _browser.DisposeAsync();
        _http.Dispose();
        await _server.DisposeAsync();
        try { _dataDir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Stands in for the game's card. It keeps the cancel callback so a test can cancel as the game
    /// would, and the ticket so a test can see whether the client closed it. Reopening is ignored.
    /// </summary>
    private sealed class Prompt : ICheckoutPrompt
    {
        public Action? Cancel;
        public CheckoutPromptTicket? Ticket;

        public CheckoutPromptTicket Show(CheckoutPromptRequest request, Action onCancel, Action<string> onReopen)
        {
            Cancel = onCancel;
            return Ticket = new CheckoutPromptTicket();
        }
    }

    /// <summary>What the store client reported through its listener, in order.</summary>
    private sealed class Reports
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(BillingResult Result, IReadOnlyList<BillingPurchase>? Purchases)> _items = new();
        public void Add(BillingResult r, IReadOnlyList<BillingPurchase>? p) => _items.Add((r, p));

        /// <summary>
        /// Takes one report per call and waits up to 30 seconds, so a test needs no sleep between a
        /// click and the client noticing it. A test expecting two reports calls it twice, in order.
        /// </summary>
        public (BillingResult Result, IReadOnlyList<BillingPurchase>? Purchases) Next()
        {
            Assert.True(_items.TryTake(out var item, TimeSpan.FromSeconds(30)), "the store client reported nothing");
            return item;
        }
    }

    /// <summary>
    /// Signs the request with app id, timestamp and secret, and adds the bearer header only when a
    /// token is given. The body is returned whatever the HTTP status, so a refusal shows up when
    /// the caller reads a field that is missing.
    /// </summary>
    private async Task<string> Call(HttpMethod method, string path, object? body, string token = "")
    {
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(method, _server.BaseUrl + path);
        request.Headers.Add("X-App-Id", _server.AppId);
        request.Headers.Add("X-Timestamp", timestamp);
        request.Headers.Add("X-Sign", RequestSigner.BuildSign(_server.AppId, timestamp, _server.AppSecret));
        if (token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var reply = await _http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Creates a sandbox account, mints an id token for it, then trades that for the server's
    /// session token. The same nonce goes into the mint and the sign-in. The random address gives
    /// each call a new account, so earlier purchases cannot leak into a later Launch.
    /// </summary>
    private async Task<string> SignInAsync()
    {
        using var made = await _http.PostAsJsonAsync(_server.BaseUrl + "/sandbox/signin/accounts", new { email = $"p{Guid.NewGuid():N}@sandbox.test", display_name = "Checkout Tester" });
        var account = JsonNode.Parse(await made.Content.ReadAsStringAsync())!["account"]!["account_id"]!.GetValue<string>();
        var nonce = Guid.NewGuid().ToString("N");
        using var minted = await _http.PostAsJsonAsync(_server.BaseUrl + "/sandbox/signin/token", new { account_id = account, nonce, audience = _server.WebClientId });
        var idToken = JsonNode.Parse(await minted.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        var auth = JsonNode.Parse(await Call(HttpMethod.Post, "/api/v1/auth/google", new { id_token = idToken, nonce, display_name = "", accepted_terms = true }))!;
        return auth["data"]!["token"]!.GetValue<string>();
    }

    /// <summary>
    /// Leaves the flow running with its page opening; the caller disposes the client. The order
    /// number travels in the flow parameters and is expected back on the purchase, which ties the
    /// payment to this order.
    /// </summary>
    private async Task<(CheckoutBillingClient Client, Prompt Prompt, Reports Reports, string Order, string Token)> Launch()
    {
        var token = await SignInAsync();
        var order = JsonNode.Parse(await Call(HttpMethod.Post, "/api/v1/recharge/create", new { product_id = "com.quintaro.gp99" }, token))!["data"]!["order_no"]!.GetValue<string>();
        var prompt = new Prompt();
        var client = new CheckoutBillingClient(_server.BaseUrl, _server.AppId, _server.AppSecret, () => token, _browser!, prompt, 10);
        var reports = new Reports();
        // Set before the flow is launched, so no report can arrive without a listener.
        client.SetPurchasesUpdatedListener(reports.Add);
        using var connected = new ManualResetEventSlim();
        client.StartConnection(_ => connected.Set(), () => { });
        Assert.True(connected.Wait(TimeSpan.FromSeconds(10)));
        // The wait only proves the callback ran, so the connection itself is checked separately.
        Assert.True(client.IsConnected);
        var launched = client.LaunchBillingFlow(new BillingFlowParams(new BillingProductDetails("com.quintaro.gp99", "150 Coins", "", "$0.99", ""), "", order));
        // Ok here means only that the flow started; whether the player paid arrives later through
        // Reports.
        Assert.Equal(BillingResult.Ok, launched.ResponseCode);
        return (client, prompt, reports, order, token);
    }

    /// <summary>
    /// Sends the checkout id as both purchase token and order id, and blocks for the order status
    /// the server answers.
    /// </summary>
    private string Submit(string order, string checkoutId, string token) =>
        JsonNode.Parse(Call(HttpMethod.Post, "/api/v1/recharge/submit", new { order_no = order, product_id = "com.quintaro.gp99", purchase_token = checkoutId, order_id = checkoutId }, token).GetAwaiter().GetResult())!["data"]!["status"]!.GetValue<string>();

    [ChromiumFact]
    public async Task Pay_reports_one_paid_purchase_whose_token_is_the_checkout_and_the_server_settles_it()
    {
        var (client, prompt, reports, order, token) = await Launch();
        // Disposed when the test method ends, before DisposeAsync takes the server away.
        using var _ = client;
        var page = _browser!.NextPage();
        Assert.Contains("nothing is charged", await page.TextContentAsync(".notice"));
        Assert.Equal("$0.99", await page.TextContentAsync("#price"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotDir(), "checkout-page.png"), FullPage = true });
        await page.ClickAsync("#pay");
        await page.WaitForSelectorAsync("text=Paid.");

        var (result, purchases) = reports.Next();
        Assert.Equal(BillingResult.Ok, result.ResponseCode);
        var purchase = Assert.Single(purchases!);
        // A paid purchase carries state 1; the pending one in the pay-later test carries 2.
        Assert.Equal(1, purchase.PurchaseState);
        Assert.Equal(order, purchase.ObfuscatedAccountId);
        Assert.StartsWith("sbxcs_", purchase.PurchaseToken);
        Assert.True(prompt.Ticket!.IsClosed);
        Assert.Equal("paid", Submit(order, purchase.PurchaseToken, token));

        // Settled: no longer listed for recovery.
        using var listed = new ManualResetEventSlim();
        IReadOnlyList<BillingPurchase>? unconsumed = null;
        // The callback stores the list before setting the event, so once the wait succeeds the
        // list is there to read.
        client.QueryPurchases((_, p) => { unconsumed = p; listed.Set(); });
        Assert.True(listed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Empty(unconsumed!);
    }

    [ChromiumFact]
    public async Task Pay_later_reports_a_pending_purchase_then_its_completion()
    {
        var (client, _, reports, order, _) = await Launch();
        using var _c = client;
        var page = _browser!.NextPage();
        await page.ClickAsync("#pay-later");
        await page.WaitForSelectorAsync("#complete");
        // The first of two reports from a single launch: pending now, paid after the complete
        // button is pressed.
        var (first, pending) = reports.Next();
        Assert.Equal(BillingResult.Ok, first.ResponseCode);
        Assert.Equal(2, Assert.Single(pending!).PurchaseState);

        // Meanwhile recovery sees it; then the payment arrives.
        using var listed = new ManualResetEventSlim();
        IReadOnlyList<BillingPurchase>? unconsumed = null;
        client.QueryPurchases((_, p) => { unconsumed = p; listed.Set(); });
        Assert.True(listed.Wait(TimeSpan.FromSeconds(10)));
        // Matching tokens show that recovery lists this very checkout and nothing else, although
        // it is not paid yet.
        Assert.Equal(pending![0].PurchaseToken, Assert.Single(unconsumed!).PurchaseToken);

        await page.ClickAsync("#complete");
        var (second, paid) = reports.Next();
        Assert.Equal(BillingResult.Ok, second.ResponseCode);
        var purchase = Assert.Single(paid!);
        Assert.Equal(1, purchase.PurchaseState);
        Assert.Equal(order, purchase.ObfuscatedAccountId);
    }

    [ChromiumFact]
    public async Task Cancel_on_the_page_closing_the_tab_and_the_games_cancel_each_end_as_cancelled()
    {
        // Every round launches again with its own account, order, client and page, so one ending
        // cannot affect the next.
        foreach (var how in new[] { "page", "close-tab", "game" })
        {
            var (client, prompt, reports, order, token) = await Launch();
            using var _ = client;
            var page = _browser!.NextPage();
            switch (how)
            {
                case "page":
                    await page.ClickAsync("#cancel");
                    await page.WaitForSelectorAsync("text=Cancelled.");
                    break;
                case "close-tab":
                    // RunBeforeUnload lets the page's beforeunload handlers run, as in a real tab
                    // close. Playwright then does not wait for the page to close; the wait for the
                    // report below covers that.
                    await page.CloseAsync(new PageCloseOptions { RunBeforeUnload = true });
                    break;
                default:
                    prompt.Cancel!();
                    break;
            }
            var (result, purchases) = reports.Next();
            // Asserted through a message so that a failure names which of the three endings broke.
            Assert.True(result.ResponseCode == BillingResult.UserCanceled, how + ": " + result);
            Assert.Null(purchases);
            Assert.True(prompt.Ticket!.IsClosed, how);
            if (how == "game")
            {
                // The page the player still has open can no longer take the money.
                await page.ReloadAsync();
                Assert.Contains("Cancelled", await page.TextContentAsync("#state"));
            }
            // Nothing to recover, nothing paid.
            Assert.Contains("\"status\":\"created\"", await Call(HttpMethod.Get, "/api/v1/recharge/query?order_no=" + order, null, token));
        }
    }

    /// <summary>
    /// Uses TAVLO_SCREENSHOT_DIR when set, otherwise a folder under the temp path. Creating a
    /// directory that already exists does nothing, so repeated runs share it.
    /// </summary>
    private static string ScreenshotDir()
    {
        var dir = Environment.GetEnvironmentVariable("TAVLO_SCREENSHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "tavlo-checkout-screens");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
