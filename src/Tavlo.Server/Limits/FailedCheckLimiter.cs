using System.Threading.RateLimiting;

namespace Tavlo.Server.Limits;

/// <summary>
/// A budget per client address for game requests that fail the signature or session check. Only a failed check
/// spends it, so a client that signs correctly never meets it and pays nothing for it; an address that has spent
/// it gets 429 for its next failures (its good requests are still answered) until tokens come back.
/// </summary>
internal sealed class FailedCheckLimiter : IDisposable
{
    public const string Policy = "failed_check";

    private readonly PartitionedRateLimiter<string> buckets;

    public FailedCheckLimiter(LimitOptions limits)
    {
        buckets = AddressRateLimiter.Buckets(limits.FailedChecksPerMinute, limits.FailedChecksBurst);
        RefusalDelay = TimeSpan.FromMilliseconds(limits.RefusalDelayMilliseconds);
    }

    public TimeSpan RefusalDelay { get; }

    /// <summary>Spends one failure of the request's address: null while the budget lasts, else the refused lease (for its "Retry-After").</summary>
    public RateLimitLease? Spend(HttpContext context)
    {
        var lease = buckets.AttemptAcquire(ClientAddress.Key(context.Connection.RemoteIpAddress));
        if (!lease.IsAcquired)
            return lease;
        lease.Dispose();
        return null;
    }

    public void Dispose() => buckets.Dispose();
}
