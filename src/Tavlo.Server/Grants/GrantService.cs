using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Grants;

/// <summary>
/// Rewards operators granted a player: listed to the player's game until it acknowledges them, and never
/// again after that. The game keeps its own ledger of applied grant ids, so a lost acknowledgement costs one
/// more listing, not a second grant.
/// </summary>
internal sealed class GrantService(Database database, TimeProvider clock)
{
    public const int MaxGrantIdLength = 64;

    /// <summary>At most this many per answer, oldest first; the rest come once those are acknowledged.</summary>
    public const int MaxListed = 50;

    public async ValueTask<GrantListResponseData> PendingAsync(string userId, CancellationToken cancellationToken)
    {
        using var lease = await database.RentAsync(cancellationToken);
        using var reader = await lease.Command("""
            SELECT grant_id, reward, created_at FROM operator_grants
            WHERE user_id = $user AND acknowledged_at IS NULL ORDER BY created_at, grant_id LIMIT $limit
            """).With("$user", userId).With("$limit", MaxListed).ExecuteReaderAsync(cancellationToken);
        var data = new GrantListResponseData();
        while (await reader.ReadAsync(cancellationToken))
        {
            data.Grants.Add(new GrantData
            {
                GrantId = reader.GetString(0),
                Reward = RechargeService.ParseReward(reader.GetString(1)),
                CreatedAt = reader.GetInt64(2),
            });
        }
        return data;
    }

    /// <summary>Marks the player's grant applied; again for one acknowledged before. Another player's id is unknown here.</summary>
    public async Task<GrantAckResponseData> AcknowledgeAsync(string userId, GrantAckRequest request, CancellationToken cancellationToken)
    {
        var grantId = request.GrantId;
        if (string.IsNullOrEmpty(grantId) || grantId.Length > MaxGrantIdLength)
            throw new ApiException(ApiErrors.GrantNotFound);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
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
            write.Command("UPDATE operator_grants SET acknowledged_at = $now WHERE grant_id = $grant")
                .With("$now", now).With("$grant", grantId).ExecuteNonQuery();
            return now;
        }, cancellationToken);
        return new GrantAckResponseData { GrantId = grantId, AcknowledgedAt = acknowledgedAt };
    }
}
