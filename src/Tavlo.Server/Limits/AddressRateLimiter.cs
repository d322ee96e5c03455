using System.Threading.RateLimiting;

namespace Tavlo.Server.Limits;

/// <summary>
/// The global limiter of ASP.NET Core's rate-limiting middleware: a token bucket per client address for each
/// route worth flooding. Every other request gets a shared granted lease at once, without a lookup or a lock.
/// </summary>
internal sealed class AddressRateLimiter : PartitionedRateLimiter<HttpContext>
{
    public const string SignIn = "sign_in";
    public const string GiftCode = "gift_code";
    public const string SandboxAccounts = "sandbox_accounts";
    public const string SandboxToken = "sandbox_token";

    private readonly PartitionedRateLimiter<string> signIn;
    private readonly PartitionedRateLimiter<string> giftCode;
    private readonly PartitionedRateLimiter<string> sandboxAccounts;
    private readonly PartitionedRateLimiter<string> sandboxToken;

    public AddressRateLimiter(LimitOptions limits)
    {
        signIn = Buckets(limits.SignInPerMinute, limits.SignInBurst);
        giftCode = Buckets(limits.GiftCodePerMinute, limits.GiftCodeBurst);
        sandboxAccounts = Buckets(limits.SandboxAccountsPerMinute, limits.SandboxAccountsBurst);
        sandboxToken = Buckets(limits.SignInPerMinute, limits.SignInBurst);
    }

    /// <summary>The limited route a request is for, or null.</summary>
    public static string? PolicyOf(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method))
            return null;
        return request.Path.Value switch
        {
            "/api/v1/auth/google" => SignIn,
            "/api/v1/redeem" => GiftCode,
            "/sandbox/signin/accounts" => SandboxAccounts,
            "/sandbox/signin/token" => SandboxToken,
            _ => null,
        };
    }

    private PartitionedRateLimiter<string>? LimiterOf(HttpRequest request) => PolicyOf(request) switch
    {
        SignIn => signIn,
        GiftCode => giftCode,
        SandboxAccounts => sandboxAccounts,
        SandboxToken => sandboxToken,
        _ => null,
    };

    // Tokens come back one period at a time; the partitioned limiter refills every 100 ms, so a period is at least a second.
    internal static PartitionedRateLimiter<string> Buckets(int perMinute, int burst)
    {
        var period = TimeSpan.FromSeconds(Math.Max(1.0, 60.0 / perMinute));
        var tokens = Math.Max(1, (int)Math.Round(perMinute * period.TotalSeconds / 60.0));
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
        }));
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var limiter = LimiterOf(resource.Request);
        return limiter is null ? Granted.Lease : limiter.AttemptAcquire(ClientAddress.Key(resource.Connection.RemoteIpAddress), permitCount);
    }

    // Nothing waits in a queue: a refused request is answered at once.
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            signIn.Dispose();
            giftCode.Dispose();
            sandboxAccounts.Dispose();
            sandboxToken.Dispose();
        }
        base.Dispose(disposing);
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        await signIn.DisposeAsync();
        await giftCode.DisposeAsync();
        await sandboxAccounts.DisposeAsync();
        await sandboxToken.DisposeAsync();
    }

    private sealed class Granted : RateLimitLease
    {
        public static readonly Granted Lease = new();

        public override bool IsAcquired => true;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
