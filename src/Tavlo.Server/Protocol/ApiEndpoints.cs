using System.Text.Json.Serialization.Metadata;

namespace Tavlo.Server.Protocol;

/// <summary>The operations of the game protocol under "/api/v1/": the nine of the game, the owned-products query and the web checkout.</summary>
internal static class ApiEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        var json = ProtocolJson.Default;

        app.MapPost("/api/v1/auth/google", new RequestDelegate(async ctx =>
        {
            var request = await ApiRequests.ReadJsonAsync(ctx, json.GoogleAuthRequest);
            var data = await core.Auth.SignInAsync(request, ctx.RequestAborted);
            if (core.RequestLogScopes)
                Observability.RequestLogScope.SetPlayer(ctx, data.user_id!);
            await core.Database.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.AuthResponseData);
        }));

        app.MapGet("/api/v1/legal/login-bundle", new RequestDelegate(ctx =>
            ApiResponses.WriteOk(ctx, core.Legal.Bundle, json.LoginLegalBundleResponseData)));

        // Bearer operations: the session is checked before the body is read or anything runs (a plain
        // wrapper rather than an endpoint filter, which costs a filter pipeline on every request).
        var bearer = new BearerRoutes(app, core);

        // An addition older clients need not call: the session of the request ends.
        bearer.MapPost("auth/logout", async (ctx, user) =>
        {
            var data = await core.Auth.SignOutAsync(ctx, user);
            await core.Database.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.AuthLogoutResponseData);
        });

        // Orders, payments and redemptions are answered only once they would survive a power cut.
        var durable = core.Database;
        bearer.MapPost("recharge/create", Post(json.RechargeCreateRequest, json.RechargeCreateResponseData, core.Recharge.CreateAsync, durable));
        bearer.MapPost("recharge/submit", Post(json.RechargeSubmitRequest, json.RechargeSubmitResponseData, core.Recharge.SubmitAsync, durable));
        bearer.MapPost("recharge/recover", Post(json.RechargeRecoverRequest, json.RechargeRecoverResponseData, core.Recharge.RecoverAsync, durable));
        // A paid answer may rest on another request's commit: it too waits until that is on disk.
        bearer.MapGet("recharge/query", async (ctx, user) =>
        {
            var data = core.Recharge.Query(user, ctx.Request.Query["order_no"]);
            await durable.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.RechargeQueryResponseData);
        });
        bearer.MapGet("recharge/owned", async (ctx, user) =>
            await ApiResponses.WriteOk(ctx, core.Recharge.Owned(user), json.RechargeOwnedResponseData));
        MapCheckout(app, bearer, core);
        bearer.MapPost("gamedata/save", Post(json.CloudSaveRequest, json.CloudSaveSaveData, (user, request, _) => core.GameData.SaveAsync(user, request)));
        bearer.MapGet("gamedata/load", GetAsync(json.CloudSaveLoadData, (user, query, _) => core.GameData.LoadAsync(user, query["key"])));
        bearer.MapPost("redeem", Post(json.RedeemRequest, json.RedeemResponseData, core.GiftCodes.RedeemAsync, durable));
    }

    // Additions an older client need not call: products priced as the checkout charges them, a checkout for an
    // order, its state, its cancel, and the player's paid checkouts not yet settled (for recovery).
    private static void MapCheckout(IEndpointRouteBuilder app, BearerRoutes bearer, ServerCore core)
    {
        var json = ProtocolJson.Default;
        var checkout = core.Checkout.Service;
        var durable = core.Database;
        app.MapPost("/api/v1/checkout/products", new RequestDelegate(async ctx =>
        {
            var request = await ApiRequests.ReadJsonAsync(ctx, json.CheckoutProductsRequest);
            await ApiResponses.WriteOk(ctx, checkout.Products(request), json.CheckoutProductsResponseData);
        }));
        bearer.MapPost("checkout/create", async (ctx, user) =>
        {
            var request = await ApiRequests.ReadJsonAsync(ctx, json.CheckoutCreateRequest);
            // The sandbox page is served where the game reached this server.
            var data = await checkout.CreateAsync(user, request, ctx.Request.Scheme + "://" + ctx.Request.Host.Value, ctx.RequestAborted);
            await durable.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.CheckoutData);
        });
        bearer.MapGet("checkout/status", async (ctx, user) =>
        {
            var data = await checkout.StatusAsync(user, ctx.Request.Query["checkout_id"], ctx.RequestAborted);
            await durable.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.CheckoutData);
        });
        bearer.MapPost("checkout/cancel", Post(json.CheckoutCancelRequest, json.CheckoutData, checkout.CancelAsync, durable));
        bearer.MapGet("checkout/unconsumed", async (ctx, user) =>
        {
            var data = await checkout.ListUnconsumedAsync(user, ctx.RequestAborted);
            await durable.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.CheckoutListResponseData);
        });
        Commerce.CheckoutEndpoints.Map(app, core);
    }

    /// <summary>A bearer operation: the request and the user its session proves.</summary>
    private delegate Task BearerHandler(HttpContext ctx, string user);

    /// <summary>Routes under "/api/v1/" whose handler runs only for a valid session.</summary>
    private sealed class BearerRoutes(IEndpointRouteBuilder app, ServerCore core)
    {
        public void MapPost(string path, BearerHandler handler) => app.MapPost("/api/v1/" + path, Checked(handler));

        public void MapGet(string path, BearerHandler handler) => app.MapGet("/api/v1/" + path, Checked(handler));

        // The user goes to the handler as an argument: a request feature per request cost a lookup list.
        private RequestDelegate Checked(BearerHandler handler) => ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            if (core.RequestLogScopes)
                Observability.RequestLogScope.SetPlayer(ctx, user);
            return handler(ctx, user);
        };
    }

    /// <summary>Read the JSON body, call the service for the session's user, (make it durable,) write its answer.</summary>
    private static BearerHandler Post<TRequest, TData>(
        JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TData> dataType, Func<string, TRequest, CancellationToken, Task<TData>> call,
        Data.Database? durable = null)
        where TRequest : class =>
        async (ctx, user) =>
        {
            var request = await ApiRequests.ReadJsonAsync(ctx, requestType);
            var data = await call(user, request, ctx.RequestAborted);
            if (durable is not null)
                await durable.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, dataType);
        };

    /// <summary>Call the service with the query for the session's user (it may wait on its database), write its answer.</summary>
    private static BearerHandler GetAsync<TData>(JsonTypeInfo<TData> dataType, Func<string, IQueryCollection, CancellationToken, ValueTask<TData>> call) =>
        async (ctx, user) => await ApiResponses.WriteOk(ctx, await call(user, ctx.Request.Query, ctx.RequestAborted), dataType);
}
