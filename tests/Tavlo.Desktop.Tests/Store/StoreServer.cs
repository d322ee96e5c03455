using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Desktop.Tests.PurchaseChild;
using Tavlo.Server;
using Tavlo.Server.Operator;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>A real game server with its sandbox store on 127.0.0.1, with the checks the purchase tests make.</summary>
public sealed class StoreServer : IAsyncLifetime
{
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("tavlo-store-it-");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public TavloServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = _dataDir.FullName, Port = 0, EnableSandbox = true });

    public async Task DisposeAsync()
    {
        // The server is stopped before its data directory is deleted, so it is no longer working
        // in those files. A directory that still cannot be removed is left behind rather than
        // failing the tests.
        _http.Dispose();
        await Server.DisposeAsync();
        try { _dataDir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>A new sandbox account, so each run is a new player.</summary>
    public string NewAccount()
    {
        // The random address keeps players apart on the shared server. The returned account id is
        // the key that the other methods and the child process take.
        var reply = Post("/sandbox/signin/accounts", new JsonObject { ["email"] = $"p{Guid.NewGuid():N}@sandbox.tavlo.invalid", ["display_name"] = "Store Tester" });
        return reply["account"]!["account_id"]!.GetValue<string>();
    }

    public CommerceSettings Settings(string account) => new(Server.BaseUrl, Server.AppId, Server.AppSecret, Server.WebClientId, account);

    // The store's own records, read and changed as its operator does: the store's HTTP routes answer only the
    // player's game, with its signature and session.
    /// <summary>The account's purchases the game server has not consumed yet.</summary>
    public IReadOnlyList<StorePurchaseInfo> UnconsumedPurchases(string account) => Server.Operator.ListStorePurchases(account, 100_000);

    /// <summary>The store completes a pending purchase (the payment went through later).</summary>
    public void CompletePurchase(string token) => Server.Operator.CompleteStorePurchase(token);

    /// <summary>Paid orders of the user the account signs in as.</summary>
    public int PaidOrders(string account)
    {
        // The store's account id is matched against the user's Subject. With no such user the
        // count is 0, which is also the answer for a run killed before the server knew the player.
        var user = Server.Operator.ListUsers(100_000).FirstOrDefault(u => u.Subject == account);
        return user == null ? 0 : Server.Operator.ListOrders(user.UserId, 100_000).Count(o => o.Status == "paid");
    }

    /// <summary>The web checkouts of the user the account signs in as, read from the server's database: state and whether settled.</summary>
    public List<(string State, bool Consumed)> Checkouts(string account)
    {
        var user = Server.Operator.ListUsers(100_000).FirstOrDefault(u => u.Subject == account);
        if (user == null) return [];
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Server.DataDir, "tavlo.db")};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT state, consumed FROM checkouts WHERE user_id = $user";
        command.Parameters.AddWithValue("$user", user.UserId);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, bool)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1) != 0));
        return rows;
    }

    /// <summary>
    /// Blocks until the reply is read, so tests can stay synchronous. A refused request throws with
    /// path, status and body, so a failed setup step stops the test here and not at a later
    /// assertion.
    /// </summary>
    private JsonNode Post(string path, JsonObject body)
    {
        using var reply = _http.PostAsJsonAsync(Server.BaseUrl + path, body).GetAwaiter().GetResult();
        var text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }
}

/// <summary>What one run of the headless purchase process reported.</summary>
public sealed record ChildOutcome(int ExitCode, bool Killed, int StartCoins, int Coins, int Created, int Pending, List<string> Toasts, string Restore, string Stderr)
{
    /// <summary>The loading screen's status lines of the run's start-up, in order.</summary>
    public List<string> Startup { get; init; } = [];
}

/// <summary>Runs the headless game process (buy, start or restore) against a server, optionally killed at a fault point.</summary>
public static class PurchaseChildRunner
{
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public static ChildOutcome Run(StoreServer server, string account, string profile, string mode, string? faultPoint = null,
        string product = "coin_150", string answer = "buy", TimeSpan? killAfter = null, string settle = "0.5", string? checkoutOpened = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlo.Desktop.Tests.PurchaseChild.dll");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in new[] { mode, "--server", server.Server.BaseUrl, "--app-id", server.Server.AppId, "--web-client-id", server.Server.WebClientId,
                     "--account", account, "--profile", profile, "--assets", AssetsDir, "--product", product, "--answer", answer, "--settle", settle })
            info.ArgumentList.Add(a);
        if (checkoutOpened != null)
        {
            info.ArgumentList.Add("--checkout-opened");
            info.ArgumentList.Add(checkoutOpened);
        }
        info.Environment["TAVLO_TEST_APP_SECRET"] = server.Server.AppSecret;
        info.Environment[TavloFaultPoints.VariableName] = faultPoint ?? "";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var killedByUs = false;
        if (killAfter is { } delay && !process.WaitForExit(delay))
        {
            process.Kill();
            killedByUs = true;
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill();
            throw new TimeoutException("purchase child did not end");
        }
        var err = stderr.GetAwaiter().GetResult();
        var line = stdout.GetAwaiter().GetResult().Split('\n').LastOrDefault(l => l.StartsWith('{')) ?? "";
        var killed = killedByUs || err.Contains("fault point reached", StringComparison.Ordinal);
        JsonNode? o = null;
        // A child killed while it printed its summary leaves half a line: that run has no summary, like one killed sooner.
        try { if (line.Length > 0) o = JsonNode.Parse(line); }
        catch (System.Text.Json.JsonException) when (killedByUs) { }
        if (o == null) return new ChildOutcome(process.ExitCode, killed, -1, -1, -1, -1, [], "", err);
        return new ChildOutcome(process.ExitCode, killed, o["startCoins"]!.GetValue<int>(), o["coins"]!.GetValue<int>(), o["created"]!.GetValue<int>(), o["pending"]!.GetValue<int>(),
            o["toasts"]!.AsArray().Select(t => t!.GetValue<string>()).ToList(), o["restore"]!.GetValue<string>(), err)
        {
            Startup = o["startup"]!.AsArray().Select(t => t!.GetValue<string>()).ToList(),
        };
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment, so the child runs on that same installation;
        // if the variable is unset or its file is gone, dotnet is looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
