/*
 * Serves one route, for GET and POST, that turns a choice of sandbox account into an OpenID
 * sign-in. The handler in Map is a chain of early returns, so account lookup or creation is
 * reached only by a form post that passed the anti-forgery check. Show carries the authorization
 * request through the browser as hidden fields, and OpenIddict parses it again from the post; the
 * class keeps nothing between the two requests. A usable account ends in Principal, whose claims
 * OpenIddict turns into its answer, while cancelling and prompt=none end in Refuse.
 */
using System.Net;
using System.Net.Mail;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tavlo.Server.Sandbox;

/*
 The sandbox provider's sign-in page, shown in the player's browser by GET /connect/authorize (after OpenIddict
 checked the request). It is plainly a test sign-in: pick a test account, or make one from a name and an e-mail
 address; no password. Its forms post back to /connect/authorize with the request's own parameters and the page's
 anti-forgery token:

   account_id=ID           sign in as that account (redirect to the app with a code)
   action=create           display_name + email: a new account (an existing e-mail gives its account); a bad
                           address shows the page again with the reason (400)
   action=cancel           redirect to the app with error=access_denied

 A post without the page's token (or its cookie) is refused with 400 and changes nothing.
*/
internal static class SandboxSignInPage
{
    /// <summary>
    /// Show writes the anti-forgery token under this name, so the anti-forgery service must be set
    /// up to read the same form field; otherwise posts from the page are refused.
    /// </summary>
    public const string FormTokenField = "form_token";
    /// <summary>
    /// Fields the forms fill in themselves, which Show leaves out of the hidden copies. Without
    /// this, a page shown again after a bad address would post the old email beside the new one,
    /// and reading the field would join both with a comma.
    /// </summary>
    private static readonly HashSet<string> OwnFields = new(StringComparer.Ordinal) { FormTokenField, "account_id", "action", "display_name", "email" };

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        app.MapMethods(SandboxProvider.AuthorizePath, ["GET", "POST"], async (HttpContext ctx, IAntiforgery antiforgery) =>
        {
            var request = ctx.GetOpenIddictServerRequest();
            if (request is null)
            {
                ctx.Response.StatusCode = 400;
                return;
            }
            // prompt=none asks for an answer without any page, which this provider cannot give, so
            // the app gets the protocol's login_required error.
            if (request.HasPromptValue(PromptValues.None))
            {
                await Refuse(ctx, Errors.LoginRequired, "the test sign-in always asks");
                return;
            }
            // Nothing past this point runs for a GET, so merely opening a link cannot create an
            // account or sign anyone in. The anti-forgery check below also relies on it, because
            // that check lets GET requests through unchecked.
            if (!HttpMethods.IsPost(ctx.Request.Method))
            {
                await Show(ctx, antiforgery, core, request, "", "", "", 200);
                return;
            }
            // The content type is tested first because reading a form from another kind of body
            // throws.
            if (!ctx.Request.HasFormContentType || !await antiforgery.IsRequestValidAsync(ctx))
            {
                ctx.Response.StatusCode = 400;
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync("This form did not come from the sign-in page, or it has expired. Start the sign-in again from the game.");
                return;
            }
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var action = form["action"].ToString();
            if (action == "cancel")
            {
                await Refuse(ctx, Errors.AccessDenied, "the player cancelled the sign-in");
                return;
            }
            SandboxAccount? account;
            if (action == "create")
            {
                var name = form["display_name"].ToString().Trim();
                var email = form["email"].ToString().Trim();
                // Both checks see trimmed text, and only the first problem is reported: a bad name
                // hides a bad address until the name is right. The typed values go back into the
                // page.
                var problem = CheckName(name) ?? CheckEmail(email);
                if (problem is not null)
                {
                    await Show(ctx, antiforgery, core, request, problem, name, email, 400);
                    return;
                }
                // When the address already has an account, that account comes back with its stored
                // name, and the name typed here is dropped.
                account = await core.SignIn.CreateAccountAsync(email, name);
            }
            else
            {
                // Any action other than cancel or create lands here. A missing field reads as an
                // empty string, so it skips the database, as does an id over 128 characters, and
                // the page is shown again with 400.
                var id = form["account_id"].ToString();
                account = id.Length is > 0 and <= 128 ? core.SignIn.FindAccount(id) : null;
                if (account is null)
                {
                    await Show(ctx, antiforgery, core, request, "That test account no longer exists; pick another.", "", "", 400);
                    return;
                }
            }
            // OpenIddict writes the response from this principal, so nothing may be written to it
            // before or after.
            await ctx.SignInAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Principal(account, request));
        });
    }

    private static ClaimsPrincipal Principal(SandboxAccount account, OpenIddictRequest request)
    {
        // The authentication type must be given: an identity without one counts as not
        // authenticated.
        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, account.AccountId)
            .SetClaim(Claims.Name, account.DisplayName)
            .SetClaim(Claims.Email, account.Email)
            .SetClaim(Claims.EmailVerified, true);
        // Grants exactly the scopes the app asked for; nothing is narrowed here.
        identity.SetScopes(request.GetScopes());
        // OpenIddict leaves claims without a destination out of the tokens. The call marks the
        // claims present at that moment, so a new claim must be set above it.
        identity.SetDestinations(_ => [Destinations.IdentityToken, Destinations.AccessToken]);
        return new ClaimsPrincipal(identity);
    }

    /// <summary>
    /// Forbidding under OpenIddict's scheme yields a protocol error for the app instead of a plain
    /// 403; the two properties supply its code and text.
    /// </summary>
    private static Task Refuse(HttpContext ctx, string error, string description) =>
        ctx.ForbidAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }));

    /// <summary>
    /// Returns null for a good name, otherwise the message to show. Length counts UTF-16 units, so
    /// an emoji outside the basic plane uses two of the 64. A blank name arrives trimmed to length
    /// 0 and fails.
    /// </summary>
    internal static string? CheckName(string name) =>
        name.Length is 0 or > 64 || name.Any(char.IsControl) ? "Enter a name of 1 to 64 characters." : null;

    internal static string? CheckEmail(string email)
    {
        const string Problem = "Enter a valid e-mail address, like name@example.com.";
        if (email.Length is < 3 or > 254 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return Problem;
        if (!MailAddress.TryCreate(email, out var parsed) || parsed.Address != email || parsed.DisplayName.Length > 0)
            return Problem;
        var domain = parsed.Host;
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') ? null : Problem;
    }

    private static Task Show(HttpContext ctx, IAntiforgery antiforgery, ServerCore core, OpenIddictRequest request, string problem,
        string name, string email, int status)
    {
        // Sets the anti-forgery cookie, so it must run before the body is written.
        var tokens = antiforgery.GetAndStoreTokens(ctx);
        var hidden = new StringBuilder();
        foreach (var (key, value) in request.GetParameters())
        {
            if (OwnFields.Contains(key))
                continue;
            // A parameter may hold several values; each gets its own input so that none is lost on
            // the way back.
            foreach (var item in (Microsoft.Extensions.Primitives.StringValues)value)
                hidden.Append($"<input type=\"hidden\" name=\"{H(key)}\" value=\"{H(item ?? "")}\">");
        }
        hidden.Append($"<input type=\"hidden\" name=\"{FormTokenField}\" value=\"{H(tokens.RequestToken ?? "")}\">");

        var accounts = new StringBuilder();
        // Each account is a submit button, so only the pressed one posts its account_id. No action
        // goes with it, which leads the handler to the lookup branch.
        foreach (var account in core.SignIn.ListAccounts())
            accounts.Append($"<li><button class=\"account\" name=\"account_id\" value=\"{H(account.AccountId)}\">"
                + $"<b>{H(account.DisplayName)}</b><span>{H(account.Email)}</span></button></li>");
        if (accounts.Length == 0)
            accounts.Append("<li class=\"none\">No test accounts yet: make one below.</li>");

        // With two dollar signs, single braces stay literal for the CSS and double braces insert
        // values. The create button stands before cancel because pressing Enter in a text field
        // uses the form's first submit button.
        var html = $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Tavlo test sign-in</title>
            <style>
            body{font-family:sans-serif;background:#eef1f5;margin:0;padding:32px;color:#1d2733}
            main{max-width:440px;margin:auto;background:#fff;border-radius:12px;padding:24px 28px;box-shadow:0 2px 10px #0002}
            .banner{background:#fff3c4;border:1px solid #e0c45c;border-radius:8px;padding:10px 12px;font-size:14px}
            ul{list-style:none;padding:0}li{margin:6px 0}
            button.account{width:100%;text-align:left;padding:10px 12px;border:1px solid #c9d1dc;border-radius:8px;background:#f8fafc;cursor:pointer}
            button.account span{display:block;color:#5b6776;font-size:13px}
            label{display:block;margin:8px 0 2px;font-size:14px}input[type=text],input[type=email]{width:100%;box-sizing:border-box;padding:8px}
            .problem{color:#b00020;font-weight:bold}.row{display:flex;gap:8px;margin-top:12px}
            </style></head>
            <body><main>
            <h1>Test sign-in</h1>
            <p class="banner">This is the test sign-in of a Tavlo development server: no password, and anyone on this
            computer can use any test account. Never use it for real players.</p>
            <form method="post" action="{{SandboxProvider.AuthorizePath}}">
            {{hidden}}
            <h2>Pick a test account</h2>
            <ul>{{accounts}}</ul>
            </form>
            <form method="post" action="{{SandboxProvider.AuthorizePath}}">
            {{hidden}}
            <h2>Or make a new one</h2>
            {{(problem.Length > 0 ? $"<p class=\"problem\" role=\"alert\">{H(problem)}</p>" : "")}}
            <label for="display_name">Name</label><input type="text" id="display_name" name="display_name" maxlength="64" value="{{H(name)}}">
            <label for="email">E-mail address</label><input type="text" id="email" name="email" maxlength="254" value="{{H(email)}}">
            <div class="row"><button name="action" value="create">Create and sign in</button>
            <button name="action" value="cancel" formnovalidate>Cancel</button></div>
            </form>
            </main></body></html>
            """;
        var headers = ctx.Response.Headers;
        // Set after GetAndStoreTokens, which may write caching and framing headers of its own;
        // these values replace them.
        headers.CacheControl = "no-store";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        // Some browsers apply form-action to the redirect that follows a post as well, so the
        // loopback addresses must be listed for the app to receive its code. The inline style
        // block needs unsafe-inline; scripts stay blocked by default-src.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self' http://127.0.0.1:* http://[::1]:*; frame-ancestors 'none'";
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }

    /// <summary>
    /// Encodes quotes too, so the result fits inside the double-quoted attributes above.
    /// </summary>
    private static string H(string text) => WebUtility.HtmlEncode(text);
}
