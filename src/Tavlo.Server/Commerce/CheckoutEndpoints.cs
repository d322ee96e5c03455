using System.Text;
using Stripe;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server.Commerce;

/// <summary>
/// The provider's webhook and the sandbox checkout page. The webhook lives outside "/api/": the provider signs it
/// with its own scheme, not the game's; it is answered 200 only once what it changed would survive a power cut,
/// so a delivery cut short by a crash is delivered again.
/// </summary>
internal static class CheckoutEndpoints
{
    public const string StripeWebhookPath = "/webhooks/stripe";
    private const int MaxWebhookBytes = 512 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        var checkout = core.Checkout;
        if (checkout.Sandbox is { } sandbox)
            SandboxCheckoutPage.Map(app, sandbox);
        if (checkout.Stripe is { } stripe)
            app.MapPost(StripeWebhookPath, ctx => StripeWebhook(ctx, stripe, checkout.Service, core));
    }

    private static async Task StripeWebhook(HttpContext ctx, StripeCheckout stripe, CheckoutService service, ServerCore core)
    {
        var json = await ReadBody(ctx);
        if (json is null)
        {
            ctx.Response.StatusCode = 413;
            return;
        }
        CheckoutEvent e;
        try
        {
            e = stripe.ParseWebhook(json, ctx.Request.Headers["Stripe-Signature"].ToString());
        }
        catch (StripeException)
        {
            // Forged, stale, or signed with another secret: refused without a word about which.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlo.Server.Checkout")
                .LogWarning("Refused a webhook whose signature does not hold");
            ctx.Response.StatusCode = 400;
            return;
        }
        await service.ApplyEventAsync(stripe.Name, e, ctx.RequestAborted);
        await core.Database.DurableAsync(ctx.RequestAborted);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync("""{"received":true}""");
    }

    private static async Task<string?> ReadBody(HttpContext ctx)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxWebhookBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
