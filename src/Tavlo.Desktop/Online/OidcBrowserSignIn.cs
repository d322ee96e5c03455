using System.Web;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;

namespace Tavlo.Desktop.Online;

public enum BrowserSignInStatus { Success, Cancelled, TimedOut, Refused, Failed, NoCredential }

/// <summary>How one sign-in or refresh ended. <see cref="Reason"/> is for the log and holds no token.</summary>
public sealed record BrowserSignInOutcome(BrowserSignInStatus Status, string Reason, string IdToken = "", string RefreshToken = "",
    IdTokenFacts? Facts = null)
{
    public static BrowserSignInOutcome Because(BrowserSignInStatus status, string reason) => new(status, reason);
}

/// <summary>
/// OpenID Connect for a native program: the authorization code flow with PKCE through the system browser and a
/// loopback redirect, and the refresh grant for a later start. The nonce is the caller's, so the ID token is
/// bound to the sign-in the game asked for; every token is checked before it is handed on.
/// </summary>
public sealed class OidcBrowserSignIn : IDisposable
{
    private readonly BrowserSignInSettings _settings;
    private Func<Uri, bool> _openBrowser;
    private readonly HttpClient _http;
    private readonly OidcProviderInfo _provider;
    private readonly IdTokenCheck _check;

    public OidcBrowserSignIn(BrowserSignInSettings settings, Func<Uri, bool> openBrowser, TimeProvider? clock = null, TimeSpan? requestTimeout = null)
    {
        _settings = settings;
        _openBrowser = openBrowser;
        clock ??= TimeProvider.System;
        _http = new HttpClient { Timeout = requestTimeout ?? TimeSpan.FromSeconds(15) };
        _provider = new OidcProviderInfo(_http, settings, clock);
        _check = new IdTokenCheck(_provider, settings, clock);
    }

    public BrowserSignInSettings Settings => _settings;

    /// <summary>The opener of the provider's page (a sign-in made ahead of its window gets its opener later).</summary>
    public Func<Uri, bool> OpenBrowser
    {
        get => _openBrowser;
        set => _openBrowser = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Runs a silent sign-in's steps once with a refresh token that is none (the provider refuses it): the discovery
    /// and keys are then in hand, the connection open and the protocol code of both ends warm.
    /// </summary>
    public async Task WarmUpAsync(CancellationToken cancel)
    {
        var nobody = new StoredBrowserCredential(_settings.Issuer, _settings.ClientId, "-", "-", "", "");
        await RefreshAsync(nobody, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// A sign-in in the browser for <paramref name="nonce"/>; <paramref name="opened"/> runs (on a worker thread) once
    /// the browser has the provider's page, and <paramref name="cancel"/> is the player's Cancel.
    /// </summary>
    public async Task<BrowserSignInOutcome> SignInAsync(string nonce, bool selectAccount, Action<string>? note, Action? opened, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(nonce)) return BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, "no nonce for the sign-in");
        try
        {
            var provider = await _provider.GetAsync(cancel).ConfigureAwait(false);
            using var listener = LoopbackRedirectListener.Start(_settings.RedirectPort, note);
            var client = new OidcClient(Options(provider, listener.RedirectUri));
            // Only where the provider offers it: others refuse a prompt value they do not know.
            selectAccount = selectAccount && (_settings.SelectAccountPrompt
                                              ?? await _provider.OffersPromptAsync("select_account", cancel).ConfigureAwait(false));
            var state = await client.PrepareLoginAsync(FrontChannel(nonce, selectAccount), cancel).ConfigureAwait(false);

            bool shown;
            try { shown = _openBrowser(new Uri(state.StartUrl)); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, "the browser could not be opened: " + e.Message);
            }
            if (!shown) return BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, "the browser could not be opened");
            opened?.Invoke();

            string query;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                wait.CancelAfter(_settings.RedirectTimeout);
                try { query = await listener.WaitForAnswerAsync(wait.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return BrowserSignInOutcome.Because(BrowserSignInStatus.TimedOut,
                        $"no answer from the browser within {_settings.RedirectTimeout.TotalSeconds:0} s");
                }
            }
            var answer = HttpUtility.ParseQueryString(query);
            if (!IdTokenCheck.SameNonce(answer["state"], state.State))
                return BrowserSignInOutcome.Because(BrowserSignInStatus.Refused, "state mismatch in the redirect");
            if (answer["error"] is { Length: > 0 } error)
            {
                // The player declined on the provider's page.
                var status = error == "access_denied" ? BrowserSignInStatus.Cancelled : BrowserSignInStatus.Failed;
                return BrowserSignInOutcome.Because(status, "the provider answered " + error);
            }

            var result = await client.ProcessResponseAsync(listener.RedirectUri + "?" + query, state, null, cancel).ConfigureAwait(false);
            // A code the provider will not exchange (spent, forged, for another client) is an answer not to trust.
            if (result.IsError) return BrowserSignInOutcome.Because(BrowserSignInStatus.Refused, "the code exchange failed: " + result.Error);
            var (facts, reason) = await _check.CheckAsync(result.IdentityToken, n => IdTokenCheck.SameNonce(n, nonce), cancel).ConfigureAwait(false);
            if (facts == null) return BrowserSignInOutcome.Because(BrowserSignInStatus.Refused, "ID token refused: " + reason);
            return new BrowserSignInOutcome(BrowserSignInStatus.Success, "", result.IdentityToken, result.RefreshToken ?? "", facts);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return BrowserSignInOutcome.Because(BrowserSignInStatus.Cancelled, "cancelled by the player");
        }
        catch (Exception e) when (e is OidcProviderException or HttpRequestException or System.Net.Sockets.SocketException or TaskCanceledException)
        {
            return BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, e.Message);
        }
    }

    /// <summary>
    /// A fresh ID token from the stored refresh token, without a window. The provider may leave the nonce out of
    /// it or repeat the original one; any other nonce, another subject or an old token is refused.
    /// </summary>
    /// <param name="nonce">The game's nonce for this sign-in, sent along: a provider that takes it (the sandbox's) puts it
    /// into the refreshed ID token; others ignore it.</param>
    public async Task<BrowserSignInOutcome> RefreshAsync(StoredBrowserCredential credential, CancellationToken cancel, string nonce = "")
    {
        try
        {
            var provider = await _provider.GetAsync(cancel).ConfigureAwait(false);
            var client = new OidcClient(Options(provider, ""));
            var extra = nonce.Length > 0 ? new Parameters { { "nonce", nonce } } : null;
            var result = await client.RefreshTokenAsync(credential.RefreshToken, extra, null, cancel).ConfigureAwait(false);
            if (result.IsError)
            {
                var gone = result.Error is "invalid_grant" or "unauthorized_client" or "invalid_client";
                return BrowserSignInOutcome.Because(gone ? BrowserSignInStatus.NoCredential : BrowserSignInStatus.Failed, "refresh failed: " + result.Error);
            }
            if (string.IsNullOrEmpty(result.IdentityToken))
                return BrowserSignInOutcome.Because(BrowserSignInStatus.NoCredential, "the refresh gave no ID token");
            var (facts, reason) = await _check.CheckAsync(result.IdentityToken,
                n => n == null || IdTokenCheck.SameNonce(n, credential.Nonce) || (nonce.Length > 0 && IdTokenCheck.SameNonce(n, nonce)), cancel).ConfigureAwait(false);
            if (facts == null) return BrowserSignInOutcome.Because(BrowserSignInStatus.Refused, "refreshed ID token refused: " + reason);
            if (facts.Subject != credential.Subject)
                return BrowserSignInOutcome.Because(BrowserSignInStatus.Refused, "the refreshed ID token names another subject");
            // Refresh tokens may rotate; the old one is then spent.
            var next = string.IsNullOrEmpty(result.RefreshToken) ? credential.RefreshToken : result.RefreshToken;
            return new BrowserSignInOutcome(BrowserSignInStatus.Success, "", result.IdentityToken, next, facts);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return BrowserSignInOutcome.Because(BrowserSignInStatus.Cancelled, "cancelled");
        }
        catch (Exception e) when (e is OidcProviderException or HttpRequestException or TaskCanceledException)
        {
            return BrowserSignInOutcome.Because(BrowserSignInStatus.Failed, e.Message);
        }
    }

    private OidcClientOptions Options(ProviderInformation provider, string redirectUri) => new()
    {
        Authority = _settings.Issuer,
        ProviderInformation = provider,
        ClientId = _settings.ClientId,
        ClientSecret = _settings.ClientSecret.Length > 0 ? _settings.ClientSecret : null,
        Scope = _settings.Scope,
        RedirectUri = redirectUri,
        LoadProfile = false,
        DisablePushedAuthorization = true,
        HttpClientFactory = _ => _http,
        Policy = new Policy { RequireIdentityTokenOnRefreshTokenResponse = false },
    };

    private Parameters FrontChannel(string nonce, bool selectAccount)
    {
        var parameters = new Parameters();
        var prompt = new List<string>();
        foreach (var (name, value) in _settings.AuthorizeParameters)
        {
            if (name == "prompt") prompt.AddRange(value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            else if (name != "nonce") parameters.Add(name, value);
        }
        if (selectAccount && !prompt.Contains("select_account")) prompt.Add("select_account");
        if (prompt.Count > 0) parameters.Add("prompt", string.Join(' ', prompt));
        parameters.Add("nonce", nonce);
        return parameters;
    }

    public void Dispose() => _http.Dispose();
}
