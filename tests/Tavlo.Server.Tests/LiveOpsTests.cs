/*
 * Drives operator commands against a running server and checks both what players see and what the
 * audit log keeps. The server and the command-line runner share one data directory, so a change
 * made by a command reaches the server through what is stored there. Most tests follow one path:
 * sign a player in, run a command, ask again as the player, then compare the audit rows, newest
 * first. One test calls the host's operator object directly instead. Where a running session has
 * to notice a command's change, the test polls, because the change does not show at once.
 */
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>The live-operations commands against a running server, each with the audit row it leaves.</summary>
public sealed class LiveOpsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no test sees
    /// the codes, players or audit rows of another.
    /// </summary>
    private readonly string dataDir = TestServer.NewDataDir();
    private TestServer server = null!;
    private OperatorCli cli = null!;

    public async Task InitializeAsync()
    {
        // The server is awaited before the command runner is built on the same directory, so
        // commands run beside a live server, as the tests need.
        server = await TestServer.StartAsync(dataDir);
        cli = new OperatorCli(dataDir);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its data directory is deleted, since it works on that
        // directory until then.
        await server.DisposeAsync();
        TestServer.TryDelete(dataDir);
    }

    private static void AssertAudit(AuditEntry entry, string command, string arguments, string reason, string? userId, string operatorName = "ops-test")
    {
        // Comparing one tuple makes a failure show all five fields together. The expected user id
        // is null for gift code commands, which concern no single player.
        Assert.Equal((command, arguments, reason, userId, operatorName), (entry.Command, entry.Arguments, entry.Reason, entry.UserId, entry.Operator));
        // The row's time is only bounded, from two minutes ago to one minute ahead, as the exact
        // moment of the command is unknown here.
        Assert.InRange(entry.At, DateTimeOffset.UtcNow.AddMinutes(-2), DateTimeOffset.UtcNow.AddMinutes(1));
    }

    [Fact]
    public async Task Gift_codes_are_disabled_enabled_and_expired_by_command_and_their_redemptions_listed()
    {
        // The code is added in capitals and later redeemed, listed and disabled as "live-1", so
        // the test also holds that case does not matter.
        cli.Ok("giftcode", "add", "LIVE-1", "--reward", """{"coin":50}""", "--uses", "10", "--operator", "ops-test", "--reason", "spring event");
        var first = await server.SignedInClientAsync();
        (await first.RedeemAsync("live-1", "req-1")).AssertOk();

        var listed = cli.Ok("giftcode", "redemptions", "live-1");
        Assert.Matches(first.UserId + @"\s+\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ\s+req-1", listed);
        Assert.Contains("1 redemption(s)", listed);

        cli.Ok("giftcode", "disable", "live-1", "--reason", "leaked on a forum", "--operator", "ops-test");
        // A second player is needed to see the refusal: the first has already redeemed, and
        // repeating its request id returns the earlier answer instead of trying the code anew.
        var second = await server.SignedInClientAsync();
        (await second.RedeemAsync("LIVE-1")).AssertBusinessError("code_expired");
        // The first player's retried request still gets its first answer: the reward was theirs already.
        (await first.RedeemAsync("live-1", "req-1")).AssertOk();
        Assert.Contains("DISABLED since", cli.Ok("giftcode", "list"));

        cli.Ok("giftcode", "enable", "LIVE-1", "--reason", "false alarm", "--operator", "ops-test");
        (await second.RedeemAsync("LIVE-1")).AssertOk();

        // A moment in the past makes the code expired as soon as the command returns, without
        // waiting. A fresh player then tries it, since the other two have redeemed already.
        cli.Ok("giftcode", "expire", "LIVE-1", "--reason", "event over", "--operator", "ops-test", "--at", "2001-02-03T04:05:06Z");
        (await (await server.SignedInClientAsync()).RedeemAsync("LIVE-1")).AssertBusinessError("code_expired");
        // Two of ten uses are taken, one by each successful player. The first player's retry and
        // the two refused attempts count for nothing.
        Assert.Matches(@"LIVE-1\s+2/10\s+2001-02-03 04:05:06Z", cli.Ok("giftcode", "list"));

        var audit = cli.Audit();
        // Four changes give four rows; the list and redemptions commands in between add none. The
        // newest comes first, so index 0 is the expiry and index 3 the add.
        Assert.Equal(4, audit.Count);
        AssertAudit(audit[0], "giftcode expire", "LIVE-1 --at 2001-02-03 04:05:06Z", "event over", null);
        AssertAudit(audit[1], "giftcode enable", "LIVE-1", "false alarm", null);
        AssertAudit(audit[2], "giftcode disable", "LIVE-1", "leaked on a forum", null);
        // The audit spells out the expiry as "never" although the add command did not mention it,
        // and it records the code in capitals even where the command was typed in small letters.
        AssertAudit(audit[3], "giftcode add", """LIVE-1 --reward {"coin":50} --uses 10 --expires never""", "spring event", null);
        var table = cli.Ok("audit", "list");
        Assert.Matches(@"ops-test\s+giftcode disable\s+LIVE-1\s+leaked on a forum", table);
        Assert.Contains("4 audit entries", table);
    }

    /// <summary>
    /// The rows cover an unknown code, player or order, a missing reason, a reason of blanks only,
    /// and enabling a code that is not disabled. LIVE-2 exists in every case, so those naming it
    /// are refused for the reason or the state, not for an unknown code.
    /// </summary>
    [Theory]
    [InlineData("giftcode", "disable", "NOPE-9", "--reason", "r")]
    [InlineData("giftcode", "disable", "LIVE-2")]
    [InlineData("giftcode", "enable", "LIVE-2", "--reason", "not disabled")]
    [InlineData("giftcode", "expire", "LIVE-2", "--reason", "  ")]
    [InlineData("player", "ban", "u-nobody", "--reason", "r")]
    [InlineData("player", "grant", "u-nobody", "--reward", """{"coin":1}""", "--reason", "r")]
    [InlineData("order", "refund", "TV-NONE", "--reason", "r")]
    [InlineData("player", "erase", "u-nobody", "--reason", "r")]
    public void A_refused_change_writes_no_audit_row_and_ends_with_status_2(params string[] args)
    {
        cli.Ok("giftcode", "add", "LIVE-2", "--reward", """{"coin":5}""");
        // Counted after the setup command, so that only a row left by the refused command could
        // change the number.
        var before = cli.Audit().Count;
        var (code, _, error) = cli.Run(args);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(before, cli.Audit().Count);
        // Index 1 is the line below the heading. It must still read 0/1 uses, no expiry and the
        // reward, with nothing but white space after it, so a "DISABLED" mark there would fail the
        // test.
        Assert.Matches(@"LIVE-2\s+0/1\s+never\s+\{""coin"":5\}\s*$", cli.Ok("giftcode", "list").Split('\n')[1]);
    }

    [Fact]
    public async Task A_banned_player_is_refused_at_sign_in_and_in_the_session_they_hold_until_unbanned()
    {
        // The account is kept in a variable because the test signs in with it three times: before
        // the ban, during it and after it is lifted.
        var account = await server.NewSandboxAccountAsync();
        var player = await server.SignedInClientAsync(account);
        (await player.SaveAsync("progress", "{}")).AssertOk();

        cli.Ok("player", "ban", player.UserId!, "--reason", "chargeback fraud", "--operator", "ops-test");
        var again = server.NewClient();
        var refused = await again.SignInAsync(account, acceptTerms: true);
        refused.AssertBusinessError("player_banned");
        Assert.Equal(1003, refused.Code);
        // The ban came from another process: the running server sees it within its refresh interval.
        var reply = await Eventually(() => player.LoadAsync("progress"), r => r.Status == 401);
        // The open session is refused with the same code and message as the sign-in, here with
        // HTTP status 401.
        Assert.Equal((401, 1003, "player_banned"), (reply.Status, reply.Code, reply.Message));
        Assert.Contains("since", cli.Ok("player", "show", player.UserId!).Split('\n').Single(l => l.StartsWith("Banned")));

        // Lifting the ban is checked twice: a new sign-in must lead to the same player id, and the
        // old client must work again without signing in anew.
        cli.Ok("player", "unban", player.UserId!, "--reason", "appeal granted", "--operator", "ops-test");
        (await again.SignInAsync(account, acceptTerms: true)).AssertOk();
        Assert.Equal(player.UserId, again.UserId);
        (await Eventually(() => player.LoadAsync("progress"), r => r.Status == 200)).AssertOk();

        var audit = cli.Audit(player.UserId);
        AssertAudit(audit[0], "player unban", player.UserId!, "appeal granted", player.UserId);
        AssertAudit(audit[1], "player ban", player.UserId!, "chargeback fraud", player.UserId);
        Assert.Equal(2, audit.Count);
        Assert.Contains("2 audit entries", cli.Ok("audit", "list", "--player", player.UserId!));
        // The far future start date filters out both rows, which shows that --since is applied
        // together with --player.
        Assert.Contains("0 audit entries", cli.Ok("audit", "list", "--player", player.UserId!, "--since", "2999-01-01"));
    }

    [Fact]
    public async Task An_embedded_ban_reaches_the_sessions_of_its_own_server_at_once()
    {
        var player = await server.SignedInClientAsync();
        // This call runs inside the server's own process, so the very next request must be refused
        // and no polling is used.
        server.Host.Operator.BanPlayer(player.UserId!, new OperatorAction("console", "abuse"));
        var reply = await player.LoadAsync("progress");
        Assert.Equal((401, "player_banned"), (reply.Status, reply.Message));
        Assert.Throws<ArgumentException>(() => server.Host.Operator.BanPlayer(player.UserId!, new OperatorAction("console", "again")));
        // The player is banned at this point, so lifting the ban would be possible; the empty
        // reason is what makes the call throw.
        Assert.Throws<ArgumentException>(() => server.Host.Operator.UnbanPlayer(player.UserId!, new OperatorAction("console", "")));
    }

    [Fact]
    public async Task A_refund_marks_a_paid_order_and_leaves_the_games_answers_as_they_were()
    {
        var player = await server.SignedInClientAsync();
        var orderNo = (await player.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await server.StorePurchaseAsync(player, "com.quintaro.gp99", orderNo);
        (await player.SubmitAsync(orderNo, "com.quintaro.gp99", purchase.GetProperty("purchase_token").GetString()!)).AssertOk();
        // This second order is never submitted, so it stays unpaid and serves below as the order
        // that cannot be refunded.
        var open = (await player.CreateOrderAsync("com.quintaro.gp499")).Str("order_no");

        Assert.Contains("marked refunded", cli.Ok("order", "refund", orderNo, "--reason", "store refund GPA.1", "--operator", "ops-test"));
        Assert.Matches(orderNo + @".*paid.*REFUNDED \d{4}", cli.Ok("orders", "list", "--user", player.UserId!));
        // The refund is a mark for operators only: the game still gets "paid" when it asks about
        // the order.
        var query = await player.QueryAsync(orderNo);
        Assert.Equal("paid", query.Str("status"));
        // One refunded order counts under both headings, because it keeps its paid status; the
        // open order counts under neither.
        Assert.Contains("(1 paid, 1 refunded)", cli.Ok("player", "show", player.UserId!));

        Assert.Contains("was refunded already", cli.Run("order", "refund", orderNo, "--reason", "twice").Error);
        Assert.Contains("not paid", cli.Run("orders", "refund", open, "--reason", "never paid").Error);
        // A single row shows that the two refused refunds above left nothing in the audit.
        var audit = Assert.Single(cli.Audit(player.UserId));
        AssertAudit(audit, "order refund", orderNo, "store refund GPA.1", player.UserId);
    }

    [Fact]
    public async Task Erasure_removes_the_players_data_keeps_the_money_records_anonymised_and_ends_their_sessions()
    {
        var account = await server.NewSandboxAccountAsync();
        var player = await server.SignedInClientAsync(account);
        var userId = player.UserId!;
        (await player.SaveAsync("progress", """{"level":7}""")).AssertOk();
        var paid = (await player.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await server.StorePurchaseAsync(player, "com.quintaro.gp99", paid);
        (await player.SubmitAsync(paid, "com.quintaro.gp99", purchase.GetProperty("purchase_token").GetString()!)).AssertOk();
        // With this open order, the player gets one of each kind of record that erasure must
        // handle: a save, a paid order, an open order, a redemption and a grant.
        var open = (await player.CreateOrderAsync("com.quintaro.gp499")).Str("order_no");
        cli.Ok("giftcode", "add", "ERASE-1", "--reward", """{"coin":5}""", "--uses", "5");
        (await player.RedeemAsync("ERASE-1", "req-e")).AssertOk();
        cli.Ok("player", "grant", userId, "--reward", """{"coin":9}""", "--reason", "sorry");

        var said = cli.Ok("player", "erase", userId, "--reason", "deletion request #12", "--operator", "ops-test");
        Assert.Contains("1 save(s), 1 open order(s) and 1 grant(s) deleted; 1 paid order(s) and 1 redemption(s) kept anonymised", said);

        var shown = cli.Ok("player", "show", userId);
        Assert.Matches(@"Name\s+\r?\n", shown);
        Assert.Matches(@"E-mail\s+\r?\n", shown);
        Assert.DoesNotContain(account, shown);
        Assert.Contains("Saves       -", shown);
        Assert.Contains("Orders      1 (1 paid)", shown);
        Assert.Contains("Erased", shown);
        var orders = server.Host.Operator.ListOrders(userId);
        Assert.Equal([paid], orders.Select(o => o.OrderNo));
        var redemption = Assert.Single(server.Host.Operator.ListRedemptions("ERASE-1")!);
        // The redemption stays under the old player id but loses its request id. The code's count
        // therefore remains 1/5 after the erasure.
        Assert.Equal((userId, (string?)null), (redemption.UserId, redemption.RequestId));
        Assert.Matches(@"ERASE-1\s+1/5", cli.Ok("giftcode", "list"));
        Assert.Empty(server.Host.Operator.ListGrants(userId));
        Assert.Contains("was erased already", cli.Run("player", "erase", userId, "--reason", "again").Error);

        // Erasure is run by command, so the open session ends only after a delay. The message
        // differs from a ban's: the session is simply no longer valid.
        var stale = await Eventually(() => player.LoadAsync("progress"), r => r.Status == 401);
        Assert.Equal("invalid_session", stale.Message);
        // The same account comes back as somebody new, with nothing of the erased player.
        var back = server.NewClient();
        var signIn = await back.SignInAsync(account, acceptTerms: true);
        signIn.AssertOk();
        Assert.True(signIn.Bool("is_new_user"));
        Assert.NotEqual(userId, back.UserId);
        Assert.False((await back.LoadAsync("progress")).Bool("exists"));
        // The list is taken over all players, so the open order must be gone altogether and not
        // merely detached from the erased player.
        Assert.DoesNotContain(server.Host.Operator.ListOrders(), o => o.OrderNo == open);

        // Index 0 is the newest row; the grant made earlier to the same player left an older one.
        AssertAudit(cli.Audit(userId)[0], "player erase", userId, "deletion request #12", userId);
    }

    [Fact]
    public async Task A_grant_is_listed_to_its_player_until_acknowledged_and_never_after()
    {
        var player = await server.SignedInClientAsync();
        var other = await server.SignedInClientAsync();
        var said = cli.Ok("player", "grant", player.UserId!, "--reward", """{"coin":300,"hammer":1}""", "--reason", "outage compensation", "--operator", "ops-test");
        // The id is known only from the command's output. A failed match gives an empty group,
        // which the next assertion turns into a clear failure.
        var grantId = System.Text.RegularExpressions.Regex.Match(said, @"Grant (g[0-9a-f]+)").Groups[1].Value;
        Assert.NotEmpty(grantId);

        var pending = await player.GetAsync("api/v1/grants/pending");
        pending.AssertOk();
        var grant = Assert.Single(pending.Data.GetProperty("grants").EnumerateArray());
        Assert.Equal(grantId, grant.GetProperty("grant_id").GetString());
        // The raw JSON text is compared, so the reward must come back with the same key order and
        // spacing as it was given.
        Assert.Equal("""{"coin":300,"hammer":1}""", grant.GetProperty("reward").GetRawText());
        Assert.Empty((await other.GetAsync("api/v1/grants/pending")).Data.GetProperty("grants").EnumerateArray());
        (await other.PostAsync("api/v1/grants/ack", new { grant_id = grantId })).AssertBusinessError("grant_not_found");
        (await player.PostAsync("api/v1/grants/ack", new { grant_id = "" })).AssertBusinessError("grant_not_found");
        Assert.Equal(401, (await server.NewClient().GetAsync("api/v1/grants/pending")).Status);

        var ack = await player.PostAsync("api/v1/grants/ack", new { grant_id = grantId });
        ack.AssertOk();
        // A lost answer is asked again: the same acknowledgement, not a refusal.
        var repeat = await player.PostAsync("api/v1/grants/ack", new { grant_id = grantId });
        // Equal timestamps show that the repeated request returns the first acknowledgement and
        // does not record a new one.
        Assert.Equal(ack.Data.GetProperty("acknowledged_at").GetInt64(), repeat.Data.GetProperty("acknowledged_at").GetInt64());
        Assert.Empty((await player.GetAsync("api/v1/grants/pending")).Data.GetProperty("grants").EnumerateArray());
        Assert.Matches(grantId + @"\s+\S+ \S+\s+\d{4}-", cli.Ok("player", "grants", player.UserId!));

        var (code, _, error) = cli.Run("player", "grant", player.UserId!, "--reward", "{}", "--reason", "nothing");
        Assert.Equal((2, true), (code, error.Contains("must give something")));
        // Only the successful grant has a row, as the empty reward was refused. The arguments end
        // with the grant's id in brackets, which ties the row to the grant.
        AssertAudit(Assert.Single(cli.Audit(player.UserId)), "player grant", $"{player.UserId} --reward {{\"coin\":300,\"hammer\":1}} ({grantId})", "outage compensation", player.UserId);
    }

    /// <summary>Asks until the answer is what the test waits for, for at most 15 s; the last answer either way.</summary>
    private static async Task<ApiReply> Eventually(Func<Task<ApiReply>> ask, Func<ApiReply, bool> done)
    {
        // The deadline is checked only after an answer, so there is at least one request, and a
        // slow one may run past 15 s. Returning the last answer lets the caller's assertion show
        // what really came back.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            var reply = await ask();
            if (done(reply) || DateTime.UtcNow > deadline)
                return reply;
            await Task.Delay(100);
        }
    }
}
