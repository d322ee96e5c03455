using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.CloudSave;

public sealed class CloudSaveLiveTests : IClassFixture<LiveServerFixture>
{
    private readonly LiveServerFixture live;

    public CloudSaveLiveTests(LiveServerFixture live) => this.live = live;

    [Fact]
    public void Progress_made_on_one_machine_appears_on_another_after_the_first_quits()
    {
        var account = live.NewAccount();
        MemoryPreferences machineA;
        using (var a = new OnlineDevice(live, account, level: 4, coins: 120))
        {
            // A new account has no copy: the device's state goes up right after the sync.
            Assert.True(a.StepUntil(() => !a.CloudSave.IsBusy, 5));
            Assert.Equal("Synced just now", a.CloudSave.DescribeSyncState());
            a.Game.AddCoin(300);
            a.Game.levelIndex = 6;
            a.World.Preferences.SetInt("CurrentLevel", 6);
            GoogleSdkRuntime.MarkCloudSaveDirty("level_progress");
            // Quitting sends what the delayed save still holds.
            a.Quit();
            Assert.False(a.CloudSave.IsDirty);
            machineA = a.Prefs.Reopen();
        }

        using var b = new OnlineDevice(live, account, level: 1, coins: 50);
        Assert.Equal((420, 6), (b.Game.coinValue, b.Game.levelIndex));
        Assert.Equal("Level 6", b.Game.uiManager!.homeView!.currentLevelTxt!.Value);

        // Back on A, B's copy merges in without loss either way.
        b.Game.AddCoin(1);
        b.Quit();
        using var again = new OnlineDevice(live, account, machineA);
        Assert.Equal((421, 6), (again.Game.coinValue, again.Game.levelIndex));
    }

    [Fact]
    public void A_switch_whose_first_load_fails_shows_a_new_players_state_and_sends_nothing_until_the_copy_loads()
    {
        var accountA = live.NewAccount();
        var accountB = live.NewAccount();
        using (var other = new OnlineDevice(live, accountB, level: 9, coins: 900))
        {
            Assert.True(other.StepUntil(() => !other.CloudSave.IsBusy, 5));
            other.Quit();
        }

        var network = new CloudFailingNetworkClient();
        using var d = new OnlineDevice(live, accountA, level: 4, coins: 120, network: network);
        Assert.True(d.StepUntil(() => !d.CloudSave.IsBusy, 5));
        var userA = d.CloudSave.LoadedUserId;
        // A's last coins cannot go up; then B signs in while the cloud stays unreachable.
        network.FailLoads = network.FailSaves = true;
        d.Game.AddCoin(30);
        GoogleSdkRuntime.MarkCloudSaveDirty("level_progress");
        Assert.True(d.SwitchTo(accountB, live));
        Assert.Equal((TavloCloudSaveAdapter.NewPlayerCoins, TavloCloudSaveAdapter.DefaultLevel), (d.Game.coinValue, d.Game.levelIndex));
        Assert.Equal(TavloCloudSaveAdapter.NewPlayerCoins, d.Prefs.GetInt("Coin"));
        Assert.Equal("Not synced yet", d.CloudSave.DescribeSyncState());
        var held = Assert.Single(PrefsJsonStore.Load<CloudSaveLocalState>(d.Prefs, CloudSaveLocalState.Key).held_aside);
        Assert.Equal(userA, held.user_id);

        // Saves would go through now, but B's copy has not loaded: a change of B's is not sent.
        network.FailSaves = false;
        var savesBefore = network.SavesSent;
        d.Game.AddCoin(5);
        GoogleSdkRuntime.SaveCloudSaveNow("level_completion_reward");
        d.Step(60);
        Assert.Equal(savesBefore, network.SavesSent);

        network.FailLoads = false;
        GoogleSdkRuntime.SaveCloudSaveNow("level_completion_reward");
        Assert.True(d.StepUntil(() => d.CloudSave.LoadedUserId.Length > 0 && !d.CloudSave.IsBusy, 5));
        // The 5 coins earned on the stand-in state are B's too; the stand-in's new-player start is not added again.
        Assert.Equal((905, 9), (d.Game.coinValue, d.Game.levelIndex));

        // A signs in again and gets its own copy with the coins it could not send.
        Assert.True(d.SwitchTo(accountA, live));
        Assert.True(d.StepUntil(() => d.CloudSave.LoadedUserId == userA && !d.CloudSave.IsBusy && !d.CloudSave.IsDirty, 5));
        Assert.Equal((150, 4), (d.Game.coinValue, d.Game.levelIndex));
    }
}

/// <summary>The real transport, which can make cloud loads or saves fail as an unreachable server would.</summary>
public sealed class CloudFailingNetworkClient : INetworkClient
{
    private readonly HttpNetworkClient inner = new();
    public bool FailLoads { get; set; }
    public bool FailSaves { get; set; }
    /// <summary>Saves that went through to the server.</summary>
    public int SavesSent { get; private set; }

    public System.Collections.IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        var path = new Uri(request.Url).AbsolutePath;
        var isLoad = path.EndsWith(GameServerApi.CloudLoadPath, StringComparison.Ordinal);
        var isSave = path.EndsWith(GameServerApi.CloudSavePath, StringComparison.Ordinal);
        if ((isLoad && FailLoads) || (isSave && FailSaves))
            return Refused(callback);
        if (isSave) SavesSent++;
        return inner.Send(request, callback);
    }

    private static System.Collections.IEnumerator Refused(Action<NetworkResponse>? callback)
    {
        yield return null;
        callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, ErrorMessage = "Connection refused" });
    }
}
