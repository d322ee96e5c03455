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
}
