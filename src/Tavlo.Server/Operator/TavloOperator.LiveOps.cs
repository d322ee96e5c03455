/*
 * Changes and reads gift codes, and marks orders refunded, as audited operator actions. Changes
 * run as a delegate inside Audited, which receives the operator, the command text and the player
 * concerned; the delegate returns true only when it changed a row. It leaves its finding in a
 * captured variable, and the method throws an ArgumentException after Audited has returned. Reads
 * rent a connection from the database and return null for something that does not exist.
 */
using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;

namespace Tavlo.Server.Operator;

/// <summary>One redemption of a gift code.</summary>
public sealed record RedemptionInfo(string Code, string UserId, DateTimeOffset RedeemedAt, string? RequestId);

// Gift codes stopped early, and refunds.
public sealed partial class TavloOperator
{
    /// <summary>Stops a code at once; every later redemption is answered "code_expired". Nothing changes for those who redeemed it.</summary>
    public void DisableGiftCode(string code, OperatorAction by)
    {
        var now = Now;
        // The "disabled_at IS NULL" condition makes a second disable match no row, so the first
        // moment is kept and the caller hears "is disabled already".
        ChangeGiftCode(code, by, "giftcode disable", "", "is disabled already", (write, normalized) =>
            write.Command("UPDATE gift_codes SET disabled_at = $now WHERE code = $code AND disabled_at IS NULL")
                .With("$now", now).With("$code", normalized).ExecuteNonQuery());
    }

    /// <summary>Lets a disabled code work again (within its expiry and uses).</summary>
    public void EnableGiftCode(string code, OperatorAction by) =>
        ChangeGiftCode(code, by, "giftcode enable", "", "is not disabled", (write, normalized) =>
            write.Command("UPDATE gift_codes SET disabled_at = NULL WHERE code = $code AND disabled_at IS NOT NULL")
                .With("$code", normalized).ExecuteNonQuery());

    /// <summary>Moves a code's expiry to <paramref name="at"/> (now when absent).</summary>
    public void ExpireGiftCode(string code, DateTimeOffset? at, OperatorAction by)
    {
        // Stored as whole Unix seconds, so a fraction of a second is dropped. Resolving "now" here
        // lets the audit text and the row carry the same moment, even when the operator gave none.
        var when = at?.ToUnixTimeSeconds() ?? Now;
        ChangeGiftCode(code, by, "giftcode expire", " --at " + OperatorText.Time(DateTimeOffset.FromUnixTimeSeconds(when)), "", (write, normalized) =>
            write.Command("UPDATE gift_codes SET expires_at = $at WHERE code = $code").With("$at", when).With("$code", normalized).ExecuteNonQuery());
    }

    /// <summary>
    /// Shared path of disable, enable and expire. outcome is 0 for no such code, 1 for a code the
    /// update did not touch and 2 for a change. Disabling a disabled code finds the row, updates 0
    /// rows, ends at 1 and throws with the unchanged text.
    /// </summary>
    private void ChangeGiftCode(string code, OperatorAction by, string command, string extra, string unchanged, Func<WriteScope, string, int> update)
    {
        var normalized = GiftCodeService.Normalize(code) ?? throw new ArgumentException($"{code} is not a gift code.");
        var outcome = 0;
        Audited(by, true, command, normalized + extra, null, write =>
        {
            // Checked within the same write as the update; a row count of 0 alone could not tell
            // an unknown code from one already in the wanted state.
            if (write.Command("SELECT 1 FROM gift_codes WHERE code = $code").With("$code", normalized).ExecuteScalar() is null)
                return false;
            outcome = update(write, normalized) == 1 ? 2 : 1;
            return outcome == 2;
        });
        if (outcome == 0)
            throw new ArgumentException($"There is no gift code {normalized}.");
        if (outcome == 1)
            throw new ArgumentException($"The gift code {normalized} {unchanged}.");
    }

    /// <summary>Who redeemed a code, oldest first; null for a code that does not exist.</summary>
    public IReadOnlyList<RedemptionInfo>? ListRedemptions(string code, int limit = 1000)
    {
        var normalized = GiftCodeService.Normalize(code);
        if (normalized is null)
            return null;
        using var lease = database.Rent();
        // Separates an unknown code (null) from one without redemptions (an empty list).
        if (lease.Command("SELECT 1 FROM gift_codes WHERE code = $code").With("$code", normalized).ExecuteScalar() is null)
            return null;
        // user_id settles the order of redemptions made in the same second. The limit is forced
        // into 1 to 100000, so 0 still returns one row, and the rows kept are the oldest.
        using var reader = lease.Command("SELECT user_id, redeemed_at, request_id FROM gift_redemptions WHERE code = $code ORDER BY redeemed_at, user_id LIMIT $limit")
            .With("$code", normalized).With("$limit", Math.Clamp(limit, 1, 100_000)).ExecuteReader();
        var list = new List<RedemptionInfo>();
        while (reader.Read())
            list.Add(new RedemptionInfo(normalized, reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetNullableString(2)));
        return list;
    }

    /// <summary>
    /// Marks a paid order refunded (the money went back through the store). The order stays paid for the game,
    /// which keeps what it granted; the books and the audit show the refund.
    /// </summary>
    public OrderInfo RefundOrder(string orderNo, OperatorAction by)
    {
        OrderInfo? order = null;
        string? refusal = null;
        var now = Now;
        // Audited wants the player before the write starts, hence this early lookup; it is null
        // for an unknown order. The order is read again inside the write, and that reading
        // decides.
        var userId = FindOrder(orderNo)?.UserId;
        Audited(by, true, "order refund", orderNo, userId, write =>
        {
            // The block closes the reader before the update uses the same connection; PostgreSQL's
            // driver refuses a command while a reader is open.
            using (var reader = write.Command("SELECT " + OrderColumns + " FROM orders WHERE order_no = $order").With("$order", orderNo).ExecuteReader())
            {
                if (reader.Read())
                    order = ReadOrder(reader);
            }
            // The first matching case wins, so a missing order is ruled out before its status is
            // read, and an unpaid one before its refund time.
            refusal = order switch
            {
                null => $"There is no order {orderNo}.",
                { Status: not "paid" } => $"The order {orderNo} is {order.Status}, not paid: there is nothing to refund.",
                { RefundedAt: not null } => $"The order {orderNo} was refunded already, at {OperatorText.Time(order.RefundedAt)}.",
                _ => null,
            };
            if (refusal is not null)
                return false;
            write.Command("UPDATE orders SET refunded_at = $now WHERE order_no = $order").With("$now", now).With("$order", orderNo).ExecuteNonQuery();
            return true;
        });
        if (refusal is not null)
            throw new ArgumentException(refusal);
        // The order was read before the update, so the refund time is filled in from the same
        // value that was stored. It cannot be null here, as a missing order has already thrown.
        return order! with { RefundedAt = DateTimeOffset.FromUnixTimeSeconds(now) };
    }

    public OrderInfo? FindOrder(string orderNo)
    {
        using var lease = database.Rent();
        using var reader = lease.Command("SELECT " + OrderColumns + " FROM orders WHERE order_no = $order").With("$order", orderNo).ExecuteReader();
        return reader.Read() ? ReadOrder(reader) : null;
    }
}
