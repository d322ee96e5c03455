using System.Web;
using Microsoft.Playwright;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>
/// The browser opener the tests put in place of the system one: it hands the address to Chromium and plays the
/// player on the provider's page (log in as <see cref="User"/>, consent), or leaves the page alone.
/// </summary>
public sealed class ProviderPageDriver(IBrowser browser) : IAsyncDisposable
{
    private readonly List<IBrowserContext> _contexts = new();

    public string User { get; init; } = OidcTestProvider.User;
    /// <summary>False: the page is opened and left, like a player who closed the tab or walked away.</summary>
    public bool Finish { get; init; } = true;
    /// <summary>Changes the authorization request before the browser sends it.</summary>
    public Func<string, string>? RewriteAuthorization { get; init; }
    /// <summary>Changes the redirect to the game before the browser follows it.</summary>
    public Func<string, string>? RewriteRedirect { get; init; }
    public string? LoginScreenshot { get; init; }

    public int Opened { get; private set; }
    public Uri? LastAddress { get; private set; }
    /// <summary>The redirect the browser followed to the game (with the code).</summary>
    public string? Redirect { get; private set; }
    /// <summary>The text of the page the game showed after the redirect.</summary>
    public string? FinalText { get; private set; }
    public Task Driving { get; private set; } = Task.CompletedTask;

    public string RedirectUri => HttpUtility.ParseQueryString(LastAddress!.Query)["redirect_uri"]!;
    public string Parameter(string name) => HttpUtility.ParseQueryString(LastAddress!.Query)[name] ?? "";

    public bool Open(Uri address)
    {
        Opened++;
        LastAddress = address;
        Driving = Task.Run(() => DriveAsync(address));
        return true;
    }

    private async Task DriveAsync(Uri address)
    {
        var context = await browser.NewContextAsync();
        lock (_contexts) _contexts.Add(context);
        var page = await context.NewPageAsync();
        var redirect = RedirectUri;
        if (RewriteRedirect != null)
        {
            // Redirects the browser follows are not routed, so the provider's redirects are followed here, up to
            // the one that leads to the game, and the browser gets that one, altered.
            var provider = address.GetLeftPart(UriPartial.Authority);
            await page.RouteAsync(url => url.StartsWith(provider, StringComparison.Ordinal), async route =>
            {
                var response = await route.FetchAsync(new RouteFetchOptions { MaxRedirects = 0 });
                var location = response.Headers.GetValueOrDefault("location");
                for (var hop = 0; location != null && hop < 5 && !location.StartsWith(redirect, StringComparison.Ordinal); hop++)
                {
                    var next = new Uri(new Uri(route.Request.Url), location).AbsoluteUri;
                    var answer = await page.Context.APIRequest.GetAsync(next, new APIRequestContextOptions { MaxRedirects = 0 });
                    location = answer.Headers.GetValueOrDefault("location") ?? next;
                    if (location == next) break;
                }
                var headers = new Dictionary<string, string>(response.Headers);
                if (location != null)
                    headers["location"] = location.StartsWith(redirect, StringComparison.Ordinal) ? RewriteRedirect(location) : location;
                await route.FulfillAsync(new RouteFulfillOptions { Response = response, Headers = headers });
            });
        }
        await page.GotoAsync(RewriteAuthorization?.Invoke(address.AbsoluteUri) ?? address.AbsoluteUri);
        if (!Finish) return;
        await page.FillAsync("input[name=login]", User);
        await page.FillAsync("input[name=password]", "any password");
        if (LoginScreenshot != null) await page.ScreenshotAsync(new PageScreenshotOptions { Path = LoginScreenshot });
        await page.ClickAsync("button[type=submit]");
        // The consent page (offline_access with prompt=consent), then the redirect.
        await page.WaitForLoadStateAsync();
        if (!page.Url.StartsWith(redirect, StringComparison.Ordinal)) await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(url => url.StartsWith(redirect, StringComparison.Ordinal));
        Redirect = page.Url;
        FinalText = await page.InnerTextAsync("body");
    }

    /// <summary>Sends the browser straight to the game's redirect, as a page that knows an old code would.</summary>
    public Func<Uri, bool> Replaying(string code) => address =>
    {
        Opened++;
        LastAddress = address;
        var query = HttpUtility.ParseQueryString(address.Query);
        var target = $"{query["redirect_uri"]}?code={Uri.EscapeDataString(code)}&state={Uri.EscapeDataString(query["state"]!)}";
        Driving = Task.Run(async () =>
        {
            var context = await browser.NewContextAsync();
            lock (_contexts) _contexts.Add(context);
            var page = await context.NewPageAsync();
            await page.GotoAsync(target);
            FinalText = await page.InnerTextAsync("body");
        });
        return true;
    };

    public async ValueTask DisposeAsync()
    {
        try { await Driving; }
        catch (PlaywrightException) { }
        foreach (var context in _contexts) await context.CloseAsync();
    }
}
