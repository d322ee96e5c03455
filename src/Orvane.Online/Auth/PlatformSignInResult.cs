namespace Orvane.Online;

/// <summary>What a sign-in provider reports for one sign-in.</summary>
public sealed class PlatformSignInResult
{
    public bool Success;
    public bool UserCancelled;
    public bool NoCredentialAvailable;
    public string ErrorMessage = "";
    public string IdToken = "";
    /// <summary>The nonce sent with this sign-in; the server checks the ID token against it.</summary>
    public string Nonce = "";
    public string DisplayName = "";

    public static PlatformSignInResult Failed(string message) => new() { Success = false, ErrorMessage = message ?? "" };
}

/// <summary>What a sign-in provider reports for a sign-out.</summary>
public sealed class PlatformSignOutResult
{
    public bool Success;
    public string ErrorMessage = "";
}

/// <summary>JSON payload of the "OnGoogleSignInResult" message; members matched ignoring letter case.</summary>
public sealed class GoogleSignInBridgeResult
{
    public bool success { get; set; }
    public bool userCancelled { get; set; }
    public bool noCredentialAvailable { get; set; }
    public string? errorMessage { get; set; }
    public string? idToken { get; set; }
    public string? displayName { get; set; }
}

/// <summary>JSON payload of the "OnGoogleSignOutResult" message.</summary>
public sealed class GoogleSignOutBridgeResult
{
    public bool success { get; set; }
    public string? errorMessage { get; set; }
}
