using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>A development provider that answers at once from the configuration, without any sign-in service.</summary>
public sealed class EditorSignInStub : ILoginProvider
{
    public const string EditorNonce = "editor-nonce";

    public readonly GoogleSdkLocalConfig? config;

    public EditorSignInStub(GoogleSdkLocalConfig? config) => this.config = config;

    public bool IsAvailable => true;

    public void Initialize() { }

    public void TrySilentSignIn(Component runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(BuildSignInResult());

    public void SignInInteractively(Component runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(BuildSignInResult());

    public void SignOut(Component runner, Action<PlatformSignOutResult>? callback) =>
        callback?.Invoke(new PlatformSignOutResult { Success = true });

    public PlatformSignInResult BuildSignInResult()
    {
        if (string.IsNullOrEmpty(config?.editorFakeIdToken))
            return new PlatformSignInResult
            {
                Success = false,
                NoCredentialAvailable = true,
                ErrorMessage = "Editor fake id token is not configured.",
            };
        return new PlatformSignInResult
        {
            Success = true,
            IdToken = config.editorFakeIdToken,
            Nonce = EditorNonce,
            DisplayName = config.editorFakeDisplayName ?? "",
        };
    }
}
