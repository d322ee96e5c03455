/*
 * Replaces the network in the online tests with a queue of prepared replies, so that a game-server
 * client can be driven frame by frame in a headless world. A test queues replies with Then and
 * starts an operation through ApiFixture.Run; the transport pairs each request with the next reply
 * in the queue. The queue, the recorded requests and the counters live in the one transport that
 * the fixture hands to its API client, so replies must be queued before the request that needs
 * them.
 */
using System.Collections;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Game.Tests.Online;

/// <summary>A component that only hosts routines.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>One scripted transport answer: after <see cref="Frames"/> frames, call back with <see cref="Response"/>.</summary>
public sealed record ScriptedReply(NetworkResponse? Response, int Frames = 1, Exception? Throw = null)
{
    /// <summary>
    /// Statuses 1 to 399 count as success, so 0 (no connection) and 400 upwards fail. Without an
    /// explicit error, 404 gives the message "HTTP/1.1 404".
    /// </summary>
    public static ScriptedReply Http(long status, string body, string? error = null) => new(new NetworkResponse
    {
        Success = status is > 0 and < 400,
        StatusCode = status,
        Body = body,
        ErrorMessage = error ?? (status is > 0 and < 400 ? "" : $"HTTP/1.1 {status}"),
    });

    public static ScriptedReply Ok(string body) => Http(200, body);

    /// <summary>The transport ends without calling back.</summary>
    public static ScriptedReply Silent() => new((NetworkResponse?)null);
}

/// <summary>A transport that answers from a script and remembers what it was asked.</summary>
public sealed class ScriptedNetworkClient : INetworkClient
{
    private readonly Queue<ScriptedReply> script = new();

    public List<NetworkRequest> Requests { get; } = new();
    public int Disposed { get; private set; }
    public int CallbacksInvoked { get; private set; }

    public ScriptedNetworkClient Then(ScriptedReply reply)
    {
        script.Enqueue(reply);
        return this;
    }

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        Requests.Add(request);
        // The reply is taken when Send is called, not when the routine first steps, so call order
        // decides the pairing. An empty script gives a failed response with status 0 instead of an
        // exception.
        var reply = script.Count > 0 ? script.Dequeue() : ScriptedReply.Http(0, "", "no scripted reply");
        return Run(reply, callback);
    }

    private IEnumerator Run(ScriptedReply reply, Action<NetworkResponse>? callback)
    {
        var finished = false;
        try
        {
            for (var i = 0; i < reply.Frames; i++)
                yield return null;
            if (reply.Throw != null) throw reply.Throw;
            if (reply.Response != null)
            {
                CallbacksInvoked++;
                callback?.Invoke(reply.Response);
            }
            finished = true;
        }
        finally
        {
            // Counts routines that started but were cut short: disposed while waiting, or ended by
            // an exception. A silent reply runs to its end and is not counted.
            if (!finished) Disposed++;
        }
    }
}

/// <summary>A headless world with a routine host, and a game-server client over a scripted transport.</summary>
public sealed class ApiFixture
{
    public const string Secret = "s3cr3t-app-secret-value";

    public ApiFixture(string baseUrl = "http://server.test", string token = "")
    {
        Host = new HeadlessHost();
        Runner = new GameObject("Runner").AddComponent<RoutineHost>();
        Config = new GoogleSdkLocalConfig { gameServerBaseUrl = baseUrl, appId = "tavlo-app", appSecret = Secret };
        Session = JwtSession.Load(Host.World.Preferences, Host.World.Secrets);
        if (token.Length > 0)
        {
            Session.Token = token;
            Session.UserId = "u1";
            Session.DisplayName = "Player";
            // Two hours ahead keeps the token valid and outside the default refresh window of 3600
            // seconds.
            Session.ExpiresAt = OnlineJson.UnixNow() + 7200;
            Session.Save();
        }
        Api = new GameServerApi(Config, Network, Session);
    }

    public HeadlessHost Host { get; }
    public RoutineHost Runner { get; }
    public GoogleSdkLocalConfig Config { get; }
    public JwtSession Session { get; }
    public ScriptedNetworkClient Network { get; } = new();
    public GameServerApi Api { get; }

    /// <summary>Runs one operation and steps frames until its callback ran (at most 600 frames).</summary>
    public ServiceResult<T> Run<T>(Action<Action<ServiceResult<T>>> start)
    {
        ServiceResult<T>? result = null;
        var calls = 0;
        start(r =>
        {
            calls++;
            result = r;
        });
        Assert.True(Host.StepUntil(() => result != null, 600), "the callback never ran");
        // Three extra frames give a wrongly repeated callback time to show up before the count is
        // checked.
        Host.Step(3);
        Assert.Equal(1, calls);
        return result!;
    }

    public IReadOnlyList<string> InfoLines() => Host.Logger.Messages(LogLevel.Info);
}
