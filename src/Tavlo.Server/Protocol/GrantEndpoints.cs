using Tavlo.Server.Grants;

namespace Tavlo.Server.Protocol;

/// <summary>The operator grants' bearer operations: "grants/pending" lists what the player has not applied yet, "grants/ack" marks one applied.</summary>
internal static class GrantEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        var grants = new GrantService(core.Database, core.Clock);
        var json = GrantJson.Default;

        app.MapGet("/api/v1/grants/pending", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            await ApiResponses.WriteOk(ctx, await grants.PendingAsync(user, ctx.RequestAborted), json.GrantListResponseData);
        }));
        app.MapPost("/api/v1/grants/ack", new RequestDelegate(async ctx =>
        {
            var user = core.Auth.RequireUser(ctx);
            var request = await ApiRequests.ReadJsonAsync(ctx, json.GrantAckRequest);
            var data = await grants.AcknowledgeAsync(user, request, ctx.RequestAborted);
            await core.Database.DurableAsync(ctx.RequestAborted);
            await ApiResponses.WriteOk(ctx, data, json.GrantAckResponseData);
        }));
    }
}
