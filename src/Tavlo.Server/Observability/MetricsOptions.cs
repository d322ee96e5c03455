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

    /// <summary>The address of the listener; the validator has already refused one that is not an address.</summary>
    internal IPAddress BindAddress() => IPAddress.Parse(Address);
}
