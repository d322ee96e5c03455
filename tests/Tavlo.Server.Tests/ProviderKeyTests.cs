/*
 * Tests how ID tokens are checked against keys fetched from a provider, using a fake HTTP handler
 * in place of the network. KeySetHandler serves whatever Body holds and counts the fetches. The
 * Token helper signs a token with a local RSA key, and Jwk publishes the public half of that key.
 * The validator, its key source and the tokens share one ManualClock, so expiry and back-off move
 * only when a test advances it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlo.Server.Auth;

namespace Tavlo.Server.Tests;

/// <summary>Keys published by an outside sign-in provider: bad keys fault nothing, a failing provider is asked again only after a back-off.</summary>
public sealed class ProviderKeyTests
{
    private const string Issuer = "https://provider.test";
    private const string Audience = "web-client";

    private sealed class KeySetHandler : HttpMessageHandler
    {
        /// <summary>
        /// Null makes the handler answer 503. Volatile because a test replaces it while handler
        /// calls may read it on other threads.
        /// </summary>
        public volatile string? Body;
        /// <summary>
        /// A field and not a property, since Interlocked.Increment needs a reference to it;
        /// parallel fetches would otherwise lose counts.
        /// </summary>
        public int Calls;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            // Slow enough that parallel sign-ins overlap with the fetch.
            await Task.Delay(20, cancellationToken);
            // Read once, so the null check and the content see the same value even if a test
            // changes Body in between.
            var body = Body;
            return body is null
                ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) };
        }
    }

    /// <summary>
    /// The address is never contacted, because the HttpClient sends through the handler given to
    /// it.
    /// </summary>
    private static IdTokenValidator Validator(KeySetHandler handler, ManualClock clock) =>
        new(new JwksKeySource(new HttpClient(handler), "http://127.0.0.1:9/keys", clock), Issuer, Audience, clock, NullLogger.Instance);

    private static string Jwk(RSA rsa, string kid)
    {
        // False exports the modulus and exponent only, the public part that a key set publishes.
        var p = rsa.ExportParameters(false);
        return $$"""{"kty":"RSA","kid":"{{kid}}","n":"{{System.Buffers.Text.Base64Url.EncodeToString(p.Modulus)}}","e":"{{System.Buffers.Text.Base64Url.EncodeToString(p.Exponent)}}"}""";
    }

    private static string Token(RSA rsa, string kid, ManualClock clock, string nonce)
    {
        // Issue and expiry times come from the shared clock, so the token stays valid for 600
        // seconds of test time.
        var now = clock.UnixNow;
        return HostileInputTests.Sign(rsa,
            Encoding.UTF8.GetBytes($$"""{"alg":"RS256","kid":"{{kid}}"}"""),
            Encoding.UTF8.GetBytes($$"""{"iss":"{{Issuer}}","aud":"{{Audience}}","sub":"someone","nonce":"{{nonce}}","iat":{{now}},"exp":{{now + 600}}}"""));
    }

    [Theory]
    [InlineData("""{"keys":[{"kty":"RSA","kid":"k1","n":"AAAA","e":"AQAB"}]}""")]
    [InlineData("""{"keys":[{"kty":"RSA","kid":"k1","n":"!!not base64!!","e":"AQAB"}]}""")]
    [InlineData("""{"keys":[{"kty":"RSA","kid":"k1","n":"\ud800","e":"AQAB"}]}""")]
    [InlineData("""{"keys":[{"kty":"RSA","kid":"k1"}]}""")]
    [InlineData("""{"keys":"none"}""")]
    [InlineData("""{"keys":[]} trailing""")]
    [InlineData("not json")]
    public async Task A_malformed_key_set_refuses_the_token_and_faults_nothing(string keySet)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var handler = new KeySetHandler { Body = keySet };
        var validator = Validator(handler, clock);
        using var rsa = RSA.Create(2048);
        // The token itself is well formed, in date and properly signed, so the null result must
        // come from the key set. An exception escaping from the parser would fail the test too.
        Assert.Null(await validator.ValidateAsync(Token(rsa, "k1", clock, "n1"), "n1", CancellationToken.None));
    }

    [Fact]
    public async Task A_bad_key_beside_a_good_one_does_not_stop_the_good_one()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var rsa = RSA.Create(2048);
        // Both entries carry the kid k1 and the unusable one comes first, so a lookup that stops
        // at the first match would fail.
        var handler = new KeySetHandler { Body = $$"""{"keys":[{"kty":"RSA","kid":"k1","n":"AAAA","e":"AQAB"},{{Jwk(rsa, "k1")}}]}""" };
        var validator = Validator(handler, clock);
        Assert.NotNull(await validator.ValidateAsync(Token(rsa, "k1", clock, "n1"), "n1", CancellationToken.None));
    }

    [Fact]
    public async Task A_failing_provider_is_fetched_once_per_back_off_not_once_per_sign_in()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var handler = new KeySetHandler { Body = null };
        var validator = Validator(handler, clock);
        using var rsa = RSA.Create(2048);

        // Starts all sign-ins together, each with its own nonce, and counts the accepted ones.
        // AsTask is needed because WhenAll takes tasks, not value tasks.
        async Task<int> SignInsAccepted(int count)
        {
            var results = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
                validator.ValidateAsync(Token(rsa, "k1", clock, "n" + i), "n" + i, CancellationToken.None).AsTask()));
            return results.Count(r => r is not null);
        }

        Assert.Equal(0, await SignInsAccepted(20));
        // Twenty sign-ins share one fetch: those that arrive during it wait for its result, and
        // later ones fall under the back-off.
        Assert.Equal(1, handler.Calls);

        // Four seconds after the failure no new fetch is made, so the first wait is longer than
        // that.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(0, await SignInsAccepted(5));
        Assert.Equal(1, handler.Calls);

        // First back-off over: one more fetch, fails again; the next wait is longer.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(0, await SignInsAccepted(5));
        Assert.Equal(2, handler.Calls);
        // Six seconds had ended the first wait (4 + 2) but do not end the second, which shows that
        // it grew.
        clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(0, await SignInsAccepted(5));
        Assert.Equal(2, handler.Calls);

        // The provider is back: after the back-off its keys are used and cached.
        handler.Body = $$"""{"keys":[{{Jwk(rsa, "k1")}}]}""";
        // Now 11 seconds after the second failure (6 + 5), which ends the longer wait.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(10, await SignInsAccepted(10));
        // One fetch served all ten sign-ins, the third in total.
        Assert.Equal(3, handler.Calls);
    }
}
