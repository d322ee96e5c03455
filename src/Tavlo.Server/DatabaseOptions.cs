namespace Tavlo.Server;

/// <summary>The settings "Tavlo:Database:Provider", "Tavlo:Database:ConnectionString" and "Tavlo:Database:ConnectionStringFile".</summary>
public sealed class DatabaseOptions
{
    /// <summary>"sqlite" or "postgres"; empty: named by the connection string, SQLite without one.</summary>
    public string? Provider { get; set; }

    /// <summary>
    /// PostgreSQL: Npgsql's "Host=…;Port=…;Database=…;Username=…;Password=…" or a "postgres://…" address.
    /// SQLite: "Data Source=FILE" (relative to the data folder); default the file "tavlo.db" in the data folder.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>A file holding the connection string, so that its password stays out of the environment.</summary>
    public string? ConnectionStringFile { get; set; }
}
