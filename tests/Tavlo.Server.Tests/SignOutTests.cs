/*
 * Runs two server instances, a and b, over one data directory and one session key, and checks that
 * a session ended through one is refused by both. The instance that ends a session refuses it at
 * once; the other learns of it later, so the tests poll it with a time limit. Sessions that must
 * survive are loaded at the end to show that nothing more was ended. SignInAsync records each
 * client's user id in a dictionary, which the erasure check uses to count rows in the sessions
 * table.
 */
using System.Diagnostics;

namespace Tavlo.Server.Tests;

/// <summary>
/// "/api/v1/auth/logout" ends the session of the request, on every instance of one database; a sign-in that names
/// its device ends the older sessions of that player on that device.
/// </summary>
public sealed class SignOutTests : IAsyncLifetime
{
    /// <summary>
    /// Both instances need the same key, because the tests present a token issued by one to the
    /// other.
    /// </summary>
    private const string SharedSessionKey = "a-session-key-shared-by-two-test-instances-0123456789";
    private readonly string dataDir = TestServer.NewDataDir();
    private TestServer a = null!;
    private TestServer b = null!;

    public async Task InitializeAsync()
    {
        a = await TestServer.StartAsync(dataDir, o => o.SessionKey = SharedSessionKey);
        b = await TestServer.StartAsync(dataDir, o => o.SessionKey = SharedSessionKey);
    }

    public async Task DisposeAsync()
    {
        // Both servers are stopped before the directory they share is deleted.
        await b.DisposeAsync();
        await a.DisposeAsync();
        TestServer.TryDelete(dataDir);
    }

    [Fact]
    public async Task A_signed_out_session_is_401_here_at_once_and_on_the_other_instance_within_the_interval()
    {
        var player = await a.SignedInClientAsync();
        var onB = b.NewClient();
        // The load that follows must succeed before the logout; it proves b accepted this token,
        // so the later 401 can only come from the session having ended.
        onB.Token = player.Token;
        (await onB.LoadAsync("k")).AssertOk();
        var other = await a.SignedInClientAsync();

        var reply = await player.PostAsync("api/v1/auth/logout", new { });
        reply.AssertOk();
        Assert.True(reply.Bool("revoked"));
        (await player.LoadAsync("k")).AssertRefused(401);
        (await player.PostAsync("api/v1/auth/logout", new { })).AssertRefused(401);

        // The other instance reads the ended sessions every 5 s, in the background of its requests.
        var waited = Stopwatch.StartNew();
        ApiReply seen;
        // The repeated loads also supply the requests that b's refresh depends on. The 15 s limit
        // merely stops the loop from running on if the refusal does not come.
        do
        {
            await Task.Delay(200);
            seen = await onB.LoadAsync("k");
        }
        while (seen.Status == 200 && waited.Elapsed < TimeSpan.FromSeconds(15));
        seen.AssertRefused(401);
        // The real limit is 8 s, the 5 s interval plus some slack: a refusal after 9 s would end
        // the loop normally and fail here.
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(8), $"the other instance refused the session only after {waited.Elapsed.TotalSeconds:0.0} s");

        (await other.LoadAsync("k")).AssertOk();
        (await a.NewClient().PostAsync("api/v1/auth/logout", new { })).AssertRefused(401);
    }

    [Fact]
    public async Task A_sign_in_with_a_device_id_ends_that_devices_older_sessions_of_the_player_only()
    {
        var account = await a.NewSandboxAccountAsync();
        var laptop1 = await SignInAsync(a, account, "device-laptop");
        var desktop = await SignInAsync(a, account, "device-desktop");
        var noDevice = await SignInAsync(a, account, null);
        // Same device id but another player, so ending sessions by device alone would show up
        // below.
        var someoneElse = await SignInAsync(a, await a.NewSandboxAccountAsync(), "device-laptop");
        // This has to be the last sign-in: it repeats account and device of laptop1 and so ends
        // that session, this time through b.
        var laptop2 = await SignInAsync(b, account, "device-laptop");

        // Ended by the other instance's sign-in: refused here within the interval, at once there.
        var onB = b.NewClient();
        onB.Token = laptop1.Token;
        (await onB.LoadAsync("k")).AssertRefused(401);
        var waited = Stopwatch.StartNew();
        ApiReply seen;
        do
        {
            await Task.Delay(200);
            seen = await laptop1.LoadAsync("k");
        }
        while (seen.Status == 200 && waited.Elapsed < TimeSpan.FromSeconds(15));
        seen.AssertRefused(401);

        foreach (var kept in new[] { desktop, noDevice, someoneElse, laptop2 })
            (await kept.LoadAsync("k")).AssertOk();

        // An erased player leaves no record of the devices it signed in on.
        Assert.Equal(3, await SessionRowsAsync(users[laptop2]));
        a.Host.Operator.ErasePlayer(users[laptop2], new Tavlo.Server.Operator.OperatorAction("ops-test", "deletion request"));
        Assert.Equal(0, await SessionRowsAsync(users[laptop2]));
        // The other player's row remains although it names the same device, so erasing goes by
        // user and not by device.
        Assert.Equal(1, await SessionRowsAsync(users[someoneElse]));
    }

    /// <summary>
    /// Counts rows straight from the database, in whichever backend the suite runs on, as a load
    /// shows whether a session is accepted but not what is stored.
    /// </summary>
    private async Task<long> SessionRowsAsync(string userId)
    {
        System.Data.Common.DbConnection db = TestBackend.IsPostgres
            ? new Npgsql.NpgsqlConnection(TestBackend.ConnectionStringFor(dataDir))
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "tavlo.db")}");
        await using (db)
        {
            await db.OpenAsync();
            await using var command = db.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM sessions WHERE user_id = '" + userId.Replace("'", "", StringComparison.Ordinal) + "'";
            return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Filled by SignInAsync alone; looking up a client made another way throws
    /// KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<GameClient, string> users = [];

    /// <summary>
    /// Signs in through the real route with a new client each time, so two calls for one account
    /// give two separate sessions. A null deviceId stands for a sign-in that names no device.
    /// </summary>
    private async Task<GameClient> SignInAsync(TestServer server, string account, string? deviceId)
    {
        var client = server.NewClient();
        var (idToken, nonce) = await client.SandboxIdTokenAsync(account);
        var reply = await client.PostAsync("api/v1/auth/google",
            new { id_token = idToken, nonce, display_name = "", accepted_terms = true, device_id = deviceId });
        reply.AssertOk();
        client.Token = reply.Str("token");
        users[client] = reply.Str("user_id");
        return client;
    }
}
