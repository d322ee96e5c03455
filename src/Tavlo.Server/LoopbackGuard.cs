using System.Net;

namespace Tavlo.Server;

/// <summary>
/// Keeps a sandbox server on loopback to the programs of this computer. For the embedded server, a request that arrived on a loopback
/// address must name it in Host (127.0.0.1, localhost or [::1], with the port it came to), so a web page whose DNS
/// name was rebound to 127.0.0.1 is not served (421; 403 for a change). A state-changing request to the sandbox's pages and routes
/// must not come from another site: a foreign Origin, or a browser's cross-site or same-site fetch, gets 403.
/// </summary>
internal static class LoopbackGuard
{
    public static void Use(IApplicationBuilder app, bool checkHost) => app.Use(next => ctx =>
    {
        var changing = IsStateChanging(ctx.Request);
        // A change asked for under a foreign name is a cross-site request like any other.
        if (checkHost && !HostAllowed(ctx))
            return changing ? Refuse(ctx, 403, "cross_site_request") : Refuse(ctx, 421, "misdirected_request");
        if (changing && IsGuardedPath(ctx.Request.Path) && !SameOrigin(ctx))
            return Refuse(ctx, 403, "cross_site_request");
        return next(ctx);
    });

    internal static bool HostAllowed(HttpContext ctx)
    {
        var local = ctx.Connection.LocalIpAddress;
        if (local is null || !IPAddress.IsLoopback(local))
            return true;
        var host = ctx.Request.Host;
        if (!host.HasValue || host.Port is not { } port || port != ctx.Connection.LocalPort)
            return false;
        return host.Host is "127.0.0.1" or "localhost" or "[::1]";
    }

    /// <summary>No Origin (a program, not a page) or our own; browsers that say where a fetch came from must say same-origin.</summary>
    internal static bool SameOrigin(HttpContext ctx)
    {
        var site = ctx.Request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none"))
            return false;
        var origin = ctx.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, ctx.Request.Scheme + "://" + ctx.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsStateChanging(HttpRequest request) =>
        !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || HttpMethods.IsOptions(request.Method));

    private static bool IsGuardedPath(PathString path) =>
        path.StartsWithSegments("/sandbox") || path.StartsWithSegments(Sandbox.SandboxProvider.AuthorizePath);

    private static Task Refuse(HttpContext ctx, int status, string error)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync("{\"error\":\"" + error + "\"}");
    }
}
