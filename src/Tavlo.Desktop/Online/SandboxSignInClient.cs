/*
 * Lists and creates test accounts and fetches ID tokens over HTTP, turning the outcome of each
 * request into a SignInCall value. The public methods supply a route, an optional JSON body and a
 * function that picks the result out of the reply; the private Call sends the request, sorts the
 * status codes and catches the expected exceptions. A reader function may therefore throw on a
 * malformed reply, and Call turns that into a failure. The calls share one HttpClient, which lives
 * until Dispose.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlo.Desktop.Online;

/// <summary>An account of the server's test sign-in provider.</summary>
public sealed record SandboxAccount(string AccountId, string Email, string DisplayName);

/// <summary>What a call to the sign-in provider gave: a value, or why not.</summary>
public sealed record SignInCall<T>(T? Value, bool NotFound, string Error)
{
    /// <summary>
    /// Missing and Failed leave Value at its default, so check this before reading it. Failed needs
    /// a non-empty text, because an empty Error without NotFound counts as success.
    /// </summary>
    public bool Ok => Error.Length == 0 && !NotFound;
    public static SignInCall<T> Success(T value) => new(value, false, "");
    public static SignInCall<T> Missing() => new(default, true, "");
    public static SignInCall<T> Failed(string error) => new(default, false, error);
}

/// <summary>
/// Talks to the sign-in provider of the server in use (the reference server's sandbox routes). Every call is
/// bounded by the request time-out and reports failures as values.
/// </summary>
public sealed class SandboxSignInClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _baseUrl;

    public SandboxSignInClient(string baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        // The routes start with a slash, so one left at the end here would be doubled.
        _baseUrl = baseUrl.TrimEnd('/');
        // HttpClient disposes a handler given this way along with itself, so the caller must not
        // use it after Dispose.
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        // HttpClient rejects a zero time-out and reads -1 ms as infinite; both become 30 seconds
        // here, so no request waits for ever.
        _http.Timeout = timeout <= TimeSpan.Zero ? TimeSpan.FromSeconds(30) : timeout;
    }

    public string BaseUrl => _baseUrl;

    public Task<SignInCall<IReadOnlyList<SandboxAccount>>> ListAccountsAsync() =>
        Call<IReadOnlyList<SandboxAccount>>(HttpMethod.Get, "/sandbox/signin/accounts", null, root =>
        {
            var list = new List<SandboxAccount>();
            // Without an accounts array the list is empty, and entries without an id are skipped.
            // A field of the wrong type throws instead and fails the whole call.
            if (root["accounts"] is JsonArray accounts)
                foreach (var node in accounts)
                    if (ReadAccount(node) is { } account) list.Add(account);
            return list;
        });

    public Task<SignInCall<SandboxAccount>> CreateAccountAsync(string displayName, string email) =>
        Call(HttpMethod.Post, "/sandbox/signin/accounts", new JsonObject { ["email"] = email, ["display_name"] = displayName },
            root => ReadAccount(root["account"]) ?? throw new JsonException("no account in the reply"));

    /// <summary>An ID token for the account, bound to the nonce and issued for the audience (the web client id).</summary>
    public Task<SignInCall<(string IdToken, SandboxAccount Account)>> IssueTokenAsync(string accountId, string nonce, string audience) =>
        Call(HttpMethod.Post, "/sandbox/signin/token", new JsonObject { ["account_id"] = accountId, ["nonce"] = nonce, ["audience"] = audience },
            root =>
            {
                var token = root["id_token"]?.GetValue<string>() ?? "";
                // The token is what matters here: a reply without a usable account still succeeds,
                // with the id that was asked for and an empty email and name.
                var account = ReadAccount(root["account"]) ?? new SandboxAccount(accountId, "", "");
                if (token.Length == 0) throw new JsonException("no id_token in the reply");
                return (token, account);
            });

    private async Task<SignInCall<T>> Call<T>(HttpMethod method, string path, JsonObject? body, Func<JsonNode, T> read)
    {
        try
        {
            using var request = new HttpRequestMessage(method, _baseUrl + path);
            if (body != null) request.Content = JsonContent.Create(body);
            using var reply = await _http.SendAsync(request).ConfigureAwait(false);
            var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Only the token route reads 404 as an unknown account; on the accounts route it falls
            // through to an ordinary failure.
            if (reply.StatusCode == HttpStatusCode.NotFound && path.EndsWith("/token", StringComparison.Ordinal))
                return SignInCall<T>.Missing();
            if (!reply.IsSuccessStatusCode)
                return SignInCall<T>.Failed($"The sign-in service answered {(int)reply.StatusCode} {ErrorText(text)}".TrimEnd());
            var root = JsonNode.Parse(text) ?? throw new JsonException("empty reply");
            return SignInCall<T>.Success(read(root));
        }
        catch (TaskCanceledException)
        {
            return SignInCall<T>.Failed("The sign-in service did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            return SignInCall<T>.Failed($"Cannot reach the sign-in service at {_baseUrl} ({e.Message}).");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return SignInCall<T>.Failed("The sign-in service sent a reply that cannot be read.");
        }
    }

    private static string ErrorText(string body)
    {
        // A body that is not JSON, or has no error text, gives an empty string; Call then trims
        // the trailing space, leaving for example "answered 500".
        try { return JsonNode.Parse(body)?["error"]?.GetValue<string>() ?? ""; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return ""; }
    }

    private static SandboxAccount? ReadAccount(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        var id = o["account_id"]?.GetValue<string>() ?? "";
        if (id.Length == 0) return null;
        return new SandboxAccount(id, o["email"]?.GetValue<string>() ?? "", o["display_name"]?.GetValue<string>() ?? "");
    }

    public void Dispose() => _http.Dispose();
}
