/*
 * Runs sign-ins through BridgeUnderTest with a ProviderPageDriver as the browser opener, then
 * checks the result, the stored credential and, in some tests, how a Tavlo server answers the ID
 * token. SignIn hands back its result directly while the page is played by a background task, so a
 * test awaits page.Driving before it reads FinalText or Redirect. Provider, Chromium and
 * world.Server come from the shared SignInFixture; pages and bridges are made inside the tests.
 * AuthenticateAsync answers an empty string for an accepted token and an error code for a refused
 * one.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Orvane.Online;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>
/// The credential bridge against the real provider in a real browser, and the server that trusts that provider:
/// what reaches the game is an ID token bound to the game's nonce, and every fault leaves the player signed out.
/// </summary>
[Collection("Window")]
public sealed class BrowserSignInBridgeTests(SignInFixture world) : IClassFixture<SignInFixture>
{
    private static string Nonce() => GoogleIdSignInBridge.GenerateNonce();

    [BrowserFact]
    public async Task A_sign_in_binds_the_token_to_the_nonce_and_the_server_opens_one_session_from_it()
    {
        // TAVLO_PROVIDER_SCREENSHOT=FILE keeps a picture of the provider's page for a look.
        await using var page = new ProviderPageDriver(world.Provider.Browser) { LoginScreenshot = Environment.GetEnvironmentVariable("TAVLO_PROVIDER_SCREENSHOT") };
        using var bridge = new BridgeUnderTest(world.Settings(), page.Open);
        var nonce = Nonce();

        var result = bridge.SignIn(nonce, silent: false);
        // SignIn can return as soon as the game has its token, while the driver is still reading
        // the closing page; FinalText is set only when this task ends. Awaiting it also brings up
        // any Playwright failure.
        await page.Driving;

        Assert.True(result.success, result.errorMessage);
        Assert.Equal("Ada Tester", result.displayName);
        // The driver keeps the address the bridge opened, so these checks look at the
        // authorization request itself: the caller's nonce, a hashed PKCE challenge and a loopback
        // redirect.
        Assert.Equal(nonce, page.Parameter("nonce"));
        Assert.Equal("S256", page.Parameter("code_challenge_method"));
        Assert.StartsWith("http://127.0.0.1:", page.RedirectUri, StringComparison.Ordinal);
        Assert.Contains("You can close this tab and return to Tavlo", page.FinalText, StringComparison.Ordinal);
        Assert.Equal(OidcTestProvider.User, bridge.Stored?.Subject);

        // This first use spends the token at world.Server, which is why the same call two lines on
        // must answer id_token_already_used.
        Assert.Equal("", await SignInFixture.AuthenticateAsync(world.Server, result.idToken!, nonce));
        // The same token again, with its nonce or with a new one: one session only.
        Assert.Equal("id_token_already_used", await SignInFixture.AuthenticateAsync(world.Server, result.idToken!, nonce));
        // Only some refusal is asked for here: the token is both spent and paired with a foreign
        // nonce, and the test does not fix which check answers first.
        Assert.NotEqual("", await SignInFixture.AuthenticateAsync(world.Server, result.idToken!, Nonce()));
    }

    [BrowserFact]
    public async Task A_silent_sign_in_refreshes_without_a_browser_and_a_revoked_refresh_token_gives_no_credential()
    {
        await using var page = new ProviderPageDriver(world.Provider.Browser);
        using var bridge = new BridgeUnderTest(world.Settings(), page.Open);
        var first = bridge.SignIn(Nonce(), silent: false);
        Assert.True(first.success);
        await page.Driving;
        // The baseline for the rest of the test: Opened goes up with each call of the opener, so
        // an equal count later proves that no browser was asked for.
        var opened = page.Opened;

        // A later start: a refresh in the same second may give the very same token (RS256 signs deterministically),
        // which the server has already spent.
        await Task.Delay(1100);
        var silentNonce = Nonce();
        var silent = bridge.SignIn(silentNonce, silent: true);
        Assert.True(silent.success, silent.errorMessage);
        // Issue times in a token count whole seconds, so the wait of 1100 ms puts the refresh in a
        // later second and its signed content must differ from the first token.
        Assert.NotEqual(first.idToken, silent.idToken);
        Assert.Equal(opened, page.Opened);
        // A refreshed token does not carry the new nonce; the server takes it as a fresh token of a refresh.
        Assert.Equal("", await SignInFixture.AuthenticateAsync(world.Server, silent.idToken!, silentNonce));

        // The refresh token is read from the store only now, after the silent sign-in, so that the
        // one revoked is the one the next attempt will use, even if the refresh replaced it.
        await world.Provider.RevokeAsync(bridge.Stored!.RefreshToken);
        var afterRevoke = bridge.SignIn(Nonce(), silent: true);
        Assert.False(afterRevoke.success);
        // A dead refresh token counts as having no credential, not as a cancel, and the stored
        // entry is dropped, so a later silent attempt does not try it again.
        Assert.True(afterRevoke.noCredentialAvailable);
        Assert.Null(bridge.Stored);
        Assert.Equal(opened, page.Opened);
    }

    [BrowserFact]
    public async Task Cancel_while_the_provider_page_is_open_answers_user_cancelled()
    {
        // With Finish false the driver stops after loading the login page, so no redirect reaches
        // the game and the bridge keeps waiting until something ends the attempt.
        await using var page = new ProviderPageDriver(world.Provider.Browser) { Finish = false };
        using var bridge = new BridgeUnderTest(world.Settings(), page.Open);
        // The cancel has to come from inside the wait, because SignIn does not return before the
        // attempt is over. The IsWaitingForBrowser check holds it back until there is a browser
        // wait to cancel.
        var result = bridge.SignIn(Nonce(), silent: false, whileWaiting: () =>
        {
            if (bridge.Bridge.IsWaitingForBrowser) bridge.Bridge.CancelBrowserSignIn();
        });
        Assert.False(result.success);
        Assert.True(result.userCancelled);
        Assert.False(bridge.Bridge.IsWaitingForBrowser);
        Assert.Null(bridge.Stored);
    }

    [BrowserFact]
    public async Task A_tab_left_without_finishing_times_out_as_a_cancel_with_a_word_on_screen()
    {
        await using var page = new ProviderPageDriver(world.Provider.Browser) { Finish = false };
        // Nothing cancels here, so the two-second limit ends the attempt. The result looks like a
        // player's cancel with no error message; LastProblemKey is what tells the two apart.
        using var bridge = new BridgeUnderTest(world.Settings(timeout: TimeSpan.FromSeconds(2)), page.Open);
        var result = bridge.SignIn(Nonce(), silent: false);
        Assert.True(result.userCancelled);
        Assert.Equal("", result.errorMessage ?? "");
        Assert.Equal(TavloOnlineTextKey.BrowserTimedOut, bridge.Bridge.LastProblemKey);
    }

    [BrowserFact]
    public async Task An_altered_state_or_nonce_is_refused_and_signs_nobody_in()
    {
        // The name picks the altered parameter, labels the assertions and starts the expected log
        // text, for example "state mismatch". Page and bridge are new in each round, so
        // LastProblemKey and the log cannot carry over from the round before.
        foreach (var altered in new[] { "state", "nonce" })
        {
            // The two faults enter at different points. A forged state is put in the provider's
            // redirect on its way back, while a changed nonce goes out with the authorization
            // request, so the provider issues a properly signed token for a nonce the game did not
            // choose.
            await using var page = new ProviderPageDriver(world.Provider.Browser)
            {
                RewriteRedirect = altered == "state" ? url => Replace(url, "state", "forged") : null,
                RewriteAuthorization = altered == "nonce" ? url => Replace(url, "nonce", Nonce()) : null,
            };
            using var bridge = new BridgeUnderTest(world.Settings(), page.Open);
            var result = bridge.SignIn(Nonce(), silent: false);
            await page.Driving;
            Assert.False(result.success, altered);
            // A refusal must not pass for a cancel or for a missing credential, as a caller could
            // treat those as ordinary outcomes.
            Assert.False(result.userCancelled || result.noCredentialAvailable, altered);
            // No message: the login screen stays for another try; the log says why.
            Assert.True(string.IsNullOrEmpty(result.errorMessage), altered);
            Assert.Equal(TavloOnlineTextKey.BrowserRefused, bridge.Bridge.LastProblemKey);
            Assert.Null(bridge.Stored);
            Assert.True(bridge.Host.Logger.Contains(altered + " mismatch"), altered);
        }
    }

    [BrowserFact]
    public async Task A_replayed_code_is_refused_by_the_provider()
    {
        await using var first = new ProviderPageDriver(world.Provider.Browser);
        using var bridge = new BridgeUnderTest(world.Settings(), first.Open);
        Assert.True(bridge.SignIn(Nonce(), silent: false).success);
        // Redirect is filled in by the driver after the browser has arrived at the game, so it is
        // still null if read before this.
        await first.Driving;
        var code = HttpUtility.ParseQueryString(new Uri(first.Redirect!).Query)["code"]!;

        await using var replay = new ProviderPageDriver(world.Provider.Browser);
        // Replaying joins the spent code to the state of the new attempt. The state check
        // therefore passes, and the refusal has to come from exchanging the code.
        using var again = new BridgeUnderTest(world.Settings(), replay.Replaying(code));
        var result = again.SignIn(Nonce(), silent: false);
        await replay.Driving;
        Assert.False(result.success);
        Assert.Equal(TavloOnlineTextKey.BrowserRefused, again.Bridge.LastProblemKey);
        Assert.Null(again.Stored);
    }

    [BrowserFact]
    public async Task A_taken_redirect_port_falls_back_to_a_free_one()
    {
        // Port 0 lets the system choose, and the listener keeps that port for the whole test, so
        // the bridge cannot bind the port its settings name.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        await using var page = new ProviderPageDriver(world.Provider.Browser);
        using var bridge = new BridgeUnderTest(world.Settings(port: taken), page.Open);
        var result = bridge.SignIn(Nonce(), silent: false);
        await page.Driving;
        Assert.True(result.success, result.errorMessage);
        Assert.NotEqual(taken, new Uri(page.RedirectUri).Port);
        Assert.True(bridge.Host.Logger.Contains($"redirect port {taken} is taken"));
    }

    [BrowserFact]
    public async Task An_unreachable_provider_fails_before_any_browser_opens()
    {
        await using var page = new ProviderPageDriver(world.Provider.Browser);
        // FreePort has closed its probe by the time it returns, so nothing is expected to listen
        // there and the bridge's first request to the issuer fails.
        var closed = OidcTestProvider.FreePort();
        using var bridge = new BridgeUnderTest(world.Settings(issuer: $"http://127.0.0.1:{closed}"), page.Open);
        var result = bridge.SignIn(Nonce(), silent: false);
        Assert.False(result.success);
        Assert.True(string.IsNullOrEmpty(result.errorMessage));
        Assert.Equal(0, page.Opened);
        Assert.Equal(TavloOnlineTextKey.BrowserUnreachable, bridge.Bridge.LastProblemKey);
    }

    [BrowserFact]
    public async Task A_server_refuses_the_token_for_an_issuer_or_audience_it_does_not_trust()
    {
        await using var page = new ProviderPageDriver(world.Provider.Browser);
        using var bridge = new BridgeUnderTest(world.Settings(), page.Open);
        var nonce = Nonce();
        var result = bridge.SignIn(nonce, silent: false);
        Assert.True(result.success);

        // Each server breaks one condition: no trusted issuer at all, the right issuer with a
        // foreign audience, and the right audience under a foreign issuer.
        var noIssuer = await world.StartServerAsync([]);
        var otherAudience = await world.StartServerAsync([new() { Issuer = world.Provider.Issuer, Audiences = ["another-client"] }]);
        var otherIssuer = await world.StartServerAsync([new() { Issuer = "https://accounts.example.test", Audiences = [OidcTestProvider.ClientId] }]);
        foreach (var server in new[] { noIssuer, otherAudience, otherIssuer })
            Assert.Equal("invalid_id_token", await SignInFixture.AuthenticateAsync(server, result.idToken!, nonce));
        // The one that trusts it still takes it.
        Assert.Equal("", await SignInFixture.AuthenticateAsync(world.Server, result.idToken!, nonce));
    }

    /// <summary>
    /// Sets one query parameter and keeps the others; a missing one is added. The parsed collection
    /// turns back into an encoded query, so ?code=a&amp;state=b with state set to forged becomes
    /// ?code=a&amp;state=forged. A fragment would be dropped.
    /// </summary>
    private static string Replace(string url, string name, string value)
    {
        var uri = new Uri(url);
        var query = HttpUtility.ParseQueryString(uri.Query);
        query[name] = value;
        return uri.GetLeftPart(UriPartial.Path) + "?" + query;
    }
}
