/*
 * Signs a device in against a live server, ends that session by sign-out or by switching account,
 * and then asks the server whether the old token still works. The token is kept beforehand, and
 * StatusWith presents it in a request built by hand, outside the device. SessionsOfDevice reads
 * the server's own database to confirm that the sign-in was recorded under this device. In the
 * unreachable case NoLogoutNetwork blocks only the logout call, which separates the local sign-out
 * from the one on the server.
 */
using System.Collections;
using Microsoft.Data.Sqlite;
using Orvane.Online;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Online;

/// <summary>
/// Sign-out and switch of account end the session they held on the server; a server that cannot be told does not
/// keep the player signed in here.
/// </summary>
public sealed class ServerSignOutTests(LiveServerFixture live) : IClassFixture<LiveServerFixture>
{
    /// <summary>Fails the logout call as an unreachable server would, and passes everything else.</summary>
    private sealed class NoLogoutNetwork : INetworkClient
    {
        private readonly HttpNetworkClient inner = new();

        public IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback) =>
            request.Url.Contains(GameServerApi.AuthLogoutPath, StringComparison.Ordinal) ? Refuse(callback) : inner.Send(request, callback);

        private static IEnumerator Refuse(Action<NetworkResponse>? callback)
        {
            // The yield lets the failure arrive a frame later, not inside the call that starts the
            // request.
            yield return null;
            callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = "Connection refused" });
        }
    }

    [Theory]
    [InlineData("sign out", true)]
    [InlineData("switch", true)]
    [InlineData("sign out, server unreachable", false)]
    public void The_old_session_is_refused_by_the_server_once_the_player_signed_out(string how, bool serverTold)
    {
        using var device = new OnlineDevice(live, live.NewAccount(), network: serverTold ? null : new NoLogoutNetwork());
        // Read before the sign-out, because afterwards the flow's Session holds a different token.
        var held = device.Flow.Session!.Token;
        // The 200 here proves that the hand-made request is accepted, so a later 401 tells
        // something about the session and not about the signature.
        Assert.Equal(200, StatusWith(held));
        // The sign-in named this profile's device.
        Assert.True(SessionsOfDevice(PossessionLedger.DeviceIdOf(device.Prefs)) > 0, "no session of this device on the server");

        if (how == "switch")
        {
            Assert.True(device.SwitchTo(live.NewAccount(), live), "the switch did not reach the home screen");
        }
        else
        {
            (bool ok, string message)? answer = null;
            // The nullable tuple keeps "no answer yet" (null) apart from "answered with ok =
            // false", which the two assertions below report separately.
            device.Flow.SignOut((ok, message) => answer = (ok, message));
            Assert.True(device.StepUntil(() => answer != null, 10), "the sign-out never answered");
            Assert.True(answer!.Value.ok, answer.Value.message);
        }

        // Signed out here in every case; the server refuses the old session only when it was told.
        Assert.NotEqual(held, device.Flow.Session!.Token);
        // When the logout call was refused, the server still answers 200 to the old token although
        // this device has moved on to another one.
        Assert.Equal(serverTold ? 401 : 200, StatusWith(held));
    }

    /// <summary>
    /// Goes through the sandbox and not the device's network, so it also reaches the server in the
    /// case with NoLogoutNetwork. The header and the signature must carry the same timestamp
    /// string, which is why it is built once.
    /// </summary>
    private int StatusWith(string token)
    {
        var server = live.Server;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + GameServerApi.CloudLoadPath + "?key=k");
        request.Headers.Add("X-App-Id", server.AppId);
        request.Headers.Add("X-Timestamp", timestamp);
        request.Headers.Add("X-Sign", RequestSigner.BuildSign(server.AppId, timestamp, server.AppSecret));
        request.Headers.Add("Authorization", "Bearer " + token);
        using var response = live.Sandbox.Send(request);
        return (int)response.StatusCode;
    }

    private long SessionsOfDevice(string deviceId)
    {
        // ReadOnly keeps the query from changing the server's database, and makes opening fail if
        // the file is absent instead of creating an empty one.
        using var db = new SqliteConnection($"Data Source={Path.Combine(live.Server.DataDir, "tavlo.db")};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sessions WHERE device_id = $device";
        command.Parameters.AddWithValue("$device", deviceId);
        // SQLite returns count(*) as a boxed long; unboxing it straight to int would throw.
        return (long)command.ExecuteScalar()!;
    }
}
