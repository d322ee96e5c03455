/*
 * Checks the limits a server keeps per client address: token buckets on certain routes, a delay
 * before refusals, and a cap on open connections. StartAsync gives each test its own server with
 * small bursts and a refill of one token a minute, so that a bucket stays empty once it is spent.
 * Requests are then sent from the ordinary loopback address, from a second one, or with a
 * forwarded address, to show which of them share a bucket. The connection test works with bare
 * sockets and waits on the server's own count, and the last tests call the address key and the
 * options check directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlo.Server.Limits;

namespace Tavlo.Server.Tests;

/// <summary>Per-address rate limits on the routes worth flooding, the per-address connection cap, and whose address counts.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// A second loopback address, so that one machine can act as two clients.
    /// </summary>
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Every listed route gets the same burst, and refusals are not delayed unless a test asks for
    /// it.
    /// </summary>
    private static Task<TestServer> StartAsync(int burst, Action<LimitOptions>? more = null) => TestServer.StartAsync(configure: options =>
    {
        options.Limits = new LimitOptions
        {
            SignInBurst = burst,
            SignInPerMinute = 1,
            GiftCodeBurst = burst,
            GiftCodePerMinute = 1,
            SandboxAccountsBurst = burst,
            SandboxAccountsPerMinute = 1,
            RefusalDelayMilliseconds = 0,
        };
        // Runs last, so a test can override any value set above.
        more?.Invoke(options.Limits);
    });

    /// <summary>
    /// Returns the wait as whole or fractional seconds in text; it is null when the header is
    /// missing or gives a date instead of a duration.
    /// </summary>
    private static async Task<(int Status, string Body, string? RetryAfter)> PostAsync(HttpClient http, string path, string json, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (forwardedFor is not null)
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Each route's own bucket: the first N requests reach the route (whatever it answers), the next is refused in the route's shape.
    [Theory]
    [InlineData("api/v1/auth/google", """{"code":42900,"message":"too_many_requests","data":null}""")]
    [InlineData("api/v1/redeem", """{"code":42900,"message":"too_many_requests","data":null}""")]
    [InlineData("sandbox/signin/accounts", """{"error":"too_many_requests"}""")]
    [InlineData("sandbox/signin/token", """{"error":"too_many_requests"}""")]
    public async Task The_request_after_the_burst_is_refused_with_429_and_another_address_still_gets_through(string path, string refusal)
    {
        await using var server = await StartAsync(burst: 3);
        // An empty object is no useful request for these routes, but it still takes a token: the
        // limit counts requests, not successes.
        for (var i = 0; i < 3; i++)
            Assert.NotEqual(429, (await PostAsync(server.Http, path, "{}")).Status);

        var refused = await PostAsync(server.Http, path, "{}");
        Assert.Equal(429, refused.Status);
        Assert.Equal(refusal, refused.Body);
        // One token comes back a minute, so the client is told to wait for it.
        Assert.True(int.Parse(refused.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture) is >= 1 and <= 60, refused.RetryAfter);

        // The same route from the other address has a bucket of its own, still full.
        using var other = LoopbackSource.Http(server.Host.BaseUrl, Other);
        Assert.NotEqual(429, (await PostAsync(other, path, "{}")).Status);
        // Other routes are not limited at all.
        Assert.Equal(200, (int)(await server.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task A_refusal_is_held_back_so_a_flood_cannot_make_refusals_at_full_speed()
    {
        await using var server = await StartAsync(burst: 1, limits => limits.RefusalDelayMilliseconds = 400);
        // Spends the only token, so the timed request below is certain to be refused.
        await PostAsync(server.Http, "api/v1/auth/google", "{}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(429, (await PostAsync(server.Http, "api/v1/auth/google", "{}")).Status);
        // The bound lies 50 ms under the configured 400, to leave room for timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 350, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_real_sign_in_within_the_limit_succeeds_and_the_next_from_that_address_is_refused()
    {
        await using var server = await StartAsync(burst: 2);
        var client = server.NewClient();
        // One account and one ID token each, within their own buckets of two.
        var account = await server.NewSandboxAccountAsync();
        (await client.SignInAsync(account, acceptTerms: true)).AssertOk();
        // The sign-in above and this token exchange use up both tokens of the sandbox token route
        // and, with the call below, both of the sign-in route.
        var (idToken, nonce) = await client.SandboxIdTokenAsync(account);
        (await client.AuthenticateAsync(idToken, nonce, acceptTerms: true)).AssertOk();

        // The token is nonsense, yet the answer is 429 and not a token error, so the limit is
        // applied before the token is judged.
        var third = await client.AuthenticateAsync("whatever", GameClient.NewNonce(), acceptTerms: true);
        third.AssertRefused(429);
        Assert.Equal("too_many_requests", third.Message);
    }

    // X-Forwarded-For names the client only when the connection comes from a proxy the settings trust.
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(bool trustLoopback, bool varyForwardedFor, bool fourthRefused)
    {
        // With no trusted proxy the header is ignored, and four different forwarded addresses
        // share the bucket of the connection: the fourth is refused. Once loopback is trusted,
        // each forwarded address has its own bucket, so varied ones pass, while one repeated four
        // times runs out after three.
        await using var server = await StartAsync(burst: 3, limits =>
        {
            if (trustLoopback)
                limits.TrustedProxies = ["127.0.0.1"];
        });
        for (var i = 0; i < 3; i++)
            Assert.NotEqual(429, (await PostAsync(server.Http, "api/v1/auth/google", "{}", varyForwardedFor ? $"203.0.113.{i}" : "203.0.113.9")).Status);
        var fourth = await PostAsync(server.Http, "api/v1/auth/google", "{}", varyForwardedFor ? "203.0.113.200" : "203.0.113.9");
        Assert.Equal(fourthRefused, fourth.Status == 429);
    }

    [Fact]
    public async Task One_address_keeps_at_most_its_connections_open_while_others_connect()
    {
        await using var server = await StartAsync(burst: 10, limits => limits.MaxConnectionsPerAddress = 2);
        var port = new Uri(server.Host.BaseUrl).Port;
        // Keeps the sockets referenced and open; the finally block closes whatever is left if the
        // test stops early.
        var held = new List<Socket>();
        try
        {
            // Two idle connections are kept; a third from the same address is closed before it says anything.
            for (var i = 0; i < 2; i++)
                held.Add(await LoopbackSource.ConnectAsync(port, IPAddress.Loopback));
            // Connected is not yet accepted: the third must come after the server has counted the first two.
            await WaitUntilAsync(() => OpenFrom(server, "127.0.0.1") == 2);
            // The cap shows itself as a close after connecting: the connect call itself still
            // succeeds, so the test has to read to find out.
            using (var third = await LoopbackSource.ConnectAsync(port, IPAddress.Loopback))
                Assert.True(await ClosedByServerAsync(third), "the third connection from one address stayed open");

            using var other = LoopbackSource.Http(server.Host.BaseUrl, Other);
            Assert.Equal(200, (int)(await other.GetAsync("health")).StatusCode);

            // A closed connection frees its place.
            held[0].Dispose();
            held.RemoveAt(0);
            // The server notices the close a little later; connecting at once could still count as
            // a third connection.
            await WaitUntilAsync(() => OpenFrom(server, "127.0.0.1") < 2);
            using var again = await LoopbackSource.ConnectAsync(port, IPAddress.Loopback);
            // A successful connect does not prove that the place was free, as the third socket
            // showed, so a whole request is sent and its answer read.
            await again.SendAsync(Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n"));
            var answer = new byte[256];
            var read = await again.ReceiveAsync(answer).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(answer, 0, read));
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    }

    private static int OpenFrom(TestServer server, string key) => server.Host.ConnectionLimiter!.OpenFrom(key);

    /// <summary>
    /// Polls up to 200 times, 25 ms apart, so for about five seconds. The condition is evaluated
    /// once more at the end and must therefore stay true once reached.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++)
            await Task.Delay(25);
        Assert.True(condition());
    }

    /// <summary>
    /// A read of 0 bytes is an orderly close and a socket error is taken as a reset; both count as
    /// closed. If nothing happens for ten seconds, the timeout exception passes through and fails
    /// the test.
    /// </summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket)
    {
        var buffer = new byte[16];
        try
        {
            return await socket.ReceiveAsync(buffer).WaitAsync(TimeSpan.FromSeconds(10)) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 is counted as the plain IPv4 address. Real IPv6 addresses
    /// are reduced to their first 64 bits, so the two that differ only after the fourth group share
    /// one key.
    /// </summary>
    [Theory]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:bbbb::9", "2001:db8:1:2::/64")]
    public void IPv6_clients_are_counted_by_their_network(string address, string key) =>
        Assert.Equal(key, ClientAddress.Key(IPAddress.Parse(address)));

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("10.0.0.0/99")]
    public void A_malformed_trusted_proxy_stops_the_start(string proxy)
    {
        // The check is called directly, without starting a server. One value is no address at all;
        // the other has a prefix of 99 where IPv4 allows at most 32.
        var options = new TavloServerOptions { Limits = new LimitOptions { TrustedProxies = [proxy] } };
        var refused = Assert.Throws<InvalidOperationException>(() => TavloServerOptionsValidator.ThrowIfInvalid(options, standalone: true));
        // The message has to name the setting, so that whoever configures the server can find it.
        Assert.Contains("TrustedProxies", refused.Message);
    }
}
