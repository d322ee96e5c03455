using Microsoft.Extensions.Configuration;
using Tavlo.Server.Operator;

namespace Tavlo.Server.Tests;

/// <summary>Runs the operator command line on a data folder, on the backend of this pass, as the named operator.</summary>
public sealed class OperatorCli(string dataDir)
{
    public (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TavloCli.Run([.. args, "--data-dir", dataDir], output, error, Settings(dataDir));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs a command that must succeed and returns what it wrote.</summary>
    public string Ok(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.True(code == 0, $"{string.Join(' ', args)} ended with {code}: {error}{output}");
        return output;
    }

    /// <summary>The audit rows, newest first, read from the table itself.</summary>
    public IReadOnlyList<AuditEntry> Audit(string? player = null)
    {
        using var database = Data.DatabaseFactory.Open(TavloServerOptions.FromConfiguration(Settings(dataDir)).Database, dataDir);
        return OperatorAudit.List(database, player, null, 1000);
    }

    public static IConfiguration Settings(string dataDir)
    {
        var settings = new Dictionary<string, string?>();
        if (TestBackend.IsPostgres)
        {
            settings["Tavlo:Database:Provider"] = "postgres";
            settings["Tavlo:Database:ConnectionString"] = TestBackend.ConnectionStringFor(dataDir);
        }
        return new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
    }
}
