using Microsoft.Data.Sqlite;

namespace Tavlo.Server.Data;

/// <summary>The database layout, created and brought up to date when the server opens the file.</summary>
internal static class Schema
{
    // Each entry moves the schema one version up; append, never edit a shipped step.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            user_id        TEXT PRIMARY KEY,
            issuer         TEXT NOT NULL,
            subject        TEXT NOT NULL,
            display_name   TEXT NOT NULL DEFAULT '',
            email          TEXT NOT NULL DEFAULT '',
            created_at     INTEGER NOT NULL,
            last_login_at  INTEGER NOT NULL,
            UNIQUE (issuer, subject)
        );
        CREATE TABLE consents (
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            policy_set_id  TEXT NOT NULL,
            accepted_at    INTEGER NOT NULL,
            PRIMARY KEY (user_id, policy_set_id)
        );
        CREATE TABLE used_nonces (
            nonce_hash     TEXT PRIMARY KEY,
            expires_at     INTEGER NOT NULL
        );
        CREATE TABLE products (
            product_id     TEXT PRIMARY KEY,
            product_key    TEXT NOT NULL,
            server_reward  TEXT NOT NULL DEFAULT '{}',
            enabled        INTEGER NOT NULL DEFAULT 1
        );
        CREATE TABLE orders (
            order_no          TEXT PRIMARY KEY,
            user_id           TEXT NOT NULL REFERENCES users(user_id),
            product_id        TEXT NOT NULL,
            status            TEXT NOT NULL,
            purchase_token    TEXT UNIQUE,
            store_order_id    TEXT,
            reward            TEXT,
            is_first_purchase INTEGER NOT NULL DEFAULT 0,
            recovery_mode     INTEGER NOT NULL DEFAULT 0,
            client_trace_id   TEXT,
            created_at        INTEGER NOT NULL,
            paid_at           INTEGER
        );
        CREATE INDEX orders_by_user ON orders(user_id, created_at);
        CREATE TABLE saves (
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            save_key       TEXT NOT NULL,
            value          TEXT NOT NULL,
            updated_at     INTEGER NOT NULL,
            PRIMARY KEY (user_id, save_key)
        ) WITHOUT ROWID;
        CREATE TABLE gift_codes (
            code           TEXT PRIMARY KEY,
            reward         TEXT NOT NULL,
            total_uses     INTEGER NOT NULL,
            used_count     INTEGER NOT NULL DEFAULT 0,
            expires_at     INTEGER,
            created_at     INTEGER NOT NULL
        );
        CREATE TABLE gift_redemptions (
            code           TEXT NOT NULL REFERENCES gift_codes(code),
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            redeemed_at    INTEGER NOT NULL,
            PRIMARY KEY (code, user_id)
        );
        CREATE TABLE sandbox_accounts (
            account_id     TEXT PRIMARY KEY,
            email          TEXT NOT NULL UNIQUE,
            display_name   TEXT NOT NULL,
            created_at     INTEGER NOT NULL
        );
        CREATE TABLE store_products (
            product_id     TEXT PRIMARY KEY,
            title          TEXT NOT NULL,
            description    TEXT NOT NULL,
            price_micros   INTEGER NOT NULL,
            currency       TEXT NOT NULL,
            formatted_price TEXT NOT NULL
        );
        CREATE TABLE store_purchases (
            purchase_token        TEXT PRIMARY KEY,
            order_id              TEXT NOT NULL UNIQUE,
            product_id            TEXT NOT NULL REFERENCES store_products(product_id),
            account               TEXT NOT NULL,
            obfuscated_account_id TEXT NOT NULL DEFAULT '',
            state                 TEXT NOT NULL,
            acknowledged          INTEGER NOT NULL DEFAULT 0,
            consumed              INTEGER NOT NULL DEFAULT 0,
            purchase_time         INTEGER NOT NULL
        );
        CREATE INDEX store_purchases_by_account ON store_purchases(account, consumed);
        """,
        // A redemption remembers the client's request id and what it gave, so that a retried request
        // (its answer lost) gets the same answer instead of "already redeemed".
        """
        ALTER TABLE gift_redemptions ADD COLUMN request_id TEXT;
        ALTER TABLE gift_redemptions ADD COLUMN reward TEXT;
        """,
        // Recovery asks whether an unconsumed store purchase names an open order.
        """
        CREATE INDEX store_purchases_by_order ON store_purchases(obfuscated_account_id, consumed);
        """,
    ];

    public static int CurrentVersion => Migrations.Length;

    public static void Migrate(SqliteConnection connection)
    {
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }

        var version = ReadVersion(connection);
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");

        for (var step = version; step < Migrations.Length; step++)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = Migrations[step];
                command.ExecuteNonQuery();
            }
            using (var bump = connection.CreateCommand())
            {
                bump.Transaction = transaction;
                // PRAGMA takes no parameters; the value is our own integer.
                bump.CommandText = $"PRAGMA user_version = {step + 1};";
                bump.ExecuteNonQuery();
            }
            transaction.Commit();
        }

        Seed.Apply(connection);
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
