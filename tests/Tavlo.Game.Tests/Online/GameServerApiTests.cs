/*
 * Exercises GameServerApi from the outside: what it sends, how it turns replies into ServiceResult
 * values, when callbacks run and what it logs. Typically a test queues a ScriptedReply on the
 * network of an ApiFixture, starts an operation and lets the host step until the callback has
 * delivered its result. Session, stored session, recorded requests and log lines belong to that
 * fixture, so a test that needs one builds its own. The tests at the end call the masking helpers
 * directly, because those decide how much of a credential reaches the log.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Tests.Online;

public class GameServerApiTests
{
    /// <summary>
    /// Long and distinctive, so that a search of the log for it cannot hit unrelated text.
    /// </summary>
    private const string SessionToken = "eyJhbGciOiJIUzI1NiJ9.session-token-payload.signature-part";

    // ---- failures ----

    public static TheoryData<string, ScriptedReply, string, long, string, bool> FailureRows => new()
    {
        { "no response", ScriptedReply.Silent(), "Network layer returned no response.", 0, "", false },
        { "connection error", ScriptedReply.Http(0, "", "Connection refused (server.test:80)"), "Connection refused (server.test:80)", 0, "", false },
        { "error without text", new(new NetworkResponse { Success = false, StatusCode = 503, Body = "down", ErrorMessage = "" }), "Network request failed.", 503, "down", false },
        { "http 500 keeps body", ScriptedReply.Http(500, "{\"code\":50000,\"message\":\"internal_error\"}", "HTTP/1.1 500 Internal Server Error"), "HTTP/1.1 500 Internal Server Error", 500, "{\"code\":50000,\"message\":\"internal_error\"}", false },
        { "http 401", ScriptedReply.Http(401, "{\"code\":40100,\"message\":\"invalid_session\",\"data\":null}", "HTTP/1.1 401 Unauthorized"), "HTTP/1.1 401 Unauthorized", 401, "{\"code\":40100,\"message\":\"invalid_session\",\"data\":null}", true },
        { "empty body", ScriptedReply.Ok(""), "Response payload is empty.", 200, "", false },
        { "json null", ScriptedReply.Ok("null"), "Response payload is empty.", 200, "null", false },
        { "business error without message", ScriptedReply.Ok("{\"code\":1,\"message\":\"\"}"), "Server returned a business error.", 200, "{\"code\":1,\"message\":\"\"}", false },
        { "business error", ScriptedReply.Ok("{\"code\":2001,\"message\":\"invalid_product\",\"data\":null}"), "invalid_product", 200, "{\"code\":2001,\"message\":\"invalid_product\",\"data\":null}", false },
        { "business error on 401 reported as success by the transport", new(new NetworkResponse { Success = true, StatusCode = 401, Body = "{\"code\":7,\"message\":\"expired\"}" }), "expired", 401, "{\"code\":7,\"message\":\"expired\"}", true },
        { "not json", ScriptedReply.Ok("<html>oops</html>"), "Response parse failed: ", 200, "<html>oops</html>", false },
        { "data of the wrong shape", ScriptedReply.Ok("{\"code\":0,\"data\":{\"order_no\":{\"x\":1}}}"), "Response parse failed: ", 200, "{\"code\":0,\"data\":{\"order_no\":{\"x\":1}}}", false },
        { "transport throws", new(null, 1, new InvalidOperationException("socket exploded")), "Network layer returned no response.", 0, "", false },
    };

    /// <summary>
    /// A row holds the reply, then the expected message, status, raw body and whether the session
    /// ends. The HTTP status 401 ends it, not the code in the body or the transport's Success flag:
    /// code 2001 with status 200 keeps the session, while code 7 with status 401 clears it even
    /// though the transport reported success. When the transport fails, its error text wins over
    /// the message in the body, as the 500 row shows, but the body is still handed on.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureRows))]
    public void Failures_are_values_with_status_body_and_session_effect(string name, ScriptedReply reply, string message, long status, string rawBody, bool clearsSession)
    {
        var f = new ApiFixture(token: SessionToken);
        // The reply must be queued before the operation starts, because the request goes out
        // inside the call.
        f.Network.Then(reply);

        var result = f.Run<RechargeCreateResponseData>(cb => f.Api.CreateRechargeOrder(f.Runner, new RechargeCreateRequest { product_id = "p" }, cb));

        Assert.False(result.Success, name);
        Assert.Null(result.Data);
        // An expected message ending in a colon and a space is only a prefix, as the parser's own
        // wording follows it. The length check proves that some wording does follow.
        if (message.EndsWith(": ", StringComparison.Ordinal))
        {
            Assert.StartsWith(message, result.ErrorMessage);
            Assert.True(result.ErrorMessage!.Length > message.Length, "the parse error names its cause");
        }
        else
        {
            Assert.Equal(message, result.ErrorMessage);
        }
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(rawBody, result.RawBody);

        // Loaded afresh from preferences and secrets, so the test sees whether the stored copy was
        // cleared or kept along with the session in memory.
        var stored = JwtSession.Load(f.Host.World.Preferences, f.Host.World.Secrets);
        if (clearsSession)
        {
            Assert.Equal("", f.Session.Token);
            Assert.False(f.Session.HasValidToken);
            Assert.Equal(("", "", "", 0L), (stored.Token, stored.UserId, stored.DisplayName, stored.ExpiresAt));
        }
        else
        {
            Assert.Equal(SessionToken, f.Session.Token);
            Assert.Equal(SessionToken, stored.Token);
        }
        // Request and response line, whatever happened.
        Assert.Equal(2, f.InfoLines().Count(l => l.StartsWith("GameServerApi[", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row blanks one of the three settings, which shows that a single missing one is enough
    /// to stop the call.
    /// </summary>
    public static TheoryData<string, string, string> IncompleteConfigs => new()
    {
        { "", "app", "secret" },
        { "http://server.test", "", "secret" },
        { "http://server.test", "app", "" },
    };

    [Theory]
    [MemberData(nameof(IncompleteConfigs))]
    public void Incomplete_config_fails_before_returning_and_sends_and_logs_nothing(string url, string appId, string secret)
    {
        var f = new ApiFixture();
        f.Config.gameServerBaseUrl = url;
        f.Config.appId = appId;
        f.Config.appSecret = secret;
        // Stays null until the callback runs. The host is never stepped here, so a value after the
        // call proves that the callback ran before Redeem returned.
        ServiceResult<RedeemResponseData>? result = null;

        var routine = f.Api.Redeem(f.Runner, new RedeemRequest { code = "X" }, r => result = r);

        // No routine was started, so a caller has nothing to wait for; the failure arrives through
        // the callback alone.
        Assert.Null(routine);
        Assert.NotNull(result);
        Assert.False(result!.Success);
        Assert.Equal("Game server config is missing.", result.ErrorMessage);
        Assert.Equal(0, result.StatusCode);
        Assert.Equal("", result.RawBody);
        Assert.Empty(f.Network.Requests);
        Assert.Empty(f.Host.Logger.Lines);
    }

    [Fact]
    public void Success_reads_fields_ignoring_case_and_unknown_members()
    {
        var f = new ApiFixture();
        // Code, DATA, Token and Display_Name differ in case from the record's fields, and extra
        // has no field at all. Neither may cause a parse failure or leave a field unset.
        var body = "{\"Code\":0,\"message\":\"ok\",\"DATA\":{\"Token\":\"t\",\"user_id\":\"u7\",\"Display_Name\":\"Ann\",\"expires_at\":1800000000,\"expires_in\":3600,\"is_new_user\":true,\"extra\":[1,2]}}";
        f.Network.Then(ScriptedReply.Ok(body));

        var result = f.Run<AuthResponseData>(cb => f.Api.AuthenticateWithGoogle(f.Runner, new GoogleAuthRequest { id_token = "i" }, cb));

        Assert.True(result.Success);
        Assert.Null(result.ErrorMessage);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(body, result.RawBody);
        var d = result.Data!;
        Assert.Equal(("t", "u7", "Ann", 1800000000L, 3600, true), (d.token, d.user_id, d.display_name, d.expires_at, d.expires_in, d.is_new_user));
    }

    [Fact]
    public void Empty_object_is_success_without_data_and_a_missing_code_counts_as_zero()
    {
        var f = new ApiFixture();
        // An empty object differs from an empty body or a JSON null, which fail. With no code it
        // counts as code 0, and with no data the result is a success whose Data is null, so
        // callers have to check Data as well as Success.
        f.Network.Then(ScriptedReply.Ok("{}"));

        var result = f.Run<CloudSaveLoadData>(cb => f.Api.LoadCloudData(f.Runner, "k", cb));

        Assert.True(result.Success);
        Assert.Null(result.Data);
        Assert.Equal("{}", result.RawBody);
    }

    [Fact]
    public void Reward_stays_a_json_tree_in_document_order_with_its_number_kinds()
    {
        var f = new ApiFixture(token: SessionToken);
        f.Network.Then(ScriptedReply.Ok("{\"code\":0,\"data\":{\"verified\":true,\"status\":\"PAID\",\"reward\":{\"coin\":150,\"ratio\":1.5,\"big\":1e2,\"name\":\"hammer\",\"list\":[1],\"flag\":true,\"none\":null}}}"));

        var result = f.Run<RechargeSubmitResponseData>(cb => f.Api.SubmitRechargePurchase(f.Runner, new RechargeSubmitRequest { order_no = "O" }, cb));

        var reward = Assert.IsType<JsonObject>(result.Data!.reward);
        // Compared as a sequence, because the reward must keep the order in which the server wrote
        // its members.
        Assert.Equal(["coin", "ratio", "big", "name", "list", "flag", "none"], reward.Select(m => m.Key).ToArray());
        Assert.Equal(OnlineJsonKind.Integer, OnlineJson.KindOf(reward["coin"]));
        Assert.Equal(OnlineJsonKind.Float, OnlineJson.KindOf(reward["ratio"]));
        // 1e2 is a whole number, but the exponent in its text makes it a Float; the kind follows
        // the notation and not the value.
        Assert.Equal(OnlineJsonKind.Float, OnlineJson.KindOf(reward["big"]));
        Assert.Equal(OnlineJsonKind.String, OnlineJson.KindOf(reward["name"]));
        Assert.Equal(OnlineJsonKind.Array, OnlineJson.KindOf(reward["list"]));
        Assert.Equal(OnlineJsonKind.Boolean, OnlineJson.KindOf(reward["flag"]));
        // JsonObject returns a null node for a JSON null, so KindOf has to accept null. The key
        // list above has already shown that the member is present.
        Assert.Equal(OnlineJsonKind.Null, OnlineJson.KindOf(reward["none"]));
        Assert.Equal(150, reward["coin"]!.GetValue<int>());
        Assert.True(result.Data.verified);
        Assert.Equal("PAID", result.Data.status);
    }

    // ---- requests ----

    public static TheoryData<string, string, string, string, bool> Operations => new()
    {
        { "auth", "POST", "/api/v1/auth/google", "{\"id_token\":\"idt\",\"nonce\":\"n1\",\"display_name\":null,\"accepted_terms\":true}", false },
        { "create", "POST", "/api/v1/recharge/create", "{\"product_id\":\"com.quintaro.gp99\"}", true },
        { "submit", "POST", "/api/v1/recharge/submit", "{\"order_no\":\"O1\",\"product_id\":\"com.quintaro.gp99\",\"purchase_token\":\"ptok\",\"order_id\":\"GPA.1\"}", true },
        { "recover", "POST", "/api/v1/recharge/recover", "{\"product_id\":\"com.quintaro.gp99\",\"purchase_token\":\"ptok\",\"order_id\":null,\"client_trace_id\":\"trace\"}", true },
        { "query", "GET", "/api/v1/recharge/query?order_no=a%2Fb%20c", "", true },
        { "save", "POST", "/api/v1/gamedata/save", "{\"key\":\"com.quintaro.tavlo.player_data\",\"value\":\"{\\\"coins\\\":5,\\\"name\\\":\\\"é<&>\\\"}\"}", true },
        { "load", "GET", "/api/v1/gamedata/load?key=k%2F%20%C3%A9", "", true },
        { "redeem", "POST", "/api/v1/redeem", "{\"code\":\"GIFT-1\"}", true },
        { "legal", "GET", "/api/v1/legal/login-bundle?locale=en-US", "", false },
        { "legal without locale", "GET", "/api/v1/legal/login-bundle", "", false },
    };

    /// <summary>
    /// Maps a row's name to the call whose arguments produce the path and body of that row. The
    /// callbacks are null since only the request is examined, so each operation has to accept a
    /// null callback. A name without a case throws, which makes a new row fail until it is added
    /// here.
    /// </summary>
    private static void Start(string op, GameServerApi api, Component runner)
    {
        switch (op)
        {
            case "auth": api.AuthenticateWithGoogle(runner, new GoogleAuthRequest { id_token = "idt", nonce = "n1", accepted_terms = true }, null); break;
            case "create": api.CreateRechargeOrder(runner, new RechargeCreateRequest { product_id = "com.quintaro.gp99" }, null); break;
            case "submit": api.SubmitRechargePurchase(runner, new RechargeSubmitRequest { order_no = "O1", product_id = "com.quintaro.gp99", purchase_token = "ptok", order_id = "GPA.1" }, null); break;
            // order_id stays unset, and the row expects it in the body as null, not left out.
            case "recover": api.RecoverRechargeOrder(runner, new RechargeRecoverRequest { product_id = "com.quintaro.gp99", purchase_token = "ptok", client_trace_id = "trace" }, null); break;
            case "query": api.QueryRechargeOrder(runner, "a/b c", null); break;
            case "save": api.SaveCloudData(runner, new CloudSaveRequest { key = "com.quintaro.tavlo.player_data", value = "{\"coins\":5,\"name\":\"é<&>\"}" }, null); break;
            case "load": api.LoadCloudData(runner, "k/ é", null); break;
            case "redeem": api.Redeem(runner, new RedeemRequest { code = "GIFT-1" }, null); break;
            case "legal": api.GetLoginLegalBundle(runner, "en-US", null); break;
            // An empty locale drops the whole query part, so the path ends without a question
            // mark.
            case "legal without locale": api.GetLoginLegalBundle(runner, "", null); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_sends_its_method_path_body_and_signed_headers(string op, string method, string path, string body, bool bearer)
    {
        // The trailing slashes of the base URL must be stripped, or the expected URL, with one
        // slash before api, would not match.
        var f = new ApiFixture(baseUrl: "http://server.test:8080///", token: SessionToken);
        f.Network.Then(ScriptedReply.Ok("{\"code\":0}"));

        Start(op, f.Api, f.Runner);

        // The request goes out inside the call.
        var request = Assert.Single(f.Network.Requests);
        Assert.Equal(method, request.Method);
        Assert.Equal("http://server.test:8080" + path, request.Url);
        Assert.Equal(body, request.Body);
        Assert.Equal(30, request.TimeoutSeconds);

        var timestamp = OnlineJson.UnixNow().ToString(CultureInfo.InvariantCulture);
        // The signature is the MD5 of app id, timestamp and secret joined without separators, so
        // the X-Timestamp header has to carry the same text that was hashed.
        var expected = new List<KeyValuePair<string, string>>
        {
            new("X-App-Id", "tavlo-app"),
            new("X-Timestamp", timestamp),
            new("X-Sign", RequestSigner.ComputeMd5("tavlo-app" + timestamp + ApiFixture.Secret)),
        };
        // A GET has no body and therefore gets no Content-Type.
        if (method == "POST") expected.Add(new("Content-Type", "application/json"));
        if (bearer) expected.Add(new("Authorization", "Bearer " + SessionToken));
        // Comparing lists checks the order too: the three signing headers, then Content-Type, then
        // Authorization. It also fails on an extra header, such as a Bearer token on the auth or
        // legal calls.
        Assert.Equal(expected, request.Headers.ToList());
    }

    [Fact]
    public void Bearer_operation_without_a_token_is_sent_without_authorization()
    {
        var f = new ApiFixture();
        // A missing token does not stop the call on the client. The server refuses it, and its 401
        // comes back as an ordinary failed result.
        f.Network.Then(ScriptedReply.Http(401, "{\"code\":40100,\"message\":\"invalid_session\"}"));

        var result = f.Run<RedeemResponseData>(cb => f.Api.Redeem(f.Runner, new RedeemRequest { code = "C" }, cb));

        var request = Assert.Single(f.Network.Requests);
        Assert.False(request.Headers.ContainsKey("Authorization"));
        Assert.Equal(401, result.StatusCode);
        Assert.Equal("", JwtSession.Load(f.Host.World.Preferences, f.Host.World.Secrets).Token);
    }

    [Fact]
    public void Token_is_read_when_the_request_is_built()
    {
        var f = new ApiFixture(token: "old-token");
        // Five frames of delay keep the request in flight while the token changes below.
        f.Network.Then(new ScriptedReply(new NetworkResponse { Success = true, StatusCode = 200, Body = "{}" }, Frames: 5));

        f.Api.Redeem(f.Runner, new RedeemRequest { code = "C" }, null);
        f.Session.Token = "new-token";

        // The header was built during the call, so a token set afterwards reaches later requests
        // only.
        Assert.Equal("Bearer old-token", f.Network.Requests[0].Headers["Authorization"]);
    }

    /// <summary>
    /// Letters, digits and - . _ ~ pass unchanged. Other characters are escaped byte by byte in
    /// UTF-8, so é becomes the two escapes %C3%A9. A space becomes %20, and a literal plus is
    /// escaped as %2B.
    /// </summary>
    [Theory]
    [InlineData("a/b c", "a%2Fb%20c")]
    [InlineData("en-US", "en-US")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("é", "%C3%A9")]
    [InlineData("+&=?#%", "%2B%26%3D%3F%23%25")]
    [InlineData("", "")]
    public void Query_values_escape_everything_outside_the_unreserved_set(string value, string escaped) =>
        Assert.Equal(escaped, GameServerApi.EscapeQueryValue(value));

    // ---- routine behaviour ----

    [Fact]
    public void Callback_runs_once_after_the_call_returned_and_requests_in_flight_keep_their_own_results()
    {
        var f = new ApiFixture(token: SessionToken);
        // The first request takes six frames and the second one, so the answers arrive in the
        // reverse of the call order. If the two shared any reply state, a name would be repeated
        // or swapped.
        f.Network
            .Then(new ScriptedReply(new NetworkResponse { Success = true, StatusCode = 200, Body = "{\"code\":0,\"data\":{\"order_no\":\"SLOW\"}}" }, Frames: 6))
            .Then(new ScriptedReply(new NetworkResponse { Success = true, StatusCode = 200, Body = "{\"code\":0,\"data\":{\"order_no\":\"FAST\"}}" }, Frames: 1));
        var results = new List<string?>();

        f.Api.CreateRechargeOrder(f.Runner, new RechargeCreateRequest { product_id = "a" }, r => results.Add(r.Data?.order_no));
        f.Api.CreateRechargeOrder(f.Runner, new RechargeCreateRequest { product_id = "b" }, r => results.Add(r.Data?.order_no));
        // Once a request has been sent, the callback waits for a later frame, so a caller can
        // finish its own setup first. The configuration failure above differs: it calls back
        // inside the call.
        Assert.Empty(results);

        // Twenty frames go well past the slower reply, so a callback that ran twice would show up
        // as an extra entry.
        f.Host.Step(20);
        Assert.Equal(["FAST", "SLOW"], results);
    }

    [Fact]
    public void Destroyed_host_never_calls_back_and_the_transport_is_released()
    {
        var f = new ApiFixture(token: SessionToken);
        // The reply is due after ten frames. The host is destroyed after two, and the thirty steps
        // that follow pass the moment at which the reply would have come.
        f.Network.Then(new ScriptedReply(new NetworkResponse { Success = true, StatusCode = 200, Body = "{}" }, Frames: 10));
        var called = false;

        f.Api.Redeem(f.Runner, new RedeemRequest { code = "C" }, _ => called = true);
        f.Host.Step(2);
        // The routine runs on the runner's object and ends with it. The transport must be disposed
        // at that point, since nothing is left to consume its reply.
        f.Runner.GameObject.Destroy();
        f.Host.Step(30);

        Assert.False(called);
        Assert.Equal(1, f.Network.Disposed);
        Assert.Equal(0, f.Network.CallbacksInvoked);
        // Only the request line was written.
        Assert.Single(f.InfoLines(), l => l.StartsWith("GameServerApi[", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_host_or_record_fails_at_once()
    {
        var f = new ApiFixture(token: SessionToken);
        // Two separate results, so that each bad argument has to report its own failure. The host
        // is never stepped, which means both callbacks must run inside the calls.
        ServiceResult<RedeemResponseData>? noHost = null, noRecord = null;

        f.Api.Redeem(null!, new RedeemRequest { code = "C" }, r => noHost = r);
        f.Api.Redeem(f.Runner, null!, r => noRecord = r);

        Assert.False(noHost!.Success);
        Assert.False(noRecord!.Success);
        Assert.Empty(f.Network.Requests);
    }

    // ---- logging ----

    [Fact]
    public void Request_and_response_lines_mask_every_credential()
    {
        var f = new ApiFixture();
        // Each credential is an eight-character prefix plus filler. The log may show the prefix
        // and the total length: 8 + 32 = 40 for the id token, 8 + 12 = 20 for the nonce and 8 + 52
        // = 60 for the session token.
        var idToken = "idtokenA" + new string('i', 32);
        var nonce = "nonce123" + new string('n', 12);
        var jwt = "eyJhbGci" + new string('j', 52);
        var body = "{\"code\":0,\"message\":\"ok\",\"data\":{\"token\":\"" + jwt + "\",\"user_id\":\"u1\"}}";
        f.Network.Then(ScriptedReply.Ok(body));

        f.Run<AuthResponseData>(cb => f.Api.AuthenticateWithGoogle(f.Runner,
            new GoogleAuthRequest { id_token = idToken, nonce = nonce, display_name = "Pat", accepted_terms = true }, cb));

        var lines = f.InfoLines().Where(l => l.StartsWith("GameServerApi[", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // A pattern is needed because call id, timestamp and signature vary between runs. It is
        // anchored at both ends, so extra text in the line fails as well, and the body goes
        // through Regex.Escape because its braces, dots and parentheses are meant literally. The
        // signature shows six characters and the 32 of an MD5 in hex.
        var request = Regex.Match(lines[0],
            @"^GameServerApi\[([0-9a-f]{8})\]: request method=POST url=http://server\.test/api/v1/auth/google requiresAuth=False timeout=30 " +
            @"headers=\{X-App-Id=tavlo-app, X-Timestamp=\d+, X-Sign=[0-9a-f]{6}\.\.\.\(32\), Content-Type=application/json\} " +
            Regex.Escape("body={\"id_token\":\"idtokenA...(40)\",\"nonce\":\"nonce123...(20)\",\"display_name\":\"Pat\",\"accepted_terms\":true}") + "$");
        Assert.True(request.Success, lines[0]);
        // The response line must repeat the id of the request line; that id is what pairs the two
        // when calls overlap.
        var id = request.Groups[1].Value;
        Assert.Equal(
            $"GameServerApi[{id}]: response method=POST url=http://server.test/api/v1/auth/google transportSuccess=True statusCode=200 " +
            "networkError=<empty> businessSuccess=True businessError=<empty> " +
            "rawBody={\"code\":0,\"message\":\"ok\",\"data\":{\"token\":\"eyJhbGci...(60)\",\"user_id\":\"u1\"}}",
            lines[1]);
        // Searches all the lines of the logger, not just the two above, so a credential written by
        // some other message fails the test too.
        foreach (var secret in new[] { ApiFixture.Secret, idToken, nonce, jwt })
            Assert.DoesNotContain(f.Host.Logger.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Bearer_purchase_token_and_failures_are_masked_in_the_lines()
    {
        var f = new ApiFixture(token: SessionToken);
        // The fixed part has 15 characters, so with the filler the length is 95, the number
        // expected in the mask below.
        var purchaseToken = "purchase-token-" + new string('p', 80);
        // The outer spaces must be gone in the log line, where the same text serves as both
        // network error and business error.
        f.Network.Then(ScriptedReply.Http(0, "", "  Connection refused  "));

        f.Run<RechargeSubmitResponseData>(cb => f.Api.SubmitRechargePurchase(f.Runner,
            new RechargeSubmitRequest { order_no = "O1", product_id = "p", purchase_token = purchaseToken, order_id = "GPA" }, cb));

        var lines = f.InfoLines();
        // Authorization shows only its scheme, without prefix or length, whereas the purchase
        // token in the body keeps eight characters and its length.
        Assert.Contains(lines, l => l.Contains(", Authorization=Bearer <redacted>} body=", StringComparison.Ordinal)
            && l.Contains("\"purchase_token\":\"purchase...(95)\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("transportSuccess=False statusCode=0 networkError=Connection refused businessSuccess=False businessError=Connection refused rawBody=<empty>", StringComparison.Ordinal));
        foreach (var secret in new[] { SessionToken, purchaseToken, ApiFixture.Secret })
            Assert.DoesNotContain(f.Host.Logger.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Large_bodies_are_cut_in_the_log()
    {
        var f = new ApiFixture(token: SessionToken);
        // The long text sits in a member named value, which is not masked, so only trimming can
        // shorten the line.
        f.Network.Then(ScriptedReply.Ok("{\"code\":0,\"data\":{\"value\":\"" + new string('v', 5000) + "\"}}"));

        f.Run<CloudSaveLoadData>(cb => f.Api.LoadCloudData(f.Runner, "k", cb));

        var response = f.InfoLines().Single(l => l.Contains("]: response ", StringComparison.Ordinal));
        Assert.EndsWith("...<truncated>", response);
        // Up to 1200 characters of the body are kept, which leaves just under 400 for the marker
        // and the text in front of the body.
        Assert.True(response.Length < 1600, $"line of {response.Length} characters");
    }

    /// <summary>
    /// Names must match whole but in any case: Token and NONCE are masked, tokens is not. A value
    /// of up to eight characters is shown in full, so 12345678 has no length after it. Credentials
    /// that are not strings are masked through their JSON text: ["aaaaaaaa","b"] has 16 characters,
    /// of which ["aaaaaa remains. A null or empty credential becomes &lt;empty&gt;.
    /// </summary>
    public static TheoryData<string?, string> SanitizeCases => new()
    {
        { null, "<empty>" },
        { "", "<empty>" },
        { "  not json {  ", "not json {" },
        { " {\"a\": 1.0, \"b\": [true, null]} ", "{\"a\":1.0,\"b\":[true,null]}" },
        { "[{\"Token\":\"abcdefghijk\"},{\"x\":{\"NONCE\":\"12345678\"}}]", "[{\"Token\":\"abcdefgh...(11)\"},{\"x\":{\"NONCE\":\"12345678\"}}]" },
        { "{\"id_token\":null,\"purchase_token\":\"\"}", "{\"id_token\":\"<empty>\",\"purchase_token\":\"<empty>\"}" },
        { "{\"token\":12345678901}", "{\"token\":\"12345678...(11)\"}" },
        { "{\"token\":{\"a\":1}}", "{\"token\":\"{\\\"a\\\":1}\"}" },
        { "{\"token\":[\"aaaaaaaa\",\"b\"]}", "{\"token\":\"[\\\"aaaaaa...(16)\"}" },
        { "{\"token\":\"aaaaaaaaaaaa\",\"token\":\"bbbbbbbbbbbb\"}", "{\"token\":\"aaaaaaaa...(12)\",\"token\":\"bbbbbbbb...(12)\"}" },
        { "{/* c */\"token\":\"aaaaaaaaaaaa\",}", "{\"token\":\"aaaaaaaa...(12)\"}" },
        { "{\"tokens\":\"keep-this-one\",\"\":\"empty name\"}", "{\"tokens\":\"keep-this-one\",\"\":\"empty name\"}" },
    };

    /// <summary>
    /// Text that does not parse comes back trimmed instead of throwing, so logging a broken body
    /// cannot fail the call. Comments and trailing commas are accepted and dropped, and of two
    /// members with the same name each is masked separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(SanitizeCases))]
    public void SanitizeJson_masks_credential_members_anywhere(string? raw, string logged) =>
        Assert.Equal(logged, GameServerApi.SanitizeJson(raw));

    /// <summary>
    /// The number in parentheses is the full length and not the count of hidden characters: abcdefg
    /// with 6 kept gives abcdef...(7). A value no longer than the kept part is returned whole, and
    /// a negative count acts like zero.
    /// </summary>
    [Theory]
    [InlineData("", 6, "<empty>")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdefg", 6, "abcdef...(7)")]
    [InlineData("abc", -2, "...(3)")]
    public void MaskMiddle_keeps_a_prefix_and_the_length(string value, int keep, string masked) =>
        Assert.Equal(masked, GameServerApi.MaskMiddle(value, keep));

    [Fact]
    public void Header_values_and_trimming()
    {
        // The lower-case names here and in the next check show that header names are matched in
        // any case.
        Assert.Equal("Bearer <redacted>", GameServerApi.MaskHeaderValue("authorization", "Bearer abc"));
        Assert.Equal("0123ab...(32)", GameServerApi.MaskHeaderValue("x-sign", "0123ab" + new string('f', 26)));
        Assert.Equal("<empty>", GameServerApi.MaskHeaderValue("X-App-Id", ""));
        // A header that is not a credential is shown in full, only trimmed.
        Assert.Equal("v", GameServerApi.MaskHeaderValue("X-App-Id", "  v "));
        Assert.Equal("{}", GameServerApi.BuildHeaderSummary(new OrderedDictionary<string, string>()));

        Assert.Equal("", GameServerApi.TrimForLog(null));
        // The limit is inclusive: 1200 characters return the same string instance. Two more are
        // cut back to 1200, and the marker is added on top, so 1202 characters in give 1214 out.
        var exact = new string('x', 1200);
        Assert.Same(exact, GameServerApi.TrimForLog(exact));
        Assert.Equal(exact + "...<truncated>", GameServerApi.TrimForLog(exact + "yz"));
    }
}
