using Orvane.Online;
using Tavlo.Desktop.Online;
using Tavlo.Engine.Core;
using Tavlo.Server;

namespace Tavlo.Desktop.Tests.Online.BrowserSignIn;

/// <summary>
/// The whole game, headless, with the browser bridge against the real provider and a server that has its sandbox
/// off: the login screen while the browser is open, Cancel, a sign-in to the home screen, and a later start that
/// signs in silently without any browser.
/// </summary>
[Collection("Window")]
public sealed class BrowserSignInGameTests(SignInFixture world) : IClassFixture<SignInFixture>
{
    [BrowserFact]
    public async Task The_login_screen_waits_for_the_browser_comes_back_after_cancel_and_a_later_start_is_silent()
    {
        var profile = new Profile();
        await using var idle = new ProviderPageDriver(world.Provider.Browser) { Finish = false };
        await using var player = new ProviderPageDriver(world.Provider.Browser);
        var current = idle;
        var run = Run(profile, uri => current.Open(uri));

        run.WaitForLoginScreen();
        var gateway = run.Gateway!;
        run.Tap(gateway.agreementToggleButton!);
        run.Tap(gateway.signInButton!);
        run.Until(() => gateway.IsWaitingForBrowser, "the browser to open");
        Assert.Equal(TavloOnlineText.Get(TavloOnlineTextKey.BrowserWaiting), gateway.StatusText);
        Assert.True(gateway.browserCancelButton is { GameObject.ActiveSelf: true });
        Assert.False(gateway.IsButtonUsable);

        run.Tap(gateway.browserCancelButton!);
        run.Until(() => !gateway.isBusy && !gateway.IsWaitingForBrowser, "the cancelled attempt");
        Assert.True(run.GatewayVisible);
        Assert.Equal(TavloOnlineText.LoginCancelled, gateway.StatusText);
        Assert.False(gateway.browserCancelButton!.GameObject.ActiveSelf);
        Assert.True(gateway.IsButtonUsable);

        current = player;
        run.Tap(gateway.signInButton!);
        run.Until(() => run.AtHome, "the home screen", 60);
        Assert.Equal("Ada Tester", run.Flow.Session!.DisplayName);
        Assert.Equal(1, player.Opened);

        // A later start with no session left: the stored credential signs in without a browser. (Not within the
        // same second: the refreshed token could be the very one already spent.)
        await Task.Delay(1100);
        profile.Prefs.DeleteKey(Orvane.Online.JwtSession.TokenKey);
        profile.Secrets.Delete(Orvane.Online.JwtSession.TokenKey);
        var later = Run(profile, uri => current.Open(uri));
        later.Until(() => later.AtHome, "the home screen after a silent sign-in", 60);
        Assert.Equal(1, player.Opened);
        Assert.False(later.GatewayVisible);
    }

    private OnlineRun Run(Profile profile, Func<Uri, bool> opener) =>
        new(null, profile.Prefs, profile.Secrets, servicesFor: (w, _) => Services(w, world.Server, world.Settings(), opener));

    private static OnlineHostServices Services(World world, TavloServerHost server, BrowserSignInSettings settings, Func<Uri, bool> opener) => new()
    {
        ConfigureConfig = c => c.ApplyOverrides(server.BaseUrl, server.AppId, server.AppSecret, settings.ClientId, 5),
        CredentialBridge = new BrowserCredentialBridge(world, settings, opener),
        ServerDescription = server.BaseUrl,
    };
}
