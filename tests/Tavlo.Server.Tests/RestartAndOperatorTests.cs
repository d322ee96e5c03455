using Microsoft.Extensions.Configuration;
using System.Text.Json;
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>Data and generated secrets survive a restart; the operator command line works on the same data.</summary>
public sealed class RestartAndOperatorTests : IDisposable
{
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Fact]
    public async Task A_restarted_server_keeps_users_sessions_saves_orders_codes_and_secrets()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        string token, userId, orderNo, appSecret, policy;
        await using (var first = await TestServer.StartAsync(dataDir, clock: clock))
        {
            var client = await first.SignedInClientAsync();
            token = client.Token!;
            userId = client.UserId!;
            (await client.SaveAsync("player_data", "level 12")).AssertOk();
            orderNo = (await client.CreateOrderAsync("com.quintaro.gp499")).Str("order_no");
            first.Host.Operator.AddGiftCode("KEEP", """{"coin":3}""", 2, null);
            (await client.RedeemAsync("KEEP")).AssertOk();
            appSecret = first.Host.AppSecret;
            policy = first.Host.PolicySetId;
        }

        await using var second = await TestServer.StartAsync(dataDir, clock: clock);
        Assert.Equal(appSecret, second.Host.AppSecret);
        Assert.Equal(policy, second.Host.PolicySetId);
        var again = second.NewClient();
        again.Token = token;
        Assert.Equal("level 12", (await again.LoadAsync("player_data")).Str("value"));
        Assert.Equal("created", (await again.QueryAsync(orderNo)).Str("status"));
        (await again.RedeemAsync("KEEP")).AssertBusinessError("code_already_redeemed");
        Assert.Equal(userId, second.Host.Operator.ListUsers().Single().UserId);

        // The generated files of the single-machine setup (PostgreSQL instances are given theirs).
        if (!OperatingSystem.IsWindows() && !TestBackend.IsPostgres)
        {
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
        Assert.False(File.Exists(Path.Combine(dataDir, "app-secret")));
        (await (await server.SignedInClientAsync()).LoadAsync("k")).AssertOk();
    }

    [Fact]
    public async Task Settings_that_cannot_work_stop_the_start()
    {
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

        var (code, output, _) = Cli("giftcode", "add", "spring-25", "--reward", """{"coin":250}""", "--uses", "3", "--expires", "2099-01-01T00:00:00Z");
        Assert.Equal(0, code);
        Assert.Contains("SPRING-25", output);

        (code, output, _) = Cli("giftcode", "list");
        Assert.Equal(0, code);
        Assert.Matches(@"SPRING-25\s+0/3\s+2099-01-01 00:00:00Z\s+\{""coin"":250\}", output);

        (code, output, _) = Cli("orders", "list", "--user", userId);
        Assert.Equal(0, code);
        Assert.Contains(orderNo, output);
        Assert.Contains("created", output);

        (code, output, _) = Cli("user", "show", userId);
        Assert.Equal(0, code);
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
        Assert.Equal(2, code);
        Assert.Contains("2020-01-01 00:00:00Z is in the past", error);
        (_, output, _) = Cli("giftcode", "list");
        Assert.DoesNotContain("EMPTY", output);
        Assert.DoesNotContain("OLD", output);
        // The operator reads one sentence, without the name of the parameter it came from.
        (code, _, error) = Cli("giftcode", "add", "Spring-25", "--reward", """{"coin":1}""");
        Assert.Equal(2, code);
        Assert.Equal("The gift code SPRING-25 exists already.", error.Trim());
        (code, _, error) = Cli("user", "show", "nobody");
        Assert.Equal(1, code);
        (code, _, error) = Cli("orders", "frobnicate");
        Assert.Equal(2, code);

        (code, _, _) = Cli("product", "set-reward", "com.quintaro.gp99", "--reward", """{"coin":15}""");
        Assert.Equal(0, code);
        await using var restarted = await TestServer.StartAsync(dataDir);
        var buyer = await restarted.SignedInClientAsync();
        var order = (await buyer.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var purchase = await restarted.StorePurchaseAsync(buyer, "com.quintaro.gp99", order);
        var paid = await buyer.SubmitAsync(order, "com.quintaro.gp99", purchase.GetProperty("purchase_token").GetString()!);
        Assert.Equal("""{"coin":15}""", paid.Data.GetProperty("reward").GetRawText());
        (await buyer.RedeemAsync("spring-25")).AssertOk();
    }

    [Fact]
    public async Task Unconsumed_store_purchases_survive_a_restart_and_a_pending_one_completes_by_command()
    {
        string pendingToken, boughtToken, carol;
        await using (var first = await TestServer.StartAsync(dataDir))
        {
            carol = await first.NewSandboxAccountAsync();
            var buyer = await first.SignedInClientAsync(carol);
            boughtToken = (await first.StorePurchaseAsync(buyer, "com.quintaro.gp99", "TV-A")).GetProperty("purchase_token").GetString()!;
            pendingToken = (await first.StorePurchaseAsync(buyer, "com.quintaro.gp499", "TV-B", pending: true)).GetProperty("purchase_token").GetString()!;
        }

        var (code, output, _) = Cli("store", "purchases", "--account", carol);
        Assert.Equal(0, code);
        Assert.Matches(pendingToken + @"\s+PENDING\s+com\.quintaro\.gp499\s+TV-B\s+" + System.Text.RegularExpressions.Regex.Escape(carol), output);
        Assert.Contains(boughtToken, output);
        (code, output, _) = Cli("store", "complete", pendingToken);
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
        Assert.Equal([boughtToken, pendingToken], purchases.Select(p => p.GetProperty("purchase_token").GetString()));
        Assert.All(purchases, p => Assert.Equal("PURCHASED", p.GetProperty("purchase_state").GetString()));
        Assert.StartsWith("GPA.", purchases[1].GetProperty("order_id").GetString());
        Assert.Equal("TV-B", purchases[1].GetProperty("obfuscated_account_id").GetString());
    }

    private (int Code, string Output, string Error) Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = new Dictionary<string, string?>();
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

/// <summary>The sandbox store's HTTP surface as the desktop billing stand-in uses it.</summary>
public sealed class SandboxStoreTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Product_details_carry_the_fixed_prices_and_name_unknown_ids()
    {
        // Signed like every call of the game; the catalogue needs no session.
        var game = server.NewClient();
        var response = await game.PostAsync("sandbox/billing/products",
            new { product_ids = new[] { "com.quintaro.gp99", "com.quintaro.gp19999", "com.quintaro.special_offer", "nope" } });
        Assert.Equal(200, response.Status);
        using var doc = JsonDocument.Parse(response.Body);
        var prices = doc.RootElement.GetProperty("products").EnumerateArray()
            .ToDictionary(p => p.GetProperty("product_id").GetString()!, p => p.GetProperty("formatted_price").GetString());
        Assert.Equal("$0.99", prices["com.quintaro.gp99"]);
        Assert.Equal("$199.99", prices["com.quintaro.gp19999"]);
        Assert.Equal("$4.99", prices["com.quintaro.special_offer"]);
        Assert.Equal(["nope"], doc.RootElement.GetProperty("unfetched_product_ids").EnumerateArray().Select(e => e.GetString()));

        var all = await game.GetAsync("sandbox/billing/products");
        Assert.Equal(200, all.Status);
        using var allDoc = JsonDocument.Parse(all.Body);
        var ids = allDoc.RootElement.GetProperty("products").EnumerateArray().Select(p => p.GetProperty("product_id").GetString()).ToList();
        foreach (var cents in new[] { 99, 499, 999, 1499, 1999, 2999, 4999, 9999, 19999 })
            Assert.Contains("com.quintaro.gp" + cents, ids);
        Assert.Equal(20, ids.Count);
    }

    [Fact]
    public async Task Purchases_are_listed_per_account_until_consumed()
    {
        var alice = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();
        var mine = await server.StorePurchaseAsync(alice, "com.quintaro.gp99", "TV1");
        await server.StorePurchaseAsync(bob, "com.quintaro.gp99", "TV2");
        var pending = await server.StorePurchaseAsync(alice, "com.quintaro.gp499", "", pending: true);
        Assert.Equal("", pending.GetProperty("order_id").GetString());
        Assert.Equal(2, pending.GetProperty("purchase_state_code").GetInt32());

        var listed = await alice.GetAsync("sandbox/billing/purchases?account=" + alice.AccountId);
        Assert.Equal(200, listed.Status);
        using var doc = JsonDocument.Parse(listed.Body);
        var tokens = doc.RootElement.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("purchase_token").GetString()).ToList();
        Assert.Equal([mine.GetProperty("purchase_token").GetString(), pending.GetProperty("purchase_token").GetString()], tokens);
        Assert.Equal("TV1", mine.GetProperty("obfuscated_account_id").GetString());
        Assert.StartsWith("GPA.", mine.GetProperty("order_id").GetString());

        var unknown = await alice.PostAsync("sandbox/billing/purchases",
            new { account = alice.AccountId, product_id = "nope", obfuscated_account_id = "" });
        Assert.Equal(404, unknown.Status);
        var tooLong = await alice.PostAsync("sandbox/billing/purchases",
            new { account = alice.AccountId, product_id = "com.quintaro.gp99", obfuscated_account_id = new string('x', 65) });
        Assert.Equal(400, tooLong.Status);
    }

    [Fact]
    public async Task The_complete_route_finishes_a_pending_purchase_once_and_refuses_what_it_cannot()
    {
        var dora = await server.SignedInClientAsync();
        var pending = await server.StorePurchaseAsync(dora, "com.quintaro.gp99", "TV9", pending: true);
        var token = pending.GetProperty("purchase_token").GetString()!;

        async Task<(int Status, string Body)> Complete(string purchaseToken, GameClient? player = null)
        {
            var reply = await (player ?? dora).PostAsync("sandbox/billing/purchases/complete", new { purchase_token = purchaseToken });
            return (reply.Status, reply.Body);
        }

        var (status, body) = await Complete(token);
        Assert.Equal(200, status);
        var purchase = JsonDocument.Parse(body).RootElement.GetProperty("purchase");
        Assert.Equal("PURCHASED", purchase.GetProperty("purchase_state").GetString());
        Assert.Equal(1, purchase.GetProperty("purchase_state_code").GetInt32());
        Assert.StartsWith("GPA.", purchase.GetProperty("order_id").GetString());
        Assert.Equal(200, (await Complete(token)).Status);

        Assert.Equal((404, """{"error":"unknown_purchase"}"""), await Complete("nothing-like-it"));
        // Consumed by the game server: the store cannot change it any more.
        var client = await server.SignedInClientAsync();
        var order = (await client.CreateOrderAsync("com.quintaro.gp99")).Str("order_no");
        var bought = (await server.StorePurchaseAsync(client, "com.quintaro.gp99", order)).GetProperty("purchase_token").GetString()!;
        (await client.SubmitAsync(order, "com.quintaro.gp99", bought)).AssertOk();
        Assert.Equal((409, """{"error":"purchase_consumed"}"""), await Complete(bought, client));
    }

    [Fact]
    public async Task The_key_set_publishes_the_signing_key()
    {
        using var response = await server.Http.GetAsync("sandbox/signin/keys");
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var key = doc.RootElement.GetProperty("keys")[0];
        Assert.Equal("RSA", key.GetProperty("kty").GetString());
        Assert.Equal("RS256", key.GetProperty("alg").GetString());
        Assert.Equal("AQAB", key.GetProperty("e").GetString());
        Assert.False(string.IsNullOrEmpty(key.GetProperty("kid").GetString()));
    }

    [Fact]
    public async Task The_sandbox_can_be_switched_off()
    {
        await using var closed = await TestServer.StartAsync(configure: o => o.EnableSandbox = false);
        using var response = await closed.Http.GetAsync("sandbox/signin/accounts");
        Assert.Equal(404, (int)response.StatusCode);
    }
}
