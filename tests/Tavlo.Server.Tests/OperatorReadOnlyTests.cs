/*
 * Runs operator commands against a data folder that does not exist and checks the exit code, the
 * text written and that nothing was created. Status 1 stands for a missing database and status 2
 * for a command line that cannot be understood. Each case goes through OperatorCli.Run, which adds
 * the folder and the settings of the backend in use. On PostgreSQL the check for leftovers looks
 * for a schema, since a folder alone would not show one.
 */
using Npgsql;

namespace Tavlo.Server.Tests;

/// <summary>Commands that only read never create a database where the settings point at none.</summary>
public sealed class OperatorReadOnlyTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the tests below assert that the directory does not exist after
    /// the command.
    /// </summary>
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Theory]
    [InlineData("giftcode", "list")]
    [InlineData("giftcode", "redemptions", "SPRING")]
    [InlineData("orders", "list")]
    [InlineData("player", "show", "u1")]
    [InlineData("user", "show", "u1")]
    [InlineData("player", "grants", "u1")]
    [InlineData("players", "list")]
    [InlineData("products", "list")]
    [InlineData("store", "purchases")]
    [InlineData("audit", "list", "--player", "u1")]
    public void A_read_only_command_on_a_wrong_folder_says_so_in_one_line_and_creates_nothing(params string[] args)
    {
        var (code, output, error) = new OperatorCli(dataDir).Run(args);
        Assert.Equal(1, code);
        // The message belongs on the error stream, so a script reading the output gets nothing it
        // could take for data.
        Assert.Equal("", output);
        // Empty pieces are dropped, so the closing line break does not count as a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(dataDir), "the data folder was created");
        if (TestBackend.IsPostgres)
        {
            Assert.Contains("holds no server tables", line);
            // A connection of the test's own, so the look-up does not go through server code that
            // might create the schema itself.
            using var connection = new NpgsqlConnection(TestBackend.PostgresConnectionString);
            connection.Open();
            using var command = new NpgsqlCommand("SELECT 1 FROM pg_namespace WHERE nspname = @name", connection);
            command.Parameters.AddWithValue("name", TestBackend.SchemaFor(dataDir));
            // ExecuteScalar returns null when the query yields no row, so null means that no
            // schema of that name exists.
            Assert.Null(command.ExecuteScalar());
        }
        else
        {
            // TrimEnd removes the carriage return that remains on Windows after splitting at the
            // line feed.
            Assert.Equal($"There is no database at {Path.Combine(dataDir, "tavlo.db")}: check --data-dir (or Tavlo__DataDir) and the database settings.", line.TrimEnd());
        }
    }

    [Theory]
    [InlineData("giftcode", "frobnicate")]
    [InlineData("giftcode", "add", "X1")]
    [InlineData("orders", "list", "--limit", "0")]
    [InlineData("player", "ban", "u1", "--bogus", "1")]
    public void A_bad_command_line_ends_with_status_2_and_names_the_help_to_read(params string[] args)
    {
        var (code, _, error) = new OperatorCli(dataDir).Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--help", error);
        // The bad arguments are rejected before any database is opened or folder made.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Help_lists_the_live_operations()
    {
        var (code, output, _) = new OperatorCli(dataDir).Run("help", "player");
        Assert.Equal(0, code);
        // Contains matches substrings, so "ban" is also met by "unban" and "grant" by "grants";
        // the longer names are the stricter checks.
        foreach (var command in new[] { "show", "ban", "unban", "erase", "grant", "grants" })
            Assert.Contains(command, output);
    }
}
