/*
 * Checks over the client that each operation needing a session answers 401 unless the token holds
 * up. Most tests first obtain a good token by signing in, then spoil it, carry it to another
 * server or let it expire. Time moves only through the server's manual clock, so expiry is tested
 * without waiting.
 */
namespace Tavlo.Server.Tests;

/// <summary>Bearer operations need a session token of this server that is signed, unexpired and names an existing user.</summary>
public sealed class SessionTests : IAsyncLifetime
{
    private const string SharedSessionKey = "a-session-key-shared-by-two-test-servers-0123456789";
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(configure: o => o.SessionKey = SharedSessionKey);
    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string> BearerOperations() => new()
    {
        "create", "submit", "recover", "query", "save", "load", "redeem",
    };

    /// <summary>
    /// The orders, tokens and codes named here need not exist, because the session must be refused
    /// before they matter. An operation added to the list without a case here throws.
    /// </summary>
    private static Task<ApiReply> Call(GameClient client, string operation) => operation switch
    {
        "create" => client.CreateOrderAsync("com.quintaro.gp99"),
        "submit" => client.SubmitAsync("TV0001", "com.quintaro.gp99", "token"),
        "recover" => client.RecoverAsync("com.quintaro.gp99", "token"),
        "query" => client.QueryAsync("TV0001"),
        "save" => client.SaveAsync("k", "v"),
        "load" => client.LoadAsync("k"),
        "redeem" => client.RedeemAsync("CODE"),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    [Theory]
    [MemberData(nameof(BearerOperations))]
    public async Task Every_bearer_operation_without_a_session_is_401(string operation)
    {
        var reply = await Call(server.NewClient(), operation);
        reply.AssertRefused(401);
    }

    [Fact]
    public async Task Forged_and_malformed_tokens_are_401()
    {
        var client = await server.SignedInClientAsync();
        var good = client.Token!;
        (await client.LoadAsync("k")).AssertOk();

        var parts = good.Split('.');
        // Changes the last but one character of the payload: an A becomes B, anything else becomes
        // A. The last character is left alone because in base64url it can hold unused bits, and
        // changing those might not alter the decoded bytes.
        var forgedUser = parts[0] + "." + parts[1][..^2] + (parts[1][^2] == 'A' ? "B" : "A") + parts[1][^1] + "." + parts[2];
        var forgedSignature = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);
        var noneAlgorithm = "eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0." + parts[1] + ".";
        foreach (var bad in new[] { "garbage", good + "x", forgedUser, forgedSignature, noneAlgorithm, parts[0] + "." + parts[1] })
        {
            client.Token = bad;
            (await client.LoadAsync("k")).AssertRefused(401);
        }

        // The scheme must be Bearer.
        client.Token = null;
        // The client's own token is cleared first, so the only credential sent is a good token
        // under the wrong scheme.
        var basic = await client.LoadAsync("k", GameClient.SetHeader("Authorization", "Basic " + good));
        basic.AssertRefused(401);
    }

    [Fact]
    public async Task A_token_of_another_server_is_401()
    {
        // Started without the shared key, so its tokens are signed with a different one.
        await using var other = await TestServer.StartAsync();
        var stranger = await other.SignedInClientAsync();
        var client = server.NewClient();
        client.Token = stranger.Token;
        (await client.LoadAsync("k")).AssertRefused(401);
    }

    [Fact]
    public async Task A_well_signed_token_naming_a_user_this_server_does_not_have_is_401()
    {
        // Same session key, different database: the signature checks out, the user does not exist here.
        await using var twin = await TestServer.StartAsync(configure: o => o.SessionKey = SharedSessionKey);
        // The token is first used on its own server, so the later 401 cannot be blamed on a bad
        // token.
        var stranger = await twin.SignedInClientAsync();
        (await stranger.LoadAsync("k")).AssertOk();

        var client = server.NewClient();
        client.Token = stranger.Token;
        (await client.LoadAsync("k")).AssertRefused(401);
    }

    [Fact]
    public async Task A_session_expires_at_expires_at()
    {
        var client = server.NewClient();
        var account = await server.NewSandboxAccountAsync();
        var auth = await client.SignInAsync(account, acceptTerms: true);
        auth.AssertOk();
        var expiresAt = auth.Data.GetProperty("expires_at").GetInt64();
        var expiresIn = auth.Data.GetProperty("expires_in").GetInt32();
        Assert.Equal(server.Clock.UnixNow + expiresIn, expiresAt);
        Assert.True(expiresIn >= 3600);

        // With a lifetime of 3600 the clock moves 3595 seconds and the token still works; 5 more
        // reach expires_at exactly, and that second is already refused.
        server.Clock.Advance(TimeSpan.FromSeconds(expiresIn - 5));
        (await client.LoadAsync("k")).AssertOk();
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        (await client.LoadAsync("k")).AssertRefused(401);
    }
}
