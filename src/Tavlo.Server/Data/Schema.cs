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
        // Wrong gift codes a player has tried in the current window, so codes cannot be guessed at speed.
        """
        CREATE TABLE gift_code_failures (
            user_id        TEXT PRIMARY KEY REFERENCES users(user_id),
            window_start   INTEGER NOT NULL,
            failures       INTEGER NOT NULL
        );
        """,
        // A one-time product sells once per player: a paid order of one carries one_time_paid = 1, and at
        // most one such order per player and product can exist. Orders paid before this step keep 0, so a
        // player who bought a one-time product twice before keeps both; the check in the payment sees them.
        // A store purchase the server refunded (a second payment for a one-time product) is marked so.
        """
        ALTER TABLE products ADD COLUMN one_time INTEGER NOT NULL DEFAULT 0;
        UPDATE products SET one_time = 1 WHERE product_id = 'com.quintaro.start_pack';
        ALTER TABLE orders ADD COLUMN one_time_paid INTEGER NOT NULL DEFAULT 0;
        CREATE UNIQUE INDEX orders_one_time_paid ON orders(user_id, product_id) WHERE one_time_paid = 1;
        ALTER TABLE store_purchases ADD COLUMN refunded INTEGER NOT NULL DEFAULT 0;
        """,
        // Web checkouts: one provider session per order, its state as the provider reports it, and whether the
        // game server settled it. Provider events are remembered by id so a redelivered event changes nothing.
        // An order a provider refunded or disputed after it was paid is marked for the operator.
        """
        CREATE TABLE checkouts (
            checkout_id    TEXT PRIMARY KEY,
            provider       TEXT NOT NULL,
            order_no       TEXT NOT NULL REFERENCES orders(order_no),
            user_id        TEXT NOT NULL REFERENCES users(user_id),
            product_id     TEXT NOT NULL,
            amount_minor   INTEGER NOT NULL,
            currency       TEXT NOT NULL,
            url            TEXT NOT NULL,
            state          TEXT NOT NULL,
            consumed       INTEGER NOT NULL DEFAULT 0,
            refunded       INTEGER NOT NULL DEFAULT 0,
            disputed       INTEGER NOT NULL DEFAULT 0,
            payment_ref    TEXT,
            form_token     TEXT NOT NULL DEFAULT '',
            created_at     INTEGER NOT NULL,
            updated_at     INTEGER NOT NULL,
            expires_at     INTEGER NOT NULL,
            checked_at     INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX checkouts_by_user ON checkouts(user_id, consumed, state);
        CREATE INDEX checkouts_by_order ON checkouts(order_no);
        CREATE INDEX checkouts_by_payment ON checkouts(payment_ref);
        CREATE TABLE checkout_events (
            provider       TEXT NOT NULL,
            event_id       TEXT NOT NULL,
            event_type     TEXT NOT NULL,
            checkout_id    TEXT,
            received_at    INTEGER NOT NULL,
            PRIMARY KEY (provider, event_id)
        );
        ALTER TABLE orders ADD COLUMN provider_flag TEXT;
        """,
        // Live operations: what operators did (who, when, what, why), banned and erased players, disabled gift
        // codes, refunded orders, and rewards an operator grants a player that the game applies once.
        """
        CREATE TABLE operator_audit (
            at             INTEGER NOT NULL,
            operator       TEXT NOT NULL,
            command        TEXT NOT NULL,
            arguments      TEXT NOT NULL,
            reason         TEXT NOT NULL,
            user_id        TEXT
        );
        CREATE INDEX operator_audit_by_user ON operator_audit(user_id, at);
        CREATE INDEX operator_audit_by_time ON operator_audit(at);
        ALTER TABLE users ADD COLUMN banned_at INTEGER;
        ALTER TABLE users ADD COLUMN ban_reason TEXT;
        ALTER TABLE users ADD COLUMN erased_at INTEGER;
        CREATE INDEX users_blocked ON users(user_id) WHERE banned_at IS NOT NULL OR erased_at IS NOT NULL;
        ALTER TABLE gift_codes ADD COLUMN disabled_at INTEGER;
        ALTER TABLE orders ADD COLUMN refunded_at INTEGER;
        CREATE TABLE operator_grants (
            grant_id        TEXT PRIMARY KEY,
            user_id         TEXT NOT NULL REFERENCES users(user_id),
            reward          TEXT NOT NULL,
            created_at      INTEGER NOT NULL,
            acknowledged_at INTEGER
        );
        CREATE INDEX operator_grants_pending ON operator_grants(user_id, acknowledged_at);
        """,
        // Grant claims: the device a grant is reserved for while it applies it, and when that reservation lapses,
        // so two devices of one player never both apply it and a device that died does not hold it forever.
        """
        ALTER TABLE operator_grants ADD COLUMN claimed_by TEXT;
        ALTER TABLE operator_grants ADD COLUMN claim_expires_at INTEGER;
        """,
        // Cloud saves carry a revision that every save raises, so a save may require the revision it was built on.
        // Rows saved before this step start at 1.
        """
        ALTER TABLE saves ADD COLUMN revision INTEGER NOT NULL DEFAULT 1;
        """,
        // Sessions that end before their expiry: a sign-out revokes its session, and a sign-in that names its
        // device ends the older sessions of that player on that device (their rows are written at sign-in).
        """
        CREATE TABLE sessions (
            session_id TEXT PRIMARY KEY,
            user_id    TEXT NOT NULL,
            device_id  TEXT,
            issued_at  INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked_at INTEGER
        );
        CREATE INDEX sessions_device ON sessions(user_id, device_id) WHERE revoked_at IS NULL;
        CREATE INDEX sessions_revoked ON sessions(expires_at) WHERE revoked_at IS NOT NULL;
        """,
    ];

    public static int CurrentVersion => Migrations.Length;

    /// <summary>Brings the file to <see cref="CurrentVersion"/>; each step is recorded in "schema_version".</summary>
    public static void Migrate(SqliteConnection connection)
    {
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null, SchemaVersionTable);

        var version = ReadVersion(connection);
        if (version > Migrations.Length)
            throw new InvalidOperationException(
                $"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");

        for (var step = version; step < Migrations.Length; step++)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            Execute(connection, transaction, Migrations[step]);
            RecordVersion(connection, transaction, step + 1);
            transaction.Commit();
        }
        if (version == Migrations.Length && version > 0)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            RecordVersion(connection, transaction, version);
            transaction.Commit();
        }
    }

    // Kept in both databases alike; the older "user_version" of the file is bumped too, so a server that
    // only knows that still refuses a newer file.
    internal const string SchemaVersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at INTEGER NOT NULL);";

    private static void RecordVersion(SqliteConnection connection, SqliteTransaction transaction, int version)
    {
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO schema_version(version, applied_at) VALUES ($version, $now) ON CONFLICT DO NOTHING";
            insert.Parameters.AddWithValue("$version", version);
            insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            insert.ExecuteNonQuery();
        }
        // PRAGMA takes no parameters; the value is our own integer.
        Execute(connection, transaction, $"PRAGMA user_version = {version};");
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // A file from before the version table knows only its "user_version".
        command.CommandText = "SELECT MAX(COALESCE((SELECT MAX(version) FROM schema_version), 0), (SELECT user_version FROM pragma_user_version));";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
