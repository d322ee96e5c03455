/*
 * Gives the cloud save tests a server and a device that run in one process. MemoryCloudServer
 * answers load and save requests from dictionaries after a set number of frames, and its switches
 * make exchanges fail or saves conflict. CloudDevice builds the puzzle scene and connects session,
 * API and save service to whichever network client it is given. A test signs in, runs InitialSync,
 * then plays and calls Settle so that exchanges can finish. Time moves only when the device's host
 * is stepped.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.CloudSave;

/// <summary>
/// A game server's cloud-save routes in memory: one copy per user and key, users told apart by their bearer token.
/// Each exchange takes a few frames; <see cref="Down"/> makes every exchange fail as a refused connection would.
/// </summary>
public sealed class MemoryCloudServer : INetworkClient
{
    /// <summary>
    /// Maps bearer token to user id. A token that is missing here gives an empty user, which is
    /// answered with 401.
    /// </summary>
    public Dictionary<string, string> Users { get; } = new();
    public Dictionary<(string user, string key), string> Copies { get; } = new();
    /// <summary>
    /// Filled when a request is sent, before its answer is decided, so failed and refused exchanges
    /// are counted as well.
    /// </summary>
    public List<(string user, string path, string body)> Requests { get; } = new();
    /// <summary>
    /// Read when the answer is made, so changing it also affects requests already on their way.
    /// </summary>
    public bool Down { get; set; }
    /// <summary>Every save is refused as built on a copy that has since been replaced.</summary>
    public bool StaleSaves { get; set; }
    public int Frames { get; set; } = 3;

    public int Saves(string user) => Requests.Count(r => r.user == user && r.path.StartsWith(GameServerApi.CloudSavePath, StringComparison.Ordinal));
    public int Loads(string user) => Requests.Count(r => r.user == user && r.path.StartsWith(GameServerApi.CloudLoadPath, StringComparison.Ordinal));

    /// <summary>
    /// Null until a save was accepted, or a copy put in place, under this user and the device's
    /// key.
    /// </summary>
    public GameCloudSaveData? Copy(string user, GoogleSdkLocalConfig config) =>
        Copies.TryGetValue((user, config.GetCloudSaveKey()), out var text) ? new TavloCloudSaveAdapter().Deserialize(text) : null;

    /// <summary>
    /// As an iterator it does nothing until a routine runs it. With Frames at 3 it yields three
    /// times before the callback; with 0 it answers on its first run.
    /// </summary>
    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        var path = new Uri(request.Url).PathAndQuery;
        var token = request.Headers.TryGetValue("Authorization", out var auth) ? auth["Bearer ".Length..] : "";
        var user = Users.GetValueOrDefault(token, "");
        Requests.Add((user, path, request.Body));
        for (var i = 0; i < Frames; i++) yield return null;
        callback?.Invoke(Answer(user, path, request.Body));
    }

    private NetworkResponse Answer(string user, string path, string body)
    {
        // Tested before the user, since an unreachable server cannot even refuse a session.
        if (Down) return new NetworkResponse { Success = false, StatusCode = 0, ErrorMessage = "Connection refused" };
        if (user.Length == 0) return new NetworkResponse { Success = false, StatusCode = 401, Body = "{\"code\":40100,\"message\":\"invalid_session\"}", ErrorMessage = "HTTP/1.1 401" };
        if (path.StartsWith(GameServerApi.CloudLoadPath, StringComparison.Ordinal))
        {
            // Takes all that follows the first '=', so the key must be the first query parameter:
            // "?key=a%20b" gives "a b".
            var key = Uri.UnescapeDataString(path[(path.IndexOf('=') + 1)..]);
            // A user without a copy gets code 0 and null data: a new account is a successful load,
            // not an error.
            var data = Copies.TryGetValue((user, key), out var value)
                ? new JsonObject { ["value"] = value, ["updated_at"] = "2026-01-01T00:00:00Z" }
                : null;
            return Ok(new JsonObject { ["code"] = 0, ["message"] = "", ["data"] = data });
        }
        // The conflict travels as HTTP 200 with its code in the body, and the stored copy stays as
        // it was.
        if (StaleSaves) return Ok(new JsonObject { ["code"] = CloudSaveService.RevisionConflictCode, ["message"] = "revision_conflict", ["data"] = null });
        var request = JsonNode.Parse(body)!;
        Copies[(user, request["key"]!.GetValue<string>())] = request["value"]!.GetValue<string>();
        return Ok(new JsonObject { ["code"] = 0, ["message"] = "", ["data"] = new JsonObject { ["saved"] = true } });
    }

    private static NetworkResponse Ok(JsonNode body) => new() { Success = true, StatusCode = 200, Body = body.ToJsonString() };
}

/// <summary>The real game scene on one device, with a cloud save service talking to a server.</summary>
public sealed class CloudDevice : IDisposable
{
    /// <summary>
    /// Builds the scene first, because the session and service take their preferences, secrets and
    /// world from it. Passing the preferences of an earlier device stands for restarting on the
    /// same machine.
    /// </summary>
    public CloudDevice(INetworkClient network, MemoryPreferences? prefs = null, int level = 3, int coins = 500, bool enter = true, int seed = 1234)
    {
        Harness = new PuzzleHarness(seed: seed, prefs: prefs);
        GoogleSdkRuntime.Unregister(Harness.Online);
        Harness.AddLevel(level, Levels.Json(Levels.Flower()));
        // A device that already holds progress keeps it; a new one starts as a returning player.
        if (!Harness.Prefs.HasKey("FirstGame")) Harness.SetProgress(level, coins);
        Runner = new GameObject("CloudRunner", world: Harness.World).AddComponent<RoutineHost>();
        Config = new GoogleSdkLocalConfig();
        // The in-memory server looks only at path and query, so this host name is not contacted
        // when it is the network.
        Config.ApplyOverrides(gameServerBaseUrl: "http://server.test", appId: "app", appSecret: "secret");
        Session = new JwtSession(Harness.Prefs, Harness.World.Secrets);
        Api = new GameServerApi(Config, network, Session);
        // The service has a generator of its own, apart from the world's. Devices with equal seeds
        // would draw equal retry delays, so tests that compare delays pass different ones.
        Service = new CloudSaveService(Api, new TavloCloudSaveAdapter(), Config, new Tavlo.Engine.Core.Rng(seed));
        // With enter false the game is not loaded, and a sync can be checked on the preferences
        // alone.
        if (enter)
        {
            Harness.Game.LoadGame();
            Harness.Host.Step();
        }
    }

    public PuzzleHarness Harness { get; }
    public RoutineHost Runner { get; }
    public GoogleSdkLocalConfig Config { get; }
    public JwtSession Session { get; }
    public GameServerApi Api { get; }
    public CloudSaveService Service { get; }
    public MemoryPreferences Prefs => Harness.Prefs;
    public Tavlo.Game.Puzzle.GameManager Game => Harness.Game;

    /// <summary>
    /// Fills the session without a login exchange, valid for 86400 seconds (one day) on the world's
    /// clock. The service is not told; the test follows with InitialSync.
    /// </summary>
    public void SignIn(string user, string token)
    {
        Session.Token = token;
        Session.UserId = user;
        Session.ExpiresAt = OnlineJson.UnixNow(Harness.World.Clock) + 86400;
    }

    /// <summary>
    /// The session is cleared first, so the service already finds nobody signed in when it handles
    /// the change.
    /// </summary>
    public void SignOut()
    {
        Session.Clear();
        Service.OnAccountChanged(Runner);
    }

    public bool Online => Session.HasValidToken;

    /// <summary>Runs the start-up sync to its end; true when it reported completion.</summary>
    public bool InitialSync()
    {
        // Completion is not success: with the server down the sync still completes, leaving the
        // device's own state. False means that 600 steps were not enough.
        var done = false;
        Service.TryInitialSync(Runner, () => done = true);
        return Harness.Host.StepUntil(() => done, 600);
    }

    /// <summary>
    /// The default half second leaves room for a load and the save that follows it.
    /// </summary>
    public void Settle(float seconds = 0.5f) => Harness.Host.StepSeconds(seconds);

    public void Dispose() => Harness.Dispose();
}
