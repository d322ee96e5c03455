using System.CommandLine;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;

namespace Tavlo.Server.Operator;

/// <summary>
/// Operator commands on a server's data folder, run as
/// "dotnet run --project src/Tavlo.Server -- COMMAND …". The data folder comes from the same settings as
/// the server ("Tavlo:DataDir", "Tavlo__DataDir") or from "--data-dir DIR", and so does the database
/// ("Tavlo__Database__Provider", "Tavlo__Database__ConnectionString": SQLite in the data folder by default).
/// Exit status: 0 done, 1 the command could not run (no database, a failure on the way), 2 a bad command line
/// or a change the data refuses (an unknown code, a player banned already).
/// </summary>
public static class TavloCli
{
    private static readonly string[] Commands =
        ["giftcode", "orders", "order", "user", "users", "player", "players", "product", "products", "store", "audit", "help", "--help", "-h"];

    public static bool IsCommand(string word) => Commands.Contains(word, StringComparer.Ordinal);

    /// <summary>
    /// Passing null makes the other overload read the settings from appsettings.json and the
    /// environment.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    /// <summary>The same with the settings given instead of read from appsettings.json and the environment.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error, IConfiguration? configuration)
    {
        var context = new CliContext(output, error, configuration);
        var root = OperatorCommands.Build(context);
        // "help" and "help COMMAND" are the help of the root or of that command.
        if (args.Length > 0 && args[0] == "help")
            args = [.. args[1..], "--help"];
        if (args.Length == 0)
            args = ["--help"];
        var result = root.Parse(args);
        var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine(e.Message);
            error.WriteLine($"See: Tavlo.Server {string.Join(' ', CommandPath(result))} --help");
            return 2;
        }
        return result.Invoke(invocation);
    }

    private static IEnumerable<string> CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (var c = result.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
        {
            if (c.Command is not RootCommand)
                names.Insert(0, c.Command.Name);
        }
        return names;
    }
}

/// <summary>What every command's action needs: where to write, the settings, and the database opened for it.</summary>
internal sealed class CliContext(TextWriter output, TextWriter error, IConfiguration? configuration)
{
    public TextWriter Output { get; } = output;
    public TextWriter Error { get; } = error;

    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "The server's data folder (default: the Tavlo:DataDir setting, else ~/.local/share/tavlo-server).",
        HelpName = "DIR",
        Recursive = true,
    };

    public Option<string?> Operator { get; } = new("--operator")
    {
        Description = "Who runs the command, for the audit log (default: the operating system's user name).",
        HelpName = "NAME",
        Recursive = true,
    };

    /// <summary>
    /// Opens the database and runs <paramref name="body"/>. A read-only command never creates anything: with no
    /// database where the settings point, it says so and ends with status 1.
    /// </summary>
    public int Run(ParseResult parsed, bool readOnly, Func<TavloOperator, int> body)
    {
        try
        {
            var settings = TavloServerOptions.FromConfiguration(configuration ?? ReadConfiguration());
            var dataDir = Path.GetFullPath(parsed.GetValue(DataDir) ?? settings.DataDir ?? TavloServerOptions.DefaultDataDir());
            if (readOnly)
            {
                if (DatabaseFactory.MissingDatabase(settings.Database, dataDir) is { } missing)
                {
                    Error.WriteLine(missing);
                    return 1;
                }
            }
            else
            {
                SecretFiles.EnsureDataDirectory(dataDir);
            }
            // The same database as the server with the same settings: SQLite in the data folder or PostgreSQL.
            using var database = DatabaseFactory.Open(settings.Database, dataDir);
            var op = new TavloOperator(database, new GiftCodeService(database, TimeProvider.System, NullLogger.Instance),
                new Sandbox.SandboxStore(database, TimeProvider.System));
            return body(op);
        }
        catch (ArgumentException e)
        {
            Error.WriteLine(e.Sentence());
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            Error.WriteLine("Failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Who runs the command and why (the reason option of the command; empty when it has none or it was not given).</summary>
    public OperatorAction Actor(ParseResult parsed, Option<string?>? reason) =>
        new(parsed.GetValue(Operator) ?? OperatorAction.DefaultOperator, reason is null ? "" : parsed.GetValue(reason) ?? "");

    private static IConfiguration ReadConfiguration() => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .Build();
}
