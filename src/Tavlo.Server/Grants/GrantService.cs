using System.Data.Common;
using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Grants;

/// <summary>
/// Rewards operators granted a player. A device claims the player's open grants before it applies any: a claim
/// reserves each grant for that one device, so two devices of the player starting at once never both apply it.
/// The game keeps its own ledger of applied grant ids, so a lost claim answer or acknowledgement only costs the
/// same device one more claim, never a second grant. A reservation lapses after <see cref="ClaimSeconds"/>, so a
/// grant claimed by a device that never comes back reaches the player's other devices after all.
/// </summary>
internal sealed class GrantService(Database database, TimeProvider clock)
{
    public const int MaxGrantIdLength = 64;
    public const int MaxDeviceIdLength = 64;

    /// <summary>At most this many per answer, oldest first; the rest come once those are acknowledged.</summary>
    public const int MaxListed = 50;

    /// <summary>
    /// How long a claim keeps a grant from the player's other devices. Applying takes seconds; a day is long enough
    /// that a device whose acknowledgements were lost is almost always back before another one may take the grant.
    /// </summary>
    public const long ClaimSeconds = 24 * 3600;

    // Open grants no other device holds a live reservation of.
    private const string Available = """
        user_id = $user AND acknowledged_at IS NULL
        AND (claimed_by IS NULL OR claimed_by = $device OR claim_expires_at <= $now)
        """;

    /// <summary>What an older game, which does not claim, may apply: grants no device holds (or this one, when named).</summary>
    public async ValueTask<OperatorGrantListResponseData> PendingAsync(string userId, string? deviceId, CancellationToken cancellationToken)
    {
        // An older game names no device; "" matches no claim.
        var device = string.IsNullOrEmpty(deviceId) ? "" : CheckedDevice(deviceId);
        using var lease = await database.RentAsync(cancellationToken);
        using var reader = await lease.Command($"""
            SELECT grant_id, reward, created_at FROM operator_grants
            WHERE {Available} ORDER BY created_at, grant_id LIMIT $limit
            """).With("$user", userId).With("$device", device).With("$now", Now)
            .With("$limit", MaxListed).ExecuteReaderAsync(cancellationToken);
        var data = new OperatorGrantListResponseData { grants = [] };
        while (await reader.ReadAsync(cancellationToken))
            data.grants.Add(Read(reader, claimedUntil: 0));
        return data;
    }

    /// <summary>
    /// Reserves every open grant of the player that no other device holds for <paramref name="request"/>'s device,
    /// renewing the reservations it already holds, and answers them. One transaction: of two devices claiming at
    /// once, each grant goes to one.
    /// </summary>
    public async Task<OperatorGrantListResponseData> ClaimAsync(string userId, OperatorGrantClaimRequest request, CancellationToken cancellationToken)
    {
        var device = CheckedDevice(request.device_id);
        var now = Now;
        var until = now + ClaimSeconds;
        return await database.WriteAsync(write =>
        {
            var data = new OperatorGrantListResponseData { grants = [] };
            using (var reader = write.Command($"""
                       SELECT grant_id, reward, created_at FROM operator_grants
                       WHERE {Available} ORDER BY created_at, grant_id LIMIT $limit
                       """).With("$user", userId).With("$device", device).With("$now", now).With("$limit", MaxListed).ExecuteReader())
            {
                while (reader.Read())
                    data.grants.Add(Read(reader, until));
            }
            foreach (var grant in data.grants)
            {
                write.Command("UPDATE operator_grants SET claimed_by = $device, claim_expires_at = $until WHERE grant_id = $grant")
                    .With("$device", device).With("$until", until).With("$grant", grant.grant_id).ExecuteNonQuery();
            }
            return data;
        }, cancellationToken);
    }

    /// <summary>Marks the player's grant applied; again for one acknowledged before. Another player's id is unknown here.</summary>
    public async Task<OperatorGrantAckResponseData> AcknowledgeAsync(string userId, OperatorGrantAckRequest request, CancellationToken cancellationToken)
    {
        var grantId = request.grant_id;
        if (string.IsNullOrEmpty(grantId) || grantId.Length > MaxGrantIdLength)
            throw new ApiException(ApiErrors.GrantNotFound);
        var now = Now;
        var acknowledgedAt = await database.WriteAsync(write =>
        {
            long? at = null;
            var found = false;
            using (var reader = write.Command("SELECT acknowledged_at FROM operator_grants WHERE grant_id = $grant AND user_id = $user")
                       .With("$grant", grantId).With("$user", userId).ExecuteReader())
            {
                if (reader.Read())
                {
                    found = true;
                    at = reader.GetNullableInt64(0);
                }
            }
            if (!found)
                throw new ApiException(ApiErrors.GrantNotFound);
            if (at is { } earlier)
                return earlier;
            // Accepted from any device of the player: an acknowledgement says the reward is in the game somewhere.
            write.Command("UPDATE operator_grants SET acknowledged_at = $now WHERE grant_id = $grant")
                .With("$now", now).With("$grant", grantId).ExecuteNonQuery();
            return now;
        }, cancellationToken);
        return new OperatorGrantAckResponseData { grant_id = grantId, acknowledged_at = acknowledgedAt };
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private static OperatorGrantData Read(DbDataReader reader, long claimedUntil) => new()
    {
        grant_id = reader.GetString(0),
        reward = RechargeService.ParseReward(reader.GetString(1)),
        created_at = reader.GetInt64(2),
        claimed_until = claimedUntil,
    };

    // The game's device id is 32 hex digits; anything printable and short is taken, nothing else.
    private static string CheckedDevice(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > MaxDeviceIdLength
            || !deviceId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ApiException(ApiErrors.InvalidDeviceId);
        return deviceId;
    }
}
