/*
 * Runs one operator command against a server's database and reports through the two writers and an
 * exit code: 0 for success, 1 for a failure or a user that is not found, 2 for a mistake in the
 * command line. Run splits the arguments into words and flags, opens the database that the
 * settings and --data-dir point to, and hands both to Execute, which picks the command by its
 * first two words. Code below Run reports bad input by throwing ArgumentException, which Run turns
 * into a message and code 2.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlo.Server.Data;
using Tavlo.Server.GiftCodes;

namespace Tavlo.Server.Operator;

/// <summary>
/// Operator commands on a server's data folder, run as
/// "dotnet run --project src/Tavlo.Server -- COMMAND …". The data folder comes from the same settings as
/// the server ("Tavlo:DataDir", "Tavlo__DataDir") or from "--data-dir DIR", and so does the database
/// ("Tavlo__Database__Provider", "Tavlo__Database__ConnectionString": SQLite in the data folder by default).
/// </summary>
public static class TavloCli
{
    /// <summary>
    /// First words only, matched with exact letter case by IsCommand. Execute has its own list of
    /// two-word commands, so a command with a new first word needs an entry in both places.
    /// </summary>
    private static readonly string[] Commands = ["giftcode", "orders", "user", "users", "product", "products", "store", "help", "--help", "-h"];

    /// <summary>
    /// Written to the output with code 0 when help is asked for, and to the error writer with code
    /// 2 after an unknown command.
    /// </summary>
    public const string Usage = """
        Usage: Tavlo.Server [server options]            run the server (address from --urls)
               Tavlo.Server COMMAND [--data-dir DIR]     operator commands:

          giftcode add CODE --reward JSON [--uses N] [--expires WHEN]
                                 add a gift code; N uses in total (default 1), one per user;
                                 WHEN is the UTC moment it stops working, such as 2026-12-31T18:00:00Z
                                 (a bare date means 00:00 UTC of that day); default: never
          giftcode list          list gift codes with their uses
          orders list [--user USER_ID] [--limit N]
                                 list orders, newest first (default 50)
          user show USER_ID      show a user, its consents, saves, orders and redeemed codes
          users list [--limit N] list users, newest first
          products list          list products with the reward the server adds
          product set-reward PRODUCT_ID --reward JSON
                                 change the reward the server adds to a paid order of the product
          store purchases [--account ACCOUNT] [--limit N]
                                 list the sandbox store's unconsumed purchases, oldest first
          store complete PURCHASE_TOKEN
                                 the sandbox store completes a pending purchase
        """;

    public static bool IsCommand(string word) => Commands.Contains(word, StringComparer.Ordinal);

    /// <summary>
    /// Passing null makes the other overload read the settings from appsettings.json and the
    /// environment.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    /// <summary>The same with the settings given instead of read from appsettings.json and the environment.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error, IConfiguration? configuration)
    {
        // Comes before parsing and before any setting is read, so help works even with a broken
        // configuration or database. Parse would take a leading --help for an option that needs a
        // value.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }

        List<string> words;
        Dictionary<string, string> flags;
        try
        {
            (words, flags) = Parse(args);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Sentence());
            return 2;
        }

        try
        {
            var settings = TavloServerOptions.FromConfiguration(configuration ?? ReadConfiguration());
            // The flag wins over the setting, and the setting over the default folder. It replaces
            // only the folder; which database provider is used still comes from the settings.
            var dataDir = flags.GetValueOrDefault("data-dir") ?? settings.DataDir ?? TavloServerOptions.DefaultDataDir();
            // This and the opening of the database happen before the command is matched, so an
            // unknown command goes through both as well.
            SecretFiles.EnsureDataDirectory(dataDir);
            // The same database as the server with the same settings: SQLite in the data folder or PostgreSQL.
            using var database = DatabaseFactory.Open(settings.Database, dataDir);
            // GiftCodeService logs only when a code is redeemed, so adding and listing codes lose
            // no message to the null logger.
            var op = new TavloOperator(database, new GiftCodeService(database, TimeProvider.System, NullLogger.Instance),
                new Sandbox.SandboxStore(database, TimeProvider.System));
            return Execute(op, words, flags, output, error);
        }
        catch (ArgumentException e)
        {
            // Also reached by the ArgumentExceptions of the parsing helpers and of
            // GiftCodeService, for example for a reward that is not valid JSON.
            error.WriteLine(e.Sentence());
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            // The command line was fine but files, settings or the database were not, so a script
            // can tell this from a mistyped command by the code 1. Exceptions of types not named
            // in the filter leave Run.
            error.WriteLine("Failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code, and throws ArgumentException when a word or flag the command needs is
    /// missing or malformed. Flags that a command does not read are ignored.
    /// </summary>
    private static int Execute(TavloOperator op, List<string> words, Dictionary<string, string> flags, TextWriter output, TextWriter error)
    {
        // Flags were taken out by Parse, so they may stand anywhere: "giftcode --uses 5 add CODE"
        // still gives "giftcode add". A single word such as "giftcode" matches no case and ends in
        // the default branch.
        var command = string.Join(' ', words.Take(2));
        switch (command)
        {
            case "giftcode add":
            {
                // Three words are the two of the command and the code itself.
                if (words.Count != 3)
                    throw new ArgumentException("giftcode add needs a code: giftcode add CODE --reward JSON");
                var reward = flags.GetValueOrDefault("reward") ?? throw new ArgumentException("giftcode add needs --reward JSON, for example --reward '{\"coin\":100}'.");
                var uses = flags.TryGetValue("uses", out var usesText) ? ParseInt(usesText, "--uses") : 1;
                // Null, from a missing flag or from "never", means no expiry. Comparing null with
                // <= gives false, so such a code passes the check below. A moment equal to now is
                // refused, in line with Redeem, which treats a code as expired from that very
                // second.
                var expires = flags.TryGetValue("expires", out var expiresText) ? ParseTime(expiresText) : (DateTimeOffset?)null;
                // Most likely a mistyped year; the code's name would be taken by a code nobody can redeem.
                if (expires <= DateTimeOffset.UtcNow)
                    throw new ArgumentException($"--expires {FormatTime(expires)} is in the past: no player could redeem the code.");
                op.AddGiftCode(words[2], reward, uses, expires);
                // Reads the stored row back, so the operator sees what players will get and not
                // what was typed. Codes are stored in upper case: "summer-1" is found only as
                // "SUMMER-1", hence the Normalize.
                var added = op.ListGiftCodes().First(c => c.Code == GiftCodeService.Normalize(words[2]));
                output.WriteLine($"Added gift code {added.Code}: reward {added.Reward}, {added.TotalUses} use(s), expires {FormatTime(added.ExpiresAt)}");
                return 0;
            }
            case "giftcode list":
            {
                var codes = op.ListGiftCodes();
                // The widths must match those of the rows below. A negative width aligns left, a
                // positive one right, and neither cuts: a code may have 64 characters and then
                // pushes the rest of its row to the right.
                output.WriteLine($"{"CODE",-24} {"USED",11} {"EXPIRES",-20} REWARD");
                foreach (var code in codes)
                    output.WriteLine($"{code.Code,-24} {code.UsedCount + "/" + code.TotalUses,11} {FormatTime(code.ExpiresAt),-20} {code.Reward}");
                output.WriteLine($"{codes.Count} gift code(s)");
                return 0;
            }
            case "orders list":
            {
                var limit = flags.TryGetValue("limit", out var limitText) ? ParseInt(limitText, "--limit") : 50;
                // Without --user the filter is null.
                var orders = op.ListOrders(flags.GetValueOrDefault("user"), limit);
                output.WriteLine($"{"ORDER",-26} {"USER",-22} {"PRODUCT",-28} {"STATUS",-8} {"CREATED",-20} {"PAID",-20} STORE ORDER");
                foreach (var o in orders)
                    output.WriteLine($"{o.OrderNo,-26} {o.UserId,-22} {o.ProductId,-28} {o.Status,-8} {FormatTime(o.CreatedAt),-20} {FormatTime(o.PaidAt),-20} {o.StoreOrderId}{(o.RecoveryMode ? " (recovered)" : "")}");
                output.WriteLine($"{orders.Count} order(s)");
                return 0;
            }
            case "user show":
            {
                if (words.Count != 3)
                    throw new ArgumentException("user show needs a user id.");
                var user = op.FindUser(words[2]);
                // Not a mistake in the command line, so this gives 1 and not 2, and nothing goes
                // to the normal output.
                if (user is null)
                {
                    error.WriteLine($"There is no user {words[2]}.");
                    return 1;
                }
                output.WriteLine($"User        {user.UserId}");
                output.WriteLine($"Name        {user.DisplayName}");
                output.WriteLine($"E-mail      {user.Email}");
                output.WriteLine($"Account     {user.Subject} at {user.Issuer}");
                output.WriteLine($"Created     {FormatTime(user.CreatedAt)}");
                output.WriteLine($"Last login  {FormatTime(user.LastLoginAt)}");
                // An empty list prints as "-", so that the line is not taken for cut-off output;
                // the lists below do the same.
                output.WriteLine($"Consents    {(user.AcceptedPolicySets.Count == 0 ? "-" : string.Join(", ", user.AcceptedPolicySets))}");
                output.WriteLine($"Saves       {(user.SaveKeys.Count == 0 ? "-" : string.Join(", ", user.SaveKeys))}");
                output.WriteLine($"Orders      {user.OrderCount} ({user.PaidOrderCount} paid)");
                output.WriteLine($"Gift codes  {(user.RedeemedCodes.Count == 0 ? "-" : string.Join(", ", user.RedeemedCodes))}");
                return 0;
            }
            // Singular and plural are both accepted, as for the product commands below.
            case "users list":
            case "user list":
            {
                var limit = flags.TryGetValue("limit", out var limitText) ? ParseInt(limitText, "--limit") : 50;
                var users = op.ListUsers(limit);
                output.WriteLine($"{"USER",-22} {"CREATED",-20} {"ORDERS",6} NAME");
                foreach (var u in users)
                    output.WriteLine($"{u.UserId,-22} {FormatTime(u.CreatedAt),-20} {u.OrderCount,6} {u.DisplayName}");
                output.WriteLine($"{users.Count} user(s)");
                return 0;
            }
            case "products list":
            case "product list":
            {
                var products = op.ListProducts();
                output.WriteLine($"{"PRODUCT",-28} {"KEY",-14} {"PRICE",-9} {"ON",-3} SERVER REWARD");
                foreach (var p in products)
                    output.WriteLine($"{p.ProductId,-28} {p.Key,-14} {p.FormattedPrice,-9} {(p.Enabled ? "yes" : "no"),-3} {p.ServerReward}");
                return 0;
            }
            case "product set-reward":
            case "products set-reward":
            {
                if (words.Count != 3)
                    throw new ArgumentException("product set-reward needs a product id.");
                var reward = flags.GetValueOrDefault("reward") ?? throw new ArgumentException("product set-reward needs --reward JSON.");
                op.SetProductReward(words[2], reward);
                // Shows the compact form, so { "coin": 100 } prints as {"coin":100}. It is worked
                // out from the argument and not read back from the database, unlike the answer of
                // "giftcode add".
                output.WriteLine($"Product {words[2]} now adds {GiftCodeService.NormalizeReward(reward)}");
                return 0;
            }
            case "store purchases":
            {
                // The default is 100 here, against 50 for orders and users.
                var limit = flags.TryGetValue("limit", out var limitText) ? ParseInt(limitText, "--limit") : 100;
                var purchases = op.ListStorePurchases(flags.GetValueOrDefault("account"), limit);
                output.WriteLine($"{"PURCHASE TOKEN",-44} {"STATE",-9} {"PRODUCT",-28} {"ORDER",-26} {"ACCOUNT",-24} BOUGHT");
                foreach (var p in purchases)
                    output.WriteLine($"{p.PurchaseToken,-44} {p.State,-9} {p.ProductId,-28} {p.ObfuscatedAccountId,-26} {p.Account,-24} {FormatTime(p.PurchaseTime)}");
                output.WriteLine($"{purchases.Count} unconsumed purchase(s)");
                return 0;
            }
            case "store complete":
            {
                if (words.Count != 3)
                    throw new ArgumentException("store complete needs a purchase token.");
                var completed = op.CompleteStorePurchase(words[2]);
                // State and store order come from the record the call returned, not from an
                // assumption that the purchase is now complete.
                output.WriteLine($"Store purchase of {completed.ProductId} for {completed.Account} is now {completed.State} (store order {completed.StoreOrderId})");
                return 0;
            }
            default:
                error.WriteLine($"Unknown command: {string.Join(' ', words)}");
                error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Splits "giftcode add SUMMER --uses=5" into the words giftcode, add, SUMMER and the flag uses
    /// with the value "5". Values stay text here; the commands convert those they read.
    /// </summary>
    private static (List<string> Words, Dictionary<string, string> Flags) Parse(string[] args)
    {
        var words = new List<string>();
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var name = arg[2..];
                string value;
                // Only the first '=' separates name and value, so a value may contain more of
                // them, as JSON or a token can. "--uses=" gives an empty value, which ParseInt
                // refuses later.
                var equals = name.IndexOf('=');
                if (equals >= 0)
                {
                    value = name[(equals + 1)..];
                    name = name[..equals];
                }
                else if (i + 1 < args.Length)
                {
                    // Takes the next argument as it is, even if it starts with "--", and moves
                    // past it so that it is not read as a word too.
                    value = args[++i];
                }
                else
                {
                    throw new ArgumentException($"--{name} needs a value.");
                }
                // One list for all commands: a flag that a new command reads must be added here,
                // or it is refused before Execute runs.
                if (name is not ("reward" or "uses" or "expires" or "user" or "limit" or "data-dir" or "account"))
                    throw new ArgumentException($"Unknown option --{name}.");
                // When a flag is repeated, the last value wins.
                flags[name] = value;
            }
            else
            {
                words.Add(arg);
            }
        }
        return (words, flags);
    }

    /// <summary>
    /// The later source wins, so an environment variable overrides the file; its "__" stands for
    /// the ":" of a settings key. The file is looked up beside the program, not in the current
    /// folder, and may be missing.
    /// </summary>
    private static IConfiguration ReadConfiguration() => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .Build();

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", " 5" and "1,000" are refused. So are 0 and
    /// numbers above 2147483647, for which TryParse returns false instead of wrapping round.
    /// </summary>
    private static int ParseInt(string text, string flag) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{flag} needs a positive whole number.");

    private static DateTimeOffset? ParseTime(string text)
    {
        if (text is "never" or "none")
            return null;
        // A time without an offset is read as UTC, not as the time zone of the operator's machine,
        // and one with an offset is converted: 18:00+02:00 becomes 16:00 UTC.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            return time;
        throw new ArgumentException($"--expires needs a date or time such as 2026-12-31 or 2026-12-31T18:00:00Z, not '{text}'.");
    }

    /// <summary>
    /// Converts to UTC first, so the literal Z at the end is true for any offset. The result has
    /// exactly 20 characters, the width of the time columns in the tables above; the invariant
    /// culture keeps the separators the same on each machine.
    /// </summary>
    private static string FormatTime(DateTimeOffset? time) =>
        time is null ? "never" : time.Value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
