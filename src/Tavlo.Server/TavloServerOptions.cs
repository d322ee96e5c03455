using Tavlo.Server.Limits;
using Tavlo.Server.Observability;

namespace Tavlo.Server;

/// <summary>
/// Settings of a game server. From configuration they are read from the section "Tavlo"
/// (environment variables "Tavlo__AppId", "Tavlo__DataDir", …). With SQLite, a missing app secret or
/// session key is generated once and kept in the data folder, readable by the owner only; instances that
/// share a PostgreSQL database must be given the same ones (value or file).
/// </summary>
public sealed class TavloServerOptions
{
    public const string SectionName = "Tavlo";
    public const string DefaultAppId = "tavlo-desktop";
    public const string DefaultWebClientId = "tavlo-sandbox-web-client";
    public const string DefaultIssuer = "https://signin.sandbox.tavlo.invalid";

    /// <summary>Folder of the database and the generated secrets. Default: the user's local data folder, "tavlo-server".</summary>
    public string? DataDir { get; set; }

    /// <summary>Loopback port for an embedded server; 0 picks a free port. Ignored by the standalone program, which uses --urls.</summary>
    public int Port { get; set; }

    /// <summary>The app id the game sends as "X-App-Id".</summary>
    public string AppId { get; set; } = DefaultAppId;

    /// <summary>The shared app secret of the request signature; generated and kept in the data folder when empty (SQLite only).</summary>
    public string? AppSecret { get; set; }

    /// <summary>A file holding the app secret, instead of <see cref="AppSecret"/>.</summary>
    public string? AppSecretFile { get; set; }

    /// <summary>Key that signs session tokens (at least 32 characters); generated and kept in the data folder when empty (SQLite only).</summary>
    public string? SessionKey { get; set; }

    /// <summary>A file holding the session key, instead of <see cref="SessionKey"/>.</summary>
    public string? SessionKeyFile { get; set; }

    /// <summary>
    /// The PEM file of the sandbox sign-in provider's private key. Default with SQLite: generated into the
    /// data folder; with PostgreSQL it must be given (the same file for every instance) unless the sandbox is
    /// off and <see cref="JwksUrl"/> names the real provider.
    /// </summary>
    public string? SandboxSigningKeyFile { get; set; }

    /// <summary>Which database: SQLite in the data folder (default) or a PostgreSQL server shared by several instances.</summary>
    public DatabaseOptions Database { get; set; } = new();

    /// <summary>The audience an ID token must carry: the sign-in provider's web client id of the game.</summary>
    public string WebClientId { get; set; } = DefaultWebClientId;

    /// <summary>The issuer an ID token must carry; the sandbox sign-in provider issues with this value.</summary>
    public string Issuer { get; set; } = DefaultIssuer;

    /// <summary>Where the sign-in provider publishes its keys (JWKS). Empty: the sandbox provider of this server.</summary>
    public string? JwksUrl { get; set; }

    /// <summary>Further OpenID providers whose ID tokens open sessions (section "Tavlo:TrustedIssuers", a list).</summary>
    public List<Auth.TrustedIssuerOptions> TrustedIssuers { get; set; } = [];

    /// <summary>
    /// Whether the sandbox sign-in provider and store answer over HTTP. On for a server embedded with
    /// <see cref="TavloServerHost.StartAsync"/> (the game's own, on loopback); the standalone program
    /// reads "Tavlo:EnableSandbox" and leaves it off unless that says true.
    /// </summary>
    public bool EnableSandbox { get; set; } = true;

    /// <summary>Lifetime of a session token in seconds.</summary>
    public int SessionLifetimeSeconds { get; set; } = 24 * 3600;

    /// <summary>Largest stored cloud-save value in UTF-8 bytes.</summary>
    public int MaxSaveValueBytes { get; set; } = 64 * 1024;

    /// <summary>Most cloud-save keys one player may keep; a save of one more is refused with "too_many_save_keys".</summary>
    public int MaxSaveKeysPerUser { get; set; } = 64;

    /// <summary>Most orders one player may have open (created, not paid) from the last 24 hours; one more is refused with "too_many_open_orders".</summary>
    public int MaxOpenOrdersPerUser { get; set; } = 50;

    /// <summary>Most wrong gift codes one player may try in <see cref="GiftCodeFailureWindowSeconds"/>; after that every code is refused with "too_many_attempts" until the window ends.</summary>
    public int MaxGiftCodeFailures { get; set; } = 10;

    /// <summary>Length of the window that counts a player's wrong gift codes, in seconds; it starts with the first wrong code.</summary>
    public int GiftCodeFailureWindowSeconds { get; set; } = 600;

    /// <summary>The web checkout: provider, keys and addresses (section "Tavlo:Checkout").</summary>
    public Commerce.CheckoutOptions Checkout { get; set; } = new();

    /// <summary>Per-address rate limits (off by default here, on in the standalone program), connection limits and time-outs, trusted proxies ("Tavlo:Limits:…").</summary>
    public LimitOptions Limits { get; set; } = new() { RateLimitsEnabled = false };

    /// <summary>The Prometheus endpoint and OTLP export ("Tavlo:Metrics:…"); none unless set.</summary>
    public MetricsOptions Metrics { get; set; } = new();

    /// <summary>The clock of the server; tests move it.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Whether each game request's log lines carry a scope with its request id and player id (the standalone program: with the JSON console format).</summary>
    public bool RequestLogScopes { get; set; }

    /// <summary>Logging of an embedded server; none when not set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tavlo-server");

    /// <summary>
    /// Reads the section "Tavlo" of a configuration onto the standalone program's defaults. A key that names no
    /// setting, or a value that does not have its setting's form, is refused with a message naming it; the ranges
    /// are <see cref="TavloServerOptionsValidator"/>'s.
    /// </summary>
    public static TavloServerOptions FromConfiguration(IConfiguration configuration)
    {
        var settings = ServerSettings.Checked(configuration);
        var options = new TavloServerOptions();
        ApplyStandaloneDefaults(options);
        settings.Bind(options);
        return options;
    }

    /// <summary>
    /// Where the standalone program differs from an embedded server: anyone who reaches the sandbox can mint ID
    /// tokens for any account, so it is off unless asked for; the rate limits are on, since others may connect.
    /// </summary>
    internal static void ApplyStandaloneDefaults(TavloServerOptions options)
    {
        options.EnableSandbox = false;
        options.Limits = new LimitOptions();
    }
}
