/*
 * Checks which link addresses reach the web browser and what is reported when one does not. The
 * tests put a fake IWebBrowser into the world's services, then go through SystemBrowser.Open
 * directly or through the real buttons of the settings screen. Accepted addresses collect in a
 * list, while refusals show up as a false result, a logged warning and, from the screen, a toast.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class LinkTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<Uri> opened = new();

    private sealed class FakeBrowser(Func<Uri, bool> open) : IWebBrowser
    {
        public bool Open(Uri address) => open(address);
    }

    /// <summary>
    /// Records the address and reports success, so a refusal in these tests comes from the checks
    /// made before the browser is called.
    /// </summary>
    private IWebBrowser Recording() => new FakeBrowser(uri => { opened.Add(uri); return true; });

    /// <summary>
    /// Blanks around the address and an upper-case scheme are tolerated. Blank or null text,
    /// relative paths, a host without a scheme and schemes other than http and https are turned
    /// down.
    /// </summary>
    [Theory]
    [InlineData("https://tavlo.example/terms", true)]
    [InlineData("http://tavlo.example/a b?q=1", true)]
    [InlineData("  HTTPS://Tavlo.Example/Privacy  ", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:help@tavlo.example", false)]
    [InlineData("ftp://tavlo.example/file", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)]
    [InlineData("tavlo.example/terms", false)]
    public void Only_absolute_web_addresses_reach_the_browser(string? url, bool opens)
    {
        var host = new HeadlessHost();
        host.World.Services.Set(Recording());
        Assert.Equal(opens, SystemBrowser.Open(host.World, url));
        // A refused address must not reach the browser at all; a false result alone would not
        // prove that.
        Assert.Equal(opens ? 1 : 0, opened.Count);
        if (opens)
        {
            Assert.True(opened[0].Scheme is "http" or "https");
            // The opener gets one escaped argument, never text with spaces an opener could split.
            Assert.DoesNotContain(' ', opened[0].AbsoluteUri);
        }
    }

    [Fact]
    public void The_link_buttons_of_the_settings_screen_open_their_configured_addresses()
    {
        using var h = MenuFixture.AtHome();
        h.Host.World.Services.Set(Recording());
        var view = h.SettingView();
        view.ShowView();
        h.Host.StepSeconds(0.2f);
        // Set after the view is shown, so the buttons must read these fields when they are tapped.
        view.termUrl = "https://tavlo.example/terms";
        view.privacyUrl = "file:///etc/passwd";
        view.androidGameUrl = "https://tavlo.example/rate";
        view.contactUrl = "";
        foreach (var button in new[] { "TermsButton", "PrivacyButton", "RateButton", "ContactButton" })
            h.Tap(view, button);
        // The file address and the empty one are missing here, and each leaves its own warning
        // below.
        Assert.Equal(["https://tavlo.example/terms", "https://tavlo.example/rate"], opened.Select(u => u.AbsoluteUri));
        Assert.Contains("SettingView: refused to open a link that is not a web address.", h.Warnings());
        Assert.Contains("SettingView: this link is not set.", h.Warnings());
        Assert.Equal(SettingView.LinkFailedToast, h.Toast());
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_a_warning()
    {
        var host = new HeadlessHost();
        // Win32Exception is what .NET throws when a process cannot be started; Open has to turn it
        // into false and a warning that carries its message.
        host.World.Services.Set<IWebBrowser>(new FakeBrowser(_ => throw new System.ComponentModel.Win32Exception("no such program")));
        Assert.False(SystemBrowser.Open(host.World, "https://tavlo.example/"));
        Assert.Contains("SettingView: the browser could not be started: no such program", host.Logger.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_host_without_a_browser_opens_nothing_and_says_so()
    {
        // No IWebBrowser is put into the services here, so Open must cope with finding none.
        var host = new HeadlessHost();
        Assert.False(SystemBrowser.Open(host.World, "https://tavlo.example/"));
        Assert.Contains("SettingView: there is no browser to open links with.", host.Logger.Messages(LogLevel.Warning));
    }
}
