using System.Text.Json;
using Tavlo.Desktop.Tests.Support;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>The real program under a display: sign in, open the shop, buy a coin pack through the web checkout.</summary>
[Collection("Window")]
public sealed class PurchaseWindowTests
{
    // The agreement box has no label of its own; it sits at the left of its row in the default 540 x 960 window.
    private const string Script = """
        0.2 wait-text Continue with Google 30
        0.5 tap 92 565
        0.8 tap-text Continue with Google
        1.1 wait-text Play 30
        1.5 tap-text Shop
        1.6 wait-text $0.99 10
        2.0 tap-text 150
        2.1 wait-text Finish paying in your browser 15
        2.6 wait-text All set! Your items are ready. Coin +150 20
        2.7 wait-text 200 10
        3.0 quit
        """;

    // Stands in for the player's browser: reads the checkout page as a browser would and presses Pay on it.
    private const string PayingBrowser = """
        #!/bin/sh
        url="$1"
        page=$(curl -s "$url")
        token=$(printf '%s' "$page" | sed -n 's/.*name="form_token" value="\([^"]*\)".*/\1/p' | head -n 1)
        origin=$(printf '%s' "$url" | sed -E 's#^(https?://[^/]+).*#\1#')
        sleep 1
        curl -s -o /dev/null -H "Origin: $origin" --data-urlencode "form_token=$token" --data "action=pay" "$url"
        """;

    [WindowFact]
    public void A_coin_pack_bought_through_the_web_checkout_shows_in_the_coin_bar()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("buy.txt"), Script);
        var browser = dir.File("browser.sh");
        File.WriteAllText(browser, PayingBrowser);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dump = dir.File("buy.json");
        var r = ProgramRunner.RunWindowed(env =>
            {
                env[Tavlo.Desktop.Store.SystemCheckoutBrowser.OverrideVariable] = browser;
                // The sign-in's browser: the embedded server's provider page, its first account.
                env[Tavlo.Desktop.Online.BrowserCredentialBridge.BrowserVariable] = Online.SignInOpenerPath.Find();
            },
            "--profile", dir.File("profile"), "--script", dir.File("buy.txt"), "--ui-dump", dump, "--screenshot", dir.File("after-success.png"));
        if (File.Exists(dir.File("after-success.png"))) File.Copy(dir.File("after-success.png"), Path.Combine(Path.GetTempPath(), "tavlo-shop-after-success.png"), overwrite: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var texts = doc.RootElement.GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains("200", texts);
        Assert.DoesNotContain("Finish paying in your browser", texts);
        // One success toast: the coins are named in it, never in a second one.
        Assert.DoesNotContain("Coin +150", texts);
        Assert.Contains("recharge submit paid", r.Stderr + File.ReadAllText(dir.File("profile/logs/tavlo.log")));
    }

    // Opens the shop, buys, looks at the window while the browser is open, then cancels in the game with Escape (which
    // must end the checkout only, not the shop behind it).
    private const string CancelScript = """
        0.2 wait-text Continue with Google 30
        0.5 tap 92 565
        0.8 tap-text Continue with Google
        1.1 wait-text Play 30
        1.5 tap-text Shop
        1.6 wait-text $0.99 10
        2.0 tap-text 150
        2.1 wait-text Open the page again 15
        2.5 screenshot {0}
        2.6 ui-dump {1}
        2.8 key Escape
        2.9 wait-text Payment canceled. 20
        3.0 screenshot {2}
        3.1 ui-dump {3}
        3.5 quit
        """;

    // The player's browser that never pays: it only notes the page it was given.
    private const string IdleBrowser = """
        #!/bin/sh
        printf '%s\n' "$1" >> "$(dirname "$0")/opened.txt"
        """;

    private static List<string?> Texts(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("text").GetString()).ToList();
    }

    [WindowFact]
    public void The_shop_while_the_browser_is_open_and_after_the_game_cancels()
    {
        using var dir = new TempDir();
        string[] files = [dir.File("browser-open.png"), dir.File("browser-open.json"), dir.File("after-cancel.png"), dir.File("after-cancel.json")];
        File.WriteAllText(dir.File("cancel.txt"), string.Format(System.Globalization.CultureInfo.InvariantCulture, CancelScript, files[0], files[1], files[2], files[3]));
        var browser = dir.File("browser.sh");
        File.WriteAllText(browser, IdleBrowser);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var r = ProgramRunner.RunWindowed(env =>
            {
                env[Tavlo.Desktop.Store.SystemCheckoutBrowser.OverrideVariable] = browser;
                env[Tavlo.Desktop.Online.BrowserCredentialBridge.BrowserVariable] = Online.SignInOpenerPath.Find();
            },
            "--profile", dir.File("profile"), "--script", dir.File("cancel.txt"));
        foreach (var png in new[] { files[0], files[2] })
            if (File.Exists(png)) File.Copy(png, Path.Combine(Path.GetTempPath(), "tavlo-shop-" + Path.GetFileName(png)), overwrite: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        // The browser got the sandbox page of the checkout.
        Assert.Contains("/sandbox/checkout/", File.ReadAllText(dir.File("opened.txt")));
        var open = Texts(files[1]);
        Assert.Contains(Orvane.Online.TavloCheckoutPrompt.Heading, open);
        Assert.Contains(Orvane.Online.TavloCheckoutPrompt.Body, open);
        Assert.Contains("$0.99", open);
        Assert.Contains("Cancel", open);
        var cancelled = Texts(files[3]);
        Assert.DoesNotContain(Orvane.Online.TavloCheckoutPrompt.Heading, cancelled);
        Assert.Contains("Payment canceled.", cancelled);
        // Back in the shop, nothing bought.
        Assert.Contains("$0.99", cancelled);
        Assert.Contains("50", cancelled);
        Assert.DoesNotContain("Coin +150", cancelled);
    }
}
