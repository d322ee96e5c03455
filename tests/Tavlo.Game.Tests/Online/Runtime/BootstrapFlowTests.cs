/*
 * Run the real scene against a scripted server and check how start-up deals with missing
 * documents, demanded consent, repeated calls and a scene reload. Start clears the shared state,
 * builds the host and injects the network and sign-in doubles. Replies are queued in the order in
 * which the flow asks: the legal bundle first, then the login. Tests step the host to let the flow
 * advance, then look at the loading screen, the login gateway, the static facade and the log.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Tests.Online.Auth;

namespace Tavlo.Game.Tests.Online.Runtime;

/// <summary>The flow's own rules over a scripted server, in the real scene.</summary>
public class BootstrapFlowTests
{
    /// <summary>
    /// The loading screen's error and the gateway's status line are both checked against this one
    /// text.
    /// </summary>
    private const string LegalFailed = "Loading failed. Please check your network or contact customer support.";

    /// <summary>
    /// Climbs from the test binary's folder towards the root until a parent holds the config file
    /// under assets. Testing for that file, not just the folder, keeps an unrelated "assets" folder
    /// from being picked. Reaching the root without a match throws.
    /// </summary>
    private static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Config", "GoogleSdkLocalConfig.json"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("assets not found");
    }

    /// <summary>
    /// The host is returned before any frame has been stepped, so a caller can still set
    /// preferences that start-up will read. The configuration callback sets the test server and
    /// whether login may go on without documents.
    /// </summary>
    private static HeadlessHost Start(ScriptedNetworkClient network, ILoginProvider? provider = null, bool allowWithoutDocuments = false,
        ScriptedCredentialBridge? platform = null)
    {
        RuntimeTestState.Reset();
        var host = new HeadlessHost(540, 960, assets: new FileAssetSource(Assets()));
        GameEntry.Build(host.World, new GameOptions
        {
            Online = new OnlineHostServices
            {
                ConfigureConfig = c =>
                {
                    c.ApplyOverrides("http://server.test", "app", "secret", "web-client");
                    c.allowLoginWhenNoLegalDocument = allowWithoutDocuments;
                },
                NetworkClient = network,
                LoginProvider = provider,
                CredentialBridge = platform,
            },
        });
        return host;
    }

    /// <summary>
    /// The data argument is pasted in as ready-made JSON, so "null" becomes a JSON null and an
    /// object must come complete with its braces. The message is not escaped either.
    /// </summary>
    private static string Envelope(string data, int code = 0, string message = "ok") => $"{{\"code\":{code},\"message\":\"{message}\",\"data\":{data}}}";

    private const string TwoDocuments = "{\"policy_set_id\":\"set-1\",\"require_checkbox\":true,\"documents\":[{\"document_type\":\"terms_of_service\",\"raw_text\":\"t\"},{\"document_type\":\"privacy_policy\",\"raw_text\":\"p\"}]}";

    [Fact]
    public void A_bundle_with_nothing_to_agree_to_gives_the_blocking_error_not_a_dead_login_screen()
    {
        // The request itself succeeds, but its document list is empty and this start does not
        // allow login without documents. That ends on the loading screen's error, with the gateway
        // hidden.
        var host = Start(new ScriptedNetworkClient().Then(ScriptedReply.Ok(Envelope("{\"policy_set_id\":\"set-1\",\"documents\":[]}"))));
        host.Step(10);
        var loading = LoadingView.Instance!;
        Assert.True(loading.IsErrorShown);
        Assert.Equal(LegalFailed, loading.errorMessageText!.Value);
        Assert.False(TavloLoginGateway.instance!.IsVisible);
    }

    [Fact]
    public void A_consent_demand_with_no_documents_to_show_is_fatal_with_the_legal_text()
    {
        // Documents may be missing by policy, the silent path is skipped (nothing was agreed to) and the server wants consent.
        var network = new ScriptedNetworkClient()
            .Then(ScriptedReply.Http(0, "", "Connection refused"))
            .Then(ScriptedReply.Ok(Envelope("null", 1001, "TERMS_NOT_ACCEPTED")));
        var platform = new ScriptedCredentialBridge { NextPayload = "{\"success\":true,\"idToken\":\"id-token-of-some-length\"}" };
        var host = Start(network, allowWithoutDocuments: true, platform: platform);
        host.Step(5);
        var gateway = TavloLoginGateway.instance!;
        // The failed document request is tolerated by policy, so the gateway opens with the legal
        // text as its status and can still be clicked. It is the server's reply with code 1001
        // that turns this into the blocking error and hides the gateway.
        Assert.True(gateway.IsVisible);
        Assert.Equal(LegalFailed, gateway.StatusText);
        gateway.OnClickSignIn();
        host.Step(10);
        var loading = LoadingView.Instance!;
        Assert.True(loading.IsErrorShown);
        Assert.Equal(LegalFailed, loading.errorMessageText!.Value);
        Assert.False(gateway.IsVisible);
        // The log carries the token's length, 23, and its first 16 characters, "id-token-of-some",
        // but not the whole token.
        Assert.True(host.Logger.Contains("tokenLength=23 tokenPrefix=id-token-of-some... nonceLength=32"));
        Assert.True(host.Logger.Contains("server requires legal consent but no legal documents are available", LogLevel.Warning));
    }

    [Fact]
    public void Start_up_runs_once_however_often_it_is_asked_and_a_late_caller_is_answered_at_once()
    {
        var stub = new EditorSignInStub(new GoogleSdkLocalConfig { editorFakeIdToken = "fake" });
        var network = new ScriptedNetworkClient()
            .Then(ScriptedReply.Ok(Envelope(TwoDocuments)))
            .Then(ScriptedReply.Ok(Envelope("{\"token\":\"session-token\",\"user_id\":\"u1\",\"display_name\":\"Ann\",\"expires_in\":7200}")));
        var host = Start(network, stub);
        // Consent has to be stored before the first step and must name the same set as
        // TwoDocuments. Sign-in can then finish without anyone ticking the box.
        host.World.Preferences.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, "set-1");
        host.Step();
        var flow = TavloGoogleSdkBootstrapFlow.instance!;
        var calls = 0;
        // Both callers arrive while start-up is unfinished. Their callbacks are held and each runs
        // once on completion, which gives the count of 2.
        flow.BeginBootstrap(() => calls++);
        flow.BeginBootstrap(() => calls++);
        Assert.True(host.StepUntil(() => flow.IsBootstrapCompleted, 200));
        Assert.Equal(2, calls);
        // The cloud save's initial load is its own step; the start-up itself asks twice.
        Assert.Equal(2, network.Requests.Count(r => !r.Url.Contains("/gamedata/", StringComparison.Ordinal)));
        Assert.Equal(GameManager.GAME_STATE.HOME, GameManager.instance!.currentGameState);
        // Once start-up is complete the callback runs inside the call itself, so no step is needed
        // before the count is 3.
        flow.BeginBootstrap(() => calls++);
        Assert.Equal(3, calls);
        Assert.Equal("Ann", GoogleSdkRuntime.SignedInDisplayName);
        // The session token in the logged body is cut to its first 8 characters followed by its
        // full length: "session-token" becomes "session-...(13)".
        Assert.True(host.Logger.Contains("rawBody={\"code\":0,\"message\":\"ok\",\"data\":{\"token\":\"session-...(13)\""));
    }

    [Fact]
    public void Sign_out_is_refused_while_a_sign_in_waits_and_a_reloaded_login_screen_gets_the_policy_again()
    {
        var network = new ScriptedNetworkClient().Then(ScriptedReply.Ok(Envelope(TwoDocuments)));
        var host = Start(network, platform: new ScriptedCredentialBridge(), allowWithoutDocuments: true);
        host.Step(5);
        var flow = TavloGoogleSdkBootstrapFlow.instance!;
        Assert.True(flow.IsAuthFlowRunning);
        (bool, string)? answer = null;
        // The sign-in is still waiting at the login screen, so sign-out answers with a refusal
        // instead of ending it.
        GoogleSdkRuntime.SignOut((ok, m) => answer = (ok, m));
        host.Step();
        Assert.Equal((false, "Network or login status is abnormal. Please check and try again."), answer);

        host.World.ReloadScene();
        host.Step();
        // The reload destroyed the screen: it counts as absent, and the sign-in that waited on it ends.
        Assert.Null(flow.GetTavloLoginGateway(ensureInstance: false));
        Assert.False(flow.IsAuthFlowRunning);
        // Unlike the query above, this call may create the gateway. The new one must receive the
        // client policy again, which the last assert checks through the flag set in Start.
        var gateway = flow.GetTavloLoginGateway()!;
        Assert.False(gateway.IsDestroyed);
        Assert.True(gateway.allowLoginWhenNoLegalDocument);
    }
}
