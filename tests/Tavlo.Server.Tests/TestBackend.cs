using System.Security.Cryptography;
using System.Text;

namespace Tavlo.Server.Tests;

/// <summary>
/// Which database the suite runs on. "./test" runs it twice: on SQLite, and with TAVLO_TEST_BACKEND=postgres
/// on the throw-away cluster named by TAVLO_TEST_POSTGRES, each data folder on a schema of its own.
/// </summary>
public static class TestBackend
{
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("TAVLO_TEST_POSTGRES") is { Length: > 0 } text ? text : null;

    public static bool IsPostgres => Environment.GetEnvironmentVariable("TAVLO_TEST_BACKEND") == "postgres";

    /// <summary>CI sets this: a missing PostgreSQL fails the tests that need it instead of skipping them.</summary>
    public static bool PostgresRequired => Environment.GetEnvironmentVariable("TAVLO_REQUIRE_POSTGRES") == "1";

    /// <summary>The connection string of the schema that belongs to a data folder (the same folder, the same data).</summary>
    public static string SchemaFor(string dataDir) =>
        "t" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..20];

    public static string ConnectionStringFor(string dataDir) =>
        (PostgresConnectionString ?? throw new InvalidOperationException("TAVLO_TEST_POSTGRES is not set"))
        + ";Search Path=" + SchemaFor(dataDir);

    /// <summary>Points the options at PostgreSQL with secrets in files of the data folder, as instances that share them would.</summary>
    public static void UsePostgres(TavloServerOptions options, string dataDir)
    {
        options.Database = new DatabaseOptions { Provider = "postgres", ConnectionString = ConnectionStringFor(dataDir) };
        var shared = Path.Combine(dataDir, "shared");
        options.AppSecretFile = SecretFile(shared, "app-secret.txt");
        options.SessionKeyFile = SecretFile(shared, "session-key.txt");
        // Where the single-machine setup keeps it, so tests that sign their own tokens find it.
        options.SandboxSigningKeyFile = Path.Combine(dataDir, "sandbox-signin-key.pem");
        if (!File.Exists(options.SandboxSigningKeyFile))
        {
            using var rsa = RSA.Create(2048);
            File.WriteAllText(options.SandboxSigningKeyFile, rsa.ExportPkcs8PrivateKeyPem());
        }
    }

    public static string SecretFile(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            File.WriteAllText(path, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)));
        return path;
    }
}

/// <summary>
/// A test of several server processes on PostgreSQL. "./test" runs these in its PostgreSQL pass, after the
/// other assemblies: beside them, their load would slow the timing-sensitive tests of other projects.
/// </summary>
public sealed class CrossInstanceFactAttribute : FactAttribute
{
    public CrossInstanceFactAttribute()
    {
        if (TestBackend.PostgresConnectionString is null && !TestBackend.PostgresRequired)
            Skip = "PostgreSQL is not available (TAVLO_TEST_POSTGRES is not set)";
        else if (Environment.GetEnvironmentVariable("TAVLO_CROSS_INSTANCE_LATER") == "1")
            Skip = "runs in the PostgreSQL pass of ./test";
    }
}

/// <summary>A test of the SQLite file itself (its sync settings, its log): skipped in the PostgreSQL pass.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestBackend.IsPostgres)
            Skip = "about the SQLite file; this pass runs on PostgreSQL";
    }
}
