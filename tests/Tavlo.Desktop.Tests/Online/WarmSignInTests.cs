using Tavlo.Desktop.Online;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>The sign-in the embedded server's warm-up makes ahead of the window, before the game's opener exists.</summary>
[Collection("Window")]
public class WarmSignInTests(LiveServer live) : IClassFixture<LiveServer>
{
    [Fact]
    public async Task A_warmed_sign_in_opens_the_page_with_the_opener_it_gets_later_and_its_refresh_still_checks_the_nonce()
    {
        var s = live.Server;
        var refusedOpen = 0;
        using var signIn = new OidcBrowserSignIn(BrowserSignInSettings.ForServer(s.BaseUrl, s.Issuer, s.WebClientId), _ => { refusedOpen++; return false; });
        await signIn.WarmUpAsync(CancellationToken.None);

        var opener = new SandboxPageOpener();
        signIn.OpenBrowser = opener.Open;
        var first = await signIn.SignInAsync("nonce-a-" + Guid.NewGuid().ToString("N"), false, null, null, CancellationToken.None);
        Assert.True(first.Status == BrowserSignInStatus.Success, first.Reason);
        Assert.Equal((0, 1), (refusedOpen, opener.Opened));

        // Discovery and keys came from the warm-up; the refreshed token is checked against them all the same.
        var stored = new StoredBrowserCredential(s.Issuer, s.WebClientId, first.Facts!.Subject, first.RefreshToken, first.Facts.Nonce!, "");
        var nonce = "nonce-b-" + Guid.NewGuid().ToString("N");
        var again = await signIn.RefreshAsync(stored with { Nonce = "another-sign-in" }, CancellationToken.None, nonce);
        Assert.True(again.Status == BrowserSignInStatus.Success, again.Reason);
        Assert.Equal(nonce, again.Facts!.Nonce);
        var forged = await signIn.RefreshAsync(stored with { RefreshToken = again.RefreshToken, Subject = "someone-else" }, CancellationToken.None, "n");
        Assert.Equal(BrowserSignInStatus.Refused, forged.Status);
    }
}
