using System.Net;

namespace Tavlo.Server.Observability;

/// <summary>
/// The settings "Tavlo:Metrics:…". Without a port and an OTLP address nothing of OpenTelemetry is started
/// (the embedded server's case): the game's counters then cost next to nothing.
/// </summary>
public sealed class MetricsOptions
{
    /// <summary>
    /// Port of the Prometheus endpoint "/metrics", a listener of its own that serves nothing else; null: none.
    /// 0 picks a free port (for an embedded server; <see cref="TavloServerHost.MetricsUrl"/> tells which).
    /// </summary>
    public int? Port { get; set; }

    /// <summary>Address that listener binds to: loopback unless a private address of the machine is named.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>An OTLP collector ("http://127.0.0.1:4317") to send traces and metrics to; empty: none.</summary>
    public string? OtlpEndpoint { get; set; }

    internal bool Enabled => Port is not null || OtlpEndpoint is not null;

    internal IPAddress BindAddress() => IPAddress.TryParse(Address, out var address)
        ? address
        : throw new InvalidOperationException($"{TavloServerOptions.SectionName}:Metrics:Address must be an IP address, not '{Address}'.");

    internal void Validate()
    {
        if (Port is < 0 or > 65535)
            throw new InvalidOperationException($"{TavloServerOptions.SectionName}:Metrics:Port must be between 0 and 65535.");
        _ = BindAddress();
        if (OtlpEndpoint is not null && !(Uri.TryCreate(OtlpEndpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new InvalidOperationException($"{TavloServerOptions.SectionName}:Metrics:OtlpEndpoint must be an http or https address, not '{OtlpEndpoint}'.");
    }

    internal static MetricsOptions FromConfiguration(IConfiguration section)
    {
        var metrics = new MetricsOptions { Port = TavloServerOptions.Number(section, "Metrics:Port") };
        metrics.Address = TavloServerOptions.NonEmpty(section["Metrics:Address"]) ?? metrics.Address;
        metrics.OtlpEndpoint = TavloServerOptions.NonEmpty(section["Metrics:OtlpEndpoint"]);
        return metrics;
    }
}
