using System.Text;
using System.Text.Json;

namespace Tavlo.Server.Tests;

/// <summary>A real server on 127.0.0.1 with a throw-away data folder and a manual clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly bool ownsDataDir;

    private TestServer(TavloServerHost host, ManualClock clock, string dataDir, bool ownsDataDir)
    {
        Host = host;
        Clock = clock;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public TavloServerHost Host { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    public HttpClient Http { get; }

    /// <summary>A new data folder inside this run's own folder (not yet created).</summary>
    public static string NewDataDir() => Path.Combine(RunFolder.Value, Guid.NewGuid().ToString("N"));

    // One folder per test run, private to the account running it: a folder shared by name under the temporary
    // folder belongs to whoever made it first, and every other account's run was refused there. Removed at the
    // end of the run with whatever a test left behind.
    private static readonly Lazy<string> RunFolder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("tavlo-server-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return folder;
    });

    public static async Task<TestServer> StartAsync(string? dataDir = null, Action<TavloServerOptions>? configure = null, ManualClock? clock = null)
    {
        var owns = dataDir is null;
        dataDir ??= NewDataDir();
        clock ??= new ManualClock(DateTimeOffset.UtcNow);
        var options = new TavloServerOptions { DataDir = dataDir, Port = 0, TimeProvider = clock, EnableSandbox = true };
        if (TestBackend.IsPostgres)
            TestBackend.UsePostgres(options, dataDir);
        configure?.Invoke(options);
        var host = await TavloServerHost.StartAsync(options);
        return new TestServer(host, clock, dataDir, owns);
    }

    /// <summary>A game client signed in as a sandbox account (a new account unless one is named).</summary>
    public async Task<GameClient> SignedInClientAsync(string? accountId = null)
    {
        var client = NewClient();
        accountId ??= await NewSandboxAccountAsync();
        var reply = await client.SignInAsync(accountId, acceptTerms: true);
        Assert.True(reply.Code == 0, $"sign-in failed: {reply.Body}");
        return client;
    }

    public GameClient NewClient() => new(Http, Host.AppId, Host.AppSecret, Host.WebClientId, Clock);

    public async Task<string> NewSandboxAccountAsync()
    {
        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@sandbox.test";
        using var response = await Http.PostAsync("sandbox/signin/accounts", JsonBody(new { email, display_name = "Tester " + email[..5] }));
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("account").GetProperty("account_id").GetString()!;
    }

    /// <summary>
    /// The player of <paramref name="buyer"/> presses Buy in the sandbox store, as the game's store client sends it
    /// (signed, with the session): the purchase record, bought with the account the buyer signed in as.
    /// </summary>
    public async Task<JsonElement> StorePurchaseAsync(GameClient buyer, string productId, string obfuscatedAccountId, bool pending = false)
    {
        var reply = await buyer.PostAsync("sandbox/billing/purchases",
            new { account = buyer.AccountId, product_id = productId, obfuscated_account_id = obfuscatedAccountId, pending });
        Assert.True(reply.Status == 200, reply.Body);
        return JsonDocument.Parse(reply.Body).RootElement.GetProperty("purchase").Clone();
    }

    public async Task SetStoreStateAsync(GameClient owner, string purchaseToken, string state)
    {
        var reply = await owner.PostAsync("sandbox/billing/purchases/state", new { purchase_token = purchaseToken, state });
        Assert.True(reply.Status == 200, reply.Body);
    }

    public static StringContent JsonBody(object body) =>
        new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (ownsDataDir)
            TryDelete(DataDir);
    }

    public static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
