using System.Buffers;
using System.Text.Json;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Sandbox;

/// <summary>HTTP surfaces of the sandbox sign-in provider and sandbox store (routes in their files' headers).</summary>
internal static class SandboxEndpoints
{
    /// <summary>
    /// 65,536 bytes. ReadBody applies it to each request, and only where the server still lets the
    /// limit be changed.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        MapAccounts(app, core.SignIn);
        MapTokens(app, core.SignIn);
        MapProducts(app, core);
        MapPurchases(app, core);
    }

    /// <summary>
    /// The store's routes answer the game only, as the API does: its request signature, else 403 with the API's
    /// refusal. Another program on the machine (another local user among them) does not hold the app secret.
    /// </summary>
    private static async Task<bool> SignedAsync(HttpContext ctx, ServerCore core)
    {
        var headers = ctx.Request.Headers;
        if (core.Signature.Check(headers["X-App-Id"], headers["X-Timestamp"], headers["X-Sign"]) is not { } refusal)
            return true;
        await Error(ctx, refusal.HttpStatus, refusal.Message);
        return false;
    }

    /// <summary>
    /// The signed-in player's store account (the subject of their sign-in), from the bearer session the game holds;
    /// null after answering 403 (signature) or 401 (no session, or one that is forged, expired, revoked or banned).
    /// </summary>
    private static async Task<string?> PlayerAccountAsync(HttpContext ctx, ServerCore core)
    {
        if (!await SignedAsync(ctx, core))
            return null;
        string userId;
        try
        {
            userId = core.Auth.RequireUser(ctx);
        }
        catch (ApiException e)
        {
            await Error(ctx, e.Error.HttpStatus, e.Error.Message);
            return null;
        }
        if (core.Store.AccountOf(userId) is { } account)
            return account;
        await Error(ctx, ApiErrors.InvalidSession.HttpStatus, ApiErrors.InvalidSession.Message);
        return null;
    }

    /// <summary>An account the request names must be the player's own; 403 otherwise. None named: the player's.</summary>
    private static async Task<bool> OwnAccountAsync(HttpContext ctx, string? named, string account)
    {
        if (string.IsNullOrEmpty(named) || named == account)
            return true;
        await Error(ctx, 403, "account_mismatch");
        return false;
    }

    private static void MapAccounts(IEndpointRouteBuilder app, SandboxSignIn signIn)
    {
        // The accounts are listed inside the callback, which Write runs before it touches the
        // response, so a failing query leaves no half-written answer.
        app.MapGet("/sandbox/signin/accounts", new RequestDelegate(ctx => Write(ctx, 200, w =>
        {
            w.WriteStartArray("accounts");
            foreach (var account in signIn.ListAccounts())
                WriteAccount(w, account);
            w.WriteEndArray();
        })));

        app.MapPost("/sandbox/signin/accounts", new RequestDelegate(async ctx =>
        {
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            // A missing or non-string field becomes an empty string, which the length checks below
            // refuse. No separate null case is needed.
            var email = Text(body, "email")?.Trim() ?? "";
            var name = Text(body, "display_name")?.Trim() ?? "";
            // Only a rough shape is required: after trimming, 3 to 254 characters, an @ somewhere,
            // and no white space or control characters inside. "a@b" passes with exactly 3.
            if (email.Length is < 3 or > 254 || !email.Contains('@') || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            {
                await Error(ctx, 400, "invalid_email");
                return;
            }
            if (name.Length is 0 or > 64 || name.Any(char.IsControl))
            {
                await Error(ctx, 400, "invalid_display_name");
                return;
            }
            // An email that is already stored returns its existing account, so the display name in
            // the answer can differ from the one just sent.
            var account = await signIn.CreateAccountAsync(email, name);
            await Write(ctx, 200, w =>
            {
                w.WritePropertyName("account");
                WriteAccount(w, account);
            });
        }));
    }

    private static void MapTokens(IEndpointRouteBuilder app, SandboxSignIn signIn)
    {
        app.MapPost("/sandbox/signin/token", new RequestDelegate(async ctx =>
        {
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            var accountId = Text(body, "account_id") ?? "";
            var nonce = Text(body, "nonce") ?? "";
            var audience = Text(body, "audience") ?? "";
            if (nonce.Length is 0 or > 512 || audience.Length is 0 or > 512)
            {
                await Error(ctx, 400, nonce.Length == 0 ? "missing_nonce" : "missing_audience");
                return;
            }
            // An empty or over-long id skips the query and ends in the same 404 as an id that
            // isn't stored.
            var account = accountId.Length is > 0 and <= 128 ? signIn.FindAccount(accountId) : null;
            if (account is null)
            {
                await Error(ctx, 404, "unknown_account");
                return;
            }
            var (idToken, expiresAt) = signIn.IssueToken(account, nonce, audience);
            await Write(ctx, 200, w =>
            {
                w.WriteString("id_token", idToken);
                w.WriteNumber("expires_at", expiresAt);
                w.WriteNumber("expires_in", SandboxSignIn.TokenLifetimeSeconds);
                w.WritePropertyName("account");
                WriteAccount(w, account);
            });
        }));

        // Doesn't go through Write, because WriteKeySet writes its own root object and Write would
        // open a second one around it. The status stays at the default 200.
        app.MapGet("/sandbox/signin/keys", new RequestDelegate(ctx =>
        {
            var buffer = new ArrayBufferWriter<byte>();
            // Disposing the writer flushes it into the buffer, so this block must end before
            // WrittenMemory is read.
            using (var writer = new Utf8JsonWriter(buffer))
                signIn.WriteKeySet(writer);
            ctx.Response.ContentType = "application/json";
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return ctx.Response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
        }));
    }

    // The catalogue holds nothing of a player: signed, no session, like the API's checkout/products.
    private static void MapProducts(IEndpointRouteBuilder app, ServerCore core)
    {
        var store = core.Store;
        app.MapGet("/sandbox/billing/products", new RequestDelegate(async ctx =>
        {
            if (await SignedAsync(ctx, core))
                await WriteProducts(ctx, store.ListProducts(), []);
        }));

        app.MapPost("/sandbox/billing/products", new RequestDelegate(async ctx =>
        {
            if (!await SignedAsync(ctx, core))
                return;
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            if (!body.RootElement.TryGetProperty("product_ids", out var ids) || ids.ValueKind != JsonValueKind.Array)
            {
                await Error(ctx, 400, "missing_product_ids");
                return;
            }
            var byId = store.ListProducts().ToDictionary(p => p.ProductId, StringComparer.Ordinal);
            var found = new List<StoreProduct>();
            var unfetched = new List<string>();
            foreach (var id in ids.EnumerateArray())
            {
                var productId = id.ValueKind == JsonValueKind.String ? id.GetString() ?? "" : "";
                if (productId.Length == 0)
                    continue;
                if (byId.TryGetValue(productId, out var product))
                {
                    if (!found.Contains(product))
                        found.Add(product);
                }
                else if (!unfetched.Contains(productId))
                {
                    unfetched.Add(productId);
                }
            }
            await WriteProducts(ctx, found, unfetched);
        }));
    }

    // Every purchase route acts for the player of the session, on that player's store account only.
    private static void MapPurchases(IEndpointRouteBuilder app, ServerCore core)
    {
        var store = core.Store;
        var database = core.Database;
        // A purchase the store confirmed is money: answered only once it would survive a power cut.
        async Task WritePurchase(HttpContext ctx, StorePurchase purchase)
        {
            await database.DurableAsync(ctx.RequestAborted);
            await WritePurchaseAnswer(ctx, purchase);
        }

        app.MapPost("/sandbox/billing/purchases", new RequestDelegate(async ctx =>
        {
            if (await PlayerAccountAsync(ctx, core) is not { } player)
                return;
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            var account = Text(body, "account")?.Trim() ?? "";
            if (!await OwnAccountAsync(ctx, account, player))
                return;
            account = player;
            var productId = Text(body, "product_id") ?? "";
            var obfuscated = Text(body, "obfuscated_account_id") ?? "";
            var pending = body.RootElement.TryGetProperty("pending", out var p) && p.ValueKind == JsonValueKind.True;
            if (!IsAccount(account))
            {
                await Error(ctx, 400, "invalid_account");
                return;
            }
            // The store keeps at most 64 characters of an obfuscated account id.
            if (obfuscated.Length > 64 || obfuscated.Any(char.IsControl))
            {
                await Error(ctx, 400, "invalid_obfuscated_account_id");
                return;
            }
            if (productId.Length is 0 or > 128)
            {
                await Error(ctx, 404, "unknown_product");
                return;
            }
            StorePurchase purchase;
            try
            {
                purchase = await store.CreatePurchaseAsync(account, productId, obfuscated, pending);
            }
            catch (KeyNotFoundException)
            {
                await Error(ctx, 404, "unknown_product");
                return;
            }
            await WritePurchase(ctx, purchase);
        }));

        app.MapGet("/sandbox/billing/purchases", new RequestDelegate(async ctx =>
        {
            if (await PlayerAccountAsync(ctx, core) is not { } player)
                return;
            var account = ((string?)ctx.Request.Query["account"])?.Trim() ?? "";
            if (account.Length > 0 && !IsAccount(account))
            {
                await Error(ctx, 400, "invalid_account");
                return;
            }
            if (!await OwnAccountAsync(ctx, account, player))
                return;
            var purchases = store.ListUnconsumed(player);
            await Write(ctx, 200, w =>
            {
                w.WriteStartArray("purchases");
                foreach (var purchase in purchases)
                    purchase.Write(w);
                w.WriteEndArray();
            });
        }));

        app.MapPost("/sandbox/billing/purchases/state", new RequestDelegate(async ctx =>
        {
            if (await PlayerAccountAsync(ctx, core) is not { } player)
                return;
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            var state = (Text(body, "state") ?? "").ToUpperInvariant();
            if (state is not (StorePurchase.Pending or StorePurchase.Purchased))
            {
                await Error(ctx, 400, "invalid_state");
                return;
            }
            await ChangeState(ctx, store, Text(body, "purchase_token") ?? "", state, player, WritePurchase);
        }));

        // The store finishing a pending purchase (the payment went through later).
        app.MapPost("/sandbox/billing/purchases/complete", new RequestDelegate(async ctx =>
        {
            if (await PlayerAccountAsync(ctx, core) is not { } player)
                return;
            using var body = await ReadBody(ctx);
            if (body is null)
                return;
            await ChangeState(ctx, store, Text(body, "purchase_token") ?? "", StorePurchase.Purchased, player, WritePurchase);
        }));
    }

    private static async Task ChangeState(HttpContext ctx, SandboxStore store, string token, string state, string account,
        Func<HttpContext, StorePurchase, Task> answer)
    {
        StorePurchase purchase;
        try
        {
            purchase = await store.SetStateAsync(token, state, account);
        }
        catch (UnauthorizedAccessException)
        {
            await Error(ctx, 403, "not_your_purchase");
            return;
        }
        catch (KeyNotFoundException)
        {
            await Error(ctx, 404, "unknown_purchase");
            return;
        }
        catch (InvalidOperationException)
        {
            await Error(ctx, 409, "purchase_consumed");
            return;
        }
        await answer(ctx, purchase);
    }

    /// <summary>
    /// Callers trim first, so an account made of spaces alone arrives empty and is refused.
    /// </summary>
    private static bool IsAccount(string account) => account.Length is > 0 and <= 128 && !account.Any(char.IsControl);

    private static Task WritePurchaseAnswer(HttpContext ctx, StorePurchase purchase) =>
        Write(ctx, 200, w =>
        {
            w.WritePropertyName("purchase");
            purchase.Write(w);
        });

    private static Task WriteProducts(HttpContext ctx, IEnumerable<StoreProduct> products, IEnumerable<string> unfetched) =>
        Write(ctx, 200, w =>
        {
            w.WriteStartArray("products");
            foreach (var product in products)
            {
                w.WriteStartObject();
                w.WriteString("product_id", product.ProductId);
                w.WriteString("product_type", "inapp");
                w.WriteString("title", product.Title);
                w.WriteString("description", product.Description);
                w.WriteString("formatted_price", product.FormattedPrice);
                w.WriteNumber("price_amount_micros", product.PriceMicros);
                w.WriteString("price_currency_code", product.Currency);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("unfetched_product_ids");
            foreach (var id in unfetched)
                w.WriteStringValue(id);
            w.WriteEndArray();
        });

    /// <summary>
    /// Writes only the object value; the caller must already have written a property name or opened
    /// an array.
    /// </summary>
    private static void WriteAccount(Utf8JsonWriter w, SandboxAccount account)
    {
        w.WriteStartObject();
        w.WriteString("account_id", account.AccountId);
        w.WriteString("email", account.Email);
        w.WriteString("display_name", account.DisplayName);
        w.WriteEndObject();
    }

    /// <summary>
    /// TryGetProperty throws unless the root is an object, which ReadBody guarantees. Null covers
    /// both a missing field and one of another type, so callers can't tell them apart.
    /// </summary>
    private static string? Text(JsonDocument body, string name) =>
        body.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The body as a JSON object, or null after answering 400 (415 for another content type).</summary>
    private static async Task<JsonDocument?> ReadBody(HttpContext ctx)
    {
        // A page can post a form or text/plain to another site without asking; application/json it cannot.
        if (!IsJson(ctx.Request.ContentType))
        {
            await Error(ctx, 415, "json_required");
            return null;
        }
        var sizeLimit = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false })
            sizeLimit.MaxRequestBodySize = MaxBodyBytes;
        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            await Error(ctx, e.StatusCode, "bad_request");
            return null;
        }
        // Broken UTF-8 and lone surrogate escapes are refused here, before any string is read.
        if (StrictJson.IsWellFormed(bytes))
        {
            var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return document;
            document.Dispose();
        }
        await Error(ctx, 400, "invalid_json");
        return null;
    }

    private static bool IsJson(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && string.Equals(media.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Only writes the answer; the handler has to return afterwards, or it would go on to write a
    /// second one.
    /// </summary>
    private static Task Error(HttpContext ctx, int status, string error) =>
        Write(ctx, status, w => w.WriteString("error", error));

    /// <summary>
    /// The whole body is built in memory before the response is touched. An exception in
    /// writeMembers therefore leaves status and headers unset, and the content length is the exact
    /// byte count. The callback writes members only, since the root braces are added here.
    /// </summary>
    private static Task Write(HttpContext ctx, int status, Action<Utf8JsonWriter> writeMembers)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writeMembers(writer);
            writer.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        return ctx.Response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
    }
}
