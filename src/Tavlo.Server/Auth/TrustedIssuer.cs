namespace Tavlo.Server.Auth;

/// <summary>
/// One OpenID provider whose ID tokens open sessions, from "Tavlo:TrustedIssuers:N:…": its issuer (and other
/// spellings of it in "iss"), the client ids a token may be issued for, and where its keys are published.
/// </summary>
public sealed class TrustedIssuerOptions
{
    /// <summary>The provider's issuer, exactly as its discovery document and its tokens give it.</summary>
    public string Issuer { get; set; } = "";

    /// <summary>Other values of "iss" the provider uses (Google also writes "accounts.google.com").</summary>
    public List<string> Aliases { get; set; } = [];

    /// <summary>The client ids of the game at this provider (desktop, web); a token's "aud" must name one.</summary>
    public List<string> Audiences { get; set; } = [];

    /// <summary>The discovery document; default the issuer + "/.well-known/openid-configuration".</summary>
    public string? DiscoveryUrl { get; set; }

    /// <summary>The key set itself, instead of the one the discovery document names.</summary>
    public string? JwksUrl { get; set; }

    /// <summary>
    /// How old (by "iat") an ID token without the request's nonce may be: a token the provider issued for a
    /// refresh, which carries no nonce or the one of the first sign-in. 0 refuses such tokens.
    /// </summary>
    public int RefreshedTokenMaxAgeSeconds { get; set; } = 300;

    /// <summary>What is wrong with this entry, each naming its setting under <paramref name="where"/>.</summary>
    internal IEnumerable<string> Problems(string where)
    {
        if (!Uri.TryCreate(Issuer, UriKind.Absolute, out _))
            yield return $"{where}:Issuer must be an absolute address.";
        if (Audiences.Count == 0)
            yield return $"{where}:Audiences must name at least one client id.";
        if (RefreshedTokenMaxAgeSeconds is < 0 or > 3600)
            yield return $"{where}:RefreshedTokenMaxAgeSeconds must be between 0 and 3600.";
    }
}

/// <summary>
/// A provider as the validator uses it. <see cref="Issuer"/> is the name users are recorded under, whatever
/// spelling of it a token carries.
/// </summary>
internal sealed record TrustedIssuer(string Issuer, IReadOnlySet<string> Names, IReadOnlySet<string> Audiences, ISigningKeySource Keys,
    long RefreshedTokenMaxAgeSeconds)
{
    /// <summary>
    /// The server's own issuer (the sandbox's, or the one "Tavlo:Issuer" names), also as its provider spells it (with the
    /// root's slash). Its tokens always carry the request's nonce, refreshed ones too (the refresh names it).
    /// </summary>
    public static TrustedIssuer Own(string issuer, string audience, ISigningKeySource keys, long refreshedTokenMaxAgeSeconds = 0)
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { issuer };
        if (Uri.TryCreate(issuer, UriKind.Absolute, out var uri))
            names.Add(uri.AbsoluteUri);
        return new(issuer, names, new HashSet<string>([audience]), keys, refreshedTokenMaxAgeSeconds);
    }

    /// <summary>The server's own issuer and the configured providers; their keys come from discovery, cached.</summary>
    public static List<TrustedIssuer> Build(TrustedIssuer own, IEnumerable<TrustedIssuerOptions> configured, HttpClient? http, TimeProvider clock)
    {
        var all = new List<TrustedIssuer> { own };
        foreach (var options in configured)
        {
            if (options.Problems("Tavlo:TrustedIssuers").FirstOrDefault() is { } problem)
                throw new InvalidOperationException(problem);
            ArgumentNullException.ThrowIfNull(http);
            ISigningKeySource keys = options.JwksUrl is { } jwks
                ? new JwksKeySource(http, jwks, clock)
                : new DiscoveryKeySource(http, options.DiscoveryUrl ?? options.Issuer.TrimEnd('/') + "/.well-known/openid-configuration", options.Issuer, clock);
            all.Add(new TrustedIssuer(options.Issuer, new HashSet<string>([options.Issuer, .. options.Aliases], StringComparer.Ordinal),
                new HashSet<string>(options.Audiences, StringComparer.Ordinal), keys, options.RefreshedTokenMaxAgeSeconds));
        }
        return all;
    }
}
