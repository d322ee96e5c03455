using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tavlo.Server.Commerce;

namespace Tavlo.Server.Sandbox;

/*
 The sandbox checkout page, opened in the player's browser:

   GET  /sandbox/checkout/{id}   the page: product, price, Pay / Pay later / Cancel (Complete and Cancel while
                                 pending; the outcome once paid or cancelled). 404 for an unknown session.
   POST /sandbox/checkout/{id}   form: form_token, action = pay | pay_later | complete | cancel | abandon
                                 303 back to the page. 403 "forbidden" for a wrong token or a cross-site request.

 A state-changing request must carry the page's own form token and an Origin equal to the page's own; a server
 reached on a loopback address answers only loopback Host names, so a rebinding DNS name cannot reach it.
*/
internal static class SandboxCheckoutPage
{
    public static void Map(IEndpointRouteBuilder app, SandboxCheckout checkout)
    {
        app.MapGet(SandboxCheckout.PagePath + "{id}", async (HttpContext ctx, string id) =>
        {
            if (!HostAllowed(ctx))
            {
                await Plain(ctx, 421, "misdirected");
                return;
            }
            var page = checkout.Page(id);
            if (page is null)
            {
                await Plain(ctx, 404, "unknown checkout");
                return;
            }
            Secure(ctx);
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync(Render(page.Value.Row, page.Value.Title, page.Value.Price));
        });

        app.MapPost(SandboxCheckout.PagePath + "{id}", async (HttpContext ctx, string id) =>
        {
            if (!HostAllowed(ctx) || !SameOrigin(ctx) || !ctx.Request.HasFormContentType)
            {
                await Plain(ctx, 403, "forbidden");
                return;
            }
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var page = checkout.Page(id);
            if (page is null)
            {
                await Plain(ctx, 404, "unknown checkout");
                return;
            }
            var token = form["form_token"].ToString();
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(page.Value.Row.FormToken)))
            {
                await Plain(ctx, 403, "forbidden");
                return;
            }
            var action = form["action"].ToString();
            if (action is not ("pay" or "pay_later" or "complete" or "cancel" or "abandon"))
            {
                await Plain(ctx, 400, "unknown action");
                return;
            }
            await checkout.ChooseAsync(id, action, ctx.RequestAborted);
            Secure(ctx);
            ctx.Response.StatusCode = 303;
            ctx.Response.Headers.Location = SandboxCheckout.PagePath + id;
        });
    }

    /// <summary>On a loopback connection only loopback names are served (against DNS rebinding).</summary>
    internal static bool HostAllowed(HttpContext ctx)
    {
        var local = ctx.Connection.LocalIpAddress;
        if (local is null || !IPAddress.IsLoopback(local))
            return true;
        var host = ctx.Request.Host.Host;
        return host is "127.0.0.1" or "localhost" or "[::1]" or "::1";
    }

    /// <summary>Browsers send Origin with every form post; a missing or foreign one is refused.</summary>
    internal static bool SameOrigin(HttpContext ctx)
    {
        var origin = ctx.Request.Headers.Origin.ToString();
        return origin.Length > 0 && string.Equals(origin, ctx.Request.Scheme + "://" + ctx.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static void Secure(HttpContext ctx)
    {
        var headers = ctx.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XFrameOptions = "DENY";
        // same-origin, not no-referrer: with no-referrer the browser sends "Origin: null" on its own form posts.
        headers["Referrer-Policy"] = "same-origin";
        headers.ContentSecurityPolicy = "default-src 'none'; connect-src 'self'; style-src 'unsafe-inline'; script-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
    }

    private static Task Plain(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(text);
    }

    private static string Render(CheckoutRow row, string title, string price)
    {
        var e = (Func<string, string>)WebUtility.HtmlEncode;
        var body = row.State switch
        {
            CheckoutState.Open => $"""
                <form method="post" id="checkout">
                  <input type="hidden" name="form_token" value="{e(row.FormToken)}">
                  <button name="action" value="pay" class="primary" id="pay">Pay {e(price)}</button>
                  <button name="action" value="pay_later" id="pay-later">Pay later</button>
                  <button name="action" value="cancel" id="cancel">Cancel</button>
                </form>
                <p class="small">Pay later leaves the payment pending, like a bank transfer that arrives later.</p>
                """,
            CheckoutState.Pending => $"""
                <p class="state" id="state">Payment pending.</p>
                <form method="post" id="checkout">
                  <input type="hidden" name="form_token" value="{e(row.FormToken)}">
                  <button name="action" value="complete" class="primary" id="complete">Complete payment</button>
                  <button name="action" value="cancel" id="cancel">Cancel</button>
                </form>
                """,
            CheckoutState.Paid => """<p class="state" id="state">Paid. You can close this tab and return to the game.</p>""",
            _ => """<p class="state" id="state">Cancelled. Nothing was charged. You can close this tab.</p>""",
        };
        // Closing the tab before choosing cancels an open checkout; a submitted form does not.
        var script = row.State != CheckoutState.Open ? "" : $$"""
            <script>
              let chosen = false;
              document.getElementById('checkout').addEventListener('submit', () => { chosen = true; });
              addEventListener('pagehide', () => {
                if (chosen) return;
                navigator.sendBeacon(location.pathname, new URLSearchParams({ form_token: '{{e(row.FormToken)}}', action: 'abandon' }));
              });
            </script>
            """;
        return $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sandbox checkout</title>
            <style>
              body { font-family: sans-serif; background: #eef1f5; color: #1f2633; margin: 0; }
              main { max-width: 440px; margin: 48px auto; background: #fff; border-radius: 16px; padding: 32px; box-shadow: 0 4px 16px #0002; }
              .notice { background: #fff3e0; color: #a14a00; border-radius: 8px; padding: 12px; font-weight: bold; }
              .price { font-size: 2em; font-weight: bold; margin: 8px 0 24px; }
              button { display: block; width: 100%; font-size: 1.1em; padding: 14px; margin: 10px 0; border: 0; border-radius: 10px; background: #e6eaf0; cursor: pointer; }
              button.primary { background: #2e9e5b; color: #fff; font-weight: bold; }
              .small, .order { color: #5b6577; font-size: .9em; }
              .state { font-size: 1.2em; font-weight: bold; }
            </style></head>
            <body><main>
              <h1>Sandbox checkout</h1>
              <p class="notice">Test payment: nothing is charged. This page stands in for a payment provider.</p>
              <h2 id="product">{{e(title)}}</h2>
              <p class="price" id="price">{{e(price)}}</p>
              <p class="order">Order {{e(row.OrderNo)}}</p>
              {{body}}
            </main>{{script}}</body></html>
            """;
    }
}
