using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavlo.Desktop.Online;

/// <summary>What the provider's ID token says, once it checked out.</summary>
public sealed record IdTokenFacts(string Subject, string DisplayName, string Email, string? Nonce);

/// <summary>
/// Checks an ID token before the game sends it anywhere: the signature with the provider's published keys, the
/// issuer, our client id as audience, expiry and issue time, and the nonce. The protocol client checks none of this.
/// </summary>
public sealed class IdTokenCheck(OidcProviderInfo provider, BrowserSignInSettings settings, TimeProvider clock)
{
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);
    private static readonly JsonWebTokenHandler Handler = new();

    /// <summary>
    /// The token's facts, or why it is refused. <paramref name="acceptNonce"/> says which nonce claims are acceptable
    /// (an interactive sign-in accepts exactly its own; a refresh accepts none or the original one).
    /// </summary>
    public async Task<(IdTokenFacts? Facts, string Reason)> CheckAsync(string? idToken, Func<string?, bool> acceptNonce, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(idToken)) return (null, "no ID token in the answer");
        TokenValidationResult result = new();
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var keys = await provider.KeysAsync(refresh: attempt > 0, cancel).ConfigureAwait(false);
            result = await Handler.ValidateTokenAsync(idToken, Parameters(keys)).ConfigureAwait(false);
            // A key the provider has just rotated in: fetch the keys once more.
            if (result.IsValid || result.Exception is not SecurityTokenSignatureKeyNotFoundException) break;
        }
        if (!result.IsValid) return (null, Describe(result.Exception));
        if (result.SecurityToken is not JsonWebToken token) return (null, "not a JSON web token");
        if (!token.TryGetPayloadValue<long>("iat", out var issuedAt)) return (null, "no issue time");
        if (DateTimeOffset.FromUnixTimeSeconds(issuedAt) > clock.GetUtcNow() + ClockSkew) return (null, "issued in the future");
        var nonce = token.TryGetPayloadValue<string>("nonce", out var n) ? n : null;
        if (!acceptNonce(nonce)) return (null, "nonce mismatch");
        if (string.IsNullOrEmpty(token.Subject)) return (null, "no subject");
        return (new IdTokenFacts(token.Subject, Claim(token, "name"), Claim(token, "email"), nonce), "");
    }

    /// <summary>Equal nonces, compared in constant time.</summary>
    public static bool SameNonce(string? a, string? b) =>
        a != null && b != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private TokenValidationParameters Parameters(IList<SecurityKey> keys) => new()
    {
        ValidIssuers = [settings.Issuer, .. settings.IssuerAliases],
        ValidAudience = settings.ClientId,
        IssuerSigningKeys = keys,
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = ClockSkew,
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.EcdsaSha256],
        LifetimeValidator = (notBefore, expires, _, _) => Within(notBefore, expires),
    };

    private bool Within(DateTime? notBefore, DateTime? expires)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (expires is not { } exp || now > exp + ClockSkew) throw new SecurityTokenExpiredException("expired");
        if (notBefore is { } nbf && now + ClockSkew < nbf) throw new SecurityTokenNotYetValidException("not yet valid");
        return true;
    }

    private static string Claim(JsonWebToken token, string name) =>
        token.TryGetPayloadValue<string>(name, out var value) ? value : "";

    private static string Describe(Exception? e) => e switch
    {
        SecurityTokenInvalidIssuerException => "wrong issuer",
        SecurityTokenInvalidAudienceException => "wrong audience",
        SecurityTokenExpiredException or SecurityTokenNoExpirationException => "expired",
        SecurityTokenNotYetValidException => "not yet valid",
        SecurityTokenSignatureKeyNotFoundException => "signed with an unknown key",
        SecurityTokenInvalidSignatureException => "bad signature",
        SecurityTokenInvalidAlgorithmException => "unexpected algorithm",
        SecurityTokenMalformedException => "malformed token",
        null => "refused",
        _ => e.GetType().Name,
    };
}
