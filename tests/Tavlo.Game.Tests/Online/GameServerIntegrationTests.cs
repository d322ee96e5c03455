/*
 * Runs the client's online API against a real game server hosted inside the test process. The
 * fixture owns that server, its temporary data folder and a plain HttpClient that stands in for
 * the outside parties: account creation, ID tokens and store purchases. The tests themselves go
 * through GameServerApi, whose requests advance as the headless host is stepped and answer through
 * a callback, so helpers pump frames until the answer is in. Sign-in state sits in a JwtSession
 * shared by test and API, and the tests store a successful sign-in there themselves. Because tests
 * of a class share one server, they use new accounts and random gift codes to stay apart.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Server;

namespace Tavlo.Game.Tests.Online;

/// <summary>A real game server on 127.0.0.1 with a throw-away data folder, shared by the tests of one class.</summary>
public sealed class LiveServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Created with the fixture, before the server starts, under a unique name, so two fixtures
    /// don't write into the same folder.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("tavlo-client-it-");

    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it builds the test
    /// classes, so tests can read it without a check.
    /// </summary>
    public TavloServerHost Server { get; private set; } = null!;
    public HttpClient Sandbox { get; } = new();

    /// <summary>
    /// Port 0 asks the system for a free port, so several fixtures can run side by side. The
    /// address has to be read back from Server.BaseUrl.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = dataDir.FullName, Port = 0 });

    public async Task DisposeAsync()
    {
        Sandbox.Dispose();
        await Server.DisposeAsync();
        // Comes after the server has been disposed, as files it still held open could block the
        // delete. An IOException is ignored because a leftover temporary folder says nothing about
        // the tests; other exceptions still surface.
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>A new sandbox account (so each test starts as a new player).</summary>
    public string NewAccount()
    {
        // The random part gives every call its own address, so accounts made on the shared server
        // don't collide.
        var email = $"p{Guid.NewGuid():N}@sandbox.tavlo.invalid";
        var reply = Post("/sandbox/signin/accounts", new JsonObject { ["email"] = email, ["display_name"] = "Test Player" });
        return reply["account"]!["account_id"]!.GetValue<string>();
    }

    /// <summary>What the sign-in bridge would hand over: an ID token for the account, bound to a fresh nonce.</summary>
    public (string IdToken, string Nonce) IdToken(string accountId)
    {
        // The nonce goes into the token request and also back to the caller, who must send the
        // same value with the token at sign-in.
        var nonce = Guid.NewGuid().ToString("N");
        var reply = Post("/sandbox/signin/token", new JsonObject { ["account_id"] = accountId, ["nonce"] = nonce, ["audience"] = Server.WebClientId });
        return (reply["id_token"]!.GetValue<string>(), nonce);
    }

    /// <summary>The player presses Buy in the sandbox store: signed as the game signs, with the player's session.</summary>
    public JsonNode Buy(string sessionToken, string account, string productId, string obfuscatedAccountId) =>
        Post("/sandbox/billing/purchases", new JsonObject { ["account"] = account, ["product_id"] = productId, ["obfuscated_account_id"] = obfuscatedAccountId },
            sessionToken)["purchase"]!;

    /// <summary>
    /// Blocks on the async calls because its callers are synchronous. With a session token the
    /// request carries the app headers and the bearer token; without one, as for new accounts and
    /// ID tokens, it goes out with neither. A non-success status fails the test with path, status
    /// and reply text.
    /// </summary>
    private JsonNode Post(string path, JsonObject body, string? sessionToken = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (sessionToken != null)
        {
            // Formatted once and used for both the header and the signature: two separate clock
            // reads could fall in different seconds, and the signature would no longer match the
            // header.
            var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            request.Headers.Add("X-App-Id", Server.AppId);
            request.Headers.Add("X-Timestamp", timestamp);
            request.Headers.Add("X-Sign", RequestSigner.BuildSign(Server.AppId, timestamp, Server.AppSecret));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", sessionToken);
        }
        using var reply = Sandbox.SendAsync(request).GetAwaiter().GetResult();
        var text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so host, config, session and API start afresh while
/// the server and its data carry over.
/// </summary>
public class GameServerIntegrationTests : IClassFixture<LiveServerFixture>
{
    private readonly LiveServerFixture live;
    private readonly HeadlessHost host;
    private readonly RoutineHost runner;
    private readonly GoogleSdkLocalConfig config;
    private readonly JwtSession session;
    private readonly GameServerApi api;

    public GameServerIntegrationTests(LiveServerFixture live)
    {
        this.live = live;
        // The server checks the time stamp against its own clock, so the client's clock is the real one here.
        host = new HeadlessHost(clock: new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
        runner = new GameObject("Runner").AddComponent<RoutineHost>();
        // As the desktop program does: the shipped settings, then the embedded server's address, id and secret.
        config = new GoogleSdkLocalConfig { timeoutSeconds = 10 };
        // The slash is added here and left out in RefusedSignInKeepsSessionTests, so both forms of
        // the base address are exercised.
        config.ApplyOverrides(gameServerBaseUrl: live.Server.BaseUrl + "/", appId: live.Server.AppId, appSecret: live.Server.AppSecret);
        session = JwtSession.Load();
        // The API gets the same config and session objects the test keeps, so a later change to
        // either, such as a damaged token or another app secret, shows in the next call.
        api = new GameServerApi(config, new HttpNetworkClient(), session);
    }

    /// <summary>
    /// Turns a callback-style API call into a plain return value: starts it, steps the host until
    /// the callback has stored a result, then checks that it was called exactly once.
    /// </summary>
    private ServiceResult<T> Call<T>(Action<Action<ServiceResult<T>>> start)
    {
        // ClockFollowsFrames is off, so the fake clock stands still between calls. Without this
        // line a long test would sign its requests with an ever older time.
        host.Clock.UtcNow = DateTime.UtcNow;
        ServiceResult<T>? result = null;
        var calls = 0;
        start(r =>
        {
            calls++;
            result = r;
        });
        var watch = Stopwatch.StartNew();
        // Ends on the answer, after 20000 frames or after 20 seconds. The config's time-out of 10
        // is shorter, so a hanging request should come back as a failed result before this limit
        // is reached.
        for (var frame = 0; result == null && frame < 20000 && watch.Elapsed < TimeSpan.FromSeconds(20); frame++)
        {
            host.Step();
            // Gives the network real time to work. Without the pause the 20000 frames could be
            // used up before a reply arrives.
            Thread.Sleep(1);
        }
        Assert.True(result != null, "no answer within the time limit");
        // Two more frames give a wrongly repeated callback the chance to arrive, so that the count
        // below can catch it.
        host.Step(2);
        Assert.Equal(1, calls);
        return result!;
    }

    /// <summary>
    /// Gets a new ID token and nonce on each call, so the same account can sign in again after a
    /// refusal. On success it puts the reply into the session and saves it: later calls then carry
    /// the token, and JwtSession.Load finds it.
    /// </summary>
    private AuthResponseData SignIn(string account, bool acceptedTerms = true)
    {
        var (idToken, nonce) = live.IdToken(account);
        var result = Call<AuthResponseData>(cb => api.AuthenticateWithGoogle(runner,
            new GoogleAuthRequest { id_token = idToken, nonce = nonce, display_name = "Tester", accepted_terms = acceptedTerms }, cb));
        Assert.True(result.Success, $"{result.StatusCode} {result.ErrorMessage} {result.RawBody}");
        session.UpdateFromAuth(result.Data);
        session.Save();
        return result.Data!;
    }

    /// <summary>
    /// Searches everything the host has logged so far, so call it at the end of a test. The app
    /// secret is added to whatever list the caller passes.
    /// </summary>
    private void AssertNoCredentialInLog(params string[] credentials)
    {
        foreach (var secret in credentials.Append(live.Server.AppSecret))
            Assert.DoesNotContain(host.Logger.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Legal_bundle_consent_sign_in_and_cloud_save_round_trip()
    {
        var legal = Call<LoginLegalBundleResponseData>(cb => api.GetLoginLegalBundle(runner, "en-US", cb));
        Assert.True(legal.Success, legal.ErrorMessage);
        Assert.Equal(live.Server.PolicySetId, legal.Data!.policy_set_id);
        Assert.NotEmpty(legal.Data.documents!);
        Assert.All(legal.Data.documents!, d => Assert.False(string.IsNullOrEmpty(d!.document_id)));

        var account = live.NewAccount();
        var (idToken, nonce) = live.IdToken(account);
        var refused = Call<AuthResponseData>(cb => api.AuthenticateWithGoogle(runner,
            new GoogleAuthRequest { id_token = idToken, nonce = nonce, display_name = "Tester", accepted_terms = false }, cb));
        Assert.False(refused.Success);
        // The refusal comes with HTTP 200 and is told in the reply's content, so a caller has to
        // look at Success and not at the status code.
        Assert.Equal(200, refused.StatusCode);
        Assert.Equal("terms_not_accepted", refused.ErrorMessage);

        var auth = SignIn(account);
        Assert.False(string.IsNullOrEmpty(auth.token));
        Assert.True(session.HasValidToken);
        Assert.False(session.ShouldRefreshToken(3600));
        // Load builds a second session from storage, which shows that the sign-in was saved and
        // not just held in memory.
        Assert.Equal(auth.user_id, JwtSession.Load().UserId);

        var key = config.GetCloudSaveKey();
        // Loading a key that has nothing saved counts as a success without a value, so a new
        // player is not an error case.
        var empty = Call<CloudSaveLoadData>(cb => api.LoadCloudData(runner, key, cb));
        Assert.True(empty.Success, empty.ErrorMessage);
        Assert.True(string.IsNullOrEmpty(empty.Data!.value));

        // The value is JSON itself and travels as a string inside a JSON body, so its quotes and
        // backslashes are escaped twice. It must come back character for character, including the
        // non-ASCII letter.
        var snapshot = "{\"coins\":1234,\"level\":17,\"name\":\"Zoë \\\"the\\\" best\",\"path\":\"a/b c\"}";
        var saved = Call<JsonNode>(cb => api.SaveCloudData(runner, new CloudSaveRequest { key = key, value = snapshot }, cb));
        Assert.True(saved.Success, saved.ErrorMessage);
        var loaded = Call<CloudSaveLoadData>(cb => api.LoadCloudData(runner, key, cb));
        Assert.True(loaded.Success, loaded.ErrorMessage);
        Assert.Equal(snapshot, loaded.Data!.value);

        // A key with characters that need escaping reaches the server as the same key.
        var odd = "odd key/é?&=";
        Assert.True(Call<JsonNode>(cb => api.SaveCloudData(runner, new CloudSaveRequest { key = odd, value = "v" }, cb)).Success);
        Assert.Equal("v", Call<CloudSaveLoadData>(cb => api.LoadCloudData(runner, odd, cb)).Data!.value);

        AssertNoCredentialInLog(idToken, nonce, auth.token!);
    }

    /// <summary>
    /// Follows one order through its states: created and open, bought in the store, submitted, then
    /// settled. The open order can be retried; once it is paid and granted it can't.
    /// </summary>
    [Fact]
    public void Purchase_is_created_paid_in_the_sandbox_store_submitted_and_settled()
    {
        var account = live.NewAccount();
        SignIn(account);

        var created = Call<RechargeCreateResponseData>(cb => api.CreateRechargeOrder(runner, new RechargeCreateRequest { product_id = "com.quintaro.start_pack" }, cb));
        Assert.True(created.Success, created.ErrorMessage);
        var orderNo = created.Data!.order_no!;
        Assert.False(string.IsNullOrEmpty(orderNo));

        var open = Call<RechargeQueryResponseData>(cb => api.QueryRechargeOrder(runner, orderNo, cb));
        Assert.True(open.Success, open.ErrorMessage);
        Assert.NotEqual("paid", open.Data!.status);
        Assert.True(open.Data.can_retry);

        var purchase = live.Buy(session.Token, account, "com.quintaro.start_pack", orderNo);
        var purchaseToken = purchase["purchase_token"]!.GetValue<string>();
        var submit = new RechargeSubmitRequest
        {
            order_no = orderNo,
            product_id = "com.quintaro.start_pack",
            purchase_token = purchaseToken,
            order_id = purchase["order_id"]!.GetValue<string>(),
        };
        var paid = Call<RechargeSubmitResponseData>(cb => api.SubmitRechargePurchase(runner, submit, cb));
        Assert.True(paid.Success, paid.ErrorMessage);
        Assert.Equal("paid", paid.Data!.status, ignoreCase: true);
        Assert.True(paid.Data.verified);
        Assert.True(paid.Data.is_first_purchase);
        var reward = Assert.IsType<JsonObject>(paid.Data.reward);
        // The kind is checked apart from the value, so the reward amount has to arrive as a JSON
        // integer.
        Assert.Equal(OnlineJsonKind.Integer, OnlineJson.KindOf(reward["hammer"]));
        Assert.Equal(2, reward["hammer"]!.GetValue<int>());

        // Submitting again (a retry after a lost answer) gives the same settled order.
        var again = Call<RechargeSubmitResponseData>(cb => api.SubmitRechargePurchase(runner, submit, cb));
        Assert.True(again.Success, again.ErrorMessage);
        Assert.Equal("paid", again.Data!.status);

        var settled = Call<RechargeQueryResponseData>(cb => api.QueryRechargeOrder(runner, orderNo, cb));
        Assert.Equal(("paid", "granted", false), (settled.Data!.status, settled.Data.grant_status, settled.Data.can_retry));

        AssertNoCredentialInLog(purchaseToken, session.Token);
        // The log must still show which purchase it was: the first eight characters, then "...(".
        // A token starting "abcdefgh" reads "abcdefgh...(", while the check above makes sure the
        // full token is absent.
        Assert.Contains(host.Logger.Lines, l => l.Message.Contains("\"purchase_token\":\"" + purchaseToken[..8] + "...(", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a purchase for which the client created no order. Recovery works from the product,
    /// purchase token and store order id, and the server's reply supplies an order number.
    /// </summary>
    [Fact]
    public void Purchase_without_an_order_number_is_recovered()
    {
        var account = live.NewAccount();
        SignIn(account);
        var purchase = live.Buy(session.Token, account, "com.quintaro.gp99", "");

        var recovered = Call<RechargeRecoverResponseData>(cb => api.RecoverRechargeOrder(runner, new RechargeRecoverRequest
        {
            product_id = "com.quintaro.gp99",
            purchase_token = purchase["purchase_token"]!.GetValue<string>(),
            order_id = purchase["order_id"]!.GetValue<string>(),
            client_trace_id = "trace-" + Guid.NewGuid().ToString("N"),
        }, cb));

        Assert.True(recovered.Success, recovered.ErrorMessage);
        Assert.Equal("paid", recovered.Data!.status);
        Assert.True(recovered.Data.recovery_mode);
        Assert.False(string.IsNullOrEmpty(recovered.Data.order_no));
    }

    [Fact]
    public void Gift_code_is_redeemed_once()
    {
        var code = "GIFT" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        // Ten uses are allowed and no expiry is set, so the second refusal below comes from the
        // account having redeemed the code, not from the code running out.
        live.Server.Operator.AddGiftCode(code, "{\"coin\":250,\"hammer\":1}", 10, null);
        SignIn(live.NewAccount());

        var first = Call<RedeemResponseData>(cb => api.Redeem(runner, new RedeemRequest { code = code }, cb));
        var second = Call<RedeemResponseData>(cb => api.Redeem(runner, new RedeemRequest { code = code }, cb));

        Assert.True(first.Success, first.ErrorMessage);
        Assert.Equal(250, first.Data!.reward!["coin"]!.GetValue<int>());
        Assert.False(second.Success);
        Assert.Equal("code_already_redeemed", second.ErrorMessage);
        Assert.Equal(200, second.StatusCode);
    }

    [Fact]
    public void Unauthorized_reply_clears_the_stored_session()
    {
        SignIn(live.NewAccount());
        // Swaps the last four characters: the token keeps its length and is still sent, but the
        // server no longer accepts it.
        session.Token = session.Token[..^4] + "AAAA";
        // Puts the damaged token into storage as well, so the check on the reloaded session shows
        // that the 401 cleared the saved copy and not just the one in memory.
        session.Save();

        // The code doesn't need to exist, because the request is turned down for its session.
        var rejected = Call<RedeemResponseData>(cb => api.Redeem(runner, new RedeemRequest { code = "ANY" }, cb));

        Assert.False(rejected.Success);
        Assert.Equal(401, rejected.StatusCode);
        Assert.Contains("invalid_session", rejected.RawBody);
        Assert.False(session.HasValidToken);
        var stored = JwtSession.Load();
        Assert.Equal(("", "", "", 0L), (stored.Token, stored.UserId, stored.DisplayName, stored.ExpiresAt));

        // Without a token the call still goes out, without the header, and is refused the same way.
        var anonymous = Call<CloudSaveLoadData>(cb => api.LoadCloudData(runner, "k", cb));
        Assert.Equal(401, anonymous.StatusCode);
        Assert.Contains(host.Logger.Lines, l => l.Message.Contains("requiresAuth=True", StringComparison.Ordinal) && !l.Message.Contains("Authorization=", StringComparison.Ordinal));
    }

    [Fact]
    public void Wrong_app_secret_is_refused_by_the_server()
    {
        // Set after the API was built, yet it takes effect because the API shares this config
        // object. The config belongs to this one test, so the others keep the right secret.
        config.appSecret = "not-the-secret";

        var result = Call<LoginLegalBundleResponseData>(cb => api.GetLoginLegalBundle(runner, "en-US", cb));

        Assert.False(result.Success);
        Assert.Equal(403, result.StatusCode);
        Assert.Contains("invalid_signature", result.RawBody);
        Assert.DoesNotContain(host.Logger.Lines, l => l.Message.Contains("not-the-secret", StringComparison.Ordinal));
    }
}

/// <summary>
/// The counterpart to the 401 case: a sign-in refused with 403 says nothing about the session
/// already held, so that session must survive in memory and in storage.
/// </summary>
public class RefusedSignInKeepsSessionTests : IClassFixture<LiveServerFixture>
{
    private readonly LiveServerFixture live;

    public RefusedSignInKeepsSessionTests(LiveServerFixture live) => this.live = live;

    [Fact]
    public void A_refused_id_token_does_not_clear_the_session_the_client_holds()
    {
        var host = new HeadlessHost(clock: new FakeClock(DateTime.UtcNow)) { ClockFollowsFrames = false };
        var runner = new GameObject("Runner").AddComponent<RoutineHost>();
        var config = new GoogleSdkLocalConfig { timeoutSeconds = 10 };
        config.ApplyOverrides(gameServerBaseUrl: live.Server.BaseUrl, appId: live.Server.AppId, appSecret: live.Server.AppSecret);
        var session = JwtSession.Load();
        var api = new GameServerApi(config, new HttpNetworkClient(), session);

        // Steps the host until the answer arrives or 20 seconds pass. It leaves the clock at the
        // time set when the host was built, which is close enough for two quick calls.
        ServiceResult<AuthResponseData> Auth(string idToken, string nonce)
        {
            ServiceResult<AuthResponseData>? result = null;
            api.AuthenticateWithGoogle(runner, new GoogleAuthRequest { id_token = idToken, nonce = nonce, display_name = "T", accepted_terms = true }, r => result = r);
            var watch = Stopwatch.StartNew();
            while (result == null && watch.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(1); }
            Assert.NotNull(result);
            return result!;
        }

        var (idToken, nonce) = live.IdToken(live.NewAccount());
        var ok = Auth(idToken, nonce);
        Assert.True(ok.Success, ok.ErrorMessage);
        // The session has to be valid and saved before the refusal, or the last two checks would
        // prove nothing.
        session.UpdateFromAuth(ok.Data);
        session.Save();

        // The extra character spoils the token, and the nonce is not the one it was issued for.
        var refused = Auth(idToken + "x", Guid.NewGuid().ToString("N"));
        Assert.False(refused.Success);
        Assert.Equal(403, refused.StatusCode);
        Assert.True(session.HasValidToken);
        Assert.True(JwtSession.Load().HasValidToken);
    }
}
