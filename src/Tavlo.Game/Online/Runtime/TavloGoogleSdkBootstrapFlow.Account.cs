/*
 * Ends the current account's session and sends the program back to its start scene. Signing out
 * and switching accounts run the same routine: it lets the cloud save flush, signs out at the
 * provider, and only once that succeeds clears consent, session and start-up flags. A refusal or
 * failure answers false and leaves the session in place.
 */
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
        // EnsureJwtSessionReadyRoutine holds this flag while it may be using the login provider,
        // so a reset is refused at once rather than queued behind it.
        if (authFlowRunning)
        {
            callback?.Invoke(false, TavloOnlineText.Get(TavloOnlineTextKey.AccountBusy));
            yield break;
        }
        // The old user's pending progress goes up before the session that would carry it is gone.
        if (cloudSave != null && CanUseOnlineFeatures)
        {
            var flushed = false;
            cloudSave.BeforeAccountReset(this, () => flushed = true);
            while (!flushed) yield return null;
        }
        loginProvider!.Initialize();
        PlatformSignOutResult? result = null;
        var done = false;
        loginProvider.SignOut(this, r => { result = r; done = true; });
        while (!done) yield return null;
        // A missing result counts as a failure too. Leaving here, before anything is cleared,
        // keeps the player signed in to the game server.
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

    public void ResetRuntimeStateForReauth()
    {
        if (jwtSession != null)
        {
            // Saved after clearing, so the stored session is emptied along with the one in memory.
            jwtSession.Clear();
            jwtSession.Save();
            World.Preferences.Save();
        }
        pendingBootstrapCompleted.Clear();
        bootstrapStarted = false;
        bootstrapCompleted = false;
        authFlowRunning = false;
        playingOffline = false;
    }
}
