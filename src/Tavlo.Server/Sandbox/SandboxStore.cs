/*
 Sandbox store: stands in for the platform's billing service. It knows the products with their
 formatted prices, and the purchases of store accounts: token, store order id, state, the
 obfuscated account id given at launch (the game server's order number), acknowledged and consumed
 flags. The game server verifies and consumes purchases here, inside its own transaction, and refunds a
 second payment for a one-time product the player already owns (a refunded purchase is no longer listed).

 HTTP surface for the desktop billing stand-in (JSON, snake_case). Every route needs the game's request
 signature (X-App-Id, X-Timestamp, X-Sign: 403 without it); the purchase routes also the player's session
 ("Authorization: Bearer …": 401 without it), and act on that player's store account only (403 otherwise):

   GET  /sandbox/billing/products
        200 {"products":[PRODUCT…],"unfetched_product_ids":[]}
   POST /sandbox/billing/products          {"product_ids":["com.quintaro.gp99","…"]}
        200 {"products":[PRODUCT…],"unfetched_product_ids":["unknown.id"]}
        PRODUCT = {"product_id","product_type":"inapp","title","description","formatted_price":"$0.99",
                   "price_amount_micros":990000,"price_currency_code":"USD"}

   POST /sandbox/billing/purchases         {"account":"the player's store account (optional)","product_id":"…",
                                            "obfuscated_account_id":"<order no>","pending":false}
        Completes a purchase (the player pressed Buy). "pending": true makes it a pending purchase.
        200 {"purchase":PURCHASE}; 404 {"error":"unknown_product"}; 400 {"error":"…"}
   GET  /sandbox/billing/purchases[?account=the player's store account]
        200 {"purchases":[PURCHASE…]}   the account's purchases that are not consumed yet
   POST /sandbox/billing/purchases/state   {"purchase_token":"…","state":"PENDING"|"PURCHASED"}
        Moves an unconsumed purchase between pending and purchased (for tests).
        200 {"purchase":PURCHASE}; 404 {"error":"unknown_purchase"}; 409 {"error":"purchase_consumed"}
   POST /sandbox/billing/purchases/complete {"purchase_token":"…"}
        The store completes a pending purchase (the payment went through); the same answers as /state.
        Operator command: "store complete TOKEN"; "store purchases [--account A]" lists unconsumed ones.

   PURCHASE = {"purchase_token","order_id" ("" while pending),"product_id","purchase_state":"PURCHASED"|"PENDING",
               "purchase_state_code":1|2,"obfuscated_account_id","account","acknowledged","consumed",
               "purchase_time" (Unix seconds),"refunded"}
*/

using System.Security.Cryptography;
using System.Text.Json;
using Tavlo.Server.Data;

namespace Tavlo.Server.Sandbox;

internal sealed record StoreProduct(string ProductId, string Title, string Description, long PriceMicros, string Currency, string FormattedPrice);

internal sealed record StorePurchase(
    string PurchaseToken, string OrderId, string ProductId, string Account, string ObfuscatedAccountId,
    string State, bool Acknowledged, bool Consumed, long PurchaseTime, bool Refunded = false)
{
    public const string Purchased = "PURCHASED";
    public const string Pending = "PENDING";

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("purchase_token", PurchaseToken);
        w.WriteString("order_id", State == Pending ? "" : OrderId);
        w.WriteString("product_id", ProductId);
        w.WriteString("purchase_state", State);
        w.WriteNumber("purchase_state_code", State == Purchased ? 1 : 2);
        w.WriteString("obfuscated_account_id", ObfuscatedAccountId);
        w.WriteString("account", Account);
        w.WriteBoolean("acknowledged", Acknowledged);
        w.WriteBoolean("consumed", Consumed);
        w.WriteNumber("purchase_time", PurchaseTime);
        w.WriteBoolean("refunded", Refunded);
        w.WriteEndObject();
    }
}

internal sealed class SandboxStore(Database database, TimeProvider clock)
{
    private const string PurchaseColumns =
        "purchase_token, order_id, product_id, account, obfuscated_account_id, state, acknowledged, consumed, purchase_time, refunded";

    public IReadOnlyList<StoreProduct> ListProducts()
    {
        using var lease = database.Rent();
        using var reader = lease.Command(
            "SELECT product_id, title, description, price_micros, currency, formatted_price FROM store_products ORDER BY price_micros, product_id")
            .ExecuteReader();
        var products = new List<StoreProduct>();
        while (reader.Read())
            products.Add(new StoreProduct(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4), reader.GetString(5)));
        return products;
    }

    public Task<StorePurchase> CreatePurchaseAsync(string account, string productId, string obfuscatedAccountId, bool pending) => database.WriteAsync(write =>
    {
        var exists = write.Command("SELECT 1 FROM store_products WHERE product_id = $id").With("$id", productId).ExecuteScalar();
        if (exists is null)
            throw new KeyNotFoundException("unknown_product");
        var purchase = new StorePurchase(
            PurchaseToken: SecretFiles.NewRandomText(32),
            OrderId: NewStoreOrderId(),
            ProductId: productId,
            Account: account,
            ObfuscatedAccountId: obfuscatedAccountId,
            State: pending ? StorePurchase.Pending : StorePurchase.Purchased,
            Acknowledged: false,
            Consumed: false,
            PurchaseTime: clock.GetUtcNow().ToUnixTimeSeconds());
        write.Command($"INSERT INTO store_purchases({PurchaseColumns}) VALUES ($token, $order, $product, $account, $obfuscated, $state, 0, 0, $time, 0)")
            .With("$token", purchase.PurchaseToken).With("$order", purchase.OrderId).With("$product", productId)
            .With("$account", account).With("$obfuscated", obfuscatedAccountId).With("$state", purchase.State)
            .With("$time", purchase.PurchaseTime).ExecuteNonQuery();
        return purchase;
    });

    public IReadOnlyList<StorePurchase> ListUnconsumed(string account)
    {
        using var lease = database.Rent();
        using var reader = lease.Command($"SELECT {PurchaseColumns} FROM store_purchases WHERE account = $account AND consumed = 0 AND refunded = 0 ORDER BY purchase_time, rowid")
            .With("$account", account).ExecuteReader();
        var purchases = new List<StorePurchase>();
        while (reader.Read())
            purchases.Add(ReadPurchase(reader));
        return purchases;
    }

    /// <summary>Unconsumed purchases of every account (or of one), oldest first.</summary>
    public IReadOnlyList<StorePurchase> ListAllUnconsumed(string? account, int limit)
    {
        using var lease = database.Rent();
        var command = lease.Command(account is null
            ? $"SELECT {PurchaseColumns} FROM store_purchases WHERE consumed = 0 AND refunded = 0 ORDER BY purchase_time, rowid LIMIT $limit"
            : $"SELECT {PurchaseColumns} FROM store_purchases WHERE account = $account AND consumed = 0 AND refunded = 0 ORDER BY purchase_time, rowid LIMIT $limit");
        command.With("$limit", Math.Clamp(limit, 1, 100_000));
        if (account is not null)
            command.With("$account", account);
        using var reader = command.ExecuteReader();
        var purchases = new List<StorePurchase>();
        while (reader.Read())
            purchases.Add(ReadPurchase(reader));
        return purchases;
    }

    /// <summary>
    /// Moves an unconsumed purchase of <paramref name="account"/> between pending and purchased; another account's
    /// purchase is refused (<see cref="UnauthorizedAccessException"/>) in the same transaction, unchanged.
    /// </summary>
    public Task<StorePurchase> SetStateAsync(string purchaseToken, string state, string account) =>
        database.WriteAsync(write =>
        {
            if (Find(write, purchaseToken) is { } purchase && purchase.Account != account)
                throw new UnauthorizedAccessException("not_your_purchase");
            return SetState(write, purchaseToken, state);
        });

    /// <summary>The store account a player buys with: the account of the sign-in (its subject); null for an unknown player.</summary>
    public string? AccountOf(string userId)
    {
        using var lease = database.Rent();
        return lease.Command("SELECT subject FROM users WHERE user_id = $user").With("$user", userId).ExecuteScalar() as string;
    }

    /// <summary>The same for the operator command line.</summary>
    public StorePurchase SetState(string purchaseToken, string state) =>
        database.Write(write => SetState(write, purchaseToken, state));

    private StorePurchase SetState(WriteScope write, string purchaseToken, string state)
    {
        var purchase = Find(write, purchaseToken) ?? throw new KeyNotFoundException("unknown_purchase");
        if (purchase.Consumed || purchase.Refunded)
            throw new InvalidOperationException("purchase_consumed");
        write.Command("UPDATE store_purchases SET state = $state WHERE purchase_token = $token")
            .With("$state", state).With("$token", purchaseToken).ExecuteNonQuery();
        return purchase with { State = state };
    }

    /// <summary>The verify call of the game server: the purchase behind a token, or none.</summary>
    public StorePurchase? Find(WriteScope write, string purchaseToken)
    {
        using var reader = write.Command($"SELECT {PurchaseColumns} FROM store_purchases WHERE purchase_token = $token")
            .With("$token", purchaseToken).ExecuteReader();
        return reader.Read() ? ReadPurchase(reader) : null;
    }

    public StorePurchase? Find(string purchaseToken)
    {
        using var lease = database.Rent();
        using var reader = lease.Command($"SELECT {PurchaseColumns} FROM store_purchases WHERE purchase_token = $token")
            .With("$token", purchaseToken).ExecuteReader();
        return reader.Read() ? ReadPurchase(reader) : null;
    }

    /// <summary>The consume call of the game server: acknowledges and consumes the purchase.</summary>
    public bool Consume(WriteScope write, string purchaseToken) =>
        write.Command("UPDATE store_purchases SET acknowledged = 1, consumed = 1 WHERE purchase_token = $token AND consumed = 0 AND state = 'PURCHASED'")
            .With("$token", purchaseToken).ExecuteNonQuery() == 1;

    /// <summary>
    /// The refund call of the game server: the payment goes back to the player (a pending one is cancelled) and the
    /// purchase is no longer listed. Only an unconsumed purchase can be refunded.
    /// </summary>
    public bool Refund(WriteScope write, string purchaseToken) =>
        write.Command("UPDATE store_purchases SET refunded = 1 WHERE purchase_token = $token AND consumed = 0 AND refunded = 0")
            .With("$token", purchaseToken).ExecuteNonQuery() == 1;

    private static StorePurchase ReadPurchase(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
            r.GetInt64(6) != 0, r.GetInt64(7) != 0, r.GetInt64(8), r.GetInt64(9) != 0);

    private static string NewStoreOrderId()
    {
        Span<char> digits = stackalloc char[17];
        for (var i = 0; i < digits.Length; i++)
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return $"GPA.{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..]}";
    }
}
