using System.Data.Common;
using Tavlo.Server.Data;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Commerce;

internal sealed record CheckoutRow(
    string CheckoutId, string Provider, string OrderNo, string UserId, string ProductId, long AmountMinor, string Currency,
    string Url, string State, bool Consumed, bool Refunded, bool Disputed, string? PaymentRef, string FormToken,
    long CreatedAt, long ExpiresAt, long CheckedAt);

/// <summary>The checkouts table: every change runs inside the caller's write, so it commits with what it belongs to.</summary>
internal sealed class CheckoutStore(Database database)
{
    private const string Columns =
        "checkout_id, provider, order_no, user_id, product_id, amount_minor, currency, url, state, consumed, refunded, disputed, payment_ref, form_token, created_at, expires_at, checked_at";

    public static void Insert(WriteScope write, CheckoutRow row, long now) =>
        write.Command($"""
            INSERT INTO checkouts({Columns}, updated_at)
            VALUES ($id, $provider, $order, $user, $product, $amount, $currency, $url, $state, 0, 0, 0, $payment, $form, $now, $expires, 0, $now)
            """)
            .With("$id", row.CheckoutId).With("$provider", row.Provider).With("$order", row.OrderNo).With("$user", row.UserId)
            .With("$product", row.ProductId).With("$amount", row.AmountMinor).With("$currency", row.Currency).With("$url", row.Url)
            .With("$state", row.State).With("$payment", row.PaymentRef).With("$form", row.FormToken)
            .With("$expires", row.ExpiresAt).With("$now", now).ExecuteNonQuery();

    public static CheckoutRow? Find(WriteScope write, string checkoutId)
    {
        using var reader = write.Command($"SELECT {Columns} FROM checkouts WHERE checkout_id = $id").With("$id", checkoutId).ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public CheckoutRow? Find(string checkoutId)
    {
        using var lease = database.Rent();
        using var reader = lease.Command($"SELECT {Columns} FROM checkouts WHERE checkout_id = $id").With("$id", checkoutId).ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>The order's checkout that can still be paid, newest first.</summary>
    public static CheckoutRow? FindLiveForOrder(WriteScope write, string orderNo, long now)
    {
        using var reader = write.Command($"""
            SELECT {Columns} FROM checkouts WHERE order_no = $order AND consumed = 0 AND state IN ('open', 'pending', 'paid') AND (state <> 'open' OR expires_at > $now)
            ORDER BY created_at DESC LIMIT 1
            """).With("$order", orderNo).With("$now", now).ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public static CheckoutRow? FindByPaymentRef(WriteScope write, string provider, string paymentRef)
    {
        using var reader = write.Command($"SELECT {Columns} FROM checkouts WHERE provider = $provider AND payment_ref = $ref")
            .With("$provider", provider).With("$ref", paymentRef).ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>Moves the checkout by <see cref="CheckoutState.Next"/>; answers the row before and after.</summary>
    public static (CheckoutRow Before, CheckoutRow After)? Apply(WriteScope write, string checkoutId, string reported, string? paymentRef, long now)
    {
        var before = Find(write, checkoutId);
        if (before is null)
            return null;
        var next = CheckoutState.Next(before.State, reported);
        var payment = before.PaymentRef ?? paymentRef;
        if (next != before.State || payment != before.PaymentRef)
        {
            write.Command("UPDATE checkouts SET state = $state, payment_ref = $payment, updated_at = $now, checked_at = $now WHERE checkout_id = $id")
                .With("$state", next).With("$payment", payment).With("$now", now).With("$id", checkoutId).ExecuteNonQuery();
        }
        else
        {
            write.Command("UPDATE checkouts SET checked_at = $now WHERE checkout_id = $id").With("$now", now).With("$id", checkoutId).ExecuteNonQuery();
        }
        return (before, before with { State = next, PaymentRef = payment, CheckedAt = now });
    }

    /// <summary>The player's checkouts that were paid (or are pending) and not yet settled, oldest first.</summary>
    public IReadOnlyList<CheckoutRow> ListUnconsumed(string userId) =>
        List("WHERE user_id = $user AND consumed = 0 AND refunded = 0 AND state IN ('paid', 'pending') ORDER BY created_at, checkout_id", userId, 0);

    /// <summary>The player's open checkouts of the last day, to ask the provider about when no event came.</summary>
    public IReadOnlyList<CheckoutRow> ListOpen(string userId, long since) =>
        List("WHERE user_id = $user AND consumed = 0 AND state = 'open' AND created_at >= $since ORDER BY created_at DESC LIMIT 10", userId, since);

    private List<CheckoutRow> List(string where, string userId, long since)
    {
        using var lease = database.Rent();
        using var reader = lease.Command($"SELECT {Columns} FROM checkouts {where}").With("$user", userId).With("$since", since).ExecuteReader();
        var rows = new List<CheckoutRow>();
        while (reader.Read())
            rows.Add(Read(reader));
        return rows;
    }

    /// <summary>
    /// A checkout as the order settlement sees a store purchase: its id is the token, its order number the account
    /// id it was opened with. A cancelled checkout is no purchase at all.
    /// </summary>
    public static StorePurchase? FindAsPurchase(WriteScope write, string token)
    {
        var row = Find(write, token);
        if (row is null || row.State == CheckoutState.Cancelled)
            return null;
        return new StorePurchase(row.CheckoutId, row.PaymentRef ?? row.CheckoutId, row.ProductId, row.UserId, row.OrderNo,
            row.State == CheckoutState.Paid ? StorePurchase.Purchased : StorePurchase.Pending, row.Consumed, row.Consumed, row.CreatedAt, row.Refunded);
    }

    public static bool Consume(WriteScope write, string checkoutId) =>
        write.Command("UPDATE checkouts SET consumed = 1 WHERE checkout_id = $id AND consumed = 0 AND state = 'paid'")
            .With("$id", checkoutId).ExecuteNonQuery() == 1;

    /// <summary>Marks a payment that must go back to the player (a second payment of a one-time product).</summary>
    public static bool MarkRefunded(WriteScope write, string checkoutId) =>
        write.Command("UPDATE checkouts SET refunded = 1 WHERE checkout_id = $id AND consumed = 0 AND refunded = 0")
            .With("$id", checkoutId).ExecuteNonQuery() == 1;

    /// <summary>The provider reported a refund or dispute: the checkout and its order are marked for the operator.</summary>
    public static void Flag(WriteScope write, CheckoutRow row, string flag)
    {
        var column = flag == "disputed" ? "disputed" : "refunded";
        write.Command($"UPDATE checkouts SET {column} = 1 WHERE checkout_id = $id").With("$id", row.CheckoutId).ExecuteNonQuery();
        write.Command("UPDATE orders SET provider_flag = $flag WHERE order_no = $order").With("$flag", flag).With("$order", row.OrderNo).ExecuteNonQuery();
    }

    /// <summary>Remembers a provider event; false when it was seen before (a redelivery).</summary>
    public static bool RecordEvent(WriteScope write, string provider, string eventId, string type, string? checkoutId, long now) =>
        write.Command("""
            INSERT INTO checkout_events(provider, event_id, event_type, checkout_id, received_at) VALUES ($provider, $event, $type, $checkout, $now)
            ON CONFLICT DO NOTHING
            """)
            .With("$provider", provider).With("$event", eventId).With("$type", type).With("$checkout", checkoutId).With("$now", now)
            .ExecuteNonQuery() == 1;

    private static CheckoutRow Read(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetString(6), r.GetString(7),
            r.GetString(8), r.GetInt64(9) != 0, r.GetInt64(10) != 0, r.GetInt64(11) != 0, r.GetNullableString(12), r.GetString(13),
            r.GetInt64(14), r.GetInt64(15), r.GetInt64(16));
}
