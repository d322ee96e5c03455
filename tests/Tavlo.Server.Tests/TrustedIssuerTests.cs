/*
 * Signs tokens with two RSA keys, one for each trusted issuer, runs them through one validator and
 * checks whether each is accepted, marked as refreshed and recorded under the right issuer. A row
 * of Cases holds only a name and the expected outcome; the test's switch turns the name into a
 * token, so a new row needs an arm there too. Token and Validator share one manual clock that
 * nothing here moves, so ages and expiries are exact offsets. xUnit makes a new instance per row,
 * so keys are made and disposed for each.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlo.Server.Auth;

namespace Tavlo.Server.Tests;

/// <summary>
/// Several trusted issuers, each with its own keys and audiences; a token without the request's nonce passes only
/// as a fresh refreshed token of an issuer that allows them.
/// </summary>
public sealed class TrustedIssuerTests : IDisposable
{
    private const string Own = "https://signin.own.test";
    private const string Outside = "https://accounts.outside.test";
    private const string OutsideAlias = "accounts.outside.test";
    private readonly RSA ownKey = RSA.Create(2048);
    private readonly RSA outsideKey = RSA.Create(2048);
    private readonly ManualClock clock = new(DateTimeOffset.UtcNow);

    /// <summary>
    /// Exports only the public halves of the keys, which is enough to verify a signature. The
    /// outside issuer is known under two spellings and accepts two audiences; the own issuer is
    /// given one of each.
    /// </summary>
    private IdTokenValidator Validator() => new(
    [
        TrustedIssuer.Own(Own, "own-client", new FixedKeySource("own", ownKey.ExportParameters(false))),
        new TrustedIssuer(Outside, new HashSet<string> { Outside, OutsideAlias }, new HashSet<string> { "desktop-client", "web-client" },
            new FixedKeySource("outside", outsideKey.ExportParameters(false)), 300),
    ], clock, NullLogger.Instance);

    /// <summary>
    /// Times are given in seconds relative to the clock: iatAgo counts back, expIn and nbfIn count
    /// forward. A null nonce, iatAgo or nbfIn leaves that claim out altogether. With iatAgo 900 and
    /// expIn -120 the token was issued 15 minutes ago and ran out 2 minutes ago.
    /// </summary>
    private string Token(RSA key, string kid, string iss, string aud, string? nonce, long? iatAgo = 0, long expIn = 600, long? nbfIn = null)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var claims = new StringBuilder($$"""{"iss":"{{iss}}","aud":"{{aud}}","sub":"player-1","exp":{{now + expIn}}""");
        // A raw string cannot end in a quote right before its closing quotes, so the literal
        // carries a space that TrimEnd takes off again.
        if (nonce != null) claims.Append($$""","nonce":"{{nonce}}" """.TrimEnd());
        if (iatAgo != null) claims.Append($",\"iat\":{now - iatAgo}");
        if (nbfIn != null) claims.Append($",\"nbf\":{now + nbfIn}");
        claims.Append('}');
        // The key id comes from the caller and not from the key, which lets a case name the
        // outside key while signing with the own one.
        return HostileInputTests.Sign(key, Encoding.UTF8.GetBytes($$"""{"alg":"RS256","kid":"{{kid}}"}"""), Encoding.UTF8.GetBytes(claims.ToString()));
    }

    /// <summary>
    /// An accepted row whose name starts with "own" is expected under the own issuer and any other
    /// accepted row under the outside one, so the wording of a name matters.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases => new()
    {
        // case, accepted, taken as a refreshed token
        { "own issuer, the request's nonce", true, false },
        { "own issuer, no nonce", false, false },
        { "outside issuer, the request's nonce", true, false },
        { "outside issuer, its alias", true, false },
        { "outside issuer, the web client", true, false },
        { "outside issuer, no nonce, fresh", true, true },
        { "outside issuer, the first sign-in's nonce, fresh", true, true },
        { "outside issuer, no nonce, 10 minutes old", false, false },
        { "outside issuer, no nonce, no issue time", false, false },
        { "outside issuer signed with the own key", false, false },
        { "outside issuer, the own audience", false, false },
        { "unknown issuer", false, false },
        { "expired", false, false },
        { "not yet valid", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_issuer_is_checked_with_its_own_keys_audiences_and_nonce_rule(string name, bool accepted, bool refreshed)
    {
        const string nonce = "request-nonce";
        var token = name switch
        {
            "own issuer, the request's nonce" => Token(ownKey, "own", Own, "own-client", nonce),
            "own issuer, no nonce" => Token(ownKey, "own", Own, "own-client", null),
            "outside issuer, the request's nonce" => Token(outsideKey, "outside", Outside, "desktop-client", nonce),
            "outside issuer, its alias" => Token(outsideKey, "outside", OutsideAlias, "desktop-client", nonce),
            "outside issuer, the web client" => Token(outsideKey, "outside", Outside, "web-client", nonce),
            "outside issuer, no nonce, fresh" => Token(outsideKey, "outside", Outside, "desktop-client", null, iatAgo: 5),
            "outside issuer, the first sign-in's nonce, fresh" => Token(outsideKey, "outside", Outside, "desktop-client", "first-nonce", iatAgo: 5),
            "outside issuer, no nonce, 10 minutes old" => Token(outsideKey, "outside", Outside, "desktop-client", null, iatAgo: 600, expIn: 3000),
            "outside issuer, no nonce, no issue time" => Token(outsideKey, "outside", Outside, "desktop-client", null, iatAgo: null),
            "outside issuer signed with the own key" => Token(ownKey, "outside", Outside, "desktop-client", nonce),
            "outside issuer, the own audience" => Token(outsideKey, "outside", Outside, "own-client", nonce),
            "unknown issuer" => Token(outsideKey, "outside", "https://elsewhere.test", "desktop-client", nonce),
            "expired" => Token(outsideKey, "outside", Outside, "desktop-client", nonce, iatAgo: 900, expIn: -120),
            "not yet valid" => Token(outsideKey, "outside", Outside, "desktop-client", nonce, nbfIn: 600),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        var claims = await Validator().ValidateAsync(token, nonce, CancellationToken.None);
        Assert.Equal(accepted, claims is not null);
        // A refused token has no claims to look at, so the refreshed column has no effect in rows
        // that expect a refusal.
        if (claims is null) return;
        Assert.Equal(refreshed, claims.Refreshed);
        // Users are recorded under the issuer, whatever spelling the token used.
        Assert.Equal(name.StartsWith("own", StringComparison.Ordinal) ? Own : Outside, claims.Issuer);
    }

    public void Dispose()
    {
        ownKey.Dispose();
        outsideKey.Dispose();
    }
}
