using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// The session gate every server feature passes first: the server session, the API that carries it and the routine
/// that makes sure a usable session exists (signing in when needed). The start-up flow is the gate of a run; the
/// commerce, cloud-save and gift-code services each receive it when they are built.
/// </summary>
public interface ISessionGate
{
    /// <summary>Hosts the services' routines; survives scene loads.</summary>
    Component Runner { get; }
    JwtSession? Session { get; }
    GameServerApi? Api { get; }
    /// <summary>A server session exists and its token is valid.</summary>
    bool CanUseOnlineFeatures { get; }
    /// <summary>The start-up has completed (again after a sign-out, for whoever signs in next).</summary>
    bool IsBootstrapCompleted { get; }

    /// <summary>
    /// Makes sure a usable server session exists, signing in when needed. Answers once through
    /// <paramref name="callback"/>: true when a session is usable at the end.
    /// </summary>
    IEnumerator EnsureJwtSessionReadyRoutine(bool allowInteractive, Action<bool>? callback, bool requireFreshGoogleAuth = false);

    /// <summary>The gate as an answer to wait for: yield it, then read whether a session is usable.</summary>
    Pending<bool> EnsureSessionReady(bool allowInteractive, bool requireFreshGoogleAuth = false) =>
        Pending<bool>.Run(done => EnsureJwtSessionReadyRoutine(allowInteractive, done, requireFreshGoogleAuth));
}
