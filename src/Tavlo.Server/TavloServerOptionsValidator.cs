/*
 * Checks a whole set of server options and gathers the failures into one list, so an operator sees
 * them together instead of one per attempt. Validate walks the general settings, then the limits,
 * the metrics and the trusted issuers, and turns the list into a success or a failed result.
 * ThrowIfInvalid runs the same checks and turns a failed result into an exception. The standalone
 * flag changes only the port rules.
 */
using System.Net;
using Microsoft.Extensions.Options;
using Tavlo.Server.Limits;

namespace Tavlo.Server;

/// <summary>
/// The ranges and forms of every setting, each failure naming its setting. The standalone program runs it at
/// start through the options pattern; an embedded server runs it on the options it is given.
/// </summary>
internal sealed class TavloServerOptionsValidator(bool standalone) : IValidateOptions<TavloServerOptions>
{
    private const string Section = TavloServerOptions.SectionName;

    /// <summary>
    /// The name is ignored, so named options follow the same rules as the default ones. The options
    /// are only read, never corrected.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, TavloServerOptions options)
    {
        var failures = new List<string>();
        // Both bounds are inclusive: with 60 as the minimum, 60 passes and 59 adds a failure. The
        // setting is the path below the section, so nested settings must bring their own prefix.
        void Range(long value, string setting, long min, long max)
        {
            if (value < min || value > max)
                failures.Add($"{Section}:{setting} must be between {min} and {max}.");
        }

        if (string.IsNullOrWhiteSpace(options.AppId) || options.AppId.Length > 128)
            failures.Add($"{Section}:AppId must be 1 to 128 characters.");
        // A null secret does not match the pattern and passes; an empty one has length 0 and
        // fails. The message leaves the value out, which keeps the secret out of logs. SessionKey
        // below follows the same pattern with 32.
        if (options.AppSecret is { Length: < 16 })
            failures.Add($"{Section}:AppSecret must be at least 16 characters long.");
        if (options.SessionKey is { Length: < 32 })
            failures.Add($"{Section}:SessionKey must be at least 32 characters long.");
        if (string.IsNullOrWhiteSpace(options.WebClientId))
            failures.Add($"{Section}:WebClientId must be set.");
        if (string.IsNullOrWhiteSpace(options.Issuer))
            failures.Add($"{Section}:Issuer must be set.");
        // The upper bound is 30 days, 2,592,000 seconds.
        Range(options.SessionLifetimeSeconds, nameof(options.SessionLifetimeSeconds), 60, 30 * 24 * 3600);
        Range(options.MaxSaveValueBytes, nameof(options.MaxSaveValueBytes), 1024, 8 * 1024 * 1024);
        Range(options.MaxSaveKeysPerUser, nameof(options.MaxSaveKeysPerUser), 1, 100_000);
        Range(options.MaxOpenOrdersPerUser, nameof(options.MaxOpenOrdersPerUser), 1, 100_000);
        Range(options.MaxGiftCodeFailures, nameof(options.MaxGiftCodeFailures), 1, 100_000);
        Range(options.GiftCodeFailureWindowSeconds, nameof(options.GiftCodeFailureWindowSeconds), 1, 7 * 24 * 3600);
        // Checked only for an embedded server, where 0 is accepted. The message carries no section
        // prefix, unlike the others.
        if (!standalone && options.Port is < 0 or > 65535)
            failures.Add("The port must be between 0 and 65535.");

        var limits = options.Limits;
        Range(limits.SignInPerMinute, "Limits:" + nameof(limits.SignInPerMinute), 1, 1_000_000);
        Range(limits.SignInBurst, "Limits:" + nameof(limits.SignInBurst), 1, 1_000_000);
        Range(limits.GiftCodePerMinute, "Limits:" + nameof(limits.GiftCodePerMinute), 1, 1_000_000);
        Range(limits.GiftCodeBurst, "Limits:" + nameof(limits.GiftCodeBurst), 1, 1_000_000);
        Range(limits.SandboxAccountsPerMinute, "Limits:" + nameof(limits.SandboxAccountsPerMinute), 1, 1_000_000);
        Range(limits.SandboxAccountsBurst, "Limits:" + nameof(limits.SandboxAccountsBurst), 1, 1_000_000);
        Range(limits.FailedChecksPerMinute, "Limits:" + nameof(limits.FailedChecksPerMinute), 1, 1_000_000);
        Range(limits.FailedChecksBurst, "Limits:" + nameof(limits.FailedChecksBurst), 1, 1_000_000);
        // Zero is allowed here, unlike the other limits, which start at 1.
        Range(limits.RefusalDelayMilliseconds, "Limits:" + nameof(limits.RefusalDelayMilliseconds), 0, 10_000);
        Range(limits.MaxConnections, "Limits:" + nameof(limits.MaxConnections), 1, 10_000_000);
        Range(limits.MaxConnectionsPerAddress, "Limits:" + nameof(limits.MaxConnectionsPerAddress), 1, 10_000_000);
        Range(limits.KeepAliveTimeoutSeconds, "Limits:" + nameof(limits.KeepAliveTimeoutSeconds), 1, 3600);
        Range(limits.RequestHeadersTimeoutSeconds, "Limits:" + nameof(limits.RequestHeadersTimeoutSeconds), 1, 600);
        // Each bad entry adds its own failure, quoting the text as configured.
        foreach (var proxy in limits.TrustedProxies)
            if (LimitOptions.TryParseNetwork(proxy) is null)
                failures.Add($"{Section}:Limits:TrustedProxies: '{proxy}' is neither an address nor a network such as 10.0.0.0/24.");

        var metrics = options.Metrics;
        // An embedded server may ask for a free port (0); the standalone program's operator names one.
        if (metrics.Port is { } port)
            Range(port, "Metrics:Port", standalone ? 1 : 0, 65535);
        // Checked even when no metrics port is set, so the address must always parse; a null one
        // fails too.
        if (!IPAddress.TryParse(metrics.Address, out _))
            failures.Add($"{Section}:Metrics:Address must be an IP address, not '{metrics.Address}'.");
        // Null skips the check. The absolute form is tested first because Scheme throws on a
        // relative Uri.
        if (metrics.OtlpEndpoint is not null && !(Uri.TryCreate(metrics.OtlpEndpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            failures.Add($"{Section}:Metrics:OtlpEndpoint must be an http or https address, not '{metrics.OtlpEndpoint}'.");

        // The index goes into the prefix, so a problem in the second issuer is reported under
        // TrustedIssuers:1.
        for (var i = 0; i < options.TrustedIssuers.Count; i++)
            failures.AddRange(options.TrustedIssuers[i].Problems($"{Section}:TrustedIssuers:{i}"));

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>Throws the failures of an embedded server's options, all in one message.</summary>
    public static void ThrowIfInvalid(TavloServerOptions options, bool standalone)
    {
        var result = new TavloServerOptionsValidator(standalone).Validate(null, options);
        if (result.Failed)
            throw new InvalidOperationException(string.Join(" ", result.Failures!));
    }
}
