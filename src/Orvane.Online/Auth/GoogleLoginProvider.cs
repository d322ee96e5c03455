using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The sign-in provider of the shipped game: drives <see cref="GoogleIdSignInBridge"/>.</summary>
public sealed class GoogleLoginProvider : ILoginProvider
{
    public const string NotConfiguredMessage = "Google Web Client ID is not configured.";
    public const string NoResultMessage = "Google sign-in returned no result.";

    public readonly GoogleSdkLocalConfig? config;
    /// <summary>Kept for development hosts; the shipped game never calls it.</summary>
    public readonly EditorSignInStub fallback;
    private readonly IGoogleCredentialBridge? credentialBridge;
    private readonly World? world;
    public GoogleIdSignInBridge? bridge;

    public GoogleLoginProvider(GoogleSdkLocalConfig? config, IGoogleCredentialBridge? credentialBridge = null, World? world = null)
    {
        this.config = config;
        this.credentialBridge = credentialBridge;
        this.world = world;
        fallback = new EditorSignInStub(config);
    }

    public bool IsAvailable => config != null && config.HasGoogleClientConfig;

    public void Initialize()
    {
        bridge = GoogleIdSignInBridge.EnsureInstance(world ?? World.Current, credentialBridge);
        bridge.Configure(config?.googleCredentialBridgeClassName);
    }

    public void TrySilentSignIn(Component runner, Action<PlatformSignInResult>? callback) => StartSignIn(true, callback);

    public void SignInInteractively(Component runner, Action<PlatformSignInResult>? callback) => StartSignIn(false, callback);

    public void SignOut(Component runner, Action<PlatformSignOutResult>? callback)
    {
        Initialize();
        bridge!.ClearCredentialState(callback);
    }

    private void StartSignIn(bool silent, Action<PlatformSignInResult>? callback)
    {
        if (config == null || string.IsNullOrEmpty(config.googleWebClientId))
        {
            callback?.Invoke(PlatformSignInResult.Failed(NotConfiguredMessage));
            return;
        }
        Initialize();
        var nonce = GoogleIdSignInBridge.GenerateNonce();
        bridge!.BeginSignIn(config.googleWebClientId, nonce, silent, result =>
        {
            if (callback == null) return;
            if (result == null)
            {
                callback(PlatformSignInResult.Failed(NoResultMessage));
                return;
            }
            callback(new PlatformSignInResult
            {
                Success = result.success,
                UserCancelled = result.userCancelled,
                NoCredentialAvailable = result.noCredentialAvailable,
                ErrorMessage = result.errorMessage ?? "",
                IdToken = result.idToken ?? "",
                DisplayName = result.displayName ?? "",
                Nonce = nonce,
            });
        });
    }
}
