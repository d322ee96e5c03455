using System.Globalization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// The server session. The token lives in the secret store (encrypted at rest); user id, display name and expiry are
/// plain preferences. Nothing here writes the token to a log.
/// </summary>
public sealed class JwtSession
{
    public const string TokenKey = "auth_token";
    public const string UserIdKey = "auth_user_id";
    public const string DisplayNameKey = "auth_display_name";
    public const string ExpiresAtKey = "auth_expires_at";

    private readonly IPreferences preferences;
    private readonly ISecretStore secrets;
    private readonly IClock? clock;

    /// <param name="clock">Clock of the validity checks; by default the current world's clock.</param>
    public JwtSession(IPreferences preferences, ISecretStore secrets, IClock? clock = null)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
        this.clock = clock;
    }

    public string Token { get; set; } = "";
    public string UserId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Expiry in Unix seconds (UTC); 0 when signed out.</summary>
    public long ExpiresAt { get; set; }

    public bool HasValidToken => !string.IsNullOrEmpty(Token) && OnlineJson.UnixNow(clock) < ExpiresAt;

    public bool ShouldRefreshToken(long minRemainingSeconds = 3600)
    {
        if (string.IsNullOrEmpty(Token)) return true;
        return ExpiresAt - OnlineJson.UnixNow(clock) <= minRemainingSeconds;
    }

    /// <summary>The session stored in the current world's preferences and secret store.</summary>
    public static JwtSession Load()
    {
        var world = World.Current ?? throw new InvalidOperationException("JwtSession.Load needs a running world.");
        return Load(world.Preferences, world.Secrets);
    }

    public static JwtSession Load(IPreferences preferences, ISecretStore secrets, IClock? clock = null)
    {
        var session = new JwtSession(preferences, secrets, clock);
        session.ExpiresAt = long.TryParse(preferences.GetString(ExpiresAtKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var expires)
            ? expires
            : 0;
        session.Token = ReadToken(preferences, secrets);
        session.UserId = preferences.GetString(UserIdKey, "") ?? "";
        session.DisplayName = preferences.GetString(DisplayNameKey, "") ?? "";
        return session;
    }

    // A token that cannot be read back (lost key, damaged store) counts as none, so a new sign-in follows.
    private static string ReadToken(IPreferences preferences, ISecretStore secrets)
    {
        try
        {
            var stored = secrets.Get(TokenKey);
            if (!string.IsNullOrEmpty(stored)) return stored;
        }
        catch (Exception ex)
        {
            Log.Warning("JwtSession: stored session token could not be read. error=" + ex.Message);
            return "";
        }
        // A token left in the plain preferences is taken as it is; the next Save moves it to the secret store.
        return preferences.GetString(TokenKey, "") ?? "";
    }

    public void UpdateFromAuth(AuthResponseData? authData)
    {
        if (authData is null) return;
        Token = authData.token ?? "";
        UserId = authData.user_id ?? "";
        DisplayName = authData.display_name ?? "";
        ExpiresAt = authData.expires_at >= 1 ? authData.expires_at : OnlineJson.UnixNow(clock) + authData.expires_in;
    }

    public void Clear()
    {
        Token = "";
        UserId = "";
        DisplayName = "";
        ExpiresAt = 0;
    }

    /// <summary>Writes the four values and flushes the preferences.</summary>
    public void Save()
    {
        try
        {
            if (string.IsNullOrEmpty(Token)) secrets.Delete(TokenKey);
            else secrets.Set(TokenKey, Token);
        }
        catch (Exception ex)
        {
            Log.Warning("JwtSession: session token could not be stored. error=" + ex.Message);
        }
        if (preferences.HasKey(TokenKey)) preferences.DeleteKey(TokenKey);
        preferences.SetString(UserIdKey, UserId ?? "");
        preferences.SetString(DisplayNameKey, DisplayName ?? "");
        preferences.SetString(ExpiresAtKey, ExpiresAt.ToString(CultureInfo.InvariantCulture));
        preferences.Save();
    }

    public override string ToString() => $"JwtSession(UserId={UserId}, ExpiresAt={ExpiresAt}, HasToken={!string.IsNullOrEmpty(Token)})";
}
