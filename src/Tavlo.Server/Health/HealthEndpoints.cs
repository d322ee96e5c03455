using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tavlo.Server.Health;

/// <summary>
/// "/health" (the process answers) and "/health/ready" (it can read its database: 200, or 503 within about 5 s).
/// Neither needs the signature headers, and neither says more than its one status word: the proxy and the
/// supervisor read nothing else, and anyone who reaches the port may ask.
/// </summary>
internal static class HealthEndpoints
{
    private const string ReadyTag = "ready";

    private static readonly byte[] Ok = """{"status":"ok"}"""u8.ToArray();
    private static readonly byte[] DatabaseUnavailable = """{"status":"database_unavailable"}"""u8.ToArray();

    public static void AddServices(IServiceCollection services)
    {
        var database = new DatabaseHealthCheck();
        services.AddSingleton(database);
        services.AddHealthChecks().AddCheck("database", database, HealthStatus.Unhealthy, [ReadyTag], timeout: TimeSpan.FromSeconds(5));
    }

    public static void Map(WebApplication app, ServerCore core)
    {
        app.Services.GetRequiredService<DatabaseHealthCheck>().Database = core.Database;
        // GET only, as before: other methods get the 405 of any route.
        string[] get = [HttpMethods.Get];
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write })
            .WithMetadata(new HttpMethodMetadata(get));
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = Write })
            .WithMetadata(new HttpMethodMetadata(get));
    }

    private static Task Write(HttpContext context, HealthReport report)
    {
        var body = report.Status == HealthStatus.Healthy ? Ok : DatabaseUnavailable;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
