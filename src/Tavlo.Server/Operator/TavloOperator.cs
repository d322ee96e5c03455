/*
 * Serves operator commands by reading the server's database directly and by changing it through
 * audited writes. Listing and lookup methods rent a pooled connection, bind caller values as
 * parameters and map rows to records by column position. Product and player changes go through
 * Audited, which checks the operator before the transaction opens and writes the audit row inside
 * it; gift codes and store purchases are handed to their own services. Times are stored as Unix
 * seconds and leave as DateTimeOffset, with a null column staying null.
 */
using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Operator;

/// <summary>
/// Refunds are told by RefundedAt and not by Status, which is passed on exactly as the row holds
/// it.
/// </summary>
public sealed record OrderInfo(
    string OrderNo, string UserId, string ProductId, string Status, string? StoreOrderId,
    bool IsFirstPurchase, bool RecoveryMode, DateTimeOffset CreatedAt, DateTimeOffset? PaidAt, DateTimeOffset? RefundedAt = null);

/// <summary>
/// An erased player still yields a record: name and e-mail are empty, Issuer is "erased", Subject
/// equals UserId and ErasedAt is set. PendingGrants counts only grants the game has not
/// acknowledged.
/// </summary>
public sealed record UserInfo(
    string UserId, string DisplayName, string Email, string Issuer, string Subject,
    DateTimeOffset CreatedAt, DateTimeOffset LastLoginAt,
    IReadOnlyList<string> AcceptedPolicySets, IReadOnlyList<string> SaveKeys,
    int OrderCount, int PaidOrderCount, IReadOnlyList<string> RedeemedCodes,
    DateTimeOffset? BannedAt = null, string? BanReason = null, DateTimeOffset? ErasedAt = null, int PendingGrants = 0, int RefundedOrderCount = 0);

/// <summary>
/// StoreOrderId is empty while the purchase is pending, so test State before relying on it.
/// </summary>
public sealed record StorePurchaseInfo(
    string PurchaseToken, string StoreOrderId, string ProductId, string Account, string ObfuscatedAccountId,
    string State, bool Consumed, DateTimeOffset PurchaseTime, bool Refunded = false);

/// <param name="OneTime">Sold once per player.</param>
public sealed record ProductInfo(string ProductId, string Key, string ServerReward, bool Enabled, string FormattedPrice, bool OneTime = false);

/// <summary>
/// What an operator can do with a server's data: gift codes, orders, users, product rewards, and the live
/// operations (bans, erasure, refunds, grants) with their audit log.
/// </summary>
public sealed partial class TavloOperator
{
    private readonly Database database;
    private readonly GiftCodeService giftCodes;
    private readonly SandboxStore store;
    private readonly TimeProvider clock;
    /// <summary>
    /// May be null; ChangePlayer then skips the refresh and only the database carries a ban or
    /// erasure.
    /// </summary>
    private readonly Auth.BlockedPlayers? blocked;

    internal TavloOperator(Database database, GiftCodeService giftCodes, SandboxStore store, TimeProvider? clock = null, Auth.BlockedPlayers? blocked = null)
    {
        this.database = database;
        this.giftCodes = giftCodes;
        this.store = store;
        this.clock = clock ?? TimeProvider.System;
        this.blocked = blocked;
    }

    /// <summary>
    /// Whole seconds, so two changes within one second carry the same time, and queries ordered by
    /// time need a second sort key.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Unconsumed purchases of the sandbox store, of one account or all, oldest first.</summary>
    public IReadOnlyList<StorePurchaseInfo> ListStorePurchases(string? account = null, int limit = 100) =>
        store.ListAllUnconsumed(account, limit).Select(Info).ToList();

    /// <summary>One store purchase, consumed and refunded ones too; none for an unknown token.</summary>
    public StorePurchaseInfo? FindStorePurchase(string purchaseToken) =>
        store.Find(purchaseToken) is { } purchase ? Info(purchase) : null;

    /// <summary>The sandbox store completes a pending purchase. Throws <see cref="ArgumentException"/> for an unknown or consumed one.</summary>
    public StorePurchaseInfo CompleteStorePurchase(string purchaseToken, OperatorAction? by = null)
    {
        // The store reports an unknown token and a consumed purchase with two different exception
        // types. Both become ArgumentException with the first one kept inside, so a caller handles
        // a single type for bad input.
        try
        {
            var completed = Info(store.SetState(purchaseToken, StorePurchase.Purchased));
            // The store's own change is the sandbox's; the audit row follows it in a transaction of its own.
            Audited(by, false, "store complete", Masked(purchaseToken), null, _ => true);
            return completed;
        }
        catch (KeyNotFoundException e)
        {
            throw new ArgumentException("There is no store purchase with that token.", nameof(purchaseToken), e);
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException("That store purchase is consumed already.", nameof(purchaseToken), e);
        }
    }

    /// <summary>
    /// The order id is held back until the purchase leaves the pending state, even if the store's
    /// record already has one.
    /// </summary>
    private static StorePurchaseInfo Info(StorePurchase p) =>
        new(p.PurchaseToken, p.State == StorePurchase.Pending ? "" : p.OrderId, p.ProductId, p.Account, p.ObfuscatedAccountId,
            p.State, p.Consumed, DateTimeOffset.FromUnixTimeSeconds(p.PurchaseTime), p.Refunded);

    /// <summary>Adds a gift code. Throws <see cref="ArgumentException"/> for a bad code, reward, use count or a code that exists.</summary>
    public void AddGiftCode(string code, string rewardJson, int totalUses, DateTimeOffset? expiresAt, OperatorAction? by = null)
    {
        // Checked before Add runs, so an operator entry that is refused stops the call before any
        // code is written.
        var checkedBy = by is null ? null : OperatorAudit.Checked(by, reasonRequired: false);
        // The audit write is passed as a callback and uses the write scope Add gives it; without
        // an operator the callback is null and nothing is recorded. The code and reward are logged
        // in their normalised form, not as typed.
        giftCodes.Add(code, rewardJson, totalUses, expiresAt, checkedBy is null ? null : write => OperatorAudit.Record(write, checkedBy, "giftcode add",
            $"{GiftCodeService.Normalize(code)} --reward {GiftCodeService.NormalizeReward(rewardJson)} --uses {totalUses} --expires {OperatorText.Time(expiresAt)}", null, Now));
    }

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => giftCodes.List();

    public IReadOnlyList<OrderInfo> ListOrders(string? userId = null, int limit = 100)
    {
        using var lease = database.Rent();
        // Both texts are built from constants only; the user id is bound below, and only when the
        // text has a $user. The rowid breaks ties between orders created in the same second, later
        // rows first.
        var command = lease.Command(userId is null
            ? "SELECT " + OrderColumns + " FROM orders ORDER BY created_at DESC, rowid DESC LIMIT $limit"
            : "SELECT " + OrderColumns + " FROM orders WHERE user_id = $user ORDER BY created_at DESC, rowid DESC LIMIT $limit");
        // A limit of 0 or -5 becomes 1 and 500,000 becomes 100,000. The lower bound matters
        // because SQLite takes a negative LIMIT as no limit at all.
        command.With("$limit", Math.Clamp(limit, 1, 100_000));
        if (userId is not null)
            command.With("$user", userId);
        using var reader = command.ExecuteReader();
        var orders = new List<OrderInfo>();
        while (reader.Read())
            orders.Add(ReadOrder(reader));
        return orders;
    }

    /// <summary>
    /// ReadOrder reads these columns by position, 0 for order_no to 9 for refunded_at. Add a new
    /// column at the end and extend ReadOrder with it, since one put in the middle shifts every
    /// later index.
    /// </summary>
    private const string OrderColumns = "order_no, user_id, product_id, status, store_order_id, is_first_purchase, recovery_mode, created_at, paid_at, refunded_at";

    private static OrderInfo ReadOrder(System.Data.Common.DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetNullableString(4), reader.GetInt64(5) != 0, reader.GetInt64(6) != 0,
            DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(7)), Time(reader.GetNullableInt64(8)), Time(reader.GetNullableInt64(9)));

    /// <summary>
    /// Only null means "did not happen"; a stored 0 would come out as 1 January 1970.
    /// </summary>
    private static DateTimeOffset? Time(long? seconds) => seconds is null ? null : DateTimeOffset.FromUnixTimeSeconds(seconds.Value);

    public IReadOnlyList<UserInfo> ListUsers(int limit = 100)
    {
        // The ids are collected first so that this connection is returned before FindUser rents
        // its own for each player.
        var ids = new List<string>();
        using (var lease = database.Rent())
        using (var reader = lease.Command("SELECT user_id FROM users ORDER BY created_at DESC, user_id LIMIT $limit")
                   .With("$limit", Math.Clamp(limit, 1, 100_000)).ExecuteReader())
        {
            while (reader.Read())
                ids.Add(reader.GetString(0));
        }
        // Each player costs the eight queries of FindUser, so 100 players take 800 on top of the
        // first. The "!" relies on user rows staying in place, which holds for ErasePlayer: it
        // blanks the row and does not delete it.
        return ids.Select(id => FindUser(id)!).ToList();
    }

    public UserInfo? FindUser(string userId)
    {
        using var lease = database.Rent();
        // The row is copied into locals so that its reader is closed before the seven further
        // queries run on the same connection.
        string displayName, email, issuer, subject;
        long createdAt, lastLoginAt;
        long? bannedAt, erasedAt;
        string? banReason;
        using (var reader = lease.Command("SELECT display_name, email, issuer, subject, created_at, last_login_at, banned_at, ban_reason, erased_at FROM users WHERE user_id = $user")
                   .With("$user", userId).ExecuteReader())
        {
            if (!reader.Read())
                return null;
            displayName = reader.GetString(0);
            email = reader.GetString(1);
            issuer = reader.GetString(2);
            subject = reader.GetString(3);
            createdAt = reader.GetInt64(4);
            lastLoginAt = reader.GetInt64(5);
            bannedAt = reader.GetNullableInt64(6);
            banReason = reader.GetNullableString(7);
            erasedAt = reader.GetNullableInt64(8);
        }
        var consents = Strings(lease, "SELECT policy_set_id FROM consents WHERE user_id = $user ORDER BY accepted_at", userId);
        var saves = Strings(lease, "SELECT save_key FROM saves WHERE user_id = $user ORDER BY save_key", userId);
        var codes = Strings(lease, "SELECT code FROM gift_redemptions WHERE user_id = $user ORDER BY redeemed_at", userId);
        // The counts overlap and are not meant to add up: the first takes every status, and the
        // paid and refunded ones test different columns. Erasing a player with 5 orders, 3 of them
        // paid, leaves 3 and 3, because open orders are deleted and paid ones kept.
        var orderCount = Count(lease, "SELECT COUNT(*) FROM orders WHERE user_id = $user", userId);
        var paidCount = Count(lease, "SELECT COUNT(*) FROM orders WHERE user_id = $user AND status = 'paid'", userId);
        var refundedCount = Count(lease, "SELECT COUNT(*) FROM orders WHERE user_id = $user AND refunded_at IS NOT NULL", userId);
        var pendingGrants = Count(lease, "SELECT COUNT(*) FROM operator_grants WHERE user_id = $user AND acknowledged_at IS NULL", userId);
        // Passed by position, with neighbouring integers the compiler cannot tell apart: orders
        // before paid orders, pending grants before refunded orders.
        return new UserInfo(userId, displayName, email, issuer, subject,
            DateTimeOffset.FromUnixTimeSeconds(createdAt), DateTimeOffset.FromUnixTimeSeconds(lastLoginAt),
            consents, saves, orderCount, paidCount, codes, Time(bannedAt), banReason, Time(erasedAt), pendingGrants, refundedCount);
    }

    public IReadOnlyList<ProductInfo> ListProducts()
    {
        using var lease = database.Rent();
        // The left join keeps products that have no store row; they get an empty price and sort as
        // 0, ahead of any positive price. With no price, 4,990,000 and 990,000 micros, the order
        // is no price, 990,000, 4,990,000.
        using var reader = lease.Command("""
            SELECT p.product_id, p.product_key, p.server_reward, p.enabled, COALESCE(s.formatted_price, ''), p.one_time
            FROM products p LEFT JOIN store_products s ON s.product_id = p.product_id
            ORDER BY COALESCE(s.price_micros, 0), p.product_id
            """).ExecuteReader();
        var products = new List<ProductInfo>();
        while (reader.Read())
            products.Add(new ProductInfo(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0, reader.GetString(4),
                reader.GetInt64(5) != 0));
        return products;
    }

    /// <summary>Sets the reward the server adds when an order of this product is paid.</summary>
    public void SetProductReward(string productId, string rewardJson, OperatorAction? by = null)
    {
        // Normalised once, so the product row and the audit row hold the same text.
        var reward = GiftCodeService.NormalizeReward(rewardJson);
        // The number of updated rows is the answer: an unknown product updates 0, which makes
        // Audited skip the audit row and return false, and the exception follows after the
        // transaction.
        var updated = Audited(by, false, "product set-reward", $"{productId} --reward {reward}", null, write =>
            write.Command("UPDATE products SET server_reward = $reward WHERE product_id = $product")
                .With("$reward", reward).With("$product", productId).ExecuteNonQuery() == 1);
        if (!updated)
            throw new ArgumentException($"There is no product {productId}.", nameof(productId));
    }

    /// <summary>
    /// Runs <paramref name="change"/> in one write transaction and, when it answers true and an operator is named,
    /// writes the audit row in the same transaction.
    /// </summary>
    private bool Audited(OperatorAction? by, bool reasonRequired, string command, string arguments, string? userId, Func<WriteScope, bool> change)
    {
        // A missing operator is accepted only where no reason is required; the change then runs
        // without an audit row. Both checks come before the write, so a refusal leaves the data
        // untouched.
        var checkedBy = by is null ? null : OperatorAudit.Checked(by, reasonRequired);
        if (reasonRequired && checkedBy is null)
            throw new ArgumentException("Say why with --reason TEXT: the audit log keeps it with the change.");
        var now = Now;
        return database.Write(write =>
        {
            // A false answer only skips the audit row; nothing here undoes what the change has
            // already written. A change must therefore decide to refuse before its first write, as
            // ChangePlayer does by reading the player's state first.
            if (!change(write))
                return false;
            if (checkedBy is not null)
                OperatorAudit.Record(write, checkedBy, command, arguments, userId, now);
            return true;
        });
    }

    /// <summary>The audit log, newest first: of one player or all, from a moment on.</summary>
    public IReadOnlyList<AuditEntry> ListAudit(string? userId = null, DateTimeOffset? since = null, int limit = 100) =>
        OperatorAudit.List(database, userId, since, limit);

    // A purchase token settles an order: the audit names it by its start only.
    private static string Masked(string token) => token.Length <= 8 ? "****" : token[..8] + "…";

    /// <summary>
    /// COUNT always gives one row, so the scalar is not null. It arrives as a 64-bit value, and the
    /// conversion throws on overflow instead of wrapping.
    /// </summary>
    private static int Count(PooledConnection lease, string sql, string userId) =>
        Convert.ToInt32(lease.Command(sql).With("$user", userId).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the first column only and expects it to be non-null. The list is filled before
    /// returning, so the reader is closed and the caller can run its next query on the same
    /// connection.
    /// </summary>
    private static List<string> Strings(PooledConnection lease, string sql, string userId)
    {
        using var reader = lease.Command(sql).With("$user", userId).ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
            values.Add(reader.GetString(0));
        return values;
    }
}
