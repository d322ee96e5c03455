/*
 * Runs the pages a store client asks for in one real chromium and hands them to a test. StartAsync
 * must come first, since Open relies on the launched browser. Open loads each address in a new
 * page and queues it, and NextPage takes pages from that queue in opening order, waiting for one
 * when the queue is empty.
 */
using System.Collections.Concurrent;
using Microsoft.Playwright;
using Tavlo.Desktop.Store;

namespace Tavlo.Desktop.Tests.Store.Checkout;

/// <summary>Headless chromium through Playwright; the store client's "browser" opens its pages in it.</summary>
public sealed class CheckoutBrowser : ICheckoutBrowser, IAsyncDisposable
{
    private IPlaywright? _playwright;
    private IBrowser? _browser;
    private readonly BlockingCollection<IPage> _opened = new();

    public static async Task<CheckoutBrowser> StartAsync()
    {
        var b = new CheckoutBrowser();
        b._playwright = await Playwright.CreateAsync();
        b._browser = await b._playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Executable,
            Headless = true,
            // As root chromium refuses its own sandbox.
            Args = ["--no-sandbox"],
        });
        return b;
    }

    public List<Uri> Addresses { get; } = new();

    /// <summary>
    /// Blocks until navigation finishes, so a page is queued only once loaded. The address is
    /// recorded beforehand and stays in Addresses even when navigation throws.
    /// </summary>
    public bool Open(Uri address)
    {
        lock (Addresses) Addresses.Add(address);
        var page = _browser!.NewPageAsync().GetAwaiter().GetResult();
        page.GotoAsync(address.AbsoluteUri).GetAwaiter().GetResult();
        _opened.Add(page);
        return true;
    }

    /// <summary>The next page the store client opened.</summary>
    public IPage NextPage(TimeSpan? within = null)
    {
        Assert.True(_opened.TryTake(out var page, within ?? TimeSpan.FromSeconds(20)), "the store client opened no page");
        return page!;
    }

    public async ValueTask DisposeAsync()
    {
        if (_browser != null) await _browser.DisposeAsync();
        _playwright?.Dispose();
    }
}
