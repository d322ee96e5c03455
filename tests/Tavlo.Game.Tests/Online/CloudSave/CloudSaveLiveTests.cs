using Orvane.Online;
using Tavlo.Engine.Storage;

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
}
