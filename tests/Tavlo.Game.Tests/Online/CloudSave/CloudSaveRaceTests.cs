using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Online.CloudSave;

public sealed class CloudSaveRaceTests : IClassFixture<LiveServerFixture>
{
    private readonly LiveServerFixture live;

    public CloudSaveRaceTests(LiveServerFixture live) => this.live = live;

    /// <summary>A profile of another machine that has never been played on: it takes the account's copy as it is.</summary>
    private static MemoryPreferences FreshMachine()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("FirstGame", 1);
        prefs.SetInt("CurrentLevel", 1);
        prefs.SetInt("Coin", 0);
        return prefs;
    }

    [Fact]
    public void Two_devices_uploading_on_the_same_copy_both_reach_the_cloud_though_the_first_never_runs_again()
    {
        var account = live.NewAccount();

        // Device W buys 150 coins; its upload loads the copy, and its save leaves the machine only later.
        var onW = new SavePausingNetworkClient();
        string deviceW;
        using (var w = new OnlineDevice(live, account, level: 1, coins: 200, network: onW))
        {
            Assert.True(w.StepUntil(() => !w.CloudSave.IsBusy && !w.CloudSave.IsDirty, 5));
            deviceW = w.Prefs.GetString(PossessionLedger.DeviceIdKey, "");
            onW.CaptureNextSave = true;
            w.Game.AddCoin(150);
            GoogleSdkRuntime.SaveCloudSaveNow("purchase_completed");
            Assert.True(w.StepUntil(() => onW.Captured != null, 5), "W's save was never sent");
        }

        // Device L has loaded the same copy when it buys 70 coins; its save is held until W's has committed.
        var onL = new SavePausingNetworkClient();
        using (var l = new OnlineDevice(live, account, FreshMachine(), level: 1, network: onL))
        {
            Assert.True(l.StepUntil(() => !l.CloudSave.IsBusy, 5));
            Assert.Equal(200, l.Game.coinValue);
            var savesBefore = onL.SavesSent;
            onL.HoldSaves = true;
            l.Game.AddCoin(70);
            GoogleSdkRuntime.SaveCloudSaveNow("purchase_completed");
            Assert.True(l.StepUntil(() => onL.Held == 1, 5), "L's save never reached the network");

            var answer = SendAsIs(onW.Captured!);
            Assert.Equal(0, answer["code"]!.GetValue<int>());
            onL.HoldSaves = false;

            Assert.True(l.StepUntil(() => !l.CloudSave.IsBusy, 10));
            Assert.False(l.CloudSave.IsDirty);
            Assert.False(l.CloudSave.RetryPending);
            // Refused once on the stale copy, then sent again on the copy holding W's purchase.
            Assert.Equal(2, onL.SavesSent - savesBefore);
            Assert.Contains(l.Host.Logger.Lines, line => line.Message == CloudSaveService.ConflictRetryInfo);
            Assert.Equal(420, l.Game.coinValue);
            l.Quit();
        }

        // Neither device runs again: a third machine gets both purchases from the cloud alone.
        using var m = new OnlineDevice(live, account, FreshMachine(), level: 1);
        Assert.True(m.StepUntil(() => !m.CloudSave.IsBusy, 5));
        Assert.Equal(420, m.Game.coinValue);
        var totals = PossessionLedger.Load(m.Prefs).Totals;
        Assert.Equal(150, totals[deviceW].coin_gained);
    }

    /// <summary>Sends a request the game built, unchanged, as the machine would have once it got through.</summary>
    private static JsonNode SendAsIs(NetworkRequest request)
    {
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        foreach (var (name, value) in request.Headers)
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = new StringContent(request.Body, System.Text.Encoding.UTF8, "application/json");
        using var response = http.Send(message);
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
    }
}

/// <summary>
/// The real transport, which can keep the next cloud save from leaving (it is captured and never answered, as on a
/// machine that lost power), or hold cloud saves back until released.
/// </summary>
public sealed class SavePausingNetworkClient : INetworkClient
{
    private readonly HttpNetworkClient inner = new();
    public bool CaptureNextSave { get; set; }
    public NetworkRequest? Captured { get; private set; }
    public bool HoldSaves { get; set; }
    /// <summary>Saves waiting, and saves that went through to the server.</summary>
    public int Held { get; private set; }
    public int SavesSent { get; private set; }

    public System.Collections.IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        if (!new Uri(request.Url).AbsolutePath.EndsWith(GameServerApi.CloudSavePath, StringComparison.Ordinal)) return inner.Send(request, callback);
        if (CaptureNextSave)
        {
            CaptureNextSave = false;
            Captured = request;
            return Never();
        }
        return HeldThenSent(request, callback);
    }

    private static System.Collections.IEnumerator Never()
    {
        while (true) yield return null;
    }

    private System.Collections.IEnumerator HeldThenSent(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        if (HoldSaves)
        {
            Held++;
            while (HoldSaves) yield return null;
            Held--;
        }
        SavesSent++;
        yield return inner.Send(request, callback);
    }
}
