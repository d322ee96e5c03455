/*
 * Starts a server, stops it and works on the same data directory again, to check what outlives a
 * run and that the operator command line sees the same data. xUnit builds a new instance of the
 * class for each test, so a test asks for its own directory and Dispose tries to delete it
 * afterwards. Where a test needs a stopped server, an inner block disposes the first host before
 * Cli or the next host opens the data. Cli runs the command line in process and returns exit code,
 * output and error text.
 */
using Microsoft.Extensions.Configuration;
using System.Text.Json;
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>Data and generated secrets survive a restart; the operator command line works on the same data.</summary>
public sealed class RestartAndOperatorTests : IDisposable
{
    /// <summary>
    /// This path is the one link between the runs of a test: it is passed to the hosts and, through
    /// Cli, to the command line.
    /// </summary>
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Fact]
    public async Task A_restarted_server_keeps_users_sessions_saves_orders_codes_and_secrets()
    {
        // Both hosts get this same clock object, so the session and the order are judged by one
        // source of time before and after the restart.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        string token, userId, orderNo, appSecret, policy;
        // Leaving this block disposes the first host, so what the second half compares is copied
        // into the variables declared above it.
        await using (var first = await TestServer.StartAsync(dataDir, clock: clock))
        {
            var client = await first.SignedInClientAsync();
            token = client.Token!;
            userId = client.UserId!;
            (await client.SaveAsync("player_data", "level 12")).AssertOk();
            orderNo = (await client.CreateOrderAsync("com.quintaro.gp499")).Str("order_no");
            // The code allows two uses and one is taken below. The refusal after the restart
            // therefore comes from the remembered redemption by this player, not from a code that
            // has run out.
            first.Host.Operator.AddGiftCode("KEEP", """{"coin":3}""", 2, null);
            (await client.RedeemAsync("KEEP")).AssertOk();
            appSecret = first.Host.AppSecret;
            policy = first.Host.PolicySetId;
        }

        await using var second = await TestServer.StartAsync(dataDir, clock: clock);
        Assert.Equal(appSecret, second.Host.AppSecret);
        Assert.Equal(policy, second.Host.PolicySetId);
        var again = second.NewClient();
        // The client does not sign in again. It carries the old token, so the calls below succeed
        // only if the stored session is still accepted.
        again.Token = token;
        Assert.Equal("level 12", (await again.LoadAsync("player_data")).Str("value"));
        Assert.Equal("created", (await again.QueryAsync(orderNo)).Str("status"));
        (await again.RedeemAsync("KEEP")).AssertBusinessError("code_already_redeemed");
        // Single throws on none or several, so this also shows that the restart left exactly one
        // user.
        Assert.Equal(userId, second.Host.Operator.ListUsers().Single().UserId);

        // The generated files of the single-machine setup (PostgreSQL instances are given theirs).
        if (!OperatingSystem.IsWindows() && !TestBackend.IsPostgres)
        {
            // The comparison is exact: owner read and write, octal 600. One extra bit for group or
            // others fails it. Windows is left out because GetUnixFileMode is not supported there.
            foreach (var file in new[] { "app-secret", "session-key", "sandbox-signin-key.pem", "tavlo.db" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, file)));
        }
    }

    [Fact]
    public async Task Configured_secrets_are_used_and_not_written_to_the_data_folder()
    {
        await using var server = await TestServer.StartAsync(dataDir, o =>
        {
            o.AppId = "my-app";
            o.AppSecret = "a-configured-app-secret";
            o.SessionKey = "a-configured-session-key-of-enough-length";
        });
        Assert.Equal("my-app", server.Host.AppId);
        Assert.Equal("a-configured-app-secret", server.Host.AppSecret);
        // The restart test finds this file when no secret is configured, so its absence here shows
        // that the configured value was not stored.
        Assert.False(File.Exists(Path.Combine(dataDir, "app-secret")));
        (await (await server.SignedInClientAsync()).LoadAsync("k")).AssertOk();
    }

    [Fact]
    public async Task Settings_that_cannot_work_stop_the_start()
    {
        // The host is started directly with one bad value at a time, so the exception comes from
        // the start itself. ThrowsAsync wants exactly this type; a derived exception would fail
        // the test.
        await Assert.ThrowsAsync<InvalidOperationException>(() => TavloServerHost.StartAsync(new TavloServerOptions { DataDir = dataDir, SessionKey = "short" }));
        await Assert.ThrowsAsync<InvalidOperationException>(() => TavloServerHost.StartAsync(new TavloServerOptions { DataDir = dataDir, AppId = "" }));
    }

    [Fact]
    public async Task The_command_line_adds_and_lists_gift_codes_and_shows_orders_and_users()
    {
        string userId, orderNo;
        await using (var server = await TestServer.StartAsync(dataDir))
        {
            var client = await server.SignedInClientAsync();
            userId = client.UserId!;
            orderNo = (await client.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        }

        // The code goes in as lower case and comes back as SPRING-25. The redemption at the end
        // uses lower case again, so the spelling must not matter there either.
        var (code, output, _) = Cli("giftcode", "add", "spring-25", "--reward", """{"coin":250}""", "--uses", "3", "--expires", "2099-01-01T00:00:00Z");
        Assert.Equal(0, code);
        Assert.Contains("SPRING-25", output);

        (code, output, _) = Cli("giftcode", "list");
        Assert.Equal(0, code);
        // The column 0/3 is uses taken out of uses allowed. In a verbatim string two quotes stand
        // for one, and \s+ leaves the column widths free.
        Assert.Matches(@"SPRING-25\s+0/3\s+2099-01-01 00:00:00Z\s+\{""coin"":250\}", output);

        (code, output, _) = Cli("orders", "list", "--user", userId);
        Assert.Equal(0, code);
        Assert.Contains(orderNo, output);
        Assert.Contains("created", output);

        (code, output, _) = Cli("user", "show", userId);
        Assert.Equal(0, code);
        // The order was created but not paid, so it counts in the total of 1 and not among the
        // paid.
        Assert.Contains("Orders      1 (0 paid)", output);

        (code, _, var error) = Cli("giftcode", "add", "BAD", "--reward", "{oops");
        Assert.Equal(2, code);
        Assert.Contains("not valid JSON", error);
        // An empty reward would spend a player's use for nothing: the game grants nothing from it.
        foreach (var empty in new[] { "{}", " [ ] " })
        {
            (code, _, error) = Cli("giftcode", "add", "EMPTY", "--reward", empty);
            Assert.Equal(2, code);
            Assert.Contains("must give something", error);
        }
        (code, _, error) = Cli("giftcode", "add", "OLD", "--reward", """{"coin":1}""", "--expires", "2020-01-01");
        // The expiry was given as a bare date, and the message shows it read as midnight UTC.
        Assert.Equal(2, code);
        Assert.Contains("2020-01-01 00:00:00Z is in the past", error);
        (_, output, _) = Cli("giftcode", "list");
        // The exit code alone would not show that a refused code was left unstored, so the list is
        // read again.
        Assert.DoesNotContain("EMPTY", output);
        Assert.DoesNotContain("OLD", output);
        // The operator reads one sentence, without the name of the parameter it came from.
        (code, _, error) = Cli("giftcode", "add", "Spring-25", "--reward", """{"coin":1}""");
        // Spring-25 differs from the stored code only in case, so it collides with SPRING-25.
        Assert.Equal(2, code);
        Assert.Equal("The gift code SPRING-25 exists already.", error.Trim());
        (code, _, error) = Cli("user", "show", "nobody");
        // An unknown user gives 1, while the unknown subcommand below gives 2 like the refused
        // arguments above.
        Assert.Equal(1, code);
        (code, _, error) = Cli("orders", "frobnicate");
        Assert.Equal(2, code);

        (code, _, _) = Cli("product", "set-reward", "com.quintaro.gp99", "--reward", """{"coin":15}""");
        // The reward is changed while no server runs. The host started next must read it from the
        // stored data for the purchase below to pay 15 coins.
        Assert.Equal(0, code);
        await using var restarted = await TestServer.StartAsync(dataDir);
        var buyer = await restarted.SignedInClientAsync();
        var order = (await buyer.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await restarted.StorePurchaseAsync(buyer, "com.quintaro.gp99", order);
        var paid = await buyer.SubmitAsync(order, "com.quintaro.gp99", purchase.GetProperty("purchase_token").GetString()!);
        // GetRawText compares the JSON as text, so spacing counts too.
        Assert.Equal("""{"coin":15}""", paid.Data.GetProperty("reward").GetRawText());
        (await buyer.RedeemAsync("spring-25")).AssertOk();
    }

    [Fact]
    public async Task Unconsumed_store_purchases_survive_a_restart_and_a_pending_one_completes_by_command()
    {
        string pendingToken, boughtToken, carol;
        await using (var first = await TestServer.StartAsync(dataDir))
        {
            // The account name is kept so that the same sandbox account can sign in on the second
            // host.
            carol = await first.NewSandboxAccountAsync();
            var buyer = await first.SignedInClientAsync(carol);
            boughtToken = (await first.StorePurchaseAsync(buyer, "com.quintaro.gp99", "TV-A")).GetProperty("purchase_token").GetString()!;
            pendingToken = (await first.StorePurchaseAsync(buyer, "com.quintaro.gp499", "TV-B", pending: true)).GetProperty("purchase_token").GetString()!;
        }

        var (code, output, _) = Cli("store", "purchases", "--account", carol);
        Assert.Equal(0, code);
        // The account is escaped because characters such as a dot have a meaning of their own in a
        // pattern.
        Assert.Matches(pendingToken + @"\s+PENDING\s+com\.quintaro\.gp499\s+TV-B\s+" + System.Text.RegularExpressions.Regex.Escape(carol), output);
        Assert.Contains(boughtToken, output);
        (code, output, _) = Cli("store", "complete", pendingToken);
        // The purchase is completed in the stored data with no host running; the second host has
        // to pick up the new state.
        Assert.Equal(0, code);
        Assert.Contains("PURCHASED", output);
        (code, _, var error) = Cli("store", "complete", "no-such-token");
        Assert.Equal(2, code);
        Assert.Contains("no store purchase", error);

        await using var second = await TestServer.StartAsync(dataDir);
        var listed = await (await second.SignedInClientAsync(carol)).GetAsync("sandbox/billing/purchases?account=" + carol);
        Assert.Equal(200, listed.Status);
        using var doc = JsonDocument.Parse(listed.Body);
        var purchases = doc.RootElement.GetProperty("purchases").EnumerateArray().ToList();
        // The order is checked as well: the completed purchase keeps its place after the one
        // bought first, which is why index 1 below is the formerly pending one.
        Assert.Equal([boughtToken, pendingToken], purchases.Select(p => p.GetProperty("purchase_token").GetString()));
        Assert.All(purchases, p => Assert.Equal("PURCHASED", p.GetProperty("purchase_state").GetString()));
        Assert.StartsWith("GPA.", purchases[1].GetProperty("order_id").GetString());
        Assert.Equal("TV-B", purchases[1].GetProperty("obfuscated_account_id").GetString());
    }

    /// <summary>
    /// Runs one command against this test's data and returns its exit code with the two captured
    /// streams.
    /// </summary>
    private (int Code, string Output, string Error) Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = new Dictionary<string, string?>();
        // With PostgreSQL the directory alone does not lead to the data, so the connection string
        // is derived from it. Otherwise the configuration stays empty.
        if (TestBackend.IsPostgres)
        {
            settings["Tavlo:Database:Provider"] = "postgres";
            settings["Tavlo:Database:ConnectionString"] = TestBackend.ConnectionStringFor(dataDir);
        }
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        var code = TavloCli.Run([.. args, "--data-dir", dataDir], output, error, configuration);
        return (code, output.ToString(), error.ToString());
    }
}
