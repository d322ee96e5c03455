using Npgsql;

namespace Tavlo.Server.Data;

/// <summary>Which database a server uses, from its settings.</summary>
internal static class DatabaseFactory
{
    public static DatabaseProvider ProviderOf(DatabaseOptions options)
    {
        var provider = options.Provider?.Trim().ToLowerInvariant();
        switch (provider)
        {
            case "postgres" or "postgresql" or "npgsql" or "pg":
                return DatabaseProvider.Postgres;
            case "sqlite":
                return DatabaseProvider.Sqlite;
            case null or "":
                break;
            default:
                throw new InvalidOperationException($"Tavlo:Database:Provider must be \"sqlite\" or \"postgres\", not \"{options.Provider}\".");
        }
        // A connection string alone names its kind.
        var text = ConnectionString(options);
        if (text is null)
            return DatabaseProvider.Sqlite;
        if (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return DatabaseProvider.Postgres;
        var keys = text.Split(';').Select(part => part.Split('=')[0].Trim().ToLowerInvariant()).ToHashSet();
        if (keys.Contains("host") || keys.Contains("server"))
            return DatabaseProvider.Postgres;
        if (keys.Contains("data source") || keys.Contains("datasource") || keys.Contains("filename"))
            return DatabaseProvider.Sqlite;
        throw new InvalidOperationException("Tavlo:Database:ConnectionString is neither a PostgreSQL (Host=…) nor an SQLite (Data Source=…) connection string; set Tavlo:Database:Provider.");
    }

    public static Database Open(DatabaseOptions options, string dataDir)
    {
        if (ProviderOf(options) == DatabaseProvider.Postgres)
            return new PostgresDatabase(PostgresConnectionString(options));
        return new SqliteDatabase(SqlitePath(options, dataDir));
    }

    /// <summary>
    /// Null when the settings point at a server's database; otherwise one line saying where none was found. Looks
    /// without creating anything: no file, no folder, no table, no PostgreSQL schema.
    /// </summary>
    public static string? MissingDatabase(DatabaseOptions options, string dataDir)
    {
        if (ProviderOf(options) == DatabaseProvider.Sqlite)
        {
            var path = SqlitePath(options, dataDir);
            return File.Exists(path) ? null : $"There is no database at {path}: check --data-dir (or Tavlo__DataDir) and the database settings.";
        }
        var builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString(options)) { Pooling = false, Timeout = 5 };
        using var connection = new NpgsqlConnection(builder.ConnectionString);
        connection.Open();
        // Looked up through the search path, as the server's own statements are.
        using var command = new NpgsqlCommand("SELECT to_regclass('schema_version') IS NOT NULL", connection);
        return command.ExecuteScalar() is true
            ? null
            : $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}" + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})")
              + " holds no server tables: check the database settings.";
    }

    private static string PostgresConnectionString(DatabaseOptions options)
    {
        var text = ConnectionString(options)
            ?? throw new InvalidOperationException("Tavlo:Database:Provider is postgres, but Tavlo:Database:ConnectionString (or ConnectionStringFile) is not set.");
        return Checked(() => ToNpgsql(text), "PostgreSQL");
    }

    private static string SqlitePath(DatabaseOptions options, string dataDir)
    {
        var path = Path.Combine(dataDir, ServerCore.DatabaseFileName);
        var sqlite = ConnectionString(options);
        if (sqlite is not null)
        {
            var builder = Checked(() => new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(sqlite), "SQLite");
            if (!string.IsNullOrWhiteSpace(builder.DataSource))
                path = Path.GetFullPath(builder.DataSource, dataDir);
        }
        return path;
    }

    // A malformed string is a bad setting like any other: one line naming it, not a crash. The builders'
    // messages name a keyword or a position, never a value, so the password stays out of the log.
    private static T Checked<T>(Func<T> parse, string kind)
    {
        try
        {
            return parse();
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            throw new InvalidOperationException($"Tavlo:Database:ConnectionString is not a valid {kind} connection string: {e.Sentence()}", e);
        }
    }

    private static string? ConnectionString(DatabaseOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
            return options.ConnectionString.Trim();
        if (string.IsNullOrWhiteSpace(options.ConnectionStringFile))
            return null;
        var text = SecretFiles.ReadRequired(options.ConnectionStringFile, "Tavlo:Database:ConnectionStringFile");
        return text;
    }

    /// <summary>Npgsql's key=value form; a "postgres://user:password@host:port/database?sslmode=…" address is converted.</summary>
    internal static string ToNpgsql(string text)
    {
        if (!(text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)))
            return new NpgsqlConnectionStringBuilder(text).ConnectionString;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            throw new InvalidOperationException("Tavlo:Database:ConnectionString is not a valid postgres:// address.");
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port };
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
                builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            builder[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
        }
        return builder.ConnectionString;
    }
}
