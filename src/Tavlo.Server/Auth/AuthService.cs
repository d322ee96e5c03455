using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tavlo.Server.Data;
using Tavlo.Server.Legal;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Auth;

/// <summary>Sign-in with a provider ID token, legal consent, and the bearer check of game requests.</summary>
internal sealed class AuthService(
    Database database,
    IdTokenValidator idTokens,
    SessionTokens sessions,
    LegalDocuments legal,
    TimeProvider clock,
    ILogger logger)
{
    private const int MaxDisplayNameLength = 64;
    private const int MaxDeviceIdLength = 128;

    /// <summary>Banned and erased players, whose sessions are refused.</summary>
    public BlockedPlayers? Blocked { get; init; }

    /// <summary>Sessions ended by a sign-out or by a newer sign-in on the same device.</summary>
    public RevokedSessions? Revoked { get; init; }

    // Users are never deleted while the server runs (an erased one is blocked instead), so a user seen once stays valid.
    private readonly ConcurrentDictionary<string, byte> knownUsers = new(StringComparer.Ordinal);

    public async Task<AuthResponseData> SignInAsync(GoogleAuthRequest request, CancellationToken cancellationToken)
    {
        var claims = await idTokens.ValidateAsync(request.id_token, request.nonce, cancellationToken)
            ?? throw new ApiException(ApiErrors.InvalidIdToken);

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var displayName = CleanDisplayName(request.display_name);
        if (displayName.Length == 0)
            displayName = CleanDisplayName(claims.Name);
        var policySetId = legal.PolicySetId;
        var nonceHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(claims.Issuer + "\n" + claims.Subject + "\n" + request.nonce)));
        // The token itself is spent too: a refreshed token is accepted without its nonce, so its nonce alone
        // would not stop a second session from it.
        var tokenHash = "token:" + claims.TokenHash;
        var deviceId = CleanDeviceId(request.device_id);
        // Issued in the transaction so that the device's row can name it; handed out only once it committed.
        (string Token, long ExpiresAt, string SessionId)? issued = null;
        var ended = new List<(string SessionId, long ExpiresAt)>();

        await ForgetExpiredNoncesAsync(now, cancellationToken);
        var (userId, isNewUser, storedDisplayName) = await database.WriteAsync(write =>
        {
            string userId;
            bool isNewUser;
            var name = displayName;
            if (write.Command("SELECT 1 FROM used_nonces WHERE nonce_hash IN ($hash, $token)").With("$hash", nonceHash).With("$token", tokenHash).ExecuteScalar() is not null)
                throw new ApiException(ApiErrors.IdTokenReplayed);

            var existing = write.Command("SELECT user_id, display_name, banned_at FROM users WHERE issuer = $issuer AND subject = $subject")
                .With("$issuer", claims.Issuer).With("$subject", claims.Subject);
            string? foundUser = null;
            string storedName = "";
            using (var reader = existing.ExecuteReader())
            {
                if (reader.Read())
                {
                    foundUser = reader.GetString(0);
                    storedName = reader.GetString(1);
                    if (!reader.IsDBNull(2))
                        throw new ApiException(ApiErrors.PlayerBanned);
                }
            }

            isNewUser = foundUser is null;
            if (isNewUser)
            {
                // Nothing is kept about a person who has not agreed to the documents.
                if (!request.accepted_terms)
                    throw new ApiException(ApiErrors.TermsNotAccepted);
                userId = "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
                write.Command("""
                    INSERT INTO users(user_id, issuer, subject, display_name, email, created_at, last_login_at)
                    VALUES ($user, $issuer, $subject, $name, $email, $now, $now)
                    """)
                    .With("$user", userId).With("$issuer", claims.Issuer).With("$subject", claims.Subject)
                    .With("$name", name).With("$email", claims.Email).With("$now", now).ExecuteNonQuery();
            }
            else
            {
                userId = foundUser!;
                var consented = write.Command("SELECT 1 FROM consents WHERE user_id = $user AND policy_set_id = $policy")
                    .With("$user", userId).With("$policy", policySetId).ExecuteScalar() is not null;
                if (!consented && !request.accepted_terms)
                    throw new ApiException(ApiErrors.TermsNotAccepted);
                if (name.Length == 0)
                    name = storedName;
                write.Command("UPDATE users SET last_login_at = $now, display_name = $name, email = $email WHERE user_id = $user")
                    .With("$now", now).With("$name", name).With("$email", claims.Email).With("$user", userId).ExecuteNonQuery();
            }

            if (request.accepted_terms)
            {
                write.Command("INSERT INTO consents(user_id, policy_set_id, accepted_at) VALUES ($user, $policy, $now) ON CONFLICT DO NOTHING")
                    .With("$user", userId).With("$policy", policySetId).With("$now", now).ExecuteNonQuery();
            }
            // An ID token and its nonce open one session only.
            write.Command("INSERT INTO used_nonces(nonce_hash, expires_at) VALUES ($hash, $expires), ($token, $expires)")
                .With("$hash", nonceHash).With("$token", tokenHash).With("$expires", claims.ExpiresAt + 120).ExecuteNonQuery();
            issued = sessions.Issue(userId);
            ended.Clear();
            if (deviceId.Length > 0)
                EndOlderSessionsOfDevice(write, userId, deviceId, now, issued.Value, ended);
            return (userId, isNewUser, name);
        }, cancellationToken);
        displayName = storedDisplayName;

        knownUsers.TryAdd(userId, 0);
        var (token, expiresAt, _) = issued!.Value;
        foreach (var (id, expires) in ended)
            Revoked?.Ended(id, expires);
        if (ended.Count > 0)
            logger.LogInformation("User {UserId} signed in again on a device: {Count} older session(s) of it ended", userId, ended.Count);
        logger.LogInformation("User {UserId} signed in (new: {IsNew}, refreshed token: {Refreshed})", userId, isNewUser, claims.Refreshed);
        return new AuthResponseData
        {
            token = token,
            user_id = userId,
            display_name = displayName,
            expires_at = expiresAt,
            expires_in = sessions.LifetimeSeconds,
            is_new_user = isNewUser,
        };
    }

    // A newer sign-in on a device ends the sessions that device held for the player; other devices keep theirs.
    private static void EndOlderSessionsOfDevice(WriteScope write, string userId, string deviceId, long now,
        (string Token, long ExpiresAt, string SessionId) issued, List<(string SessionId, long ExpiresAt)> ended)
    {
        using (var reader = write.Command("""
            UPDATE sessions SET revoked_at = $now
            WHERE user_id = $user AND device_id = $device AND revoked_at IS NULL AND expires_at > $now
            RETURNING session_id, expires_at
            """).With("$now", now).With("$user", userId).With("$device", deviceId).ExecuteReader())
        {
            while (reader.Read())
                ended.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        write.Command("""
            INSERT INTO sessions(session_id, user_id, device_id, issued_at, expires_at)
            VALUES ($session, $user, $device, $now, $expires)
            """).With("$session", issued.SessionId).With("$user", userId).With("$device", deviceId).With("$now", now)
            .With("$expires", issued.ExpiresAt).ExecuteNonQuery();
    }

    /// <summary>
    /// Ends the session of the request (already checked): it is refused from now on, here at once and on other
    /// instances within <see cref="RevokedSessions.RefreshInterval"/>. Ending it twice is no error.
    /// </summary>
    public async Task<AuthLogoutResponseData> SignOutAsync(HttpContext context, string userId)
    {
        if (BearerToken(context) is not { } bearer || !sessions.TryValidate(bearer, out _, out var sessionId, out var expiresAt))
            throw new ApiException(ApiErrors.InvalidSession);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await database.WriteAsync(write => write.Command("""
            INSERT INTO sessions(session_id, user_id, issued_at, expires_at, revoked_at)
            VALUES ($session, $user, $now, $expires, $now)
            ON CONFLICT(session_id) DO UPDATE SET revoked_at = COALESCE(sessions.revoked_at, excluded.revoked_at)
            """).With("$session", sessionId).With("$user", userId).With("$now", now).With("$expires", expiresAt).ExecuteNonQuery(),
            context.RequestAborted);
        Revoked?.Ended(sessionId, expiresAt);
        logger.LogInformation("User {UserId} signed out (session {Session}...)", userId, sessionId[..6]);
        return new AuthLogoutResponseData { revoked = true };
    }

    // Expired nonces are dropped in a transaction of their own and at most once a minute: inside every
    // sign-in the sweep would make concurrent sign-ins conflict with each other.
    private long nextNonceSweep;

    private async Task ForgetExpiredNoncesAsync(long now, CancellationToken cancellationToken)
    {
        var due = Interlocked.Read(ref nextNonceSweep);
        if (now < due || Interlocked.CompareExchange(ref nextNonceSweep, now + 60, due) != due)
            return;
        await database.WriteAsync(write => write.Command("DELETE FROM used_nonces WHERE expires_at < $now").With("$now", now).ExecuteNonQuery(), cancellationToken);
    }

    /// <summary>The user named by the request's bearer session token; HTTP 401 otherwise.</summary>
    public string RequireUser(HttpContext context)
    {
        if (BearerToken(context) is not { } bearer || !sessions.TryValidate(bearer, out var userId, out var sessionId, out _) || !UserExists(userId))
            throw new ApiException(ApiErrors.InvalidSession);
        if (Revoked?.IsRevoked(sessionId) == true)
            throw new ApiException(ApiErrors.InvalidSession);
        switch (Blocked?.Of(userId))
        {
            case BlockedPlayers.State.Banned:
                throw new ApiException(ApiErrors.PlayerBannedSession);
            case BlockedPlayers.State.Erased:
                throw new ApiException(ApiErrors.InvalidSession);
        }
        return userId;
    }

    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization;
        if (header.Count != 1)
            return null;
        var value = header[0];
        if (value is null || value.Length <= 7 || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return null;
        return value[7..].Trim();
    }

    private static string CleanDeviceId(string? deviceId)
    {
        var id = deviceId?.Trim() ?? "";
        return id.Length <= MaxDeviceIdLength && id.All(c => c is > ' ' and < (char)127) ? id : "";
    }

    private bool UserExists(string userId)
    {
        if (knownUsers.ContainsKey(userId))
            return true;
        using var lease = database.Rent();
        if (lease.Command("SELECT 1 FROM users WHERE user_id = $user").With("$user", userId).ExecuteScalar() is null)
            return false;
        knownUsers.TryAdd(userId, 0);
        return true;
    }

    private static string CleanDisplayName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "";
        var cleaned = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (cleaned.Length <= MaxDisplayNameLength)
            return cleaned;
        // Never cut a surrogate pair in half: the stored name would not be valid text.
        var cut = char.IsHighSurrogate(cleaned[MaxDisplayNameLength - 1]) ? MaxDisplayNameLength - 1 : MaxDisplayNameLength;
        return cleaned[..cut];
    }
}
