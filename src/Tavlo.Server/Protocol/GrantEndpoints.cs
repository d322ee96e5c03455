using Tavlo.Server.Grants;

namespace Tavlo.Server.Protocol;

/// <summary>
/// The operator grants' bearer operations: "grants/claim" reserves the player's open grants for one device and
/// answers them, "grants/ack" marks one applied, and "grants/pending" lists, for games that do not claim, the
/// grants no other device holds.
/// </summary>
internal static class GrantEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        var grants = new GrantService(core.Database, core.Clock);
        var json = GrantJson.Default;

        app.MapGet("/api/v1/grants/pending", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var data = await grants.PendingAsync(user, ctx.Request.Query["device_id"], ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.OperatorGrantListResponseData);
        }));
        app.MapPost("/api/v1/grants/claim", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.OperatorGrantClaimRequest);
            var data = await grants.ClaimAsync(user, request, ctx.RequestAborted);
            // A reservation forgotten after its answer would let a second device take the grant.
            await core.Database.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.OperatorGrantListResponseData);
        }));
        app.MapPost("/api/v1/grants/ack", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.OperatorGrantAckRequest);
            var data = await grants.AcknowledgeAsync(user, request, ctx.RequestAborted);
            await core.Database.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.OperatorGrantAckResponseData);
        }));
    }
}
