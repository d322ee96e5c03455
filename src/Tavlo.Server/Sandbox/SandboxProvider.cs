using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using Tavlo.Server.Data;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Tavlo.Server.Sandbox;

/*
 The sandbox's OpenID provider, for development and the embedded server: a standards provider (OpenIddict) that
 signs players in with the sandbox's test accounts through a page in their browser.

   GET  /.well-known/openid-configuration   discovery; "issuer" is the sandbox issuer, endpoints are this server's
   GET  /.well-known/jwks                   the signing key (the sandbox key, RS256)
   GET  /connect/authorize                  the test sign-in page (SandboxSignInPage)
   POST /connect/token                      authorization_code (PKCE S256 required) and refresh_token grants

 One public client: the server's web client id, with loopback redirects on any port (native apps). There is no
 token database: codes and refresh tokens are self-contained and encrypted with a key derived from the sandbox
 signing key (shared instances share that key file), and each is accepted once: its hash goes into used_nonces.
*/
internal static class SandboxProvider
{
    public const string AuthorizePath = "/connect/authorize";
    public const string TokenPath = "/connect/token";
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(30);

    /// <summary>The core the provider serves; set before the first request (the core is made after the host is built).</summary>
    internal sealed class Holder
    {
        public ServerCore? Core { get; set; }
    }

    public static void AddServices(IServiceCollection services)
    {
        var holder = new Holder();
        services.AddSingleton(holder);
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "tavlo_signin_af";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.None;
            o.FormFieldName = SandboxSignInPage.FormTokenField;
        });
        // Form tokens need only live as long as this process: no key ring on disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAuthentication();
        services.AddOpenIddict().AddServer(o =>
        {
            o.EnableDegradedMode();
            o.DisableTokenStorage();
            o.SetAuthorizationEndpointUris(AuthorizePath[1..]).SetTokenEndpointUris(TokenPath[1..]);
            o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
            o.RequireProofKeyForCodeExchange();
            o.RegisterScopes(OpenIddictConstants.Scopes.OpenId, OpenIddictConstants.Scopes.Profile, OpenIddictConstants.Scopes.Email,
                OpenIddictConstants.Scopes.OfflineAccess);
            o.SetAuthorizationCodeLifetime(CodeLifetime).SetRefreshTokenLifetime(RefreshTokenLifetime)
                .SetIdentityTokenLifetime(TimeSpan.FromSeconds(SandboxSignIn.TokenLifetimeSeconds));
            o.UseAspNetCore().EnableAuthorizationEndpointPassthrough().DisableTransportSecurityRequirement();
            o.AddEventHandler<ValidateAuthorizationRequestContext>(b => b.UseInlineHandler(ctx => ValidateAuthorization(ctx, holder)));
            o.AddEventHandler<ValidateTokenRequestContext>(b => b.UseInlineHandler(ctx => ValidateClient(ctx, holder)));
            // After the built-in checks: only a code or refresh token that verified is spent.
            o.AddEventHandler<ValidateTokenRequestContext>(b => b.UseInlineHandler(ctx => SpendOnce(ctx, holder)).SetOrder(int.MaxValue - 100_000));
            o.AddEventHandler<ProcessSignInContext>(b => b.UseInlineHandler(NonceOfTheRefresh)
                .SetOrder(OpenIddictServerHandlers.GenerateIdentityToken.Descriptor.Order - 1));
        });
        services.Configure<OpenIddictServerOptions>(o => KeysAndIssuer(o, holder));
    }

    private static void KeysAndIssuer(OpenIddictServerOptions options, Holder holder)
    {
        var core = holder.Core ?? throw new InvalidOperationException("the sandbox provider was used before the server core was made");
        options.Issuer = new Uri(core.Issuer);
        var signing = new RsaSecurityKey(core.SignIn.PrivateKey) { KeyId = core.SignIn.KeyId };
        options.SigningCredentials.Add(new SigningCredentials(signing, SecurityAlgorithms.RsaSha256));
        var encryption = new SymmetricSecurityKey(core.SignIn.DeriveKey("sandbox provider token encryption", 32));
        options.EncryptionCredentials.Add(new EncryptingCredentials(encryption, SecurityAlgorithms.Aes256KW, SecurityAlgorithms.Aes256CbcHmacSha512));
    }

    /// <summary>Turns the provider on for this app (with the sandbox only).</summary>
    public static void Use(WebApplication app, ServerCore core)
    {
        app.Services.GetRequiredService<Holder>().Core = core;
        app.UseAuthentication();
        SandboxSignInPage.Map(app, core);
    }

    private static ValueTask ValidateAuthorization(ValidateAuthorizationRequestContext context, Holder holder)
    {
        if (!string.Equals(context.ClientId, holder.Core!.WebClientId, StringComparison.Ordinal))
        {
            context.Reject(OpenIddictConstants.Errors.InvalidClient, "unknown client_id");
            return ValueTask.CompletedTask;
        }
        if (!IsLoopbackRedirect(context.RedirectUri))
        {
            context.Reject(OpenIddictConstants.Errors.InvalidRequest, "redirect_uri must be a loopback address (http://127.0.0.1:PORT/...)");
            return ValueTask.CompletedTask;
        }
        context.SetRedirectUri(context.RedirectUri!);
        return ValueTask.CompletedTask;
    }

    private static ValueTask ValidateClient(ValidateTokenRequestContext context, Holder holder)
    {
        // A public client: no secret, only its id.
        if (!string.Equals(context.ClientId, holder.Core!.WebClientId, StringComparison.Ordinal) || !string.IsNullOrEmpty(context.Request.ClientSecret))
            context.Reject(OpenIddictConstants.Errors.InvalidClient, "unknown client");
        return ValueTask.CompletedTask;
    }

    private static async ValueTask SpendOnce(ValidateTokenRequestContext context, Holder holder)
    {
        var (presented, principal) = context.Request.IsAuthorizationCodeGrantType()
            ? (context.Request.Code, context.AuthorizationCodePrincipal)
            : context.Request.IsRefreshTokenGrantType() ? (context.Request.RefreshToken, context.RefreshTokenPrincipal) : (null, null);
        if (presented is null || principal is null)
            return;
        var hash = "oidc:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
        var expires = (principal.GetExpirationDate() ?? DateTimeOffset.UtcNow + RefreshTokenLifetime).ToUnixTimeSeconds() + 60;
        var fresh = await holder.Core!.Database.WriteAsync(write =>
        {
            if (write.Command("SELECT 1 FROM used_nonces WHERE nonce_hash = $hash").With("$hash", hash).ExecuteScalar() is not null)
                return false;
            write.Command("INSERT INTO used_nonces(nonce_hash, expires_at) VALUES ($hash, $expires)")
                .With("$hash", hash).With("$expires", expires).ExecuteNonQuery();
            return true;
        }, context.CancellationToken);
        if (!fresh)
            context.Reject(OpenIddictConstants.Errors.InvalidGrant, "this code or refresh token was already used");
    }

    // A refresh may name the nonce of the sign-in it is for ("nonce", an extra parameter): the new ID token then
    // carries that nonce, so the server's rule that a token carries the request's nonce holds for refreshes too.
    private static ValueTask NonceOfTheRefresh(ProcessSignInContext context)
    {
        if (context.Request is { } request && request.IsRefreshTokenGrantType() && context.IdentityTokenPrincipal is { } principal)
        {
            var nonce = (string?)request["nonce"];
            if (nonce is { Length: > 0 and <= 512 })
            {
                principal.SetClaim(OpenIddictConstants.Claims.Private.Nonce, nonce);
                principal.SetClaim(OpenIddictConstants.Claims.Nonce, nonce);
            }
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>RFC 8252 loopback redirects: http, a loopback IP literal, any port.</summary>
    internal static bool IsLoopbackRedirect(string? redirectUri) =>
        Uri.TryCreate(redirectUri, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
        && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && uri.IsLoopback
        && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Fragment);
}
