using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Online;

/// <summary>
/// Which OpenID provider the browser sign-in uses, from the profile's "signin.json". Without that file (or without
/// an issuer and a client id in it) the game signs in with the provider of the server in use (its sandbox's).
/// </summary>
public sealed record BrowserSignInSettings
{
    public const string FileName = "signin.json";
    public const string ClientSecretVariable = "TAVLO_SIGNIN_CLIENT_SECRET";
    public static readonly TimeSpan DefaultRedirectTimeout = TimeSpan.FromMinutes(5);

    /// <summary>The provider's issuer; its discovery document is at issuer + "/.well-known/openid-configuration".</summary>
    public required string Issuer { get; init; }
    public required string ClientId { get; init; }
    /// <summary>Where the discovery document is, when not under the issuer (a sandbox's issuer is only a name).</summary>
    public string? DiscoveryUrl { get; init; }
    /// <summary>Only for providers that give desktop clients one (it is not a secret there, but it is sent).</summary>
    public string ClientSecret { get; init; } = "";
    /// <summary>Other spellings of the issuer that the provider puts into "iss".</summary>
    public IReadOnlyList<string> IssuerAliases { get; init; } = [];
    public string Scope { get; init; } = "openid profile email offline_access";
    /// <summary>Added to every authorization request, for example what the provider needs before it gives a refresh token.</summary>
    public IReadOnlyDictionary<string, string> AuthorizeParameters { get; init; } = new Dictionary<string, string> { ["prompt"] = "consent" };
    /// <summary>How long the loopback redirect is waited for once the browser is open.</summary>
    public TimeSpan RedirectTimeout { get; init; } = DefaultRedirectTimeout;
    /// <summary>Whether a switch of account asks for prompt=select_account; null: when the discovery document lists it.</summary>
    public bool? SelectAccountPrompt { get; init; }
    /// <summary>0: any free port. A taken port falls back to a free one (native clients may use any loopback port).</summary>
    public int RedirectPort { get; init; }

    /// <summary>Whether the issuer is served on this machine, where plain HTTP is acceptable.</summary>
    public bool IssuerIsLoopback =>
        Uri.TryCreate(Issuer, UriKind.Absolute, out var uri) && (uri.IsLoopback || uri.Host == "127.0.0.1");

    /// <summary>
    /// The sandbox provider of a reference server at <paramref name="baseUrl"/>: its issuer is a name, its pages are the
    /// server's own. Its page always asks for the account, so no consent prompt is needed for the refresh token.
    /// </summary>
    public static BrowserSignInSettings ForServer(string baseUrl, string issuer, string clientId) => new()
    {
        Issuer = new Uri(issuer).AbsoluteUri,
        ClientId = clientId,
        DiscoveryUrl = baseUrl.TrimEnd('/') + "/.well-known/openid-configuration",
        AuthorizeParameters = new Dictionary<string, string>(),
        SelectAccountPrompt = false,
    };

    /// <summary>The settings in <paramref name="configFolder"/>, or none when the file is absent or names no provider.</summary>
    public static BrowserSignInSettings? Load(string configFolder, ILogger log, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(configFolder, FileName);
        if (!File.Exists(path)) return null;
        JsonObject? file;
        try { file = JsonNode.Parse(File.ReadAllText(path)) as JsonObject; }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Sign-in: {path} cannot be read ({e.Message}); the server's own provider is used.");
            return null;
        }
        var issuer = Text(file, "issuer");
        var clientId = Text(file, "clientId");
        if (issuer == null || clientId == null)
        {
            log.Write(LogLevel.Error, $"Sign-in: {path} needs \"issuer\" and \"clientId\"; the server's own provider is used.");
            return null;
        }
        var settings = new BrowserSignInSettings
        {
            Issuer = issuer.TrimEnd('/'),
            ClientId = clientId,
            ClientSecret = env(ClientSecretVariable)?.Trim() ?? ReadSecretFile(file, configFolder, log) ?? Text(file, "clientSecret") ?? "",
            IssuerAliases = file?["issuerAliases"] is JsonArray aliases
                ? aliases.Select(a => a is JsonValue v && v.TryGetValue<string>(out var s) ? s : null).OfType<string>().ToList()
                : [],
            Scope = Text(file, "scope") ?? "openid profile email offline_access",
            SelectAccountPrompt = file?["selectAccountPrompt"] is JsonValue sa && sa.TryGetValue<bool>(out var ask) ? ask : null,
            RedirectPort = file?["redirectPort"] is JsonValue p && p.TryGetValue<int>(out var port) && port is > 0 and < 65536 ? port : 0,
            RedirectTimeout = file?["redirectTimeoutSeconds"] is JsonValue t && t.TryGetValue<int>(out var seconds) && seconds > 0
                ? TimeSpan.FromSeconds(seconds)
                : DefaultRedirectTimeout,
        };
        if (file?["authorizeParameters"] is JsonObject extra)
        {
            var parameters = new Dictionary<string, string>();
            foreach (var (name, value) in extra)
                if (value is JsonValue v && v.TryGetValue<string>(out var s)) parameters[name] = s;
            settings = settings with { AuthorizeParameters = parameters };
        }
        if (!settings.IssuerIsLoopback && !issuer.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            log.Write(LogLevel.Error, $"Sign-in: the issuer {issuer} must use https; the server's own provider is used.");
            return null;
        }
        return settings;
    }

    private static string? ReadSecretFile(JsonObject? file, string configFolder, ILogger log)
    {
        if (Text(file, "clientSecretFile") is not { } named) return null;
        var path = Path.IsPathRooted(named) ? named : Path.Combine(configFolder, named);
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Sign-in: the client secret file {path} cannot be read ({e.Message}).");
            return null;
        }
    }

    private static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s) ? s.Trim() : null;
}
