using System.Security.Cryptography;
using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;

namespace Tavlo.Server.Operator;

/// <summary>A reward an operator granted a player; the game applies it once and then acknowledges it.</summary>
public sealed record GrantInfo(string GrantId, string UserId, string Reward, DateTimeOffset CreatedAt, DateTimeOffset? AcknowledgedAt);

/// <summary>What an erasure removed and what it kept anonymised.</summary>
public sealed record ErasureInfo(int SavesDeleted, int OpenOrdersDeleted, int PaidOrdersKept, int RedemptionsAnonymised, int GrantsDeleted);

// Bans, erasure and grants.
public sealed partial class TavloOperator
{
    /// <summary>Refuses the player's sign-in ("player_banned") and, within seconds, every session they hold.</summary>
    public void BanPlayer(string userId, OperatorAction by)
    {
        var now = Now;
        var reason = OperatorAudit.Checked(by, reasonRequired: true).Reason;
        ChangePlayer(userId, by, "player ban", state => state switch
        {
            PlayerState.Erased => "was erased",
            PlayerState.Banned => "is banned already",
            _ => null,
        }, write => write.Command("UPDATE users SET banned_at = $now, ban_reason = $reason WHERE user_id = $user")
            .With("$now", now).With("$reason", reason).With("$user", userId).ExecuteNonQuery());
    }

    public void UnbanPlayer(string userId, OperatorAction by) =>
        ChangePlayer(userId, by, "player unban", state => state == PlayerState.Banned ? null : "is not banned",
            write => write.Command("UPDATE users SET banned_at = NULL, ban_reason = NULL WHERE user_id = $user").With("$user", userId).ExecuteNonQuery());

    /// <summary>
    /// For a deletion request: the player's saves, open orders, grants, consents and gift-code attempts are deleted;
    /// paid orders (money records) and redemptions (a code's counted uses) stay, tied to a user row whose name,
    /// e-mail and account are wiped. The same account signing in again starts as a new player.
    /// </summary>
    public ErasureInfo ErasePlayer(string userId, OperatorAction by)
    {
        var now = Now;
        ErasureInfo? result = null;
        ChangePlayer(userId, by, "player erase", state => state == PlayerState.Erased ? "was erased already" : null, write =>
        {
            var saves = Run(write, "DELETE FROM saves WHERE user_id = $user", userId);
            var open = Run(write, "DELETE FROM orders WHERE user_id = $user AND status <> 'paid'", userId);
            var paid = Run(write, "UPDATE orders SET client_trace_id = NULL WHERE user_id = $user AND status = 'paid'", userId);
            var redemptions = Run(write, "UPDATE gift_redemptions SET request_id = NULL WHERE user_id = $user", userId);
            var grants = Run(write, "DELETE FROM operator_grants WHERE user_id = $user", userId);
            Run(write, "DELETE FROM consents WHERE user_id = $user", userId);
            Run(write, "DELETE FROM gift_code_failures WHERE user_id = $user", userId);
            // The devices the player signed in on; the erased player's sessions are refused as erased in any case.
            Run(write, "DELETE FROM sessions WHERE user_id = $user", userId);
            // The sign-in subject is what ties the row to a person's account; a unique stand-in keeps (issuer, subject) unique.
            write.Command("""
                UPDATE users SET display_name = '', email = '', issuer = 'erased', subject = user_id,
                    banned_at = NULL, ban_reason = NULL, erased_at = $now WHERE user_id = $user
                """).With("$now", now).With("$user", userId).ExecuteNonQuery();
            result = new ErasureInfo(saves, open, paid, redemptions, grants);
            return 1;
        });
        return result!;
    }

    /// <summary>A reward for the player (the form gift codes use), fetched and applied once by the game at its next start.</summary>
    public GrantInfo GrantToPlayer(string userId, string rewardJson, OperatorAction by)
    {
        var reward = GiftCodeService.NormalizeReward(rewardJson);
        if (reward is "{}" or "[]")
            throw new ArgumentException("A grant must give something, for example {\"coin\":100}.", nameof(rewardJson));
        var grantId = "g" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
        var now = Now;
        ChangePlayer(userId, by, "player grant", state => state == PlayerState.Erased ? "was erased" : null, write =>
            write.Command("INSERT INTO operator_grants(grant_id, user_id, reward, created_at) VALUES ($grant, $user, $reward, $now)")
                .With("$grant", grantId).With("$user", userId).With("$reward", reward).With("$now", now).ExecuteNonQuery(),
            $" --reward {reward} ({grantId})");
        return new GrantInfo(grantId, userId, reward, DateTimeOffset.FromUnixTimeSeconds(now), null);
    }

    /// <summary>A player's grants, oldest first, acknowledged ones too.</summary>
    public IReadOnlyList<GrantInfo> ListGrants(string userId)
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT grant_id, reward, created_at, acknowledged_at FROM operator_grants WHERE user_id = $user ORDER BY created_at, grant_id")
            .With("$user", userId).ExecuteReader();
        var grants = new List<GrantInfo>();
        while (reader.Read())
            grants.Add(new GrantInfo(reader.GetString(0), userId, reader.GetString(1), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(2)), Time(reader.GetNullableInt64(3))));
        return grants;
    }

    private enum PlayerState
    {
        Active,
        Banned,
        Erased,
    }

    /// <summary>
    /// One change of a player in one transaction with its audit row. <paramref name="refuse"/> names why the player's
    /// state forbids it (null: go on).
    /// </summary>
    private void ChangePlayer(string userId, OperatorAction by, string command, Func<PlayerState, string?> refuse, Func<WriteScope, int> change, string extra = "")
    {
        string? refusal = null;
        Audited(by, true, command, userId + extra, userId, write =>
        {
            PlayerState? state = null;
            using (var reader = write.Command("SELECT banned_at, erased_at FROM users WHERE user_id = $user").With("$user", userId).ExecuteReader())
            {
                if (reader.Read())
                    state = !reader.IsDBNull(1) ? PlayerState.Erased : !reader.IsDBNull(0) ? PlayerState.Banned : PlayerState.Active;
            }
            refusal = state is null ? $"There is no player {userId}." : refuse(state.Value) is { } why ? $"The player {userId} {why}." : null;
            if (refusal is not null)
                return false;
            change(write);
            return true;
        });
        if (refusal is not null)
            throw new ArgumentException(refusal);
        // This process's own sessions see the change at once; other processes within their refresh interval.
        blocked?.Refresh();
    }

    private static int Run(WriteScope write, string sql, string userId) => write.Command(sql).With("$user", userId).ExecuteNonQuery();
}
