using System.Text.Json;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Online;

/// <summary>
/// What a later start needs to sign in without a window: the refresh token and whom it belongs to, kept in the
/// encrypted secret store. The nonce is the one of the sign-in that earned the refresh token; a provider may
/// repeat it in refreshed ID tokens.
/// </summary>
public sealed record StoredBrowserCredential(string Issuer, string ClientId, string Subject, string RefreshToken, string Nonce, string DisplayName)
{
    public const string SecretKey = "desktop_signin_credential";
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The stored credential for this provider and client, or none.</summary>
    public static StoredBrowserCredential? Load(ISecretStore secrets, BrowserSignInSettings settings)
    {
        var text = secrets.Get(SecretKey);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredBrowserCredential>(text, Json);
            if (stored == null || stored.RefreshToken.Length == 0 || stored.Subject.Length == 0) return null;
            // A credential of another provider or client is of no use here.
            return stored.Issuer == settings.Issuer && stored.ClientId == settings.ClientId ? stored : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Save(ISecretStore secrets) => secrets.Set(SecretKey, JsonSerializer.Serialize(this, Json));

    public static void Forget(ISecretStore secrets) => secrets.Delete(SecretKey);
}
