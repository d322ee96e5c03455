using System.Text.Json;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Deployment settings of the online layer, read from the text asset "Config/GoogleSdkLocalConfig".
/// The program may replace the server fields after loading (<see cref="ApplyOverrides"/>), which is how the
/// desktop build points the game at its embedded server without shipping a secret.
/// </summary>
public sealed class GoogleSdkLocalConfig
{
    public const string AssetPath = "Config/GoogleSdkLocalConfig";

    /// <summary>Package identifier of the program; the cloud-save key starts with it.</summary>
    public const string ApplicationIdentifier = "com.quintaro.tavlo";

    public string gameServerBaseUrl = "";
    public string appId = "";
    /// <summary>Only the request signature reads this; never log or send it.</summary>
    public string appSecret = "";
    public int timeoutSeconds = 30;
    public string cloudSaveDataKey = "player_data";
    public string googleProjectId = "";
    public string googleWebClientId = "";
    public string googleAndroidClientId = "";
    public string uploadKeySha1 = "";
    public string appSigningSha1 = "";
    public bool editorUseLegacyPurchase;
    public string editorFakeIdToken = "";
    public string editorFakeDisplayName = "Editor Player";
    public bool allowLoginWhenNoLegalDocument;
    public bool requireAgreementCheckbox = true;
    public string googleCredentialBridgeClassName = "com.quintaro.gp.googleauth.GoogleCredentialBridge";

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public bool HasGameServerConfig =>
        !string.IsNullOrEmpty(gameServerBaseUrl) && !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appSecret);

    public bool HasGoogleClientConfig => !string.IsNullOrEmpty(googleWebClientId);

    public string GetCloudSaveKey() => ApplicationIdentifier + "." + (cloudSaveDataKey ?? "");

    /// <summary>Loads from the current world's assets; never fails.</summary>
    public static GoogleSdkLocalConfig Load() => Load(World.Current?.Assets);

    public static GoogleSdkLocalConfig Load(IAssetSource? assets)
    {
        string? text;
        try
        {
            text = assets?.LoadText(AssetPath);
        }
        catch (Exception ex)
        {
            Log.Error("GoogleSdkLocalConfig parse failed: " + ex.Message);
            return new GoogleSdkLocalConfig();
        }
        return Parse(text);
    }

    /// <summary>Reads the asset text; null or empty text and the JSON null give the defaults.</summary>
    public static GoogleSdkLocalConfig Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new GoogleSdkLocalConfig();
        try
        {
            return JsonSerializer.Deserialize<GoogleSdkLocalConfig>(text, ReadOptions) ?? new GoogleSdkLocalConfig();
        }
        catch (Exception ex)
        {
            Log.Error("GoogleSdkLocalConfig parse failed: " + ex.Message);
            return new GoogleSdkLocalConfig();
        }
    }

    /// <summary>
    /// Replaces the server settings decided at start-up (for example the embedded server's address, app id and
    /// per-profile secret). A null argument keeps the loaded value.
    /// </summary>
    public void ApplyOverrides(string? gameServerBaseUrl = null, string? appId = null, string? appSecret = null,
        string? googleWebClientId = null, int? timeoutSeconds = null)
    {
        if (gameServerBaseUrl != null) this.gameServerBaseUrl = gameServerBaseUrl;
        if (appId != null) this.appId = appId;
        if (appSecret != null) this.appSecret = appSecret;
        if (googleWebClientId != null) this.googleWebClientId = googleWebClientId;
        if (timeoutSeconds != null) this.timeoutSeconds = timeoutSeconds.Value;
    }

    // Keeps the secret out of anything that prints the record.
    public override string ToString() =>
        $"GoogleSdkLocalConfig(gameServerBaseUrl={gameServerBaseUrl}, appId={appId}, timeoutSeconds={timeoutSeconds})";
}
