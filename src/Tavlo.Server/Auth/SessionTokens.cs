using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavlo.Server.Auth;

/// <summary>
/// Session tokens of this server: HS256 JWTs signed with the session key, naming the user and the expiry.
/// </summary>
internal sealed class SessionTokens
{
    public const string TokenIssuer = "tavlo-game-server";

    // {"alg":"HS256","typ":"JWT"}; any other header is refused.
    private static readonly string HeaderPart = Jwt.Encode("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    private const int MaxCachedTokens = 100_000;

    /// <summary>
    /// The caller's array is kept, not copied, so it must not be changed afterwards: tokens signed
    /// earlier would stop verifying.
    /// </summary>
    private readonly byte[] key;
    private readonly TimeProvider clock;

    // Tokens whose signature was already checked, with their user and expiry; the expiry is still
    // checked on every use. Only tokens this server signed ever get here.
    private int verifiedCount;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string UserId, string SessionId, long ExpiresAt)> verified = new(StringComparer.Ordinal);

    public SessionTokens(byte[] key, int lifetimeSeconds, TimeProvider clock)
    {
        this.key = key;
        this.clock = clock;
        LifetimeSeconds = lifetimeSeconds;
    }

    public int LifetimeSeconds { get; }

    /// <summary>A new session of <paramref name="userId"/>; its id ("jti") is what a sign-out revokes.</summary>
    public (string Token, long ExpiresAt, string SessionId) Issue(string userId)
    {
        var sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var expiresAt = now + LifetimeSeconds;
        var payload = Jwt.EncodeJson(w =>
        {
            w.WriteString("iss", TokenIssuer);
            w.WriteString("sub", userId);
            w.WriteNumber("iat", now);
            w.WriteNumber("exp", expiresAt);
            w.WriteString("jti", sessionId);
        });
        var signingInput = HeaderPart + "." + payload;
        var signature = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signingInput));
        return (signingInput + "." + Jwt.Encode(signature), expiresAt, sessionId);
    }

    /// <summary>True when the token was signed by this server and has not expired.</summary>
    public bool TryValidate(string token, out string userId) => TryValidate(token, out userId, out _, out _);

    /// <summary>As <see cref="TryValidate(string, out string)"/>, with the session's id and expiry.</summary>
    public bool TryValidate(string token, out string userId, out string sessionId, out long expiresAt)
    {
        if (verified.TryGetValue(token, out var known))
        {
            userId = known.UserId;
            sessionId = known.SessionId;
            expiresAt = known.ExpiresAt;
            return clock.GetUtcNow().ToUnixTimeSeconds() < known.ExpiresAt;
        }
        if (!TryValidateSignature(token, out userId, out sessionId, out expiresAt))
            return false;
        if (Interlocked.Increment(ref verifiedCount) > MaxCachedTokens)
        {
            verified.Clear();
            Interlocked.Exchange(ref verifiedCount, 0);
        }
        verified.TryAdd(token, (userId, sessionId, expiresAt));
        return true;
    }

    private bool TryValidateSignature(string token, out string userId, out string sessionId, out long expiresAt)
    {
        userId = "";
        sessionId = "";
        expiresAt = 0;
        if (token.Length > 2048 || token.Length < HeaderPart.Length + 4 || !token.StartsWith(HeaderPart, StringComparison.Ordinal)
            || token[HeaderPart.Length] != '.')
            return false;
        var signatureDot = token.LastIndexOf('.');
        if (signatureDot <= HeaderPart.Length + 1)
            return false;

        var signingInput = token.AsSpan(0, signatureDot);
        var signaturePart = token.AsSpan(signatureDot + 1);
        Span<byte> given = stackalloc byte[64];
        if (Base64Url.DecodeFromChars(signaturePart, given, out var consumed, out var written) != System.Buffers.OperationStatus.Done
            || consumed != signaturePart.Length || written != 32)
            return false;

        Span<byte> input = signingInput.Length <= 1536 ? stackalloc byte[signingInput.Length] : new byte[signingInput.Length];
        for (var i = 0; i < signingInput.Length; i++)
        {
            var c = signingInput[i];
            if (c > 127)
                return false;
            input[i] = (byte)c;
        }
        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(key, input, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..32]))
            return false;

        var payloadPart = signingInput[(HeaderPart.Length + 1)..];
        Span<byte> payload = stackalloc byte[1536];
        if (Base64Url.DecodeFromChars(payloadPart, payload, out _, out var payloadLength) != System.Buffers.OperationStatus.Done)
            return false;

        string? issuer = null, subject = null, jti = null;
        try
        {
            var reader = new Utf8JsonReader(payload[..payloadLength]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("iss"u8)) { reader.Read(); issuer = reader.GetString(); }
                else if (reader.ValueTextEquals("sub"u8)) { reader.Read(); subject = reader.GetString(); }
                else if (reader.ValueTextEquals("exp"u8)) { reader.Read(); expiresAt = reader.GetInt64(); }
                else if (reader.ValueTextEquals("jti"u8)) { reader.Read(); jti = reader.GetString(); }
                else { reader.Read(); reader.Skip(); }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }

        // Every session this server issues has an id: one without it could never be revoked.
        if (issuer != TokenIssuer || string.IsNullOrEmpty(subject) || string.IsNullOrEmpty(jti))
            return false;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expiresAt)
            return false;
        userId = subject;
        sessionId = jti;
        return true;
    }
}
