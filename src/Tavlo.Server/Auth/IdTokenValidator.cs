using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Auth;

/// <summary>
/// A checked ID token. <see cref="Refreshed"/>: it did not carry the request's nonce but was accepted as a fresh token
/// of a refresh. <see cref="TokenHash"/> names the token itself, so that it opens one session only.
/// </summary>
internal sealed record IdTokenClaims(string Issuer, string Subject, string Email, string Name, long ExpiresAt, bool Refreshed = false, string TokenHash = "");

/// <summary>
/// Checks a sign-in provider's ID token: RS256 signature against the keys of the trusted issuer it names, its
/// audience (one of that issuer's client ids), expiry, and the nonce the client sent with the sign-in. A token
/// without that nonce passes only as a fresh token of a refresh, where the issuer allows it.
/// </summary>
internal sealed class IdTokenValidator(IReadOnlyList<TrustedIssuer> issuers, TimeProvider clock, ILogger logger)
{
    private const long ClockLeewaySeconds = 60;

    public IdTokenValidator(ISigningKeySource keys, string issuer, string audience, TimeProvider clock, ILogger logger)
        : this([TrustedIssuer.Own(issuer, audience, keys)], clock, logger)
    {
    }

    public async ValueTask<IdTokenClaims?> ValidateAsync(string? idToken, string? nonce, CancellationToken cancellationToken)
    {
        var failure = await CheckAsync(idToken, nonce, cancellationToken);
        if (failure.Claims is null)
            logger.LogInformation("ID token refused: {Reason}", failure.Reason);
        return failure.Claims;
    }

    private async ValueTask<(IdTokenClaims? Claims, string Reason)> CheckAsync(string? idToken, string? nonce, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(idToken) || !Jwt.TrySplit(idToken, out var headerPart, out var payloadPart, out var signaturePart))
            return (null, "malformed token");
        if (string.IsNullOrEmpty(nonce))
            return (null, "no nonce in the request");

        var headerBytes = Jwt.TryDecode(headerPart);
        var payloadBytes = Jwt.TryDecode(payloadPart);
        var signature = Jwt.TryDecode(signaturePart);
        if (headerBytes is null || payloadBytes is null || signature is null)
            return (null, "malformed token");

        // Header and payload are outside input until the signature checks out, and after it too.
        if (!StrictJson.IsWellFormed(headerBytes))
            return (null, "malformed header");
        string? alg, kid;
        using (var header = JsonDocument.Parse(headerBytes))
        {
            alg = ReadString(header.RootElement, "alg");
            kid = ReadString(header.RootElement, "kid");
        }
        // Only the provider's algorithm; "none" and HMAC variants would let anyone forge a token.
        if (alg != "RS256")
            return (null, "unexpected algorithm");

        if (!StrictJson.IsWellFormed(payloadBytes))
            return (null, "malformed payload");
        using var payload = JsonDocument.Parse(payloadBytes);
        var root = payload.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            return (null, "malformed payload");
        // The claimed issuer only picks whose keys to try; nothing else of the payload counts before the signature.
        var claimedIssuer = ReadString(root, "iss");
        var trusted = issuers.FirstOrDefault(i => claimedIssuer is not null && i.Names.Contains(claimedIssuer));
        if (trusted is null)
            return (null, "wrong issuer");

        var signingInput = Encoding.ASCII.GetBytes(headerPart + "." + payloadPart);
        if (!await VerifyAsync(trusted.Keys, kid, signingInput, signature, cancellationToken))
            return (null, "bad signature");

        if (!HasAudience(root, trusted.Audiences))
            return (null, "wrong audience");

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (!TryReadLong(root, "exp", out var exp) || now >= exp + ClockLeewaySeconds)
            return (null, "expired");
        var hasIssuedAt = TryReadLong(root, "iat", out var iat);
        if (hasIssuedAt && iat > now + ClockLeewaySeconds)
            return (null, "issued in the future");
        if (TryReadLong(root, "nbf", out var nbf) && nbf > now + ClockLeewaySeconds)
            return (null, "not yet valid");

        var tokenNonce = ReadString(root, "nonce");
        var refreshed = false;
        if (tokenNonce is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(tokenNonce), Encoding.UTF8.GetBytes(nonce)))
        {
            // A refresh gives a new token without the request's nonce: only a freshly issued one passes, and
            // it opens one session only (its hash is recorded like a nonce).
            if (trusted.RefreshedTokenMaxAgeSeconds <= 0 || !hasIssuedAt || now - iat > trusted.RefreshedTokenMaxAgeSeconds)
                return (null, "nonce mismatch");
            refreshed = true;
        }

        var subject = ReadString(root, "sub");
        if (string.IsNullOrEmpty(subject) || subject.Length > 255)
            return (null, "no subject");

        var tokenHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(signaturePart)));
        return (new IdTokenClaims(trusted.Issuer, subject, ReadString(root, "email") ?? "", ReadString(root, "name") ?? "", exp, refreshed, tokenHash), "");
    }

    private async ValueTask<bool> VerifyAsync(ISigningKeySource keys, string? kid, byte[] signingInput, byte[] signature, CancellationToken cancellationToken)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            IReadOnlyList<(string? KeyId, RSAParameters Key)> candidates;
            try
            {
                candidates = await keys.GetKeysAsync(refresh: attempt > 0, cancellationToken);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or TaskCanceledException)
            {
                logger.LogWarning("Sign-in provider keys could not be loaded: {Message}", e.Message);
                return false;
            }
            var matched = false;
            foreach (var (keyId, parameters) in candidates)
            {
                if (kid is not null && keyId is not null && keyId != kid)
                    continue;
                matched = true;
                try
                {
                    using var rsa = RSA.Create(parameters);
                    if (rsa.VerifyData(signingInput, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                        return true;
                }
                catch (CryptographicException)
                {
                    // An unusable key verifies nothing.
                }
            }
            if (matched)
                return false;
        }
        return false;
    }

    private static bool HasAudience(JsonElement root, IReadOnlySet<string> expected)
    {
        if (!root.TryGetProperty("aud", out var aud))
            return false;
        if (aud.ValueKind == JsonValueKind.String)
            return expected.Contains(aud.GetString()!);
        if (aud.ValueKind == JsonValueKind.Array)
            return aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && expected.Contains(a.GetString()!));
        return false;
    }

    private static string? ReadString(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    private static bool TryReadLong(JsonElement element, string name, out long value)
    {
        value = 0;
        return element.TryGetProperty(name, out var property) && property.ValueKind == JsonValueKind.Number && property.TryGetInt64(out value);
    }
}
