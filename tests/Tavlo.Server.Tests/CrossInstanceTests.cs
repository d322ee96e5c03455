/*
 * Runs two server processes on one PostgreSQL schema and sends them competing requests, to check
 * that purchases, gift codes, saves and sign-in tokens are decided by the shared database and not
 * by state inside a process. TwoInstances is the fixture: it starts A and B, makes clients for
 * either one and runs SQL directly on the schema. The tests spread requests over both instances,
 * check the replies and, for purchases and codes, count the rows left behind. Without a configured
 * PostgreSQL connection string the fixture starts nothing, and A, B and Deployment stay null.
 */
using Npgsql;
using Tavlo.TestSupport;

namespace Tavlo.Server.Tests;

/// <summary>Two standalone server processes on one PostgreSQL schema, sharing nothing else.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    /// <summary>
    /// A random name for each fixture keeps runs on the same database apart. The leading x makes it
    /// start with a letter, so it is a valid identifier without quotes.
    /// </summary>
    public string Schema { get; } = "x" + Guid.NewGuid().ToString("N")[..16];
    /// <summary>
    /// The search path lets the tests' SQL use bare table names. This is never null, even when the
    /// base string is, so InitializeAsync has to test the base string.
    /// </summary>
    public string ConnectionString => TestBackend.PostgresConnectionString + ";Search Path=" + Schema;
    public string Folder { get; } = TestServer.NewDataDir();
    public ServerProcess A { get; private set; } = null!;
    public ServerProcess B { get; private set; } = null!;
    public Deployment Deployment { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync()
    {
        if (TestBackend.PostgresConnectionString is null)
            return;
        Deployment = new Deployment(ConnectionString, Folder);
        // A has finished starting before B begins, so the two do not go through startup at the
        // same time.
        A = await ServerProcess.StartAsync(WithStartLog(Deployment.Environment(0)));
        B = await ServerProcess.StartAsync(WithStartLog(Deployment.Environment(1)));
    }

    private static Dictionary<string, string> WithStartLog(Dictionary<string, string> environment)
    {
        // Double underscores stand for the colon in .NET configuration keys. The log test needs
        // this level, since it looks for a line the server writes at startup. The dictionary
        // passed in is changed in place.
        environment["Logging__LogLevel__Tavlo.Server"] = "Information";
        return environment;
    }

    /// <summary>
    /// Even numbers give A and odd ones B, so a loop index spreads work evenly over both.
    /// </summary>
    public ServerProcess this[int i] => i % 2 == 0 ? A : B;

    /// <summary>
    /// Passing the token of a signed-in client makes the new one act as the same player on the
    /// chosen instance; without a token it starts signed out.
    /// </summary>
    public GameClient Client(ServerProcess instance, string? token = null) =>
        new(new HttpClient { BaseAddress = new Uri(instance.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) },
            Deployment.AppId, Deployment.AppSecret, Deployment.WebClientId, new ManualClock(DateTimeOffset.UtcNow)) { Token = token };

    /// <summary>
    /// Creates a sandbox account with a random address first, so each call gives a different
    /// player.
    /// </summary>
    public async Task<GameClient> SignedInAsync(ServerProcess instance)
    {
        var client = Client(instance);
        using var account = await Http.PostAsync(instance.BaseUrl + "/sandbox/signin/accounts",
            TestServer.JsonBody(new { email = "x" + Guid.NewGuid().ToString("N")[..10] + "@sandbox.test", display_name = "Player" }));
        var id = System.Text.Json.JsonDocument.Parse(await account.Content.ReadAsStringAsync()).RootElement.GetProperty("account").GetProperty("account_id").GetString()!;
        (await client.SignInAsync(id, acceptTerms: true)).AssertOk();
        return client;
    }

    /// <summary>
    /// Returns the first column of the first row. A statement that yields no row gives 0, because
    /// Convert turns null into 0.
    /// </summary>
    public async Task<long> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var db = new NpgsqlConnection(ConnectionString);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task DisposeAsync()
    {
        // The instances are null when initialization returned early for lack of a database.
        if (A is not null)
            await A.DisposeAsync();
        if (B is not null)
            await B.DisposeAsync();
        Http.Dispose();
        // Comes after both processes are disposed, because their deployment was given this folder.
        TestServer.TryDelete(Folder);
    }
}

/// <summary>
/// One pair of servers and one schema serve all the tests of the class, so each test makes its own
/// players and codes instead of assuming empty tables.
/// </summary>
[Trait("Category", "CrossInstance")]
public sealed class CrossInstanceTests(TwoInstances servers) : IClassFixture<TwoInstances>
{
    private const string Product = "com.quintaro.gp499";

    [CrossInstanceFact]
    public async Task Twenty_parallel_submits_and_recovers_of_one_purchase_across_both_instances_settle_it_once()
    {
        var buyer = await servers.SignedInAsync(servers.A);
        // The session was issued by A, so B has to accept it from shared state.
        var onB = servers.Client(servers.B, buyer.Token);
        var orderNo = (await buyer.CreateOrderAsync(Product)).Str("order_no");
        // The order was created through A and is bought through B. The purchase carries the order
        // number, and the recover calls below, which do not send it, must still answer with it.
        var bought = await onB.PostAsync("sandbox/billing/purchases", new { product_id = Product, obfuscated_account_id = orderNo });
        Assert.True(bought.Status == 200, bought.Body);
        var token = bought.Root.GetProperty("purchase").GetProperty("purchase_token").GetString()!;

        // Even indexes go to A and odd ones to B. Recovers are indexes 3, 7, 11, 15 and 19, all on
        // B, which leaves ten submits on A and five on B.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
        {
            var client = i % 2 == 0 ? buyer : onB;
            return i % 4 == 3 ? client.RecoverAsync(Product, token) : client.SubmitAsync(orderNo, Product, token);
        }));

        // Every answer is the one settlement (a repeated submit answers it again), never a second order.
        Assert.All(replies, r =>
        {
            r.AssertOk();
            Assert.True(r.Bool("verified"), r.Body);
            Assert.Equal(orderNo, r.Str("order_no"));
        });
        Assert.Equal(1, await servers.ScalarAsync("SELECT COUNT(*) FROM orders WHERE purchase_token = @t AND status = 'paid'", ("t", token)));
        // Counts the buyer's orders of any status, so an extra unpaid order that the query above
        // would miss is caught too.
        Assert.Equal(1, await servers.ScalarAsync("SELECT COUNT(*) FROM orders WHERE user_id = @u", ("u", buyer.UserId!)));
        Assert.Equal(1, await servers.ScalarAsync("SELECT consumed FROM store_purchases WHERE purchase_token = @t", ("t", token)));
    }

    [CrossInstanceFact]
    public async Task Twenty_parallel_redemptions_of_a_single_use_code_across_both_instances_give_one_success()
    {
        var code = "SOLO" + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();
        // RETURNING 0 gives the INSERT a row for ScalarAsync to read.
        await servers.ScalarAsync("INSERT INTO gift_codes(code, reward, total_uses, used_count, expires_at, created_at) VALUES (@c, '{\"coin\":50}', 1, 0, NULL, 0) RETURNING 0", ("c", code));
        // Twenty different players, ten on each instance, so the code's total limit has to refuse
        // them and not a rule about one player redeeming twice.
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => servers.SignedInAsync(servers[i])));

        var replies = await Task.WhenAll(players.Select(p => p.RedeemAsync(code)));

        Assert.Single(replies, r => r.Code == 0);
        Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("code_exhausted"));
        // The counter and the redemption rows are checked separately, since a race could leave
        // them disagreeing.
        Assert.Equal(1, await servers.ScalarAsync("SELECT used_count FROM gift_codes WHERE code = @c", ("c", code)));
        Assert.Equal(1, await servers.ScalarAsync("SELECT COUNT(*) FROM gift_redemptions WHERE code = @c", ("c", code)));
    }

    [CrossInstanceFact]
    public async Task A_save_through_one_instance_is_what_the_other_loads_every_time()
    {
        var onA = await servers.SignedInAsync(servers.A);
        var onB = servers.Client(servers.B, onA.Token);
        for (var round = 1; round <= 5; round++)
        {
            // Each instance has read the key before the other changes it: a copy kept in process would show.
            var writer = round % 2 == 1 ? onA : onB;
            // The roles swap each round: A writes in rounds 1, 3 and 5, and B in rounds 2 and 4.
            var reader = round % 2 == 1 ? onB : onA;
            (await writer.SaveAsync("player_data", "round " + round)).AssertOk();
            Assert.Equal("round " + round, (await reader.LoadAsync("player_data")).Str("value"));
            Assert.Equal("round " + round, (await writer.LoadAsync("player_data")).Str("value"));
        }
    }

    [CrossInstanceFact]
    public async Task A_nonce_used_on_one_instance_is_refused_on_the_other_even_at_the_same_moment()
    {
        // This client stays signed out. The account below only supplies a user for whom ID tokens
        // can be made.
        var client = servers.Client(servers.A);
        var account = await servers.SignedInAsync(servers.A);
        var (idToken, nonce) = await client.SandboxIdTokenAsync(await SubjectAsync(account.UserId!));
        (await client.AuthenticateAsync(idToken, nonce, acceptTerms: true)).AssertOk();
        (await servers.Client(servers.B).AuthenticateAsync(idToken, nonce, acceptTerms: true)).AssertBusinessError("id_token_already_used");

        // The first token is spent, so the race needs a new one.
        var (raced, racedNonce) = await client.SandboxIdTokenAsync(await SubjectAsync(account.UserId!));
        // Ten separate clients, five on each instance, present the same token, so only shared
        // state can leave a single winner.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => servers.Client(servers[i]).AuthenticateAsync(raced, racedNonce, acceptTerms: true)));
        Assert.Single(replies, r => r.Code == 0);
        Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("id_token_already_used"));
    }

    [CrossInstanceFact]
    public async Task Each_instance_names_its_database_in_the_log_and_never_a_secret()
    {
        var password = new Npgsql.NpgsqlConnectionStringBuilder(servers.ConnectionString).Password!;
        // The schema name is an x followed by hex digits, so it can go into the pattern without
        // escaping.
        var line = new System.Text.RegularExpressions.Regex(@"database PostgreSQL 127\.0\.0\.1:\d+/\w+ \(schema " + servers.Schema + @"\)");
        foreach (var instance in new[] { servers.A, servers.B })
        {
            // The start line follows the host's own "listening" line by a moment.
            for (var waited = 0; waited < 100 && !line.IsMatch(instance.Output); waited++)
                await Task.Delay(100);
            // Taken after a wait of at most 100 steps of 100 ms, about ten seconds. If the line
            // never came, the match below fails.
            var log = instance.Output;
            Assert.Matches(line, log);
            Assert.DoesNotContain(password, log);
            Assert.DoesNotContain(servers.Deployment.AppSecret, log);
            // Trimmed because a line break at the end of the key file would make the search miss
            // the key in the log.
            Assert.DoesNotContain(File.ReadAllText(servers.Deployment.SessionKeyFile).Trim(), log);
        }
    }

    [CrossInstanceFact]
    public async Task Instances_killed_at_random_moments_lose_nothing_acknowledged_and_grant_nothing_twice()
    {
        // A small run for CI; bench/Tavlo.FaultRun runs the full one (20 kills and more).
        var result = await FaultRunner.RunAsync(new FaultRunSettings(TestBackend.PostgresConnectionString!, Kills: 3, Players: 6), TextWriter.Null);
        Assert.True(result.Passed, result + "\n" + string.Join("\n", result.Problems.Take(10)));
        Assert.Equal(3, result.Kills);
        // A run in which nothing was acknowledged could lose nothing and would pass without
        // proving anything, so each kind of work must have succeeded at least once.
        Assert.True(result.SavesAcked > 0 && result.PaymentsAcked > 0 && result.RedemptionsAcked > 0, result.ToString());
    }

    // The sandbox account behind a user: the subject of its ID tokens.
    private async Task<string> SubjectAsync(string userId)
    {
        // Uses its own connection because ScalarAsync converts its result to a number and the
        // subject is text.
        await using var db = new NpgsqlConnection(servers.ConnectionString);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT subject FROM users WHERE user_id = @u", db);
        command.Parameters.AddWithValue("u", userId);
        return (string)(await command.ExecuteScalarAsync())!;
    }
}
