using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Tavlo.Server.Observability;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Limits;

/// <summary>
/// The answer to a request over its address's limit: HTTP 429 with "Retry-After", in the envelope of the route
/// (game routes) or the sandbox's own error shape. The game treats any status of 400 or above as a failed call
/// that the player may try again, and never clears its session for it (only 401 does that).
/// </summary>
internal static class RateLimitRefusal
{
    public static readonly ApiError TooManyRequests = new(42900, "too_many_requests", StatusCodes.Status429TooManyRequests);

    private static readonly byte[] SandboxBody = """{"error":"too_many_requests"}"""u8.ToArray();

    /// <summary>The per-route limits and the budget of failed checks (which the game routes' front door spends).</summary>
    public static void Add(IServiceCollection services, LimitOptions limits)
    {
        services.AddRateLimiter(rates => Configure(rates, limits));
        services.AddSingleton(_ => new FailedCheckLimiter(limits));
    }

    private static void Configure(RateLimiterOptions options, LimitOptions limits)
    {
        options.GlobalLimiter = new AddressRateLimiter(limits);
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        var delay = TimeSpan.FromMilliseconds(limits.RefusalDelayMilliseconds);
        options.OnRejected = (context, _) =>
            WriteAsync(context.HttpContext, context.Lease, AddressRateLimiter.PolicyOf(context.HttpContext.Request) ?? "other", delay);
    }

    /// <summary>Counts the refusal, holds it back for <paramref name="delay"/>, and answers 429 with the lease's "Retry-After".</summary>
    public static async ValueTask WriteAsync(HttpContext http, RateLimitLease lease, string policy, TimeSpan delay)
    {
        ServerMetrics.Limited(policy);
        if (delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(delay, http.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        var response = http.Response;
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        if (http.Request.Path.StartsWithSegments("/api"))
        {
            await ApiResponses.WriteError(http, TooManyRequests);
            return;
        }
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.ContentType = "application/json";
        response.ContentLength = SandboxBody.Length;
        await response.Body.WriteAsync(SandboxBody);
    }
}
