using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Microsoft.IdentityModel.Tokens;

namespace Tavlo.Desktop.Online;

/// <summary>
/// One provider's discovery document and signing keys (the key set comes with the discovery), fetched once and
/// kept for an hour; the keys are fetched again (at most every 30 s) when a token names a key that is not among them.
/// </summary>
public sealed class OidcProviderInfo(HttpClient http, BrowserSignInSettings settings, TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan KeyRefreshInterval = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private DiscoveryDocumentResponse? _discovery;
    private IList<SecurityKey> _keys = [];
    private DateTimeOffset _fetchedAt = DateTimeOffset.MinValue;
    private DateTimeOffset _keysAt = DateTimeOffset.MinValue;

    /// <summary>The provider as the protocol client needs it; throws <see cref="OidcProviderException"/> when unreachable or malformed.</summary>
    public async Task<ProviderInformation> GetAsync(CancellationToken cancel)
    {
        var discovery = await DiscoveryAsync(cancel).ConfigureAwait(false);
        return new ProviderInformation
        {
            IssuerName = discovery.Issuer,
            AuthorizeEndpoint = discovery.AuthorizeEndpoint,
            TokenEndpoint = discovery.TokenEndpoint,
            UserInfoEndpoint = discovery.UserInfoEndpoint,
            EndSessionEndpoint = discovery.EndSessionEndpoint,
            KeySet = discovery.KeySet,
            TokenEndPointAuthenticationMethods = discovery.TokenEndpointAuthenticationMethodsSupported,
        };
    }

    /// <summary>Whether the provider lists <paramref name="prompt"/> among its prompt values.</summary>
    public async Task<bool> OffersPromptAsync(string prompt, CancellationToken cancel)
    {
        var discovery = await DiscoveryAsync(cancel).ConfigureAwait(false);
        return discovery.TryGetStringArray("prompt_values_supported").Contains(prompt);
    }

    public async Task<IList<SecurityKey>> KeysAsync(bool refresh, CancellationToken cancel)
    {
        var discovery = await DiscoveryAsync(cancel).ConfigureAwait(false);
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var now = clock.GetUtcNow();
            if (_keys.Count > 0 && (!refresh || now - _keysAt < KeyRefreshInterval) && now - _keysAt < Lifetime) return _keys;
            if (string.IsNullOrEmpty(discovery.JwksUri)) throw new OidcProviderException("the provider names no key set");
            string json;
            try { json = await http.GetStringAsync(discovery.JwksUri, cancel).ConfigureAwait(false); }
            catch (HttpRequestException e) { throw new OidcProviderException("the provider's keys cannot be fetched: " + e.Message); }
            try { _keys = new JsonWebKeySet(json).GetSigningKeys(); }
            catch (ArgumentException e) { throw new OidcProviderException("the provider's key set cannot be read: " + e.Message); }
            _keysAt = now;
            return _keys;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<DiscoveryDocumentResponse> DiscoveryAsync(CancellationToken cancel)
    {
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_discovery != null && clock.GetUtcNow() - _fetchedAt < Lifetime) return _discovery;
            using var request = new DiscoveryDocumentRequest
            {
                Address = settings.DiscoveryUrl ?? settings.Issuer,
                Policy =
                {
                    Authority = settings.Issuer,
                    // A sandbox's issuer is a name; its document comes from the server in use on loopback.
                    RequireHttps = !settings.IssuerIsLoopback && settings.DiscoveryUrl == null,
                    AllowHttpOnLoopback = true,
                    ValidateIssuerName = true,
                    // Large providers serve their endpoints from other hosts than the issuer's; the document
                    // itself comes from the issuer over TLS, so what it names is trusted.
                    ValidateEndpoints = false,
                    RequireKeySet = true,
                },
            };
            var discovery = await http.GetDiscoveryDocumentAsync(request, cancel).ConfigureAwait(false);
            if (discovery.IsError)
                throw new OidcProviderException($"the provider's discovery document at {settings.DiscoveryUrl ?? settings.Issuer} cannot be used: {discovery.Error}");
            _discovery = discovery;
            _fetchedAt = clock.GetUtcNow();
            // The discovery fetched the key set already: no second request for it.
            _keys = [];
            if (discovery.KeySet?.RawData is { Length: > 0 } raw)
            {
                try
                {
                    _keys = new JsonWebKeySet(raw).GetSigningKeys();
                    _keysAt = _fetchedAt;
                }
                catch (ArgumentException) { }
            }
            return discovery;
        }
        finally
        {
            _gate.Release();
        }
    }
}

/// <summary>The provider cannot be reached or answers something unusable.</summary>
public sealed class OidcProviderException(string message) : Exception(message);
