using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;
using static Tavlo.Server.Tests.Checkout.CheckoutKit;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>
/// The standalone server killed (SIGKILL) while payments arrive, with the provider's signed webhooks or the sandbox
/// page's Pay, and again while the games submit; started again each time on the same data. Every payment the server
/// acknowledged holds after the kill, the provider's redeliveries and the player's second press change nothing, and
/// every paid checkout pays its order once and is settled once.
/// </summary>
public sealed class CheckoutServerKillTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Players = 16;
    private const string Product = "com.quintaro.gp99";
    private readonly string dataDir = TestServer.NewDataDir();
    private readonly int port = StandaloneServerProcess.FreePort();
    private StripeStandIn stripe = null!;

    public async Task InitializeAsync() => stripe = await StripeStandIn.StartAsync();

    public async Task DisposeAsync()
    {
        await stripe.DisposeAsync();
        TestServer.TryDelete(dataDir);
    }

    private sealed record Buyer(GameClient Client, string Order, string CheckoutId, string Url);

    private Dictionary<string, string> Settings(string provider) => new()
    {
        ["Tavlo__EnableSandbox"] = "true",
        ["Tavlo__Checkout__Provider"] = provider,
        ["Tavlo__Checkout__StripeSecretKey"] = StripeStandIn.ApiKey,
        ["Tavlo__Checkout__StripeWebhookSecret"] = StripeStandIn.WebhookSecret,
        ["Tavlo__Checkout__StripeApiBase"] = stripe.BaseUrl,
        ["Tavlo__Checkout__SuccessUrl"] = "https://tavlo.example/paid",
        ["Tavlo__Checkout__CancelUrl"] = "https://tavlo.example/cancelled",
    };

    private string BaseUrl => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    [Theory]
    [InlineData("stripe")]
    [InlineData("sandbox")]
    public async Task Every_checkout_paid_while_the_server_is_killed_is_settled_once(string provider)
    {
        var settings = Settings(provider);
        var server = await StandaloneServerProcess.StartAsync(dataDir, port, settings);
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        var secret = File.ReadAllText(Path.Combine(dataDir, "app-secret")).Trim();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var buyers = new List<Buyer>();
        for (var i = 0; i < Players; i++)
        {
            var client = new GameClient(http, "tavlo-desktop", secret, "tavlo-sandbox-web-client", clock);
            (await client.SignInAsync(await NewAccountAsync(http), acceptTerms: true)).AssertOk();
            var order = await OrderAsync(client, Product);
            var created = await CreateAsync(client, order);
            created.AssertOk();
            buyers.Add(new Buyer(client, order, created.Str("checkout_id"), created.Str("url")));
        }
        // The provider's event for each payment, made once: a redelivery carries the same event id.
        var events = provider == "stripe"
            ? buyers.Select(b => StripeStandIn.Event("checkout.session.completed", stripe.Pay(b.CheckoutId))).ToList()
            : [];
        var formTokens = provider == "sandbox" ? await Task.WhenAll(buyers.Select(b => FormTokenAsync(b.Url))) : [];
        Task<bool> Deliver(int i) => provider == "stripe" ? WebhookAsync(events[i]) : PayOnPageAsync(buyers[i].Url, formTokens[i]);

        // Payments arrive one after another; the server is killed in the middle of them.
        var acknowledged = new ConcurrentBag<int>();
        var deliveries = Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
        {
            await Task.Delay(i * 25);
            try
            {
                if (await Deliver(i))
                    acknowledged.Add(i);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The connection died with the server: the provider (or the player) tries again later.
            }
        }));
        await Task.Delay(Random.Shared.Next(80, 300));
        await server.KillAsync();
        await deliveries;
        output.WriteLine($"{provider}: {acknowledged.Count} of {Players} payments acknowledged before the kill");
        server = await StandaloneServerProcess.StartAsync(dataDir, port, settings);
        try
        {
            // What was acknowledged survived the kill, before anyone asks the provider again.
            var states = CheckoutStates();
            Assert.All(acknowledged, i => Assert.Equal("paid", states[buyers[i].CheckoutId].State));

            // The provider redelivers (every event, the acknowledged ones too); the player presses Pay again.
            for (var i = 0; i < Players; i++)
                Assert.True(await Deliver(i), $"payment {i} refused after the restart");
            if (provider == "stripe")
                Assert.Equal(Players, Count("SELECT COUNT(*) FROM checkout_events"));
            Assert.All(CheckoutStates().Values, s => Assert.Equal(("paid", false), s));

            // The games submit, and the server is killed among those too; every game submits again after the restart.
            var settled = new ConcurrentBag<int>();
            var submits = Task.WhenAll(buyers.Select(async (b, i) =>
            {
                await Task.Delay(i * 25);
                try
                {
                    if ((await b.Client.SubmitAsync(b.Order, Product, b.CheckoutId)).Code == 0)
                        settled.Add(i);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            }));
            await Task.Delay(Random.Shared.Next(80, 300));
            await server.KillAsync();
            await submits;
            output.WriteLine($"{provider}: {settled.Count} of {Players} submits answered before the second kill");
            var afterKill = CheckoutStates();
            Assert.All(settled, i => Assert.True(afterKill[buyers[i].CheckoutId].Consumed, $"submit {i} was answered but its settlement is gone"));
            server = await StandaloneServerProcess.StartAsync(dataDir, port, settings);
            foreach (var b in buyers)
            {
                var submit = await b.Client.SubmitAsync(b.Order, Product, b.CheckoutId);
                submit.AssertOk();
                Assert.Equal("paid", submit.Str("status"));
                Assert.Empty(await UnconsumedAsync(b.Client));
            }
            Assert.All(CheckoutStates().Values, s => Assert.Equal(("paid", true), s));
            // One paid order per checkout, each checkout's own, and no other.
            Assert.Equal(Players, Count("SELECT COUNT(*) FROM orders WHERE status = 'paid'"));
            Assert.Equal(Players, Count("SELECT COUNT(*) FROM orders o JOIN checkouts c ON c.order_no = o.order_no AND c.checkout_id = o.purchase_token WHERE o.status = 'paid'"));
            Assert.DoesNotContain(StripeStandIn.WebhookSecret, server.Log);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private async Task<bool> WebhookAsync(string body)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "webhooks/stripe") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Stripe-Signature", StripeStandIn.Sign(body, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        using var response = await http.SendAsync(request);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>The page's Pay as the browser posts it: the page answers with a redirect once it has taken it.</summary>
    private static async Task<bool> PayOnPageAsync(string url, string formToken) =>
        await PostPageAsync(url, "pay", formToken) == HttpStatusCode.SeeOther;

    private static async Task<string> NewAccountAsync(HttpClient http)
    {
        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@sandbox.test";
        using var response = await http.PostAsync("sandbox/signin/accounts", TestServer.JsonBody(new { email, display_name = "Killed server buyer" }));
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("account").GetProperty("account_id").GetString()!;
    }

    private SqliteConnection OpenDatabase()
    {
        var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "tavlo.db")};Mode=ReadOnly");
        db.Open();
        return db;
    }

    private Dictionary<string, (string State, bool Consumed)> CheckoutStates()
    {
        using var db = OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT checkout_id, state, consumed FROM checkouts";
        using var reader = command.ExecuteReader();
        var states = new Dictionary<string, (string, bool)>();
        while (reader.Read())
            states[reader.GetString(0)] = (reader.GetString(1), reader.GetInt64(2) != 0);
        return states;
    }

    private long Count(string sql)
    {
        using var db = OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
