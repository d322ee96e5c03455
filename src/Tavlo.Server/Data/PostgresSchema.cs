using Npgsql;

namespace Tavlo.Server.Data;

/// <summary>
/// The same layout as <see cref="Schema"/> in PostgreSQL terms, version for version: step N here makes
/// what step N makes in SQLite. Several instances may start at once; one migrates, the others wait.
/// </summary>
internal static class PostgresSchema
{
    // An arbitrary constant of this server: the advisory lock that serialises migrations.
    private const long MigrationLockKey = 0x7461766c6f; // "tavlo"

    // Append, never edit a shipped step. Integers are BIGINT throughout (the code reads every one as a
    // 64-bit value). Tables whose listings are ordered by insertion carry an identity column named
    // "rowid", the name SQLite gives the same thing, so the statements are the same on both.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            user_id        TEXT PRIMARY KEY,
            issuer         TEXT NOT NULL,
            subject        TEXT NOT NULL,
            display_name   TEXT NOT NULL DEFAULT '',
            email          TEXT NOT NULL DEFAULT '',
            created_at     BIGINT NOT NULL,
            last_login_at  BIGINT NOT NULL,
            UNIQUE (issuer, subject)
        );
        CREATE TABLE consents (
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            policy_set_id  TEXT NOT NULL,
            accepted_at    BIGINT NOT NULL,
            PRIMARY KEY (user_id, policy_set_id)
        );
        CREATE TABLE used_nonces (
            nonce_hash     TEXT PRIMARY KEY,
            expires_at     BIGINT NOT NULL
        );
        CREATE INDEX used_nonces_by_expiry ON used_nonces(expires_at);
        CREATE TABLE products (
            product_id     TEXT PRIMARY KEY,
            product_key    TEXT NOT NULL,
            server_reward  TEXT NOT NULL DEFAULT '{}',
            enabled        BIGINT NOT NULL DEFAULT 1
        );
        CREATE TABLE orders (
            rowid             BIGINT GENERATED ALWAYS AS IDENTITY,
            order_no          TEXT PRIMARY KEY,
            user_id           TEXT NOT NULL REFERENCES users(user_id),
            product_id        TEXT NOT NULL,
            status            TEXT NOT NULL,
            purchase_token    TEXT UNIQUE,
            store_order_id    TEXT,
            reward            TEXT,
            is_first_purchase BIGINT NOT NULL DEFAULT 0,
            recovery_mode     BIGINT NOT NULL DEFAULT 0,
            client_trace_id   TEXT,
            created_at        BIGINT NOT NULL,
            paid_at           BIGINT,
            CHECK (status <> 'paid' OR purchase_token IS NOT NULL)
        );
        CREATE INDEX orders_by_user ON orders(user_id, created_at);
        CREATE TABLE saves (
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            save_key       TEXT NOT NULL,
            value          TEXT NOT NULL,
            updated_at     BIGINT NOT NULL,
            PRIMARY KEY (user_id, save_key)
        );
        CREATE TABLE gift_codes (
            code           TEXT PRIMARY KEY,
            reward         TEXT NOT NULL,
            total_uses     BIGINT NOT NULL,
            used_count     BIGINT NOT NULL DEFAULT 0,
            expires_at     BIGINT,
            created_at     BIGINT NOT NULL,
            CHECK (used_count >= 0 AND used_count <= total_uses)
        );
        CREATE TABLE gift_redemptions (
            code           TEXT NOT NULL REFERENCES gift_codes(code),
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            redeemed_at    BIGINT NOT NULL,
            PRIMARY KEY (code, user_id)
        );
        CREATE TABLE sandbox_accounts (
            account_id     TEXT PRIMARY KEY,
            email          TEXT NOT NULL UNIQUE,
            display_name   TEXT NOT NULL,
            created_at     BIGINT NOT NULL
        );
        CREATE TABLE store_products (
            product_id     TEXT PRIMARY KEY,
            title          TEXT NOT NULL,
            description    TEXT NOT NULL,
            price_micros   BIGINT NOT NULL,
            currency       TEXT NOT NULL,
            formatted_price TEXT NOT NULL
        );
        CREATE TABLE store_purchases (
            rowid                 BIGINT GENERATED ALWAYS AS IDENTITY,
            purchase_token        TEXT PRIMARY KEY,
            order_id              TEXT NOT NULL UNIQUE,
            product_id            TEXT NOT NULL REFERENCES store_products(product_id),
            account               TEXT NOT NULL,
            obfuscated_account_id TEXT NOT NULL DEFAULT '',
            state                 TEXT NOT NULL,
            acknowledged          BIGINT NOT NULL DEFAULT 0,
            consumed              BIGINT NOT NULL DEFAULT 0,
            purchase_time         BIGINT NOT NULL
        );
        CREATE INDEX store_purchases_by_account ON store_purchases(account, consumed);
        """,
        // A redemption remembers the client's request id and what it gave (a retried request gets the same answer).
        """
        ALTER TABLE gift_redemptions ADD COLUMN request_id TEXT;
        ALTER TABLE gift_redemptions ADD COLUMN reward TEXT;
        """,
        // Recovery asks whether an unconsumed store purchase names an open order.
        """
        CREATE INDEX store_purchases_by_order ON store_purchases(obfuscated_account_id, consumed);
        """,
        // Wrong gift codes a player has tried in the current window, so codes cannot be guessed at speed.
        """
        CREATE TABLE gift_code_failures (
            user_id        TEXT PRIMARY KEY REFERENCES users(user_id),
            window_start   BIGINT NOT NULL,
            failures       BIGINT NOT NULL
        );
        """,
        // One-time products: at most one paid order per player and product from here on (see the SQLite step).
        """
        ALTER TABLE products ADD COLUMN one_time BIGINT NOT NULL DEFAULT 0;
        UPDATE products SET one_time = 1 WHERE product_id = 'com.quintaro.start_pack';
        ALTER TABLE orders ADD COLUMN one_time_paid BIGINT NOT NULL DEFAULT 0;
        CREATE UNIQUE INDEX orders_one_time_paid ON orders(user_id, product_id) WHERE one_time_paid = 1;
        ALTER TABLE store_purchases ADD COLUMN refunded BIGINT NOT NULL DEFAULT 0;
        """,
        // Web checkouts and the provider events already applied (see the SQLite step).
        """
        CREATE TABLE checkouts (
            checkout_id    TEXT PRIMARY KEY,
            provider       TEXT NOT NULL,
            order_no       TEXT NOT NULL REFERENCES orders(order_no),
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            product_id     TEXT NOT NULL,
            amount_minor   BIGINT NOT NULL,
            currency       TEXT NOT NULL,
            url            TEXT NOT NULL,
            state          TEXT NOT NULL,
            consumed       BIGINT NOT NULL DEFAULT 0,
            refunded       BIGINT NOT NULL DEFAULT 0,
            disputed       BIGINT NOT NULL DEFAULT 0,
            payment_ref    TEXT,
            form_token     TEXT NOT NULL DEFAULT '',
            created_at     BIGINT NOT NULL,
            updated_at     BIGINT NOT NULL,
            expires_at     BIGINT NOT NULL,
            checked_at     BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX checkouts_by_user ON checkouts(user_id, consumed, state);
        CREATE INDEX checkouts_by_order ON checkouts(order_no);
        CREATE INDEX checkouts_by_payment ON checkouts(payment_ref);
        CREATE TABLE checkout_events (
            provider       TEXT NOT NULL,
            event_id       TEXT NOT NULL,
            event_type     TEXT NOT NULL,
            checkout_id    TEXT,
            received_at    BIGINT NOT NULL,
            PRIMARY KEY (provider, event_id)
        );
        ALTER TABLE orders ADD COLUMN provider_flag TEXT;
        """,
        // Live operations: the audit of operator commands, bans, erasures, disabled codes, refunds, grants (see the SQLite step).
        """
        CREATE TABLE operator_audit (
            rowid          BIGINT GENERATED ALWAYS AS IDENTITY,
            at             BIGINT NOT NULL,
            operator       TEXT NOT NULL,
            command        TEXT NOT NULL,
            arguments      TEXT NOT NULL,
            reason         TEXT NOT NULL,
            user_id        TEXT
        );
        CREATE INDEX operator_audit_by_user ON operator_audit(user_id, at);
        CREATE INDEX operator_audit_by_time ON operator_audit(at);
        ALTER TABLE users ADD COLUMN banned_at BIGINT;
        ALTER TABLE users ADD COLUMN ban_reason TEXT;
        ALTER TABLE users ADD COLUMN erased_at BIGINT;
        CREATE INDEX users_blocked ON users(user_id) WHERE banned_at IS NOT NULL OR erased_at IS NOT NULL;
        ALTER TABLE gift_codes ADD COLUMN disabled_at BIGINT;
        ALTER TABLE orders ADD COLUMN refunded_at BIGINT;
        CREATE TABLE operator_grants (
            grant_id        TEXT PRIMARY KEY,
            user_id         TEXT NOT NULL REFERENCES users(user_id),
            reward          TEXT NOT NULL,
            created_at      BIGINT NOT NULL,
            acknowledged_at BIGINT
        );
        CREATE INDEX operator_grants_pending ON operator_grants(user_id, acknowledged_at);
        """,
        // Grant claims (see the SQLite step).
        """
        ALTER TABLE operator_grants ADD COLUMN claimed_by TEXT;
        ALTER TABLE operator_grants ADD COLUMN claim_expires_at BIGINT;
        """,
        // Cloud saves carry a revision that every save raises, so a save may require the revision it was built on.
        // Rows saved before this step start at 1.
        """
        ALTER TABLE saves ADD COLUMN revision BIGINT NOT NULL DEFAULT 1;
        """,
        // Sessions that end before their expiry: a sign-out revokes its session, and a sign-in that names its
        // device ends the older sessions of that player on that device (their rows are written at sign-in).
        """
        CREATE TABLE sessions (
            session_id TEXT PRIMARY KEY,
            user_id    TEXT NOT NULL,
            device_id  TEXT,
            issued_at  BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            revoked_at BIGINT
        );
        CREATE INDEX sessions_device ON sessions(user_id, device_id) WHERE revoked_at IS NULL;
        CREATE INDEX sessions_revoked ON sessions(expires_at) WHERE revoked_at IS NOT NULL;
        """,
    ];

    public static int CurrentVersion => Migrations.Length;

    /// <param name="createSchema">Creates the schema the connection's search path names, under the same lock.</param>
    public static void Migrate(NpgsqlConnection connection, Action? createSchema)
    {
        // Held for the session, not a transaction, so each step below can commit on its own.
        Execute(connection, null, $"SELECT pg_advisory_lock({MigrationLockKey})");
        try
        {
            createSchema?.Invoke();
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            int version;
            using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection))
                version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException(
                    $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");

            for (var step = version; step < Migrations.Length; step++)
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, transaction, Migrations[step]);
                using (var record = new NpgsqlCommand("INSERT INTO schema_version(version, applied_at) VALUES (@version, @now)", connection, transaction))
                {
                    record.Parameters.AddWithValue("version", step + 1);
                    record.Parameters.AddWithValue("now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                    record.ExecuteNonQuery();
                }
                transaction.Commit();
            }
        }
        finally
        {
            Execute(connection, null, $"SELECT pg_advisory_unlock({MigrationLockKey})");
        }
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
