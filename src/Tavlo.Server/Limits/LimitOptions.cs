using System.Net;

namespace Tavlo.Server.Limits;

/// <summary>
/// The settings "Tavlo:Limits:…": per-address rate limits on the requests worth flooding, Kestrel's connection
/// limits and time-outs, and the proxies whose forwarded client address is believed.
/// </summary>
public sealed class LimitOptions
{
    /// <summary>
    /// Whether the per-address rate limits below apply. The standalone program: yes unless
    /// "Tavlo:Limits:RateLimitsEnabled" says false. A server embedded with <see cref="TavloServerHost.StartAsync"/>
    /// starts without them (<see cref="TavloServerOptions.Limits"/>): its one client is the game beside it.
    /// </summary>
    public bool RateLimitsEnabled { get; set; } = true;

    /// <summary>Sign-ins ("/api/v1/auth/google") one client address may make a minute, after its first <see cref="SignInBurst"/>.</summary>
    public int SignInPerMinute { get; set; } = 20;
    public int SignInBurst { get; set; } = 20;

    /// <summary>Gift-code redemptions one client address may try a minute (on top of the per-player limit on wrong codes).</summary>
    public int GiftCodePerMinute { get; set; } = 20;
    public int GiftCodeBurst { get; set; } = 20;

    /// <summary>Sandbox accounts one client address may create a minute; sandbox ID tokens follow the sign-in numbers.</summary>
    public int SandboxAccountsPerMinute { get; set; } = 10;
    public int SandboxAccountsBurst { get; set; } = 10;

    /// <summary>
    /// Game requests one client address may send a minute that fail the signature or session check, after its first
    /// <see cref="FailedChecksBurst"/>; further failures are answered 429. Requests that pass the checks never count.
    /// </summary>
    public int FailedChecksPerMinute { get; set; } = 30;
    public int FailedChecksBurst { get; set; } = 30;

    /// <summary>
    /// How long a refused request waits before its 429 goes out. A flooding client's connections are capped
    /// per address, so the wait caps the rate of refusals it can make the server write, at a timer's cost each.
    /// </summary>
    public int RefusalDelayMilliseconds { get; set; } = 1000;

    /// <summary>Connections the server keeps open at once, from everyone.</summary>
    public int MaxConnections { get; set; } = 50_000;

    /// <summary>Connections one client address may keep open at once; more are closed as they arrive. Trusted proxies are exempt.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 128;

    /// <summary>How long an idle keep-alive connection stays open (longer than the game's own pool keeps one idle: 60 s).</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 75;

    /// <summary>How long a client may take to send a request's headers.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Addresses or networks ("10.0.0.5", "10.0.0.0/24") of the reverse proxies in front of this server. Only a
    /// connection from one of them has its "X-Forwarded-For" believed; empty (the default): the header is ignored.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    internal IPNetwork[] TrustedNetworks() => TrustedProxies.Select(ParseNetwork).ToArray();

    internal void Validate()
    {
        Range(SignInPerMinute, nameof(SignInPerMinute), 1, 1_000_000);
        Range(SignInBurst, nameof(SignInBurst), 1, 1_000_000);
        Range(GiftCodePerMinute, nameof(GiftCodePerMinute), 1, 1_000_000);
        Range(GiftCodeBurst, nameof(GiftCodeBurst), 1, 1_000_000);
        Range(SandboxAccountsPerMinute, nameof(SandboxAccountsPerMinute), 1, 1_000_000);
        Range(SandboxAccountsBurst, nameof(SandboxAccountsBurst), 1, 1_000_000);
        Range(FailedChecksPerMinute, nameof(FailedChecksPerMinute), 1, 1_000_000);
        Range(FailedChecksBurst, nameof(FailedChecksBurst), 1, 1_000_000);
        Range(RefusalDelayMilliseconds, nameof(RefusalDelayMilliseconds), 0, 10_000);
        Range(MaxConnections, nameof(MaxConnections), 1, 10_000_000);
        Range(MaxConnectionsPerAddress, nameof(MaxConnectionsPerAddress), 1, 10_000_000);
        Range(KeepAliveTimeoutSeconds, nameof(KeepAliveTimeoutSeconds), 1, 3600);
        Range(RequestHeadersTimeoutSeconds, nameof(RequestHeadersTimeoutSeconds), 1, 600);
        _ = TrustedNetworks();
    }

    internal static LimitOptions FromConfiguration(IConfiguration section)
    {
        var limits = new LimitOptions { RateLimitsEnabled = TavloServerOptions.Flag(section, "Limits:RateLimitsEnabled") ?? true };
        int Read(string name, int fallback) => TavloServerOptions.Number(section, "Limits:" + name) ?? fallback;
        limits.SignInPerMinute = Read(nameof(SignInPerMinute), limits.SignInPerMinute);
        limits.SignInBurst = Read(nameof(SignInBurst), limits.SignInBurst);
        limits.GiftCodePerMinute = Read(nameof(GiftCodePerMinute), limits.GiftCodePerMinute);
        limits.GiftCodeBurst = Read(nameof(GiftCodeBurst), limits.GiftCodeBurst);
        limits.SandboxAccountsPerMinute = Read(nameof(SandboxAccountsPerMinute), limits.SandboxAccountsPerMinute);
        limits.SandboxAccountsBurst = Read(nameof(SandboxAccountsBurst), limits.SandboxAccountsBurst);
        limits.FailedChecksPerMinute = Read(nameof(FailedChecksPerMinute), limits.FailedChecksPerMinute);
        limits.FailedChecksBurst = Read(nameof(FailedChecksBurst), limits.FailedChecksBurst);
        limits.RefusalDelayMilliseconds = Read(nameof(RefusalDelayMilliseconds), limits.RefusalDelayMilliseconds);
        limits.MaxConnections = Read(nameof(MaxConnections), limits.MaxConnections);
        limits.MaxConnectionsPerAddress = Read(nameof(MaxConnectionsPerAddress), limits.MaxConnectionsPerAddress);
        limits.KeepAliveTimeoutSeconds = Read(nameof(KeepAliveTimeoutSeconds), limits.KeepAliveTimeoutSeconds);
        limits.RequestHeadersTimeoutSeconds = Read(nameof(RequestHeadersTimeoutSeconds), limits.RequestHeadersTimeoutSeconds);
        // One comma-separated value ("10.0.0.5,10.0.1.0/24") or a list (Tavlo__Limits__TrustedProxies__0=…).
        var proxies = section.GetSection("Limits:TrustedProxies");
        var listed = proxies.GetChildren().Select(c => c.Value).Append(proxies.Value)
            .SelectMany(v => (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        limits.TrustedProxies = listed.ToArray();
        return limits;
    }

    private static void Range(int value, string name, int min, int max)
    {
        if (value < min || value > max)
            throw new InvalidOperationException($"{TavloServerOptions.SectionName}:Limits:{name} must be between {min} and {max}.");
    }

    private static IPNetwork ParseNetwork(string text)
    {
        if (IPNetwork.TryParse(text, out var network))
            return network;
        if (IPAddress.TryParse(text, out var address))
            return new IPNetwork(ClientAddress.Normalise(address), ClientAddress.Normalise(address).GetAddressBytes().Length * 8);
        throw new InvalidOperationException(
            $"{TavloServerOptions.SectionName}:Limits:TrustedProxies: '{text}' is neither an address nor a network such as 10.0.0.0/24.");
    }
}
