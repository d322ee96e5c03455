using Npgsql;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;

namespace Tavlo.Server.Observability;

/// <summary>OpenTelemetry for a server whose settings ask for it (<see cref="MetricsOptions.Enabled"/>); the only place that names its types.</summary>
internal static class Telemetry
{
    public const string ScrapePath = "/metrics";

    public static void Add(IServiceCollection services, MetricsOptions metrics)
    {
        var otlp = metrics.OtlpEndpoint is null ? null : new Uri(metrics.OtlpEndpoint);
        var telemetry = services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("tavlo-server"));
        telemetry.WithMetrics(meters =>
        {
            meters.AddMeter(ServerMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddNpgsqlInstrumentation();
            if (metrics.Port is not null)
                meters.AddPrometheusExporter();
            if (otlp is not null)
                meters.AddOtlpExporter(o => o.Endpoint = otlp);
        });
        // Traces cost an activity per request, so they are made only for a collector that takes them.
        if (otlp is not null)
        {
            telemetry.WithTracing(traces => traces
                .AddAspNetCoreInstrumentation(o => o.Filter = ctx => !ctx.Request.Path.StartsWithSegments("/health"))
                .AddNpgsql()
                .AddOtlpExporter(o =>
                {
                    o.Endpoint = otlp;
                    o.Protocol = OtlpExportProtocol.Grpc;
                }));
        }
    }

    /// <summary>
    /// The scrape endpoint, answered only on the metrics listener; that listener answers nothing else, and the
    /// public one never shows the metrics.
    /// </summary>
    public static void MapScrapeEndpoint(IApplicationBuilder app, Func<int> metricsPort)
    {
        app.Use(next => context =>
        {
            if (context.Connection.LocalPort != metricsPort() || context.Request.Path == ScrapePath)
                return next(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == ScrapePath && context.Connection.LocalPort == metricsPort());
    }
}
