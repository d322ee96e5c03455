using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>
/// A small game client written from the protocol: headers X-App-Id, X-Timestamp (Unix seconds) and
/// X-Sign = lower-case hex MD5 of app id + time stamp + app secret; bearer session token when signed in.
/// </summary>
public sealed class GameClient(HttpClient http, string appId, string appSecret, string webClientId, ManualClock clock)
{
    public string? Token { get; set; }
    public string? UserId { get; private set; }
    /// <summary>The sandbox account signed in as: the player's store account.</summary>
    public string? AccountId { get; private set; }
    public string AppId => appId;

    public static string Sign(string appId, string timestamp, string appSecret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(appId + timestamp + appSecret)));

    public static string NewNonce() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    public Task<ApiReply> PostAsync(string path, object body, Action<HttpRequestMessage>? tamper = null) =>
        SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), tamper);

    public Task<ApiReply> GetAsync(string path, Action<HttpRequestMessage>? tamper = null) =>
        SendAsync(HttpMethod.Get, path, null, tamper);

    public async Task<ApiReply> SendAsync(HttpMethod method, string path, string? json, Action<HttpRequestMessage>? tamper = null)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        var timestamp = clock.UnixNow.ToString(System.Globalization.CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", appId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", timestamp);
        request.Headers.TryAddWithoutValidation("X-Sign", Sign(appId, timestamp, appSecret));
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
        request.Headers.Remove(name);
        if (value is not null)
            request.Headers.TryAddWithoutValidation(name, value);
    };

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

    public async Task<ApiReply> SignInAsync(string accountId, bool acceptTerms)
    {
        var (idToken, nonce) = await SandboxIdTokenAsync(accountId);
        var reply = await AuthenticateAsync(idToken, nonce, acceptTerms);
        if (reply.Status == 200 && reply.Code == 0)
        {
            Token = reply.Str("token");
            UserId = reply.Str("user_id");
            AccountId = accountId;
        }
        return reply;
    }

    // The nine operations, paths as the game sends them.
    public Task<ApiReply> CreateOrderAsync(string productId) => PostAsync("api/v1/recharge/create", new { product_id = productId });

    public Task<ApiReply> SubmitAsync(string orderNo, string productId, string purchaseToken, string orderId = "") =>
        PostAsync("api/v1/recharge/submit", new { order_no = orderNo, product_id = productId, purchase_token = purchaseToken, order_id = orderId });

    public Task<ApiReply> RecoverAsync(string productId, string purchaseToken, string orderId = "", string traceId = "trace-test") =>
        PostAsync("api/v1/recharge/recover", new { product_id = productId, purchase_token = purchaseToken, order_id = orderId, client_trace_id = traceId });

    public Task<ApiReply> QueryAsync(string orderNo) => GetAsync("api/v1/recharge/query?order_no=" + Uri.EscapeDataString(orderNo));

    public Task<ApiReply> SaveAsync(string key, string value) => PostAsync("api/v1/gamedata/save", new { key, value });

    public Task<ApiReply> LoadAsync(string key, Action<HttpRequestMessage>? tamper = null) =>
        GetAsync("api/v1/gamedata/load?key=" + Uri.EscapeDataString(key), tamper);

    public Task<ApiReply> RedeemAsync(string code) => PostAsync("api/v1/redeem", new { code });

    public Task<ApiReply> RedeemAsync(string code, string requestId) => PostAsync("api/v1/redeem", new { code, request_id = requestId });

    public Task<ApiReply> LegalBundleAsync(string locale = "en-US", Action<HttpRequestMessage>? tamper = null) =>
        GetAsync("api/v1/legal/login-bundle" + (locale.Length > 0 ? "?locale=" + Uri.EscapeDataString(locale) : ""), tamper);
}
