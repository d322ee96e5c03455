/*
 * Holds the starting catalogue and sandbox accounts and writes them into the database.
 * SqliteDatabase calls Apply from its constructor, after the schema migration, because the tables
 * must exist by then. Each product becomes two rows under one product id: products gets the reward
 * and purchase rules, store_products gets the title and price. Since rows already present are left
 * alone, editing an entry here does not reach databases that have its row, while a newly added
 * entry is inserted at the next start.
 */
namespace Tavlo.Server.Data;

/// <summary>One sellable pack: what the sandbox store shows and what the game server adds as its reward.</summary>
/// <param name="OneTime">Sold once per player (a second paid order is refused).</param>
internal sealed record ProductSeed(string ProductId, string Key, string Title, long PriceMicros, string ServerReward, bool OneTime = false);

/// <summary>
/// Rows every new database starts with. Seeding only inserts missing rows, so an operator's changes
/// (for example a product's server reward) survive restarts.
/// </summary>
internal static class Seed
{
    // The nine coin packs have fixed store ids and prices; their coins come from the client's own
    // reward key, so the server adds nothing. Bundles add the items the client's key cannot carry.
    public static readonly ProductSeed[] Products =
    [
        new("com.quintaro.gp99", "coin_150", "150 Coins", 990_000, "{}"),
        new("com.quintaro.gp499", "coin_800", "800 Coins", 4_990_000, "{}"),
        new("com.quintaro.gp999", "coin_1680", "1680 Coins", 9_990_000, "{}"),
        new("com.quintaro.gp1499", "coin_2560", "2560 Coins", 14_990_000, "{}"),
        new("com.quintaro.gp1999", "coin_3840", "3840 Coins", 19_990_000, "{}"),
        new("com.quintaro.gp2999", "coin_6400", "6400 Coins", 29_990_000, "{}"),
        new("com.quintaro.gp4999", "coin_12800", "12800 Coins", 49_990_000, "{}"),
        new("com.quintaro.gp9999", "coin_25600", "25600 Coins", 99_990_000, "{}"),
        new("com.quintaro.gp19999", "coin_51200", "51200 Coins", 199_990_000, "{}"),
        new("com.quintaro.start_pack", "start_pack", "Starter Pack", 1_990_000, """{"hammer":2,"move":2,"shuffle":2}""", OneTime: true),
        new("com.quintaro.live_30", "live_30", "Infinite Lives 30 min", 990_000, "{}"),
        new("com.quintaro.live_1day", "live_1day", "Infinite Lives 1 day", 2_990_000, "{}"),
        new("com.quintaro.live_7day", "live_7day", "Infinite Lives 7 days", 9_990_000, "{}"),
        new("com.quintaro.hammer_2", "hammer_2", "2 Hammers", 990_000, "{}"),
        new("com.quintaro.move_4", "move_4", "4 Moves", 990_000, "{}"),
        new("com.quintaro.shuffle_10", "shuffle_10", "10 Shuffles", 1_990_000, "{}"),
        new("com.quintaro.hammer_30", "hammer_30", "30 Hammers", 9_990_000, "{}"),
        new("com.quintaro.move_40", "move_40", "40 Moves", 9_990_000, "{}"),
        new("com.quintaro.shuffle_60", "shuffle_60", "60 Shuffles", 9_990_000, "{}"),
        new("com.quintaro.special_offer", "special_offer", "Special Offer", 4_990_000, """{"hammer":3,"move":3,"shuffle":3,"infinite_lives":60}"""),
    ];

    /// <summary>
    /// The .invalid top-level domain is reserved, so these addresses cannot belong to a real
    /// mailbox. Changing an account id here leaves the row with the old id in existing databases.
    /// </summary>
    public static readonly (string AccountId, string Email, string DisplayName)[] SandboxAccounts =
    [
        ("sandbox-0001", "player.one@sandbox.tavlo.invalid", "Sandbox Player One"),
        ("sandbox-0002", "player.two@sandbox.tavlo.invalid", "Sandbox Player Two"),
        ("sandbox-0003", "tester@sandbox.tavlo.invalid", "Sandbox Tester"),
    ];

    /// <summary>
    /// Dividing by a decimal keeps the cents: 4_990_000 gives "$4.99", where integer division would
    /// give 4. The invariant culture keeps the point as separator whatever the machine's locale.
    /// Amounts finer than a cent are rounded, so 1_996_000 becomes "$2.00".
    /// </summary>
    public static string FormatPrice(long micros) =>
        "$" + (micros / 1_000_000m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    public static void Apply(Database database)
    {
        // Read once, so accounts inserted in the same run share one created_at.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        database.Write(write =>
        {
            foreach (var product in Products)
            {
                // The conflict clause names no column, so a clash on any unique constraint skips
                // the row without an error. The 1 for enabled applies only on insert: a product
                // switched off later stays off after a restart.
                write.Command("INSERT INTO products(product_id, product_key, server_reward, enabled, one_time) VALUES ($id, $key, $reward, 1, $once) ON CONFLICT DO NOTHING")
                    .With("$id", product.ProductId).With("$key", product.Key).With("$reward", product.ServerReward)
                    .With("$once", product.OneTime ? 1 : 0)
                    .ExecuteNonQuery();
                // The price is stored as micros and as ready text, and the text is worked out only
                // at insert, so changing price_micros in a stored row leaves formatted_price as it
                // was. USD has to agree with the dollar sign that FormatPrice writes.
                write.Command("""
                    INSERT INTO store_products(product_id, title, description, price_micros, currency, formatted_price)
                    VALUES ($id, $title, $description, $micros, 'USD', $formatted) ON CONFLICT DO NOTHING
                    """)
                    .With("$id", product.ProductId).With("$title", product.Title)
                    .With("$description", product.Title + " for Tavlo")
                    .With("$micros", product.PriceMicros).With("$formatted", FormatPrice(product.PriceMicros))
                    .ExecuteNonQuery();
            }
            foreach (var (accountId, email, displayName) in SandboxAccounts)
            {
                write.Command("INSERT INTO sandbox_accounts(account_id, email, display_name, created_at) VALUES ($id, $email, $name, $now) ON CONFLICT DO NOTHING")
                    .With("$id", accountId).With("$email", email).With("$name", displayName).With("$now", now)
                    .ExecuteNonQuery();
            }
        });
    }
}
