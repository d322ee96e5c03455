/*
 * Gives the browser sign-in tests a real provider with game servers that trust it, and a bridge
 * that can be driven without a window. SignInFixture starts the provider first, because the main
 * server needs its issuer, and records each server and data folder it creates so that DisposeAsync
 * can release them. AuthenticateAsync posts an ID token to such a server directly, with no game in
 * between. BridgeUnderTest instead pumps the bridge frame by frame until its one answer arrives.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Server;
using Tavlo.Server.Auth;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>The test provider with a game server that trusts it and has its sandbox off.</summary>
public sealed class SignInFixture : IAsyncLifetime
{
    /// <summary>
    /// StartServerAsync adds to both lists and DisposeAsync walks them, so a test that starts extra
    /// servers has nothing to clean up.
    /// </summary>
    private readonly List<DirectoryInfo> _dirs = new();
    private readonly List<TavloServerHost> _servers = new();

    public OidcTestProvider Provider { get; } = new();
    public TavloServerHost Server { get; private set; } = null!;

    /// <summary>
    /// A port of 0 is the default; the issuer can be replaced to point the sign-in at something
    /// other than the running provider.
    /// </summary>
    public BrowserSignInSettings Settings(TimeSpan? timeout = null, int port = 0, string? issuer = null) => new()
    {
        Issuer = issuer ?? Provider.Issuer,
        ClientId = OidcTestProvider.ClientId,
        RedirectTimeout = timeout ?? TimeSpan.FromSeconds(30),
        RedirectPort = port,
    };

    public async Task InitializeAsync()
    {
        await Provider.InitializeAsync();
        // With no issuer there is nothing to trust, so no server is started and Server stays null.
        if (Provider.Issuer.Length == 0) return;
        Server = await StartServerAsync([new TrustedIssuerOptions { Issuer = Provider.Issuer, Audiences = [OidcTestProvider.ClientId] }]);
    }

    /// <summary>Another server with the sandbox off that trusts the given providers.</summary>
    public async Task<TavloServerHost> StartServerAsync(List<TrustedIssuerOptions> issuers)
    {
        var dir = Directory.CreateTempSubdirectory("tavlo-oidc-server-");
        // Recorded before the server starts, so the folder is still deleted when StartAsync
        // throws.
        _dirs.Add(dir);
        var server = await TavloServerHost.StartAsync(new TavloServerOptions
        {
            DataDir = dir.FullName, Port = 0, EnableSandbox = false, TrustedIssuers = issuers,
        });
        _servers.Add(server);
        return server;
    }

    /// <summary>Sends an ID token and a nonce to the server's sign-in as the game does; the envelope's message, "" on success.</summary>
    public static async Task<string> AuthenticateAsync(TavloServerHost server, string idToken, string nonce)
    {
        using var http = new HttpClient();
        // The same string goes into the X-Timestamp header and into the signature; formatting it
        // twice could make the two disagree.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/api/v1/auth/google")
        {
            Content = JsonContent.Create(new { id_token = idToken, nonce, display_name = "", accepted_terms = true }),
        };
        request.Headers.Add("X-App-Id", server.AppId);
        request.Headers.Add("X-Timestamp", timestamp);
        request.Headers.Add("X-Sign", RequestSigner.BuildSign(server.AppId, timestamp, server.AppSecret));
        using var reply = await http.SendAsync(request);
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        // Success needs both code 0 and a non-empty token. Otherwise the envelope's message is
        // returned, or the status when there is none, for example "HTTP 401".
        if ((int?)body["code"] == 0 && body["data"]?["token"] is JsonValue token && token.GetValue<string>().Length > 0) return "";
        return (string?)body["message"] ?? ("HTTP " + (int)reply.StatusCode);
    }

    public async Task DisposeAsync()
    {
        // Servers stop before the provider they trust, and folders go last because a running
        // server still uses its own.
        foreach (var server in _servers) await server.DisposeAsync();
        await Provider.DisposeAsync();
        foreach (var dir in _dirs)
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The bridge alone, on a headless world with a profile's preferences and secrets.</summary>
public sealed class BridgeUnderTest : IDisposable
{
    private static readonly JsonSerializerOptions Payload = new() { PropertyNameCaseInsensitive = true };

    public BridgeUnderTest(BrowserSignInSettings settings, Func<Uri, bool> opener, MemorySecretStore? secrets = null)
    {
        // Passing in a store lets a credential saved by one bridge be found by the next, as after
        // a restart.
        Secrets = secrets ?? new MemorySecretStore();
        Host = new HeadlessHost(540, 960, preferences: new MemoryPreferences(), secrets: Secrets);
        Bridge = new BrowserCredentialBridge(Host.World, settings, opener);
    }

    public HeadlessHost Host { get; }
    public MemorySecretStore Secrets { get; }
    public BrowserCredentialBridge Bridge { get; }
    /// <summary>
    /// Loaded from the store at each access, so it shows what is saved now and not what was there
    /// at construction.
    /// </summary>
    public StoredBrowserCredential? Stored => StoredBrowserCredential.Load(Secrets, Bridge.Settings);

    /// <summary>One call and its one answer; <paramref name="whileWaiting"/> runs each frame until it arrives.</summary>
    public GoogleSignInBridgeResult SignIn(string nonce, bool silent, Action? whileWaiting = null, double seconds = 60)
    {
        // The game keeps its current world in a static, so this one is made current before the
        // bridge is called.
        Host.World.MakeCurrent();
        Bridge.signIn(GoogleIdSignInBridge.BridgeObjectName, OidcTestProvider.ClientId, nonce, silent);
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The answer comes out of the queue only while this loop pumps the bridge.
            // whileWaiting runs after an empty poll, so it may not run at all when the answer is
            // there on the first pass.
            Bridge.Update();
            if (Bridge.TryDequeueMessage(out var message))
            {
                Assert.Equal(GoogleIdSignInBridge.SignInResultMethod, message.Method);
                return JsonSerializer.Deserialize<GoogleSignInBridgeResult>(message.Payload, Payload)!;
            }
            whileWaiting?.Invoke();
            Assert.True(DateTime.UtcNow < end, "no answer from the bridge");
            Thread.Sleep(5);
        }
    }

    public void Dispose() => Bridge.Dispose();
}
