/*
 * Brings the player to a usable server session: it loads the legal documents, checks stored
 * consent, then reuses the session, signs in silently or shows the login screen.
 * EnsureJwtSessionReadyRoutine is the entry and holds IsAuthFlowRunning while GateBody picks the
 * path. Both sign-in paths end in AuthenticateWithGameServer, which trades the platform token for
 * a server session. Failures leave their cause in bootstrapFatalMessage, LastFailureTip and
 * interactiveAuthFatal, which the start-up pass and its error panel use. InitializeOnce must run
 * first, because Api, Session, Config and loginProvider are then used without null checks.
 */
using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

// The session gate, sign-in and server authentication with legal consent.
public sealed partial class TavloGoogleSdkBootstrapFlow
{
    public const string TermsNotAcceptedMessage = "terms_not_accepted";

    /// <summary>
    /// Makes sure a usable server session exists, signing in when needed. Answers once through
    /// <paramref name="callback"/>: true when a session is usable at the end.
    /// </summary>
    public IEnumerator EnsureJwtSessionReadyRoutine(bool allowInteractive, Action<bool>? callback, bool requireFreshGoogleAuth = false)
    {
        InitializeOnce();
        if (!IsOnlineSignInConfigured || IsPlayingOffline)
        {
            // This false is not an error for start-up: BootstrapRoutine tests the same two
            // conditions again and goes on without a session instead of showing the error panel.
            callback?.Invoke(false);
            yield break;
        }
        while (IsAuthFlowRunning) yield return null;

        // Held from here, the legal request included: two passes that both signed in would take each other's
        // sign-in slot and one would never be answered.
        IsAuthFlowRunning = true;
        // Stays false unless GateBody answers, so each early exit there that skips the answer
        // counts as a failed gate.
        var answer = false;
        try
        {
            yield return GateBody(allowInteractive, requireFreshGoogleAuth, ok => answer = ok);
        }
        finally
        {
            // Cleared before the callback runs, so a handler that starts another pass does not
            // wait on this one.
            IsAuthFlowRunning = false;
        }
        callback?.Invoke(answer);
    }

    private IEnumerator GateBody(bool allowInteractive, bool requireFreshGoogleAuth, Action<bool> answer)
    {
        UpdateLoading(0.34f, TavloOnlineTextKey.LoadingStatusFetchingLegal);
        ServiceResult<LoginLegalBundleResponseData>? legal = null;
        // Loaded on each pass, even when the stored token is still good, because consent is
        // checked against this bundle before the token may be reused.
        yield return LoadLoginLegalBundle(r => legal = r);

        if (legal is not { Success: true })
        {
            Log.Warning("TavloGoogleSdkBootstrapFlow: legal bundle load failed " +
                        $"statusCode={legal?.StatusCode ?? 0} error={OrEmpty(legal?.ErrorMessage)} rawBody={OrEmpty(legal?.RawBody)}");
            // A failed load is only noted here; whether it ends the pass depends on
            // allowLoginWhenNoLegalDocument below.
            NoteFailure(legal?.StatusCode ?? 0, legal?.ErrorMessage, legal?.RawBody);
        }
        var legalBundle = legal is { Success: true } ? legal.Data : null;

        if (!HasUsableDocuments(legalBundle) && !Config!.allowLoginWhenNoLegalDocument)
        {
            // A failed load, and equally a bundle with nothing to agree to, would leave a dead login screen.
            bootstrapFatalMessage = GetLocalizedTextOrFallback(TavloOnlineTextKey.GoogleLoginLegalFailed, TavloOnlineText.LoadingFailed);
            yield break;
        }
        // Filled only when the load failed and the configuration still lets the player sign in;
        // the login screen then shows it as its status.
        var legalStatusMessage = legal is null or { Success: true } ? "" : GetLocalizedText(TavloOnlineTextKey.GoogleLoginLegalFailed);

        var ok = false;
        if (LoginLegalConsentStore.IsAccepted(legalBundle))
        {
            // Reuse needs all three: no fresh sign-in asked for, a valid token, and no refresh due
            // within the 3600-second window. Start-up passes requireFreshGoogleAuth as true, so it
            // signs in again even with a valid stored token.
            if (!requireFreshGoogleAuth && Session!.HasValidToken && !Session.ShouldRefreshToken(JwtRefreshWindowSeconds))
            {
                answer(true);
                yield break;
            }
            // A ban met here sets interactiveAuthFatal, and the login screen is then skipped. An
            // ordinary silent failure leaves the flag alone, so an interactive caller still gets
            // the screen.
            yield return TrySilentGoogleAuth(legalBundle, r => ok = r);
            if (!ok && allowInteractive && !interactiveAuthFatal)
                yield return WaitForInteractiveGoogleAuth(r => ok = r, legalBundle, legalStatusMessage);
        }
        else
        {
            // Without stored consent a silent sign-in is not tried, as the player has to agree on
            // the login screen first; a background caller therefore ends with false.
            if (!allowInteractive) yield break;
            yield return WaitForInteractiveGoogleAuth(r => ok = r, legalBundle, legalStatusMessage);
        }
        answer(ok);
    }

    /// <summary>Something to agree to: a policy set id and at least one document.</summary>
    public static bool HasUsableDocuments(LoginLegalBundleResponseData? bundle) =>
        bundle != null && !string.IsNullOrEmpty(bundle.policy_set_id) && bundle.documents is { Count: > 0 } docs && docs.Any(d => d != null);

    public string GetLegalLocale() => legalLocaleProvider?.GetLegalLocale() ?? TavloLegalLocaleProvider.DefaultLocale;

    public IEnumerator LoadLoginLegalBundle(Action<ServiceResult<LoginLegalBundleResponseData>>? callback)
    {
        ServiceResult<LoginLegalBundleResponseData>? result = null;
        yield return Api!.GetLoginLegalBundleInline(GetLegalLocale(), r => result = r);
        // A request that ends without reporting becomes a failed result, so the callback is not
        // handed null.
        callback?.Invoke(result ?? ServiceResult<LoginLegalBundleResponseData>.Fail("Network layer returned no response."));
    }

    public IEnumerator TrySilentGoogleAuth(LoginLegalBundleResponseData? legalBundle, Action<bool>? callback)
    {
        UpdateLoading(0.40f, TavloOnlineTextKey.LoadingStatusCheckingGoogle);
        var signedIn = Pending<PlatformSignInResult?>.Wait(done => loginProvider!.TrySilentSignIn(this, done));
        yield return signedIn;
        // A null result and a failed one are treated alike: no status text and no fatal flag,
        // since the login screen can still follow.
        if (signedIn.Result is not { Success: true } result)
        {
            callback?.Invoke(false);
            yield break;
        }
        var ok = false;
        yield return AuthenticateWithGameServer(result, legalBundle, r => ok = r);
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Keeps the login screen up across as many attempts as the player makes. The wait ends on a
    /// success, a fatal failure, a dismissal or the loss of the gateway; only the first answers
    /// true.
    /// </summary>
    public IEnumerator WaitForInteractiveGoogleAuth(Action<bool>? callback, LoginLegalBundleResponseData? legalBundle, string? legalStatusMessage)
    {
        // A flag left from an earlier pass would end this wait at the first failed attempt, even
        // one the player could repeat.
        interactiveAuthFatal = false;
        var success = false;
        var completed = false;
        var dismissed = false;
        var gateway = GetTavloLoginGateway();
        if (gateway == null)
        {
            bootstrapFatalMessage = GetLocalizedTextOrFallback(TavloOnlineTextKey.LoadingErrorMessage, TavloOnlineText.LoadingFailed);
            callback?.Invoke(false);
            yield break;
        }
        // Given before Show, so the screen opens with the documents of this pass.
        gateway.SetLegalBundle(legalBundle);
        // Mid-game the player may leave the screen; during start-up there is nothing behind it to go back to.
        Action? onDismiss = bootstrapPassRunning ? null : () => dismissed = true;
        gateway.Show(() =>
        {
            StartRoutine(InteractiveGoogleAuthAttempt(legalBundle, ok =>
            {
                success = ok;
                // If the player cancels the first attempt, ok and interactiveAuthFatal are both
                // false, completed stays false and the screen remains; a second attempt that
                // succeeds sets completed and ends the wait.
                if (ok || interactiveAuthFatal) completed = true;
            }));
        }, "", onDismiss);
        if (!string.IsNullOrEmpty(legalStatusMessage)) gateway.SetStatus(legalStatusMessage);
        if (bootstrapPassRunning) Log.Info($"Start-up: the login screen is up {StartupClock.Milliseconds():0} ms after the program started.");

        // A gateway destroyed by a reload ends the wait as a failure instead of leaving it waiting for ever.
        while (!completed && !dismissed && !gateway.IsDestroyed) yield return null;

        // Passing false avoids creating a new gateway just to hide it when a reload has destroyed
        // the old one.
        GetTavloLoginGateway(false)?.Hide();
        if (completed && success)
        {
            // The remaining start-up steps report their progress on the loading screen, so it is
            // opened again; a mid-game sign-in leaves it closed.
            if (bootstrapPassRunning) LoadingView.OpenView(World);
            UpdateLoading(0.60f, TavloOnlineTextKey.GoogleLoginStatusSuccess);
            callback?.Invoke(true);
            yield break;
        }
        if (dismissed) Log.Info("TavloGoogleSdkBootstrapFlow: the player left the login screen.");
        callback?.Invoke(false);
    }

    /// <summary>
    /// Runs one attempt started from the login screen: platform sign-in, then the server. It
    /// reports false for a failure that may be repeated and for a fatal one alike; the caller tells
    /// them apart by interactiveAuthFatal.
    /// </summary>
    public IEnumerator InteractiveGoogleAuthAttempt(LoginLegalBundleResponseData? legalBundle, Action<bool>? callback)
    {
        var signedIn = Pending<PlatformSignInResult?>.Wait(done => loginProvider!.SignInInteractively(this, done));
        yield return signedIn;
        var result = signedIn.Result;
        var gateway = GetTavloLoginGateway(false);
        if (result is { Success: true })
        {
            var ok = false;
            yield return AuthenticateWithGameServer(result, legalBundle, r => ok = r);
            // Fetched again because a reload during the server call may have destroyed the gateway
            // held before it.
            gateway = GetTavloLoginGateway(false);
            if (ok)
            {
                gateway?.SetStatusByKey(TavloOnlineTextKey.GoogleLoginStatusSuccess);
                callback?.Invoke(true);
            }
            else
            {
                // AuthenticateWithGameServer has already set the failure text on a visible screen,
                // so only the busy state is cleared here.
                gateway?.SetBusy(false);
                callback?.Invoke(false);
            }
            yield break;
        }
        if (gateway != null)
        {
            gateway.SetStatusByKey(result is { UserCancelled: true }
                ? TavloOnlineTextKey.GoogleLoginStatusCanceled
                : TavloOnlineTextKey.GoogleLoginStatusFailed);
            gateway.SetBusy(false);
        }
        if (IsUnrecoverableSignInFailure(result))
        {
            interactiveAuthFatal = true;
            bootstrapFatalMessage = GetLocalizedTextOrFallback(TavloOnlineTextKey.GoogleLoginStatusFailed, TavloOnlineText.LoginFailed);
        }
        callback?.Invoke(false);
    }

    /// <summary>
    /// The order of the tests matters: a missing result or credential is fatal, then a cancellation
    /// is not, even if it carries an error message. Any other failure is fatal only when it has a
    /// message; without one the player may try again.
    /// </summary>
    public static bool IsUnrecoverableSignInFailure(PlatformSignInResult? result)
    {
        if (result == null || result.NoCredentialAvailable) return true;
        if (result.UserCancelled) return false;
        return !string.IsNullOrEmpty(result.ErrorMessage);
    }

    public IEnumerator AuthenticateWithGameServer(PlatformSignInResult signInResult, LoginLegalBundleResponseData? legalBundle, Action<bool>? callback)
    {
        // Read from the store on each attempt, so the server is told the consent as it stands now,
        // after anything the player changed on the login screen.
        var acceptedTerms = LoginLegalConsentStore.IsAccepted(legalBundle);
        UpdateLoading(0.46f, TavloOnlineTextKey.LoadingStatusVerifyingLogin);
        Log.Info("TavloGoogleSdkBootstrapFlow: AuthenticateWithGameServer " +
                 $"tokenLength={signInResult.IdToken?.Length ?? 0} tokenPrefix={GetTokenPrefix(signInResult.IdToken)} " +
                 $"nonceLength={signInResult.Nonce?.Length ?? 0} displayName={OrEmpty(signInResult.DisplayName)} acceptedTerms={acceptedTerms}");
        ServiceResult<AuthResponseData>? result = null;
        yield return Api!.AuthenticateWithGoogleInline(new GoogleAuthRequest
        {
            id_token = signInResult.IdToken,
            nonce = signInResult.Nonce,
            display_name = signInResult.DisplayName,
            accepted_terms = acceptedTerms,
            device_id = OnlineGame.Of(World).DeviceIdOf(World.Preferences),
        }, r => result = r);
        Log.Info($"TavloGoogleSdkBootstrapFlow: /auth/google success={result?.Success ?? false} statusCode={result?.StatusCode ?? 0} " +
                 $"error={OrEmpty(result?.ErrorMessage)} rawBody={(string.IsNullOrEmpty(result?.RawBody) ? "<empty>" : GameServerApi.SanitizeJson(result!.RawBody))}");

        // A success without data falls through to the failure path, as there is nothing to build a
        // session from.
        if (result is { Success: true, Data: not null })
        {
            // The session is updated and saved before the callback, so a caller told true finds
            // the new token already in Session.
            Session!.UpdateFromAuth(result.Data);
            Session.Save();
            World.Preferences.Save();
            UpdateLoading(0.60f, TavloOnlineTextKey.GoogleLoginStatusSuccess);
            callback?.Invoke(true);
            yield break;
        }
        NoteFailure(result?.StatusCode ?? 0, result?.ErrorMessage, result?.RawBody);
        var banned = IsPlayerBanned(result);
        if (banned)
        {
            // Signing in again cannot help: the start-up ends on the loading screen with the text.
            interactiveAuthFatal = true;
            IsAccountSuspended = true;
            bootstrapFatalMessage = TavloOnlineText.Get(TavloOnlineTextKey.PlayerBanned);
        }
        var termsMissing = IsTermsNotAccepted(result);
        if (termsMissing)
        {
            // With documents to show, this refusal is not fatal: consent is reset and the player
            // can agree again, on the open login screen or on the one GateBody opens after a
            // silent attempt.
            if (HasUsableDocuments(legalBundle))
                HandleTermsNotAccepted(legalBundle);
            else
            {
                // The server wants consent but there is nothing to show: fatal, so Retry is offered.
                Log.Warning("TavloGoogleSdkBootstrapFlow: server requires legal consent but no legal documents are available.");
                interactiveAuthFatal = true;
                bootstrapFatalMessage = GetLocalizedTextOrFallback(TavloOnlineTextKey.GoogleLoginLegalFailed, TavloOnlineText.LoadingFailed);
            }
        }
        var gateway = GetTavloLoginGateway(false);
        // A silent attempt usually has no visible screen, so nothing is written then. The ban and
        // missing-terms cases cannot both hold, as each needs a different ErrorMessage.
        if (gateway is { IsVisible: true })
            gateway.SetStatusByKey(banned ? TavloOnlineTextKey.PlayerBanned
                : termsMissing ? TavloOnlineTextKey.GoogleLoginStatusPrompt : TavloOnlineTextKey.GoogleLoginStatusFailed);
        callback?.Invoke(false);
    }

    /// <summary>
    /// A 20-character token gives its first 16 characters and "..."; one of 16 or fewer comes back
    /// whole.
    /// </summary>
    public static string GetTokenPrefix(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "<empty>";
        return token.Length > 16 ? token[..16] + "..." : token;
    }

    /// <summary>The server refused the account: an operator banned it.</summary>
    public static bool IsPlayerBanned(ServiceResult<AuthResponseData>? result) =>
        result is { Success: false } && string.Equals(result.ErrorMessage, "player_banned", StringComparison.OrdinalIgnoreCase);

    public static bool IsTermsNotAccepted(ServiceResult<AuthResponseData>? result) =>
        result is { Success: false } && string.Equals(result.ErrorMessage, TermsNotAcceptedMessage, StringComparison.OrdinalIgnoreCase);

    public void HandleTermsNotAccepted(LoginLegalBundleResponseData? legalBundle)
    {
        Log.Warning("TavloGoogleSdkBootstrapFlow: server requires legal consent, resetting local consent state.");
        // Cleared before the bundle is handed to the screen again, because IsAccepted decides both
        // GateBody's path and the accepted_terms value of the next request.
        LoginLegalConsentStore.SetAccepted(legalBundle, false);
        GetTavloLoginGateway()?.SetLegalBundle(legalBundle);
    }

    /// <summary>Keeps a plain-words cause of a failed server call for the error panel's tip.</summary>
    private void NoteFailure(long statusCode, string? error, string? rawBody)
    {
        // A refusal's reason is the envelope's message, in the body of an HTTP error reply.
        var e = (error ?? "") + " " + (rawBody ?? "");
        // Status 0 is taken as no reply at all and wins over any text. Otherwise the reason is
        // searched for in message and body together: a 401 whose body contains "stale_timestamp"
        // gives the clock tip. An unrecognised reason leaves the previous tip in place until the
        // next start-up pass clears it.
        if (statusCode == 0)
            LastFailureTip = TavloOnlineText.Get(TavloOnlineTextKey.LoadingTipServerUnreachable, ServerAddress);
        else if (e.Contains("stale_timestamp", StringComparison.OrdinalIgnoreCase))
            LastFailureTip = TavloOnlineText.Get(TavloOnlineTextKey.LoadingTipClockOff);
        else if (e.Contains("invalid_signature", StringComparison.OrdinalIgnoreCase) || e.Contains("unknown_app", StringComparison.OrdinalIgnoreCase))
            LastFailureTip = TavloOnlineText.Get(TavloOnlineTextKey.LoadingTipAppSecret);
        if (statusCode == 0)
            Log.Warning($"TavloGoogleSdkBootstrapFlow: cannot reach the game server at {ServerAddress}: {OrEmpty(error)}");
    }

    private static string OrEmpty(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;
}
