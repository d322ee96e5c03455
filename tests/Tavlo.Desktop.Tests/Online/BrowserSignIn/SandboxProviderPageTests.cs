/*
 * Tests the sign-in page that a sandbox TavloServerHost serves itself, with OidcBrowserSignIn as
 * the game's side and Chromium as the player's. The fixture starts one server and one browser for
 * the class; the theory runs once for each name in Cases. Its opener starts Play in the
 * background, Play acts on the page as the name says, and the redirect lets SignInAsync finish.
 * The outcome is checked only after both sides are done.
 */
using Microsoft.Playwright;
using Tavlo.Desktop.Online;
using Tavlo.Server;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>A sandbox server and Chromium, for the server's own provider page.</summary>
public sealed class SandboxPageFixture : IAsyncLifetime
{
    /// <summary>
    /// Created with the fixture, as the server needs its data folder at start; DisposeAsync removes
    /// it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tavlo-sandbox-page-");
    private IPlaywright? _playwright;

    public TavloServerHost Server { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    /// <summary>
    /// Built from the running server at each read, so it works only after InitializeAsync. The
    /// redirect wait is set to 30 seconds.
    /// </summary>
    public BrowserSignInSettings Settings => BrowserSignInSettings.ForServer(Server.BaseUrl, Server.Issuer, Server.WebClientId)
        with { RedirectTimeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync()
    {
        // The server starts before the check for browser tools, so DisposeAsync can rely on it
        // even where the tests are skipped.
        Server = await TavloServerHost.StartAsync(new TavloServerOptions { DataDir = _dir.FullName, Port = 0, EnableSandbox = true });
        // Where the tests are required this does not return, so a missing Chromium makes the
        // launch below fail instead of passing unnoticed.
        if (BrowserTools.Missing() != null && !BrowserTools.Required) return;
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserTools.ChromiumPath, Headless = true, Args = ["--no-sandbox"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        _playwright?.Dispose();
        await Server.DisposeAsync();
        // The server is stopped before its folder is deleted. A file still in use raises an
        // IOException, which is ignored so that cleanup cannot fail the run.
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}

/// <summary>The server's own provider page in a real browser, with the game's browser sign-in against it.</summary>
[Collection("Window")]
public class SandboxProviderPageTests(SandboxPageFixture fixture) : IClassFixture<SandboxPageFixture>
{
    /// <summary>
    /// These names steer both the switch in Play and the assertions. "cancel" has no case of its
    /// own and runs through default, so a new name without a case would also press Cancel.
    /// </summary>
    public static TheoryData<string> Cases => new() { "pick", "create", "bad e-mail then cancel", "cancel" };

    [BrowserTheory]
    [MemberData(nameof(Cases))]
    public async Task The_page_signs_in_a_test_account_or_refuses_or_cancels(string name)
    {
        // A new address for each run, because the cases share one server and "create" must not
        // meet an account that already exists.
        var email = $"page{Guid.NewGuid():N}@sandbox.test";
        string? alert = null;
        async Task Play(IPage page)
        {
            await page.GetByText("This is the test sign-in of a Tavlo development server").WaitForAsync();
            switch (name)
            {
                case "pick":
                    if (Environment.GetEnvironmentVariable("TAVLO_SHOTS") is { Length: > 0 } shots)
                        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "sandbox-provider-page.png"), FullPage = true });
                    await page.GetByRole(AriaRole.Button, new() { Name = "Sandbox Player Two" }).ClickAsync();
                    break;
                case "create":
                    await page.FillAsync("#display_name", "Page Person");
                    await page.FillAsync("#email", email);
                    await page.GetByRole(AriaRole.Button, new() { Name = "Create and sign in" }).ClickAsync();
                    break;
                case "bad e-mail then cancel":
                    await page.FillAsync("#display_name", "Page Person");
                    await page.FillAsync("#email", "not an address@");
                    await page.GetByRole(AriaRole.Button, new() { Name = "Create and sign in" }).ClickAsync();
                    // The alert has to be read before Cancel, which leaves the page. That Cancel
                    // still works also shows that a rejected form keeps the sign-in open.
                    alert = await page.GetByRole(AriaRole.Alert).InnerTextAsync();
                    await page.GetByRole(AriaRole.Button, new() { Name = "Cancel" }).ClickAsync();
                    break;
                default:
                    await page.GetByRole(AriaRole.Button, new() { Name = "Cancel" }).ClickAsync();
                    break;
            }
            // Cancelling ends on the game's closing page too, so this wait holds for all the
            // cases.
            await page.GetByText("You can close this tab and return to Tavlo").WaitForAsync();
        }

        // Starts as a completed task, so the await further down also works if the sign-in ends
        // without calling the opener.
        var driving = Task.CompletedTask;
        var context = await fixture.Browser.NewContextAsync();
        // The opener must return at once: Play finishes only when the game has answered the
        // redirect, so waiting for it here would hold up the very sign-in it depends on.
        using var signIn = new OidcBrowserSignIn(fixture.Settings, uri =>
        {
            driving = Task.Run(async () =>
            {
                var page = await context.NewPageAsync();
                await page.GotoAsync(uri.AbsoluteUri);
                await Play(page);
            });
            return true;
        });
        var nonce = "n-" + Guid.NewGuid().ToString("N");
        var outcome = await signIn.SignInAsync(nonce, selectAccount: false, null, null, CancellationToken.None);
        // Brings up a failed page step as the test's own error and makes sure that alert is set.
        // The context may be closed only after this.
        await driving;
        await context.DisposeAsync();

        if (name is "pick" or "create")
        {
            Assert.Equal(BrowserSignInStatus.Success, outcome.Status);
            Assert.Equal(name == "pick" ? "Sandbox Player Two" : "Page Person", outcome.Facts!.DisplayName);
            Assert.Equal(nonce, outcome.Facts.Nonce);
            Assert.NotEqual("", outcome.RefreshToken);
            // The server's own validator takes what its provider issued, once.
            Assert.Equal("", await SignInFixture.AuthenticateAsync(fixture.Server, outcome.IdToken, nonce));
            Assert.NotEqual("", await SignInFixture.AuthenticateAsync(fixture.Server, outcome.IdToken, nonce));
            if (name == "create") Assert.Equal(email, outcome.Facts.Email);
        }
        else
        {
            Assert.Equal(BrowserSignInStatus.Cancelled, outcome.Status);
            // The reason shows that the cancel came back from the provider as an OAuth error, not
            // from a timeout or a cancel on the game's side.
            Assert.Contains("access_denied", outcome.Reason);
            if (name.StartsWith("bad", StringComparison.Ordinal))
                Assert.Equal("Enter a valid e-mail address, like name@example.com.", alert);
        }
    }
}
