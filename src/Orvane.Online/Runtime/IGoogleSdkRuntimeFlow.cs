namespace Orvane.Online;

/// <summary>
/// What the start-up flow offers the game through <see cref="GoogleSdkRuntime"/>: the session and the account. The
/// flow registers itself with <see cref="GoogleSdkRuntime.Register"/> when it is created and unregisters when it is
/// destroyed; purchases, gift codes and cloud saves are the services it registers with the world.
/// All members are called on the main thread.
/// </summary>
public interface IGoogleSdkRuntimeFlow
{
    /// <summary>A server session exists and its token is valid.</summary>
    bool CanUseOnlineFeatures { get; }
    /// <summary><see cref="CanUseOnlineFeatures"/> and a billing bridge exists.</summary>
    bool CanUsePayments { get; }
    bool IsBootstrapCompleted { get; }
    /// <summary>The signed-in player's name; empty without a valid session.</summary>
    string SignedInDisplayName => "";
    /// <summary>This run can sign in at all (false when it was started without a server or sign-in).</summary>
    bool IsOnlineSignInConfigured => true;
    /// <summary>A player is signed in and this run talks to the server for them.</summary>
    bool IsSignedIn => CanUseOnlineFeatures;

    /// <summary>Signs in from inside the game, as start-up would (login screen when needed), then loads the account.</summary>
    void SignIn(Action<bool, string>? callback) => callback?.Invoke(false, "");

    void SignOut(Action<bool, string>? callback);
    void SwitchAccount(Action<bool, string>? callback);
}
