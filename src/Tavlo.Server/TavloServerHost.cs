using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;
using Tavlo.Server.Data;
using Tavlo.Server.Health;
using Tavlo.Server.Limits;
using Tavlo.Server.Observability;
using Tavlo.Server.Operator;
using Tavlo.Server.Protocol;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server;

/// <summary>
/// A running game server. <see cref="StartAsync"/> starts one inside the calling process on a loopback
/// port; <see cref="RunStandaloneAsync"/> is the standalone program.
/// </summary>
public sealed class TavloServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerCore core;
    private int stopped;

    private TavloServerHost(WebApplication app, ServerCore core, string baseUrl, string? metricsUrl)
    {
        this.app = app;
        this.core = core;
        BaseUrl = baseUrl;
        MetricsUrl = metricsUrl;
    }

    /// <summary>Base URL of the server, for example "http://127.0.0.1:43817", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Base URL of the metrics listener ("/metrics" under it), or null when none was asked for.</summary>
    public string? MetricsUrl { get; }
    public string AppId => core.AppId;
    /// <summary>The shared secret of the request signature, for configuring the game client in the same process.</summary>
    public string AppSecret => core.AppSecret;
    public string WebClientId => core.WebClientId;
    public string Issuer => core.Issuer;
    public string DataDir => core.DataDir;
    /// <summary>The current policy set id of the legal documents.</summary>
    public string PolicySetId => core.Legal.PolicySetId;
    /// <summary>Operator actions on this server's data (gift codes, orders, users, product rewards).</summary>
    public TavloOperator Operator => core.Operator;

    internal ServerCore Core => core;

    internal ConnectionLimiter? ConnectionLimiter { get; private init; }

    /// <summary>Starts a server on 127.0.0.1 (port 0 picks a free one) with the given settings.</summary>
    public static async Task<TavloServerHost> StartAsync(TavloServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        TavloServerOptionsValidator.ThrowIfInvalid(options, standalone: false);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // An embedded server takes its settings from the options only, not from the host program's files.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        QuietRequestDiagnostics(builder);
        options.ConfigureLogging?.Invoke(builder.Logging);
        var metricsPort = new MetricsPort(options.Metrics.Port);
        // Endpoint defaults (the connection limit) apply to the listeners opened after them.
        var connections = ConfigureServer(builder, options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            if (options.Metrics.Port is { } port)
                kestrel.Listen(options.Metrics.BindAddress(), port);
        });

        var app = builder.Build();
        ServerCore core;
        try
        {
            core = ServerCore.Create(options, app.Services.GetRequiredService<ILoggerFactory>(), options.RequestLogScopes);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            MapEverything(app, core, options, metricsPort, embedded: true);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            core.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
        string? metricsUrl = null;
        if (options.Metrics.Port is not null)
        {
            // Listeners are reported in the order they were opened: the game's, then the metrics one.
            metricsUrl = addresses[^1].TrimEnd('/');
            metricsPort.Value = new Uri(metricsUrl).Port;
        }
        return new TavloServerHost(app, core, addresses[0].TrimEnd('/'), metricsUrl) { ConnectionLimiter = connections };
    }

    /// <summary>The standalone program: settings from configuration (section "Tavlo"), address from --urls.</summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        QuietRequestDiagnostics(builder);
        // Under systemd (Type=notify): READY=1 once listening, STOPPING=1 on SIGTERM, journal log levels.
        // Before the console format, so that a JSON format the configuration asks for still wins.
        builder.Services.AddSystemd();
        var logScopes = ConfigureConsoleFormat(builder);
        // Read once here for what must be known before the host is built (listeners, services on or off); the
        // server itself runs on the options the host binds and validates at start, from the same checked section.
        TavloServerOptions? options = null;
        string? badSetting = null;
        try
        {
            options = TavloServerOptions.FromConfiguration(builder.Configuration);
            TavloServerOptionsValidator.ThrowIfInvalid(options, standalone: true);
            ServerSettings.AddStandaloneOptions(builder.Services, builder.Configuration);
        }
        catch (InvalidOperationException e)
        {
            badSetting = e.Message;
        }
        var metricsPort = new MetricsPort(options?.Metrics.Port);
        if (options?.Metrics.Port is { } port)
        {
            // The metrics listener joins the addresses of --urls (a listener set in code would replace them).
            var urls = builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? "http://localhost:5000";
            var metricsUrl = new UriBuilder(Uri.UriSchemeHttp, options.Metrics.BindAddress().ToString(), port).Uri.ToString().TrimEnd('/');
            builder.WebHost.UseUrls(urls + ";" + metricsUrl);
        }
        ConfigureServer(builder, options ?? new TavloServerOptions());
        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        ServerCore? core = null;
        try
        {
            try
            {
                if (badSetting is not null)
                    throw new InvalidOperationException(badSetting);
                options = app.Services.GetRequiredService<IOptions<TavloServerOptions>>().Value;
                core = ServerCore.Create(options, loggers, logScopes);
            }
            catch (Exception e) when (e is InvalidOperationException or OptionsValidationException or IOException or UnauthorizedAccessException or DbException)
            {
                // An unreachable database is the operator's to fix, like a bad setting: one clear line and status 1,
                // not a crash with a stack trace. Database messages name the host and port, never the password.
                var message = e switch
                {
                    DbException => "the database could not be opened: " + UnreachableDatabaseLog.Describe(e),
                    OptionsValidationException invalid => string.Join(" ", invalid.Failures),
                    _ => e.Message,
                };
                loggers.CreateLogger("Tavlo.Server").LogCritical("The server cannot start: {Message}", message);
                await app.DisposeAsync();
                return 1;
            }
            MapEverything(app, core, options, metricsPort, embedded: false);
            var started = core;
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
                loggers.CreateLogger("Tavlo.Server").LogInformation(
                    "Tavlo server listening on {Addresses}; data folder {DataDir}; database {Database}; app id {AppId}; sandbox {Sandbox}",
                    string.Join(", ", addresses), started.DataDir, started.Database.Description, started.AppId, started.EnableSandbox ? "on" : "off");
            });
            try
            {
                await app.StartAsync();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
            {
                // A port in use or a malformed --urls is the operator's to fix, like a bad setting.
                loggers.CreateLogger("Tavlo.Server").LogCritical("The server cannot start: {Message}", e.Message);
                await app.DisposeAsync();
                return 1;
            }
            await app.WaitForShutdownAsync();
            await app.DisposeAsync();
        }
        finally
        {
            core?.Dispose();
        }
        return 0;
    }

    private const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    // The host's per-request log lines are below the default level, yet while their category is on at
    // all every request gets a log scope and an activity. Off unless the configuration sets its level;
    // an embedder's own filters come later and win.
    private static void QuietRequestDiagnostics(WebApplicationBuilder builder)
    {
        if (builder.Configuration[$"Logging:LogLevel:{HostingDiagnostics}"] is null)
            builder.Logging.AddFilter(HostingDiagnostics, LogLevel.None);
    }

    // "Logging:Console:FormatterName=json" gives one JSON object a line, with each request's scope (its id and player).
    private static bool ConfigureConsoleFormat(WebApplicationBuilder builder)
    {
        var console = builder.Configuration.GetSection("Logging:Console");
        if (!string.Equals(console["FormatterName"], ConsoleFormatterNames.Json, StringComparison.OrdinalIgnoreCase))
            return string.Equals(console["FormatterOptions:IncludeScopes"], "true", StringComparison.OrdinalIgnoreCase);
        var scopes = !string.Equals(console["FormatterOptions:IncludeScopes"], "false", StringComparison.OrdinalIgnoreCase);
        builder.Logging.AddJsonConsole(json =>
        {
            json.IncludeScopes = scopes;
            json.UseUtcTimestamp = true;
            json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        return scopes;
    }

    /// <summary>The port of the metrics listener once known (an embedded server may ask for a free one).</summary>
    private sealed class MetricsPort(int? port)
    {
        public int Value { get; set; } = port ?? -1;
    }

    private static ConnectionLimiter ConfigureServer(WebApplicationBuilder builder, TavloServerOptions options)
    {
        var limits = options.Limits;
        var connections = new ConnectionLimiter(limits.MaxConnectionsPerAddress, limits.TrustedNetworks(), options.TimeProvider ?? TimeProvider.System);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxConcurrentConnections = limits.MaxConnections;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(limits.KeepAliveTimeoutSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(limits.RequestHeadersTimeoutSeconds);
            connections.Logger = kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlo.Server.Connections");
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(connections.Wrap));
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        HealthEndpoints.AddServices(builder.Services);
        if (limits.RateLimitsEnabled)
            RateLimitRefusal.Add(builder.Services, limits);
        // Checked here so that a server without metrics never loads OpenTelemetry's assemblies.
        if (options.Metrics.Enabled)
            Telemetry.Add(builder.Services, options.Metrics);
        if (options.EnableSandbox)
            SandboxProvider.AddServices(builder.Services);
        return connections;
    }

    private static void MapEverything(WebApplication app, ServerCore core, TavloServerOptions options, MetricsPort metricsPort, bool embedded)
    {
        if (options.Metrics.Port is not null)
            Telemetry.MapScrapeEndpoint(app, () => metricsPort.Value);
        var trusted = options.Limits.TrustedNetworks();
        if (trusted.Length > 0)
        {
            // Believed only from the named proxies: anyone else could name any address and dodge the limits.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in trusted)
                forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        if (options.Limits.RateLimitsEnabled)
            app.UseRateLimiter();

        if (core.EnableSandbox)
        {
            // Host names are checked only where the server belongs to the one player of this computer: a standalone
            // sandbox may stand behind a proxy on the same machine that passes the public name on.
            LoopbackGuard.Use(app, checkHost: embedded);
            SandboxProvider.Use(app, core);
        }
        var apiLogger = app.Services.GetRequiredService<ILogger<ApiMiddleware>>();
        app.Use(next => new ApiMiddleware(next, core, apiLogger, app.Services.GetService<FailedCheckLimiter>()).InvokeAsync);

        HealthEndpoints.Map(app, core);
        ApiEndpoints.Map(app, core);
        GrantEndpoints.Map(app, core);
        if (core.EnableSandbox)
            SandboxEndpoints.Map(app, core);
    }

    /// <summary>Stops accepting requests, lets running ones finish, and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            core.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
