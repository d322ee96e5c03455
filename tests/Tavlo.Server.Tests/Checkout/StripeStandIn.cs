/*
 * Hosts a small Kestrel app that plays the payment provider's checkout API and keeps its sessions
 * in memory as JSON objects. A request passes a middleware that logs it, checks the bearer key and
 * fakes an outage, and then reaches one of three routes that create, read or expire a session.
 * Tests work on the same session objects through Pay and Session while the server calls the
 * routes. Event bodies and signatures come from static helpers, and nothing here calls a webhook:
 * the test delivers them itself. StartAsync maps the routes, starts listening and then fills
 * BaseUrl, so an instance is ready when it returns.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlo.Server.Tests.Checkout;

/// <summary>
/// A local stand-in of the provider's checkout API on 127.0.0.1: the documented requests the adapter makes
/// (create a session from form fields, retrieve it, expire it) with the documented answers, an idempotency-key
/// replay, and the provider's errors for what it refuses. Tests pay, fail or refund sessions here, and sign the
/// webhooks the provider would send with the documented scheme: t=TIME,v1=hex(HMAC-SHA256(secret, "TIME.BODY")).
/// </summary>
public sealed class StripeStandIn : IAsyncDisposable
{
    public const string ApiKey = "sk_test_standin_key";
    public const string WebhookSecret = "whsec_standin_secret";
    private readonly WebApplication app;
    /// <summary>
    /// Sessions by id. The dictionary is safe for concurrent use but the JsonObjects in it are not,
    /// so changes to a stored session are made under a lock on that object.
    /// </summary>
    private readonly ConcurrentDictionary<string, JsonObject> sessions = new();
    /// <summary>
    /// Maps an idempotency key to a session id rather than to a saved answer, so a replay returns
    /// the session in its current state.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> idempotent = new();
    private int sequence;

    private StripeStandIn(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";
    /// <summary>Every create request's form fields, in arrival order.</summary>
    public ConcurrentQueue<Dictionary<string, string>> Creates { get; } = new();
    /// <summary>
    /// Entries have the form "METHOD /path". They are added before the key and outage checks, so
    /// refused requests are listed too.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    /// <summary>Answer every request with 500 while set (the provider is down).</summary>
    public bool Down { get; set; }

    public static async Task<StripeStandIn> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var standIn = new StripeStandIn(app);
        standIn.Map();
        await app.StartAsync();
        // The real port is known only after the app has started. The trailing slash is cut so that
        // a path beginning with a slash can be appended.
        standIn.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return standIn;
    }

    private void Map()
    {
        // The order matters: logging comes first, then the key, then the outage, so a wrong key
        // gets 401 even while Down is set.
        app.Use(async (ctx, next) =>
        {
            Requests.Enqueue(ctx.Request.Method + " " + ctx.Request.Path);
            if (ctx.Request.Headers.Authorization.ToString() != "Bearer " + ApiKey)
            {
                await Error(ctx, 401, "invalid_request_error", "Invalid API Key provided.");
                return;
            }
            if (Down)
            {
                await Error(ctx, 500, "api_error", "Something went wrong.");
                return;
            }
            await next(ctx);
        });
        app.MapPost("/v1/checkout/sessions", async ctx =>
        {
            var form = (await ctx.Request.ReadFormAsync()).ToDictionary(f => f.Key, f => f.Value.ToString());
            var key = ctx.Request.Headers["Idempotency-Key"].ToString();
            // Replays are answered before validation and before Creates is filled, so a repeated
            // key returns the existing session and adds no second create.
            if (key.Length > 0 && idempotent.TryGetValue(key, out var earlier))
            {
                await Json(ctx, 200, sessions[earlier]);
                return;
            }
            // Only the presence of these fields is checked, and the first one missing is the one
            // the error names.
            foreach (var required in new[] { "mode", "success_url", "line_items[0][quantity]", "line_items[0][price_data][currency]", "line_items[0][price_data][unit_amount]", "line_items[0][price_data][product_data][name]" })
            {
                if (!form.ContainsKey(required))
                {
                    await Error(ctx, 400, "invalid_request_error", "Missing required param: " + required);
                    return;
                }
            }
            // Reached only by a create that makes a new session; replays and refused requests are
            // not recorded.
            Creates.Enqueue(form);
            // Four counter digits keep ids readable in order of creation, and 16 random hex digits
            // follow them. The first id starts with cs_test_0001; Pay relies on the prefix being
            // eight characters long.
            var id = "cs_test_" + Interlocked.Increment(ref sequence).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var metadata = new JsonObject();
            // The prefix "metadata[" is nine characters and the closing bracket is one, so
            // metadata[order_no] becomes order_no. Fields such as
            // payment_intent_data[metadata][order_no] start differently and stay out of the
            // session.
            foreach (var (name, value) in form.Where(f => f.Key.StartsWith("metadata[", StringComparison.Ordinal)))
                metadata[name[9..^1]] = value;
            // A new session is open and unpaid, with no payment intent until Pay sets one. The
            // expires_at value is only stored: no timer ends the session, only the expire route
            // does.
            var session = new JsonObject
            {
                ["id"] = id,
                ["object"] = "checkout.session",
                ["mode"] = form["mode"],
                ["status"] = "open",
                ["payment_status"] = "unpaid",
                ["url"] = "https://checkout.stripe.com/c/pay/" + id,
                ["client_reference_id"] = form.GetValueOrDefault("client_reference_id"),
                ["metadata"] = metadata,
                ["amount_total"] = long.Parse(form["line_items[0][price_data][unit_amount]"], System.Globalization.CultureInfo.InvariantCulture),
                ["currency"] = form["line_items[0][price_data][currency]"],
                ["expires_at"] = long.Parse(form.GetValueOrDefault("expires_at") ?? "0", System.Globalization.CultureInfo.InvariantCulture),
                ["created"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                ["payment_intent"] = null,
                ["livemode"] = false,
            };
            // Stored before the idempotency key, so a replay that finds the key also finds its
            // session.
            sessions[id] = session;
            if (key.Length > 0)
                idempotent[key] = id;
            await Json(ctx, 200, session);
        });
        app.MapGet("/v1/checkout/sessions/{id}", async (HttpContext ctx, string id) =>
        {
            if (sessions.TryGetValue(id, out var s))
                await Json(ctx, 200, s);
            else
                await Error(ctx, 404, "invalid_request_error", "No such checkout.session: " + id);
        });
        app.MapPost("/v1/checkout/sessions/{id}/expire", async (HttpContext ctx, string id) =>
        {
            if (!sessions.TryGetValue(id, out var s))
            {
                await Error(ctx, 404, "invalid_request_error", "No such checkout.session: " + id);
                return;
            }
            bool expired;
            // The check and the change share the lock that Pay takes, so a payment made at the
            // same moment falls wholly before or wholly after them.
            lock (s)
            {
                expired = (string?)s["status"] == "open";
                if (expired)
                    s["status"] = "expired";
            }
            // The answer is written outside the lock, because C# does not allow await inside one.
            if (!expired)
                await Error(ctx, 400, "invalid_request_error", "Only Checkout Sessions with a status of open can be expired.");
            else
                await Json(ctx, 200, sessions[id]);
        });
    }

    /// <summary>
    /// Returns the live object, not a copy, so later changes show through it. An unknown id throws.
    /// </summary>
    public JsonObject Session(string id) => sessions[id];

    /// <summary>The player paid (or, with <paramref name="paymentStatus"/> "unpaid", chose a payment that completes later).</summary>
    public JsonObject Pay(string id, string paymentStatus = "paid")
    {
        // The current status is not checked, so Pay can be called again to turn an unpaid
        // completion into a paid one. An unknown id throws.
        var s = sessions[id];
        lock (s)
        {
            s["status"] = "complete";
            s["payment_status"] = paymentStatus;
            // Drops the eight characters of "cs_test_", so cs_test_0001ab gives pi_0001ab. The
            // intent is derived from the id, so repeated calls keep the same one.
            s["payment_intent"] = "pi_" + id[8..];
        }
        // A copy, so an event built from it keeps this state even if the session changes later.
        return (JsonObject)s.DeepClone();
    }

    /// <summary>An event of the given type about one object, as the provider sends it.</summary>
    public static string Event(string type, JsonNode dataObject, string? eventId = null) => new JsonObject
    {
        ["id"] = eventId ?? "evt_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10)),
        ["object"] = "event",
        ["api_version"] = Stripe.StripeConfiguration.ApiVersion,
        ["created"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        ["livemode"] = false,
        ["pending_webhooks"] = 1,
        ["type"] = type,
        ["data"] = new JsonObject { ["object"] = dataObject.DeepClone() },
    }.ToJsonString();

    /// <summary>
    /// A fully refunded charge: 99 of 99. The id swaps the three-character prefix, so pi_0001ab
    /// gives ch_0001ab.
    /// </summary>
    public static JsonObject Charge(string paymentIntent) => new()
    {
        ["id"] = "ch_" + paymentIntent[3..], ["object"] = "charge", ["payment_intent"] = paymentIntent, ["refunded"] = true, ["amount"] = 99, ["amount_refunded"] = 99,
    };

    /// <summary>
    /// Like the charge, it refers to the payment by its intent alone and carries no order metadata.
    /// </summary>
    public static JsonObject Dispute(string paymentIntent) => new()
    {
        ["id"] = "dp_" + paymentIntent[3..], ["object"] = "dispute", ["payment_intent"] = paymentIntent, ["amount"] = 99, ["status"] = "needs_response",
    };

    /// <summary>The signature header of the documented scheme.</summary>
    public static string Sign(string body, long timestamp, string secret = WebhookSecret)
    {
        // The MAC covers the timestamp as well as the body, so changing either one breaks it. The
        // body must be exactly the text that is sent.
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + body));
        // The timestamp also travels in the clear, so the receiver can recompute the MAC and judge
        // its age.
        return "t=" + timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",v1=" + Convert.ToHexStringLower(mac);
    }

    private static Task Json(HttpContext ctx, int status, JsonNode body)
    {
        // Status and headers are set before the body, since they can no longer change once the
        // response has started.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers["Request-Id"] = "req_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        return ctx.Response.WriteAsync(body.ToJsonString());
    }

    private static Task Error(HttpContext ctx, int status, string type, string message) =>
        Json(ctx, status, new JsonObject { ["error"] = new JsonObject { ["type"] = type, ["message"] = message } });

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
