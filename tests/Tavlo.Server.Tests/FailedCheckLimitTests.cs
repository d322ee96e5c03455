using System.Globalization;
using System.Net;
using Tavlo.Server.Limits;

namespace Tavlo.Server.Tests;

/// <summary>The per-address budget of game requests that fail the signature or session check.</summary>
public sealed class FailedCheckLimitTests
{
    private const int Burst = 3;
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    private static Task<TestServer> StartAsync(Action<LimitOptions>? more = null) => TestServer.StartAsync(configure: options =>
    {
        options.Limits = new LimitOptions { FailedChecksBurst = Burst, FailedChecksPerMinute = 1, RefusalDelayMilliseconds = 0 };
        more?.Invoke(options.Limits);
    });

    public static TheoryData<string, string, string, int> Failures => new()
    {
        { "X-Sign", "0".PadLeft(32, '0'), "invalid_signature", 403 },
        { "X-Sign", "not hex", "invalid_signature", 403 },
        { "X-Timestamp", "1", "stale_timestamp", 403 },
        { "X-App-Id", "someone-else", "unknown_app", 403 },
        { "Authorization", "Bearer forged.session.token", "invalid_session", 401 },
        { "Authorization", null!, "invalid_session", 401 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task The_failure_after_the_budget_is_refused_while_good_requests_and_other_addresses_are_answered(
        string header, string value, string message, int status)
    {
        await using var server = await StartAsync();
        var client = await server.SignedInClientAsync();
        var bad = GameClient.SetHeader(header, value);

        // Good requests never spend the budget.
        for (var i = 0; i < 2 * Burst; i++)
            (await client.LoadAsync("k")).AssertOk();
        for (var i = 0; i < Burst; i++)
        {
            var answered = await client.LoadAsync("k", bad);
            answered.AssertRefused(status);
            Assert.Equal(message, answered.Message);
        }

        var refused = await client.LoadAsync("k", bad);
        refused.AssertRefused(429);
        Assert.Equal("""{"code":42900,"message":"too_many_requests","data":null}""", refused.Body);

        // The same address signing correctly, and another address failing, are still answered as before.
        (await client.LoadAsync("k")).AssertOk();
        using var otherHttp = LoopbackSource.Http(server.Host.BaseUrl, Other);
        var other = new GameClient(otherHttp, server.Host.AppId, server.Host.AppSecret, server.Host.WebClientId, server.Clock) { Token = client.Token };
        var otherAnswer = await other.LoadAsync("k", bad);
        otherAnswer.AssertRefused(status);
        (await other.LoadAsync("k")).AssertOk();
    }

    [Fact]
    public async Task A_refusal_carries_Retry_After_and_is_held_back_like_the_other_limits()
    {
        await using var server = await StartAsync(limits => limits.RefusalDelayMilliseconds = 400);
        for (var i = 0; i < Burst; i++)
            Assert.Equal(403, (await BadSignatureAsync(server)).Status);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var refused = await BadSignatureAsync(server);
        Assert.Equal(429, refused.Status);
        Assert.True(clock.ElapsedMilliseconds >= 350, $"answered after {clock.ElapsedMilliseconds} ms");
        // One token comes back a minute.
        Assert.True(refused.RetryAfter is >= 1 and <= 60, $"Retry-After: {refused.RetryAfter}");
    }

    [Fact]
    public async Task Without_rate_limits_failures_are_never_refused_for_their_number()
    {
        await using var server = await StartAsync(limits => limits.RateLimitsEnabled = false);
        for (var i = 0; i < 4 * Burst; i++)
            Assert.Equal(403, (await BadSignatureAsync(server)).Status);
    }

    // X-Forwarded-For names the client only when the connection comes from a proxy the settings trust.
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(bool trustLoopback, bool varyForwardedFor, bool lastRefused)
    {
        await using var server = await StartAsync(limits =>
        {
            if (trustLoopback)
                limits.TrustedProxies = ["127.0.0.1"];
        });
        for (var i = 0; i < Burst; i++)
            Assert.Equal(403, (await BadSignatureAsync(server, varyForwardedFor ? $"203.0.113.{i}" : "203.0.113.9")).Status);
        var last = await BadSignatureAsync(server, varyForwardedFor ? "203.0.113.200" : "203.0.113.9");
        Assert.Equal(lastRefused ? 429 : 403, last.Status);
    }

    private static async Task<(int Status, int? RetryAfter)> BadSignatureAsync(TestServer server, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/gamedata/load?key=k");
        request.Headers.TryAddWithoutValidation("X-App-Id", server.Host.AppId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", server.Clock.UnixNow.ToString(CultureInfo.InvariantCulture));
        request.Headers.TryAddWithoutValidation("X-Sign", "f".PadLeft(32, 'f'));
        if (forwardedFor is not null)
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, (int?)response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }
}
