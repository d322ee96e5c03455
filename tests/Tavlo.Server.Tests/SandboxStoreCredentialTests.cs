/*
 * Calls the sandbox store with a credential missing, altered or swapped and checks the status, the
 * error code and that the stored purchases stay as they were. InitializeAsync runs before each
 * test case on a new instance, so a case has its own server, two signed-in players and one pending
 * purchase of the first. Refusals pairs the routes with the credential cases; the test turns the
 * case's text into a callback that edits the request, so these texts must match between table and
 * test. The other tests show what a signature alone and a player's own session do allow.
 */
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>
/// The sandbox store answers the game of the signed-in player only: the request signature of the API and the
/// player's own session. Another program on the machine, another player's session or a bad signature is refused
/// and changes nothing of the player's purchases.
/// </summary>
public sealed class SandboxStoreCredentialTests : IAsyncLifetime
{
    /// <summary>
    /// These fields are filled in InitializeAsync because the set-up is asynchronous and a
    /// constructor cannot await it.
    /// </summary>
    private TestServer server = null!;
    private GameClient victim = null!;
    private GameClient other = null!;
    private string pendingToken = "";

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        victim = await server.SignedInClientAsync();
        other = await server.SignedInClientAsync();
        // The purchase is left pending so that the state and complete routes have something to
        // change if they wrongly accept a request.
        pendingToken = (await server.StorePurchaseAsync(victim, "com.quintaro.gp99", "TV-VICTIM", pending: true)).GetProperty("purchase_token").GetString()!;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string, string, int, string> Refusals()
    {
        var data = new TheoryData<string, string, int, string>();
        // Four routes times eight credential cases give 32 test cases.
        foreach (var route in new[] { "buy", "list", "state", "complete" })
        {
            // The expected errors show the order of the checks: with neither signature nor session
            // the answer is unknown_app, so the signature is judged first. Signature failures give
            // 403, session failures 401.
            data.Add(route, "no headers at all", 403, "unknown_app");
            data.Add(route, "the session without the signature", 403, "unknown_app");
            data.Add(route, "a wrong signature", 403, "invalid_signature");
            data.Add(route, "a time stamp ten minutes old", 403, "stale_timestamp");
            data.Add(route, "the signature without a session", 401, "invalid_session");
            data.Add(route, "a forged session", 401, "invalid_session");
            data.Add(route, "a banned player's session", 401, "player_banned");
            // Buy and list name an account, so a foreign one is a mismatch. State and complete
            // name a purchase token, so there the refusal is about who owns the purchase.
            data.Add(route, "another player's session", 403, route is "buy" or "list" ? "account_mismatch" : "not_your_purchase");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_without_the_players_own_credential_is_refused_and_changes_nothing(string route, string credential, int status, string error)
    {
        // In the swapped case the second player calls with a valid signature and session of their
        // own, but the request names the first player's account or purchase.
        var caller = credential == "another player's session" ? other : victim;
        var victimAccount = victim.AccountId!;
        // The ban comes after the sign-in, so a session that was already issued has to be refused
        // as well.
        if (credential == "a banned player's session")
            server.Host.Operator.BanPlayer(victim.UserId!, new OperatorAction("console", "test"));
        // The last arm leaves the request alone, for the cases where the caller or the ban makes
        // the difference. A misspelt case name would land there too and send a valid request. The
        // forged session swaps the last four characters of a real token and so keeps its length.
        Action<HttpRequestMessage> tamper = credential switch
        {
            "no headers at all" => request => request.Headers.Clear(),
            "the session without the signature" => request =>
            {
                // The Authorization header stays, which shows that a session does not stand in for
                // the signature.
                foreach (var name in new[] { "X-App-Id", "X-Timestamp", "X-Sign" })
                    request.Headers.Remove(name);
            },
            "a wrong signature" => GameClient.SetHeader("X-Sign", new string('0', 32)),
            "a time stamp ten minutes old" => request =>
            {
                // 600 seconds are ten minutes: at clock time 1000000 the stamp is 999400. The old
                // stamp is signed again with the real secret, because otherwise the answer would
                // be invalid_signature instead of stale_timestamp.
                var stamp = (server.Clock.UnixNow - 600).ToString(System.Globalization.CultureInfo.InvariantCulture);
                GameClient.SetHeader("X-Timestamp", stamp)(request);
                GameClient.SetHeader("X-Sign", GameClient.Sign(server.Host.AppId, stamp, server.Host.AppSecret))(request);
            },
            "the signature without a session" => GameClient.SetHeader("Authorization", null),
            "a forged session" => GameClient.SetHeader("Authorization", "Bearer " + victim.Token![..^4] + "AAAA"),
            _ => _ => { },
        };

        // Buy asks for another product under another id, so a purchase that slipped through would
        // appear as a second entry in the check below.
        var reply = route switch
        {
            "buy" => await caller.PostAsync("sandbox/billing/purchases",
                new { account = victimAccount, product_id = "com.quintaro.gp499", obfuscated_account_id = "TV-OTHER" }, tamper),
            "list" => await caller.GetAsync("sandbox/billing/purchases?account=" + Uri.EscapeDataString(victimAccount), tamper),
            "state" => await caller.PostAsync("sandbox/billing/purchases/state", new { purchase_token = pendingToken, state = "PURCHASED" }, tamper),
            _ => await caller.PostAsync("sandbox/billing/purchases/complete", new { purchase_token = pendingToken }, tamper),
        };

        Assert.True(reply.Status == status, $"HTTP {reply.Status}: {reply.Body}");
        Assert.Equal(error, reply.Root.GetProperty("error").GetString());
        // A refusal must not give away the purchase token either.
        Assert.DoesNotContain(pendingToken, reply.Body);
        // The player's one purchase is still there, still pending; nothing was bought for anyone.
        var purchases = server.Host.Operator.ListStorePurchases();
        // Single fails on none as well as on two, and returns the one entry for the comparison of
        // token, account and state.
        var left = Assert.Single(purchases);
        Assert.Equal((pendingToken, victimAccount, "PENDING"), (left.PurchaseToken, left.Account, left.State));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public async Task The_catalogue_needs_the_signature_but_no_session(string method)
    {
        var game = server.NewClient();
        // The plain HTTP client adds no signature headers, while the game client below signs its
        // requests although it has not signed in.
        var unsigned = method == "GET"
            ? await server.Http.GetAsync("sandbox/billing/products")
            : await server.Http.PostAsync("sandbox/billing/products", TestServer.JsonBody(new { product_ids = new[] { "com.quintaro.gp99" } }));
        Assert.Equal(403, (int)unsigned.StatusCode);
        Assert.Contains("unknown_app", await unsigned.Content.ReadAsStringAsync());

        var signed = method == "GET"
            ? await game.GetAsync("sandbox/billing/products")
            : await game.PostAsync("sandbox/billing/products", new { product_ids = new[] { "com.quintaro.gp99" } });
        Assert.Equal(200, signed.Status);
        Assert.Contains("com.quintaro.gp99", signed.Body);
    }

    [Fact]
    public async Task The_players_session_buys_and_lists_for_their_own_account_only()
    {
        // No account named: the session's. The other player's list does not show it.
        var bought = await other.PostAsync("sandbox/billing/purchases", new { product_id = "com.quintaro.gp499", obfuscated_account_id = "TV-O" });
        Assert.Equal(200, bought.Status);
        // The request named no account, so the one in the reply must come from the session.
        Assert.Equal(other.AccountId, bought.Root.GetProperty("purchase").GetProperty("account").GetString());
        var mine = await victim.GetAsync("sandbox/billing/purchases");
        Assert.Equal(200, mine.Status);
        Assert.Contains(pendingToken, mine.Body);
        // "TV-O" marks the second player's purchase and is not part of "TV-VICTIM", so finding it
        // here could only mean a leak between the lists.
        Assert.DoesNotContain("TV-O", mine.Body);
        var theirs = await other.GetAsync("sandbox/billing/purchases");
        Assert.Contains("TV-O", theirs.Body);
        Assert.DoesNotContain(pendingToken, theirs.Body);

        // The owner completes their own pending purchase.
        var completed = await victim.PostAsync("sandbox/billing/purchases/complete", new { purchase_token = pendingToken });
        // This is the same call that the refusal cases make on the complete route; with the
        // owner's own credentials it goes through.
        Assert.Equal(200, completed.Status);
        Assert.Equal("PURCHASED", completed.Root.GetProperty("purchase").GetProperty("purchase_state").GetString());
    }
}
