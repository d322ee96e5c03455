/*
 * Turns a player's payment, made in the store or through a web checkout, into exactly one paid
 * order carrying its reward. An order begins as 'created', from CreateAsync or from a recovery
 * with no order to attach to, and becomes paid only in Settle, which SubmitAsync and RecoverAsync
 * both reach once their checks pass. Each of these runs its checks and changes in a single
 * database write, so an exception thrown inside leaves nothing half done. Owned and Query only
 * read, through a rented connection.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tavlo.Server.Data;
using Tavlo.Server.Protocol;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Commerce;

/// <summary>
/// Recharge orders: created for one user and product, settled once against a verified store purchase,
/// which is then consumed. Repeated submissions of a settled order answer the same result again. A one-time
/// product is sold once per player: a second order is refused, and a second store payment is refunded.
/// </summary>
internal sealed class RechargeService(Database database, SandboxStore store, CheckoutStore checkouts, int maxOpenOrders, TimeProvider clock, ILogger logger)
{
    /// <summary>
    /// Created and paid are also stored in the orders table, where the SQL below repeats them as
    /// literals, so renaming one here means changing those queries too. Pending appears only in
    /// answers: the order itself stays 'created' while its payment is unfinished.
    /// </summary>
    public const string StatusCreated = "created";
    public const string StatusPaid = "paid";
    public const string StatusPending = "pending";

    private const int MaxProductIdLength = 128;
    private const int MaxPurchaseTokenLength = 1024;
    private const int MaxOrderNoLength = 64;
    /// <summary>
    /// Counted in seconds (86,400), the unit of created_at.
    /// </summary>
    private const long OpenOrderWindowSeconds = 24 * 3600;

    /// <summary>
    /// PurchaseToken and Reward stay null until Settle fills them in the same update that marks the
    /// order paid, so an order found by its token is a paid one.
    /// </summary>
    private sealed record OrderRow(
        string OrderNo, string UserId, string ProductId, string Status, string? PurchaseToken,
        string? Reward, bool IsFirstPurchase, bool RecoveryMode);

    public async Task<RechargeCreateResponseData> CreateAsync(string userId, RechargeCreateRequest request, CancellationToken cancellationToken)
    {
        var productId = RequireProductId(request.product_id);
        var orderNo = await database.WriteAsync(write =>
        {
            // Checked in the same write as the insert, so the order is made against the catalogue
            // state that was tested.
            if (!IsSellable(write, productId))
                throw new ApiException(ApiErrors.InvalidProduct);
            if (OwnsOneTime(write, userId, productId))
                throw new ApiException(ApiErrors.ProductAlreadyOwned);
            // The protocol has no way to cancel an order, so an honest player's cancelled purchases stay
            // open: only the last day's open orders count.
            var since = clock.GetUtcNow().ToUnixTimeSeconds() - OpenOrderWindowSeconds;
            // The limit is compared before the new order exists: with maxOpenOrders at 5, five
            // open orders refuse the sixth. Paid orders drop out of the count, and the count
            // covers all products together.
            if (Convert.ToInt64(write.Command("SELECT COUNT(*) FROM orders WHERE user_id = $user AND created_at >= $since AND status = 'created'")
                    .With("$user", userId).With("$since", since).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= maxOpenOrders)
                throw new ApiException(ApiErrors.TooManyOpenOrders);
            return InsertOrder(write, userId, productId, recoveryMode: false, clientTraceId: null);
        }, cancellationToken);
        // Logged and counted only after the write has returned, so an order that was refused or
        // failed to commit is never reported as created.
        logger.LogInformation("Order {OrderNo} created for user {UserId}, product {ProductId}", orderNo, userId, productId);
        Observability.ServerMetrics.OrderCreated();
        return new RechargeCreateResponseData { order_no = orderNo, product_id = productId, status = StatusCreated };
    }

    public async Task<RechargeSubmitResponseData> SubmitAsync(string userId, RechargeSubmitRequest request, CancellationToken cancellationToken)
    {
        var orderNo = RequireOrderNo(request.order_no);
        var token = RequirePurchaseToken(request.purchase_token);
        // Exactly one of answer and refusal is set, which is what makes the null-forgiving return
        // at the end valid.
        var (answer, settledNow, refusal) = await database.WriteAsync(write => Submit(write, userId, orderNo, token, request.product_id), cancellationToken);
        if (refusal is { } refused)
        {
            logger.LogInformation("Order {OrderNo} of user {UserId} refused: the one-time product is owned already; its store payment was refunded", orderNo, userId);
            throw new ApiException(refused);
        }
        // The flag is false for a repeated submission and for a pending payment, so the metric can
        // tell those from a new settlement.
        Observability.ServerMetrics.OrderSettled(settledNow);
        if (settledNow)
            logger.LogInformation("Order {OrderNo} paid by user {UserId}", orderNo, userId);
        return answer!;
    }

    // A refusal that must commit (the refund) comes back as a value; the caller throws it after the commit.
    private (RechargeSubmitResponseData? Answer, bool SettledNow, ApiError? Refusal) Submit(WriteScope write, string userId, string orderNo, string token, string? requestedProductId)
    {
        var order = FindOrder(write, orderNo);
        // Another user's order is answered like a missing one.
        if (order is null || order.UserId != userId)
            throw new ApiException(ApiErrors.OrderNotFound);
        // The product id is optional in a submission; when it is given it must agree with the
        // order, and when absent the order's own product decides.
        if (!string.IsNullOrEmpty(requestedProductId) && requestedProductId != order.ProductId)
            throw new ApiException(ApiErrors.ProductMismatch);

        // This has to come before the token and consumed checks: a settled order's purchase is
        // already attached and consumed, so a client repeating a submission after a lost answer
        // would otherwise get an error instead of its stored result.
        if (order.Status == StatusPaid)
        {
            if (order.PurchaseToken == token)
                return (SubmitAnswer(order), false, null);
            throw new ApiException(ApiErrors.OrderAlreadyPaid);
        }

        // One token settles one order. The order at hand is unpaid here, so any order found by
        // this token is a different one, whoever owns it.
        if (FindOrderByToken(write, token) is not null)
            throw new ApiException(ApiErrors.PurchaseTokenUsed);

        var purchase = FindPurchase(write, token) ?? throw new ApiException(ApiErrors.PurchaseNotFound);
        if (purchase.ProductId != order.ProductId)
            throw new ApiException(ApiErrors.ProductMismatch);
        // The purchase carries the number of the order it was opened for. A purchase without one
        // cannot pass here; Recover is the path that accepts it.
        if (purchase.ObfuscatedAccountId != order.OrderNo)
            throw new ApiException(ApiErrors.PurchaseOrderMismatch);
        if (purchase.Consumed)
            throw new ApiException(ApiErrors.PurchaseConsumed);
        // Comes after the product and order checks because it may refund: only a purchase known to
        // belong to this order may be touched. It returns instead of throwing so that the refund
        // is committed.
        if (RefundIfOwned(write, userId, purchase))
            return (null, false, ApiErrors.ProductAlreadyOwned);
        // Nothing is written for an unfinished payment, so the same order and token can be
        // submitted again once the payment completes.
        if (purchase.State != StorePurchase.Purchased)
            return (new RechargeSubmitResponseData { verified = false, status = StatusPending, order_no = order.OrderNo }, false, null);

        return (SubmitAnswer(Settle(write, order, purchase, recoveryMode: false)), true, null);
    }

    public async Task<RechargeRecoverResponseData> RecoverAsync(string userId, RechargeRecoverRequest request, CancellationToken cancellationToken)
    {
        var productId = RequireProductId(request.product_id);
        var token = RequirePurchaseToken(request.purchase_token);
        // The trace id is only stored for diagnosis, so a long one is cut to 128 characters
        // instead of failing the recovery. It is saved only if the recovery has to create an
        // order.
        var traceId = string.IsNullOrEmpty(request.client_trace_id) ? null
            : request.client_trace_id.Length > 128 ? request.client_trace_id[..128] : request.client_trace_id;
        var (answer, settledNow, refusal) = await database.WriteAsync(write => Recover(write, userId, productId, token, traceId), cancellationToken);
        if (refusal is { } refused)
        {
            logger.LogInformation("Recovery for user {UserId} refused: the one-time product {ProductId} is owned already; its store payment was refunded", userId, productId);
            throw new ApiException(refused);
        }
        Observability.ServerMetrics.OrderSettled(settledNow);
        if (settledNow)
            logger.LogInformation("Order {OrderNo} paid by user {UserId} through recovery", answer!.order_no, userId);
        return answer!;
    }

    private (RechargeRecoverResponseData? Answer, bool SettledNow, ApiError? Refusal) Recover(WriteScope write, string userId, string productId, string token, string? traceId)
    {
        // Looked up first so that a recovery repeated after success, or one that follows a
        // successful submit, gets the stored result without reaching the consumed check, which
        // would reject it.
        var attached = FindOrderByToken(write, token);
        if (attached is not null)
        {
            if (attached.UserId != userId)
                throw new ApiException(ApiErrors.PurchaseTokenUsed);
            return (RecoverAnswer(attached), false, null);
        }

        var purchase = FindPurchase(write, token) ?? throw new ApiException(ApiErrors.PurchaseNotFound);
        if (purchase.ProductId != productId)
            throw new ApiException(ApiErrors.ProductMismatch);
        if (purchase.Consumed)
            throw new ApiException(ApiErrors.PurchaseConsumed);

        // Stays null only when the purchase names no order and the player has no suitable open
        // one; a new order is then made further down, after the payment is known to be complete.
        OrderRow? target;
        if (purchase.ObfuscatedAccountId.Length > 0)
        {
            // The purchase names its order: it may only settle that order, and only for its owner.
            target = FindOrder(write, purchase.ObfuscatedAccountId);
            if (target is null || target.UserId != userId)
                throw new ApiException(ApiErrors.PurchaseOrderMismatch);
            if (target.ProductId != purchase.ProductId)
                throw new ApiException(ApiErrors.ProductMismatch);
            // The token was not attached to any order above, so a paid target was settled by a
            // different purchase and cannot take this one as well.
            if (target.Status == StatusPaid)
                throw new ApiException(ApiErrors.OrderAlreadyPaid);
        }
        else
        {
            // Without an order number nothing of ours names the buyer: only the store's account binding does, so
            // a token that another player learns is not theirs to claim.
            if (purchase.Account != StoreAccountOf(write, userId))
                throw new ApiException(ApiErrors.PurchaseOrderMismatch);
            target = FindOldestOpenOrder(write, userId, purchase.ProductId);
        }

        // Runs only after the purchase has been tied to this user, since it can refund. It also
        // precedes order creation, so a refused recovery leaves no new order behind.
        if (RefundIfOwned(write, userId, purchase))
            return (null, false, ApiErrors.ProductAlreadyOwned);
        // A pending purchase creates no order, so a client may ask repeatedly without piling them
        // up. The order number is empty when there is no target yet.
        if (purchase.State != StorePurchase.Purchased)
            return (new RechargeRecoverResponseData { verified = false, order_no = target?.OrderNo ?? "", status = StatusPending, recovery_mode = true }, false, null);

        if (target is null)
        {
            // Only a newly made order needs a product on sale. An order that already exists is
            // settled even if its product was disabled in the meantime.
            if (!IsSellable(write, purchase.ProductId))
                throw new ApiException(ApiErrors.InvalidProduct);
            // The order is inserted and settled within the same write, so it never becomes visible
            // as an open order. The open order limit of CreateAsync is not applied, because the
            // payment has already been made.
            var orderNo = InsertOrder(write, userId, purchase.ProductId, recoveryMode: true, clientTraceId: traceId);
            target = FindOrder(write, orderNo)!;
        }

        return (RecoverAnswer(Settle(write, target, purchase, recoveryMode: true)), true, null);
    }

    /// <summary>The one-time products the player has bought.</summary>
    public RechargeOwnedResponseData Owned(string userId)
    {
        using var lease = database.Rent();
        // DISTINCT is needed because a player may hold two paid orders for the same one-time
        // product. The join takes one_time from the catalogue as it is now, so changing that flag
        // changes the answer for past orders too.
        using var reader = lease.Command("""
            SELECT DISTINCT o.product_id FROM orders o JOIN products p ON p.product_id = o.product_id
            WHERE o.user_id = $user AND o.status = 'paid' AND p.one_time = 1 ORDER BY o.product_id
            """).With("$user", userId).ExecuteReader();
        var owned = new RechargeOwnedResponseData { product_ids = [] };
        while (reader.Read())
            owned.product_ids.Add(reader.GetString(0));
        return owned;
    }

    // Orders paid before one-time products were enforced count too (a player may hold two of them).
    private static bool OwnsOneTime(WriteScope write, string userId, string productId) =>
        write.Command("""
            SELECT 1 FROM orders o JOIN products p ON p.product_id = o.product_id
            WHERE o.user_id = $user AND o.product_id = $product AND o.status = 'paid' AND p.one_time = 1 LIMIT 1
            """).With("$user", userId).With("$product", productId).ExecuteScalar() is not null;

    /// <summary>
    /// A second payment for a one-time product the player owns is refunded in the store rather than kept
    /// unconsumed: the player gets the money back at once and the purchase is no longer offered for recovery.
    /// A refunded purchase that is asked about again is answered the same way.
    /// </summary>
    private bool RefundIfOwned(WriteScope write, string userId, StorePurchase purchase)
    {
        if (!OwnsOneTime(write, userId, purchase.ProductId))
        {
            // The player does not own the product, yet the money has gone back, so the purchase
            // must not settle anything: it is answered as if it did not exist.
            if (purchase.Refunded)
                throw new ApiException(ApiErrors.PurchaseNotFound);
            return false;
        }
        // The order of the conditions matters. An already refunded purchase is left alone; the
        // store is tried next; only if it refunds nothing is the token treated as a checkout id.
        // Marking a checkout moves no money, hence the warning to the operator, which is logged
        // only when the mark is newly set and so not again on repeated requests.
        if (!purchase.Refunded && !store.Refund(write, purchase.PurchaseToken) && CheckoutStore.MarkRefunded(write, purchase.PurchaseToken))
            logger.LogWarning("OPERATOR: checkout {Checkout} paid a one-time product user {UserId} owns already; refund it at the provider",
                CheckoutService.Prefix(purchase.PurchaseToken), userId);
        return true;
    }

    /// <summary>The store account a player buys with: the account of the sign-in (its subject).</summary>
    private static string? StoreAccountOf(WriteScope write, string userId) =>
        write.Command("SELECT subject FROM users WHERE user_id = $user").With("$user", userId).ExecuteScalar() as string;

    public RechargeQueryResponseData Query(string userId, string? requestedOrderNo)
    {
        var orderNo = RequireOrderNo(requestedOrderNo);
        using var lease = database.Rent();
        OrderRow? order;
        using (var reader = lease.Command(OrderSelect + " WHERE order_no = $order").With("$order", orderNo).ExecuteReader())
            order = reader.Read() ? ReadOrder(reader) : null;
        if (order is null || order.UserId != userId)
            throw new ApiException(ApiErrors.OrderNotFound);

        var paid = order.Status == StatusPaid;
        // An unpaid order has no token, so both purchase states are reported as 0. For a paid one
        // the store is asked first and the checkouts second, and if neither knows the token the
        // states are 0 as well.
        StorePurchase? purchase = order.PurchaseToken is null ? null : store.Find(order.PurchaseToken) ?? CheckoutAsPurchase(order.PurchaseToken);
        return new RechargeQueryResponseData
        {
            verified = paid,
            status = order.Status,
            is_first_purchase = order.IsFirstPurchase,
            grant_status = paid ? "granted" : "not_granted",
            acknowledgement_state = purchase?.Acknowledged == true ? 1 : 0,
            consumption_state = purchase?.Consumed == true ? 1 : 0,
            can_retry = !paid,
            reward = paid ? ParseReward(order.Reward) : null,
            order_no = order.OrderNo,
            product_id = order.ProductId,
        };
    }

    /// <summary>
    /// Callers must have verified the purchase and its owner already; this step only guards against
    /// the order or purchase having been used up.
    /// </summary>
    private OrderRow Settle(WriteScope write, OrderRow order, StorePurchase purchase, bool recoveryMode)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Must be read before the update below, or the order would find itself and never be first.
        // It looks at paid orders of every product, so it marks the player's first purchase
        // overall, not the first of this product.
        var isFirst = write.Command("SELECT 1 FROM orders WHERE user_id = $user AND status = 'paid' LIMIT 1")
            .With("$user", order.UserId).ExecuteScalar() is null;
        string reward;
        bool oneTime;
        using (var product = write.Command("SELECT server_reward, one_time FROM products WHERE product_id = $product")
            .With("$product", order.ProductId).ExecuteReader())
        {
            // The reward is copied onto the order, so later answers repeat what was granted even
            // if the catalogue changes. A product that is missing from the table settles with an
            // empty reward and does not count as one-time, rather than blocking a payment already
            // made.
            var found = product.Read();
            reward = found ? product.GetString(0) : "{}";
            oneTime = found && product.GetInt64(1) != 0;
        }

        // one_time_paid puts the order under the unique index: two payments for one player that race past
        // the ownership check (PostgreSQL, two instances) cannot both commit; the loser runs again and is refused.
        var updated = write.Command("""
            UPDATE orders SET status = 'paid', purchase_token = $token, store_order_id = $storeOrder, reward = $reward,
                is_first_purchase = $first, recovery_mode = CASE WHEN $recovery = 1 THEN 1 ELSE recovery_mode END, paid_at = $now,
                one_time_paid = $once
            WHERE order_no = $order AND status = 'created'
            """)
            .With("$token", purchase.PurchaseToken).With("$storeOrder", purchase.OrderId).With("$reward", reward).With("$once", oneTime ? 1 : 0)
            .With("$first", isFirst ? 1 : 0).With("$recovery", recoveryMode ? 1 : 0).With("$now", now)
            .With("$order", order.OrderNo).ExecuteNonQuery();
        // Both updates are conditional, on the order still being 'created' and on the purchase not
        // yet being consumed, so a count other than one means something else got there first. The
        // throw then abandons the whole write, including the order update. The checkout is
        // consumed only if the store did not consume the token.
        if (updated != 1 || !(store.Consume(write, purchase.PurchaseToken) || CheckoutStore.Consume(write, purchase.PurchaseToken)))
            throw new InvalidOperationException($"Order {order.OrderNo} could not be settled.");
        // Mirrors the update in memory to spare a second read; a column that is added to the
        // update and shown in answers must be added here too. Recovery mode is only ever switched
        // on, as in the CASE above.
        return order with
        {
            Status = StatusPaid,
            PurchaseToken = purchase.PurchaseToken,
            Reward = reward,
            IsFirstPurchase = isFirst,
            RecoveryMode = order.RecoveryMode || recoveryMode,
        };
    }

    /// <summary>A store purchase or a web checkout: both are settled by the same rules, a checkout id being its token.</summary>
    private StorePurchase? FindPurchase(WriteScope write, string token) => store.Find(write, token) ?? CheckoutStore.FindAsPurchase(write, token);

    /// <summary>
    /// Serves Query, which holds no write. A checkout keeps a single consumed flag, and it stands
    /// for both acknowledgement and consumption.
    /// </summary>
    private StorePurchase? CheckoutAsPurchase(string token) =>
        checkouts.Find(token) is { } row ? new StorePurchase(row.CheckoutId, row.CheckoutId, row.ProductId, row.UserId, row.OrderNo,
            row.State, row.Consumed, row.Consumed, row.CreatedAt, row.Refunded) : null;

    private static RechargeSubmitResponseData SubmitAnswer(OrderRow order) => new()
    {
        verified = true,
        status = StatusPaid,
        is_first_purchase = order.IsFirstPurchase,
        reward = ParseReward(order.Reward),
        order_no = order.OrderNo,
    };

    /// <summary>
    /// The recovery flag describes the request, not the order: an order settled by an ordinary
    /// submit and asked about through recovery is also answered with true.
    /// </summary>
    private static RechargeRecoverResponseData RecoverAnswer(OrderRow order) => new()
    {
        verified = true,
        order_no = order.OrderNo,
        status = StatusPaid,
        is_first_purchase = order.IsFirstPurchase,
        recovery_mode = true,
        reward = ParseReward(order.Reward),
    };

    /// <summary>
    /// ReadOrder takes these columns by position, so their order here and the indexes there must
    /// change together.
    /// </summary>
    private const string OrderSelect =
        "SELECT order_no, user_id, product_id, status, purchase_token, reward, is_first_purchase, recovery_mode FROM orders";

    private static OrderRow ReadOrder(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetNullableString(4), r.GetNullableString(5),
            r.GetInt64(6) != 0, r.GetInt64(7) != 0);

    /// <summary>
    /// Does not filter by user, so each caller has to compare UserId before it uses or reveals the
    /// row.
    /// </summary>
    private static OrderRow? FindOrder(WriteScope write, string orderNo)
    {
        using var reader = write.Command(OrderSelect + " WHERE order_no = $order").With("$order", orderNo).ExecuteReader();
        return reader.Read() ? ReadOrder(reader) : null;
    }

    private static OrderRow? FindOrderByToken(WriteScope write, string token)
    {
        using var reader = write.Command(OrderSelect + " WHERE purchase_token = $token").With("$token", token).ExecuteReader();
        return reader.Read() ? ReadOrder(reader) : null;
    }

    // An order that another unconsumed store purchase names belongs to that purchase (a pending one may
    // complete later); a purchase without an order number must not take it.
    private static OrderRow? FindOldestOpenOrder(WriteScope write, string userId, string productId)
    {
        // The raw string's lines are indented one space deeper than its closing quotes, and that
        // space is what separates "orders" from "WHERE". Since created_at has whole seconds, rowid
        // decides between orders made within the same second.
        using var reader = write.Command(OrderSelect + """
             WHERE user_id = $user AND product_id = $product AND status = 'created'
               AND NOT EXISTS (SELECT 1 FROM store_purchases p WHERE p.obfuscated_account_id = orders.order_no AND p.consumed = 0)
             ORDER BY created_at, rowid LIMIT 1
            """)
            .With("$user", userId).With("$product", productId).ExecuteReader();
        return reader.Read() ? ReadOrder(reader) : null;
    }

    private static bool IsSellable(WriteScope write, string productId) =>
        write.Command("SELECT 1 FROM products WHERE product_id = $product AND enabled = 1").With("$product", productId).ExecuteScalar() is not null;

    private string InsertOrder(WriteScope write, string userId, string productId, bool recoveryMode, string? clientTraceId)
    {
        var now = clock.GetUtcNow();
        for (var attempt = 0; ; attempt++)
        {
            // Gives 24 characters: "TV", eight digits of the UTC date and 14 hex digits from seven
            // random bytes. That fits the length and character rules of RequireOrderNo, which a
            // changed format must still meet.
            var orderNo = "TV" + now.UtcDateTime.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture)
                + Convert.ToHexString(RandomNumberGenerator.GetBytes(7));
            // A number already taken is drawn again up to five times. The sixth draw goes to the
            // insert unconditionally, so the loop always ends.
            if (write.Command("SELECT 1 FROM orders WHERE order_no = $order").With("$order", orderNo).ExecuteScalar() is not null && attempt < 5)
                continue;
            write.Command("""
                INSERT INTO orders(order_no, user_id, product_id, status, recovery_mode, client_trace_id, created_at)
                VALUES ($order, $user, $product, 'created', $recovery, $trace, $now)
                """)
                .With("$order", orderNo).With("$user", userId).With("$product", productId)
                .With("$recovery", recoveryMode ? 1 : 0).With("$trace", clientTraceId).With("$now", now.ToUnixTimeSeconds())
                .ExecuteNonQuery();
            return orderNo;
        }
    }

    /// <summary>
    /// An order without a reward gives null, while the "{}" of a missing product gives an empty
    /// object. Text that is not valid JSON throws.
    /// </summary>
    internal static JsonNode? ParseReward(string? reward) => string.IsNullOrEmpty(reward) ? null : JsonNode.Parse(reward);

    private static string RequireProductId(string? productId)
    {
        if (string.IsNullOrWhiteSpace(productId) || productId.Length > MaxProductIdLength)
            throw new ApiException(ApiErrors.InvalidProduct);
        return productId;
    }

    private static string RequirePurchaseToken(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > MaxPurchaseTokenLength)
            throw new ApiException(ApiErrors.InvalidPurchaseToken);
        return token;
    }

    /// <summary>Order numbers are ours: letters, digits, "-" and "_" only.</summary>
    private static string RequireOrderNo(string? orderNo)
    {
        if (string.IsNullOrEmpty(orderNo) || orderNo.Length > MaxOrderNoLength)
            throw new ApiException(ApiErrors.InvalidOrderNo);
        foreach (var c in orderNo)
        {
            // The check is limited to ASCII, so letters and digits of other scripts are refused as
            // well.
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                throw new ApiException(ApiErrors.InvalidOrderNo);
        }
        return orderNo;
    }
}
