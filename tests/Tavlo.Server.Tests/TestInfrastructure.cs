/*
 * Runs a TavloServerHost inside the test process and talks to it over HTTP as the game would.
 * TestServer.StartAsync starts the host and NewClient hands out GameClient objects, which sign
 * each game request and return an ApiReply that parses the envelope and carries the assertions.
 * Host and clients share one ManualClock, so moving it shifts the server's time and the signed
 * time stamps together. A TestServer must be disposed to stop its host, and it deletes the data
 * folder only when it chose that folder itself.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as a plain number of UTC ticks so that Interlocked can read and add atomically while
    /// server threads ask for the time.
    /// </summary>
    private long ticks = start.UtcTicks;

    /// <summary>
    /// Only the wall clock is replaced. Timers and GetTimestamp keep the base class's real-time
    /// behaviour, so Advance does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    /// <summary>
    /// Whole seconds: advancing by 900 ms may leave this value unchanged.
    /// </summary>
    public long UnixNow => GetUtcNow().ToUnixTimeSeconds();
}

/// <summary>A real server on 127.0.0.1 with a throw-away data folder and a manual clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// False when the caller passed a folder in. It then survives disposal, so another server can
    /// be started on the same data.
    /// </summary>
    private readonly bool ownsDataDir;

    private TestServer(TavloServerHost host, ManualClock clock, string dataDir, bool ownsDataDir)
    {
        Host = host;
        Clock = clock;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public TavloServerHost Host { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    /// <summary>
    /// Shared by the test and the clients from NewClient, so session tokens go on individual
    /// requests and not into default headers. Those clients stop working once the server is
    /// disposed.
    /// </summary>
    public HttpClient Http { get; }

    /// <summary>A new data folder inside this run's own folder (not yet created).</summary>
    public static string NewDataDir() => Path.Combine(RunFolder.Value, Guid.NewGuid().ToString("N"));

    // One folder per test run, private to the account running it: a folder shared by name under the temporary
    // folder belongs to whoever made it first, and every other account's run was refused there. Removed at the
    // end of the run with whatever a test left behind.
    private static readonly Lazy<string> RunFolder = new(() =>
    {
        // Lazy runs this once even when parallel tests ask together, giving one folder and one
        // exit handler.
        var folder = Directory.CreateTempSubdirectory("tavlo-server-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return folder;
    });

    /// <summary>
    /// Defaults are set first, then the PostgreSQL settings, and configure runs last so a test can
    /// override either. If configure replaces TimeProvider, the Clock property no longer drives the
    /// server. Passing an earlier server's folder reuses its data, on PostgreSQL too, because the
    /// schema name is derived from the path.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? dataDir = null, Action<TavloServerOptions>? configure = null, ManualClock? clock = null)
    {
        // Must be read before the next line fills in dataDir.
        var owns = dataDir is null;
        dataDir ??= NewDataDir();
        clock ??= new ManualClock(DateTimeOffset.UtcNow);
        var options = new TavloServerOptions { DataDir = dataDir, Port = 0, TimeProvider = clock, EnableSandbox = true };
        if (TestBackend.IsPostgres)
            TestBackend.UsePostgres(options, dataDir);
        configure?.Invoke(options);
        var host = await TavloServerHost.StartAsync(options);
        return new TestServer(host, clock, dataDir, owns);
    }

    /// <summary>A game client signed in as a sandbox account (a new account unless one is named).</summary>
    public async Task<GameClient> SignedInClientAsync(string? accountId = null)
    {
        var client = NewClient();
        accountId ??= await NewSandboxAccountAsync();
        var reply = await client.SignInAsync(accountId, acceptTerms: true);
        Assert.True(reply.Code == 0, $"sign-in failed: {reply.Body}");
        return client;
    }

    /// <summary>
    /// The client has the right app id and secret but no token, so its requests are signed yet
    /// carry no session until it signs in.
    /// </summary>
    public GameClient NewClient() => new(Http, Host.AppId, Host.AppSecret, Host.WebClientId, Clock);

    public async Task<string> NewSandboxAccountAsync()
    {
        // Twelve hex digits of a new GUID keep addresses apart. A GUID starting 3f9a gives an
        // address starting "p3f9a" and the display name "Tester p3f9a".
        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@sandbox.test";
        using var response = await Http.PostAsync("sandbox/signin/accounts", JsonBody(new { email, display_name = "Tester " + email[..5] }));
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("account").GetProperty("account_id").GetString()!;
    }

    /// <summary>Completes a sandbox store purchase and returns its purchase record.</summary>
    public async Task<JsonElement> StorePurchaseAsync(string productId, string obfuscatedAccountId, bool pending = false, string account = "store-account")
    {
        using var response = await Http.PostAsync("sandbox/billing/purchases",
            JsonBody(new { account, product_id = productId, obfuscated_account_id = obfuscatedAccountId, pending }));
        // Read before the check so that a failed purchase shows the server's answer.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        // Clone gives the caller an element that does not depend on the lifetime of the parsed
        // document.
        return JsonDocument.Parse(text).RootElement.GetProperty("purchase").Clone();
    }

    public async Task SetStoreStateAsync(string purchaseToken, string state)
    {
        using var response = await Http.PostAsync("sandbox/billing/purchases/state", JsonBody(new { purchase_token = purchaseToken, state }));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The default serializer options keep property names as declared, which is why callers write
    /// wire names such as product_id in their anonymous objects.
    /// </summary>
    public static StringContent JsonBody(object body) =>
        new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// The host is stopped before the folder is deleted, since it may still have files open there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (ownsDataDir)
            TryDelete(DataDir);
    }

    /// <summary>
    /// Best effort: a missing folder raises DirectoryNotFoundException, which is an IOException and
    /// so is ignored, as are files in use or without access. Other exceptions reach the caller.
    /// </summary>
    public static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The reply of a game request: status, envelope code and message, data.</summary>
public sealed record ApiReply(int Status, string Body)
{
    private JsonElement? root;

    /// <summary>
    /// Parsed on first use and then kept. An empty body gives an element of kind Undefined, which
    /// Code and Message handle; a body that is not JSON throws here.
    /// </summary>
    public JsonElement Root => root ??= Body.Length == 0 ? default : JsonDocument.Parse(Body).RootElement.Clone();
    /// <summary>
    /// int.MinValue stands for "no code at all", so a reply without an envelope can never pass for
    /// success, which is code 0.
    /// </summary>
    public int Code => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("code", out var c) ? c.GetInt32() : int.MinValue;
    public string? Message => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("message", out var m) ? m.GetString() : null;
    /// <summary>
    /// Throws when the reply has no data, so check the outcome first.
    /// </summary>
    public JsonElement Data => Root.GetProperty("data");
    /// <summary>
    /// A JSON null becomes an empty string, but a missing property throws.
    /// </summary>
    public string Str(string name) => Data.GetProperty(name).GetString() ?? "";
    public bool Bool(string name) => Data.GetProperty(name).GetBoolean();

    /// <summary>
    /// Both parts are needed, because a business error also arrives as HTTP 200 and differs only in
    /// its code.
    /// </summary>
    public void AssertOk()
    {
        Assert.True(Status == 200 && Code == 0, $"expected success, got HTTP {Status}: {Body}");
    }

    public void AssertBusinessError(string message)
    {
        Assert.True(Status == 200, $"expected HTTP 200 with a business error, got HTTP {Status}: {Body}");
        Assert.NotEqual(0, Code);
        Assert.Equal(message, Message);
    }

    /// <summary>
    /// A 403 with an empty body passes, since its Code is int.MinValue; a 403 whose envelope says
    /// code 0 fails.
    /// </summary>
    public void AssertRefused(int status)
    {
        Assert.True(Status == status, $"expected HTTP {status}, got HTTP {Status}: {Body}");
        Assert.NotEqual(0, Code);
    }
}

/// <summary>
/// A small game client written from the protocol: headers X-App-Id, X-Timestamp (Unix seconds) and
/// X-Sign = lower-case hex MD5 of app id + time stamp + app secret; bearer session token when signed in.
/// </summary>
public sealed class GameClient(HttpClient http, string appId, string appSecret, string webClientId, ManualClock clock)
{
    /// <summary>
    /// Settable so that a test can use another session or none: null or empty sends no
    /// Authorization header.
    /// </summary>
    public string? Token { get; set; }
    public string? UserId { get; private set; }
    public string AppId => appId;

    /// <summary>
    /// The parts are joined without separators: "app", "100" and "key" are hashed as "app100key".
    /// </summary>
    public static string Sign(string appId, string timestamp, string appSecret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(appId + timestamp + appSecret)));

    /// <summary>
    /// Base64 in its URL-safe alphabet. 24 bytes give exactly 32 characters, so no padding arises
    /// at this length.
    /// </summary>
    public static string NewNonce() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    public Task<ApiReply> PostAsync(string path, object body, Action<HttpRequestMessage>? tamper = null) =>
        SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), tamper);

    public Task<ApiReply> GetAsync(string path, Action<HttpRequestMessage>? tamper = null) =>
        SendAsync(HttpMethod.Get, path, null, tamper);

    /// <summary>
    /// The tamper action runs after the headers and body are in place, and nothing is signed again.
    /// Changing X-Timestamp there therefore leaves an X-Sign that no longer matches. Error statuses
    /// do not throw; they come back in the ApiReply.
    /// </summary>
    public async Task<ApiReply> SendAsync(HttpMethod method, string path, string? json, Action<HttpRequestMessage>? tamper = null)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        var timestamp = clock.UnixNow.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Added without validation so that tests can send malformed values that HttpClient would
        // otherwise reject.
        request.Headers.TryAddWithoutValidation("X-App-Id", appId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", timestamp);
        request.Headers.TryAddWithoutValidation("X-Sign", Sign(appId, timestamp, appSecret));
        // Null means no body. Passing a header value sends plain application/json, whereas
        // JsonBody also adds a charset.
        if (json is not null)
            request.Content = new StringContent(json, new MediaTypeHeaderValue("application/json"));
        if (!string.IsNullOrEmpty(Token))
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        tamper?.Invoke(request);
        using var response = await http.SendAsync(request);
        return new ApiReply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Replaces a header of a request (for refusal tests).</summary>
    public static Action<HttpRequestMessage> SetHeader(string name, string? value) => request =>
    {
        // Removing first avoids sending two values; a null value only removes. This reaches
        // request headers only, not content headers such as Content-Type.
        request.Headers.Remove(name);
        if (value is not null)
            request.Headers.TryAddWithoutValidation(name, value);
    };

    /// <summary>
    /// Goes straight to the sandbox without the signing headers. The nonce is returned because
    /// AuthenticateAsync has to send the same one; a test can pass its own audience or nonce to get
    /// a token that does not fit.
    /// </summary>
    public async Task<(string IdToken, string Nonce)> SandboxIdTokenAsync(string accountId, string? audience = null, string? nonce = null)
    {
        nonce ??= NewNonce();
        using var response = await http.PostAsync("sandbox/signin/token",
            TestServer.JsonBody(new { account_id = accountId, nonce, audience = audience ?? webClientId }));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        using var doc = JsonDocument.Parse(text);
        return (doc.RootElement.GetProperty("id_token").GetString()!, nonce);
    }

    public Task<ApiReply> AuthenticateAsync(string idToken, string nonce, bool acceptTerms, string displayName = "") =>
        PostAsync("api/v1/auth/google", new { id_token = idToken, nonce, display_name = displayName, accepted_terms = acceptTerms });

    /// <summary>
    /// Fetches a sandbox token and exchanges it for a session. A refused sign-in returns the reply
    /// and leaves Token and UserId as they were, so callers must check the reply.
    /// </summary>
    public async Task<ApiReply> SignInAsync(string accountId, bool acceptTerms)
    {
        var (idToken, nonce) = await SandboxIdTokenAsync(accountId);
        var reply = await AuthenticateAsync(idToken, nonce, acceptTerms);
        if (reply.Status == 200 && reply.Code == 0)
        {
            Token = reply.Str("token");
            UserId = reply.Str("user_id");
        }
        return reply;
    }

    // The nine operations, paths as the game sends them.
    public Task<ApiReply> CreateOrderAsync(string productId) => PostAsync("api/v1/recharge/create", new { product_id = productId });

    /// <summary>
    /// An order id that is not given is sent as an empty string, not left out.
    /// </summary>
    public Task<ApiReply> SubmitAsync(string orderNo, string productId, string purchaseToken, string orderId = "") =>
        PostAsync("api/v1/recharge/submit", new { order_no = orderNo, product_id = productId, purchase_token = purchaseToken, order_id = orderId });

    public Task<ApiReply> RecoverAsync(string productId, string purchaseToken, string orderId = "", string traceId = "trace-test") =>
        PostAsync("api/v1/recharge/recover", new { product_id = productId, purchase_token = purchaseToken, order_id = orderId, client_trace_id = traceId });

    /// <summary>
    /// Escaping keeps characters such as "&amp;" inside the value: "a&amp;b" is sent as "a%26b".
    /// </summary>
    public Task<ApiReply> QueryAsync(string orderNo) => GetAsync("api/v1/recharge/query?order_no=" + Uri.EscapeDataString(orderNo));

    public Task<ApiReply> SaveAsync(string key, string value) => PostAsync("api/v1/gamedata/save", new { key, value });

    public Task<ApiReply> LoadAsync(string key, Action<HttpRequestMessage>? tamper = null) =>
        GetAsync("api/v1/gamedata/load?key=" + Uri.EscapeDataString(key), tamper);

    /// <summary>
    /// Sends no request_id property at all, unlike the overload below, so both shapes of the
    /// request can be tested.
    /// </summary>
    public Task<ApiReply> RedeemAsync(string code) => PostAsync("api/v1/redeem", new { code });

    public Task<ApiReply> RedeemAsync(string code, string requestId) => PostAsync("api/v1/redeem", new { code, request_id = requestId });

    /// <summary>
    /// An empty locale drops the query string altogether instead of sending an empty value. The
    /// call also succeeds for a client that has not signed in.
    /// </summary>
    public Task<ApiReply> LegalBundleAsync(string locale = "en-US", Action<HttpRequestMessage>? tamper = null) =>
        GetAsync("api/v1/legal/login-bundle" + (locale.Length > 0 ? "?locale=" + Uri.EscapeDataString(locale) : ""), tamper);
}
