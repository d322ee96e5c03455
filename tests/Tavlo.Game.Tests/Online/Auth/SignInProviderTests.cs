/*
 * Checks Google sign-in and sign-out from the provider's call to the callback, without a real
 * platform. A provider call goes through the bridge to ScriptedCredentialBridge, which records it
 * and puts its answer on a queue; stepping the headless host lets the bridge read that queue and
 * hand a result to the callback. Tests therefore call first, step next and assert last. Failures
 * found before the platform is reached, and the editor stub, answer inside the call and need no
 * step. The last theory checks separately which failed results count as final.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Game.Tests.Online.Auth;

/// <summary>A platform credential class that answers from a script, through the message queue.</summary>
public sealed class ScriptedCredentialBridge : IGoogleCredentialBridge
{
    /// <summary>
    /// Answers wait here until the bridge polls with TryDequeueMessage, so queueing one never runs
    /// a callback by itself.
    /// </summary>
    private readonly Queue<CredentialBridgeMessage> messages = new();
    /// <summary>
    /// Kept in call order, so a test can match a result to its own request: index 0 is the first
    /// sign-in, index 1 the one that replaced it.
    /// </summary>
    public List<(string WebClientId, string Nonce, bool Silent)> SignIns { get; } = new();
    public int SignOuts { get; private set; }
    /// <summary>Payload answered to the next sign-in; null: no answer yet (the test answers with <see cref="Answer"/>).</summary>
    public string? NextPayload { get; set; }

    /// <summary>
    /// The call is recorded before any answer is queued. NextPayload is not cleared, so it answers
    /// each later sign-in too until the test changes it.
    /// </summary>
    public void signIn(string receiverName, string webClientId, string nonce, bool silent)
    {
        SignIns.Add((webClientId, nonce, silent));
        if (NextPayload != null) Answer(NextPayload);
    }

    /// <summary>
    /// Sign-out succeeds whatever happened before, and its answer takes the same queue as sign-in
    /// answers, told apart by the method name.
    /// </summary>
    public void clearCredentialState(string receiverName)
    {
        SignOuts++;
        messages.Enqueue(new(GoogleIdSignInBridge.BridgeObjectName, GoogleIdSignInBridge.SignOutResultMethod, "{\"success\":true}"));
    }

    /// <summary>
    /// Needs no sign-in to be waiting, which is how a test produces a late or stray answer.
    /// </summary>
    public void Answer(string payload) =>
        messages.Enqueue(new(GoogleIdSignInBridge.BridgeObjectName, GoogleIdSignInBridge.SignInResultMethod, payload));

    public bool TryDequeueMessage(out CredentialBridgeMessage message) => messages.TryDequeue(out message);
    public void Update() { }
}

public class SignInProviderTests
{
    /// <summary>
    /// The provider gets the host's own world, so stepping the returned host is what delivers the
    /// platform's answers. The default client id only has to be non-empty for a sign-in to get as
    /// far as the platform.
    /// </summary>
    private static (HeadlessHost Host, GoogleLoginProvider Provider, ScriptedCredentialBridge Platform) Make(string webClientId = "web-client-id-0123456789")
    {
        var host = new HeadlessHost();
        var platform = new ScriptedCredentialBridge();
        var provider = new GoogleLoginProvider(new GoogleSdkLocalConfig { googleWebClientId = webClientId }, platform, host.World);
        return (host, provider, platform);
    }

    /// <summary>
    /// The pattern allows just letters, digits, '-' and '_', so a nonce can stand in a URL
    /// unescaped. Two calls are compared because a fixed value would also match the pattern.
    /// </summary>
    [Fact]
    public void Nonces_are_fresh_url_safe_32_characters()
    {
        var a = GoogleIdSignInBridge.GenerateNonce();
        var b = GoogleIdSignInBridge.GenerateNonce();
        Assert.NotEqual(a, b);
        Assert.All(new[] { a, b }, n => Assert.Matches("^[A-Za-z0-9_-]{32}$", n));
    }

    /// <summary>
    /// Columns follow the theory's parameters: payload, success, cancelled, no credential, error,
    /// token. The first row spells its keys "Success" and "IDTOKEN" to show that case does not
    /// matter; "{}" shows that absent fields become false and empty strings, not null.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string> Payloads => new()
    {
        { "{\"Success\":true,\"IDTOKEN\":\"tok\",\"displayName\":\"Ann\"}", true, false, false, "", "tok" },
        { "{}", false, false, false, "", "" },
        { "{\"userCancelled\":true}", false, true, false, "", "" },
        { "{\"noCredentialAvailable\":true,\"errorMessage\":\"none\"}", false, false, true, "none", "" },
        { "not json", false, false, false, "Google sign-in returned an invalid payload.", "" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_sign_in_answer_arrives_a_frame_later_carrying_the_payload_and_the_nonce_sent(
        string payload, bool success, bool cancelled, bool noCredential, string error, string token)
    {
        var (host, provider, platform) = Make();
        platform.NextPayload = payload;
        PlatformSignInResult? result = null;
        provider.SignInInteractively(null!, r => result = r);
        Assert.Null(result); // never inside the call, even when the platform answers at once
        host.Step();
        Assert.NotNull(result);
        Assert.Equal((success, cancelled, noCredential, error, token), (result.Success, result.UserCancelled, result.NoCredentialAvailable, result.ErrorMessage, result.IdToken));
        // Holds for failed and unreadable payloads too: the nonce comes from the request, as no
        // payload here contains one.
        Assert.Equal(platform.SignIns[0].Nonce, result.Nonce);
        Assert.False(platform.SignIns[0].Silent);
        if (payload == "not json") Assert.True(host.Logger.Contains("GoogleIdSignInBridge: failed to parse payload. ", LogLevel.Warning));
    }

    /// <summary>
    /// Lets a test run code inside a frame, at this component's turn in the update order.
    /// </summary>
    private sealed class EachFrame : Component
    {
        public Action? Run;
        protected override void OnUpdate() => Run?.Invoke();
    }

    [Fact]
    public void An_answer_taken_off_the_queue_in_the_frame_of_its_call_waits_for_the_next_frame()
    {
        var (host, provider, platform) = Make();
        // Stepped before the bridge: its call and the platform's immediate answer both land in one frame.
        var caller = new GameObject("caller", world: host.World).AddComponent<EachFrame>();
        // Initialize follows the creation of the caller, which puts the bridge later in the frame.
        // The other way round, the bridge would poll before the call was made and the case under
        // test would not arise.
        provider.Initialize();
        platform.NextPayload = "{\"success\":true,\"idToken\":\"t\"}";
        PlatformSignInResult? result = null;
        caller.Run = () =>
        {
            // Cleared before the call so that the second step does not start another sign-in.
            caller.Run = null;
            provider.SignInInteractively(null!, r => result = r);
        };
        host.Step();
        // Shows that the call did reach the platform in this frame, so the null result below means
        // the answer was held back.
        Assert.Single(platform.SignIns);
        Assert.Null(result);
        host.Step();
        Assert.Equal("t", result?.IdToken);
    }

    /// <summary>
    /// The 40-letter client id is logged as a short leading run followed by dots, and the token
    /// only by its length: "SECRET-ID-TOKEN" has 15 characters.
    /// </summary>
    [Fact]
    public void The_log_masks_the_client_id_and_never_shows_the_token()
    {
        var (host, provider, platform) = Make(new string('w', 40));
        platform.NextPayload = "{\"success\":true,\"idToken\":\"SECRET-ID-TOKEN\",\"displayName\":\"Ann\"}";
        provider.TrySilentSignIn(null!, _ => { });
        host.Step(2);
        Assert.True(host.Logger.Contains("BeginSignIn silent=True webClientId=wwwwwwwwwwww... nonceLength=32"));
        Assert.True(host.Logger.Contains("tokenLength=15 displayName=Ann error=<empty>"));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Message.Contains("SECRET-ID-TOKEN"));
    }

    /// <summary>
    /// Only one sign-in can wait at a time. The replaced caller hears nothing, so code that waits
    /// for its callback must not count on one after starting another sign-in.
    /// </summary>
    [Fact]
    public void A_newer_sign_in_takes_the_slot_and_is_logged_and_stray_answers_change_nothing()
    {
        var (host, provider, platform) = Make();
        PlatformSignInResult? first = null, second = null;
        provider.SignInInteractively(null!, r => first = r);
        provider.SignInInteractively(null!, r => second = r);
        Assert.True(host.Logger.Contains("GoogleIdSignInBridge: a newer sign-in replaces the one still waiting.", LogLevel.Warning));
        platform.Answer("{\"success\":true,\"idToken\":\"t\"}");
        host.Step(2);
        Assert.Null(first);
        Assert.Equal(platform.SignIns[1].Nonce, second!.Nonce);

        // Nobody waits any more: a late answer and a sign-out answer without a caller are dropped.
        platform.Answer("{\"success\":true}");
        GoogleIdSignInBridge.instance!.OnGoogleSignOutResult("{\"success\":true}");
        host.Step(2);
        // A second delivery would have overwritten this variable with a result that has no token,
        // so "t" proves the late answer was dropped.
        Assert.Equal("t", second.IdToken);
    }

    /// <summary>
    /// No host is stepped here: both failures reach the callback before the call returns. The first
    /// provider has neither platform nor world, so the client id must be checked before either is
    /// used.
    /// </summary>
    [Fact]
    public void Without_a_client_id_or_a_platform_class_sign_in_fails_at_once_with_a_plain_message()
    {
        var host = new HeadlessHost();
        PlatformSignInResult? r = null;
        new GoogleLoginProvider(new GoogleSdkLocalConfig()).TrySilentSignIn(null!, x => r = x);
        Assert.Equal("Google Web Client ID is not configured.", r!.ErrorMessage);

        var noPlatform = new GoogleLoginProvider(new GoogleSdkLocalConfig { googleWebClientId = "id" }, null, host.World);
        noPlatform.SignInInteractively(null!, x => r = x);
        Assert.False(r.Success);
        Assert.Contains("not available on this platform", r.ErrorMessage);
        PlatformSignOutResult? o = null;
        noPlatform.SignOut(null!, x => o = x);
        Assert.False(o!.Success);
    }

    /// <summary>
    /// The stub needs no world or step. An empty fake token is reported as a missing credential; a
    /// configured one succeeds with a fixed nonce and player name.
    /// </summary>
    [Fact]
    public void The_editor_stub_answers_at_once_from_the_configuration()
    {
        PlatformSignInResult? r = null;
        new EditorSignInStub(new GoogleSdkLocalConfig()).TrySilentSignIn(null!, x => r = x);
        Assert.Equal((false, true, "Editor fake id token is not configured."), (r!.Success, r.NoCredentialAvailable, r.ErrorMessage));
        new EditorSignInStub(new GoogleSdkLocalConfig { editorFakeIdToken = "fake" }).SignInInteractively(null!, x => r = x);
        Assert.Equal((true, "fake", "editor-nonce", "Editor Player"), (r.Success, r.IdToken, r.Nonce, r.DisplayName));
    }

    /// <summary>
    /// Columns are success, cancelled, no credential, error, fatal. A failure is final when the
    /// user did not cancel and there is either no credential or a message.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, bool> Failures => new()
    {
        { false, false, false, "", false },     // "{}": try again
        { false, true, false, "", false },      // cancelled
        { false, true, false, "boom", false },  // cancelled wins over a message
        { false, false, true, "", true },       // no credential
        { false, false, false, "boom", true },  // a message
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Which_sign_in_failures_end_the_login_screen(bool success, bool cancelled, bool noCredential, string error, bool fatal) =>
        Assert.Equal(fatal, TavloGoogleSdkBootstrapFlow.IsUnrecoverableSignInFailure(new PlatformSignInResult
        {
            Success = success, UserCancelled = cancelled, NoCredentialAvailable = noCredential, ErrorMessage = error,
        }));
}
