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

    /// <summary>The trusted proxies as networks; the validator has already refused any it cannot read.</summary>
    internal IPNetwork[] TrustedNetworks() =>
        TrustedProxies.Select(p => TryParseNetwork(p) ?? throw new InvalidOperationException($"Tavlo:Limits:TrustedProxies: '{p}' is not an address or a network.")).ToArray();

    internal static IPNetwork? TryParseNetwork(string text)
    {
        if (IPNetwork.TryParse(text, out var network))
            return network;
        if (IPAddress.TryParse(text, out var address))
            return new IPNetwork(ClientAddress.Normalise(address), ClientAddress.Normalise(address).GetAddressBytes().Length * 8);
        return null;
    }
}
