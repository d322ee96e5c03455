using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>The body of a sign-out: the session is the bearer's, nothing else is sent.</summary>
public sealed class AuthLogoutRequest;

// The server-side sign-out: an addition to the protocol that an older server may not know (its 404 is a failed
// result like any other; the caller signs out locally all the same).
public sealed partial class GameServerApi
{
    public const string AuthLogoutPath = "/api/v1/auth/logout";

    /// <summary>Ends the session held by <see cref="jwtSession"/> on the server.</summary>
    public Routine? Logout(Component runner, Action<ServiceResult<AuthLogoutResponseData>>? callback) =>
        Post(runner, AuthLogoutPath, new AuthLogoutRequest(), requiresAuth: true, callback);
}
