using System.Text.Json;
using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GiftCodes;

public sealed record GiftCodeInfo(string Code, string Reward, int TotalUses, int UsedCount, DateTimeOffset? ExpiresAt, DateTimeOffset CreatedAt,
    DateTimeOffset? DisabledAt = null);

/// <summary>Gift codes: a reward, an optional expiry, a number of uses, and one use per user.</summary>
internal sealed class GiftCodeService(Database database, TimeProvider clock, ILogger logger, int maxFailures = 10, int failureWindowSeconds = 600)
{
    public const int MaxCodeLength = 64;

    public const int MaxRequestIdLength = 128;

    public async Task<RedeemResponseData> RedeemAsync(string userId, RedeemRequest request, CancellationToken cancellationToken)
    {
        var code = Normalize(request.code) ?? throw new ApiException(ApiErrors.InvalidCode);
        var requestId = NormalizeRequestId(request.request_id);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var (reward, redeemedNow, refusal, limitReached) = await database.WriteAsync(write => Redeem(write, code, userId, requestId, now), cancellationToken);
        // Once, when the limit is reached: the refusals after it would let a guesser fill the log.
        if (limitReached)
            logger.LogWarning("Gift codes refused to user {UserId} for up to {Window} s: {Failures} wrong codes", userId, failureWindowSeconds, maxFailures);
        if (refusal is { } error)
            throw new ApiException(error);
        // Anyone who reads the log could use a whole code.
        if (redeemedNow)
            logger.LogInformation("Gift code {Code} redeemed by user {UserId}", Mask(code), userId);
        return new RedeemResponseData { reward = RechargeService.ParseReward(reward!), code = code };
    }

    private static readonly (string?, bool, ApiError?, bool) TooMany = (null, false, ApiErrors.TooManyCodeAttempts, false);

    // One transaction: the checks and the use are one step, also against other instances. A wrong code is
    // counted in the same transaction, so parallel guesses cannot slip past the limit.
    private (string? Reward, bool RedeemedNow, ApiError? Refusal, bool LimitReached) Redeem(WriteScope write, string code, string userId, string? requestId, long now)
    {
        var windowStart = now - failureWindowSeconds;
        long failures = 0;
        using (var reader = write.Command("SELECT failures FROM gift_code_failures WHERE user_id = $user AND window_start > $since")
                   .With("$user", userId).With("$since", windowStart).ExecuteReader())
        {
            if (reader.Read())
                failures = reader.GetInt64(0);
        }
        // While the limit holds every code is refused, a right one too: otherwise a guess would still tell.
        // Only a repeat of a request that already succeeded gets its answer again.
        var limited = failures >= maxFailures;

        string? reward = null;
        long totalUses = 0, usedCount = 0;
        long? expiresAt = null;
        var disabled = false;
        using (var reader = write.Command("SELECT reward, total_uses, used_count, expires_at, disabled_at FROM gift_codes WHERE code = $code")
                   .With("$code", code).ExecuteReader())
        {
            if (reader.Read())
            {
                reward = reader.GetString(0);
                totalUses = reader.GetInt64(1);
                usedCount = reader.GetInt64(2);
                expiresAt = reader.GetNullableInt64(3);
                disabled = !reader.IsDBNull(4);
            }
        }
        if (reward is null)
        {
            if (limited)
                return TooMany;
            // The count read above is this window's, so this failure makes it one more.
            CountFailure(write, userId, now, windowStart);
            return (null, false, ApiErrors.InvalidCode, failures + 1 == maxFailures);
        }

        // One redemption per user and code (the primary key). The same request again gets its first
        // answer, even after the code expired or ran out; any other request is told it was used.
        using (var reader = write.Command("SELECT request_id, reward FROM gift_redemptions WHERE code = $code AND user_id = $user")
                   .With("$code", code).With("$user", userId).ExecuteReader())
        {
            if (reader.Read())
            {
                if (requestId is not null && reader.GetNullableString(0) == requestId)
                    return (reader.GetNullableString(1) ?? reward, false, null, false);
                if (limited)
                    return TooMany;
                throw new ApiException(ApiErrors.CodeAlreadyRedeemed);
            }
        }
        if (limited)
            return TooMany;
        // A code an operator disabled has ended for the player just like an expired one.
        if (disabled || (expiresAt is { } expiry && now >= expiry))
            throw new ApiException(ApiErrors.CodeExpired);
        if (usedCount >= totalUses)
            throw new ApiException(ApiErrors.CodeExhausted);

        write.Command("INSERT INTO gift_redemptions(code, user_id, redeemed_at, request_id, reward) VALUES ($code, $user, $now, $request, $reward)")
            .With("$code", code).With("$user", userId).With("$now", now).With("$request", requestId).With("$reward", reward).ExecuteNonQuery();
        // The limit is part of the update, so a use beyond it can never be written.
        if (write.Command("UPDATE gift_codes SET used_count = used_count + 1 WHERE code = $code AND used_count < total_uses")
                .With("$code", code).ExecuteNonQuery() != 1)
            throw new ApiException(ApiErrors.CodeExhausted);
        return (reward, true, null, false);
    }

    // A window starts with the first wrong code after the last one ended.
    private static void CountFailure(WriteScope write, string userId, long now, long windowStart) =>
        write.Command("""
            INSERT INTO gift_code_failures(user_id, window_start, failures) VALUES ($user, $now, 1)
            ON CONFLICT (user_id) DO UPDATE SET
                failures = CASE WHEN gift_code_failures.window_start > $since THEN gift_code_failures.failures + 1 ELSE 1 END,
                window_start = CASE WHEN gift_code_failures.window_start > $since THEN gift_code_failures.window_start ELSE $now END
            """).With("$user", userId).With("$now", now).With("$since", windowStart).ExecuteNonQuery();

    internal static string Mask(string code) => code.Length <= 6 ? "****" : code[..2] + new string('*', code.Length - 2);

    /// <summary>Null when absent or empty; otherwise 1 to 128 letters, digits, '-', '_', '.' or ':'.</summary>
    private static string? NormalizeRequestId(string? requestId)
    {
        if (string.IsNullOrEmpty(requestId))
            return null;
        if (requestId.Length > MaxRequestIdLength)
            throw new ApiException(ApiErrors.InvalidRequestId);
        foreach (var c in requestId)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
                throw new ApiException(ApiErrors.InvalidRequestId);
        }
        return requestId;
    }

    /// <param name="alsoWrite">Runs in the same transaction once the code is added (the operator's audit row).</param>
    public void Add(string code, string rewardJson, int totalUses, DateTimeOffset? expiresAt, Action<WriteScope>? alsoWrite = null)
    {
        var normalized = Normalize(code) ?? throw new ArgumentException(
            $"A gift code is 1 to {MaxCodeLength} letters, digits, '-' or '_'.", nameof(code));
        if (totalUses < 1)
            throw new ArgumentException("A gift code needs at least one use.", nameof(totalUses));
        var reward = NormalizeReward(rewardJson);
        // The game refuses a reward that names nothing, after the server has counted the use: the player's
        // code would be spent for nothing.
        if (reward is "{}" or "[]")
            throw new ArgumentException("A gift code's reward must give something, for example {\"coin\":100}.", nameof(rewardJson));
        var added = database.Write(write =>
        {
            if (write.Command("SELECT 1 FROM gift_codes WHERE code = $code").With("$code", normalized).ExecuteScalar() is not null)
                return false;
            write.Command("INSERT INTO gift_codes(code, reward, total_uses, used_count, expires_at, created_at) VALUES ($code, $reward, $uses, 0, $expires, $now)")
                .With("$code", normalized).With("$reward", reward).With("$uses", totalUses)
                .With("$expires", expiresAt?.ToUnixTimeSeconds()).With("$now", clock.GetUtcNow().ToUnixTimeSeconds())
                .ExecuteNonQuery();
            alsoWrite?.Invoke(write);
            return true;
        });
        if (!added)
            throw new ArgumentException($"The gift code {normalized} exists already.", nameof(code));
    }

    public IReadOnlyList<GiftCodeInfo> List()
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT code, reward, total_uses, used_count, expires_at, created_at, disabled_at FROM gift_codes ORDER BY created_at, code").ExecuteReader();
        var codes = new List<GiftCodeInfo>();
        while (reader.Read())
        {
            var expires = reader.GetNullableInt64(4);
            var disabledAt = reader.GetNullableInt64(6);
            codes.Add(new GiftCodeInfo(reader.GetString(0), reader.GetString(1), (int)reader.GetInt64(2), (int)reader.GetInt64(3),
                expires is null ? null : DateTimeOffset.FromUnixTimeSeconds(expires.Value),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5)),
                disabledAt is null ? null : DateTimeOffset.FromUnixTimeSeconds(disabledAt.Value)));
        }
        return codes;
    }

    /// <summary>Codes are compared without regard to letter case or surrounding blanks.</summary>
    internal static string? Normalize(string? code)
    {
        if (code is null)
            return null;
        var trimmed = code.Trim();
        if (trimmed.Length is 0 or > MaxCodeLength)
            return null;
        foreach (var c in trimmed)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return null;
        }
        return trimmed.ToUpperInvariant();
    }

    /// <summary>A reward is a JSON object or array; it is stored compact.</summary>
    internal static string NormalizeReward(string rewardJson)
    {
        try
        {
            using var document = JsonDocument.Parse(rewardJson);
            if (document.RootElement.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                throw new ArgumentException("A reward is a JSON object or array, for example {\"coin\":100}.", nameof(rewardJson));
            return JsonSerializer.Serialize(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("The reward is not valid JSON: " + e.Message, nameof(rewardJson), e);
        }
    }
}
