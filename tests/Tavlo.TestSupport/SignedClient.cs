/*
 * Sends HTTP requests to a running server and turns each answer into a value a test can inspect.
 * SendAsync is the signed path: it stamps and signs the request, adds the session token when there
 * is one, and hands status and body to Reply.Parse. SandboxAsync is the unsigned path and, like
 * StoreAsync, throws on a refusal instead of returning it. SignInAsync joins both paths and keeps
 * the resulting session in Token, so it comes before calls that act as a player.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.TestSupport;

/// <summary>The answer of a game request: HTTP status and the envelope's code, message and data.</summary>
public sealed record Reply(int Status, int Code, string? Message, JsonElement Data, string Body)
{
    /// <summary>
    /// Both layers must agree: a 200 whose body carries no numeric code gets int.MinValue from
    /// Parse and so is not Ok.
    /// </summary>
    public bool Ok => Status == 200 && Code == 0;

    /// <summary>
    /// Data must be a JSON object here; a missing property or one that is not a string gives an
    /// empty string.
    /// </summary>
    public string Str(string name) => Data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    public bool Bool(string name) => Data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    public static Reply Parse(int status, string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // int.MinValue marks a code that is absent or not a number, keeping it apart from the
            // success code 0.
            var code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : int.MinValue;
            var message = root.TryGetProperty("message", out var m) ? m.GetString() : null;
            // The clone outlives the document, which is disposed when this method returns.
            var data = root.TryGetProperty("data", out var d) ? d.Clone() : default;
            return new Reply(status, code, message, data, body);
        }
        catch (JsonException)
        {
            // A body that is not JSON still yields a Reply, with the raw text kept for error
            // messages.
            return new Reply(status, int.MinValue, null, default, body);
        }
    }
}

/// <summary>
/// Signed game requests (X-App-Id, X-Timestamp, X-Sign), the sandbox store's (signed, with the session) and the
/// sandbox sign-in's unsigned ones, to any instance.
/// </summary>
public sealed class SignedClient(HttpClient http, string appId, string appSecret, string webClientId)
{
    /// <summary>
    /// Null sends requests without an Authorization header; a later sign-in on the same client
    /// replaces the value.
    /// </summary>
    public string? Token { get; set; }

    public async Task<Reply> SendAsync(string baseUrl, HttpMethod method, string path, object? body, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(method, baseUrl + "/" + path);
        // The header and the signature must use this same string, in whole Unix seconds.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", appId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", timestamp);
        // Lowercase hex MD5 of id, timestamp and secret joined without separators: "a",
        // "1700000000" and "s" hash as "a1700000000s". The secret itself is not sent.
        request.Headers.TryAddWithoutValidation("X-Sign", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(appId + timestamp + appSecret))));
        if (Token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        if (body is not null)
            request.Content = new StringContent(JsonSerializer.Serialize(body), new MediaTypeHeaderValue("application/json"));
        using var response = await http.SendAsync(request, cancellationToken);
        return Reply.Parse((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancellationToken));
    }

    /// <summary>A call of the sandbox store as the player of this client's session; its answer, or an exception for a refusal.</summary>
    public async Task<JsonElement> StoreAsync(string baseUrl, string path, object body, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(baseUrl, HttpMethod.Post, path, body, cancellationToken);
        // Only the HTTP status decides here; a code inside the body is left to the caller.
        if (reply.Status != 200)
            throw new InvalidOperationException($"{path}: HTTP {reply.Status} {reply.Body}");
        return JsonDocument.Parse(reply.Body).RootElement.Clone();
    }

    public static async Task<JsonElement> SandboxAsync(HttpClient http, string baseUrl, string path, object body, CancellationToken cancellationToken = default)
    {
        using var response = await http.PostAsync(baseUrl + "/" + path,
            new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"), cancellationToken);
        var text = await response.Content.ReadAsStringAsync(cancellationToken);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// 16 random bytes become 32 hex digits.
    /// </summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new sandbox account's ID token for a fresh nonce.</summary>
    public async Task<(string IdToken, string Nonce)> NewIdTokenAsync(string baseUrl, string? accountId = null, CancellationToken cancellationToken = default)
    {
        if (accountId is null)
        {
            // Six random bytes give 12 hex digits, so repeated runs on one database get different
            // accounts.
            var email = "f" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + "@sandbox.tavlo.invalid";
            var account = await SandboxAsync(http, baseUrl, "sandbox/signin/accounts", new { email, display_name = "Fault Player" }, cancellationToken);
            accountId = account.GetProperty("account").GetProperty("account_id").GetString()!;
        }
        // The nonce goes into the token request and back to the caller, who must present the same
        // one with the token.
        var nonce = NewNonce();
        var token = await SandboxAsync(http, baseUrl, "sandbox/signin/token", new { account_id = accountId, nonce, audience = webClientId }, cancellationToken);
        return (token.GetProperty("id_token").GetString()!, nonce);
    }

    /// <summary>
    /// Returns a refusal as a Reply and leaves Token alone, so a test can examine a failed sign-in.
    /// </summary>
    public Task<Reply> AuthenticateAsync(string baseUrl, string idToken, string nonce, CancellationToken cancellationToken = default) =>
        SendAsync(baseUrl, HttpMethod.Post, "api/v1/auth/google", new { id_token = idToken, nonce, display_name = "", accepted_terms = true }, cancellationToken);

    /// <summary>
    /// Creates a new account on each call and returns its user id.
    /// </summary>
    public async Task<string> SignInAsync(string baseUrl, CancellationToken cancellationToken = default)
    {
        var (idToken, nonce) = await NewIdTokenAsync(baseUrl, null, cancellationToken);
        var reply = await AuthenticateAsync(baseUrl, idToken, nonce, cancellationToken);
        if (!reply.Ok)
            throw new InvalidOperationException("Sign-in failed: " + reply.Body);
        Token = reply.Str("token");
        return reply.Str("user_id");
    }
}
