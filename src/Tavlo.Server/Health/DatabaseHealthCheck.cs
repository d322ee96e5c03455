using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tavlo.Server.Data;

namespace Tavlo.Server.Health;

/// <summary>Readiness: this instance can read its database. The database is opened after the host is built, so it is handed over then.</summary>
internal sealed class DatabaseHealthCheck : IHealthCheck
{
    public Database? Database { get; set; }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Database is { } database && await database.IsReachableAsync(cancellationToken)
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy();
}
