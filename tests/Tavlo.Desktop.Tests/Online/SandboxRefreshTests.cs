/*
 * Signs in once through the sandbox page, then refreshes with the stored credential and hands the
 * new ID token to the server. The order matters: the first refresh spends the refresh token, and
 * the last step relies on that to see the same credential refused.
 */
using Tavlo.Desktop.Online;
using Tavlo.Desktop.Tests.Online.BrowserSignIn;

namespace Tavlo.Desktop.Tests.Online;

/// <summary>A silent sign-in with the sandbox provider: the refreshed ID token carries the new sign-in's nonce.</summary>
[Collection("Window")]
public class SandboxRefreshTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Runs without a game world: OidcBrowserSignIn is called directly and the opener plays the
    /// browser.
    /// </summary>
    [Fact]
    public async Task A_refresh_names_the_new_nonce_the_server_takes_it_once_and_the_spent_refresh_token_is_refused()
    {
        var opener = new SandboxPageOpener();
        var s = live.Server;
        using var signIn = new OidcBrowserSignIn(BrowserSignInSettings.ForServer(s.BaseUrl, s.Issuer, s.WebClientId), opener.Open);
        var first = await signIn.SignInAsync("nonce-one-" + Guid.NewGuid().ToString("N"), false, null, null, CancellationToken.None);
        Assert.True(first.Status == BrowserSignInStatus.Success, first.Reason);
        // This record is never updated after the refresh, so it goes on holding the refresh token
        // of the first sign-in.
        var stored = new StoredBrowserCredential(s.Issuer, s.WebClientId, first.Facts!.Subject, first.RefreshToken, first.Facts.Nonce!, "");

        // Differs from the nonce of the first sign-in, so a refresh that merely repeated the old
        // one would fail the comparison below.
        var nonce = "nonce-two-" + Guid.NewGuid().ToString("N");
        var again = await signIn.RefreshAsync(stored, CancellationToken.None, nonce);
        Assert.True(again.Status == BrowserSignInStatus.Success, again.Status + " " + again.Reason);
        Assert.Equal(nonce, again.Facts!.Nonce);
        Assert.Equal(first.Facts.Subject, again.Facts.Subject);
        Assert.Equal("", await SignInFixture.AuthenticateAsync(s, again.IdToken, nonce));
        // The sandbox's issuer keeps the strict rule: the token with another request's nonce is refused.
        Assert.NotEqual("", await SignInFixture.AuthenticateAsync(s, again.IdToken, "nonce-three"));

        // Sends the already used refresh token again. The expected status is NoCredential, meaning
        // that the player has to sign in anew.
        var replay = await signIn.RefreshAsync(stored, CancellationToken.None, "nonce-four");
        Assert.Equal(BrowserSignInStatus.NoCredential, replay.Status);
    }
}
