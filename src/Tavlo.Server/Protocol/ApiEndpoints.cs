namespace Tavlo.Server.Protocol;

/// <summary>The nine operations of the game protocol under "/api/v1/".</summary>
internal static class ApiEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        var json = ProtocolJson.Default;

        app.MapPost("/api/v1/auth/google", new RequestDelegate(async ctx =>
        {
            var request = await ApiRequests.ReadJsonAsync(ctx, json.GoogleAuthRequest);
            var data = await core.Auth.SignInAsync(request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.AuthResponseData);
        }));

        app.MapGet("/api/v1/legal/login-bundle", new RequestDelegate(ctx =>
            ApiResponses.WriteOk(ctx, core.Legal.Bundle, json.LoginLegalBundleResponseData)));

        app.MapPost("/api/v1/recharge/create", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.RechargeCreateRequest);
            var data = await core.Recharge.CreateAsync(user, request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.RechargeCreateResponseData);
        }));

        app.MapPost("/api/v1/recharge/submit", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.RechargeSubmitRequest);
            var data = await core.Recharge.SubmitAsync(user, request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.RechargeSubmitResponseData);
        }));

        app.MapPost("/api/v1/recharge/recover", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.RechargeRecoverRequest);
            var data = await core.Recharge.RecoverAsync(user, request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.RechargeRecoverResponseData);
        }));

        app.MapGet("/api/v1/recharge/query", new RequestDelegate(ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var data = core.Recharge.Query(user, ctx.Request.Query["order_no"]);
            return ApiResponses.WriteOk(ctx, data, json.RechargeQueryResponseData);
        }));

        app.MapPost("/api/v1/gamedata/save", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.CloudSaveRequest);
            var data = await core.GameData.SaveAsync(user, request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.CloudSaveSaveData);
        }));

        app.MapGet("/api/v1/gamedata/load", new RequestDelegate(ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var data = core.GameData.Load(user, ctx.Request.Query["key"]);
            return ApiResponses.WriteOk(ctx, data, json.CloudSaveLoadData);
        }));

        app.MapPost("/api/v1/redeem", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.RedeemRequest);
            var data = await core.GiftCodes.RedeemAsync(user, request, ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.RedeemResponseData);
        }));
    }
}
