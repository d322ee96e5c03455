using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.GiftCodes;

public sealed record GiftCodeInfo(string Code, string Reward, int TotalUses, int UsedCount, DateTimeOffset? ExpiresAt, DateTimeOffset CreatedAt);

/// <summary>Gift codes: a reward, an optional expiry, a number of uses, and one use per user.</summary>
internal sealed class GiftCodeService(Database database, TimeProvider clock, ILogger logger)
{
    public const int MaxCodeLength = 64;

    public const int MaxRequestIdLength = 128;

    public async Task<RedeemResponseData> RedeemAsync(string userId, RedeemRequest request, CancellationToken cancellationToken)
    {
        var code = Normalize(request.Code) ?? throw new ApiException(ApiErrors.InvalidCode);
        var requestId = NormalizeRequestId(request.RequestId);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        using var write = await database.BeginWriteAsync(cancellationToken);

        string reward;
        long totalUses, usedCount;
        long? expiresAt;
        using (var reader = write.Command("SELECT reward, total_uses, used_count, expires_at FROM gift_codes WHERE code = $code")
                   .With("$code", code).ExecuteReader())
        {
            if (!reader.Read())
                throw new ApiException(ApiErrors.InvalidCode);
            reward = reader.GetString(0);
            totalUses = reader.GetInt64(1);
            usedCount = reader.GetInt64(2);
            expiresAt = reader.GetNullableInt64(3);
        }

        // One redemption per user and code (the primary key). The same request again gets its first
        // answer, even after the code expired or ran out; any other request is told it was used.
        using (var reader = write.Command("SELECT request_id, reward FROM gift_redemptions WHERE code = $code AND user_id = $user")
                   .With("$code", code).With("$user", userId).ExecuteReader())
        {
            if (reader.Read())
            {
                if (requestId is not null && reader.GetNullableString(0) == requestId)
                    return new RedeemResponseData { Reward = RechargeService.ParseReward(reader.GetNullableString(1) ?? reward), Code = code };
                throw new ApiException(ApiErrors.CodeAlreadyRedeemed);
            }
        }
        if (expiresAt is { } expiry && now >= expiry)
            throw new ApiException(ApiErrors.CodeExpired);
        if (usedCount >= totalUses)
            throw new ApiException(ApiErrors.CodeExhausted);

        write.Command("INSERT INTO gift_redemptions(code, user_id, redeemed_at, request_id, reward) VALUES ($code, $user, $now, $request, $reward)")
            .With("$code", code).With("$user", userId).With("$now", now).With("$request", requestId).With("$reward", reward).ExecuteNonQuery();
        write.Command("UPDATE gift_codes SET used_count = used_count + 1 WHERE code = $code").With("$code", code).ExecuteNonQuery();
        write.Commit();
        // Anyone who reads the log could use a whole code.
        logger.LogInformation("Gift code {Code} redeemed by user {UserId}", Mask(code), userId);
        return new RedeemResponseData { Reward = RechargeService.ParseReward(reward), Code = code };
    }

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

    public void Add(string code, string rewardJson, int totalUses, DateTimeOffset? expiresAt)
    {
        var normalized = Normalize(code) ?? throw new ArgumentException(
            $"A gift code is 1 to {MaxCodeLength} letters, digits, '-' or '_'.", nameof(code));
        if (totalUses < 1)
            throw new ArgumentException("A gift code needs at least one use.", nameof(totalUses));
        var reward = NormalizeReward(rewardJson);
        using var write = database.BeginWrite();
        try
        {
            write.Command("INSERT INTO gift_codes(code, reward, total_uses, used_count, expires_at, created_at) VALUES ($code, $reward, $uses, 0, $expires, $now)")
                .With("$code", normalized).With("$reward", reward).With("$uses", totalUses)
                .With("$expires", expiresAt?.ToUnixTimeSeconds()).With("$now", clock.GetUtcNow().ToUnixTimeSeconds())
                .ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            throw new ArgumentException($"The gift code {normalized} exists already.", nameof(code), e);
        }
        write.Commit();
    }

    public IReadOnlyList<GiftCodeInfo> List()
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT code, reward, total_uses, used_count, expires_at, created_at FROM gift_codes ORDER BY created_at, code").ExecuteReader();
        var codes = new List<GiftCodeInfo>();
        while (reader.Read())
        {
            var expires = reader.GetNullableInt64(4);
            codes.Add(new GiftCodeInfo(reader.GetString(0), reader.GetString(1), (int)reader.GetInt64(2), (int)reader.GetInt64(3),
                expires is null ? null : DateTimeOffset.FromUnixTimeSeconds(expires.Value),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5))));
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
