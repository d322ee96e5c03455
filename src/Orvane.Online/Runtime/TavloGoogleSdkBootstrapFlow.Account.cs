using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

// Sign-out, account switch and reset.
public sealed partial class TavloGoogleSdkBootstrapFlow
{

    public void SignOut(Action<bool, string>? callback) => StartRoutine(ExecuteAccountResetRoutine(callback));

    public void SwitchAccount(Action<bool, string>? callback) => StartRoutine(ExecuteAccountResetRoutine(callback));

    public IEnumerator ExecuteAccountResetRoutine(Action<bool, string>? callback)
    {
        InitializeOnce();
        if (IsAuthFlowRunning)
        {
            callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.AccountBusy));
            yield break;
        }
        // The old user's pending progress goes up before the session that would carry it is gone.
        var cloudSave = CloudSave;
        if (cloudSave != null && CanUseOnlineFeatures)
        {
            yield return Pending<bool>.Wait(done => cloudSave.BeforeAccountReset(this, () => done(true)));
        }
        yield return EndServerSession();
        loginProvider!.Initialize();
        var signedOut = Pending<PlatformSignOutResult?>.Wait(done => loginProvider.SignOut(this, done));
        yield return signedOut;
        var result = signedOut.Result;
        if (result is not { Success: true })
        {
            Log.Warning($"TavloGoogleSdkBootstrapFlow: sign-out failed: {(string.IsNullOrEmpty(result?.ErrorMessage) ? "<empty>" : result!.ErrorMessage)}");
            callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.AccountResetFailed));
            yield break;
        }
        // Consent belongs to the person who gave it: the next person starts with the box unticked.
        LoginLegalConsentStore.Clear();
        ResetRuntimeStateForReauth();
        Log.Info("TavloGoogleSdkBootstrapFlow: signed out; restarting from the loading screen.");
        callback?.Invoke(true, "");
        RestartToStartScene();
    }

    /// <summary>
    /// Signs in from inside the game, in a run that entered it without a session (for example after "Play offline"):
    /// the session gate as start-up runs it, then the account's own copy is loaded before anything is sent for it.
    /// </summary>
    public void SignIn(Action<bool, string>? callback) => StartRoutine(SignInRoutine(callback));

    private IEnumerator SignInRoutine(Action<bool, string>? callback)
    {
        InitializeOnce();
        if (IsAuthFlowRunning)
        {
            callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.AccountBusy));
            yield break;
        }
        var wasOffline = IsPlayingOffline;
        IsPlayingOffline = false;
        bootstrapFatalMessage = "";
        LastFailureTip = "";
        bool? ok = null;
        yield return EnsureJwtSessionReadyRoutine(true, r => ok = r, false);
        if (ok != true)
        {
            // Still without a server: the run goes on as it was. A player who left the login screen needs no message.
            IsPlayingOffline = wasOffline;
            var why = LastFailureTip.Length > 0 ? LastFailureTip : bootstrapFatalMessage;
            Log.Info("TavloGoogleSdkBootstrapFlow: sign-in from the game did not complete.");
            callback?.Invoke(false, why);
            yield break;
        }
        if (CloudSave is { } cloudSave) yield return InitialSync(cloudSave);
        Log.Info("TavloGoogleSdkBootstrapFlow: signed in from the game.");
        callback?.Invoke(true, "");
        // Purchases left unsettled while offline are settled for the account now.
        if (Commerce is { } commerce) yield return commerce.RecoverStartup((_, _) => { });
    }

    /// <summary>How long a sign-out waits for the server to end its session before it goes on without it.</summary>
    public const double ServerSignOutWaitSeconds = 5;

    // Best effort: the session is ended on the server when it answers in time; the sign-out here goes on in any case.
    private IEnumerator EndServerSession()
    {
        if (Api == null || Session is not { HasValidToken: true }) yield break;
        ServiceResult<AuthLogoutResponseData>? result = null;
        var routine = Api.Logout(this, r => result = r);
        if (routine == null && result == null) yield break;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (result == null && waited.Elapsed.TotalSeconds < ServerSignOutWaitSeconds) yield return null;
        if (result is { Success: true })
            Log.Info($"TavloGoogleSdkBootstrapFlow: server session ended revoked={result.Data?.revoked ?? false}");
        else
            Log.Warning($"TavloGoogleSdkBootstrapFlow: the server session could not be ended (statusCode={result?.StatusCode ?? 0} " +
                        $"error={(result == null ? "no answer in time" : OrEmpty(result.ErrorMessage))}); signing out here all the same.");
    }

    public void ResetRuntimeStateForReauth()
    {
        if (Session != null)
        {
            Session.Clear();
            Session.Save();
            World.Preferences.Save();
        }
        pendingBootstrapCompleted.Clear();
        bootstrapStarted = false;
        bootstrapCompleted = false;
        IsAuthFlowRunning = false;
        IsPlayingOffline = false;
    }
}
