/*
 * Starts the provider script under node and a headless Chromium once, then offers them through
 * Issuer and Browser. InitializeAsync must finish before either is used: it picks a port, waits
 * for the script's ready line, takes the issuer from it and only then launches the browser. Where
 * tools are missing and not required it returns early, leaving both unset, and DisposeAsync copes
 * with that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Playwright;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>
/// The provider nobody here wrote (npm's oidc-provider on loopback, one native client, test users) and a headless
/// Chromium driven by Playwright, shared by a test class.
/// </summary>
public sealed class OidcTestProvider : IAsyncLifetime
{
    /// <summary>
    /// Handed to provider.mjs on its command line and sent again with a revocation, so both sides
    /// must use this one value.
    /// </summary>
    public const string ClientId = "tavlo-test-desktop";
    public const string User = "ada@example.test";
    public const string OtherUser = "bo@example.test";

    private Process? _node;
    private IPlaywright? _playwright;

    public string Issuer { get; private set; } = "";
    public IBrowser Browser { get; private set; } = null!;
    /// <summary>
    /// Time from just before the port is chosen until Chromium is up; zero if the start was
    /// skipped.
    /// </summary>
    public TimeSpan StartTime { get; private set; }

    public async Task InitializeAsync()
    {
        if (BrowserTools.Missing() is { } missing)
        {
            // Only reached where the tests are required: say why they cannot run.
            if (BrowserTools.Required) throw new InvalidOperationException("browser sign-in tests are required here, but " + missing);
            return;
        }
        var started = Stopwatch.StartNew();
        var port = FreePort();
        var start = new ProcessStartInfo(BrowserTools.FindOnPath("node")!, ["provider.mjs", port.ToString(System.Globalization.CultureInfo.InvariantCulture), ClientId])
        {
            WorkingDirectory = BrowserTools.ProviderFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        // The error output is redirected, so someone must read it: a full pipe would block node.
        // The empty handler throws the lines away.
        _node.ErrorDataReceived += (_, _) => { };
        _node.BeginErrorReadLine();
        var ready = _node.StandardOutput.ReadLineAsync();
        // ready.Result is read only when the line won against the 20-second delay, so it does not
        // block. A null line, meaning the output closed early, fails the test for "ready " as
        // well.
        if (await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(20))) != ready || ready.Result?.StartsWith("ready ", StringComparison.Ordinal) != true)
            throw new InvalidOperationException("the OpenID provider did not start");
        // Cuts the six characters of "ready ", so "ready X" gives the issuer X.
        Issuer = ready.Result![6..].Trim();
        // Starts only after the first read has completed, since a StreamReader allows one
        // asynchronous read at a time. It is left running to keep the pipe from filling.
        _ = DrainAsync(_node.StandardOutput);

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserTools.ChromiumPath,
            Headless = true,
            // Root has no sandbox for Chromium here.
            Args = ["--no-sandbox"],
        });
        StartTime = started.Elapsed;
    }

    /// <summary>Revokes a refresh token at the provider, as a player who removes the game's access would.</summary>
    public async Task RevokeAsync(string refreshToken)
    {
        using var http = new HttpClient();
        using var body = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = refreshToken, ["token_type_hint"] = "refresh_token", ["client_id"] = ClientId,
        });
        using var reply = await http.PostAsync(Issuer + "/token/revocation", body);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The probe is closed on return, so a caller may
    /// bind the number or count on nobody answering there.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task DrainAsync(StreamReader output)
    {
        try { while (await output.ReadLineAsync() != null) { } }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Disposing a Process does not end it, so node and its children are killed first.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.CloseAsync();
        _playwright?.Dispose();
        if (_node is { HasExited: false }) _node.Kill(entireProcessTree: true);
        _node?.Dispose();
    }
}
