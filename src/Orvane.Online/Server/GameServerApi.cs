/*
 * Sends the game's sign-in, recharge, cloud save, redeem and legal requests over HTTP and turns
 * each answer into a ServiceResult. A public operation goes through Post or Get, which check the
 * settings and prepare the body, then Start, which runs RequestRoutine on the host; the Inline
 * forms hand that routine to the caller instead. RequestRoutine builds and signs the request,
 * steps the transport inside a GuardedRoutine, lets ParseResponse judge the answer and calls back
 * last. The operations share jwtSession: its token is read when a request is built and cleared on
 * a 401.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The only client of the game server. Each operation starts one request routine on <c>runner</c> and returns at
/// once; the callback runs exactly once, later, on the main thread (at once only when the server settings are
/// incomplete). Problems come back as failed results, never as exceptions. An HTTP 401 clears the stored session.
/// </summary>
public sealed partial class GameServerApi
{
    /// <summary>
    /// Limit used by TrimForLog: a text of 1200 characters is logged whole, one of 1201 is cut to
    /// 1200 and marked as truncated.
    /// </summary>
    public const int MaxLogFieldLength = 1200;

    /// <summary>
    /// Paths start with a slash because BuildRequest strips the trailing ones from the base URL
    /// before joining the two.
    /// </summary>
    public const string AuthGooglePath = "/api/v1/auth/google";
    public const string RechargeCreatePath = "/api/v1/recharge/create";
    public const string RechargeSubmitPath = "/api/v1/recharge/submit";
    public const string RechargeRecoverPath = "/api/v1/recharge/recover";
    public const string RechargeQueryPath = "/api/v1/recharge/query";
    public const string RechargeOwnedPath = "/api/v1/recharge/owned";
    public const string CloudSavePath = "/api/v1/gamedata/save";
    public const string CloudLoadPath = "/api/v1/gamedata/load";
    public const string RedeemPath = "/api/v1/redeem";
    public const string LegalBundlePath = "/api/v1/legal/login-bundle";

    /// <summary>
    /// Its fields are read again for each request, so a changed base URL or time-out applies from
    /// the next request on.
    /// </summary>
    public readonly GoogleSdkLocalConfig config;
    public readonly INetworkClient networkClient;
    public readonly JwtSession jwtSession;
    private readonly IClock? clock;

    /// <param name="clock">Source of "X-Timestamp"; by default the current world's clock.</param>
    public GameServerApi(GoogleSdkLocalConfig config, INetworkClient networkClient, JwtSession jwtSession, IClock? clock = null)
    {
        // The dependencies are checked once here, so the request methods use them without a null
        // check. A null clock is allowed and handed on to the signer as it is.
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        this.networkClient = networkClient ?? throw new ArgumentNullException(nameof(networkClient));
        this.jwtSession = jwtSession ?? throw new ArgumentNullException(nameof(jwtSession));
        this.clock = clock;
    }

    public Routine? AuthenticateWithGoogle(Component runner, GoogleAuthRequest request, Action<ServiceResult<AuthResponseData>>? callback) =>
        Post(runner, AuthGooglePath, request, requiresAuth: false, callback);

    public Routine? CreateRechargeOrder(Component runner, RechargeCreateRequest request, Action<ServiceResult<RechargeCreateResponseData>>? callback) =>
        Post(runner, RechargeCreatePath, request, requiresAuth: true, callback);

    public Routine? SubmitRechargePurchase(Component runner, RechargeSubmitRequest request, Action<ServiceResult<RechargeSubmitResponseData>>? callback) =>
        Post(runner, RechargeSubmitPath, request, requiresAuth: true, callback);

    public Routine? RecoverRechargeOrder(Component runner, RechargeRecoverRequest request, Action<ServiceResult<RechargeRecoverResponseData>>? callback) =>
        Post(runner, RechargeRecoverPath, request, requiresAuth: true, callback);

    /// <summary>
    /// The order number is escaped so that a character such as "&amp;" or "#" inside it cannot end
    /// the parameter early.
    /// </summary>
    public Routine? QueryRechargeOrder(Component runner, string orderNo, Action<ServiceResult<RechargeQueryResponseData>>? callback) =>
        Get(runner, RechargeQueryPath + "?order_no=" + EscapeQueryValue(orderNo), requiresAuth: true, callback);

    public Routine? QueryOwnedProducts(Component runner, Action<ServiceResult<RechargeOwnedResponseData>>? callback) =>
        Get(runner, RechargeOwnedPath, requiresAuth: true, callback);

    public Routine? SaveCloudData(Component runner, CloudSaveRequest request, Action<ServiceResult<JsonNode>>? callback) =>
        Post(runner, CloudSavePath, request, requiresAuth: true, callback);

    public Routine? LoadCloudData(Component runner, string key, Action<ServiceResult<CloudSaveLoadData>>? callback) =>
        Get(runner, CloudLoadPath + "?key=" + EscapeQueryValue(key), requiresAuth: true, callback);

    public Routine? Redeem(Component runner, RedeemRequest request, Action<ServiceResult<RedeemResponseData>>? callback) =>
        Post(runner, RedeemPath, request, requiresAuth: true, callback);

    /// <summary>The legal documents shown at sign-in; a successful result carries the normalised bundle.</summary>
    public Routine? GetLoginLegalBundle(Component runner, string? locale, Action<ServiceResult<LoginLegalBundleResponseData>>? callback) =>
        Get(runner, LegalBundlePathFor(locale), requiresAuth: false, NormalisingLegalBundle(callback));

    // The same requests as answers to wait for: yield one from a routine, then read its Result (null only when the
    // request's routine ended without an answer, stopped with its host).

    public Pending<ServiceResult<AuthResponseData>> AuthenticateWithGoogle(Component runner, GoogleAuthRequest request) =>
        Pending<ServiceResult<AuthResponseData>>.Of(done => AuthenticateWithGoogle(runner, request, done));

    /// <summary>
    /// The extra done argument selects the callback overload, so both forms share the same checks
    /// and routine. Without it the call would resolve to this method again and recurse.
    /// </summary>
    public Pending<ServiceResult<RechargeCreateResponseData>> CreateRechargeOrder(Component runner, RechargeCreateRequest request) =>
        Pending<ServiceResult<RechargeCreateResponseData>>.Of(done => CreateRechargeOrder(runner, request, done));

    public Pending<ServiceResult<RechargeSubmitResponseData>> SubmitRechargePurchase(Component runner, RechargeSubmitRequest request) =>
        Pending<ServiceResult<RechargeSubmitResponseData>>.Of(done => SubmitRechargePurchase(runner, request, done));

    public Pending<ServiceResult<RechargeRecoverResponseData>> RecoverRechargeOrder(Component runner, RechargeRecoverRequest request) =>
        Pending<ServiceResult<RechargeRecoverResponseData>>.Of(done => RecoverRechargeOrder(runner, request, done));

    public Pending<ServiceResult<RechargeQueryResponseData>> QueryRechargeOrder(Component runner, string orderNo) =>
        Pending<ServiceResult<RechargeQueryResponseData>>.Of(done => QueryRechargeOrder(runner, orderNo, done));

    public Pending<ServiceResult<JsonNode>> SaveCloudData(Component runner, CloudSaveRequest request) =>
        Pending<ServiceResult<JsonNode>>.Of(done => SaveCloudData(runner, request, done));

    public Pending<ServiceResult<CloudSaveLoadData>> LoadCloudData(Component runner, string key) =>
        Pending<ServiceResult<CloudSaveLoadData>>.Of(done => LoadCloudData(runner, key, done));

    public Pending<ServiceResult<RedeemResponseData>> Redeem(Component runner, RedeemRequest request) =>
        Pending<ServiceResult<RedeemResponseData>>.Of(done => Redeem(runner, request, done));

    /// <summary>
    /// No runner is needed here, because the request is a routine body handed to Run and not one
    /// started on a host.
    /// </summary>
    public Pending<ServiceResult<LoginLegalBundleResponseData>> GetLoginLegalBundleInline(string? locale) =>
        Pending<ServiceResult<LoginLegalBundleResponseData>>.Run(done => GetLoginLegalBundleInline(locale, done));

    public Pending<ServiceResult<AuthResponseData>> AuthenticateWithGoogleInline(GoogleAuthRequest request) =>
        Pending<ServiceResult<AuthResponseData>>.Run(done => AuthenticateWithGoogleInline(request, done));

    // The two requests of a sign-in as bodies for the caller's own routine (yield them): their answers are then
    // handled in the frame they arrive, where a routine of their own would hand them over one frame later.

    public IEnumerator GetLoginLegalBundleInline(string? locale, Action<ServiceResult<LoginLegalBundleResponseData>>? callback)
    {
        // The wrapper also receives the failure for missing settings, which it passes on
        // unchanged.
        var normalising = NormalisingLegalBundle(callback);
        // This method is not an iterator itself, so the settings are checked when it is called,
        // while the request is built only when the returned routine is first stepped.
        return EnsureConfig(normalising) ? RequestRoutine(LegalBundlePathFor(locale), "GET", "", false, normalising) : Done();
    }

    public IEnumerator AuthenticateWithGoogleInline(GoogleAuthRequest request, Action<ServiceResult<AuthResponseData>>? callback)
    {
        // After a failure has been reported, an empty routine is returned instead of null, so the
        // caller can yield the result without a check.
        if (!EnsureConfig(callback)) return Done();
        string body;
        try
        {
            // A null request throws inside the try on purpose of the catch below: it ends as a
            // failed result, like an object that cannot be serialized.
            body = OnlineJson.Serialize(request ?? throw new ArgumentNullException(nameof(request)));
        }
        catch (Exception ex)
        {
            callback?.Invoke(ServiceResult<AuthResponseData>.Fail("Request serialization failed: " + ex.Message));
            return Done();
        }
        return RequestRoutine(AuthGooglePath, "POST", body, false, callback);
    }

    /// <summary>
    /// Ends on its first step without yielding anything.
    /// </summary>
    private static IEnumerator Done() { yield break; }

    /// <summary>
    /// A null or empty locale leaves the query out altogether; "pt-BR" gives "?locale=pt-BR", since
    /// the hyphen needs no escaping.
    /// </summary>
    private static string LegalBundlePathFor(string? locale) =>
        string.IsNullOrEmpty(locale) ? LegalBundlePath : LegalBundlePath + "?locale=" + EscapeQueryValue(locale);

    private static Action<ServiceResult<LoginLegalBundleResponseData>> NormalisingLegalBundle(Action<ServiceResult<LoginLegalBundleResponseData>>? callback) =>
        result =>
        {
            // Only a successful result with data is rebuilt. The status code and raw body are
            // carried over, so RawBody still holds the server's own text without the filled-in ids
            // and checksums.
            if (result.Success && result.Data != null)
                result = ServiceResult<LoginLegalBundleResponseData>.Ok(NormalizeLoginLegalBundle(result.Data), result.StatusCode, result.RawBody);
            callback?.Invoke(result);
        };

    /// <summary>The transport request for one call: URL, method, body, time-out and the signed headers.</summary>
    public NetworkRequest BuildRequest(string path, string method, string? body, bool requiresAuth)
    {
        var baseUrl = (config.gameServerBaseUrl ?? "").TrimEnd('/');
        var request = new NetworkRequest
        {
            Url = baseUrl + path,
            Method = method,
            Body = body ?? "",
            TimeoutSeconds = config.timeoutSeconds,
        };
        // The signer writes its headers through the Add delegate and is given neither path nor
        // body, so the headers added below do not influence it.
        RequestSigner.AddHeaders(request.Headers.Add, config.appId, config.appSecret, clock);
        if (string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase))
            request.Headers.Add("Content-Type", "application/json");
        // Without a token the request still goes out, only without the Authorization header, and
        // the server's answer decides the result. With requiresAuth false, a token that is held is
        // not sent.
        var token = jwtSession.Token;
        if (requiresAuth && !string.IsNullOrEmpty(token))
            request.Headers.Add("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>Percent-encodes every character outside the RFC 3986 unreserved set, from its UTF-8 bytes.</summary>
    public static string EscapeQueryValue(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        // Working on bytes makes a multi-byte character come out as several escapes: "é a" is C3
        // A9 20 61 and gives "%C3%A9%20a". Bytes from 80 up match none of the ranges below, so
        // they are always escaped.
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private Routine? Post<TRequest, TResponse>(Component runner, string path, TRequest request, bool requiresAuth,
        Action<ServiceResult<TResponse>>? callback) where TRequest : class
    {
        // Each early exit here calls back with a failed result before returning null, so a null
        // routine means that the callback has already run.
        if (!EnsureConfig(callback)) return null;
        if (request is null)
        {
            callback?.Invoke(ServiceResult<TResponse>.Fail("Request record is missing."));
            return null;
        }
        string body;
        try
        {
            // The body is fixed before the routine starts, so later changes to the request object
            // do not reach the server.
            body = OnlineJson.Serialize(request);
        }
        catch (Exception ex)
        {
            callback?.Invoke(ServiceResult<TResponse>.Fail("Request serialization failed: " + ex.Message));
            return null;
        }
        return Start(runner, path, "POST", body, requiresAuth, callback);
    }

    private Routine? Get<TResponse>(Component runner, string path, bool requiresAuth, Action<ServiceResult<TResponse>>? callback)
    {
        if (!EnsureConfig(callback)) return null;
        return Start(runner, path, "GET", "", requiresAuth, callback);
    }

    private bool EnsureConfig<TResponse>(Action<ServiceResult<TResponse>>? callback)
    {
        // On false the callback has already been invoked; a caller must return at once, or it
        // would be told twice.
        if (config.HasGameServerConfig) return true;
        callback?.Invoke(ServiceResult<TResponse>.Fail("Game server config is missing."));
        return false;
    }

    private Routine? Start<TResponse>(Component runner, string path, string method, string body, bool requiresAuth,
        Action<ServiceResult<TResponse>>? callback)
    {
        // A routine needs a living, attached component to step it. Without this check the request
        // could not run, and the callback would wait for an answer that does not come.
        if (runner is null || runner.IsDestroyed || !runner.IsAttached)
        {
            Log.Warning("GameServerApi: request not started because its routine host is missing. path=" + path);
            callback?.Invoke(ServiceResult<TResponse>.Fail("Request host is missing."));
            return null;
        }
        return runner.StartRoutine(RequestRoutine(path, method, body, requiresAuth, callback));
    }

    private IEnumerator RequestRoutine<TResponse>(string path, string method, string body, bool requiresAuth,
        Action<ServiceResult<TResponse>>? callback)
    {
        // Eight hex digits that tie the log lines of one request together when several run at the
        // same time.
        var requestId = Guid.NewGuid().ToString("N")[..8];
        var request = BuildRequest(path, method, body, requiresAuth);
        // Masking has to come before trimming: a JSON text cut at the limit would no longer parse,
        // and SanitizeJson returns unparsable text without masking it.
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "GameServerApi[{0}]: request method={1} url={2} requiresAuth={3} timeout={4} headers={5} body={6}",
            requestId, request.Method, TrimForLog(request.Url), requiresAuth, request.TimeoutSeconds,
            TrimForLog(BuildHeaderSummary(request.Headers)), TrimForLog(SanitizeJson(request.Body))));

        // Filled by the transport's callback. It stays null when the transport ends or throws
        // without answering, and ParseResponse turns that into a failed result.
        NetworkResponse? response = null;
        IEnumerator? transport = null;
        string? transportFault = null;
        // Send may throw before it returns a routine, which is caught here. Exceptions from later
        // steps are caught by GuardedRoutine, since C# allows no yield inside a try that has a
        // catch.
        try
        {
            transport = networkClient.Send(request, r => response = r);
        }
        catch (Exception ex)
        {
            transportFault = ex.Message;
        }
        if (transport != null)
        {
            var guarded = new GuardedRoutine(transport);
            try
            {
                // If this routine is disposed while it waits here, only the finally block still
                // runs: nothing is parsed and the callback is not called.
                yield return guarded;
            }
            finally
            {
                // Disposing this routine also disposes the transport, which cancels an exchange still running.
                guarded.Dispose();
            }
            // Read after the finally block, so an exception thrown while the transport was being
            // disposed is seen as well.
            transportFault = guarded.Fault?.Message;
        }
        // The fault is only logged. The result depends on response alone, so an answer that
        // arrived before the transport threw is still used.
        if (transportFault != null)
            Log.Warning($"GameServerApi[{requestId}]: transport failed. error={TrimForLog(transportFault)}");

        // Parsing comes before the callback and clears the session on a 401, so the callback
        // already finds the session empty.
        var result = ParseResponse<TResponse>(response);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "GameServerApi[{0}]: response method={1} url={2} transportSuccess={3} statusCode={4} networkError={5} businessSuccess={6} businessError={7} rawBody={8}",
            requestId, request.Method, TrimForLog(request.Url), response?.Success ?? false, response?.StatusCode ?? 0,
            OrEmpty(TrimForLog(response?.ErrorMessage?.Trim())), result.Success, OrEmpty(TrimForLog(result.ErrorMessage?.Trim())),
            TrimForLog(SanitizeJson(response?.Body))));
        callback?.Invoke(result);
    }

    private ServiceResult<TResponse> ParseResponse<TResponse>(NetworkResponse? response)
    {
        if (response is null)
            return ServiceResult<TResponse>.Fail("Network layer returned no response.", 0, "");
        var body = response.Body ?? "";
        // For a failed exchange the body is not parsed, only handed on as raw text; the message
        // comes from the transport or is the general one.
        if (!response.Success)
        {
            if (response.StatusCode == 401) ClearSession();
            var error = string.IsNullOrEmpty(response.ErrorMessage) ? "Network request failed." : response.ErrorMessage;
            return ServiceResult<TResponse>.Fail(error, response.StatusCode, body);
        }
        ApiEnvelope<TResponse>? envelope;
        try
        {
            envelope = OnlineJson.Deserialize<ApiEnvelope<TResponse>>(body);
        }
        catch (Exception ex)
        {
            return ServiceResult<TResponse>.Fail("Response parse failed: " + ex.Message, response.StatusCode, body);
        }
        if (envelope is null)
            return ServiceResult<TResponse>.Fail("Response payload is empty.", response.StatusCode, body);
        // Code 0 alone makes a success, and data may still be null then, so callers have to check
        // Data as well as Success.
        if (envelope.code == 0)
            return ServiceResult<TResponse>.Ok(envelope.data, response.StatusCode, body);
        // The transport may report a 401 as a completed exchange, so the status is checked here as
        // well as in the failure branch above.
        if (response.StatusCode == 401) ClearSession();
        var message = string.IsNullOrEmpty(envelope.message) ? "Server returned a business error." : envelope.message;
        return ServiceResult<TResponse>.Fail(message, response.StatusCode, body);
    }

    private void ClearSession()
    {
        // Clear must come before Save, so that the emptied session is what gets stored and not the
        // old token.
        jwtSession.Clear();
        jwtSession.Save();
    }

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;

    /// <summary>Runs a transport routine and keeps an exception it throws instead of letting it end the request.</summary>
    private sealed class GuardedRoutine : IEnumerator, IDisposable
    {
        /// <summary>
        /// The routines being run, with the transport at the bottom and the innermost nested one on
        /// top. Nested routines are stepped here and not yielded to the host, because their
        /// exceptions would otherwise arise outside the try in MoveNext.
        /// </summary>
        private readonly Stack<IEnumerator> frames = new();

        public GuardedRoutine(IEnumerator inner) => frames.Push(inner);

        /// <summary>
        /// Null as long as nothing has thrown; the first exception is kept.
        /// </summary>
        public Exception? Fault { get; private set; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // Loops until a routine yields something other than a routine, or none is left. If the
            // transport yields A and A yields a wait, one call pushes A and returns the wait; when
            // A ends, the transport goes on within the same call, so nesting costs no extra frame.
            while (frames.Count > 0)
            {
                var top = frames.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    // Fault is set before Dispose, which then keeps it over any exception from the
                    // clean-up. Returning false looks like a normal end, so RequestRoutine goes on
                    // to read Fault.
                    Fault = ex;
                    Dispose();
                    return false;
                }
                if (!moved)
                {
                    (frames.Pop() as IDisposable)?.Dispose();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    frames.Push(nested);
                    continue;
                }
                Current = top.Current;
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            // Disposes from the innermost routine outwards, each in its own try, so one that
            // throws does not keep the outer ones from being released. A second call finds the
            // stack empty and does nothing, which RequestRoutine relies on after a normal end.
            while (frames.Count > 0)
            {
                try { (frames.Pop() as IDisposable)?.Dispose(); }
                catch (Exception ex) { Fault ??= ex; }
            }
        }
    }
}
