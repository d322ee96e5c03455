using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavlo.Server.Data;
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
    private static readonly byte[] HealthBody = """{"status":"ok"}"""u8.ToArray();

    private readonly WebApplication app;
    private readonly ServerCore core;
    private int stopped;

    private TavloServerHost(WebApplication app, ServerCore core, string baseUrl)
    {
        this.app = app;
        this.core = core;
        BaseUrl = baseUrl;
    }

    /// <summary>Base URL of the server, for example "http://127.0.0.1:43817", without a trailing "/".</summary>
    public string BaseUrl { get; }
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

    /// <summary>Starts a server on 127.0.0.1 (port 0 picks a free one) with the given settings.</summary>
    public static async Task<TavloServerHost> StartAsync(TavloServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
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
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));

        var app = Configure(builder, options.EnableSandbox);
        ServerCore core;
        try
        {
            core = ServerCore.Create(options, app.Services.GetRequiredService<ILoggerFactory>());
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            MapEverything(app, core);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            core.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TavloServerHost(app, core, address.TrimEnd('/'));
    }

    /// <summary>The standalone program: settings from configuration (section "Tavlo"), address from --urls.</summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        QuietRequestDiagnostics(builder);
        var app = Configure(builder, bool.TryParse(builder.Configuration["Tavlo:EnableSandbox"]?.Trim(), out var sandbox) && sandbox);
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        ServerCore core;
        try
        {
            core = ServerCore.Create(TavloServerOptions.FromConfiguration(app.Configuration), loggers);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or DbException)
        {
            // An unreachable database is the operator's to fix, like a bad setting: one clear line and status 1,
            // not a crash with a stack trace. Database messages name the host and port, never the password.
            var message = e is DbException ? "the database could not be opened: " + UnreachableDatabaseLog.Describe(e) : e.Message;
            loggers.CreateLogger("Tavlo.Server").LogCritical("The server cannot start: {Message}", message);
            await app.DisposeAsync();
            return 1;
        }
        MapEverything(app, core);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            loggers.CreateLogger("Tavlo.Server").LogInformation(
                "Tavlo server listening on {Addresses}; data folder {DataDir}; database {Database}; app id {AppId}; sandbox {Sandbox}",
                string.Join(", ", addresses), core.DataDir, core.Database.Description, core.AppId, core.EnableSandbox ? "on" : "off");
        });
        try
        {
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
            core.Dispose();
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

    private static WebApplication Configure(WebApplicationBuilder builder, bool sandbox)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (sandbox)
            SandboxProvider.AddServices(builder.Services);
        return builder.Build();
    }

    private static void MapEverything(WebApplication app, ServerCore core)
    {
        if (core.EnableSandbox)
        {
            LoopbackGuard.Use(app);
            SandboxProvider.Use(app, core);
        }
        var apiLogger = app.Services.GetRequiredService<ILogger<ApiMiddleware>>();
        app.Use(next => new ApiMiddleware(next, core, apiLogger).InvokeAsync);

        app.MapGet("/health", new RequestDelegate(ctx =>
        {
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength = HealthBody.Length;
            return ctx.Response.Body.WriteAsync(HealthBody).AsTask();
        }));
        // For a load balancer: this instance can reach its database (503 when it cannot).
        app.MapGet("/health/ready", new RequestDelegate(async ctx =>
        {
            var ready = await core.Database.IsReachableAsync(ctx.RequestAborted);
            ctx.Response.StatusCode = ready ? 200 : 503;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(ready ? """{"status":"ok"}""" : """{"status":"database_unavailable"}""");
        }));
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
