using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Operator;

public sealed record OrderInfo(
    string OrderNo, string UserId, string ProductId, string Status, string? StoreOrderId,
    bool IsFirstPurchase, bool RecoveryMode, DateTimeOffset CreatedAt, DateTimeOffset? PaidAt);

public sealed record UserInfo(
    string UserId, string DisplayName, string Email, string Issuer, string Subject,
    DateTimeOffset CreatedAt, DateTimeOffset LastLoginAt,
    IReadOnlyList<string> AcceptedPolicySets, IReadOnlyList<string> SaveKeys,
    int OrderCount, int PaidOrderCount, IReadOnlyList<string> RedeemedCodes);

public sealed record StorePurchaseInfo(
    string PurchaseToken, string StoreOrderId, string ProductId, string Account, string ObfuscatedAccountId,
    string State, bool Consumed, DateTimeOffset PurchaseTime, bool Refunded = false);

/// <param name="OneTime">Sold once per player.</param>
public sealed record ProductInfo(string ProductId, string Key, string ServerReward, bool Enabled, string FormattedPrice, bool OneTime = false);

/// <summary>What an operator can do with a server's data: gift codes, orders, users, product rewards.</summary>
public sealed class TavloOperator
{
    private readonly Database database;
    private readonly GiftCodeService giftCodes;
    private readonly SandboxStore store;

    internal TavloOperator(Database database, GiftCodeService giftCodes, SandboxStore store)
    {
        this.database = database;
        this.giftCodes = giftCodes;
        this.store = store;
    }

    /// <summary>Unconsumed purchases of the sandbox store, of one account or all, oldest first.</summary>
    public IReadOnlyList<StorePurchaseInfo> ListStorePurchases(string? account = null, int limit = 100) =>
        store.ListAllUnconsumed(account, limit).Select(Info).ToList();

    /// <summary>One store purchase, consumed and refunded ones too; none for an unknown token.</summary>
    public StorePurchaseInfo? FindStorePurchase(string purchaseToken) =>
        store.Find(purchaseToken) is { } purchase ? Info(purchase) : null;

    /// <summary>The sandbox store completes a pending purchase. Throws <see cref="ArgumentException"/> for an unknown or consumed one.</summary>
    public StorePurchaseInfo CompleteStorePurchase(string purchaseToken)
    {
        try
        {
            return Info(store.SetState(purchaseToken, StorePurchase.Purchased));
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

    private static StorePurchaseInfo Info(StorePurchase p) =>
        new(p.PurchaseToken, p.State == StorePurchase.Pending ? "" : p.OrderId, p.ProductId, p.Account, p.ObfuscatedAccountId,
            p.State, p.Consumed, DateTimeOffset.FromUnixTimeSeconds(p.PurchaseTime), p.Refunded);

    /// <summary>Adds a gift code. Throws <see cref="ArgumentException"/> for a bad code, reward, use count or a code that exists.</summary>
    public void AddGiftCode(string code, string rewardJson, int totalUses, DateTimeOffset? expiresAt) =>
        giftCodes.Add(code, rewardJson, totalUses, expiresAt);

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => giftCodes.List();

    public IReadOnlyList<OrderInfo> ListOrders(string? userId = null, int limit = 100)
    {
        using var lease = database.Rent();
        var command = lease.Command(userId is null
            ? "SELECT order_no, user_id, product_id, status, store_order_id, is_first_purchase, recovery_mode, created_at, paid_at FROM orders ORDER BY created_at DESC, rowid DESC LIMIT $limit"
            : "SELECT order_no, user_id, product_id, status, store_order_id, is_first_purchase, recovery_mode, created_at, paid_at FROM orders WHERE user_id = $user ORDER BY created_at DESC, rowid DESC LIMIT $limit");
        command.With("$limit", Math.Clamp(limit, 1, 100_000));
        if (userId is not null)
            command.With("$user", userId);
        using var reader = command.ExecuteReader();
        var orders = new List<OrderInfo>();
        while (reader.Read())
        {
            var paidAt = reader.GetNullableInt64(8);
            orders.Add(new OrderInfo(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetNullableString(4), reader.GetInt64(5) != 0, reader.GetInt64(6) != 0,
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(7)),
                paidAt is null ? null : DateTimeOffset.FromUnixTimeSeconds(paidAt.Value)));
        }
        return orders;
    }

    public IReadOnlyList<UserInfo> ListUsers(int limit = 100)
    {
        var ids = new List<string>();
        using (var lease = database.Rent())
        using (var reader = lease.Command("SELECT user_id FROM users ORDER BY created_at DESC, user_id LIMIT $limit")
                   .With("$limit", Math.Clamp(limit, 1, 100_000)).ExecuteReader())
        {
            while (reader.Read())
                ids.Add(reader.GetString(0));
        }
        return ids.Select(id => FindUser(id)!).ToList();
    }

    public UserInfo? FindUser(string userId)
    {
        using var lease = database.Rent();
        string displayName, email, issuer, subject;
        long createdAt, lastLoginAt;
        using (var reader = lease.Command("SELECT display_name, email, issuer, subject, created_at, last_login_at FROM users WHERE user_id = $user")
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
        }
        var consents = Strings(lease, "SELECT policy_set_id FROM consents WHERE user_id = $user ORDER BY accepted_at", userId);
        var saves = Strings(lease, "SELECT save_key FROM saves WHERE user_id = $user ORDER BY save_key", userId);
        var codes = Strings(lease, "SELECT code FROM gift_redemptions WHERE user_id = $user ORDER BY redeemed_at", userId);
        var orderCount = Convert.ToInt32(lease.Command("SELECT COUNT(*) FROM orders WHERE user_id = $user").With("$user", userId).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        var paidCount = Convert.ToInt32(lease.Command("SELECT COUNT(*) FROM orders WHERE user_id = $user AND status = 'paid'").With("$user", userId).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return new UserInfo(userId, displayName, email, issuer, subject,
            DateTimeOffset.FromUnixTimeSeconds(createdAt), DateTimeOffset.FromUnixTimeSeconds(lastLoginAt),
            consents, saves, orderCount, paidCount, codes);
    }

    public IReadOnlyList<ProductInfo> ListProducts()
    {
        using var lease = database.Rent();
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
    public void SetProductReward(string productId, string rewardJson)
    {
        var reward = GiftCodeService.NormalizeReward(rewardJson);
        var updated = database.Write(write => write.Command("UPDATE products SET server_reward = $reward WHERE product_id = $product")
            .With("$reward", reward).With("$product", productId).ExecuteNonQuery());
        if (updated != 1)
            throw new ArgumentException($"There is no product {productId}.", nameof(productId));
    }

    private static List<string> Strings(PooledConnection lease, string sql, string userId)
    {
        using var reader = lease.Command(sql).With("$user", userId).ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
            values.Add(reader.GetString(0));
        return values;
    }
}
