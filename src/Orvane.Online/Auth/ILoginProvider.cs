using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Obtains an ID token for the server session and forgets the account on sign-out. Every operation answers once
/// through its callback on the main thread.
/// </summary>
public interface ILoginProvider
{
    bool IsAvailable { get; }
    void Initialize();
    void TrySilentSignIn(Component runner, Action<PlatformSignInResult>? callback);
    void SignInInteractively(Component runner, Action<PlatformSignInResult>? callback);
    void SignOut(Component runner, Action<PlatformSignOutResult>? callback);
}
